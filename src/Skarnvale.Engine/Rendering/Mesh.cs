using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>
/// Triangle mesh in its own local space. Front faces have cross(b - a, c - a) pointing out of the
/// surface. A backend uploads a mesh once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] positions = [];
    public Vector3[] normals = [];
    public Vector2[] uvs = [];
    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color32[] colors = [];
    /// <summary>Three indices per triangle.</summary>
    public int[] indices = [];
    public Bounds bounds;
    /// <summary>
    /// A coarser stand-in of the same shape (fewer triangles, same material), or null. A backend draws it where
    /// this mesh covers few pixels (<see cref="DetailLevel"/>) and in the sun's shadow picture.
    /// </summary>
    public Mesh lowDetail;

    /// <summary>Bumped by <see cref="MarkChanged"/>; backends re-upload when it moves.</summary>
    public int Version { get; private set; }

    public int VertexCount => positions.Length;
    public int TriangleCount => indices.Length / 3;

    public Mesh() { }

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color32[] colors = null)
    {
        this.name = name;
        this.positions = positions;
        this.normals = normals;
        this.uvs = uvs;
        this.indices = indices;
        this.colors = colors ?? [];
        Validate();
        RecalculateBounds();
    }

    /// <summary>Call after editing the arrays in place: refreshes bounds and asks backends to re-upload.</summary>
    public void MarkChanged()
    {
        Validate();
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (positions.Length == 0) { bounds = default; return; }
        var lo = positions[0];
        var hi = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            lo = Vector3.Min(lo, positions[i]);
            hi = Vector3.Max(hi, positions[i]);
        }
        bounds = RenderMath.BoundsFromMinMax(lo, hi);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    void Validate()
    {
        int count = positions.Length;
        if (normals.Length != 0 && normals.Length != count) throw new ArgumentException($"mesh '{name}': {normals.Length} normals for {count} positions");
        if (uvs.Length != 0 && uvs.Length != count) throw new ArgumentException($"mesh '{name}': {uvs.Length} uvs for {count} positions");
        if (colors.Length != 0 && colors.Length != count) throw new ArgumentException($"mesh '{name}': {colors.Length} colors for {count} positions");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)count) throw new ArgumentException($"mesh '{name}': index {i} out of range 0..{count - 1}");
    }
}
