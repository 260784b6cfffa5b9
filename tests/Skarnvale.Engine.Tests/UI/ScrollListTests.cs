using System.Numerics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using static Skarnvale.Engine.Tests.UI.UIFixture;

namespace Skarnvale.Engine.Tests.UI;

/// <summary>A store-sized list: 200 rows of 40 units, 2 apart, in a 400 × 300 viewport at (100, 100).</summary>
public class ScrollListTests
{
    const float RowStep = 42f, Content = 200 * 40f + 199 * 2f, Viewport = 300f;
    static readonly Rect Place = new(100, 100, 400, 300);

    readonly GameHost host = GameHost.CreateHeadless();
    readonly List<int> clicks = new();
    readonly ScrollView view;
    readonly UIButton[] rows;

    public ScrollListTests()
    {
        Screen.SetSize(1280, 720);
        (view, rows) = ScrollList(MakeCanvas(), 200, Place, clicks: clicks);
        host.Step();
    }

    bool Shows(int row) => rows[row].ScreenRect.Y < Place.YMax && rows[row].ScreenRect.YMax > Place.Y;

    bool WhollyShows(int row) => rows[row].ScreenRect.Y >= Place.Y - 0.01f && rows[row].ScreenRect.YMax <= Place.YMax + 0.01f;

    [Fact]
    public void Rows_outside_the_viewport_are_neither_drawn_nor_hit_and_those_inside_are_clipped_to_it()
    {
        Assert.Equal(Content, view.content.LocalRect.Height, 2);
        Assert.Equal(Content - Viewport, view.MaxScroll.Y, 2);

        var texts = DrawnTexts();
        // Rows 0-7 reach into the viewport (row 7 starts at 294 of 300); the rest are left out.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "Row " + i), texts);
        var clippedCommands = RenderWorld.Current.Frame.ui.commands.Where(c => c.clipped).ToList();
        Assert.All(clippedCommands, c => Assert.Equal(Place, c.clip));
        // Each shown row draws its image and its caption; the viewport's own background is not clipped.
        Assert.Equal(8 * 2, clippedCommands.Count);
    }

    [Fact]
    public void The_pointer_hits_rows_only_inside_the_viewport()
    {
        // Row 10 is laid out at y = 100 + 420 .. 560, below the viewport: clicking there reaches nothing.
        Assert.Null(Canvas.HitTest(new Vector2(200, 540)));
        Click(host, 200, 540);
        Assert.Empty(clicks);
        Click(host, 200, 100 + 3 * RowStep + 10);
        Assert.Equal(new[] { 3 }, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_within_its_range()
    {
        Input.State.SetPointer(new Vector2(300, 250), false);
        Input.State.AddScroll(-2f);
        host.Step();
        Assert.Equal(2 * view.scrollSensitivity, view.scrollPosition.Y, 3);
        Assert.Equal(Place.Y - 2 * view.scrollSensitivity, rows[0].ScreenRect.Y, 2);

        // Far past either end it stops at the last row, then at the top.
        Input.State.AddScroll(-1000f);
        host.Step();
        Assert.Equal(Content - Viewport, view.scrollPosition.Y, 2);
        Assert.True(WhollyShows(199));
        Assert.Contains("Row 199", DrawnTexts());
        Assert.DoesNotContain("Row 0", DrawnTexts());
        Input.State.AddScroll(1000f);
        host.Step();
        Assert.Equal(0f, view.scrollPosition.Y);

        // Outside the viewport the wheel does nothing to it.
        Input.State.SetPointer(new Vector2(700, 250), false);
        Input.State.AddScroll(-3f);
        host.Step();
        Assert.Equal(0f, view.scrollPosition.Y);
    }

    [Fact]
    public void The_focus_moved_by_keys_or_pad_scrolls_along_and_submit_clicks_the_focused_row()
    {
        UINavigation.Select(rows[0]);
        Tap(host, UINavigation.Down, 20);
        Assert.Same(rows[20], UINavigation.Selected);
        Assert.True(WhollyShows(20), $"row 20 at {rows[20].ScreenRect}");
        Assert.Contains("Row 20", DrawnTexts());
        Assert.DoesNotContain("Row 0", DrawnTexts());

        // Held, the direction repeats: after the delay, one row per repeat interval.
        Input.State.SetButton(UINavigation.Down, true);
        host.Step(60);
        Input.State.SetButton(UINavigation.Down, false);
        host.Step();
        int expected = 20 + 1 + (int)((59 / 60f - UINavigation.RepeatDelay) / UINavigation.RepeatInterval + 1);
        Assert.InRange(Array.IndexOf(rows, UINavigation.Selected), expected - 1, expected + 1);
        Assert.True(WhollyShows(Array.IndexOf(rows, UINavigation.Selected)));

        Tap(host, UINavigation.Up, 3);
        int at = Array.IndexOf(rows, UINavigation.Selected);
        Tap(host, UINavigation.Submit);
        Assert.Equal(new[] { at }, clicks);

        // Up to the top and beyond: the first row stays focused and shown.
        Tap(host, UINavigation.Up, 200);
        Assert.Same(rows[0], UINavigation.Selected);
        Assert.Equal(0f, view.scrollPosition.Y);
        // A focus set from code (the last row) is brought into view too.
        UINavigation.Select(rows[199]);
        host.Step();
        Assert.True(WhollyShows(199));
        Assert.Equal(Content - Viewport, view.scrollPosition.Y, 2);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_without_clicking_the_row_while_a_short_wobble_still_clicks()
    {
        float y = 100 + 5 * RowStep + 20;
        Input.State.SetPointer(new Vector2(300, y), true);
        host.Step();
        Input.State.SetPointer(new Vector2(300, y - 60), true);
        host.Step();
        Input.State.SetPointer(new Vector2(300, y - 126), true);
        host.Step();
        Assert.Equal(126f, view.scrollPosition.Y, 2);
        Assert.False(rows[5].IsPressed);
        Input.State.SetPointer(new Vector2(300, y - 126), false);
        host.Step();
        Assert.Empty(clicks);
        // The row under the pointer is the same one it was pressed on: the list moved with the pointer.
        Assert.True(rows[5].ScreenRect.Contains(new Vector2(300, y - 126)));

        Input.State.SetPointer(new Vector2(300, y), true);
        host.Step();
        Input.State.SetPointer(new Vector2(302, y + 3), true);
        host.Step();
        Input.State.SetPointer(new Vector2(302, y + 3), false);
        host.Step();
        Assert.Equal(126f, view.scrollPosition.Y, 2);
        Assert.Equal(new[] { 8 }, clicks);
    }

    [Fact]
    public void Scrolling_and_moving_the_focus_through_the_list_makes_no_garbage()
    {
        UINavigation.Select(rows[0]);
        Input.State.SetPointer(new Vector2(300, 250), false);
        void Frame(int i)
        {
            if (i % 2 == 0) Input.State.AddScroll(i % 40 < 20 ? -1f : 1f);
            else Input.State.Tap(i % 40 < 20 ? UINavigation.Down : UINavigation.Up);
            host.Step();
        }
        for (int i = 0; i < 40; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 80; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_shrinking_list_keeps_its_scroll_position_in_range()
    {
        view.scrollPosition = new Vector2(0, 5000);
        host.Step();
        for (int i = 20; i < 200; i++) rows[i].SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(20 * 40f + 19 * 2f - Viewport, view.scrollPosition.Y, 2);
        Assert.True(Shows(19));
    }
}
