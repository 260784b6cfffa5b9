using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Skarnvale.Engine.Physics;

/// <summary>
/// Links the rigid body on this object to <see cref="connectedBody"/>, or to a fixed world point when that is null.
/// <see cref="anchor"/> is in this object's local space; <see cref="connectedAnchor"/> in the connected body's
/// (a world point without one). With <see cref="autoConfigureConnectedAnchor"/> the connected anchor is placed, at
/// the first step after the link changes, where the anchor is then. Linked bodies do not collide unless
/// <see cref="enableCollision"/> is set.
/// </summary>
public abstract class Joint : Behaviour
{
    public Rigidbody connectedBody;
    public Vector3 anchor;
    public Vector3 connectedAnchor;
    public bool autoConfigureConnectedAnchor = true;
    public bool enableCollision;

    internal PhysicsWorld world;
    internal Rigidbody own;
    internal Rigidbody linked;
    internal bool configured;
    Vector3 builtAnchor;
    bool builtCollision;

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            world = PhysicsWorld.Current;
            if (!world.joints.Contains(this)) world.joints.Add(this);
        }
        else if (world != null)
        {
            Release();
            world.joints.Remove(this);
            world = null;
        }
    }

    internal bool Involves(Rigidbody rb) => configured && (own == rb || linked == rb);

    /// <summary>World position of the anchor on this body.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>World position of the anchor on the connected body (or the world point).</summary>
    public Vector3 WorldConnectedAnchor => connectedBody != null ? connectedBody.Transform.TransformPoint(connectedAnchor) : connectedAnchor;

    internal void PrepareStep(PhysicsWorld w, float dt)
    {
        var rb = GetComponent<Rigidbody>();
        bool ready = rb != null && rb.body != null && (connectedBody == null || connectedBody.body != null) && rb != connectedBody;
        if (!ready) { if (configured) Release(); return; }
        if (!configured || rb != own || connectedBody != linked || anchor != builtAnchor || enableCollision != builtCollision)
        {
            if (configured) Release();
            own = rb;
            linked = connectedBody;
            builtAnchor = anchor;
            builtCollision = enableCollision;
            if (autoConfigureConnectedAnchor)
            {
                var wa = WorldAnchor;
                connectedAnchor = linked != null ? linked.Transform.InverseTransformPoint(wa) : wa;
            }
            if (!enableCollision && linked != null) w.SetBodyPairIgnore(own, linked, true);
            Build(w);
            configured = true;
        }
        Step(w, dt);
    }

    internal void Release()
    {
        if (!configured) return;
        configured = false;
        if (!builtCollision && linked != null && own != null) world?.SetBodyPairIgnore(own, linked, false);
        Teardown();
    }

    /// <summary>Creates the solver constraints, if any.</summary>
    internal virtual void Build(PhysicsWorld w) { }
    internal virtual void Teardown() { }
    /// <summary>Per-step work before the solver runs (forces of soft joints).</summary>
    internal virtual void Step(PhysicsWorld w, float dt) { }

    internal Jitter2.Dynamics.RigidBody OtherBody(PhysicsWorld w) => linked != null ? linked.body : w.world.NullBody;

    internal static Vector3 PointVelocity(Rigidbody rb, Vector3 p) =>
        rb == null ? Vector3.Zero : rb.velocity + Vector3.Cross(rb.angularVelocity, p - rb.worldCenterOfMass);
}

/// <summary>
/// A spring between the two anchors: while their distance is outside [<see cref="minDistance"/>,
/// <see cref="maxDistance"/>] it pulls with <see cref="spring"/> × overshoot, damped by <see cref="damper"/> ×
/// the speed of separation.
/// </summary>
public sealed class SpringJoint : Joint
{
    public float spring = 10f;
    public float damper = 0.2f;
    public float minDistance;
    public float maxDistance;

