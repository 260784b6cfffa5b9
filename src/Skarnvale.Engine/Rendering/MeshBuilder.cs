using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>Collects vertices and triangles, then produces a <see cref="Mesh"/>. Used by primitives, content and batching.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color32> colors = new();
    readonly List<int> indices = new();
    bool anyColor;

    public int VertexCount => positions.Count;
    public int IndexCount => indices.Count;

    public void Clear()
    {
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        anyColor = false;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color32.White);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        if (color != Color32.White) anyColor = true;
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>
    /// Adds triangle a-b-c facing <paramref name="outward"/>: the winding is flipped if needed,
    /// and a triangle with no area is dropped.
    /// </summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, outward) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    /// <summary>
    /// A flat quad seen from outside: bottom-left, top-left, top-right, bottom-right corners,
    /// uv (0,0) to (1,1) scaled by <paramref name="uvScale"/>.
    /// </summary>
    public void AddQuad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 normal, Vector2 uvScale, Color32 color)
    {
        int a = AddVertex(bl, normal, new Vector2(0, 0), color);
        int b = AddVertex(tl, normal, new Vector2(0, uvScale.Y), color);
        int c = AddVertex(tr, normal, new Vector2(uvScale.X, uvScale.Y), color);
        int d = AddVertex(br, normal, new Vector2(uvScale.X, 0), color);
        AddTriangleFacing(a, b, c, normal);
        AddTriangleFacing(a, c, d, normal);
    }

    /// <summary>
    /// A grid of (rows + 1) × (cols + 1) vertices from <paramref name="vertex"/>(row, col), stitched
    /// into quads that face along the vertex normals.
    /// </summary>
    public void AddGrid(int rows, int cols, Func<int, int, (Vector3 position, Vector3 normal, Vector2 uv)> vertex, Color32 color)
    {
        int start = positions.Count;
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
            {
                var (p, n, uv) = vertex(r, c);
                AddVertex(p, n, uv, color);
            }
        int stride = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int a = start + r * stride + c, b = a + stride, cc = b + 1, d = a + 1;
                var outward = normals[a] + normals[b] + normals[cc] + normals[d];
                AddTriangleFacing(a, b, cc, outward);
                AddTriangleFacing(a, cc, d, outward);
            }
    }

    /// <summary>Appends a mesh placed by a row-vector transform, its colours multiplied by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color32 tint)
    {
        int start = positions.Count;
        bool flip = transform.GetDeterminant() < 0;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool white = tint == Color32.White;
        for (int i = 0; i < mesh.positions.Length; i++)
        {
            positions.Add(Vector3.Transform(mesh.positions[i], transform));
            var n = mesh.normals.Length > 0 ? Vector3.TransformNormal(mesh.normals[i], normalMatrix) : Vector3.UnitY;
            normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(mesh.uvs.Length > 0 ? mesh.uvs[i] : Vector2.Zero);
            var c = mesh.colors.Length > 0 ? mesh.colors[i] : Color32.White;
            if (!white) c = Multiply(c, tint);
            colors.Add(c);
        }
        if (!white || mesh.colors.Length > 0) anyColor = true;
        var idx = mesh.indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            // A mirroring transform turns the surface inside out; swap to keep it facing out.
            if (flip) AddTriangle(start + idx[t], start + idx[t + 2], start + idx[t + 1]);
            else AddTriangle(start + idx[t], start + idx[t + 1], start + idx[t + 2]);
        }
    }

    public void Append(Mesh mesh, Matrix4x4 transform) => Append(mesh, transform, Color32.White);

    public Mesh ToMesh(string name) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), anyColor ? colors.ToArray() : null);

    static Color32 Multiply(Color32 x, Color32 y) =>
        new((byte)(x.r * y.r / 255), (byte)(x.g * y.g / 255), (byte)(x.b * y.b / 255), (byte)(x.a * y.a / 255));
}
