/*
 * Checks where layout groups and masks put widgets, by building small canvases on a headless host
 * and comparing screen rectangles. The layout tests build a group with Group, fill it with Kids,
 * run a frame with host.Step and read the result through Rects. The mask test works the same way
 * on nested boxes, and steps again after each switch because clipping is read from the last frame.
 * At 1280 x 720 one canvas unit is one pixel, so expected rectangles follow directly from sizes,
 * padding and spacing.
 */
using System.Numerics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using static Skarnvale.Engine.Tests.UI.UIFixture;

namespace Skarnvale.Engine.Tests.UI;

public class LayoutGroupTests
{
    readonly GameHost host = GameHost.CreateHeadless();
    readonly Canvas canvas;

    public LayoutGroupTests()
    {
        Screen.SetSize(1280, 720);
        canvas = MakeCanvas();
    }

    SceneObject Group(float w, float h) => Box(canvas, "group", 100, 50, w, h);

    /// <summary>
    /// An inactive child keeps its place in the array, so r[2] is still the third kid when the
    /// second is switched off.
    /// </summary>
    static Rect[] Rects(SceneObject group) =>
        group.Transform.Children.Select(c => c.SceneObject.GetComponent<UIRect>().ScreenRect).ToArray();

    static void Kids(SceneObject group, params (float w, float h)[] sizes)
    {
        for (int i = 0; i < sizes.Length; i++)
            SceneObject.Create("kid" + i, group.Transform).AddComponent<UIRect>().sizeDelta = new Vector2(sizes[i].w, sizes[i].h);
    }

