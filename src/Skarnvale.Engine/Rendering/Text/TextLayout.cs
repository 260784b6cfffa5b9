using System.Numerics;

namespace Skarnvale.Engine.Rendering.Text;

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>It runs past the rectangle's edges.</summary>
    Overflow,
    /// <summary>Only the part inside the rectangle shows.</summary>
    Clip,
    /// <summary>Lines are cut to the width (and wrapped text to the lines that fit the height) and end in "…".</summary>
    Ellipsis,
}

/// <summary>One line of laid-out text: characters [start, end) of the string, its width, and whether it ends in an ellipsis.</summary>
public struct TextLine
{
    public int start, end;
    public float width;
    public bool ellipsis;
}

/// <summary>A glyph placed on screen: its quad in pixels (y down) and its cell in the atlas, in atlas pixels.</summary>
public struct GlyphPlacement
{
    public Rect quad;
    public Rect atlasRect;
}

/// <summary>How a block of text is set: the same on every side, so what is measured is what is drawn.</summary>
public struct TextSettings
{
    public string text;
    /// <summary>The rectangle the text is aligned in; an empty one aligns about a point.</summary>
    public Rect rect;
    /// <summary>Font size: the height of one line box.</summary>
    public float size;
    public TextAnchor alignment;
    /// <summary>Break lines at spaces to fit the rectangle's width (explicit newlines always break).</summary>
    public bool wrap;
    public TextOverflow overflow;
    /// <summary>Multiplies the font's line step (1 = <see cref="SdfFont.LineSpacing"/> em).</summary>
    public float lineSpacing;
    /// <summary>Round the pen's start and each baseline to whole units (screen text: crisper edges).</summary>
    public bool snap;
}

/// <summary>
/// Measures, wraps and places text in the house font (<see cref="SdfFont.Default"/>). Fills caller lists and
/// allocates nothing, so the UI can lay text out every frame.
/// </summary>
public static class TextLayout
{
    const char EllipsisChar = '\u2026';

    static SdfFont Font => SdfFont.Default;

    /// <summary>Distance between the baselines of two lines.</summary>
    public static float LineStep(float size, float lineSpacing = 1f) => size * SdfFont.LineSpacing * (lineSpacing > 0f ? lineSpacing : 1f);

