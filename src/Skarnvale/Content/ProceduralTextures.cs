/*
 * Paints square surface textures pixel by pixel from seeded noise. Get looks up the kind, seed and
 * size in the shared cache and has Make build what is missing; Make picks the painter for the
 * kind. Each painter hands Paint a colour function of (u, v), and Paint checks the size, calls the
 * function at each pixel centre and stores the bytes. Rows are painted in parallel, so a colour
 * function may only read what it captures. Calling Make or a painter directly bypasses the cache
 * and paints a new texture.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content;

/// <summary>
/// A new kind also needs an arm in Make, or asking for it throws.
/// </summary>
public enum SurfaceTexture { Brick, Concrete, Metal, Wood, Crate, Sand, Snow, Camouflage, Dirt, Grass, Water, Glass, Asphalt, Rust }

/// <summary>
/// The game's surface textures, made in code: seeded, deterministic and seamless when repeated.
/// <see cref="Get"/> makes each (kind, seed, size) once and shares it.
/// </summary>
public static class ProceduralTextures
{
    static readonly MadeOnce<(SurfaceTexture kind, int seed, int size), Texture> made = new();

    /// <summary>
    /// The factory works from the key k alone and captures no argument, so a cached texture depends
    /// on nothing outside its key.
    /// </summary>
    public static Texture Get(SurfaceTexture kind, int seed = 1, int size = 256) =>
        made.Get((kind, seed, size), k => Make(k.kind, k.seed, k.size));

    public static Texture Make(SurfaceTexture kind, int seed = 1, int size = 256) => kind switch
    {
        SurfaceTexture.Brick => Brick(seed, size),
        SurfaceTexture.Concrete => Concrete(seed, size),
        SurfaceTexture.Metal => Metal(seed, size),
        SurfaceTexture.Wood => Wood(seed, size),
        SurfaceTexture.Crate => Crate(seed, size),
        SurfaceTexture.Sand => Sand(seed, size),
        SurfaceTexture.Snow => Snow(seed, size),
        SurfaceTexture.Camouflage => Camouflage(seed, size),
        SurfaceTexture.Dirt => Dirt(seed, size),
        SurfaceTexture.Grass => Grass(seed, size),
        SurfaceTexture.Water => Water(seed, size),
        SurfaceTexture.Glass => Glass(seed, size),
        SurfaceTexture.Asphalt => Asphalt(seed, size),
        SurfaceTexture.Rust => Rust(seed, size),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such texture"),
    };

    /// <summary>Fills a size × size texture from f(u, v) with u, v in 0..1 (v = 0 at the top row).</summary>
    static Texture Paint(string name, int size, Func<float, float, Color> f)
    {
        // Clearing the lowest set bit leaves zero only for a power of two: 256 & 255 is 0, but 96
        // & 95 is 64. The first test also stops zero and negative sizes.
        if (size < 8 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "texture size must be a power of two, at least 8");
        var t = new Texture(size, size, name);
        var px = t.pixels;
        // Each row writes only its own size × 4 bytes, so the rows need no lock.
        Parallel.For(0, size, y =>
        {
            // Sampling at pixel centres keeps u and v strictly between 0 and 1. Painters rely on
            // this: (int)(u * size) gives back the pixel's column, and (int)(u * 4) never reaches
            // 4.
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                var c = f((x + 0.5f) / size, v).ToColor32();
                int i = (y * size + x) * 4;
                px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a;
            }
        });
        return t;
    }

    /// <summary>
    /// Alpha is kept; a k above 1 brightens, and nothing is clamped here.
    /// </summary>
    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    /// <summary>
    /// Floor keeps the result positive for negative input: -0.25 gives 0.75, where a remainder
    /// would give -0.25.
    /// </summary>
    static float Frac(float x) => x - MathF.Floor(x);
    /// <summary>
    /// An S-curve from 0 at e0 to 1 at e1, flat at both ends. The two edges must differ, as their
    /// distance is the divisor. Smooth(0.55, 0.8, 0.675) has t = 0.5 and gives 0.5.
    /// </summary>
    static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1); return t * t * (3 - 2 * t); }

    public static Texture Brick(int seed = 1, int size = 256)
    {
        // The row count must stay even: odd rows are shifted by half a brick, so shifted row 7 has
        // to meet unshifted row 0 when the texture repeats.
        const int rows = 8, cols = 4;
        var mortar = RenderMath.FromHex(0xB7AFA3);
        return Paint("Brick", size, (u, v) =>
        {
            float ry = v * rows;
            int row = (int)ry;
            float rx = u * cols + (row % 2) * 0.5f;
            int col = (int)MathF.Floor(rx);
            float fx = Frac(rx), fy = Frac(ry);
            float gap = 0.06f;
            // A brick is twice as wide as it is high, so doubling the horizontal distance makes
            // all joints equally thick. At size 256 the gap of 0.06 is about 1.9 pixels on each
            // side of a joint, either way.
            float edge = MathF.Min(MathF.Min(fx, 1 - fx) * 2f, MathF.Min(fy, 1 - fy));
            float grain = Noise.Fbm(u, v, 16, 4, seed);
            if (edge < gap) return Shade(mortar, 0.8f + 0.3f * grain);
            // In shifted rows rx runs up to 4.5, so the half brick at the right edge has col 4.
            // Wrapping it to 0 gives it the tone of the other half at the left edge.
            float tone = Noise.Random01(((col % cols) + cols) % cols, row, seed + 3);
            var brick = Color.Lerp(RenderMath.FromHex(0x8E3B26), RenderMath.FromHex(0xB5603F), tone);
            float bevel = Smooth(gap, gap + 0.08f, edge);
            return Shade(brick, (0.78f + 0.22f * bevel) * (0.8f + 0.35f * grain));
        });
    }

    public static Texture Concrete(int seed = 1, int size = 256) => Paint("Concrete", size, (u, v) =>
    {
        float n = Noise.Fbm(u, v, 4, 6, seed);
        // One random value per pixel, so specks get finer as the texture grows.
        float speck = Noise.Random01((int)(u * size), (int)(v * size), seed + 9);
        float stain = Smooth(0.55f, 0.8f, Noise.Fbm(u, v, 2, 3, seed + 5));
        float k = 0.72f + 0.35f * n - 0.12f * stain + (speck > 0.97f ? -0.12f : 0f);
        return Shade(RenderMath.FromHex(0xA3A29C), k);
    });

    public static Texture Metal(int seed = 1, int size = 256) => Paint("Metal", size, (u, v) =>
    {
        // Brushed streaks run along u; panel seams every half texture.
        float streak = 0.65f * Noise.Value(u * 2, v * 48, 2, 48, seed) + 0.35f * Noise.Value(u * 4, v * 96, 4, 96, seed + 1);
        // The noise has size / 2 steps down the texture, one for every two pixels. The scale on v
        // and the whole-number period must change together to keep the repeat seamless.
        float fine = Noise.Value(u * 8, v * size * 0.5f, 8, size / 2, seed + 2);
        float su = Frac(u * 2), sv = Frac(v * 2);
        // Zero on a seam and 1 at a panel's middle. At size 256 the limits below darken one pixel
        // on each side of a seam and lighten the next one.
        float seam = MathF.Min(MathF.Min(su, 1 - su), MathF.Min(sv, 1 - sv)) * 2;
        float k = 0.7f + 0.25f * streak + 0.08f * fine;
        if (seam < 0.012f) k *= 0.55f;
        else if (seam < 0.025f) k *= 1.12f;
        return Shade(RenderMath.FromHex(0x8C939A), k);
    });

    public static Texture Wood(int seed = 1, int size = 256) => Paint("Wood", size, (u, v) =>
    {
        const int planks = 4;
        int plank = (int)(u * planks);
        // The plank number goes into the seed, so the grain breaks off from board to board; the
        // dark gaps lie over those breaks.
        float warp = Noise.Fbm(u, v, 4, 3, seed + plank) * 3f;
        float rings = Frac((u * planks * 3f + warp) * 2f + Noise.Random01(plank, 0, seed));
        // The sine is near zero at both ends of a ring, which hides the jump where Frac wraps from
        // 1 to 0.
        float grain = 0.75f + 0.25f * MathF.Pow(MathF.Sin(rings * MathF.PI), 0.6f);
        float gap = Frac(u * planks);
        float k = grain * (0.85f + 0.3f * Noise.Random01(plank, 1, seed + 4));
        if (gap < 0.02f || gap > 0.98f) k *= 0.45f;
        return Shade(RenderMath.FromHex(0x9A6A3E), k);
    });

    public static Texture Crate(int seed = 1, int size = 256)
    {
        // Must be finished before Paint starts, because the parallel rows below read it.
        var wood = Wood(seed, size);
        return Paint("Crate", size, (u, v) =>
        {
            // The coordinates are swapped on purpose: v picks the wood's column and u its row,
            // turning the upright planks to lie across the crate.
            var c = wood.GetPixel(Math.Min((int)(v * size), size - 1), Math.Min((int)(u * size), size - 1)).ToColor();
            float border = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            float diag = MathF.Abs(u - v);
            bool frame = border < 0.11f || diag < 0.07f;
            if (frame) c = Shade(c, 1.18f);
            // Dark lines at the outer rim, along the border's inner edge and beside the diagonal
            // brace. The brace's lines are left out inside the border, so the border appears to
            // lie on top.
            if (border < 0.012f || (border > 0.105f && border < 0.115f) || (!(border < 0.11f) && diag > 0.065f && diag < 0.075f)) c = Shade(c, 0.5f);
            return c;
        });
    }

    public static Texture Sand(int seed = 1, int size = 256) => Paint("Sand", size, (u, v) =>
    {
        float n = Noise.Fbm(u, v, 4, 5, seed);
        // The 24 waves along v must stay a whole number for top and bottom to meet; the noise
        // bends them by shifting their phase.
        float ripple = MathF.Sin((v * 24f + Noise.Fbm(u, v, 2, 2, seed + 1) * 6f) * MathF.Tau) * 0.5f + 0.5f;
        float grain = Noise.Random01((int)(u * size), (int)(v * size), seed + 2);
        float k = 0.82f + 0.16f * n + 0.06f * ripple + 0.06f * (grain - 0.5f);
        return Shade(RenderMath.FromHex(0xD8C08C), k);
    });

    public static Texture Snow(int seed = 1, int size = 256) => Paint("Snow", size, (u, v) =>
    {
        float n = Noise.Fbm(u, v, 4, 5, seed);
        float sparkle = Noise.Random01((int)(u * size), (int)(v * size), seed + 1) > 0.992f ? 0.08f : 0f;
        // Stretches the noise for contrast: 0.5 becomes 0.55 and 0.8 becomes 0.94.
        var c = Color.Lerp(RenderMath.FromHex(0xC9D6E6), RenderMath.FromHex(0xF4F7FB), n * 1.3f - 0.1f);
        return c.Add(new Color(sparkle, sparkle, sparkle, 0));
    });

    public static Texture Camouflage(int seed = 1, int size = 256)
    {
        var colors = new[] { RenderMath.FromHex(0x4B5320), RenderMath.FromHex(0x6B6B3A), RenderMath.FromHex(0x3B2F1E), RenderMath.FromHex(0x1E2216) };
        return Paint("Camouflage", size, (u, v) =>
        {
            var c = colors[0];
            // Later tests overwrite earlier ones, so their order decides which colour lies on top.
            // The rising thresholds make each further colour harder to reach, and separate seeds
            // keep the patches from following each other.
            if (Noise.Fbm(u, v, 3, 3, seed) > 0.52f) c = colors[1];
            if (Noise.Fbm(u, v, 4, 3, seed + 11) > 0.58f) c = colors[2];
            if (Noise.Fbm(u, v, 5, 3, seed + 23) > 0.64f) c = colors[3];
            return Shade(c, 0.92f + 0.16f * Noise.Fbm(u, v, 32, 2, seed + 5));
        });
    }

    public static Texture Dirt(int seed = 1, int size = 256) => Paint("Dirt", size, (u, v) =>
    {
        float n = Noise.Fbm(u, v, 4, 6, seed);
        float damp = Smooth(0.5f, 0.7f, Noise.Fbm(u, v, 2, 3, seed + 9));
        float grit = Noise.Random01((int)(u * size), (int)(v * size), seed + 1);
        var c = Color.Lerp(RenderMath.FromHex(0x5A4632), RenderMath.FromHex(0x8A7152), n);
        c = Shade(c, (1 - 0.25f * damp) * (0.9f + 0.2f * grit));
        // Two sizes of stones, rounded by a highlight towards their middle, each a little different in tone.
        float big = Noise.Cellular(u, v, 12, seed + 3), small = Noise.Cellular(u, v, 30, seed + 5);
        float tone = Noise.Fbm(u, v, 16, 2, seed + 6);
        var stone = Color.Lerp(RenderMath.FromHex(0x625749), RenderMath.FromHex(0x8A8274), tone);
        // Big stones win over small ones and appear only where a separate noise allows, which
        // leaves bare areas. Brightness goes from 1.15 at big = 0 down to 0.7 at the limit of
        // 0.16.
        if (big < 0.16f && Noise.Fbm(u, v, 6, 2, seed + 8) > 0.35f) c = Shade(stone, 0.7f + 0.45f * (1 - big / 0.16f));
        else if (small < 0.13f) c = Color.Lerp(c, Shade(stone, 0.7f + 0.35f * (1 - small / 0.13f)), 0.55f);
        return c;
    });

    public static Texture Grass(int seed = 1, int size = 256) => Paint("Grass", size, (u, v) =>
    {
        // No direction in it: on the ground it is seen from every side.
        float patches = Noise.Fbm(u, v, 3, 4, seed);
        float clumps = Noise.Value(u * 48, v * 48, 48, seed + 1);
        // Brightest at distance 0 and fully faded from 0.625 on, where the product reaches 1.
        float tufts = 1 - Math.Clamp(Noise.Cellular(u, v, 56, seed + 2) * 1.6f, 0, 1);
        float grain = Noise.Random01((int)(u * size), (int)(v * size), seed + 4);
        float dry = Smooth(0.55f, 0.75f, Noise.Fbm(u, v, 2, 3, seed + 7));
        var c = Color.Lerp(RenderMath.FromHex(0x34511F), RenderMath.FromHex(0x66803A), patches * 0.6f + clumps * 0.4f);
        c = Color.Lerp(c, RenderMath.FromHex(0x8C8748), dry * 0.55f);
        return Shade(c, 0.78f + 0.22f * tufts + 0.12f * (grain - 0.5f));
    });

    public static Texture Water(int seed = 1, int size = 256) => Paint("Water", size, (u, v) =>
    {
        float cells = Noise.Cellular(u, v, 6, seed);
        // Cubing leaves only the high values bright: 0.5 falls to 0.125. The clamp keeps the
        // power's input within 0 to 1.
        float caustic = MathF.Pow(Math.Clamp(cells, 0, 1), 3f);
        float n = Noise.Fbm(u, v, 4, 4, seed + 1);
        var c = Color.Lerp(RenderMath.FromHex(0x1D4E63), RenderMath.FromHex(0x2F7F8F), n);
        return c.Add(new Color(caustic * 0.25f, caustic * 0.3f, caustic * 0.3f, 0)).WithAlpha(0.78f);
    });

    public static Texture Glass(int seed = 1, int size = 256) => Paint("Glass", size, (u, v) =>
    {
        float streak = Noise.Value(u * 3, v * 24, 3, 24, seed) * 0.6f + Noise.Fbm(u, v, 4, 2, seed + 1) * 0.4f;
        float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        var c = Color.Lerp(RenderMath.FromHex(0x9FB8C4), RenderMath.FromHex(0xDDEEF4), streak);
        // The rim is more opaque than the pane. At size 256 it is 8 pixels wide, so repeated panes
        // show a 16-pixel bar between them.
        return c.WithAlpha(edge < 0.03f ? 0.85f : 0.3f + 0.15f * streak);
    });

    public static Texture Asphalt(int seed = 1, int size = 256) => Paint("Asphalt", size, (u, v) =>
    {
        float n = Noise.Fbm(u, v, 8, 5, seed);
        float grit = Noise.Random01((int)(u * size), (int)(v * size), seed + 1);
        // Subtracting 0.5 centres the grit, so it roughens the surface by at most 0.075 either way
        // without shifting the mean level.
        return Shade(RenderMath.FromHex(0x3A3B3D), 0.8f + 0.3f * n + 0.15f * (grit - 0.5f));
    });

    public static Texture Rust(int seed = 1, int size = 256) => Paint("Rust", size, (u, v) =>
    {
        float n = Noise.Fbm(u, v, 4, 6, seed);
        float patch = Smooth(0.42f, 0.6f, Noise.Fbm(u, v, 3, 4, seed + 2));
        // Metal and rust are shaded by the same n, so the fine grain runs on across the edge of a
        // patch.
        var metal = Shade(RenderMath.FromHex(0x6E7378), 0.85f + 0.2f * n);
        var rust = Shade(RenderMath.FromHex(0x8B4A23), 0.7f + 0.5f * n);
        return Color.Lerp(metal, rust, patch);
    });
}