    /// <summary>
    /// Heights 28 + 4 + 50 make a block of 82. Middle leaves (370 - 82) / 2 = 144 above it, so it
    /// starts at 204; Lower starts at 430 - 82 = 348. Across, each child is aligned by its own
    /// width: centred, 110 + (270 - 60) / 2 = 215 and 110 + (270 - 40) / 2 = 225.
    /// </summary>
    [Theory]
    // A 300 × 400 group at (100, 50) with padding 10 left, 20 right, 10 top, 20 bottom: the inner box runs x 110-380, y 60-430.
    [InlineData(TextAnchor.UpperLeft, 110, 60, 110, 92)]
    [InlineData(TextAnchor.UpperCenter, 215, 60, 225, 92)]
    [InlineData(TextAnchor.MiddleRight, 320, 204, 340, 236)]
    [InlineData(TextAnchor.LowerLeft, 110, 348, 110, 380)]
    public void A_column_stacks_its_children_with_padding_and_spacing_by_its_alignment(TextAnchor align, float x0, float y0, float x1, float y1)
    {
        var g = Group(300, 400);
        g.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.padding = new RectPadding(10, 20, 10, 20);
            v.spacing = 4;
            v.childAlignment = align;
            // Keeps the kids' own widths of 60 and 40, which the horizontal cases depend on. The
            // column in the next test leaves this setting alone, and its kids of width 0 come out
            // 200 wide.
            v.controlChildCrossSize = false;
        });
        Kids(g, (60, 28), (40, 50));
        host.Step();
        var r = Rects(g);
        Assert.Equal(new Rect(x0, y0, 60, 28), r[0]);
        Assert.Equal(new Rect(x1, y1, 40, 50), r[1]);
    }

    [Fact]
    public void A_row_fills_its_height_and_a_fitted_group_grows_to_its_children_skipping_inactive_ones()
    {
        var g = Group(500, 60);
        g.AddComponent<HorizontalLayoutGroup>(h => { h.padding = new RectPadding(5); h.spacing = 10; });
        Kids(g, (100, 0), (50, 0), (70, 0));
        g.Transform.Children[1].SceneObject.SetActive(false);
        host.Step();
        var r = Rects(g);
        // The kids' height of 0 becomes 60 - 2 * 5 = 50. The inactive kid takes up neither its
        // width nor a gap, so the third starts at 105 + 100 + 10 = 215.
        Assert.Equal(new Rect(105, 55, 100, 50), r[0]);
        Assert.Equal(new Rect(215, 55, 70, 50), r[2]);

        var col = Group(200, 10);
        col.AddComponent<VerticalLayoutGroup>(v => { v.padding = new RectPadding(0, 0, 8, 8); v.spacing = 2; v.fitContent = true; });
        Kids(col, (0, 30), (0, 30), (0, 30));
        host.Step();
        // The starting height of 10 gives way to 110. The third kid lies two steps of 30 + 2 below
        // the top padding, hence the 64.
        Assert.Equal(8 + 3 * 30 + 2 * 2 + 8, col.GetComponent<UIRect>().ScreenRect.Height, 3);
        Assert.Equal(new Rect(100, 50 + 8 + 64, 200, 30), Rects(col)[2]);
    }

    /// <summary>
    /// Three cells need 3 * 120 + 2 * 10 = 380 units and four need 510, so 400 holds three. A
    /// column count other than 0 overrides this, as with 2 here. Seven kids in three columns take
    /// three rows, 3 * 80 + 2 * 6 = 252 high.
    /// </summary>
    [Theory]
    [InlineData(0, 400f, 3, 3)] // as many 120-unit cells (10 apart) as fit 400 units: 3
    [InlineData(2, 400f, 2, 4)]
    [InlineData(0, 100f, 1, 7)] // narrower than a cell: still one column
    public void A_grid_fills_rows_of_cells_and_fits_its_height_to_the_rows(int columns, float width, int expectColumns, int expectRows)
    {
        var g = Group(width, 10);
        var grid = g.AddComponent<GridLayoutGroup>(x =>
        {
            x.cellSize = new Vector2(120, 80);
            x.spacing = new Vector2(10, 6);
            x.columns = columns;
            x.fitContent = true;
        });
        Kids(g, Enumerable.Repeat((0f, 0f), 7).ToArray());
        host.Step();
        var r = Rects(g);
        Assert.Equal(expectColumns, grid.ColumnsFor(width));
        // Cells step by 130 across and 86 down: kid 5 in three columns is column 2, row 1, at
        // (360, 136).
        for (int i = 0; i < 7; i++)
            Assert.Equal(new Rect(100 + i % expectColumns * 130, 50 + i / expectColumns * 86, 120, 80), r[i]);
        Assert.Equal(expectRows * 80 + (expectRows - 1) * 6, g.GetComponent<UIRect>().ScreenRect.Height, 3);
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap_and_hits_outside_it_miss()
    {
        var outer = Box(canvas, "outer", 0, 0, 200, 200);
        outer.AddComponent<RectMask>();
        var inner = Box(outer, "inner", 100, 100, 200, 200);
        inner.AddComponent<RectMask>();
        // Spans 100 to 400 both ways, beyond both masks, so a hit at (250, 150) lies inside the
        // button and the inner mask and is refused only by the outer one.
        var button = Box(inner, "button", 0, 0, 300, 300).AddComponent<UIButton>();
        host.Step();
        Assert.True(button.IsClipped);
        Assert.Equal(new Rect(100, 100, 100, 100), button.ClipRect);
        Assert.Same(button, Canvas.HitTest(new Vector2(150, 150)));
        Assert.Null(Canvas.HitTest(new Vector2(250, 150)));
        Assert.Null(Canvas.HitTest(new Vector2(50, 50)));

        // Switched off, a mask stops clipping; both off, nothing is clipped; back on, it clips again.
        outer.GetComponent<RectMask>().Enabled = false;
        host.Step();
        Assert.Equal(new Rect(100, 100, 200, 200), button.ClipRect);
        inner.GetComponent<RectMask>().Enabled = false;
        host.Step();
        Assert.False(button.IsClipped);
        outer.GetComponent<RectMask>().Enabled = true;
        host.Step();
        // The clip is the mask's own rectangle, not its overlap with the button, which starts at
        // (100, 100).
        Assert.Equal(new Rect(0, 0, 200, 200), button.ClipRect);
    }
}
