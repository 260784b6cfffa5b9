using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Scenes.Level;

/// <summary>
/// Gathers the boxes and meshes of one level piece in the piece's own frame, grouped by surface, then makes
/// the scene objects: one renderer per surface (so each part carries its own tag and layer) with the solid
/// shapes of that surface as its colliders.
/// </summary>
internal sealed class PieceBuilder
{
    sealed class Group
    {
        public Surface surface;
        public readonly MeshBuilder mesh = new();
        public readonly List<(Vector3 center, Vector3 size)> boxes = new();
        public readonly List<(Vector3[] vertices, int[] triangles)> meshes = new();
    }

    readonly List<Group> groups = new();

    Group For(Surface s)
    {
        foreach (var g in groups)
            if (g.surface == s) return g;
        var n = new Group { surface = s };
        groups.Add(n);
        return n;
    }

    public bool IsEmpty => groups.Count == 0;

    /// <summary>An axis-aligned box in the piece's frame; solid ones get a matching box collider.</summary>
    public PieceBuilder Box(Surface s, Vector3 center, Vector3 size, bool solid = true)
    {
        if (size.X <= 1e-4f || size.Y <= 1e-4f || size.Z <= 1e-4f) return this;
        var g = For(s);
        g.mesh.Append(Primitives.Box(size, s.uvPerMetre), Matrix4x4.CreateTranslation(center));
        if (solid) g.boxes.Add((center, size));
        return this;
    }

    /// <summary>A box between two corners.</summary>
    public PieceBuilder Span(Surface s, Vector3 min, Vector3 max, bool solid = true) =>
        Box(s, (min + max) * 0.5f, Vector3.Abs(max - min), solid);

    /// <summary>A mesh for the eye only (rungs, rims, trim), placed in the piece's frame.</summary>
    public PieceBuilder Visual(Surface s, Mesh m, Matrix4x4 place, Color32? tint = null)
    {
        For(s).mesh.Append(m, place, tint ?? Color32.White);
        return this;
    }

    /// <summary>A box collider with nothing drawn (the smooth slope over a flight of steps).</summary>
    public PieceBuilder Hidden(Surface s, Vector3 center, Vector3 size)
    {
        For(s).boxes.Add((center, size));
        return this;
    }

    /// <summary>A mesh that is drawn and collides as it is drawn (terrain, heaps).</summary>
    public PieceBuilder SolidMesh(Surface s, Mesh m, Matrix4x4 place)
    {
        For(s).mesh.Append(m, place);
        return HiddenMesh(s, m, place);
    }

    /// <summary>A mesh collider with nothing drawn.</summary>
    public PieceBuilder HiddenMesh(Surface s, Mesh m, Matrix4x4 place)
    {
        var g = For(s);
        var v = new Vector3[m.positions.Length];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(m.positions[i], place);
        g.meshes.Add((v, (int[])m.indices.Clone()));
        return this;
    }

    /// <summary>
    /// Makes the piece under <paramref name="parent"/> at a position and rotation. With one surface the piece is a
    /// single object; with several it is a holder named <paramref name="name"/> with one child per surface.
    /// </summary>
    public SceneObject Build(LevelKit kit, Transform parent, string name, Vector3 position, Quaternion rotation, bool isStatic = true, int? layer = null)
    {
        bool solid = !kit.backdrop;
        if (kit.backdrop) layer = Layers.Backdrop;
        if (groups.Count == 0) throw new InvalidOperationException($"piece '{name}' has nothing in it");
        var root = SceneObject.Create(name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        if (groups.Count == 1)
        {
            Fill(root, groups[0], isStatic, layer, solid);
            return root;
        }
        foreach (var g in groups)
        {
            var part = SceneObject.Create($"{name} {g.surface.name}", root.Transform);
            Fill(part, g, isStatic, layer, solid);
        }
        return root;
    }

    static void Fill(SceneObject o, Group g, bool isStatic, int? layer, bool solid)
    {
        o.Tag = g.surface.tag;
        o.Layer = layer ?? g.surface.layer;
        if (g.mesh.VertexCount > 0)
        {
            var mesh = g.mesh.ToMesh($"{o.Name} mesh");
            o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = g.surface.material; r.isStatic = isStatic; });
        }
        if (!solid) return;
        foreach (var (c, s) in g.boxes) LevelColliders.Box(o, c, s);
        foreach (var (v, t) in g.meshes) LevelColliders.Mesh(o, v, t);
    }
}

/// <summary>The one place the level kit makes colliders: static shapes (no rigid body) that follow their object.</summary>
public static class LevelColliders
{
    public static BoxCollider Box(SceneObject o, Vector3 center, Vector3 size, bool trigger = false) =>
        o.AddComponent<BoxCollider>(c => { c.center = center; c.size = size; c.isTrigger = trigger; });

    public static MeshCollider Mesh(SceneObject o, Vector3[] vertices, int[] triangles) =>
        o.AddComponent<MeshCollider>(c => { c.vertices = vertices; c.triangles = triangles; });
}
