using System.Diagnostics;
using System.Numerics;

namespace Skarnvale.Engine.Rendering.Text;

/// <summary>
/// One glyph of a <see cref="SdfFont"/>, in em (1 = the font size), x right and y down from the pen on the
/// baseline.
/// </summary>
public readonly struct Glyph
{
    public readonly char character;
    /// <summary>How far the pen moves after this glyph.</summary>
    public readonly float advance;
    /// <summary>The glyph's quad (ink plus the distance field's margin) relative to the pen.</summary>
    public readonly Rect quad;
    /// <summary>Where the quad sits in the atlas, in pixels from its top left (empty for a blank glyph).</summary>
    public readonly Rect atlasRect;

    internal Glyph(char c, float advance, Rect quad, Rect atlasRect)
    {
        character = c;
        this.advance = advance;
        this.quad = quad;
        this.atlasRect = atlasRect;
    }

    public bool IsBlank => atlasRect.Width <= 0f;
}

/// <summary>
/// The game's typeface as a signed-distance-field atlas: the stroke glyphs of <see cref="GlyphShapes"/> are
/// turned once into distances from the ink, so one small texture draws crisp text at any size (the backend
/// thresholds the distance per pixel). Metrics need no texture, so text measures and wraps headlessly; the
/// atlas itself is built the first time <see cref="Atlas"/> is asked for.
/// <para>
/// Vertical metrics, in em: a line box is 1 em tall with the baseline <see cref="Baseline"/> below its top;
/// capitals are <see cref="CapHeight"/> tall; lines of a block follow each other every
/// <see cref="LineSpacing"/> em.
/// </para>
/// </summary>
public sealed class SdfFont
{
    public const float Baseline = 0.8f;
    public const float CapHeight = 0.7f;
    public const float LineSpacing = 1.2f;
    /// <summary>Atlas pixels per em, and the distance (in atlas pixels) the field spans each side of the ink's edge.</summary>
    public const int AtlasEm = 48, Spread = 6;

    static readonly Lazy<SdfFont> shared = new(() => new SdfFont(GlyphShapes.All));

    /// <summary>The house sans.</summary>
    public static SdfFont Default => shared.Value;

    /// <summary>A fresh copy of the house sans, with its own atlas (benchmarks and tools; the game uses <see cref="Default"/>).</summary>
    public static SdfFont CreateHouseFont() => new(GlyphShapes.All);

    readonly Glyph[] ascii = new Glyph[256];
    readonly bool[] hasAscii = new bool[256];
    readonly Dictionary<char, Glyph> others = new();
    readonly Dictionary<char, Vector2[]> strokes = new();
    readonly Glyph missing;
    readonly object atlasLock = new();
    Texture atlas;

    /// <summary>Half the stroke width, in em.</summary>
    public float HalfStroke { get; }

    /// <summary>Milliseconds the atlas took to build (0 until it is built).</summary>
    public double AtlasBuildMilliseconds { get; private set; }

