/*
 * Paints the mark, fleck and spark textures pixel by pixel from arithmetic and seeded noise, then
 * keeps each one for later requests. Mark chooses a painter by kind, while Chunk and Spark have
 * their own; all of them go through Paint, which asks a colour function for the value at each
 * pixel centre in 0..1 coordinates. The marks dictionary doubles as the lock for all three entry
 * points, so painting happens inside it and a second caller waits for the finished texture. The
 * colour functions share no state, so a picture depends only on its kind and seed.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>The pictures of bullet marks and of hard debris, painted in code once and shared; any thread may ask
/// (a mission's load paints them on a worker).</summary>
public static class ImpactTextures
{
    /// <summary>
    /// Order matters: Mark adds the kind's number to the seed of a hole, so reordering these
    /// changes the ragged edges.
    /// </summary>
    public enum MarkKind { Dirt, Metal, Wood, Stone, Glass, Slash }

    static readonly Dictionary<(MarkKind, int), Texture> marks = new();
    static Texture chunk, spark;

    /// <summary>A bullet hole of one kind; <paramref name="variant"/> changes the ragged edge.</summary>
    public static Texture Mark(MarkKind kind, int variant = 0)
    {
        lock (marks)
        {
            if (marks.TryGetValue((kind, variant), out var t)) return t;
            // The step of 7 between variants is wider than the kind numbers 0 to 3 that reach
            // Hole, so no two holes share a seed: Stone variant 0 gets 16, Dirt variant 1 gets 20.
            t = kind switch
            {
                MarkKind.Glass => Paint($"mark_{kind}_{variant}", 128, (u, v) => GlassCrack(u, v, 71 + variant)),
                MarkKind.Slash => Paint($"mark_{kind}_{variant}", 64, (u, v) => Slash(u, v, 91 + variant)),
                _ => Paint($"mark_{kind}_{variant}", 64, (u, v) => Hole(kind, u, v, 13 + variant * 7 + (int)kind)),
            };
            marks[(kind, variant)] = t;
            return t;
        }
    }

    /// <summary>A small hard-edged fleck (clods, chips, splinters, shards, debris).</summary>
    public static Texture Chunk
    {
        get { lock (marks) return chunk ??= PaintChunk(); }
    }

    /// <summary>A hot point with a tight glow, for sparks and tracers.</summary>
    public static Texture Spark
    {
        get { lock (marks) return spark ??= PaintSpark(); }
    }

    static Texture PaintChunk() => Paint("fx_chunk", 32, (u, v) =>
    {
        // A lumpy five-sided fleck, so spinning debris does not read as squares.
        float dx = u - 0.5f, dy = v - 0.5f;
        float ang = MathF.Atan2(dy, dx);
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        // The waves add at most 0.32 either way, so the outline stays between 0.30 and 0.94 and
        // never touches the texture's border.
        float edge = 0.62f + 0.22f * MathF.Cos(ang * 5f + 0.7f) * MathF.Cos(ang * 2f) + 0.1f * MathF.Sin(ang * 3f);
        float a = Mathx.Clamp01((edge - r) * 12f);
        return new Color(1f, 1f, 1f, a);
    });

    static Texture PaintSpark() => Paint("fx_spark", 32, (u, v) =>
    {
        float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2f;
        // The core is solid out to 0.225 and gone at 0.35; beyond that only the glow is left,
        // about 0.12 alpha at d = 0.5 and nothing from d = 1 outwards.
        float core = Mathx.Clamp01((0.35f - d) * 8f);
        float glow = MathF.Pow(Mathx.Clamp01(1f - d), 2.5f);
        return new Color(1f, 1f, 1f, Mathx.Clamp01(core + glow * 0.7f));
    });

    static Color Hole(MarkKind kind, float u, float v, int seed)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f; // 0 centre, 1 edge of the square's circle
        float ang = MathF.Atan2(dy, dx) / MathF.Tau + 0.5f;
        float rag = Noise.Value(ang * 12f, seed, 12, 1, seed) - 0.5f;
        float grain = Noise.Random01((int)(u * 64), (int)(v * 64), seed);
        // The same rag shifts core and halo, so where the hole bulges its surround bulges with it.
        float coreR = (kind == MarkKind.Metal ? 0.26f : 0.3f) + rag * 0.12f;
        float haloR = (kind switch { MarkKind.Stone => 0.85f, MarkKind.Wood => 0.75f, MarkKind.Dirt => 0.8f, _ => 0.6f }) + rag * 0.35f;
        if (kind == MarkKind.Wood)
        {
            // Torn fibres run along the grain (the mark's x axis).
            float fibre = Noise.Value(v * 24f, seed, 24, 1, seed + 3);
            // The fibre value depends on v alone, so it is constant along a row and stretches the
            // halo into streaks towards the left and right; the last term flattens it above and
            // below.
            haloR += MathF.Abs(dx) * 2f * fibre * 0.4f - MathF.Abs(dy) * 0.3f;
        }
        // The tests run from the centre outwards and the first match wins, so the order of core,
        // ring and halo must stay.
        if (r < coreR)
            return new Color(0.03f, 0.025f, 0.02f, 1f);
        if (kind == MarkKind.Metal && r < coreR + 0.16f)
        {
            // A bright ring where the paint was knocked off.
            return new Color(0.75f, 0.75f, 0.78f, 0.9f);
        }
        if (r < haloR)
        {
            // Runs from 0 at the core to 1 at the halo's rim, which keeps the square root below on
            // positive numbers. Metal enters later because its ring covers the first 0.16: with no
            // rag, t starts at 0.16 / 0.34, about 0.47.
            float t = (r - coreR) / MathF.Max(0.01f, haloR - coreR);
            var c = kind switch
            {
                MarkKind.Dirt => new Color(0.08f, 0.06f, 0.04f),
                MarkKind.Stone => new Color(0.72f, 0.70f, 0.66f),
                MarkKind.Wood => new Color(0.86f, 0.7f, 0.48f),
                MarkKind.Metal => new Color(0.16f, 0.15f, 0.14f),
                _ => new Color(0.1f, 0.1f, 0.1f),
            };
            float a = MathF.Sqrt(1f - t) * (0.6f + grain * 0.4f) * 0.9f;
            return c.WithAlpha(Mathx.Clamp01(a));
        }
        return new Color(0f, 0f, 0f, 0f);
    }

    static Color GlassCrack(float u, float v, int seed)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        if (r < 0.06f) return new Color(0.1f, 0.1f, 0.12f, 0.95f);
        if (r < 0.12f) return new Color(0.95f, 0.97f, 1f, 0.85f);
        float ang = MathF.Atan2(dy, dx) / MathF.Tau + 0.5f;
        const int rays = 9;
        float a = 0f;
        for (int i = 0; i < rays; i++)
        {
            // Each ray starts in its own ninth of the turn and is jittered by part of that ninth,
            // which keeps the rays spread out.
            float at = (i + Noise.Random01(i, 0, seed) * 0.6f) / rays;
            float len = 0.55f + Noise.Random01(i, 1, seed) * 0.45f;
            float wob = (Noise.Value(r * 6f, i, 6, rays, seed) - 0.5f) * 0.02f;
            float da = MathF.Abs(ang - at - wob);
            // Angles wrap, so take the shorter way round: 0.98 and 0.02 are 0.04 apart, not 0.96.
            da = MathF.Min(da, 1f - da);
            float w = da * MathF.Tau * r; // distance across the ray in texture units
            // The line fades out 1/90 from its middle, about 0.7 pixel at size 128, and dims to
            // half at its tip; the maximum lets rays overlap without adding up.
            if (r < len) a = MathF.Max(a, Mathx.Clamp01(1f - w * 90f) * (1f - r / len * 0.5f));
        }
        // A ring crack a little way out.
        float ring = Mathx.Clamp01(1f - MathF.Abs(r - 0.35f - (Noise.Value(ang * 8f, 0, 8, 1, seed) - 0.5f) * 0.08f) * 60f);
        a = MathF.Max(a, ring * 0.8f);
        return new Color(0.95f, 0.97f, 1f, a * 0.9f);
    }

    static Color Slash(float u, float v, int seed)
    {
        float dx = (u - 0.5f) * 2f, dy = (v - 0.5f) * 2f;
        // Tapers from 0.16 in the middle to nothing at both ends. Noise can push it below zero
        // there, and then both tests fail and the pixel stays clear.
        float half = 0.16f * (1f - dx * dx) + (Noise.Value(u * 16f, 0, 16, 1, seed) - 0.5f) * 0.05f;
        float d = MathF.Abs(dy);
        if (d < half * 0.45f) return new Color(0.03f, 0.025f, 0.02f, 1f);
        if (d < half) return new Color(0.2f, 0.17f, 0.14f, 0.7f * (1f - (d - half * 0.45f) / (half * 0.55f)));
        return new Color(0f, 0f, 0f, 0f);
    }

    static Texture Paint(string name, int size, Func<float, float, Color> f)
    {
        // Clamping stops bilinear filtering from blending one border with the opposite one.
        var t = new Texture(size, size, name) { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, f((x + 0.5f) / size, (y + 0.5f) / size).ToColor32());
        return t;
    }
}
