using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content;

/// <summary>
/// Collects the primitives of one moving part, merged into one mesh per material, then gives the part its
/// renderers. Positions are in the part's own space, metres; angles in degrees.
/// </summary>
internal sealed class ShapeSet
{
    readonly Dictionary<Material, MeshBuilder> byMaterial = new(ReferenceEqualityComparer.Instance);
    readonly List<Material> order = new();

    public bool IsEmpty => order.Count == 0;

    MeshBuilder For(Material m)
    {
        if (!byMaterial.TryGetValue(m, out var b))
        {
            b = new MeshBuilder();
            byMaterial[m] = b;
            order.Add(m);
        }
        return b;
    }

    public static Matrix4x4 Place(Vector3 centre, Vector3 euler = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(euler)) * Matrix4x4.CreateTranslation(centre);

    public void Add(Material m, Mesh mesh, Matrix4x4 place, Color32? tint = null) => For(m).Append(mesh, place, tint ?? Color32.White);

    public void Box(Material m, Vector3 centre, Vector3 size, Vector3 euler = default, Color32? tint = null) =>
        Add(m, Primitives.Box(size, 6f), Place(centre, euler), tint);

    /// <summary>A cylinder lying along Z (a barrel, a tube).</summary>
    public void TubeZ(Material m, Vector3 centre, float radius, float length, int segments = 14, Vector3 euler = default, Vector3? scale = null) =>
        Add(m, Primitives.Cylinder(radius, length, segments), Matrix4x4.CreateRotationX(MathF.PI / 2) * Place(centre, euler, scale));

    /// <summary>A cylinder lying along X (a knob, a turret seen from the side).</summary>
    public void TubeX(Material m, Vector3 centre, float radius, float length, int segments = 14) =>
        Add(m, Primitives.Cylinder(radius, length, segments), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(centre));

    /// <summary>An upright cylinder (a turret, a fuse).</summary>
    public void TubeY(Material m, Vector3 centre, float radius, float length, int segments = 14) =>
        Add(m, Primitives.Cylinder(radius, length, segments), Matrix4x4.CreateTranslation(centre));

    /// <summary>A cylinder from <paramref name="a"/> to <paramref name="b"/>, optionally flattened across (scale X, Z of its section).</summary>
    public void Rod(Material m, Vector3 a, Vector3 b, float radius, int segments = 10, float flatten = 1f)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        var q = Mathx.FromToRotation(Vector3.UnitY, d / len);
        var mesh = Primitives.Cylinder(radius, len, segments);
        Add(m, mesh, Matrix4x4.CreateScale(flatten, 1f, 1f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation((a + b) * 0.5f));
    }

    /// <summary>A cone from its base centre pointing along <paramref name="dir"/>.</summary>
    public void Cone(Material m, Vector3 baseCentre, Vector3 dir, float radius, float length, int segments = 12)
    {
        var n = Vector3.Normalize(dir);
        var q = Mathx.FromToRotation(Vector3.UnitY, n);
        Add(m, Primitives.Cone(radius, length, segments), Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(baseCentre + n * (length * 0.5f)));
    }

    public void Ball(Material m, Vector3 centre, float radius, Vector3? scale = null, int slices = 14, int stacks = 10) =>
        Add(m, Primitives.Sphere(radius, slices, stacks), Place(centre, default, scale));

    /// <summary>A ring of small rods (a pin ring, a sight hood) around <paramref name="axis"/>.</summary>
    public void Ring(Material m, Vector3 centre, Vector3 axis, float radius, float thickness, int segments = 12)
    {
        var n = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var v = Vector3.Cross(n, u);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = centre + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var p1 = centre + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            var dir = Vector3.Normalize(p1 - p0);
            Rod(m, p0 - dir * thickness * 0.5f, p1 + dir * thickness * 0.5f, thickness, 6);
        }
    }

    /// <summary>
    /// Gives <paramref name="obj"/> its renderers: the mesh of the first material on the object itself, the
    /// others on children named after their material.
    /// </summary>
    public void Build(SceneObject obj, string name, int layer)
    {
        for (int i = 0; i < order.Count; i++)
        {
            var m = order[i];
            var target = i == 0 ? obj : SceneObject.Create(name + " " + m.name, obj.Transform);
            target.Layer = layer;
            var mesh = byMaterial[m].ToMesh(name + " " + m.name);
            target.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = m; });
        }
    }
}
