/*
 * Tests where widgets land on the screen, which of them receives the pointer, and which are drawn.
 * Canvases are laid out in 1280 × 720 units from the top-left corner and scaled to the actual
 * screen. For clicks, MakeButton binds each button to a shared Clicks log, the pointer is moved
 * and pressed, and the order of names in the log shows who was hit. Layout and input are both
 * handled in host.Step, so assertions follow a step.
 */
using System.Numerics;
using Skarnvale.Engine.UI;
using static Skarnvale.Engine.Tests.UI.UIFixture;

namespace Skarnvale.Engine.Tests.UI;

public class LayoutAndHitTests
{
    readonly GameHost host = GameHost.CreateHeadless();

    // The host does not reset the screen size; tests here change it.
    public LayoutAndHitTests() => Screen.SetSize(1280, 720);

    /// <summary>
    /// One instance is shared by all the buttons of a test, so a single list keeps the order of
    /// clicks across them.
    /// </summary>
    public class Clicks : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Called by name through the binding made in MakeButton; renaming it means changing the
        /// string there as well.
        /// </summary>
        void Hit(string who) => log.Add(who);
    }

    /// <summary>
    /// k is the screen size over 1280 × 720, for example 2560 / 1280 = 2. All three sizes keep the
    /// same proportions, so width and height agree on it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void Anchored_widgets_keep_their_place_and_proportions_on_any_screen_size(int w, int h, float k)
    {
        Screen.SetSize(w, h);
        var canvas = MakeCanvas();
        // Pinned 10 units in from the top-right corner.
        var corner = Child(canvas, "corner", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50));
        // Stretched over the screen with a 20 unit inset, holding a centred box and a box scaled 2x about its centre.
        var panel = SceneObject.Create("panel", canvas.Transform);
        panel.AddComponent<UIRect>().Stretch(20);
        // The inset panel is still centred on (640, 360), so a 100 unit box starts at (590, 310).
        var centred = Child(panel.Transform, "centred", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var scaled = Child(panel.Transform, "scaled", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        // Doubling about the centre turns 100 units into 200 and moves the corner to (540, 260).
        // The child at that corner inherits the scale, so its 10 units become 20.
        scaled.Transform.LocalScale = new Vector3(2, 2, 1);
        var inner = Child(scaled.Transform, "inner", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var image = corner.AddComponent<UIImage>();

        host.Step();

        // Turns canvas units into screen pixels, so one set of expected numbers serves every
        // screen size.
        Rect R(float x, float y, float rw, float rh) => new(x * k, y * k, rw * k, rh * k);
        // The right edge is 10 units in and the box is 100 wide: 1280 - 10 - 100 = 1170.
        Assert.Equal(R(1170, 10, 100, 50), corner.GetComponent<UIRect>().ScreenRect);
        Assert.Equal(R(1170, 10, 100, 50), image.ScreenRect);
        Assert.Equal(R(20, 20, 1240, 680), panel.GetComponent<UIRect>().ScreenRect);
        Assert.Equal(R(590, 310, 100, 100), centred.GetComponent<UIRect>().ScreenRect);
        Assert.Equal(R(540, 260, 200, 200), scaled.GetComponent<UIRect>().ScreenRect);
        Assert.Equal(R(540, 260, 20, 20), inner.GetComponent<UIRect>().ScreenRect);
        Assert.Equal(k, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void A_wider_screen_follows_the_match_setting()
    {
        // Only the width grows, by 1.5, so matching the width gives a scale of 1.5 and matching
        // the height gives 1.
        Screen.SetSize(1920, 720);
        var byWidth = MakeCanvas("w");
        byWidth.matchWidthOrHeight = 0f;
        var byHeight = MakeCanvas("h");
        byHeight.matchWidthOrHeight = 1f;
        var a = Child(byWidth, "a", new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100)).GetComponent<UIRect>();
        var b = Child(byHeight, "b", new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100)).GetComponent<UIRect>();
        host.Step();

        // At 1.5 the box is 150 pixels, and pinned to the bottom-right corner it starts at 1920 -
        // 150 = 1770 and 720 - 150 = 570.
        Assert.Equal(new Rect(1770, 570, 150, 150), a.ScreenRect);
        Assert.Equal(new Rect(1820, 620, 100, 100), b.ScreenRect);
    }

    (Clicks log, UIButton button) MakeButton(Component parent, string name, float x, float y, float w, float h, Clicks log = null)
    {
        // The first call in a test makes the log; later calls pass it back in so that they write
        // to the same one.
        log ??= new SceneObject("log").AddComponent<Clicks>();
        var o = Box(parent, name, x, y, w, h);
        var b = o.AddComponent<UIButton>();
        // The button's own name is the argument sent to Hit, which is how the log tells buttons
        // apart.
        b.AddBinding(log.SceneObject, "Hit", name);
        return (log, b);
    }

    [Fact]
    public void The_topmost_widget_takes_the_click_by_canvas_order_then_hierarchy_order()
    {
        var lower = MakeCanvas("lower", sortOrder: 0);
        var upper = MakeCanvas("upper", sortOrder: 5);
        // The upper canvas is created first: sort order, not creation, puts it on top.
        var (log, under) = MakeButton(lower, "under", 100, 100, 400, 400);
        var (_, over) = MakeButton(upper, "over", 200, 200, 100, 100, log);
        // Under spans 100 to 500, over 200 to 300 and sibling 250 to 350 both ways, so the three
        // clicks cover three, two and one of them.
        var (_, sibling) = MakeButton(upper, "sibling", 250, 250, 100, 100, log);
        host.Step();

        Click(host, 260, 260);   // over, sibling and under all cover it; the later sibling on the top canvas wins
        Click(host, 210, 210);   // over and under
        Click(host, 120, 120);   // only under
        Assert.Equal(new[] { "sibling", "over", "under" }, log.log);

        // The list runs from the bottom canvas to the top one.
        Assert.Equal(new[] { lower, upper }, Canvas.All);
        Assert.Same(sibling, Canvas.HitTest(new Vector2(260, 260)));
    }

    [Fact]
    public void Hidden_or_switched_off_widgets_and_canvases_let_the_pointer_through()
    {
        var lower = MakeCanvas("lower", 0);
        var upper = MakeCanvas("upper", 1);
        var (log, under) = MakeButton(lower, "under", 0, 0, 500, 500);
        var (_, over) = MakeButton(upper, "over", 0, 0, 500, 500, log);
        host.Step();

        Click(host, 50, 50);
        over.Enabled = false;
        Click(host, 50, 50);
        over.Enabled = true;
        over.SceneObject.SetActive(false);
        Click(host, 50, 50);
        over.SceneObject.SetActive(true);
        // Switches off hits for the whole canvas while its button stays enabled and active.
        upper.raycasterEnabled = false;
        Click(host, 50, 50);
        upper.raycasterEnabled = true;
        Input.CursorLocked = true;
        Click(host, 50, 50);

        // Five clicks leave four entries, because the one made with the cursor locked reaches
        // neither button.
        Assert.Equal(new[] { "over", "under", "under", "under" }, log.log);
    }

    [Fact]
    public void Images_block_what_is_beneath_while_panels_and_texts_let_clicks_through_to_their_button()
    {
        var canvas = MakeCanvas();
        var (log, button) = MakeButton(canvas, "button", 0, 0, 300, 100);
        // A label inside the button: a click on it belongs to the button.
        Box(button.SceneObject, "label", 10, 10, 100, 30).AddComponent<UIText>().text = "Buy";
        // A transparent container panel over the whole button does not steal clicks.
        Box(canvas.SceneObject, "container", 0, 0, 1280, 720).AddComponent<Panel>();
        // An image over the right end does.
        Box(canvas.SceneObject, "cover", 200, 0, 100, 100).AddComponent<UIImage>();
        host.Step();

        // This point is over the label and the container, and still counts for the button.
        Click(host, 20, 20);
        // Inside the button but also under the cover, which spans x 200 to 300, so nothing is
        // logged.
        Click(host, 250, 50);
        Assert.Equal(new[] { "button" }, log.log);
        Assert.IsType<UIImage>(Canvas.HitTest(new Vector2(250, 50)));
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var canvas = MakeCanvas();
        var (log, a) = MakeButton(canvas, "a", 0, 0, 100, 100);
        var (_, b) = MakeButton(canvas, "b", 200, 0, 100, 100, log);
        host.Step();

        Input.State.SetPointer(new Vector2(50, 50), true);
        host.Step();
        Assert.True(a.IsPressed);
        // The pointer moves onto b while still held down, so the release happens over a button
        // that never saw the press.
        Input.State.SetPointer(new Vector2(250, 50), true);
        host.Step();
        Input.State.SetPointer(new Vector2(250, 50), false);
        host.Step();
        Assert.Empty(log.log);
        // The release clears a's pressed state even though it happened elsewhere.
        Assert.False(a.IsPressed);

        // A press and release inside one frame (a tap) is a click.
        Input.State.SetPointer(new Vector2(250, 50), true);
        // No step separates the press from the release, so the input must remember the press
        // rather than keep only the latest state.
        Input.State.SetPointer(new Vector2(250, 50), false);
        host.Step();
        Assert.Equal(new[] { "b" }, log.log);
    }

    [Fact]
    public void Draw_lists_hold_live_widgets_in_hierarchy_order_with_the_canvas_scale()
    {
        Screen.SetSize(2560, 1440);
        var canvas = MakeCanvas();
        // Sits on the canvas object itself, so it comes first in the list and fills the whole
        // screen.
        var back = canvas.SceneObject.AddComponent<Panel>();
        var a = Box(canvas, "a", 0, 0, 10, 10);
        var aImage = a.AddComponent<UIImage>();
        var aText = Box(a, "a/text", 0, 0, 10, 10).AddComponent<UIText>();
        aText.fontSize = 20;
        var b = Box(canvas, "b", 0, 0, 10, 10).AddComponent<UIImage>();
        var hidden = Box(canvas, "hidden", 0, 0, 10, 10);
        hidden.AddComponent<UIImage>();
        hidden.SetActive(false);
        var off = Box(canvas, "off", 0, 0, 10, 10).AddComponent<UIImage>();
        off.Enabled = false;
        host.Step();

        // A parent comes before its children and those before the next sibling. One widget is left
        // out for its inactive object, the other for being disabled itself.
        Assert.Equal(new UIWidget[] { back, aImage, aText, b }, canvas.DrawList);
        Assert.Equal(new Rect(0, 0, 2560, 1440), back.ScreenRect);
        // A screen twice the reference size doubles the font size of 20.
        Assert.Equal(40f, aText.ScreenFontSize);
    }
}
