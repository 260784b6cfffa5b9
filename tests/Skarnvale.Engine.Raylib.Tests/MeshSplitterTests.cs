/*
 * Checks that MeshSplitter.Split cuts a mesh into parts within a vertex limit without losing or
 * reordering triangles. A flat heightmap grid is split, then the triangles of the parts are mapped
 * back to source positions and compared, in order, with the triangles of the whole mesh.
 */
using System.Numerics;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Raylib.Tests;

public class MeshSplitterTests
{
    [Theory]
    [InlineData(300, 300, 65535)] // a big terrain: 90,601 vertices
    [InlineData(4, 4, 65535)]     // fits in one part
    [InlineData(10, 10, 7)]       // tiny limit: many parts
    public void Parts_fit_the_index_limit_and_keep_every_triangle(int rows, int cols, int limit)
    {
        var h = new float[rows + 1, cols + 1];
        var mesh = Primitives.Heightmap(h, new Vector3(100, 1, 100));
        var parts = MeshSplitter.Split(mesh, limit).ToList();

        var expected = new List<(Vector3, Vector3, Vector3)>();
        for (int t = 0; t < mesh.indices.Length; t += 3)
            expected.Add((mesh.positions[mesh.indices[t]], mesh.positions[mesh.indices[t + 1]], mesh.positions[mesh.indices[t + 2]]));
        var actual = new List<(Vector3, Vector3, Vector3)>();
        foreach (var p in parts)
        {
            Assert.InRange(p.vertices.Length, 3, limit);
            // Part indices are local: p.indices picks an entry of p.vertices, which in turn holds
            // the vertex number in the source mesh.
            for (int t = 0; t < p.indices.Length; t += 3)
                actual.Add((mesh.positions[p.vertices[p.indices[t]]], mesh.positions[p.vertices[p.indices[t + 1]]], mesh.positions[p.vertices[p.indices[t + 2]]]));
        }
        Assert.Equal(expected, actual);
        if (mesh.VertexCount > limit) Assert.True(parts.Count > 1);
    }
}
