/*
 * Checks the list of screen commands that legacy drawing calls and canvas widgets turn into. Tests
 * place an overlay or widgets, run a frame with host.Step, and read the commands from LegacyGui,
 * from the current frame, or from a ScreenLayer filled directly by UIScreenWriter. The order of
 * commands matters as much as their content, because later ones are drawn over earlier ones.
 * Expected pixels equal canvas units at 1280 x 720, and the text test doubles that size to check
 * scaling.
 */
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using static Skarnvale.Engine.Tests.UI.UIFixture;

namespace Skarnvale.Engine.Tests.UI;

public class ScreenOutputTests
{
    readonly GameHost host = GameHost.CreateHeadless();

    public ScreenOutputTests() => Screen.SetSize(1280, 720);

    /// <summary>
    /// Issues one command of each kind in a fixed order, so the test can identify them by index.
    /// Clearing draw makes it issue none, which shows whether the previous frame's commands are
    /// dropped.
    /// </summary>
    public class Overlay : Behaviour
    {
        public bool draw = true;
        public Texture tex = new(2, 2);

        protected internal override void OnLegacyGui()
        {
            if (!draw) return;
            LegacyGui.Box(new Rect(0, 0, 10, 10), Color.Black);
            LegacyGui.DrawTexture(new Rect(0, 0, 1280, 720), tex, new Color(1, 1, 1, 0.5f));
            LegacyGui.Label(new Rect(5, 5, 200, 20), "Ammo 30/90", 18, Color.Yellow, TextAnchor.MiddleLeft);
        }
    }

    [Fact]
    public void Legacy_drawings_of_a_frame_stay_until_the_next_frame_starts_and_widgets_reach_the_frame_once()
    {
        var overlay = new SceneObject("overlay").AddComponent<Overlay>();
        var canvas = MakeCanvas();
        Box(canvas, "a", 0, 0, 10, 10).AddComponent<UIImage>();
        Box(canvas, "b", 0, 0, 10, 10).AddComponent<UIText>().text = "x";
        host.Step();

        var cmds = LegacyGui.Commands;
        Assert.Equal(new[] { ScreenCommandKind.Rect, ScreenCommandKind.Texture, ScreenCommandKind.Text }, cmds.Select(c => c.kind));
        Assert.Equal(0.5f, cmds[1].color.A);
        Assert.Equal(("Ammo 30/90", 18, TextAnchor.MiddleLeft), (cmds[2].text, cmds[2].fontSize, cmds[2].alignment));
        var ui = RenderWorld.Current.Frame.ui.commands;
        // An image without a sprite becomes a plain Rect, and the text follows it in creation
        // order.
        Assert.Equal(new[] { ScreenCommandKind.Rect, ScreenCommandKind.Text }, ui.Select(c => c.kind));

        overlay.draw = false;
        host.Step();
        Assert.Empty(LegacyGui.Commands);
        // Read through the reference taken in the first frame: had the second frame added its two
        // widgets to that list, the count would be 4.
        Assert.Equal(2, ui.Count);
    }

    [Fact]
    public void Canvases_become_screen_commands_in_draw_order_with_fills_and_state_tints()
    {
        var lower = MakeCanvas("hud", 0);
        var upper = MakeCanvas("popup", 1);
        var sprite = new Texture(4, 8);
        // Created before the widgets of the lower canvas but expected last, so the canvas order
        // decides and not the order of creation.
        var popup = Box(upper, "popup", 0, 0, 100, 100).AddComponent<Panel>(p => p.color = Color.Black);
        var bar = Box(lower, "bar", 10, 10, 200, 40).AddComponent<UIImage>(i =>
        {
            i.sprite = sprite;
            i.fillMethod = FillMethod.Vertical;
            i.fillAmount = 0.25f;
        });
        var label = Box(lower, "label", 0, 100, 200, 40).AddComponent<UIText>(t => { t.text = "120"; t.fontSize = 30; });
        var button = Box(lower, "button", 0, 200, 100, 40);
        button.AddComponent<UIImage>();
        button.AddComponent<UIButton>().interactable = false;
        Box(lower, "empty-panel", 0, 0, 50, 50).AddComponent<Panel>();   // transparent: draws nothing
        host.Step();

        // The step has already laid out the widgets; writing into a new layer keeps this check
        // apart from whatever the frame itself collected.
        var layer = new ScreenLayer();
        UIScreenWriter.WriteCanvases(layer);
        var c = layer.commands;

        Assert.Equal(new[] { ScreenCommandKind.Texture, ScreenCommandKind.Text, ScreenCommandKind.Rect, ScreenCommandKind.Rect },
            c.Select(x => x.kind));
        // The bottom quarter of the bar, and the bottom quarter of the sprite in v-up uv.
        Assert.Equal(new Rect(10, 40, 200, 10), c[0].rect);
        Assert.Equal(new Rect(0, 0, 1, 0.25f), c[0].uv);
        Assert.Equal(("120", 30), (c[1].text, c[1].fontSize));
        // The tint of a disabled button reaches the image on the same object, which is what gets
        // drawn.
        Assert.Equal(button.GetComponent<UIButton>().disabledTint, c[2].color);
        Assert.Equal(Color.Black, c[3].color);
    }

    [Fact]
    public void A_text_carries_its_wrapping_overflow_shadow_and_outline_to_the_screen_list()
    {
        // Replaces the size set in the constructor, and comes before MakeCanvas so that the canvas
        // is laid out at scale 2.
        Screen.SetSize(2560, 1440);
        var canvas = MakeCanvas();
        var t = Box(canvas, "label", 10, 20, 200, 40).AddComponent<UIText>(x =>
        {
            x.text = "A long line that wraps";
            x.fontSize = 18;
            x.wrap = true;
            x.overflow = Skarnvale.Engine.Rendering.Text.TextOverflow.Clip;
            x.shadowColor = Color.Black;
            x.outlineColor = Color.Red;
        });
        host.Step();
        var cmds = RenderWorld.Current.Frame.ui.commands;
        Assert.Equal(2, cmds.Count);
        // The shadow is a command of its own and must come first, so that the text covers it. The
        // outline adds no command; it travels with the text.
        var (shadow, text) = (cmds[0], cmds[1]);
        // At twice the reference size: pixels are doubled, the shadow sits 1.5 units down and right.
        Assert.Equal(new Rect(20, 40, 400, 80), text.rect);
        Assert.Equal(36, text.fontSize);
        Assert.True(text.wrap && text.clipped);
        Assert.Equal(text.rect, text.clip);
        // The offset scales too: 1.5 units * 2 = 3 pixels, from (20, 40) to (23, 43).
        Assert.Equal(new Rect(23, 43, 400, 80), shadow.rect);
        Assert.Equal(Color.Black, shadow.color);
        // The shadow is clipped to the text's rectangle, not to its own shifted one, so it cannot
        // spill past the label.
        Assert.Equal(text.clip, shadow.clip);
        Assert.Equal((Color.Red, 2f), (text.outlineColor, text.outlineWidth));
    }
}
