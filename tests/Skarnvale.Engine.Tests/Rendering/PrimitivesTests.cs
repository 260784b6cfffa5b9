/*
 * Checks the geometry of generated meshes and the rules of the mesh types that hold it. The shape
 * tests work from cross products: a triangle's winding gives a face direction, which must agree
 * with its normals or point away from the centre. Heightmaps are checked for size, slope and
 * vertex count. MeshTests covers refused arrays, in-place edits and appending through a mirroring
 * matrix.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Tests.Rendering;

public class PrimitivesTests
{
    static float[,] Hills()
    {
        // Nine rows by thirteen columns, unequal so that swapping the two would show. The sine and
        // cosine product keeps heights within 0 to 1.
        var h = new float[9, 13];
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 13; c++)
                h[r, c] = 0.5f + 0.5f * MathF.Sin(r * 0.7f) * MathF.Cos(c * 0.5f);
        return h;
    }

    /// <summary>
    /// Each row pairs a factory with the full extents expected of its bounds. The capsule's height
    /// of 2 includes its round caps.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Vector3> Shapes => new()
    {
        { "box", () => Primitives.Box(new Vector3(2, 3, 4)), new Vector3(2, 3, 4) },
        { "box with metre uvs", () => Primitives.Box(new Vector3(6, 3, 0.3f), 0.5f), new Vector3(6, 3, 0.3f) },
        { "sphere", () => Primitives.Sphere(1.5f, 16, 10), new Vector3(3, 3, 3) },
        { "cylinder", () => Primitives.Cylinder(0.5f, 2f, 12), new Vector3(1, 2, 1) },
        { "cone", () => Primitives.Cone(1f, 3f, 12), new Vector3(2, 3, 2) },
        { "capsule", () => Primitives.Capsule(0.5f, 2f, 16), new Vector3(1, 2, 1) },
        { "plane", () => Primitives.Plane(10, 6, 4), new Vector3(10, 0, 6) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_out_along_its_normals_and_the_bounds_fit(string name, Func<Mesh> make, Vector3 size)
    {
        var m = make();
        Assert.True(m.TriangleCount > 0, name);
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            int a = m.indices[t], b = m.indices[t + 1], c = m.indices[t + 2];
            var face = Vector3.Cross(m.positions[b] - m.positions[a], m.positions[c] - m.positions[a]);
            var n = m.normals[a] + m.normals[b] + m.normals[c];
            // The strict comparison also rejects triangles without area, whose cross product is
            // zero, such as collapsed ones at a sphere's pole.
            Assert.True(Vector3.Dot(face, n) > 0, $"{name}: triangle {t / 3} winds inwards");
        }
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 3);
        // Closed shapes: normals point away from the centre.
        if (name != "plane")
            for (int i = 0; i < m.positions.Length; i++)
                Assert.True(Vector3.Dot(m.normals[i], m.positions[i]) > -1e-4f, $"{name}: normal {i} points inwards");
        AssertClose(size, m.bounds.Size, 0.02f);
        AssertClose(Vector3.Zero, m.bounds.Center, 0.02f);
    }

    [Fact]
    public void A_heightmap_spans_its_size_and_leans_its_normals_away_from_the_slope()
    {
        // Columns run along X and rows along Z, and a height of 1 becomes 4 units. The rise of 4
        // over 20 is a slope of 0.2, so a normal is about (-0.196, 0.981, 0), inside both limits
        // below.
        var h = new float[2, 3] { { 0, 0.5f, 1 }, { 0, 0.5f, 1 } };
        var m = Primitives.Heightmap(h, new Vector3(20, 4, 10));
        AssertClose(new Vector3(20, 4, 10), m.bounds.Size, 1e-4f);
        // Ground rising towards +X: normals tip towards -X and stay up.
        foreach (var n in m.normals) { Assert.True(n.X < -0.1f); Assert.True(n.Y > 0.9f); }

        var hills = Primitives.Heightmap(Hills(), new Vector3(40, 5, 30));
        // One vertex per height sample, 117 in all, shared between neighbouring triangles.
        Assert.Equal(9 * 13, hills.VertexCount);
        for (int t = 0; t < hills.indices.Length; t += 3)
        {
            var p = hills.positions;
            var face = Vector3.Cross(p[hills.indices[t + 1]] - p[hills.indices[t]], p[hills.indices[t + 2]] - p[hills.indices[t]]);
            Assert.True(face.Y > 0, "terrain triangles face up");
        }
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(16, 1)]
    public void Degenerate_sizes_are_refused(int slices, int stacks)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Primitives.Sphere(1, slices, stacks));
    }

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

public class MeshTests
{
    [Fact]
    public void Broken_arrays_are_refused_with_the_mesh_name()
    {
        // Each case breaks one rule: one normal for three positions, index 3 where 2 is the last,
        // and two indices where triangles need a multiple of three. Empty normals are accepted, so
        // the later cases fail on their indices alone.
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var ex = Assert.Throws<ArgumentException>(() => new Mesh("tri", p, [Vector3.UnitZ], [], [0, 1, 2]));
        Assert.Contains("tri", ex.Message);
        Assert.Throws<ArgumentException>(() => new Mesh("tri", p, [], [], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("tri", p, [], [], [0, 1]));
    }

    [Fact]
    public void Editing_in_place_and_marking_changed_refreshes_bounds_and_version()
    {
        var m = Primitives.Box(Vector3.One);
        int v = m.Version;
        for (int i = 0; i < m.positions.Length; i++) m.positions[i] *= 4;
        // The corners have moved from 0.5 to 2 from the centre, so the recomputed size is 4. One
        // call raises the version by exactly one, however many positions changed.
        m.MarkChanged();
        Assert.Equal(v + 1, m.Version);
        Assert.Equal(new Vector3(4), m.bounds.Size);
    }

    [Fact]
    public void Appending_through_a_mirror_keeps_faces_outward_and_tints_colours()
    {
        var b = new MeshBuilder();
        // The scale applies first and the translation second, which puts the box's centre at (5,
        // 0, 0). A negative scale on one axis reverses winding, so Append has to reverse the index
        // order to keep faces outward.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        b.Append(Primitives.Box(Vector3.One), mirror, new Color32(255, 128, 0));
        var m = b.ToMesh("mirrored");
        var centre = new Vector3(5, 0, 0);
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var p = m.positions;
            var face = Vector3.Cross(p[m.indices[t + 1]] - p[m.indices[t]], p[m.indices[t + 2]] - p[m.indices[t]]);
            Assert.True(Vector3.Dot(face, p[m.indices[t]] - centre) > 0, "a mirrored box turned inside out");
        }
        Assert.All(m.colors, c => Assert.Equal(new Color32(255, 128, 0), c));
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
    }
}
