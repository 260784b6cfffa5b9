/*
 * Drives PanelAnimator through whole moves on a headless host and checks positions, flags, events
 * and named callbacks along the way. Most tests take a panel already in place from MakePanel,
 * start a move with MoveOut or MoveIn, and let StepSeconds play frames until it is partly or
 * wholly done. Half a second is enough for a move to finish, while the 0.1 and 0.2 second steps
 * look at one under way. Tests of automatic entry build their panels directly, since MakePanel
 * switches that behaviour off.
 */
using System.Numerics;
using Skarnvale.Engine.UI;
using static Skarnvale.Engine.Tests.UI.UIFixture;

namespace Skarnvale.Engine.Tests.UI;

public class PanelAnimatorTests
{
    readonly GameHost host = GameHost.CreateHeadless();

    public PanelAnimatorTests() => Screen.SetSize(1280, 720);

    /// <summary>
    /// Counts callbacks. Nothing here calls PanelIn or PanelOut directly: the animator reaches them
    /// on its callbackTarget by the strings in onMovedInCall and onMovedOutCall, so renaming a
    /// method means changing those strings too.
    /// </summary>
    public class Listener : Behaviour
    {
        public int ins, outs;
        void PanelIn() => ins++;
        void PanelOut() => outs++;
    }

    /// <summary>A panel at (100, 100) 400x300 with two children, in place, animating only when told.</summary>
    (PanelAnimator anim, UIRect self, UIRect a, UIRect b) MakePanel(Action<PanelAnimator> setup = null)
    {
        var canvas = MakeCanvas();
        var panel = Box(canvas, "panel", 100, 100, 400, 300);
        var a = Box(panel, "a", 10, 10, 50, 50).GetComponent<UIRect>();
        var b = Box(panel, "b", 100, 10, 50, 50).GetComponent<UIRect>();
        // The settings are applied in the configuring callback, with setup last so that a test can
        // override them. The step afterwards runs layout, so the returned rectangles have valid
        // screen positions before a test records them as home.
        var anim = panel.AddComponent<PanelAnimator>(p =>
        {
            p.startsMovedOut = false;
            p.animateOnEnable = false;
            setup?.Invoke(p);
        });
        host.Step();
        return (anim, panel.GetComponent<UIRect>(), a, b);
    }

    [Fact]
    public void A_panel_moving_out_and_back_again_and_again_makes_no_garbage_after_its_first_trip()
    {
        var (anim, self, _, _) = MakePanel();
        var home = self.anchoredPosition;
        // This first round trip is left out of the measurement because one-time allocations are
        // allowed there. Mode 2 moves both the panel and its children, so the loop exercises both
        // kinds of movement.
        anim.MoveOut(2);
        host.StepSeconds(0.5f);
        anim.MoveIn(2);
        host.StepSeconds(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            anim.MoveOut(2);
            host.StepSeconds(0.5f);
            Assert.False(anim.isMovedIn);
            anim.MoveIn(2);
            host.StepSeconds(0.5f);
        }
        // The difference is computed before Assert.Equal is entered, so the assertion's own
        // allocations are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(anim.isMovedIn);
        // Compared without a tolerance: after four round trips the panel must be back exactly at
        // home, with no drift adding up.
        Assert.Equal(home, self.anchoredPosition);
    }

    /// <summary>
    /// The flags give what changes its own anchoredPosition: mode 0 the panel, mode 1 the children,
    /// mode 2 both.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    public void Each_mode_moves_its_parts_off_screen_and_back_while_the_game_is_frozen(int mode, bool selfMoves, bool childrenMove)
    {
        var (anim, self, a, b) = MakePanel();
        int ins = 0, outs = 0;
        anim.MovedIn += () => ins++;
        anim.MovedOut += () => outs++;
        // Index 0 is the panel, 1 is a and 2 is b; the child lookup below relies on that order.
        // The anchored position tells whether a part moved itself, the screen rectangle whether it
        // ended up out of sight.
        var homes = new[] { self, a, b }.Select(r => (r.anchoredPosition, r.ScreenRect)).ToArray();
        // From here game time stands still, so the moves below can finish only if the animator
        // runs on unscaled time.
        Time.TimeScale = 0f;

        anim.MoveOut(mode);
        host.StepSeconds(0.1f);
        Assert.True(anim.IsMoving);
        // isMovedIn drops as soon as the way out begins, not when it ends; IsMoving tells the two
        // stages apart.
        Assert.False(anim.isMovedIn);
        host.StepSeconds(0.4f);

        Assert.False(anim.IsMoving);
        Assert.Equal(1, outs);
        Assert.Equal(selfMoves, self.anchoredPosition != homes[0].anchoredPosition);
        foreach (var child in new[] { a, b })
            Assert.Equal(childrenMove, child.anchoredPosition != homes[child == a ? 1 : 2].anchoredPosition);
        // The children are out of sight in every mode (carried by the panel, or moved themselves); with only the
        // children moving, the panel itself stays where it was.
        Assert.True(Offscreen(a.ScreenRect) && Offscreen(b.ScreenRect));
        Assert.Equal(selfMoves, Offscreen(self.ScreenRect));

        anim.MoveIn(mode);
        host.StepSeconds(0.5f);

        Assert.True(anim.isMovedIn);
        Assert.Equal(1, ins);
        Assert.Equal(homes, new[] { self, a, b }.Select(r => (r.anchoredPosition, r.ScreenRect)).ToArray());
    }

