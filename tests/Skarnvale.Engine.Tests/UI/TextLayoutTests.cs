/*
 * Checks line breaking, measuring, alignment, ellipsis and the glyph atlas behind them, without a
 * host or canvas. Expected sizes are mostly derived from TextLayout.Width and SdfFont.LineSpacing
 * instead of fixed numbers, so the tests survive a change of glyph shapes. BreakLines and Arrange
 * write their lines into a list supplied by the caller, and the tests share one static list for
 * it. Its content therefore belongs to the latest call and must be read before the next one.
 */
using System.Numerics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Rendering.Text;

namespace Skarnvale.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// Sharing works because xUnit runs the tests of one class one after another; a test in another
    /// class must not use this list.
    /// </summary>
    static readonly List<TextLine> lines = new();

    /// <summary>
    /// Returns the text of each line and also leaves the TextLine entries in lines, where the
    /// caller can check their widths. The end index is exclusive.
    /// </summary>
    static string[] Lines(string text, float size, float width)
    {
        TextLayout.BreakLines(text, size, width, lines);
        return lines.Select(l => text[l.start..l.end]).ToArray();
    }

    // Each case wraps at the width of `fits` (plus a hair) and repeats its letters, so it holds whatever the glyph widths.
    [Theory]
    [InlineData("ab ab ab", "ab ab", new[] { "ab ab", "ab" })]
    [InlineData("ab ab ab", "ab ab ab", new[] { "ab ab ab" })]
    [InlineData("ab ab\nab", "ab ab ab", new[] { "ab ab", "ab" })]
    [InlineData("a\n\na", "a", new[] { "a", "", "a" })]
    [InlineData("AAAAAAAAAA", "AAAA", new[] { "AAAA", "AAAA", "AA" })]
    [InlineData("ab   ab ab", "ab", new[] { "ab", "ab", "ab" })]
    [InlineData("ab ", "ab", new[] { "ab" })]
    public void Wrapping_breaks_at_spaces_newlines_and_inside_words_too_long_for_a_line(string text, string fits, string[] expected)
    {
        const float size = 20f;
        // The extra 0.01 keeps rounding from pushing out a line that fits exactly. Ten letters at
        // a width of four give 4 + 4 + 2, a run of spaces at a break belongs to neither line, and
        // an empty line between two newlines is kept.
        Assert.Equal(expected, Lines(text, size, TextLayout.Width(fits, size) + 0.01f));
        foreach (var l in lines)
            Assert.True(l.width <= TextLayout.Width(fits, size) + 0.01f, $"line {text[l.start..l.end]} is {l.width} wide");
    }

    [Fact]
    public void Measurement_scales_with_size_and_counts_line_steps_and_digits_share_one_width()
    {
        var one = TextLayout.Measure("KILLS 0/10", 20f);
        var twice = TextLayout.Measure("KILLS 0/10", 40f);
        Assert.Equal(20f, one.Y, 3);
        Assert.Equal(one.X * 2f, twice.X, 3);
        // A block is one size high plus one line step for each further line, so three lines add
        // two steps. Its width is that of the widest line, here "ccc".
        Assert.Equal(20f + 2 * 20f * SdfFont.LineSpacing, TextLayout.Measure("a\nbb\nccc", 20f).Y, 3);
        Assert.Equal(TextLayout.Width("ccc", 20f), TextLayout.Measure("a\nbb\nccc", 20f).X, 3);
        // Empty text measures zero in both directions, not one line high.
        Assert.Equal(Vector2.Zero, TextLayout.Measure("", 20f));
        // A clock or counter must not jitter as its digits change.
        var digit = TextLayout.Width("0", 30f);
        Assert.All("123456789", c => Assert.Equal(digit, TextLayout.Width(c.ToString(), 30f), 4));
        // Shows that letters keep their own widths, so the equal digits above are not merely the
        // result of a monospaced font.
        Assert.True(TextLayout.Width("W", 30f) > TextLayout.Width("i", 30f));
    }

    /// <summary>
    /// fx and fy are the shares of free space left of and above the block: 0 puts it at the near
    /// side, 0.5 in the middle, 1 at the far side. For MiddleRight, x is 100 + (400 - width) and y
    /// is 50 + (200 - height) / 2.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Every_alignment_places_the_measured_block_at_its_side_of_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var rect = new Rect(100, 50, 400, 200);
        var s = new TextSettings { text = "AMMO\n30/90", rect = rect, size = 24f, alignment = anchor };
        var glyphs = new List<GlyphPlacement>();
        var block = TextLayout.Arrange(s, lines, glyphs);
        var size = TextLayout.Measure(s.text, 24f);
        Assert.Equal(size.Y, block.Height, 3);
        Assert.Equal(rect.Y + (rect.Height - size.Y) * fy, block.Y, 3);
        // Each line is aligned on its own; the widest one spans the block.
        Assert.Equal(size.X, block.Width, 3);
        Assert.Equal(rect.X + (rect.Width - size.X) * fx, block.X, 3);
        Assert.Equal(9, glyphs.Count); // "AMMO" + "30/90"
        // A glyph's quad may overhang the block, so one text size of 24 is allowed above and
        // below.
        Assert.All(glyphs, g => Assert.True(g.quad.Y >= block.Y - 24f && g.quad.YMax <= block.YMax + 24f));
    }

    [Fact]
    public void Ellipsis_cuts_lines_to_the_width_and_wrapped_text_to_the_lines_that_fit()
    {
        var glyphs = new List<GlyphPlacement>();
        // Wide enough for the seven letters of MISSION but not for an ellipsis after them, so the
        // cut has to fall earlier; hence the limit of fewer than 7 characters below.
        float width = TextLayout.Width("MISSION", 20f) + 0.5f;
        var one = new TextSettings { text = "MISSION COMPLETE", rect = new Rect(0, 0, width, 20), size = 20f, overflow = TextOverflow.Ellipsis };
        var block = TextLayout.Arrange(one, lines, glyphs);
        Assert.True(lines[0].ellipsis);
        Assert.True(block.Width <= width + 0.01f, $"{block.Width} > {width}");
        var shown = "MISSION COMPLETE"[lines[0].start..lines[0].end];
        Assert.True(shown.Length is > 3 and < 7, shown);

        // Room for two lines of three: the second ends in an ellipsis, the third is gone.
        var wrapped = one with { text = "one two three four five six", rect = new Rect(0, 0, TextLayout.Width("one two", 20f) + 1f, 20f + 20f * SdfFont.LineSpacing + 1f), wrap = true };
        TextLayout.Arrange(wrapped, lines, glyphs);
        Assert.Equal(2, lines.Count);
        Assert.False(lines[0].ellipsis);
        // The mark on the last line that fits stands for the dropped text after it; the first
        // line, which is followed by a shown one, has none.
        Assert.True(lines[1].ellipsis);
    }

    [Fact]
    public void Every_printable_character_has_its_own_glyph_with_ink_inside_its_atlas_cell()
    {
        var font = SdfFont.Default;
        var atlas = font.Atlas;
        for (char c = ' '; c <= '~'; c++)
        {
            Assert.True(font.HasGlyph(c), $"no glyph for '{c}'");
            var g = font.GetGlyph(c);
            Assert.True(g.advance > 0.1f && g.advance < 1f, $"'{c}' advances {g.advance} em");
            if (c == ' ') { Assert.True(g.IsBlank); continue; }
            var r = g.atlasRect;
            // XMax and YMax are exclusive, so 1 is taken off to reach the last pixel of the cell.
            // The border check below needs exactly that pixel.
            int x0 = (int)r.X, y0 = (int)r.Y, x1 = (int)r.XMax - 1, y1 = (int)r.YMax - 1;
            int inside = 0;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    byte a = atlas.GetPixel(x, y).a;
                    // In a distance field the outline lies near half value, so alpha above 128
                    // counts as ink. More than 10 such pixels are required, which catches a glyph
                    // that exists but was left empty.
                    if (a > 128) inside++;
                    // The field has faded out at the cell's border, so neighbours never bleed into a glyph.
                    if (x == x0 || y == y0 || x == x1 || y == y1) Assert.True(a == 0, $"'{c}' reaches its cell's edge at ({x}, {y})");
                }
            Assert.True(inside > 10, $"'{c}' has almost no ink");
        }
        Assert.True(font.HasGlyph('\u00B0'));
        // A character the font lacks falls back to the glyph of U+FFFD, recognised here by the
        // same atlas rectangle.
        Assert.Equal(font.GetGlyph('\uFFFD').atlasRect, font.GetGlyph('\u4E00').atlasRect);
    }
}
