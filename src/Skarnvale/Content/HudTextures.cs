/*
 * Paints the HUD's pictures pixel by pixel on first request and then hands out the same texture. A
 * picture property passes its name and a paint function to Cached, which runs the function only
 * when the name is missing from the shared dictionary. The painters work alike: measure each pixel
 * from the middle of the square or from an edge, turn that distance into alpha or shade, and write
 * it. Disc stands apart, as a direct call paints a new texture and only Dot goes through the
 * cache.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content;

/// <summary>The HUD's pictures, drawn in code: scope overlay, reticles, icons and bar fills.</summary>
public static class HudTextures
{
    static readonly Dictionary<string, Texture> cache = new();

    /// <summary>
    /// The name is the whole key, so anything that changes the picture must be part of it, as
    /// EdgeGlow does with its edge number. The entry is stored only after make returns, so a make
    /// that throws leaves none and the next request paints again.
    /// </summary>
    static Texture Cached(string name, Func<Texture> make)
    {
        if (!cache.TryGetValue(name, out var t)) cache[name] = t = make();
        return t;
    }

    /// <summary>Black with a clear round window, fine cross hairs and range marks: the sniper scope.</summary>
    public static Texture Scope => Cached("Scope", () =>
    {
        const int size = 512;
        var t = new Texture(size, size, "Scope") { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        // With an even size the middle falls between two pixels: c is 255.5, so the nearest
        // columns have dx of -0.5 and 0.5. The window radius r is about 240.6 pixels.
        float c = (size - 1) / 2f, r = size * 0.47f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Soft inner edge so the lens does not look cut out with scissors.
                float edge = Mathx.Clamp01((d - (r - 6f)) / 6f);
                float a = edge;
                // Below 1.2 only offsets of 0.5 pass, which makes each hair two pixels wide.
                bool line = (MathF.Abs(dx) < 1.2f || MathF.Abs(dy) < 1.2f) && d < r;
                // The hairs widen to six pixels beyond 0.55 r, about 132 pixels out, leaving the
                // middle of the view fine.
                bool thick = (MathF.Abs(dx) < 3f && MathF.Abs(dy) > r * 0.55f || MathF.Abs(dy) < 3f && MathF.Abs(dx) > r * 0.55f) && d < r;
                bool tick = d < r * 0.5f && (MathF.Abs(dx) < 1.2f && MathF.Abs(dy % 24f) < 1.2f && MathF.Abs(dx) < 8f
                                            || MathF.Abs(dy) < 8f && MathF.Abs(dx % 24f) < 1.2f && MathF.Abs(dy) < 1.2f);
                if (line || thick || tick) a = 1f;
                byte alpha = (byte)(a * 255f);
                t.SetPixel(x, y, new Color32(4, 6, 8, alpha));
            }
        return t;
    });

    /// <summary>Four short strokes around an open centre.</summary>
    public static Texture Crosshair => Cached("Crosshair", () =>
    {
        const int size = 64;
        var t = new Texture(size, size, "Crosshair") { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x - c), dy = MathF.Abs(y - c);
                bool stroke = (dx < 1.6f && dy > 8f && dy < 26f) || (dy < 1.6f && dx > 8f && dx < 26f);
                // Clear pixels stay white with zero alpha, so bilinear filtering does not draw a
                // dark fringe around the strokes.
                t.SetPixel(x, y, stroke ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0));
            }
        return t;
    });

    public static Texture Dot => Cached("Dot", () => Disc(16, 0.45f));

    /// <summary>A filled disc with a soft rim.</summary>
    public static Texture Disc(int size, float radius)
    {
        var t = new Texture(size, size, "Disc") { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance is a fraction of the texture's width, the same unit as radius, so 0.5
                // reaches the border.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / size;
                // Multiplying by size turns the gap back into pixels for a 1.5 pixel rim. Dot, at
                // size 16 and radius 0.45, is solid to about 5.7 pixels and gone at 7.2.
                byte a = (byte)(Mathx.Clamp01((radius - d) * size / 1.5f) * 255f);
                t.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        return t;
    }

    /// <summary>A horizontal gradient for bars, lighter at the top edge.</summary>
    public static Texture Bar => Cached("Bar", () =>
    {
        var t = new Texture(4, 16, "Bar") { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        for (int y = 0; y < 16; y++)
        {
            // Runs from 255 in row 0 down to 180 in row 15.
            byte v = (byte)(255 - y * 5);
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, new Color32(v, v, v, 255));
        }
        return t;
    });

    /// <summary>A round button face with a rim.</summary>
    public static Texture ButtonDisc => Cached("ButtonDisc", () =>
    {
        const int size = 96;
        var t = new Texture(size, size, "ButtonDisc") { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Mathx.Clamp01((size * 0.48f - d) / 1.5f);
                // The rim starts about 40 pixels out and is full white; the face inside is grey,
                // so a tint keeps the two apart.
                byte shade = d > size * 0.42f ? (byte)255 : (byte)170;
                t.SetPixel(x, y, new Color32(shade, shade, shade, (byte)(a * 200f)));
            }
        return t;
    });

    /// <summary>Four short diagonal strokes around an open centre: the hit marker.</summary>
    public static Texture HitMarker => Cached("HitMarker", () =>
    {
        const int size = 48;
        var t = new Texture(size, size, "HitMarker") { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x - c), dy = MathF.Abs(y - c);
                // The absolute values fold all four arms onto one diagonal: across is the distance
                // from it, along the distance outwards. At dx 10, dy 10 they are 0 and about 14.1,
                // inside the stroke.
                float across = MathF.Abs(dx - dy) / 1.4142f, along = (dx + dy) / 1.4142f;
                float a = Mathx.Clamp01(2.2f - across) * (along > 7f && along < 21f ? 1f : 0f);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
            }
        return t;
    });

    /// <summary>A red-ready glow strongest along one edge (0 top, 1 right, 2 bottom, 3 left) fading to nothing
    /// across: laid along that screen edge, it shows where a hit came from.</summary>
    public static Texture EdgeGlow(int edge) => Cached("EdgeGlow" + edge, () =>
    {
        const int n = 32;
        var t = new Texture(n, n, "EdgeGlow") { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Any edge other than 0, 1 or 2 is drawn as left.
                float k = edge switch { 0 => 1f - y / (n - 1f), 1 => x / (n - 1f), 2 => y / (n - 1f), _ => 1f - x / (n - 1f) };
                float along = edge % 2 == 0 ? x / (n - 1f) : y / (n - 1f);
                float taper = MathF.Sin(along * MathF.PI);
                // Squaring k pulls the glow towards its edge, a quarter strength halfway across,
                // while the sine fades it out at both ends of that edge.
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(k * k * taper * 255f)));
            }
        return t;
    });
}
