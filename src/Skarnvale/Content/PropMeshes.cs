using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content;

/// <summary>Level props built from primitives, each in metres with its base on y = 0.</summary>
public static class PropMeshes
{
    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A cube crate standing on the ground; the crate texture frames each face.</summary>
    public static Mesh Crate(float size = 1f)
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Box(new Vector3(size)), At(0, size * 0.5f, 0));
        return b.ToMesh("Crate");
    }

    /// <summary>An oil drum with two raised hoops.</summary>
    public static Mesh Barrel(float radius = 0.3f, float height = 0.9f)
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Cylinder(radius, height, 20), At(0, height * 0.5f, 0));
        var hoop = Primitives.Cylinder(radius * 1.04f, height * 0.05f, 20);
        b.Append(hoop, At(0, height * 0.28f, 0), new Color32(200, 200, 200));
        b.Append(hoop, At(0, height * 0.72f, 0), new Color32(200, 200, 200));
        return b.ToMesh("Barrel");
    }

    /// <summary>A shipping container: a long box with vertical ribs along both sides.</summary>
    public static Mesh Container(float length = 6f, float width = 2.4f, float height = 2.6f)
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Box(new Vector3(width, height, length), 0.5f), At(0, height * 0.5f, 0));
        var rib = Primitives.Box(new Vector3(0.08f, height * 0.96f, 0.12f));
        int ribs = Math.Max(2, (int)(length / 0.6f));
        for (int i = 0; i < ribs; i++)
        {
            float z = -length * 0.5f + (i + 0.5f) * length / ribs;
            b.Append(rib, At(width * 0.5f + 0.04f, height * 0.5f, z), new Color32(220, 220, 220));
            b.Append(rib, At(-width * 0.5f - 0.04f, height * 0.5f, z), new Color32(220, 220, 220));
        }
        return b.ToMesh("Container");
    }

    /// <summary>A conifer: a trunk and three stacked cones, coloured by vertex (use a white material).</summary>
    public static Mesh PineTree(float height = 6f, int seed = 1)
    {
        var b = new MeshBuilder();
        var bark = new Color32(92, 64, 42);
        b.Append(Primitives.Cylinder(height * 0.035f, height * 0.35f, 8), At(0, height * 0.175f, 0), bark);
        float tint = Noise.Random01(seed, 0, 77);
        var leaf = new Color32((byte)(38 + 20 * tint), (byte)(78 + 25 * tint), (byte)(40 + 10 * tint));
        for (int i = 0; i < 3; i++)
        {
            float r = height * (0.26f - i * 0.06f), h = height * (0.42f - i * 0.07f);
            b.Append(Primitives.Cone(r, h, 10), At(0, height * (0.38f + i * 0.18f) + h * 0.5f, 0), leaf);
        }
        return b.ToMesh("PineTree");
    }

    /// <summary>A lumpy boulder: a sphere pushed in and out by seeded noise.</summary>
    public static Mesh Rock(float radius = 1f, int seed = 1)
    {
        var m = Primitives.Sphere(radius, 14, 9);
        var p = m.positions;
        for (int i = 0; i < p.Length; i++)
        {
            var d = Vector3.Normalize(p[i]);
            float n = Noise.Fbm(d.X * 0.5f + 0.5f, d.Z * 0.5f + 0.5f + d.Y * 0.25f, 3, 3, seed);
            p[i] = d * radius * (0.75f + 0.5f * n);
            p[i].Y = MathF.Max(p[i].Y * 0.7f, -radius * 0.2f);
        }
        m.RecalculateNormals();
        m.MarkChanged();
        m.name = "Rock";
        return m;
    }

    /// <summary>A wall piece between two points on the ground, uv in metres so bricks keep their size.</summary>
    public static (Mesh mesh, Matrix4x4 place) Wall(Vector3 from, Vector3 to, float height = 3f, float thickness = 0.3f, float uvPerMetre = 0.5f)
    {
        var d = to - from;
        d.Y = 0;
        float length = d.Length();
        var mesh = Primitives.Box(new Vector3(thickness, height, length), uvPerMetre);
        float yaw = MathF.Atan2(d.X, d.Z);
        var mid = (from + to) * 0.5f;
        return (mesh, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(mid.X, from.Y + height * 0.5f, mid.Z));
    }

    /// <summary>
    /// A rifle held in view: stock, receiver, magazine, barrel and scope, muzzle towards +Z,
    /// grip at the origin. Vertex colours shade the parts; use a white or metal material.
    /// </summary>
    public static Mesh Rifle()
    {
        var b = new MeshBuilder();
        var dark = new Color32(120, 124, 130);
        var black = new Color32(78, 80, 84);
        var wood = new Color32(150, 104, 64);
        Matrix4x4 Box(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
        b.Append(Primitives.Box(new Vector3(0.06f, 0.09f, 0.42f)), Box(0, 0.03f, 0.05f), dark);          // receiver
        b.Append(Primitives.Box(new Vector3(0.05f, 0.11f, 0.26f)), Box(0, 0.0f, -0.27f), wood);          // stock
        b.Append(Primitives.Box(new Vector3(0.04f, 0.12f, 0.06f)), Box(0, -0.07f, 0.08f), black);        // magazine
        b.Append(Primitives.Box(new Vector3(0.035f, 0.09f, 0.045f)), Box(0, -0.06f, -0.06f), black);     // grip
        var barrel = Primitives.Cylinder(0.012f, 0.5f, 10);
        b.Append(barrel, Matrix4x4.CreateRotationX(MathF.PI / 2) * Box(0, 0.045f, 0.5f), black);         // barrel along +Z
        var scope = Primitives.Cylinder(0.022f, 0.22f, 12);
        b.Append(scope, Matrix4x4.CreateRotationX(MathF.PI / 2) * Box(0, 0.11f, 0.06f), black);          // scope tube
        b.Append(Primitives.Box(new Vector3(0.02f, 0.04f, 0.02f)), Box(0, 0.085f, 0.0f), black);        // scope mount
        return b.ToMesh("Rifle");
    }
}
