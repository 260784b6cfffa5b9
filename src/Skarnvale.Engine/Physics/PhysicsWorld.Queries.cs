/*
 * Answers ray, sweep and overlap questions about the colliders in the world's dynamic tree. Most
 * entry points store their mask and trigger rule through SetQuery, let the tree pick candidates,
 * and test those with Accepts before turning them into RaycastHit values or a collider list.
 * Filter settings and scratch lists are shared fields, so a query overwrites what the one before
 * it left, and overlap results must be read before the next overlap. Shapes are tested where the
 * last step or SyncTransforms put them, since nothing here syncs moved transforms.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skarnvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Query filters read these; the engine runs on one thread.
    int queryMask;
    /// <summary>
    /// The filter delegates receive only a proxy or a result, so the settings of the running query
    /// reach them through fields like this one.
    /// </summary>
    QueryTriggers queryTriggers;
    Collider queryOnly;
    DynamicTree.RayCastFilterPre rayPre;
    DynamicTree.RayCastFilterPost rayPost;
    DynamicTree.SweepCastFilterPre sweepPre;
    DynamicTree.SweepCastFilterPost sweepPost;
    // Sized for busy queries up front: growing them later would be garbage in the middle of play.
    readonly List<IDynamicTreeProxy> queryScratch = new(256);
    readonly Dictionary<Collider, RaycastHit> allHits = new(64);

    /// <summary>
    /// Builds the four delegates once and keeps them, so a query does not allocate closures. They
    /// are assigned together, which is why testing rayPre alone is enough.
    /// </summary>
    void EnsureFilters()
    {
        if (rayPre != null) return;
        rayPre = p => Accepts(p);
        // Lambda is the distance along the cast; a hit at exactly 0, right at the origin, does not
        // count.
        rayPost = r => r.Lambda > 0f;
        sweepPre = p => Accepts(p);
        sweepPost = r => r.Lambda > 0f;
    }

    /// <summary>
    /// Shared test for a candidate, called by the tree through the pre-filters and by hand after
    /// tree.Query, which is given no filter.
    /// </summary>
    bool Accepts(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape s) return false;
        var c = s.Owner;
        if (queryOnly != null) return c == queryOnly;
        // RemoveCollider sets world to null, so a collider that is no longer registered here is
        // refused.
        if (c.world != this) return false;
        if (c.isTrigger && queryTriggers == QueryTriggers.Ignore) return false;
        // Bit n of the mask stands for layer n: layer 3 gives 1 << 3 = 8, which a mask of 12 (8 +
        // 4) lets through and a mask of 4 does not.
        return (queryMask & (1 << c.SceneObject.Layer)) != 0;
    }

    void SetQuery(int mask, QueryTriggers triggers)
    {
        EnsureFilters();
        queryMask = mask;
        queryTriggers = triggers;
        queryOnly = null;
    }

    /// <summary>
    /// Caps infinity and huge lengths at 1e30, so the tree and the comparisons work with a finite
    /// number.
    /// </summary>
    static float Limit(float maxDistance) => float.IsNaN(maxDistance) || maxDistance > 1e30f ? 1e30f : maxDistance;

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        // Too short a direction cannot be normalised reliably. The negated comparison refuses a
        // NaN distance along with zero and negative ones.
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return false;
        var d = Vector3.Normalize(direction);
        SetQuery(mask, triggers);
        if (!tree.RayCast(origin, d, Limit(maxDistance), rayPre, rayPost, out var proxy, out var normal, out float lambda)) return false;
        // As d has length 1, lambda is a distance in world units: from (0, 5, 0) along (0, -2, 0),
        // d is (0, -1, 0) and a lambda of 5 puts the point at (0, 0, 0).
        hit = MakeHit(proxy, origin + d * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// Tests the shapes of one collider directly, without the tree, so neither mask nor trigger
    /// rule applies. A collider without shapes gives false.
    /// </summary>
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return false;
        var d = Vector3.Normalize(direction);
        JVector o = origin, jd = d;
        float best = Limit(maxDistance);
        bool found = false;
        foreach (var s in c.shapes)
        {
            // A mesh has one shape per triangle, so best shrinks with each nearer hit. The
            // comparison is strict: on a tie the first shape stays, and a hit exactly at the
            // maximum distance is not taken.
            if (s.RayCast(o, jd, out var n, out float lambda) && lambda > 0f && lambda < best)
            {
                best = lambda;
                hit = MakeHit(s, origin + d * lambda, n, lambda);
                found = true;
            }
        }
        return found;
    }

    static RaycastHit MakeHit(IDynamicTreeProxy proxy, Vector3 point, JVector normal, float distance)
    {
        var n = (Vector3)normal;
        // A normal of almost zero length stays as it is, because normalising a zero vector gives
        // NaN.
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        return new RaycastHit { point = point, normal = n, distance = distance, collider = ((IColliderShape)proxy).Owner };
    }

    readonly List<RaycastHit> hitScratch = new(64);

    /// <summary>
    /// Equal distances are settled by id. List.Sort is not stable, so without this two colliders
    /// hit at the same distance could swap places.
    /// </summary>
    static readonly Comparison<RaycastHit> NearestFirst = static (x, y) =>
        x.distance != y.distance ? x.distance.CompareTo(y.distance) : x.collider.id.CompareTo(y.collider.id);

    /// <summary>Fills <see cref="hitScratch"/> with one hit per collider met (its nearest), nearest first.</summary>
    void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers)
    {
        hitScratch.Clear();
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return;
        var d = Vector3.Normalize(direction);
        SetQuery(mask, triggers);
        float limit = Limit(maxDistance);
        queryScratch.Clear();
        JVector o = origin, jd = d;
        // This query takes no length and no filter, so distance, mask and triggers are checked in
        // the loop below.
        tree.Query(queryScratch, o, jd);
        var best = allHits;
        best.Clear();
        foreach (var p in queryScratch)
        {
            if (!Accepts(p) || p is not Shape s) continue;
            if (!s.RayCast(o, jd, out var n, out float lambda) || !(lambda > 0f) || lambda > limit) continue;
            var owner = ((IColliderShape)p).Owner;
            // Keeps the nearest hit per collider: triangles of one mesh hit at 5, 3 and 4 leave
            // only the hit at 3.
            if (best.TryGetValue(owner, out var prev) && prev.distance <= lambda) continue;
            best[owner] = MakeHit(p, origin + d * lambda, n, lambda);
        }
        foreach (var h in best.Values) hitScratch.Add(h);
        // Emptied right after use, so the dictionary holds no colliders between queries;
        // SceneLoaded does not clear it.
        best.Clear();
        if (hitScratch.Count > 1) hitScratch.Sort(NearestFirst);
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers)
    {
        CollectRayHits(origin, direction, maxDistance, mask, triggers);
        return hitScratch.Count == 0 ? Array.Empty<RaycastHit>() : hitScratch.ToArray();
    }

    /// <summary>
    /// Fills the caller's span without allocating an array. Hits are sorted first, so a short span
    /// loses the farthest: 3 hits and 2 slots give the nearest 2, and 2 is returned.
    /// </summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance, int mask, QueryTriggers triggers)
    {
        CollectRayHits(origin, direction, maxDistance, mask, triggers);
        int n = Math.Min(hitScratch.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        return n;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return false;
        // A sphere without a positive radius is cast as a plain ray.
        if (!(radius > 0f)) return Raycast(origin, direction, maxDistance, mask, triggers, out hit);
        var d = Vector3.Normalize(direction);
        SetQuery(mask, triggers);
        JVector pos = origin, jd = d;
        if (!tree.SweepCastSphere(radius, pos, jd, Limit(maxDistance), sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        hit = MakeSweepHit(proxy, pointB, normal, lambda, d);
        return true;
    }

    internal bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return false;
        var axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        // Points this close together give no usable axis, and the division below would break down,
        // so the capsule is cast as a sphere at point1.
        if (half < 1e-6f) return SphereCast(point1, radius, direction, maxDistance, mask, triggers, out hit);
        var d = Vector3.Normalize(direction);
        SetQuery(mask, triggers);
        // The capsule primitive stands along Y, so it is turned onto the axis. Points (0, 0, 0)
        // and (4, 0, 0) give half = 2, a unit axis of (1, 0, 0) and a centre at (2, 0, 0).
        JQuaternion ori = Mathx.FromToRotation(Vector3.UnitY, axis / (half * 2f));
        JVector pos = (point1 + point2) * 0.5f, jd = d;
        // Unlike SphereCast, a radius of zero does not fall back to a ray; the capsule is swept
        // with a radius of at least 1e-5.
        if (!tree.SweepCastCapsule(MathF.Max(radius, 1e-5f), half, ori, pos, jd, Limit(maxDistance), sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        hit = MakeSweepHit(proxy, pointB, normal, lambda, d);
        return true;
    }

    static RaycastHit MakeSweepHit(IDynamicTreeProxy proxy, JVector pointB, JVector normal, float lambda, Vector3 dir)
    {
        var n = (Vector3)normal;
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        // The hit surface faces the caster.
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        return new RaycastHit { point = pointB, normal = n, distance = lambda, collider = ((IColliderShape)proxy).Owner };
    }

    // ---- overlaps ----
    // Each shape fills overlapScratch (colliders by registration order); the public forms copy from it.

    readonly List<Collider> overlapScratch = new(64);

    internal void OverlapSphere(Vector3 center, float radius, int mask, QueryTriggers triggers, bool firstOnly)
    {
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        // This box only selects candidates from the tree; the exact test against the sphere
        // follows in Overlap.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        Overlap(ref support, JQuaternion.Identity, center, box, mask, triggers, firstOnly);
    }

    internal void OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int mask, QueryTriggers triggers, bool firstOnly)
    {
        var axis = point1 - point0;
        float half = axis.Length() * 0.5f;
        if (half < 1e-6f) { OverlapSphere(point0, radius, mask, triggers, firstOnly); return; }
        var support = SupportPrimitives.CreateCapsule(MathF.Max(radius, 0f), half);
        var ori = Mathx.FromToRotation(Vector3.UnitY, axis / (half * 2f));
        var min = Vector3.Min(point0, point1) - new Vector3(radius);
        var max = Vector3.Max(point0, point1) + new Vector3(radius);
        Overlap(ref support, ori, (point0 + point1) * 0.5f, new JBoundingBox(min, max), mask, triggers, firstOnly);
    }

    internal void OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask, QueryTriggers triggers, bool firstOnly)
    {
        // A negative half extent means the same box as its positive value, and both the support
        // shape and the bounds need it positive.
        halfExtents = Vector3.Abs(halfExtents);
        var support = SupportPrimitives.CreateBox(halfExtents);
        // World-aligned bounds that enclose the turned box, as the tree is searched by an
        // axis-aligned box.
        var b = Collider.BoundsOfBox(center, halfExtents, rotation);
        Overlap(ref support, rotation, center, new JBoundingBox(b.Min, b.Max), mask, triggers, firstOnly);
    }

    /// <summary>The colliders the last overlap found, as a new array.</summary>
    internal Collider[] OverlapResultArray() => overlapScratch.Count == 0 ? Array.Empty<Collider>() : overlapScratch.ToArray();

    /// <summary>Copies as many of the last overlap's colliders as fit; returns how many were copied.</summary>
    internal int OverlapResultInto(Span<Collider> results)
    {
        int n = Math.Min(overlapScratch.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = overlapScratch[i];
        return n;
    }

    internal bool OverlapFoundAny => overlapScratch.Count > 0;

    /// <summary>
    /// Common path of the three overlap forms: candidates by bounding box, then an exact test of
    /// support against each shape. With firstOnly it stops at the first collider in tree order, not
    /// the lowest id, which suits a yes-or-no question.
    /// </summary>
    void Overlap<T>(ref T support, Quaternion rotation, Vector3 position, JBoundingBox box, int mask, QueryTriggers triggers, bool firstOnly)
        where T : ISupportMappable
    {
        SetQuery(mask, triggers);
        queryScratch.Clear();
        tree.Query(queryScratch, box);
        var found = overlapScratch;
        found.Clear();
        JQuaternion oa = rotation;
        JVector pa = position;
        foreach (var p in queryScratch)
        {
            if (!Accepts(p) || p is not RigidBodyShape s || s.RigidBody == null) continue;
            var owner = ((IColliderShape)p).Owner;
            // Checked before the narrow phase, so further triangles of a mesh already found cost
            // no exact test and the collider is listed once.
            if (found.Contains(owner)) continue;
            var ob = s.RigidBody.Orientation;
            var pb = s.RigidBody.Position;
            if (!NarrowPhase.Overlap(support, s, oa, ob, pa, pb)) continue;
            found.Add(owner);
            if (firstOnly) break;
        }
        // Tree order depends on how the tree was built; sorting by id makes the result order
        // repeatable.
        if (found.Count > 1) found.Sort(ByRegistration);
    }

    /// <summary>
    /// The scratch lists keep the last query's shapes and colliders until the next query; once a scene is gone
    /// they are emptied, so none of its objects stays reachable from the world that outlives it.
    /// </summary>
    public void SceneLoaded(Scene scene)
    {
        queryScratch.Clear();
        hitScratch.Clear();
        overlapScratch.Clear();
        proxyScratch.Clear();
        receiverScratch.Clear();
        contactScratch.Clear();
    }

    static readonly Comparison<Collider> ByRegistration = static (x, y) => x.id.CompareTo(y.id);
}
