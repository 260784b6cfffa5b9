using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skarnvale.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider on an object with a <see cref="Rigidbody"/> (on itself or an ancestor)
/// moves with that body; any other collider is static level geometry that follows its transform when moved.
/// Trigger colliders report overlaps (OnTriggerEnter/Stay/Exit) instead of colliding. Shape fields are read again at
/// each physics step, so changing them at run time works.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    /// <summary>Surface friction and bounce; null uses the default material (friction 0.6, no bounce).</summary>
    public PhysicMaterial material;

    // ---- simulation state, owned by PhysicsWorld ----
    internal int id;
    internal PhysicsWorld world;
    internal Rigidbody holder;               // the body carrying the shapes; null for static colliders
    internal Jitter2.Dynamics.RigidBody staticBody;
    internal readonly List<RigidBodyShape> shapes = new();
    internal ShapeKey builtKey;
    internal bool builtTrigger;
    internal Vector3 builtScale;
    internal int seenVersion = -1;
    internal Vector3 relPos;                 // pose of the primitive in the holder's body frame
    internal Quaternion relRot = Quaternion.Identity;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody attachedRigidbody => world != null ? holder : FindBody();

    /// <summary>The material in use (the default one when none is set).</summary>
    public PhysicMaterial sharedMaterial => material ?? PhysicMaterial.Default;

    internal Rigidbody FindBody(Rigidbody except = null)
    {
        if (SceneObject == null) return null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
                if (c is Rigidbody rb && rb.IsActiveAndEnabled && rb != except && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live) PhysicsWorld.Current.AddCollider(this);
        else world?.RemoveCollider(this);
    }

    // ---- shape description ----

    /// <summary>What the shape depends on besides the transform; a change rebuilds it.</summary>
    internal abstract ShapeKey Key { get; }

    /// <summary>The Jitter shape of this collider at <paramref name="scale"/>, centred on its own origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Where the primitive sits in the transform's (unscaled) frame.</summary>
    internal virtual (Vector3 offset, Quaternion rotation) PrimitivePose(Vector3 scale) => (Key.center * scale, Quaternion.Identity);

    internal virtual bool IsMesh => false;

    /// <summary>World position and rotation of the primitive, and the transform's scale.</summary>
    internal (Vector3 pos, Quaternion rot, Vector3 scale) WorldPrimitive()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var (off, r) = PrimitivePose(scale);
        var rot = t.Rotation;
        return (t.Position + Vector3.Transform(off, rot), Quaternion.Normalize(rot * r), scale);
    }

    /// <summary>World-space axis-aligned box around the collider (zero-sized at its position when not enabled).</summary>
    public Bounds bounds
    {
        get
        {
            if (SceneObject == null) return default;
            if (!IsActiveAndEnabled) return new Bounds(Transform.Position, Vector3.Zero);
            return ComputeBounds();
        }
    }

    internal abstract Bounds ComputeBounds();

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (world == null || shapes.Count == 0) return false;
        return world.RaycastCollider(this, ray.Origin, ray.Direction, maxDistance, out hit);
    }

    internal static Bounds BoundsOfBox(Vector3 center, Vector3 half, Quaternion rot)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds { Center = center, Extents = ext };
    }
}

/// <summary>Shape parameters of a collider, compared each step to notice edits.</summary>
internal readonly record struct ShapeKey(Vector3 center, Vector3 dims, int axis, object ref1, object ref2)
{
    // Compared for every collider every step: plain field tests, no comparers.
    public bool Equals(ShapeKey o) =>
        center == o.center && dims == o.dims && axis == o.axis && ReferenceEquals(ref1, o.ref1) && ReferenceEquals(ref2, o.ref2);

    public override int GetHashCode() => HashCode.Combine(center, dims, axis);
}

/// <summary>A box: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override ShapeKey Key => new(center, size, 0, null, null);

    internal Vector3 HalfExtents(Vector3 scale) => Vector3.Abs(size * scale) * 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f));
        return new ColliderBox(this, s);
    }

    internal override Bounds ComputeBounds()
    {
        var (p, r, s) = WorldPrimitive();
        return BoundsOfBox(p, HalfExtents(s), r);
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (p, r, s) = WorldPrimitive();
        var h = HalfExtents(s);
        var inv = Quaternion.Conjugate(r);
        var local = Vector3.Transform(position - p, inv);
        local = Vector3.Clamp(local, -h, h);
        return p + Vector3.Transform(local, r);
    }
}

/// <summary>A sphere: <see cref="center"/> in local space and <see cref="radius"/> (scaled by the largest axis scale).</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override ShapeKey Key => new(center, new Vector3(radius, 0, 0), 0, null, null);

    internal float WorldRadius(Vector3 scale) => MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderSphere(this, MathF.Max(1e-4f, WorldRadius(scale)));

    internal override Bounds ComputeBounds()
    {
        var (p, _, s) = WorldPrimitive();
        float r = WorldRadius(s);
        return new Bounds { Center = p, Extents = new Vector3(r) };
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (p, _, s) = WorldPrimitive();
        float r = WorldRadius(s);
        var d = position - p;
        float len = d.Length();
        return len <= r ? position : p + d * (r / len);
    }
}

