using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content;

/// <summary>The menu's pictures, drawn in code: panel and button faces, slot badges, stars and the padlock.</summary>
public static class MenuTextures
{
    static readonly Dictionary<string, Texture> cache = new();

    static Texture Cached(string name, Func<Texture> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var t)) cache[name] = t = make();
            return t;
        }
    }

    static Texture New(int w, int h, string name) => new(w, h, name) { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };

    /// <summary>A face with a thin light rim and a soft vertical gradient, for panels and buttons (tinted by the widget).</summary>
    public static Texture Face => Cached("Face", () =>
    {
        const int w = 64, h = 64;
        var t = New(w, h, "Face");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int edge = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                byte v = edge < 1 ? (byte)255 : (byte)(210 - y);
                byte a = edge < 1 ? (byte)200 : (byte)255;
                t.SetPixel(x, y, new Color32(v, v, v, a));
            }
        return t;
    });

    /// <summary>The slot button chosen: amber, with a tick.</summary>
    public static Texture Selected => Cached("Selected", () => Badge(new Color32(255, 199, 64, 255), true));

    /// <summary>The slot button not chosen: dark, with an empty box.</summary>
    public static Texture Unselected => Cached("Unselected", () => Badge(new Color32(60, 70, 80, 255), false));

    static Texture Badge(Color32 fill, bool tick)
    {
        const int w = 96, h = 32;
        var t = New(w, h, tick ? "Selected" : "Unselected");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int edge = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                var c = edge < 2 ? new Color32(235, 240, 245, 255) : fill;
                // The box at the left end, ticked when chosen.
                int bx = x - 8, by = y - 8;
                bool box = bx >= 0 && bx < 16 && by >= 0 && by < 16 && (bx < 2 || bx > 13 || by < 2 || by > 13);
                bool mark = tick && bx >= 0 && bx < 16 && by >= 0 && by < 16 && (Math.Abs(by - (bx < 6 ? 8 + bx / 2 : 14 - (bx - 6))) < 2);
                if (box || mark) c = new Color32(20, 24, 28, 255);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>Three stars, the first <paramref name="lit"/> of them filled.</summary>
    public static Texture Stars(int lit) => Cached("Stars" + lit, () =>
    {
        const int w = 120, h = 40;
        var t = New(w, h, "Stars" + lit);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int k = x / 40;
                float cx = k * 40 + 19.5f, cy = 20.5f;
                float d = StarDistance(x - cx, y - cy, 17f);
                byte a = (byte)(Mathx.Clamp01(0.5f - d) * 255f);
                bool on = k < lit;
                bool rim = d > -2.2f;
                var c = on ? (rim ? new Color32(255, 240, 190, a) : new Color32(255, 196, 60, a))
                           : (rim ? new Color32(170, 180, 190, a) : new Color32(40, 46, 52, (byte)(a * 0.8f)));
                t.SetPixel(x, y, c);
            }
        return t;
    });

    /// <summary>Signed distance (pixels, negative inside) to a five-pointed star of outer radius r.</summary>
    static float StarDistance(float x, float y, float r)
    {
        float ang = MathF.Atan2(x, -y);
        float seg = MathF.Tau / 5f;
        float a = ((ang % seg) + seg) % seg - seg / 2f;
        float len = MathF.Sqrt(x * x + y * y);
        float inner = r * 0.45f;
        // The edge radius along this direction, between the points and the notches.
        float k = MathF.Abs(a) / (seg / 2f);
        float edge = r + (inner - r) * k;
        return len - edge;
    }

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    public static Texture Padlock => Cached("Padlock", () =>
    {
        const int s = 64;
        var t = New(s, s, "Padlock");
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = x - 31.5f;
                bool body = y >= 28 && y < 58 && Math.Abs(dx) < 20;
                float ring = MathF.Sqrt(dx * dx + (y - 28) * (y - 28));
                bool shackle = y < 30 && ring > 11 && ring < 17;
                bool hole = (MathF.Sqrt(dx * dx + (y - 40) * (y - 40)) < 4.5f) || (Math.Abs(dx) < 2 && y >= 40 && y < 50);
                var c = body ? (hole ? new Color32(20, 22, 26, 255) : new Color32(230, 190, 90, 255))
                      : shackle ? new Color32(200, 205, 210, 255) : new Color32(0, 0, 0, 0);
                t.SetPixel(x, y, c);
            }
        return t;
    });
}