    SdfFont(GlyphShapes.Shape[] shapes)
    {
        float k = 1f / GlyphShapes.UnitsPerEm;
        HalfStroke = GlyphShapes.Stroke * 0.5f * k;
        float pad = (Spread + 1f) / AtlasEm;
        foreach (var s in shapes)
        {
            var segs = StrokePath.Parse(s.paths, s.radius);
            // Design units (y up, x from the body's left) to em (y down, x from the pen).
            for (int i = 0; i < segs.Length; i++) segs[i] = new Vector2((segs[i].X + GlyphShapes.SideBearing) * k, -segs[i].Y * k);
            float advance = s.advance > 0 ? s.advance * k : (s.body + 2f * GlyphShapes.SideBearing) * k;
            Rect quad = default;
            if (segs.Length > 0)
            {
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var p in segs) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
                // Whole atlas pixels, so the quad maps texel for texel onto its cell.
                float x0 = MathF.Floor((min.X - HalfStroke - pad) * AtlasEm) / AtlasEm, y0 = MathF.Floor((min.Y - HalfStroke - pad) * AtlasEm) / AtlasEm;
                float x1 = MathF.Ceiling((max.X + HalfStroke + pad) * AtlasEm) / AtlasEm, y1 = MathF.Ceiling((max.Y + HalfStroke + pad) * AtlasEm) / AtlasEm;
                quad = new Rect(x0, y0, x1 - x0, y1 - y0);
                strokes[s.ch] = segs;
            }
            var g = new Glyph(s.ch, advance, quad, default);
            Set(g);
        }
        Pack();
        missing = Find('\uFFFD');
    }

    void Set(Glyph g)
    {
        if (g.character < 256) { ascii[g.character] = g; hasAscii[g.character] = true; }
        else others[g.character] = g;
    }

    Glyph Find(char c) => c < 256 ? ascii[c] : others[c];

    /// <summary>The glyph drawn for <paramref name="c"/> (a replacement box for a character the face lacks).</summary>
    public Glyph GetGlyph(char c)
    {
        if (c < 256) return hasAscii[c] ? ascii[c] : c == '\t' ? ascii[' '] : missing;
        return others.TryGetValue(c, out var g) ? g : missing;
    }

    public bool HasGlyph(char c) => c < 256 ? hasAscii[c] : others.ContainsKey(c);

    /// <summary>Pen advance of <paramref name="c"/> at a size (tabs are four spaces).</summary>
    public float Advance(char c, float size) => c == '\t' ? ascii[' '].advance * 4f * size : GetGlyph(c).advance * size;

    public int AtlasWidth { get; private set; }
    public int AtlasHeight { get; private set; }

    // Shelf packing of the glyph cells, in character order: places are fixed before any pixel is made.
    void Pack()
    {
        const int width = 512;
        int x = 0, y = 0, shelf = 0;
        var chars = strokes.Keys.OrderBy(c => c).ToArray();
        foreach (var c in chars)
        {
            var g = Find(c);
            int w = (int)MathF.Round(g.quad.Width * AtlasEm), h = (int)MathF.Round(g.quad.Height * AtlasEm);
            if (x + w > width) { x = 0; y += shelf + 1; shelf = 0; }
            Set(new Glyph(c, g.advance, g.quad, new Rect(x, y, w, h)));
            x += w + 1;
            shelf = Math.Max(shelf, h);
        }
        AtlasWidth = width;
        int total = y + shelf;
        int hgt = 1;
        while (hgt < total) hgt <<= 1;
        AtlasHeight = hgt;
    }

    /// <summary>
    /// The distance field: white, with alpha 0.5 on the ink's edge, rising inside and falling outside by 0.5 over
    /// <see cref="Spread"/> atlas pixels. Built on first use (about a hundred glyphs, a few milliseconds).
    /// </summary>
    public Texture Atlas
    {
        get
        {
            if (atlas != null) return atlas;
            lock (atlasLock)
            {
                atlas ??= BuildAtlas();
                return atlas;
            }
        }
    }

    Texture BuildAtlas()
    {
        var sw = Stopwatch.StartNew();
        var tex = new Texture(AtlasWidth, AtlasHeight, "SdfFont") { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var px = tex.pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = 255; }
        float half = HalfStroke * AtlasEm;
        foreach (var (c, segsEm) in strokes)
        {
            var g = Find(c);
            var r = g.atlasRect;
            int ax = (int)r.X, ay = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
            // The glyph's strokes in the cell's own pixels.
            var segs = new Vector2[segsEm.Length];
            for (int i = 0; i < segs.Length; i++) segs[i] = (segsEm[i] - new Vector2(g.quad.X, g.quad.Y)) * AtlasEm;
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    var p = new Vector2(i + 0.5f, j + 0.5f);
                    float d = MathF.Sqrt(StrokePath.DistanceSquared(segs, p)) - half;
                    float v = Math.Clamp(0.5f - d / (2f * Spread), 0f, 1f);
                    px[((ay + j) * AtlasWidth + ax + i) * 4 + 3] = (byte)MathF.Round(v * 255f);
                }
        }
        tex.MarkChanged();
        AtlasBuildMilliseconds = sw.Elapsed.TotalMilliseconds;
        return tex;
    }
}

