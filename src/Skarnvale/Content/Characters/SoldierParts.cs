using System.Collections.Concurrent;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content.Characters;

/// <summary>Where a kind of surface sits on a soldier's texture sheet: a rectangle in fractions of the sheet, measured from its top-left corner.</summary>
internal readonly record struct Swatch(float u0, float v0, float du, float dv);

/// <summary>
/// Collects rounded primitives for one limb into a single mesh over one texture sheet: each piece's texture
/// coordinates are squeezed into its swatch of the sheet (camouflage, webbing, skin...), and vertex tints shade
/// pieces that share a swatch. Positions in the limb's space, metres; angles in degrees.
/// </summary>
internal sealed class SoldierParts
{
    readonly MeshBuilder builder = new();
    // The distant stand-in's rounds: about a third of the triangles, the same sizes and swatches.
    readonly bool coarse;

    /// <param name="coarse">Builds the low-detail version of the limb (what a far soldier and the sun's shadows draw).</param>
    public SoldierParts(bool coarse = false) => this.coarse = coarse;

    void Append(Swatch m, Mesh mesh, Matrix4x4 place, Color32 tint)
    {
        var uvs = new Vector2[mesh.uvs.Length];
        for (int i = 0; i < uvs.Length; i++)
            // Texture v runs up from the bottom row; swatches are measured down from the top.
            uvs[i] = new Vector2(m.u0 + Math.Clamp(mesh.uvs[i].X, 0f, 1f) * m.du, 1f - (m.v0 + (1f - Math.Clamp(mesh.uvs[i].Y, 0f, 1f)) * m.dv));
        builder.Append(new Mesh(mesh.name, mesh.positions, mesh.normals, uvs, mesh.indices), place, tint);
    }

    static Matrix4x4 Place(Vector3 centre, Vector3 euler, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(euler)) * Matrix4x4.CreateTranslation(centre);

    /// <summary>A box with rounded edges and corners; <paramref name="round"/> 0 is a sharp box, 1 an ellipsoid.</summary>
    public SoldierParts Block(Swatch m, Vector3 centre, Vector3 size, Vector3 euler = default, float round = 0.35f, Color32? tint = null)
    {
        Append(m, RoundedCube(round, coarse), Place(centre, euler, size), tint ?? Color32.White);
        return this;
    }

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/> (its caps reach half a radius past each end), its section <paramref name="rx"/> × <paramref name="rz"/>.</summary>
    public SoldierParts Limb(Swatch m, Vector3 a, Vector3 b, float rx, float rz, Color32? tint = null)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return this;
        float r = (rx + rz) * 0.5f;
        // Heights in diameters, in steps of a twentieth, so few capsule meshes serve every limb.
        float h = MathF.Max(1.05f, MathF.Round((len + r) / (2f * r) * 20f) / 20f);
        var mesh = coarse ? Cached($"coarse capsule {h:0.00}", () => Primitives.Capsule(0.5f, h, 8))
            : Cached($"capsule {h:0.00}", () => Primitives.Capsule(0.5f, h, 14));
        var q = Mathx.FromToRotation(Vector3.UnitY, d / len);
        var place = Matrix4x4.CreateScale(rx * 2f, r * 2f, rz * 2f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        Append(m, mesh, place, tint ?? Color32.White);
        return this;
    }

    public SoldierParts Ball(Swatch m, Vector3 centre, Vector3 size, Vector3 euler = default, Color32? tint = null) =>
        Block(m, centre, size, euler, 1f, tint);

    /// <summary>An upright cylinder (a cap's crown, a collar), optionally tapering to <paramref name="topScale"/>.</summary>
    public SoldierParts Drum(Swatch m, Vector3 centre, float radius, float height, Vector3 euler = default, Vector3? scale = null, Color32? tint = null)
    {
        var mesh = coarse ? Cached("coarse drum", () => Primitives.Cylinder(0.5f, 1f, 8)) : Cached("drum", () => Primitives.Cylinder(0.5f, 1f, 16));
        var s = scale ?? Vector3.One;
        Append(m, mesh, Place(centre, euler, new Vector3(radius * 2f * s.X, height * s.Y, radius * 2f * s.Z)), tint ?? Color32.White);
        return this;
    }

    /// <summary>The upper half of an ellipsoid (a helmet shell), open side down.</summary>
    public SoldierParts Dome(Swatch m, Vector3 centre, Vector3 size, Vector3 euler = default, Color32? tint = null)
    {
        Append(m, coarse ? Cached("coarse dome", () => DomeMesh(4, 10)) : Cached("dome", () => DomeMesh(8, 18)), Place(centre, euler, size), tint ?? Color32.White);
        return this;
    }

    public Mesh ToMesh(string name) => builder.ToMesh(name);

    // ---------------------------------------------------------------- shared unit meshes

    static readonly ConcurrentDictionary<string, Mesh> unit = new();

    static Mesh Cached(string key, Func<Mesh> make) => unit.GetOrAdd(key, _ => make());

    /// <summary>
    /// A unit cube (−0.5..0.5) with its edges rounded off: a sphere pushed out towards the cube's corners.
    /// </summary>
    static Mesh RoundedCube(float round, bool coarse)
    {
        round = Math.Clamp(round, 0.02f, 1f);
        return Cached($"rcube {round:0.00}{(coarse ? " coarse" : "")}", () =>
        {
            var sphere = coarse ? Primitives.Sphere(0.5f, 10, 8) : Primitives.Sphere(0.5f, 16, 12);
            // Superellipsoid: exponent near 0 is boxy, 1 is a sphere.
            float e = round;
            var pos = new Vector3[sphere.positions.Length];
            var nor = new Vector3[pos.Length];
            for (int i = 0; i < pos.Length; i++)
            {
                var d = Vector3.Normalize(sphere.positions[i]);
                var p = new Vector3(Pow(d.X, e), Pow(d.Y, e), Pow(d.Z, e)) * 0.5f;
                pos[i] = p;
                nor[i] = Vector3.Normalize(new Vector3(Pow(d.X, 2f - e), Pow(d.Y, 2f - e), Pow(d.Z, 2f - e)) + d * 1e-3f);
            }
            return new Mesh("RoundedCube", pos, nor, sphere.uvs, sphere.indices);
        });
    }

    static float Pow(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);

    static Mesh DomeMesh(int rings, int seg)
    {
        var b = new MeshBuilder();
        b.AddGrid(rings, seg, (r, c) =>
        {
            float phi = MathF.PI * 0.5f * (1f - (float)r / rings);   // from the rim (r = 0) to the top
            float theta = MathF.Tau * c / seg;
            var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
            return (n * 0.5f, n, new Vector2((float)c / seg, (float)r / rings));
        }, Color32.White);
        return b.ToMesh("Dome");
    }
}
