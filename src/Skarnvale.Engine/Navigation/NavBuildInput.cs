using System.Numerics;

namespace Skarnvale.Engine.Navigation;

/// <summary>
/// Static level geometry in world space, gathered for one bake: oriented boxes and triangle meshes.
/// Boxes (and meshes added as convex) are solids: everything between their lowest and highest point over a cell
/// is blocked, and only their top can be floor. Other meshes are surfaces: a triangle counts as floor by how level
/// it is, whichever way it faces, so a closed hollow mesh taller than an agent could be walked inside; add such
/// pieces as boxes or convex parts.
/// </summary>
public sealed class NavBuildInput
{
    internal readonly List<Vector3> vertices = new();
    internal readonly List<int> indices = new();
    // Triangle ranges [start, end) (in triangles) that form one convex solid each.
    internal readonly List<(int start, int end)> solids = new();

    public int TriangleCount => indices.Count / 3;
    public int VertexCount => vertices.Count;

    // Corners of the unit box, in (x, y, z) sign order, and its twelve triangles.
    static readonly Vector3[] boxCorners =
    {
        new(-1, -1, -1), new(1, -1, -1), new(1, -1, 1), new(-1, -1, 1),
        new(-1, 1, -1), new(1, 1, -1), new(1, 1, 1), new(-1, 1, 1),
    };
    static readonly int[] boxTriangles =
    {
        0, 2, 1, 0, 3, 2,   // bottom
        4, 5, 6, 4, 6, 7,   // top
        0, 1, 5, 0, 5, 4,   // -z
        2, 3, 7, 2, 7, 6,   // +z
        1, 2, 6, 1, 6, 5,   // +x
        3, 0, 4, 3, 4, 7,   // -x
    };

    /// <summary>An oriented box: world centre, half size along its own axes, rotation.</summary>
    public void AddBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        int b = vertices.Count;
        foreach (var c in boxCorners)
            vertices.Add(center + Vector3.Transform(c * halfExtents, rotation));
        AddBoxTriangles(b);
    }

    void AddBoxTriangles(int b)
    {
        int t = TriangleCount;
        foreach (var i in boxTriangles) indices.Add(b + i);
        solids.Add((t, TriangleCount));
    }

    /// <summary>An axis-aligned box.</summary>
    public void AddBox(Vector3 center, Vector3 halfExtents) => AddBox(center, halfExtents, Quaternion.Identity);

    /// <summary>A box given in an object's local space (centre and half size there), placed by <paramref name="localToWorld"/>
    /// (row-vector convention, as <c>Transform.LocalToWorldMatrix</c>); scale and shear are honoured.</summary>
    public void AddBox(Matrix4x4 localToWorld, Vector3 localCenter, Vector3 halfExtents)
    {
        int b = vertices.Count;
        foreach (var c in boxCorners)
            vertices.Add(Vector3.Transform(localCenter + c * halfExtents, localToWorld));
        AddBoxTriangles(b);
    }

    /// <summary>A triangle mesh already in world space.</summary>
    public void AddTriangles(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> meshIndices) =>
        AddTriangles(meshVertices, meshIndices, Matrix4x4.Identity);

    /// <summary>A triangle mesh in local space placed by <paramref name="localToWorld"/>; <paramref name="convex"/> marks a
    /// closed convex mesh to be treated as a solid, like a box.</summary>
    public void AddTriangles(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> meshIndices, Matrix4x4 localToWorld, bool convex = false)
    {
        int t = TriangleCount;
        if (meshIndices.Length % 3 != 0)
            throw new ArgumentException("triangle indices come in threes", nameof(meshIndices));
        int b = vertices.Count;
        bool identity = localToWorld.IsIdentity;
        foreach (var v in meshVertices) vertices.Add(identity ? v : Vector3.Transform(v, localToWorld));
        foreach (var i in meshIndices)
        {
            if ((uint)i >= (uint)meshVertices.Length)
                throw new ArgumentOutOfRangeException(nameof(meshIndices), $"index {i} is past the {meshVertices.Length} vertices");
            indices.Add(b + i);
        }
        if (convex) solids.Add((t, TriangleCount));
    }

    public void Clear() { vertices.Clear(); indices.Clear(); solids.Clear(); }
}