/// <summary>Turns the glyph path notation of <see cref="GlyphShapes"/> into line segments (pairs of points).</summary>
internal static class StrokePath
{
    const int ArcSteps = 10;

    public static Vector2[] Parse(string text, float defaultRadius)
    {
        var segs = new List<Vector2>();
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<Vector2>();
        foreach (var part in text.Split('|'))
        {
            var pts = new List<(Vector2 p, float r)>();
            bool closed = false;
            foreach (var tok in part.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (tok == "z") { closed = true; continue; }
                int ri = tok.IndexOf('r');
                string xy = ri >= 0 ? tok[..ri] : tok;
                float r = ri < 0 ? 0f : ri == tok.Length - 1 ? defaultRadius : float.Parse(tok[(ri + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                var c = xy.Split(',');
                pts.Add((new Vector2(float.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(c[1], System.Globalization.CultureInfo.InvariantCulture)), r));
            }
            if (pts.Count == 1) { segs.Add(pts[0].p); segs.Add(pts[0].p); continue; }
            var line = Round(pts, closed);
            for (int i = 0; i + 1 < line.Count; i++) { segs.Add(line[i]); segs.Add(line[i + 1]); }
        }
        return segs.ToArray();
    }

    // Replaces each rounded corner by an arc tangent to both of its sides.
    static List<Vector2> Round(List<(Vector2 p, float r)> pts, bool closed)
    {
        int n = pts.Count;
        var line = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            var (b, r) = pts[i];
            bool interior = closed || (i > 0 && i < n - 1);
            if (r <= 0f || !interior) { line.Add(b); continue; }
            var a = pts[(i - 1 + n) % n].p;
            var c = pts[(i + 1) % n].p;
            var u = Vector2.Normalize(a - b);
            var v = Vector2.Normalize(c - b);
            float cos = Math.Clamp(Vector2.Dot(u, v), -1f, 1f);
            float theta = MathF.Acos(cos) / 2f;
            if (theta < 1e-3f || theta > MathF.PI / 2f - 1e-3f) { line.Add(b); continue; }
            // The corner may take at most half of each side, so two rounded corners on one side still meet.
            float t = r / MathF.Tan(theta);
            float limit = Math.Min(Vector2.Distance(a, b), Vector2.Distance(b, c)) / 2f;
            if (t > limit) { t = limit; r = t * MathF.Tan(theta); }
            var t1 = b + u * t;
            var t2 = b + v * t;
            var centre = b + Vector2.Normalize(u + v) * (r / MathF.Sin(theta));
            float a1 = MathF.Atan2(t1.Y - centre.Y, t1.X - centre.X);
            float a2 = MathF.Atan2(t2.Y - centre.Y, t2.X - centre.X);
            float sweep = a2 - a1;
            while (sweep > MathF.PI) sweep -= 2f * MathF.PI;
            while (sweep < -MathF.PI) sweep += 2f * MathF.PI;
            for (int s = 0; s <= ArcSteps; s++)
            {
                float ang = a1 + sweep * s / ArcSteps;
                line.Add(centre + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r);
            }
        }
        if (closed && line.Count > 0) line.Add(line[0]);
        return line;
    }

    /// <summary>Squared distance from <paramref name="p"/> to the nearest of the segments.</summary>
    public static float DistanceSquared(Vector2[] segs, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < segs.Length; i += 2)
        {
            var a = segs[i];
            var ab = segs[i + 1] - a;
            var ap = p - a;
            float len = ab.LengthSquared();
            float t = len > 0f ? Math.Clamp(Vector2.Dot(ap, ab) / len, 0f, 1f) : 0f;
            float d = (ap - ab * t).LengthSquared();
            if (d < best) best = d;
        }
        return best;
    }
}