/// <summary>
/// A capsule: <see cref="center"/>, <see cref="radius"/>, total <see cref="height"/> (caps included) along
/// <see cref="direction"/> (0 = X, 1 = Y, 2 = Z) of the object's local space.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override ShapeKey Key => new(center, new Vector3(radius, height, 0), direction, null, null);

    static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    internal (float radius, float halfLength) WorldSize(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = direction == 0 ? a.X : direction == 2 ? a.Z : a.Y;
        float across = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        float r = MathF.Abs(radius) * across;
        float h = MathF.Abs(height) * along;
        return (r, MathF.Max(0f, h * 0.5f - r));
    }

    internal override (Vector3 offset, Quaternion rotation) PrimitivePose(Vector3 scale) =>
        (center * scale, direction == 0 ? AlongX : direction == 2 ? AlongZ : Quaternion.Identity);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, hl) = WorldSize(scale);
        return new ColliderCapsule(this, MathF.Max(1e-4f, r), hl * 2f);
    }

    /// <summary>World end points of the capsule's inner segment and its world radius.</summary>
    public (Vector3 a, Vector3 b, float radius) WorldSegment()
    {
        var (p, rot, s) = WorldPrimitive();
        var (r, hl) = WorldSize(s);
        var axis = Vector3.Transform(Vector3.UnitY, rot) * hl;
        return (p - axis, p + axis, r);
    }

    internal override Bounds ComputeBounds()
    {
        var (a, b, r) = WorldSegment();
        var min = Vector3.Min(a, b) - new Vector3(r);
        var max = Vector3.Max(a, b) + new Vector3(r);
        return new Bounds { Center = (min + max) * 0.5f, Extents = (max - min) * 0.5f };
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (a, b, r) = WorldSegment();
        var q = Geometry.ClosestOnSegment(position, a, b);
        var d = position - q;
        float len = d.Length();
        return len <= r ? position : q + d * (r / len);
    }
}

/// <summary>
/// A static triangle mesh for level geometry: <see cref="vertices"/> in the object's local space and
/// <see cref="triangles"/> (three indices per triangle). Always static, even under a rigid body; assign new arrays
/// to change the shape. Triangles are two-sided: rays and bodies meet either face, so winding does not matter.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();

    internal override ShapeKey Key => new(Vector3.Zero, Vector3.Zero, 0, vertices, triangles);
    internal override bool IsMesh => true;
    internal override (Vector3 offset, Quaternion rotation) PrimitivePose(Vector3 scale) => (Vector3.Zero, Quaternion.Identity);
    internal override RigidBodyShape CreateShape(Vector3 scale) => throw new NotSupportedException("mesh colliders build triangle shapes");

    Vector3[] Verts => vertices ?? Array.Empty<Vector3>();
    int[] Tris => triangles ?? Array.Empty<int>();

    internal Vector3[] WorldVertices()
    {
        var vertices = Verts;
        var m = Transform.LocalToWorldMatrix;
        var w = new Vector3[vertices.Length];
        for (int i = 0; i < w.Length; i++) w[i] = Vector3.Transform(vertices[i], m);
        return w;
    }

    internal override Bounds ComputeBounds()
    {
        var vertices = Verts;
        if (vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var m = Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            var w = Vector3.Transform(v, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new Bounds { Center = (min + max) * 0.5f, Extents = (max - min) * 0.5f };
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var vertices = Verts;
        var triangles = Tris;
        var m = Transform.LocalToWorldMatrix;
        var best = Transform.Position;
        float bestD = float.MaxValue;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length || (uint)triangles[i + 1] >= (uint)vertices.Length || (uint)triangles[i + 2] >= (uint)vertices.Length) continue;
            var a = Vector3.Transform(vertices[triangles[i]], m);
            var b = Vector3.Transform(vertices[triangles[i + 1]], m);
            var c = Vector3.Transform(vertices[triangles[i + 2]], m);
            var q = Geometry.ClosestOnTriangle(position, a, b, c);
            float d = Vector3.DistanceSquared(q, position);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }
}

// ---- Jitter shapes that know their collider ----

internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBox : BoxShape, IColliderShape
{
    public ColliderBox(Collider owner, Vector3 size) : base(size) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class ColliderSphere : SphereShape, IColliderShape
{
    public ColliderSphere(Collider owner, float radius) : base(radius) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class ColliderCapsule : CapsuleShape, IColliderShape
{
    public ColliderCapsule(Collider owner, float radius, float length) : base(radius, length) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    readonly Vector3 a, b, c;

    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Owner = owner;
        var t = mesh.Indices[index];
        a = mesh.Vertices[t.IndexA];
        b = mesh.Vertices[t.IndexB];
        c = mesh.Vertices[t.IndexC];
    }

    public Collider Owner { get; }

    /// <summary>
    /// Rays meet either face, and points on an edge count: a ray straight down a shared edge of two triangles must
    /// not fall through the floor.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        Vector3 o = origin, d = direction;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        var n = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(n, d) > 0f) n = -n;
        normal = n;
        lambda = t;
        return true;
    }
}

internal sealed class ColliderOffset : TransformedShape, IColliderShape
{
    public ColliderOffset(Collider owner, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
        : base(shape, translation, Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation)) { Owner = owner; }
    public Collider Owner { get; }
}

internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest point on triangle abc to p (by Voronoi regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points between segments p1q1 and p2q2.</summary>
    public static (Vector3 onFirst, Vector3 onSecond) ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return (p1, p2);
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom != 0 ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return (p1 + d1 * s, p2 + d2 * t);
    }
}
