using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using static Skarnvale.Engine.Tests.UI.UIFixture;

namespace Skarnvale.Engine.Tests.UI;

public class ScreenOutputTests
{
    readonly GameHost host = GameHost.CreateHeadless();

    public ScreenOutputTests() => Screen.SetSize(1280, 720);

    public class Overlay : Behaviour
    {
        public bool draw = true;
        public Texture tex = new(2, 2);

        protected internal override void OnLegacyGui()
        {
            if (!draw) return;
            LegacyGui.Box(new Rect(0, 0, 10, 10), Color.Black);
            LegacyGui.Color = new Color(1, 1, 1, 0.5f);
            LegacyGui.DrawTexture(new Rect(0, 0, 1280, 720), tex);
            LegacyGui.Label(new Rect(5, 5, 200, 20), "Ammo 30/90", 18, Color.Yellow, TextAnchor.MiddleLeft);
        }
    }

    [Fact]
    public void Legacy_commands_of_a_frame_stay_until_the_next_frame_starts_and_calls_elsewhere_are_dropped()
    {
        var overlay = new SceneObject("overlay").AddComponent<Overlay>();
        host.Step();

        var cmds = LegacyGui.Commands;
        Assert.Equal(new[] { LegacyCommandKind.Box, LegacyCommandKind.Texture, LegacyCommandKind.Label }, cmds.Select(c => c.Kind));
        Assert.Equal(0.5f, cmds[1].Color.A);
        Assert.Equal(("Ammo 30/90", 18, TextAnchor.MiddleLeft), (cmds[2].Text, cmds[2].FontSize, cmds[2].Alignment));

        overlay.draw = false;
        LegacyGui.Box(new Rect(0, 0, 5, 5), Color.Red);   // outside the legacy call
        host.Step();
        Assert.Empty(LegacyGui.Commands);
        Assert.Equal(Color.White, LegacyGui.Color);
        Assert.True(Log.Contains("outside the legacy-interface call"));
    }

    [Fact]
    public void Canvases_become_screen_commands_in_draw_order_with_fills_and_state_tints()
    {
        var lower = MakeCanvas("hud", 0);
        var upper = MakeCanvas("popup", 1);
        var sprite = new Texture(4, 8);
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

        var layer = new ScreenLayer();
        UIScreenWriter.WriteCanvases(layer);
        var c = layer.commands;

        Assert.Equal(new[] { ScreenCommandKind.Texture, ScreenCommandKind.Text, ScreenCommandKind.Rect, ScreenCommandKind.Rect },
            c.Select(x => x.kind));
        // The bottom quarter of the bar, and the bottom quarter of the sprite in v-up uv.
        Assert.Equal(new Rect(10, 40, 200, 10), c[0].rect);
        Assert.Equal(new Rect(0, 0, 1, 0.25f), c[0].uv);
        Assert.Equal(("120", 30), (c[1].text, c[1].fontSize));
        Assert.Equal(button.GetComponent<UIButton>().disabledTint, c[2].color);
        Assert.Equal(Color.Black, c[3].color);
    }
}