    [Fact]
    public void A_panel_that_starts_out_slides_in_by_itself_unless_the_automatic_animation_is_switched_off()
    {
        var canvas = MakeCanvas();
        // Both panels start out by default, and the first step shows them off-screen. Half a
        // second later this one has arrived without a call to MoveIn.
        var auto = Box(canvas, "auto", 0, 0, 200, 100).AddComponent<PanelAnimator>(p => p.moveInFrom = PanelDirection.Right);
        var manual = Box(canvas, "manual", 0, 200, 200, 100).AddComponent<PanelAnimator>();
        host.Step();
        Assert.True(Offscreen(auto.GetComponent<UIRect>().ScreenRect));
        Assert.True(Offscreen(manual.GetComponent<UIRect>().ScreenRect));
        host.StepSeconds(0.5f);
        Assert.True(auto.isMovedIn);
        Assert.Equal(new Rect(0, 0, 200, 100), auto.GetComponent<UIRect>().ScreenRect);

        // A new scene whose controller switches the automatic animation off when it is created, after its panel.
        var host2 = GameHost.CreateHeadless();
        var canvas2 = MakeCanvas();
        var panel = Box(canvas2, "banner", 0, 0, 200, 100).AddComponent<PanelAnimator>(p =>
        {
            p.onMovedInCall = "PanelIn";
        });
        var controller = new SceneObject("controller").AddComponent<Listener>();
        panel.callbackTarget = controller.SceneObject;
        // Set before the first step of this host, so the panel has not begun its entry when the
        // switch is read. A full second then passes without movement, yet an explicit MoveIn still
        // works and reports once.
        PanelAnimator.AutomaticAnimation = false;
        host2.StepSeconds(1f);
        Assert.False(panel.isMovedIn);
        Assert.True(Offscreen(panel.GetComponent<UIRect>().ScreenRect));

        panel.MoveIn();
        host2.StepSeconds(0.5f);
        Assert.True(panel.isMovedIn);
        Assert.Equal(new Rect(0, 0, 200, 100), panel.GetComponent<UIRect>().ScreenRect);
        Assert.Equal(1, controller.ins);
    }

    [Fact]
    public void Moving_in_a_panel_already_in_pulses_it_and_reports_moved_in_again()
    {
        var (anim, self, _, _) = MakePanel(p => p.mode = PanelMode.Self);
        int ins = 0;
        anim.MovedIn += () => ins++;

        anim.MoveIn();
        host.StepSeconds(0.1f);
        // The pulse is a change of scale alone: above 1.05 after 0.1 s, exactly 1 again by 0.3 s,
        // with the position untouched.
        Assert.True(anim.Transform.LocalScale.X > 1.05f);
        Assert.Equal(new Vector2(100, 100), self.anchoredPosition);
        host.StepSeconds(0.2f);
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
        Assert.Equal(1, ins);
        Assert.True(anim.isMovedIn);
    }

    [Fact]
    public void A_move_in_takes_over_a_move_out_halfway_and_only_the_finished_move_is_reported()
    {
        var (anim, self, _, _) = MakePanel();
        var listener = new SceneObject("listener").AddComponent<Listener>();
        anim.callbackTarget = listener.SceneObject;
        anim.onMovedInCall = "PanelIn";
        anim.onMovedOutCall = "PanelOut";

        anim.MoveOut();
        host.StepSeconds(0.2f);
        // Proves the way out had really begun; otherwise the MoveIn below would only pulse a panel
        // that is still in place.
        var halfway = self.anchoredPosition;
        Assert.NotEqual(new Vector2(100, 100), halfway);
        anim.MoveIn();
        host.Step();
        Assert.False(Offscreen(self.ScreenRect));   // it turns back from where it was, not from off-screen
        host.StepSeconds(0.5f);

        Assert.Equal(new Vector2(100, 100), self.anchoredPosition);
        // The interrupted move out must not call PanelOut, neither when it is replaced nor later.
        Assert.Equal((1, 0), (listener.ins, listener.outs));
    }
}