    internal override void Step(PhysicsWorld w, float dt)
    {
        var a = WorldAnchor;
        var b = WorldConnectedAnchor;
        var d = a - b;
        float dist = d.Length();
        float over = dist > maxDistance ? dist - maxDistance : dist < minDistance ? dist - minDistance : 0f;
        if (over == 0f || dist < 1e-6f) return;
        var dir = d / dist;                          // from the connected anchor towards this one
        float separating = Vector3.Dot(PointVelocity(linked, b) - PointVelocity(own, a), -dir);
        float pull = spring * over + damper * separating;
        var force = dir * pull;                      // on the connected body
        if (linked != null && !linked.isKinematic) linked.AddForceAtPosition(force, b, ForceMode.Force);
        if (!own.isKinematic) own.AddForceAtPosition(-force, a, ForceMode.Force);
    }
}

/// <summary>A hinge about <see cref="axis"/> (local) through the anchor, optionally limited to [min, max] degrees.</summary>
public sealed class HingeJoint : Joint
{
    public Vector3 axis = Vector3.UnitX;
    public bool useLimits;
    public float minAngle = -45f;
    public float maxAngle = 45f;

    Jitter2.Dynamics.Constraints.HingeJoint joint;

    internal override void Build(PhysicsWorld w)
    {
        var worldAxis = Mathx.Normalized(Transform.TransformDirection(axis == Vector3.Zero ? Vector3.UnitX : axis));
        var limit = useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;
        joint = new Jitter2.Dynamics.Constraints.HingeJoint(w.world, own.body, OtherBody(w), WorldAnchor, worldAxis, limit, JointDrive.None);
    }

    internal override void Teardown()
    {
        joint?.Remove();
        joint = null;
    }
}

/// <summary>
/// A ball-and-socket link for ragdoll limbs: the anchors stay together; with <see cref="swingLimit"/> &gt; 0 the
/// limb's <see cref="axis"/> (local) may swing at most that many degrees from where it was when linked, and with
/// <see cref="twistLimit"/> &gt; 0 the limb may turn about that axis, relative to the connected body, at most that
/// many degrees either way. A <see cref="connectedAxis"/> (the connected body's local space) moves the middle of the
/// swing cone off the limb's linked pose: a knee or an elbow swings about its half-bent direction, so it folds one
/// way and barely the other.
/// </summary>
public sealed class CharacterJoint : Joint
{
    public Vector3 axis = Vector3.UnitY;
    public float swingLimit;
    public float twistLimit;
    /// <summary>Centre of the swing cone in the connected body's local space; zero takes <see cref="axis"/> as linked.</summary>
    public Vector3 connectedAxis;

    BallSocket socket;
    ConeLimit cone;
    TwistAngle twist;

    internal override void Build(PhysicsWorld w)
    {
        var other = OtherBody(w);
        socket = w.world.CreateConstraint<BallSocket>(own.body, other);
        socket.Initialize(WorldAnchor);
        if (swingLimit > 0f)
        {
            var worldAxis = Mathx.Normalized(Transform.TransformDirection(axis == Vector3.Zero ? Vector3.UnitY : axis));
            cone = w.world.CreateConstraint<ConeLimit>(own.body, other);
            var limit = AngularLimit.FromDegree(0f, MathF.Min(swingLimit, 179f));
            if (connectedAxis != Vector3.Zero && linked != null)
                cone.Initialize(worldAxis, Mathx.Normalized(linked.Transform.TransformDirection(connectedAxis)), limit);
            else cone.Initialize(worldAxis, limit);
        }
        if (twistLimit > 0f)
        {
            var worldAxis = Mathx.Normalized(Transform.TransformDirection(axis == Vector3.Zero ? Vector3.UnitY : axis));
            float t = MathF.Min(twistLimit, 179f);
            twist = w.world.CreateConstraint<TwistAngle>(own.body, other);
            twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(-t, t));
        }
    }

    internal override void Teardown()
    {
        if (socket != null && socket.IsValid) world?.world.Remove(socket);
        if (cone != null && cone.IsValid) world?.world.Remove(cone);
        if (twist != null && twist.IsValid) world?.world.Remove(twist);
        socket = null;
        cone = null;
        twist = null;
    }
}

/// <summary>Welds the two bodies together as they are when linked.</summary>
public sealed class FixedJoint : Joint
{
    WeldJoint joint;

    internal override void Build(PhysicsWorld w) => joint = new WeldJoint(w.world, own.body, OtherBody(w), WorldAnchor);

    internal override void Teardown()
    {
        joint?.Remove();
        joint = null;
    }
}