    /// <summary>Width of characters [start, end) of <paramref name="text"/> on one line.</summary>
    public static float Width(string text, float size, int start = 0, int end = -1)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        if (end < 0) end = text.Length;
        float w = 0f;
        var f = Font;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c == '\n' || c == '\r') continue;
            w += f.Advance(c, size);
        }
        return w;
    }

    /// <summary>The size of the block: its widest line, and one line box plus a line step for every further line.</summary>
    public static Vector2 Measure(string text, float size, float wrapWidth = 0f, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var lines = Scratch;
        BreakLines(text, size, wrapWidth, lines);
        float widest = 0f;
        foreach (var l in lines) widest = MathF.Max(widest, l.width);
        return new Vector2(widest, BlockHeight(lines.Count, size, lineSpacing));
    }

    public static float BlockHeight(int lineCount, float size, float lineSpacing = 1f) =>
        lineCount <= 0 ? 0f : size + (lineCount - 1) * LineStep(size, lineSpacing);

    [ThreadStatic] static List<TextLine> scratch;
    static List<TextLine> Scratch => scratch ??= new List<TextLine>();

    /// <summary>
    /// Splits <paramref name="text"/> into lines: at every newline, and with a positive
    /// <paramref name="wrapWidth"/> before the word that would cross it (a word wider than the whole width is
    /// broken between characters). Spaces where a line wraps belong to no line.
    /// </summary>
    public static void BreakLines(string text, float size, float wrapWidth, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var f = Font;
        int n = text.Length;
        int lineStart = 0;
        while (lineStart <= n)
        {
            int hardEnd = text.IndexOf('\n', lineStart);
            if (hardEnd < 0) hardEnd = n;
            if (wrapWidth <= 0f)
            {
                lines.Add(new TextLine { start = lineStart, end = hardEnd, width = Width(text, size, lineStart, hardEnd) });
            }
            else
            {
                int s = lineStart;
                while (true)
                {
                    float w = 0f;
                    int i = s, lastBreak = -1;
                    while (i < hardEnd)
                    {
                        char c = text[i];
                        float adv = c == '\r' ? 0f : f.Advance(c, size);
                        // A run of spaces breaks at its first one.
                        if (c == ' ' && i > s && text[i - 1] != ' ') lastBreak = i;
                        if (w + adv > wrapWidth + 1e-3f && i > s && c != ' ') break;
                        w += adv;
                        i++;
                    }
                    if (i >= hardEnd)
                    {
                        int e = TrimEnd(text, s, hardEnd);
                        lines.Add(new TextLine { start = s, end = e, width = Width(text, size, s, e) });
                        break;
                    }
                    int end = lastBreak > s ? lastBreak : i;
                    lines.Add(new TextLine { start = s, end = end, width = lastBreak > s ? Width(text, size, s, end) : w });
                    s = end;
                    while (s < hardEnd && text[s] == ' ') s++;
                    if (s >= hardEnd) break;
                }
            }
            if (hardEnd >= n) break;
            lineStart = hardEnd + 1;
        }
    }

    static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
        return end;
    }

    /// <summary>
    /// Lays the text out and adds a placement for every visible glyph to <paramref name="output"/> (which it
    /// does not clear), filling <paramref name="lines"/> with the lines as shown. Returns the block's rectangle.
    /// </summary>
    public static Rect Arrange(in TextSettings s, List<TextLine> lines, List<GlyphPlacement> output)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(s.text) || s.size <= 0f) return default;
        var f = Font;
        var r = s.rect;
        float size = s.size;
        BreakLines(s.text, size, s.wrap ? r.Width : 0f, lines);
        float step = LineStep(size, s.lineSpacing);
        if (s.overflow == TextOverflow.Ellipsis) FitWithEllipsis(s.text, size, r, step, s.wrap, lines);

        int a = (int)s.alignment;
        float height = BlockHeight(lines.Count, size, s.lineSpacing);
        float top = (a / 3) switch { 0 => r.Y, 1 => r.Y + (r.Height - height) * 0.5f, _ => r.YMax - height };
        float widest = 0f, left = float.MaxValue;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float w = line.width;
            float x = (a % 3) switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.XMax - w };
            float baseline = top + li * step + SdfFont.Baseline * size;
            if (s.snap) { x = MathF.Round(x); baseline = MathF.Round(baseline); }
            widest = MathF.Max(widest, w);
            left = MathF.Min(left, x);
            for (int i = line.start; i < line.end; i++)
            {
                char c = s.text[i];
                if (c == '\r') continue;
                Place(f.GetGlyph(c), x, baseline, size, output);
                x += f.Advance(c, size);
            }
            if (line.ellipsis) Place(f.GetGlyph(EllipsisChar), x, baseline, size, output);
        }
        return new Rect(left, top, widest, height);
    }

    static void Place(in Glyph g, float x, float baseline, float size, List<GlyphPlacement> output)
    {
        if (g.IsBlank) return;
        output.Add(new GlyphPlacement
        {
            quad = new Rect(x + g.quad.X * size, baseline + g.quad.Y * size, g.quad.Width * size, g.quad.Height * size),
            atlasRect = g.atlasRect,
        });
    }

    // Keeps the lines that fit the height (wrapped text) and cuts each line to the width, ending it in "…".
    static void FitWithEllipsis(string text, float size, Rect r, float step, bool wrap, List<TextLine> lines)
    {
        if (wrap && lines.Count > 1)
        {
            int fit = Math.Max(1, 1 + (int)MathF.Floor((r.Height - size) / step + 1e-3f));
            if (fit < lines.Count)
            {
                lines.RemoveRange(fit, lines.Count - fit);
                var last = lines[fit - 1];
                last.ellipsis = true;
                lines[fit - 1] = last;
            }
        }
        float dots = Font.Advance(EllipsisChar, size);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.width <= r.Width + 1e-3f && !l.ellipsis) continue;
            l.ellipsis = true;
            // Drop characters (and the spaces before the cut) until the line and its "…" fit.
            while (l.end > l.start && (l.width + dots > r.Width + 1e-3f || text[l.end - 1] == ' '))
            {
                l.end--;
                l.width = Width(text, size, l.start, l.end);
            }
            l.width += dots;
            lines[i] = l;
        }
    }
}
