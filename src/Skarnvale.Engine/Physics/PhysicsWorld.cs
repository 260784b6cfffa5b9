using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skarnvale.Engine.Physics;

/// <summary>
/// The simulation behind colliders, rigid bodies and queries: one per game host, installed on first use.
/// Each physics step it syncs moved static and kinematic colliders, steps the solver, writes dynamic bodies back to
/// their transforms and delivers trigger and collision events (triggers first; pairs in the order their colliders
/// were registered; the lower-registered side of a pair hears first).
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    internal readonly World world;
    readonly DynamicTree tree;
    readonly List<Collider> colliders = new();      // every registered collider, in registration order
    readonly List<Collider> statics = new();        // registered colliders without a body
    readonly List<Rigidbody> bodies = new();
    internal readonly List<Joint> joints = new();
    readonly Dictionary<ulong, Collider> owners = new();
    readonly uint[] layerIgnore = new uint[32];
    readonly HashSet<long> ignoredPairs = new();
    readonly Dictionary<long, int> ignoredBodyPairs = new();
    int nextId;
    float stepDt = 0.02f;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    static PhysicsWorld()
    {
        // The solver's own notes go to the engine log.
        Logger.Listener = static (level, message) =>
        {
            if (level == Logger.LogLevel.Error) Log.Error("physics: " + message);
            else if (level == Logger.LogLevel.Warning) Log.Warning("physics: " + message);
            else Log.Debug("physics: " + message);
        };
    }

    PhysicsWorld()
    {
        world = new World();
        // Replays must come out the same every run. The regular solver works through contacts in the order the broad
        // phase found them, and that walks a hash set whose hash is seeded per process (and depends on tree node
        // numbers, so on what the world held before): two contacts starting in the same step, such as a walker on
        // two overlapping slabs, could be solved in either order. This mode solves islands in a repeatable order.
        world.SolveMode = SolveMode.Deterministic;
        tree = world.DynamicTree;
        world.BroadPhaseFilter = new PairFilter(this);
        world.NarrowPhaseFilter = new MaterialFilter(this, world.NarrowPhaseFilter);
    }

    /// <summary>The physics world of the running host, installed on first use.</summary>
    public static PhysicsWorld Current => HostSystem<PhysicsWorld>.Get(Install);

    /// <summary>Installs a physics world on <paramref name="host"/> (or returns the one it has).</summary>
    public static PhysicsWorld Install(GameHost host)
    {
        var w = host.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld();
        host.AddSystem(w, -100);
        return w;
    }

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;

    // ================= registration =================

    internal void AddCollider(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        if (c.id == 0) c.id = ++nextId;
        colliders.Add(c);
        var rb = c.IsMesh ? null : c.FindBody();
        if (rb != null && rb.world == this) Attach(c, rb);
        else MakeStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        // A body whose object is being destroyed goes in the same teardown: no need to rebuild it without this one.
        if (c.holder != null) Detach(c, rebuild: !c.holder.SceneObject.tearingDown);
        else RemoveStatic(c);
        colliders.Remove(c);
        c.world = null;
        c.seenVersion = -1;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world == this) return;
        rb.world = this;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        rb.body = b;
        rb.builtKinematic = rb.isKinematic;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.builtConstraints = (RigidbodyConstraints)(-1);
        bodies.Add(rb);
        // Colliders of this object and of descendants whose nearest body is now this one move over.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.world != this || c.IsMesh || c.holder == rb) continue;
            if (c.FindBody() != rb) continue;
            if (c.holder != null) Detach(c); else RemoveStatic(c);
            Attach(c, rb, rebuild: false);
        }
        RebuildBody(rb);
        PlaceBodyFromTransform(rb);
        rb.seenVersion = rb.Transform.Version;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        for (int i = joints.Count - 1; i >= 0; i--)
            if (joints[i].Involves(rb)) joints[i].Release();
        var moving = ScratchList<Collider>.Rent(rb.colliders);
        foreach (var c in moving) Detach(c, rebuild: false);
        rb.colliders.Clear();
        world.Remove(rb.body);
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);
        try
        {
            foreach (var c in moving)
            {
                // One going with the body (its object is being destroyed) is removed next: no new home for it.
                if (c.SceneObject.tearingDown) continue;
                var other = c.FindBody(except: rb);
                if (other != null && other.world == this) Attach(c, other);
                else MakeStatic(c);
            }
        }
        finally { ScratchList<Collider>.Return(moving); }
    }

    void Attach(Collider c, Rigidbody rb, bool rebuild = true)
    {
        c.holder = rb;
        rb.colliders.Add(c);
        rb.colliders.Sort(static (a, b) => a.id.CompareTo(b.id));
        rb.shapesDirty = true;
        if (rebuild) RebuildBody(rb);
    }

    void Detach(Collider c, bool rebuild = true)
    {
        var rb = c.holder;
        foreach (var s in c.shapes)
        {
            owners.Remove(s.ShapeId);
            if (rb.body != null) rb.body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        rb.colliders.Remove(c);
        c.holder = null;
        rb.shapesDirty = true;
        if (rebuild && rb.body != null) RebuildBody(rb);
    }

    void MakeStatic(Collider c)
    {
        c.holder = null;
        var b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Tag = c;
        c.staticBody = b;
        statics.Add(c);
        BuildStatic(c);
    }

    void RemoveStatic(Collider c)
    {
        if (c.staticBody == null) return;
        foreach (var s in c.shapes) owners.Remove(s.ShapeId);
        c.shapes.Clear();
        world.Remove(c.staticBody);
        c.staticBody = null;
        statics.Remove(c);
    }

    void BuildStatic(Collider c)
    {
        var b = c.staticBody;
        if (c.shapes.Count > 0)
        {
            foreach (var s in c.shapes) owners.Remove(s.ShapeId);
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
            c.shapes.Clear();
        }
        var (pos, rot, scale) = c.WorldPrimitive();
        b.Position = pos;
        b.Orientation = rot;
        if (c is MeshCollider m) BuildMeshShapes(m, scale);
        else c.shapes.Add(c.CreateShape(scale));
        foreach (var s in c.shapes) owners[s.ShapeId] = c;
        if (c.shapes.Count > 0) b.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        c.builtKey = c.Key;
        c.builtTrigger = c.isTrigger;
        c.builtScale = scale;
        c.seenVersion = c.Transform.Version;
    }

    static void BuildMeshShapes(MeshCollider m, Vector3 scale)
    {
        var verts = m.vertices ?? Array.Empty<Vector3>();
        var idx = m.triangles ?? Array.Empty<int>();
        int count = idx.Length - idx.Length % 3;
        if (verts.Length == 0 || count == 0) return;
        var scaled = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) scaled[i] = verts[i] * scale;
        for (int i = 0; i < count; i++)
            if ((uint)idx[i] >= (uint)verts.Length)
            {
                Log.Warning($"MeshCollider on '{m.SceneObject?.Name}': index {idx[i]} is outside its {verts.Length} vertices; mesh ignored");
                return;
            }
        TriangleMesh mesh;
        try { mesh = TriangleMesh.Create<Vector3>(scaled, idx.AsSpan(0, count), ignoreDegenerated: true); }
        catch (Exception e)
        {
            Log.Warning($"MeshCollider on '{m.SceneObject?.Name}' has no usable triangles: {e.Message}");
            return;
        }
        int tris = mesh.Indices.Length;
        for (int i = 0; i < tris; i++) m.shapes.Add(new ColliderTriangle(m, mesh, i));
    }

    /// <summary>Rebuilds the shapes, centre of mass and mass of a body from its colliders.</summary>
    void RebuildBody(Rigidbody rb)
    {
        var b = rb.body;
        foreach (var c in rb.colliders)
        {
            foreach (var s in c.shapes) owners.Remove(s.ShapeId);
            c.shapes.Clear();
        }
        if (b.Shapes.Count > 0) b.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.Transform;
        var tpos = t.Position;
        var inv = Quaternion.Conjugate(t.Rotation);
        var raw = new List<(Collider c, RigidBodyShape s)>(rb.colliders.Count);
        Vector3 comSum = Vector3.Zero;
        float massSum = 0f;
        foreach (var c in rb.colliders)
        {
            var (p, r, scale) = c.WorldPrimitive();
            c.relPos = Vector3.Transform(p - tpos, inv);
            c.relRot = Quaternion.Normalize(inv * r);
            c.builtKey = c.Key;
            c.builtTrigger = c.isTrigger;
        c.builtTrigger = c.isTrigger;
            c.builtScale = scale;
            var s = c.CreateShape(scale);
            raw.Add((c, s));
            if (c.isTrigger) continue;
            s.CalculateMassInertia(out _, out var sc, out float sm);
            comSum += (c.relPos + Vector3.Transform((Vector3)sc, c.relRot)) * sm;
            massSum += sm;
        }
        rb.com = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : massSum > 0f ? comSum / massSum : Vector3.Zero;

        foreach (var (c, s) in raw)
        {
            var off = c.relPos - rb.com;
            RigidBodyShape final = s;
            if (off.LengthSquared() > 1e-12f || MathF.Abs(MathF.Abs(c.relRot.W) - 1f) > 1e-6f)
                final = new ColliderOffset(c, s, off, c.relRot);
            c.shapes.Add(final);
            owners[final.ShapeId] = c;
        }
        var all = new List<RigidBodyShape>(raw.Count);
        foreach (var c in rb.colliders) all.AddRange(c.shapes);
        if (all.Count > 0) b.AddShapes(all, MassInertiaUpdateMode.Preserve);
        ApplyMass(rb);
        rb.shapesDirty = false;
        // The body frame sits at the centre of mass, so moving that moves the body.
        PlaceBodyFromTransform(rb);
    }

    void ApplyMass(Rigidbody rb)
    {
        float mass = rb.mass > 1e-6f && float.IsFinite(rb.mass) ? rb.mass : 1e-6f;
        bool solid = false;
        foreach (var c in rb.colliders) if (!c.isTrigger && c.shapes.Count > 0) { solid = true; break; }
        if (solid)
        {
            try { rb.body.SetMassInertia(mass); }
            catch (Exception) { SetBoxInertia(rb.body, mass); }
        }
        else SetBoxInertia(rb.body, mass);
        rb.builtMass = rb.mass;
    }

    static void SetBoxInertia(JBody b, float mass)
    {
        // A body without solid colliders still needs finite inertia: that of a ball of radius 0.5.
        float i = 0.4f * mass * 0.25f;
        var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        b.SetMassInertia(inertia, mass, false);
    }

    void PlaceBodyFromTransform(Rigidbody rb)
    {
        var t = rb.Transform;
        var rot = t.Rotation;
        rb.body.Orientation = rot;
        rb.body.Position = t.Position + Vector3.Transform(rb.com, rot);
    }

    /// <summary>Brings a body's shapes and mass up to date with its fields before someone reads them.</summary>
    internal void RefreshBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        if (rb.shapesDirty) RebuildBody(rb);
        else if (rb.mass != rb.builtMass) ApplyMass(rb);
    }

    // ================= per step =================

    void IEngineSystem.PhysicsStep(float dt) => Step(dt);

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        stepDt = dt;
        SyncBeforeStep(dt);
        GuardBodies();
        try { world.Step(dt, multiThread: false); }
        catch (ArithmeticException e) { SolverFailed(e); }
        WriteBack(dt);
        StepCount++;
        CollectAndDispatch();
    }

    void SyncBeforeStep(float dt)
    {
        SyncStatics();
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i], dt);
        for (int i = 0; i < joints.Count; i++) joints[i].PrepareStep(this, dt);
        RefreshContactMaterials();
    }

    /// <summary>
    /// Brings the simulation up to date with transforms moved since the last step (static colliders and bodies moved
    /// by hand), so that queries made before the next step see them where they are.
    /// </summary>
    public void SyncTransforms()
    {
        SyncStatics();
        foreach (var rb in bodies)
        {
            var t = rb.Transform;
            if (t.Version == rb.seenVersion) continue;
            rb.seenVersion = t.Version;
            RefreshBody(rb);
            PlaceBodyFromTransform(rb);
        }
    }

    void SyncStatics()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            if (t.Version != c.seenVersion)
            {
                c.seenVersion = t.Version;
                var (pos, rot, scale) = c.WorldPrimitive();
                if (scale != c.builtScale || (!c.IsMesh && c.FindBody() != null)) { Resettle(c); continue; }
                if (((Vector3)c.staticBody.Position - pos).LengthSquared() > 1e-12f) c.staticBody.Position = pos;
                if (!SameRotation(c.staticBody.Orientation, rot)) c.staticBody.Orientation = rot;
            }
            // A trigger switched to solid (or back) gets fresh shapes, which also drops its old contacts.
            if (!c.Key.Equals(c.builtKey) || c.isTrigger != c.builtTrigger) BuildStatic(c);
        }
    }

    /// <summary>A static collider that moved under a body (or changed scale) is registered again from scratch.</summary>
    void Resettle(Collider c)
    {
        RemoveStatic(c);
        var rb = c.IsMesh ? null : c.FindBody();
        if (rb != null && rb.world == this) Attach(c, rb);
        else MakeStatic(c);
    }

    static bool SameRotation(JQuaternion a, Quaternion b, float tolerance = 1e-7f) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - tolerance;

    void SyncBody(Rigidbody rb, float dt)
    {
        var b = rb.body;
        var t = rb.Transform;

        if (rb.isKinematic != rb.builtKinematic)
        {
            rb.builtKinematic = rb.isKinematic;
            b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.isKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            else b.SetActivationState(true);
            rb.builtConstraints = (RigidbodyConstraints)(-1);
            DropContactsOf(rb);
        }
        if (b.AffectedByGravity != rb.useGravity)
        {
            b.AffectedByGravity = rb.useGravity;
            if (rb.useGravity) b.SetActivationState(true);
        }
        bool ccd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        if (b.EnableCcd != ccd) b.EnableCcd = ccd;
        float ld = Damping(rb.drag, dt), ad = Damping(rb.angularDrag, dt);
        var (cl, ca) = b.Damping;
        if (cl != ld || ca != ad) b.Damping = (ld, ad);

        // Collider edits, and children that moved relative to the body.
        if (!rb.shapesDirty)
        {
            foreach (var c in rb.colliders)
            {
                if (!c.Key.Equals(c.builtKey) || c.isTrigger != c.builtTrigger) { rb.shapesDirty = true; break; }
                var ct = c.Transform;
                if (ct == t) { if (ct.LossyScale != c.builtScale) { rb.shapesDirty = true; break; } continue; }
                if (!ct.IsChildOf(t) || c.FindBody() != rb) { rb.shapesDirty = true; break; }
                var (p, r, scale) = c.WorldPrimitive();
                var inv = Quaternion.Conjugate(t.Rotation);
                var rp = Vector3.Transform(p - t.Position, inv);
                var rr = inv * r;
                if ((rp - c.relPos).LengthSquared() > 1e-10f || MathF.Abs(Quaternion.Dot(rr, c.relRot)) < 1f - 1e-7f || scale != c.builtScale)
                { rb.shapesDirty = true; break; }
            }
        }
        if (rb.shapesDirty) RebuildColliderSet(rb);
        else if (rb.mass != rb.builtMass) ApplyMass(rb);

        if (rb.constraints != rb.builtConstraints)
        {
            rb.builtConstraints = rb.constraints;
            b.AllowedMotion = ToMotionAxes(rb.constraints);
        }

        // The transform was moved by hand: teleport.
        if (t.Version != rb.seenVersion)
        {
            rb.seenVersion = t.Version;
            var rot = t.Rotation;
            var pos = t.Position + Vector3.Transform(rb.com, rot);
            if (((Vector3)b.Position - pos).LengthSquared() > 1e-12f) b.Position = pos;
            if (!SameRotation(b.Orientation, rot)) b.Orientation = rot;
        }

        if (rb.isKinematic)
        {
            var rot = (Quaternion)b.Orientation;
            if (rb.hasMoveTarget)
            {
                var target = rb.moveTarget + Vector3.Transform(rb.com, rb.hasRotateTarget ? rb.rotateTarget : rot);
                b.Velocity = (target - (Vector3)b.Position) / dt;
            }
            else b.Velocity = JVector.Zero;
            if (rb.hasRotateTarget)
            {
                var delta = Quaternion.Normalize(rb.rotateTarget * Quaternion.Conjugate(rot));
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                b.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
            }
            else b.AngularVelocity = JVector.Zero;
            if (rb.hasMoveTarget || rb.hasRotateTarget) b.SetActivationState(true);
        }
        else if (rb.hasMoveTarget || rb.hasRotateTarget)
        {
            var rot = rb.hasRotateTarget ? rb.rotateTarget : (Quaternion)b.Orientation;
            if (rb.hasRotateTarget) b.Orientation = rot;
            if (rb.hasMoveTarget) b.Position = rb.moveTarget + Vector3.Transform(rb.com, rot);
            rb.hasMoveTarget = rb.hasRotateTarget = false;
        }
        rb.velocityBeforeStep = b.Velocity;
    }

    /// <summary>Children moving in or out of the body change which colliders it carries.</summary>
    void RebuildColliderSet(Rigidbody rb)
    {
        var leaving = rb.colliders.Where(c => c.FindBody() != rb).ToArray();
        foreach (var c in leaving)
        {
            foreach (var s in c.shapes) owners.Remove(s.ShapeId);
            c.shapes.Clear();
            rb.colliders.Remove(c);
            c.holder = null;
        }
        RebuildBody(rb);
        foreach (var c in leaving)
        {
            var other = c.FindBody();
            if (other != null && other.world == this) Attach(c, other);
            else MakeStatic(c);
        }
    }

    static float Damping(float drag, float dt)
    {
        if (!(drag > 0f)) return 0f;
        return Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);
    }

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    readonly List<Rigidbody> writeOrder = new();

    void WriteBack(float dt)
    {
        writeOrder.Clear();
        foreach (var rb in bodies)
        {
            int d = 0;
            for (var p = rb.Transform.Parent; p != null; p = p.Parent) d++;
            rb.depth = d;
            writeOrder.Add(rb);
        }
        // Parents first: placing a parent moves its children.
        if (writeOrder.Count > 1) writeOrder.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.body.RigidBodyId.CompareTo(b.body.RigidBodyId));

        foreach (var rb in writeOrder)
        {
            var b = rb.body;
            var t = rb.Transform;
            if (rb.isKinematic)
            {
                if (!rb.hasMoveTarget && !rb.hasRotateTarget) continue;
                var rot = rb.hasRotateTarget ? rb.rotateTarget : (Quaternion)b.Orientation;
                var pos = rb.hasMoveTarget ? rb.moveTarget : (Vector3)b.Position - Vector3.Transform(rb.com, rot);
                // The step moved the body to its target by its velocity. Placing it by hand as well would count as a
                // teleport and wipe the contact points of everything resting on it (no collision events from a lift),
                // so only a pose that is really off is corrected; the transform gets the exact target either way.
                var bodyPos = pos + Vector3.Transform(rb.com, rot);
                if (!SameRotation(b.Orientation, rot, 1e-6f)) b.Orientation = rot;
                if (((Vector3)b.Position - bodyPos).LengthSquared() > 1e-6f) b.Position = bodyPos;
                t.SetPositionAndRotation(pos, rot);
                rb.seenVersion = t.Version;
                rb.hasMoveTarget = rb.hasRotateTarget = false;
                continue;
            }
            if (!b.IsActive) continue;
            if (rb.maxAngularVelocity >= 0f)
            {
                var w = (Vector3)b.AngularVelocity;
                float max = rb.maxAngularVelocity;
                if (w.LengthSquared() > max * max) b.AngularVelocity = w * (max / w.Length());
            }
            var o = (Quaternion)b.Orientation;
            t.SetPositionAndRotation((Vector3)b.Position - Vector3.Transform(rb.com, o), o);
            // Only what this body wrote counts as seen: a body below it that a parent's write moved follows at the next step.
            rb.seenVersion = t.Version;
        }
    }

    // ================= contact materials =================

    /// <summary>
    /// Creates the arbiter of a new touching pair itself so that friction and bounce are set before the first contact
    /// point is made (bounce is read when a point is created).
    /// </summary>
    sealed class MaterialFilter : INarrowPhaseFilter
    {
        readonly PhysicsWorld w;
        readonly INarrowPhaseFilter inner;
        public MaterialFilter(PhysicsWorld w, INarrowPhaseFilter inner) { this.w = w; this.inner = inner; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            ulong a = shapeA.ShapeId, b = shapeB.ShapeId;
            var ba = shapeA.RigidBody; var bb = shapeB.RigidBody;
            if (a > b) { (a, b) = (b, a); (ba, bb) = (bb, ba); }
            if (!w.world.GetArbiter(a, b, out _))
            {
                w.world.GetOrCreateArbiter(a, b, ba, bb, out var arbiter);
                w.ApplyMaterial(ref arbiter.Handle.Data);
            }
            return true;
        }
    }

    readonly List<Arbiter> arbiterScratch = new();

    void RefreshContactMaterials()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b.Contacts.Count == 0) continue;
            foreach (var a in b.Contacts)
            {
                if (a.Body1 != b && a.Body1.Tag is Rigidbody) continue;
                ApplyMaterial(ref a.Handle.Data);
            }
        }
    }

    void ApplyMaterial(ref ContactData cd)
    {
        if (!owners.TryGetValue(cd.Key.Key1, out var ca) || !owners.TryGetValue(cd.Key.Key2, out var cb)) return;
        var ma = ca.sharedMaterial;
        var mb = cb.sharedMaterial;
        var dv = (Vector3)cd.Body1.Data.Velocity - (Vector3)cd.Body2.Data.Velocity;
        bool still = dv.LengthSquared() < 0.01f;
        float fa = still ? ma.staticFriction : ma.dynamicFriction;
        float fb = still ? mb.staticFriction : mb.dynamicFriction;
        cd.Friction = MathF.Max(0f, PhysicMaterial.Combine(fa, ma.frictionCombine, fb, mb.frictionCombine));
        cd.Restitution = Math.Clamp(PhysicMaterial.Combine(ma.bounciness, ma.bounceCombine, mb.bounciness, mb.bounceCombine), 0f, 1f);
    }

    // ================= collision filtering =================

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal bool LayersIgnored(int a, int b) => (layerIgnore[a] & (1u << b)) != 0;

    internal void SetLayerIgnore(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (ignore) { layerIgnore[a] |= 1u << b; layerIgnore[b] |= 1u << a; }
        else { layerIgnore[a] &= ~(1u << b); layerIgnore[b] &= ~(1u << a); }
        if (ignore) DropContacts((x, y) => LayersIgnored(x.SceneObject.Layer, y.SceneObject.Layer));
    }

    internal void SetPairIgnore(Collider a, Collider b, bool ignore)
    {
        if (a is null || b is null) throw new ArgumentNullException(a is null ? nameof(a) : nameof(b));
        if (a.id == 0) a.id = ++nextId;
        if (b.id == 0) b.id = ++nextId;
        long key = PairKey(a.id, b.id);
        if (ignore)
        {
            ignoredPairs.Add(key);
            DropContacts((x, y) => (x == a && y == b) || (x == b && y == a));
        }
        else ignoredPairs.Remove(key);
    }

    internal bool PairIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && a.id != 0 && b.id != 0 && ignoredPairs.Contains(PairKey(a.id, b.id));

    internal void SetBodyPairIgnore(Rigidbody a, Rigidbody b, bool ignore)
    {
        if (a == null || b == null || a.body == null || b.body == null) return;
        long key = BodyKey(a, b);
        if (ignore)
        {
            ignoredBodyPairs[key] = ignoredBodyPairs.GetValueOrDefault(key) + 1;
            DropContacts((x, y) => (x.holder == a && y.holder == b) || (x.holder == b && y.holder == a));
        }
        else if (ignoredBodyPairs.TryGetValue(key, out int n))
        {
            if (n <= 1) ignoredBodyPairs.Remove(key); else ignoredBodyPairs[key] = n - 1;
        }
    }

    static long BodyKey(Rigidbody a, Rigidbody b)
    {
        ulong x = a.body.RigidBodyId, y = b.body.RigidBodyId;
        if (x > y) (x, y) = (y, x);
        return (long)((x << 32) ^ y);
    }

    /// <summary>Whether two colliders may touch (contacts and triggers alike).</summary>
    internal bool CanInteract(Collider a, Collider b)
    {
        if (LayersIgnored(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        if (PairIgnored(a, b)) return false;
        if (ignoredBodyPairs.Count > 0 && a.holder != null && b.holder != null && a.holder.body != null && b.holder.body != null
            && ignoredBodyPairs.ContainsKey(BodyKey(a.holder, b.holder))) return false;
        return true;
    }

    bool ShouldCollide(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not IColliderShape sa || pb is not IColliderShape sb) return false;
        var a = sa.Owner;
        var b = sb.Owner;
        if (a.isTrigger || b.isTrigger) return false;
        var ra = a.holder;
        var rb = b.holder;
        bool dynA = ra != null && !ra.isKinematic;
        bool dynB = rb != null && !rb.isKinematic;
        if (!dynA && !dynB) return false;
        if (ra == rb) return false;
        return CanInteract(a, b);
    }

    // A body switched between kinematic and dynamic drops its contacts; it happens often enough (bodies going limp,
    // thrown things) that the match is written out here rather than made as a closure each time.
    void DropContactsOf(Rigidbody rb)
    {
        arbiterScratch.Clear();
        foreach (var other in bodies)
        {
            if (other.body == null) continue;
            foreach (var a in other.body.Contacts)
            {
                ref var cd = ref a.Handle.Data;
                if (owners.TryGetValue(cd.Key.Key1, out var x) && owners.TryGetValue(cd.Key.Key2, out var y) && (x.holder == rb || y.holder == rb))
                    arbiterScratch.Add(a);
            }
        }
        RemoveGathered();
    }

    void DropContacts(Func<Collider, Collider, bool> match)
    {
        arbiterScratch.Clear();
        foreach (var rb in bodies)
        {
            if (rb.body == null) continue;
            foreach (var a in rb.body.Contacts)
            {
                ref var cd = ref a.Handle.Data;
                if (owners.TryGetValue(cd.Key.Key1, out var x) && owners.TryGetValue(cd.Key.Key2, out var y) && match(x, y))
                    arbiterScratch.Add(a);
            }
        }
        RemoveGathered();
    }

    readonly HashSet<Arbiter> arbiterSeen = new();

    /// <summary>Removes each gathered contact once (both its bodies may have listed it), in the order gathered.</summary>
    void RemoveGathered()
    {
        arbiterSeen.Clear();
        foreach (var a in arbiterScratch)
            if (arbiterSeen.Add(a) && a.Handle.IsZero == false) world.Remove(a);
        arbiterScratch.Clear();
        arbiterSeen.Clear();
    }

    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld w;
        public PairFilter(PhysicsWorld w) => this.w = w;
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => w.ShouldCollide(proxyA, proxyB);
    }

    // ================= static geometry for other systems =================

    /// <summary>
    /// Visits every enabled solid static collider of the running host's world: boxes (and spheres and capsules, as
    /// their enclosing boxes) as world centre, half extents and rotation; meshes as world vertices and indices.
    /// </summary>
    public static void StaticGeometry(Action<Vector3, Vector3, Quaternion> box, Action<Vector3[], int[]> mesh) =>
        StaticGeometry(box == null ? null : (_, c, h, r) => box(c, h, r), mesh == null ? null : (_, v, i) => mesh(v, i));

    /// <summary>As <see cref="StaticGeometry(Action{Vector3, Vector3, Quaternion}, Action{Vector3[], int[]})"/>, naming the collider of each piece (for its layer and tag).</summary>
    public static void StaticGeometry(Action<Collider, Vector3, Vector3, Quaternion> box, Action<Collider, Vector3[], int[]> mesh)
    {
        var w = Current;
        foreach (var c in w.statics)
        {
            if (c.isTrigger) continue;
            switch (c)
            {
                case BoxCollider bc:
                {
                    var (p, r, s) = bc.WorldPrimitive();
                    box?.Invoke(bc, p, bc.HalfExtents(s), r);
                    break;
                }
                case SphereCollider sc:
                {
                    var (p, r, s) = sc.WorldPrimitive();
                    box?.Invoke(sc, p, new Vector3(sc.WorldRadius(s)), r);
                    break;
                }
                case CapsuleCollider cc:
                {
                    var (p, r, s) = cc.WorldPrimitive();
                    var (rad, hl) = cc.WorldSize(s);
                    box?.Invoke(cc, p, new Vector3(rad, hl + rad, rad), r);
                    break;
                }
                case MeshCollider mc:
                    if (mc.shapes.Count > 0) mesh?.Invoke(mc, mc.WorldVertices(), mc.triangles.AsSpan(0, mc.triangles.Length - mc.triangles.Length % 3).ToArray());
                    break;
            }
        }
    }
}
