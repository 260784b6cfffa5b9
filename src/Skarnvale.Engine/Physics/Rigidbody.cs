using System.Numerics;

namespace Skarnvale.Engine.Physics;

/// <summary>
/// Puts the object under the simulation. Colliders on this object and on descendants without a body of their own
/// move with it. Tuning fields are read again every physics step. Dynamic bodies write their pose back to the
/// transform after each step; moving the transform by hand teleports the body.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public float mass = 1f;
    /// <summary>Linear drag: velocity loses drag × dt of itself each step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>Kinematic bodies are moved by their transform or <see cref="MovePosition"/>, never by forces.</summary>
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    public CollisionDetectionMode collisionDetectionMode;
    /// <summary>Angular speed limit in radians per second.</summary>
    public float maxAngularVelocity = 7f;
    [Serialized] bool hasCustomCenterOfMass;
    [Serialized] Vector3 customCenterOfMass;

    internal PhysicsWorld world;
    internal Jitter2.Dynamics.RigidBody body;
    internal readonly List<Collider> colliders = new();
    internal bool shapesDirty = true;
    internal Vector3 com;                  // centre of mass in the transform's unscaled frame
    internal int seenVersion = -1;
    internal float builtMass = -1f;
    internal bool builtKinematic;
    internal RigidbodyConstraints builtConstraints = (RigidbodyConstraints)(-1);
    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget;
    internal Vector3 velocityBeforeStep;
    internal int depth;
    // The last pose the step's guard found sound, to put a body back to after a NaN (PhysicsWorld.Guard.cs).
    internal Vector3 lastSoundPosition;
    internal Quaternion lastSoundOrientation;
    internal bool hasSoundPose, reportedUnsound;

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live) PhysicsWorld.Current.AddBody(this);
        else world?.RemoveBody(this);
    }

    bool Simulated => world != null && body != null;

    public Vector3 velocity
    {
        get => Simulated ? (Vector3)body.Velocity : Vector3.Zero;
        set { if (Simulated) { body.Velocity = value; Wake(value); } }
    }

    public Vector3 angularVelocity
    {
        get => Simulated ? (Vector3)body.AngularVelocity : Vector3.Zero;
        set { if (Simulated) { body.AngularVelocity = value; Wake(value); } }
    }

    /// <summary>Centre of mass in local space (computed from the colliders unless set).</summary>
    public Vector3 centerOfMass
    {
        get { if (Simulated) world.RefreshBody(this); return com; }
        set { hasCustomCenterOfMass = true; customCenterOfMass = value; shapesDirty = true; }
    }

    internal bool HasCustomCenterOfMass => hasCustomCenterOfMass;
    internal Vector3 CustomCenterOfMass => customCenterOfMass;

    public void ResetCenterOfMass() { hasCustomCenterOfMass = false; shapesDirty = true; }

    public Vector3 worldCenterOfMass => Simulated ? (Vector3)body.Position : Transform.Position;

    /// <summary>World position of the body as the simulation has it.</summary>
    public Vector3 position => Simulated ? (Vector3)body.Position - Vector3.Transform(com, (Quaternion)body.Orientation) : Transform.Position;
    public Quaternion rotation => Simulated ? (Quaternion)body.Orientation : Transform.Rotation;

    void Wake(Vector3 v)
    {
        if (v != Vector3.Zero && !body.IsActive && body.MotionType != Jitter2.Dynamics.MotionType.Static) body.SetActivationState(true);
    }

    bool Dynamic => Simulated && !isKinematic;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic || !Finite(force)) return;
        var dv = LinearChange(force, mode);
        body.Velocity = (Vector3)body.Velocity + Freeze(dv);
        Wake(dv);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic || !Finite(torque)) return;
        var dw = AngularChange(torque, mode);
        body.AngularVelocity = (Vector3)body.AngularVelocity + FreezeAngular(dw);
        Wake(dw);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force applied at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic || !Finite(force)) return;
        var arm = position - (Vector3)body.Position;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full strength at the centre, fading linearly to
    /// nothing at <paramref name="explosionRadius"/> (0 = no fall-off). The direction is taken from a point
    /// <paramref name="upwardsModifier"/> below the centre, which lifts the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic) return;
        var target = worldCenterOfMass;
        var nearest = ClosestSurfacePoint(explosionPosition);
        float dist = Vector3.Distance(nearest, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (dist >= explosionRadius) return;
            scale = 1f - dist / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = target - from;
        dir = dir.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * scale), target, mode);
    }

    Vector3 ClosestSurfacePoint(Vector3 p)
    {
        Vector3 best = worldCenterOfMass;
        float bestD = float.MaxValue;
        foreach (var c in colliders)
        {
            if (c.isTrigger) continue;
            var q = c.ClosestPoint(p);
            float d = Vector3.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    Vector3 LinearChange(Vector3 v, ForceMode mode)
    {
        float dt = Time.FixedDeltaTime;
        float invMass = mass > 0f ? 1f / mass : 0f;
        return mode switch
        {
            ForceMode.Force => v * (invMass * dt),
            ForceMode.Impulse => v * invMass,
            ForceMode.Acceleration => v * dt,
            _ => v,
        };
    }

    Vector3 AngularChange(Vector3 t, ForceMode mode)
    {
        float dt = Time.FixedDeltaTime;
        if (mode == ForceMode.VelocityChange) return t;
        if (mode == ForceMode.Acceleration) return t * dt;
        world.RefreshBody(this);
        var inv = body.Data.InverseInertiaWorld;
        var jt = (Jitter2.LinearMath.JVector)t;
        var w = (Vector3)Jitter2.LinearMath.JVector.Transform(jt, inv);
        return mode == ForceMode.Force ? w * dt : w;
    }

    Vector3 Freeze(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    Vector3 FreezeAngular(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        return v;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- moving kinematic bodies ----

    /// <summary>Moves the body to <paramref name="position"/> during the next step, pushing dynamic bodies on the way (kinematic bodies); dynamic bodies are placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        hasMoveTarget = true;
        moveTarget = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        hasRotateTarget = true;
        rotateTarget = Quaternion.Normalize(rotation);
    }

    // ---- sleeping ----

    public bool IsSleeping() => Simulated && !body.IsActive;
    public void Sleep() { if (Simulated && !isKinematic) body.SetActivationState(false); }
    public void WakeUp() { if (Simulated) body.SetActivationState(true); }
}
