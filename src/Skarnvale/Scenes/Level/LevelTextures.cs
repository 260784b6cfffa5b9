using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Scenes.Level;

/// <summary>Textures the level needs beyond the shared surface set, made in code.</summary>
public static class LevelTextures
{
    static readonly MadeOnce<string, Texture> made = new();

    static Texture Cached(string name, Func<Texture> make) => made.Get(name, _ => make());

    static Texture Paint(string name, int size, Func<float, float, Color> f)
    {
        var t = new Texture(size, size, name);
        // Each row is its own pixels and f reads nothing shared, so rows are painted side by side.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, f((x + 0.5f) / size, (y + 0.5f) / size).ToColor32());
        });
        return t;
    }

    static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Loose grey stones of mixed size on a dusty bed.</summary>
    public static Texture Gravel() => Cached("Gravel", () => Paint("Gravel", 256, (u, v) =>
    {
        float big = Noise.Cellular(u, v, 18, 41);
        float small = Noise.Cellular(u, v, 40, 42);
        float tone = Noise.Random01((int)(u * 18), (int)(v * 18), 43);
        float n = Noise.Fbm(u, v, 8, 3, 44);
        var bed = new Color(0.36f, 0.33f, 0.29f);
        var stone = Color.Lerp(new Color(0.52f, 0.51f, 0.49f), new Color(0.70f, 0.67f, 0.62f), tone);
        Color c = bed * (0.8f + 0.3f * n);
        if (small < 0.55f) c = Color.Lerp(stone, bed, 0.35f) * (1.05f - small * 0.4f);
        if (big < 0.5f) c = stone * (1.1f - big * 0.5f) * (0.9f + 0.2f * n);
        return c.WithAlpha(1f);
    }));

    /// <summary>Steel floor grating: bright bars over dark gaps.</summary>
    public static Texture Grating() => Cached("Grating", () => Paint("Grating", 128, (u, v) =>
    {
        float bx = Frac(u * 8), by = Frac(v * 2);
        bool bar = bx < 0.28f || by < 0.08f;
        float n = Noise.Fbm(u, v, 4, 3, 51);
        var steel = new Color(0.55f, 0.57f, 0.58f) * (0.85f + 0.25f * n);
        return bar ? steel.WithAlpha(1f) : (steel * 0.28f).WithAlpha(1f);
    }));

    /// <summary>Diagonal yellow and black warning stripes, a little worn.</summary>
    public static Texture HazardStripes() => Cached("Hazard", () => Paint("Hazard", 128, (u, v) =>
    {
        bool yellow = Frac((u + v) * 2f) < 0.5f;
        float wear = Noise.Fbm(u, v, 8, 3, 61);
        var c = yellow ? new Color(0.92f, 0.72f, 0.12f) : new Color(0.09f, 0.09f, 0.09f);
        return (c * (0.8f + 0.3f * wear)).WithAlpha(1f);
    }));

    /// <summary>Diamond wire mesh, see-through between the wires.</summary>
    public static Texture ChainLink() => Cached("ChainLink", () => Paint("ChainLink", 128, (u, v) =>
    {
        float a = Frac((u + v) * 8f), b = Frac((u - v) * 8f);
        float d = MathF.Min(MathF.Min(a, 1 - a), MathF.Min(b, 1 - b));
        return d < 0.07f ? new Color(0.62f, 0.64f, 0.66f, 1f) : new Color(0f, 0f, 0f, 0f);
    }));

    /// <summary>Rough rubble stones of the hill villages, set in pale mortar, lit from above.</summary>
    public static Texture StoneWall() => Cached("StoneWall", () => Paint("StoneWall", 256, (u, v) =>
    {
        float cell = Noise.Cellular(u, v, 6, 71);
        float tone = Noise.Fbm(u, v, 6, 2, 72);
        float grain = Noise.Fbm(u, v, 32, 3, 73);
        var stone = Color.Lerp(new Color(0.66f, 0.58f, 0.46f), new Color(0.84f, 0.78f, 0.66f), tone);
        var mortar = new Color(0.80f, 0.76f, 0.68f) * (0.85f + 0.2f * grain);
        float edge = Math.Clamp((cell - 0.62f) * 8f, 0f, 1f);
        var c = Color.Lerp(stone * (0.82f + 0.3f * grain) * (1.05f - cell * 0.25f), mortar * 0.8f, edge);
        return c.WithAlpha(1f);
    }));

    /// <summary>Rows of curved terracotta roof tiles, each row overlapping the one below.</summary>
    public static Texture RoofTiles() => Cached("RoofTiles", () => Paint("RoofTiles", 128, (u, v) =>
    {
        float row = v * 8f, across = u * 8f + (MathF.Floor(row) % 2f) * 0.5f;
        float fu = Frac(across), fv = Frac(row);
        float curve = MathF.Sin(fu * MathF.PI);
        float tone = Noise.Random01((int)MathF.Floor(across) & 7, (int)MathF.Floor(row) & 7, 81);
        var tile = Color.Lerp(new Color(0.62f, 0.28f, 0.16f), new Color(0.78f, 0.42f, 0.24f), tone);
        float shade = (0.6f + 0.4f * curve) * (fv < 0.12f ? 0.55f : 1f) * (0.9f + 0.2f * Noise.Fbm(u, v, 8, 2, 82));
        return (tile * shade).WithAlpha(1f);
    }));

    /// <summary>Worn cobbles of a village square: rounded stones in dusty joints.</summary>
    public static Texture Cobbles() => Cached("Cobbles", () => Paint("Cobbles", 256, (u, v) =>
    {
        float cell = Noise.Cellular(u, v, 10, 91);
        float tone = Noise.Random01((int)(u * 10), (int)(v * 10), 92);
        var stone = Color.Lerp(new Color(0.52f, 0.49f, 0.45f), new Color(0.70f, 0.66f, 0.58f), tone);
        var joint = new Color(0.55f, 0.48f, 0.38f);
        float n = Noise.Fbm(u, v, 16, 3, 93);
        var c = cell < 0.7f ? stone * (1.1f - cell * 0.45f) * (0.9f + 0.2f * n) : joint * (0.8f + 0.2f * n);
        return c.WithAlpha(1f);
    }));

    /// <summary>Lake ice: pale blue-grey with white cracks and frosted patches.</summary>
    public static Texture Ice() => Cached("Ice", () => Paint("Ice", 256, (u, v) =>
    {
        float crack = Noise.Cellular(u, v, 5, 101);
        float frost = Noise.Fbm(u, v, 4, 4, 102);
        var c = Color.Lerp(new Color(0.48f, 0.62f, 0.70f), new Color(0.86f, 0.92f, 0.96f), frost * frost);
        if (crack > 0.86f) c = Color.Lerp(c, new Color(0.95f, 0.97f, 1f), 0.7f);
        return c.WithAlpha(1f);
    }));

    /// <summary>Lime-washed plaster, a little stained.</summary>
    public static Texture Plaster() => Cached("Plaster", () => Paint("Plaster", 128, (u, v) =>
    {
        float n = Noise.Fbm(u, v, 4, 5, 111), stain = Noise.Fbm(u, v, 2, 3, 112);
        var c = new Color(0.93f, 0.89f, 0.80f) * (0.88f + 0.12f * n) * (stain > 0.62f ? 0.9f : 1f);
        return c.WithAlpha(1f);
    }));

    /// <summary>A soft round spot, bright in the middle (lamp light on the ground, glows).</summary>
    public static Texture Spot() => Cached("Spot", () =>
    {
        var t = Paint("Spot", 64, (u, v) =>
        {
            float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2f;
            float k = MathF.Max(0f, 1f - r);
            return new Color(1f, 1f, 1f, k * k);
        });
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    });
}
