using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>
/// Procedural meshes centred on the origin (Y up). Sizes are in metres; where a
/// <c>uvPerMetre</c> is given, texture coordinates follow the surface size so one material
/// tiles evenly across pieces of any size.
/// </summary>
public static class Primitives
{
    /// <summary>A box with flat faces; uv 0..1 per face, or face size × <paramref name="uvPerMetre"/> when above 0.</summary>
    public static Mesh Box(Vector3 size, float uvPerMetre = 0f) => Box(size, uvPerMetre, Color32.White);

    public static Mesh Box(Vector3 size, float uvPerMetre, Color32 color)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        AddBoxFace(b, -Vector3.UnitZ, Vector3.UnitY, h, uvPerMetre, color);
        AddBoxFace(b, Vector3.UnitZ, Vector3.UnitY, h, uvPerMetre, color);
        AddBoxFace(b, Vector3.UnitX, Vector3.UnitY, h, uvPerMetre, color);
        AddBoxFace(b, -Vector3.UnitX, Vector3.UnitY, h, uvPerMetre, color);
        AddBoxFace(b, Vector3.UnitY, Vector3.UnitZ, h, uvPerMetre, color);
        AddBoxFace(b, -Vector3.UnitY, Vector3.UnitZ, h, uvPerMetre, color);
        return b.ToMesh("Box");
    }

    static void AddBoxFace(MeshBuilder b, Vector3 n, Vector3 up, Vector3 half, float uvPerMetre, Color32 color)
    {
        // Seen from outside (looking along -n) with 'up' up, right is cross(up, -n) in our axes.
        var right = Vector3.Cross(up, -n);
        float hr = MathF.Abs(Vector3.Dot(half, right)), hu = MathF.Abs(Vector3.Dot(half, up)), hn = MathF.Abs(Vector3.Dot(half, n));
        var c = n * hn;
        var r = right * hr;
        var u = up * hu;
        var scale = uvPerMetre > 0 ? new Vector2(2 * hr * uvPerMetre, 2 * hu * uvPerMetre) : Vector2.One;
        b.AddQuad(c - r - u, c - r + u, c + r + u, c + r - u, n, scale, color);
    }

    /// <summary>A UV sphere: <paramref name="slices"/> around, <paramref name="stacks"/> pole to pole.</summary>
    public static Mesh Sphere(float radius, int slices = 24, int stacks = 16)
    {
        if (slices < 3 || stacks < 2) throw new ArgumentOutOfRangeException(nameof(slices), "a sphere needs at least 3 slices and 2 stacks");
        var b = new MeshBuilder();
        b.AddGrid(stacks, slices, (r, c) =>
        {
            float v = (float)r / stacks, u = (float)c / slices;
            var n = SpherePoint(v, u);
            return (n * radius, n, new Vector2(u, v));
        }, Color32.White);
        return b.ToMesh("Sphere");
    }

    /// <summary>Unit direction at height fraction v (0 = bottom pole) and angle fraction u.</summary>
    static Vector3 SpherePoint(float v, float u)
    {
        float phi = MathF.PI * v, theta = MathF.Tau * u;
        float ring = MathF.Sin(phi);
        return new Vector3(ring * MathF.Sin(theta), -MathF.Cos(phi), ring * MathF.Cos(theta));
    }

    /// <summary>An upright cylinder of total <paramref name="height"/>, capped at both ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) => Frustum("Cylinder", radius, radius, height, segments);

    /// <summary>An upright cone: base of <paramref name="radius"/> at the bottom, point at the top.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24) => Frustum("Cone", radius, 0f, height, segments);

    static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "at least 3 segments");
        var b = new MeshBuilder();
        float hh = height * 0.5f;
        // Side normals lean by the slope so a cone shades smoothly.
        float slope = (bottomRadius - topRadius) / height;
        b.AddGrid(1, segments, (r, c) =>
        {
            float u = (float)c / segments, theta = MathF.Tau * u;
            var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            float radius = r == 0 ? bottomRadius : topRadius;
            var p = dir * radius + new Vector3(0, r == 0 ? -hh : hh, 0);
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            return (p, n, new Vector2(u, r));
        }, Color32.White);
        AddDisc(b, -hh, bottomRadius, -Vector3.UnitY, segments);
        if (topRadius > 0) AddDisc(b, hh, topRadius, Vector3.UnitY, segments);
        return b.ToMesh(name);
    }

    static void AddDisc(MeshBuilder b, float y, float radius, Vector3 n, int segments)
    {
        int centre = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float theta = MathF.Tau * i / segments;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            b.AddVertex(new Vector3(s * radius, y, c * radius), n, new Vector2(0.5f + 0.5f * s, 0.5f + 0.5f * c));
        }
        for (int i = 0; i < segments; i++)
            b.AddTriangleFacing(centre, first + i, first + i + 1, n);
    }

    /// <summary>An upright capsule of total <paramref name="height"/> (hemispheres included).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 20)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "at least 3 segments");
        float body = MathF.Max(0f, height - 2 * radius) * 0.5f;
        int half = Math.Max(2, segments / 4);
        int rows = half * 2 + 1; // bottom cap rows, the straight band, top cap rows
        var b = new MeshBuilder();
        b.AddGrid(rows, segments, (r, c) =>
        {
            float u = (float)c / segments;
            // Rows 0..half walk the bottom cap up to the equator; rows half+1.. walk the top cap.
            float v; float yOffset;
            if (r <= half) { v = 0.5f * r / half; yOffset = -body; }
            else { v = 0.5f + 0.5f * (r - half - 1) / half; yOffset = body; }
            var n = SpherePoint(v, u);
            var p = n * radius + new Vector3(0, yOffset, 0);
            return (p, n, new Vector2(u, (p.Y + height * 0.5f) / MathF.Max(height, 1e-6f)));
        }, Color32.White);
        return b.ToMesh("Capsule");
    }

    /// <summary>A flat ground plane facing up, <paramref name="subdivisions"/> quads a side.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, float uvPerMetre = 0f)
    {
        if (subdivisions < 1) throw new ArgumentOutOfRangeException(nameof(subdivisions), "at least 1 subdivision");
        var b = new MeshBuilder();
        var uvScale = uvPerMetre > 0 ? new Vector2(width * uvPerMetre, depth * uvPerMetre) : Vector2.One;
        b.AddGrid(subdivisions, subdivisions, (r, c) =>
        {
            float fx = (float)c / subdivisions, fz = (float)r / subdivisions;
            return (new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx * uvScale.X, fz * uvScale.Y));
        }, Color32.White);
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// Terrain from a height grid: heights[z, x] in 0..1 scaled by size.Y, spread over size.X by size.Z
    /// and centred on the origin; normals from the slopes.
    /// </summary>
    public static Mesh Heightmap(float[,] heights, Vector3 size, float uvPerMetre = 0f)
    {
        int rows = heights.GetLength(0) - 1, cols = heights.GetLength(1) - 1;
        if (rows < 1 || cols < 1) throw new ArgumentException("a heightmap needs at least 2 × 2 samples", nameof(heights));
        float dx = size.X / cols, dz = size.Z / rows;
        var uvScale = uvPerMetre > 0 ? new Vector2(size.X * uvPerMetre, size.Z * uvPerMetre) : Vector2.One;
        float H(int r, int c) => heights[Math.Clamp(r, 0, rows), Math.Clamp(c, 0, cols)] * size.Y;
        var b = new MeshBuilder();
        b.AddGrid(rows, cols, (r, c) =>
        {
            var p = new Vector3(c * dx - size.X * 0.5f, H(r, c), r * dz - size.Z * 0.5f);
            float sx = (H(r, c + 1) - H(r, c - 1)) / ((Math.Min(c + 1, cols) - Math.Max(c - 1, 0)) * dx);
            float sz = (H(r + 1, c) - H(r - 1, c)) / ((Math.Min(r + 1, rows) - Math.Max(r - 1, 0)) * dz);
            var n = Vector3.Normalize(new Vector3(-sx, 1, -sz));
            return (p, n, new Vector2((float)c / cols * uvScale.X, (float)r / rows * uvScale.Y));
        }, Color32.White);
        return b.ToMesh("Heightmap");
    }
}
