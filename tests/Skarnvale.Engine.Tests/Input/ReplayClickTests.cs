/*
 * Plays replays with click and press lines against a real canvas and checks which button callbacks
 * run. Button builds a widget that logs its path to clicks, and Play parses the text and runs it
 * through a FrameLoop with a ReplayPlayer as the input. Host, canvas and click list are made anew
 * for each test, and the host comes first because the widgets are created in it. Tests that look
 * inside a frame build their own loop with an AfterFrame callback.
 */
using System.Numerics;
using Skarnvale.Engine.Tests.UI;
using Skarnvale.Engine.UI;

namespace Skarnvale.Engine.Tests;

/// <summary>"click" lines of a replay: found by name or path as the frame starts, pressed and released through the pointer.</summary>
public class ReplayClickTests
{
    readonly GameHost host = GameHost.CreateHeadless();
    readonly Canvas canvas = UIFixture.MakeCanvas();
    readonly List<string> clicks = new();

    UIButton Button(Component parent, string name, float x, float y, float w = 120, float h = 40)
    {
        var o = UIFixture.Box(parent, name, x, y, w, h);
        o.AddComponent<UIImage>();
        var b = o.AddComponent<UIButton>();
        // A button directly on the canvas logs its bare name, one inside a box logs "box/name",
        // the same form a click line takes. That tells two buttons called Yes apart.
        string path = parent is Canvas ? name : parent.Name + "/" + name;
        b.onClick += () => clicks.Add(path);
        return b;
    }

    /// <summary>
    /// The text is parsed without a control list. A refused click comes out of loop.Run as an
    /// exception, so the frame count is returned only from a run that finishes.
    /// </summary>
    int Play(string replay, int frames = 12, string hold = null)
    {
        var player = new ReplayPlayer(Replay.Parse(replay)) { ClickHoldButton = hold };
        var loop = new FrameLoop(host, new HeadlessBackend()) { InputOverride = player, FrameLimit = frames };
        loop.Run();
        return loop.FramesRun;
    }

    [Fact]
    public void A_click_presses_on_the_widgets_centre_and_releases_the_next_frame()
    {
        var ok = Button(canvas, "OK", 100, 100);
        // AfterFrame numbers frames from 0 as the replay does, so f == 3 sees the press of "3
        // click" before its release. The click itself is counted after the run.
        bool pressedOnFrame3 = false;
        var loop = new FrameLoop(host, new HeadlessBackend())
        {
            InputOverride = new ReplayPlayer(Replay.Parse("3 click OK\n")),
            FrameLimit = 8,
            AfterFrame = f => { if (f == 3) pressedOnFrame3 = ok.IsPressed && Input.PointerHeld; },
        };
        loop.Run();
        Assert.True(pressedOnFrame3);
        Assert.Equal(new[] { "OK" }, clicks);
        // The pointer stays where the click put it; only the hold ends.
        Assert.Equal(ok.ScreenRect.Center, Input.PointerPosition);
        Assert.False(Input.PointerHeld);
    }

    [Fact]
    public void A_covered_widget_gets_nothing_the_click_goes_to_what_lies_on_top()
    {
        Button(canvas, "Buy", 100, 100);
        // Added after Buy, so it lies on top. Buy's centre is (160, 120), and Yes spans 60 to 260
        // by 80 to 180, so the press aimed at Buy lands on Yes.
        var dialog = UIFixture.Box(canvas, "SWantoBuyGun", 0, 0, 1280, 720);
        dialog.AddComponent<UIImage>();
        Button(dialog.Transform, "Yes", 60, 80, 200, 100);
        Play("2 click Buy\n");
        Assert.Equal(new[] { "SWantoBuyGun/Yes" }, clicks);
    }

    [Fact]
    public void A_path_or_the_one_on_screen_picks_among_widgets_of_one_name()
    {
        var a = UIFixture.Box(canvas, "SWantoBuyGun", 0, 0, 400, 200);
        var b = UIFixture.Box(canvas, "SWantoUpgrade", 500, 0, 400, 200);
        Button(a.Transform, "Yes", 10, 10);
        Button(b.Transform, "Yes", 10, 10);
        // At x = 3000 this box is off the screen, so its No does not compete and the bare name
        // "No" still means one widget. Both Yes buttons are visible and need the path.
        var off = UIFixture.Box(canvas, "Offstage", 3000, 0, 400, 200);
        Button(off.Transform, "No", 10, 10);
        Button(canvas, "No", 10, 300);
        Play("2 click SWantoUpgrade/Yes\n4 click No\n");
        Assert.Equal(new[] { "SWantoUpgrade/Yes", "No" }, clicks);
    }

