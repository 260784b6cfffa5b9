using System.Numerics;

namespace Skarnvale.Engine.Physics;

/// <summary>
/// World queries and settings of the running host's physics. Every query takes a layer mask (bit n = layer n; all
/// layers by default) and skips trigger colliders unless asked to see them. Rays and casts report no hit on a
/// collider that contains their start.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but layer 2 ("ignore ray casts").</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector3 gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    /// <summary>Makes queries see transforms moved since the last physics step (otherwise they catch up at that step).</summary>
    public static void SyncTransforms() => W.SyncTransforms();

    // ---- collision switches ----

    /// <summary>Stops (or restores) contacts and trigger events between every collider of layer a and of layer b.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.SetLayerIgnore(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        return W.LayersIgnored(layer1, layer2);
    }

    /// <summary>Stops (or restores) contacts and trigger events between two colliders.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => W.SetPairIgnore(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => W.PairIgnored(collider1, collider2);

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.Raycast(origin, direction, maxDistance, layerMask, triggers, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.Raycast(origin, direction, maxDistance, layerMask, triggers, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, triggers, out _);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>A ray from <paramref name="start"/> that stops at <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.Raycast(start, end - start, Vector3.Distance(start, end), layerMask, triggers, out hit);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.Raycast(start, end - start, Vector3.Distance(start, end), layerMask, triggers, out _);

    /// <summary>Every collider the ray meets (one hit each, the nearest), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggers)"/> into the caller's buffer, nearest first;
    /// returns how many hits were written. A buffer too small for every hit gets the nearest ones.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.RaycastAll(ray.Origin, ray.Direction, results, maxDistance, layerMask, triggers);

    // ---- shape casts ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, out hit);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, layerMask, triggers, out hit);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, layerMask, triggers, out _);

    /// <summary>Sweeps a capsule whose inner segment runs from <paramref name="point1"/> to <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.CapsuleCast(point1, point2, radius, direction, maxDistance, layerMask, triggers, out hit);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.CapsuleCast(point1, point2, radius, direction, maxDistance, layerMask, triggers, out _);

    // ---- overlaps ----
    // The array forms allocate their answer; the NonAlloc forms write into the caller's buffer and return how many
    // they wrote: the first ones in registration order when the buffer is too small. Checks allocate nothing.

    /// <summary>Every collider touching the sphere, in registration order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        W.OverlapSphere(position, radius, layerMask, triggers, false);
        return W.OverlapResultArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        W.OverlapSphere(position, radius, layerMask, triggers, false);
        return W.OverlapResultInto(results);
    }

    /// <summary>Every collider touching the capsule whose inner segment runs from point0 to point1.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        W.OverlapCapsule(point0, point1, radius, layerMask, triggers, false);
        return W.OverlapResultArray();
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        W.OverlapCapsule(point0, point1, radius, layerMask, triggers, false);
        return W.OverlapResultInto(results);
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        W.OverlapBox(center, halfExtents, orientation, layerMask, triggers, false);
        return W.OverlapResultArray();
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        W.OverlapBox(center, halfExtents, orientation, layerMask, triggers, false);
        return W.OverlapResultInto(results);
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        W.OverlapSphere(position, radius, layerMask, triggers, true);
        return W.OverlapFoundAny;
    }

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        W.OverlapCapsule(start, end, radius, layerMask, triggers, true);
        return W.OverlapFoundAny;
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        W.OverlapBox(center, halfExtents, orientation, layerMask, triggers, true);
        return W.OverlapFoundAny;
    }
}
