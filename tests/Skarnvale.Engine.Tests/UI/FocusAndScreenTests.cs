/*
 * Tests how focus moves between widgets and how a stack of screens keeps and restores it. Tests
 * lay out buttons with the fixture's helpers, feed key taps, clicks or the back key into the input
 * state, and look at UINavigation.Selected and UIScreens once the host has stepped. Neighbours are
 * found by position unless a widget names them itself. The focus, the screen stack and the input
 * are reached through static members, so the order of steps inside a test matters.
 */
using System.Numerics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using static Skarnvale.Engine.Tests.UI.UIFixture;

namespace Skarnvale.Engine.Tests.UI;

public class FocusAndScreenTests
{
    readonly GameHost host = GameHost.CreateHeadless();
    readonly Canvas canvas;

    public FocusAndScreenTests()
    {
        // The screen size is static and other tests change it, so it is set here for each test;
        // the coordinates below count on 1280 × 720.
        Screen.SetSize(1280, 720);
        canvas = MakeCanvas();
    }

    /// <summary>A 3 × 3 grid of buttons 100 apart, named by row and column ("b11" is the centre).</summary>
    UIButton[,] Grid(SceneObject parent = null, string prefix = "b")
    {
        var b = new UIButton[3, 3];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                // Boxes of 80 at a spacing of 100 leave gaps of 20. b[1, 2] starts at x 300, y
                // 200: the column sets x and the row sets y.
                var o = parent == null ? Box(canvas, $"{prefix}{r}{c}", 100 + c * 100, 100 + r * 100, 80, 80) : Box(parent, $"{prefix}{r}{c}", 100 + c * 100, 100 + r * 100, 80, 80);
                b[r, c] = o.AddComponent<UIButton>();
            }
        return b;
    }

    /// <summary>
    /// Each expected button is directly in line with the centre one. Names give the row first and y
    /// grows downwards, so Up leads to row 0.
    /// </summary>
    [Theory]
    [InlineData(NavigationDirection.Up, "b01")]
    [InlineData(NavigationDirection.Down, "b21")]
    [InlineData(NavigationDirection.Left, "b10")]
    [InlineData(NavigationDirection.Right, "b12")]
    public void A_direction_moves_to_the_nearest_selectable_that_way(NavigationDirection d, string expected)
    {
        var b = Grid();
        host.Step();
        Assert.Equal(expected, UINavigation.FindNeighbour(b[1, 1], d).Name);
    }

    [Fact]
    public void Edges_stop_the_focus_disabled_ones_are_skipped_and_explicit_neighbours_win()
    {
        var b = Grid();
        b[1, 2].interactable = false;
        // Explicit mode is set with only the downward neighbour filled in, which leaves the other
        // directions without a target.
        b[0, 0].navigation = NavigationMode.Explicit;
        b[0, 0].selectOnDown = b[2, 2];
        host.Step();
        Assert.Null(UINavigation.FindNeighbour(b[0, 0], NavigationDirection.Up));
        Assert.Null(UINavigation.FindNeighbour(b[0, 2], NavigationDirection.Right));
        // With the middle row's right one disabled, the nearest off-line ones tie; the first drawn wins.
        Assert.Same(b[0, 2], UINavigation.FindNeighbour(b[1, 1], NavigationDirection.Right));
        Assert.Same(b[2, 2], UINavigation.FindNeighbour(b[0, 0], NavigationDirection.Down));
        // b[0, 1] lies right beside it, but explicit navigation does not fall back to searching by
        // position.
        Assert.Null(UINavigation.FindNeighbour(b[0, 0], NavigationDirection.Right));
    }

    [Fact]
    public void Controls_move_and_submit_only_once_something_has_the_focus()
    {
        var b = Grid();
        int clicks = 0;
        b[1, 2].onClick += () => clicks++;
        var toggle = Box(canvas, "toggle", 500, 400, 40, 40).AddComponent<UIToggle>();
        var slider = Box(canvas, "slider", 600, 400, 200, 20).AddComponent<UISlider>(s => { s.maxValue = 10; s.wholeNumbers = true; });
        host.Step();

        // A HUD with buttons ignores the arrow keys and Enter while nothing is focused.
        Tap(host, UINavigation.Right);
        Tap(host, UINavigation.Submit);
        Assert.Null(UINavigation.Selected);

        UINavigation.Select(b[1, 1]);
        Tap(host, UINavigation.Right);
        Assert.Same(b[1, 2], UINavigation.Selected);
        Tap(host, UINavigation.Submit);
        // Exactly one click also proves that the earlier Submit, sent with nothing focused, did
        // not reach this button.
        Assert.Equal(1, clicks);

        UINavigation.Select(toggle);
        Tap(host, UINavigation.Submit);
        Assert.False(toggle.isOn);
        // Left and right work a horizontal slider instead of moving away from it.
        UINavigation.Select(slider);
        Tap(host, UINavigation.Right, 3);
        Tap(host, UINavigation.Left);
        // With whole numbers each tap moves the value by 1: three to the right and one back leave
        // 2.
        Assert.Equal(2f, slider.value);
        Assert.Same(slider, UINavigation.Selected);

        // A focused widget that goes away takes the focus with it.
        slider.SceneObject.SetActive(false);
        host.Step();
        Assert.Null(UINavigation.Selected);
    }

    [Fact]
    public void The_focused_widget_gets_a_frame_in_the_screen_list()
    {
        var b = Grid();
        host.Step();
        // Taken after a frame with nothing focused, so the difference later comes from the focus
        // frame alone.
        int before = RenderWorld.Current.Frame.ui.commands.Count;
        UINavigation.Select(b[0, 0]);
        host.Step();
        var cmds = RenderWorld.Current.Frame.ui.commands;
        Assert.Equal(before + 4, cmds.Count);
        // The frame's four commands come last in the list, after those of the widgets.
        Assert.All(cmds.TakeLast(4), c => Assert.Equal(b[0, 0].focusColor, c.color));
    }

    [Fact]
    public void The_back_key_pops_screens_restoring_each_ones_focus_and_the_root_decides_at_the_bottom()
    {
        UIScreen MakeScreen(string name, out UIButton[,] buttons)
        {
            // All three screens cover the same area, so their buttons lie at identical positions.
            // Navigation that ignored the stack could land on a button of the wrong screen.
            var o = Box(canvas, name, 0, 0, 1280, 720);
            buttons = Grid(o, name);
            return o.AddComponent<UIScreen>();
        }
        var title = MakeScreen("title", out var tb);
        var store = MakeScreen("store", out var sb);
        var confirm = MakeScreen("confirm", out var cb);
        // Store and confirm start inactive, which lets the test see Push switch them on.
        store.SceneObject.SetActive(false);
        confirm.SceneObject.SetActive(false);
        // Overrides the default start; title and store, which set nothing, begin on their first
        // button.
        confirm.firstSelected = cb[2, 2];
        int quits = 0;
        title.onBack += () => quits++;
        host.Step();

        UIScreens.Push(title);
        Assert.Same(tb[0, 0], UINavigation.Selected);
        // Moves the title's focus to tb[1, 0], the button it must return to once the store above
        // it is popped.
        Tap(host, UINavigation.Down);
        UIScreens.Push(store);
        Assert.True(store.SceneObject.ActiveSelf);
        Assert.Same(sb[0, 0], UINavigation.Selected);
        Tap(host, UINavigation.Right, 2);
        // The focus stays on the top screen even where the title's buttons lie beneath.
        Assert.Same(sb[0, 2], UINavigation.Selected);
        UIScreens.Push(confirm);
        Assert.Same(cb[2, 2], UINavigation.Selected);

        // The press only takes effect in the following Step. It pops confirm alone, and store gets
        // back the focus it had when it was covered.
        Input.State.PressBack();
        host.Step();
        Assert.False(confirm.SceneObject.ActiveSelf);
        Assert.Same(store, UIScreens.Top);
        Assert.Same(sb[0, 2], UINavigation.Selected);
        Assert.True(UIScreens.BackHandled);

        Input.State.PressBack();
        host.Step();
        Assert.Same(tb[1, 0], UINavigation.Selected);
        // A back press that pops a screen is not passed on to the onBack of the screen beneath.
        Assert.Equal(0, quits);

        // While a menu is up, a click moves the focus too.
        Click(host, 140 + 200, 140 + 200);
        // The click at (340, 340) is the centre of tb[2, 2], which spans 300 to 380 both ways.
        Assert.Same(tb[2, 2], UINavigation.Selected);

        // Title is the last screen, so back calls its onBack once and leaves it active on top of
        // the stack.
        Input.State.PressBack();
        host.Step();
        Assert.Equal(1, quits);
        Assert.Same(title, UIScreens.Top);
        Assert.True(title.SceneObject.ActiveSelf);
        // A frame without a back press clears the handled flag.
        host.Step();
        Assert.False(UIScreens.BackHandled);
    }
}