    [Theory]
    [InlineData("1 down Fire\n\n4 click Missing\n", 3, "no widget named \"Missing\"")]
    [InlineData("2 click Yes\n", 1, "2 widgets named \"Yes\" are on screen")]
    [InlineData("2 click Hidden\n", 1, "no widget named \"Hidden\"")]
    public void No_match_or_several_on_screen_stop_the_run_with_the_line_number(string replay, int line, string message)
    {
        Button(UIFixture.Box(canvas, "A", 0, 0, 300, 300).GetComponent<UIRect>(), "Yes", 10, 10);
        Button(UIFixture.Box(canvas, "B", 400, 0, 300, 300).GetComponent<UIRect>(), "Yes", 10, 10);
        Button(canvas, "Hidden", 800, 400).SceneObject.SetActive(false);
        var e = Assert.Throws<ReplayRefusedException>(() => Play(replay));
        Assert.Equal(line, e.LineNumber);
        Assert.Contains(message, e.Message);
        Assert.Empty(clicks);
    }

    /// <summary>A stand-in for the game's cursor rule: locked for looking unless the free-cursor button is held.</summary>
    sealed class LockUnlessHeld : Behaviour
    {
        /// <summary>
        /// Set again in each late update, so the cursor locks itself once the button is let go.
        /// </summary>
        protected internal override void OnLateUpdate() => Input.CursorLocked = !Input.GetButton("Free Cursor");
    }

    [Fact]
    public void Around_a_click_the_hold_button_frees_a_locked_cursor_as_a_player_would()
    {
        Button(canvas, "Resume", 100, 100);
        new SceneObject("Rule").AddComponent<LockUnlessHeld>();
        // Without a hold button the locked cursor swallows the click, yet the run does not fail.
        // The second run differs just in holding Free Cursor, and the lock is back when it ends.
        Play("6 click Resume\n", frames: 10);
        Assert.Empty(clicks);

        Play("6 click Resume\n", frames: 10, hold: "Free Cursor");
        Assert.Equal(new[] { "Resume" }, clicks);
        Assert.True(Input.CursorLocked);
    }

    [Fact]
    public void Click_and_press_lines_read_and_write_back()
    {
        const string text = "4 click GunPanel 3\n5 click SWantoBuyGun/Yes\n7 press Key.J\n";
        // Fire is the only control listed, yet these lines pass: click and press names are not
        // looked up among the controls.
        var r = Replay.Parse(text, new[] { "Fire" });
        // A click takes the rest of the line as its name, spaces included. A press takes one token
        // with its device in front, so "J" alone and two keys are both refused below.
        Assert.Equal(new[] { "GunPanel 3", "SWantoBuyGun/Yes", "Key.J" }, r.Events.Select(e => e.Name));
        Assert.Equal(new[] { 1, 2, 3 }, r.Events.Select(e => e.Line));
        Assert.Equal(text, r.Format());
        foreach (var bad in new[] { "4 click\n", "4 press\n", "4 press J\n", "4 press Key.J Key.K\n" })
            Assert.Throws<ReplayFormatException>(() => Replay.Parse(bad));
    }

    [Fact]
    public void A_press_line_is_seen_for_its_frame_only()
    {
        var seen = new List<string>();
        var loop = new FrameLoop(host, new HeadlessBackend())
        {
            InputOverride = new ReplayPlayer(Replay.Parse("2 press Mouse.Middle\n")),
            FrameLimit = 5,
            AfterFrame = _ => seen.Add(Input.SourcePressed),
        };
        loop.Run();
        // One entry per frame from 0 to 4, so the press shows at index 2 and is gone a frame
        // later.
        Assert.Equal(new[] { null, null, "Mouse.Middle", null, null }, seen);
    }
}
