/*
 * Builds two widget scenes and one tween scene on headless hosts and reports the microseconds a
 * frame takes in each, then the time to build the font atlas. Run times the 1,000-button menu, the
 * tweens and the atlas itself and hands the long list to ScrollList. Every scene takes five
 * untimed steps before its clock starts, which keeps start-up out of the figures. The menu and
 * list passes also refill a ScreenLayer each frame, so their figures cover writing the screen list
 * as well as the step.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Rendering.Text;
using Skarnvale.Engine.UI;

namespace Skarnvale.Bench;

/// <summary>Per-frame cost of the widget layer (layout, pointer, screen lists) and of running value tweens.</summary>
public sealed class UIBench : IBenchGroup
{
    public string Name => "ui";

    sealed class Counter : Behaviour
    {
        public float last;
        /// <summary>
        /// Called by the tween through the string "SetCount" given as onupdate, so a rename here
        /// must be matched there.
        /// </summary>
        void SetCount(float v) => last = v;
    }

    public int Run(string[] args)
    {
        const int frames = 300;

        // A menu-sized tree: 4 canvases, each 25 panels of 10 buttons with an image and a label (1,000 buttons).
        var host = GameHost.CreateHeadless();
        for (int c = 0; c < 4; c++)
        {
            var canvas = new SceneObject("canvas" + c).AddComponent<Canvas>(x => x.sortOrder = c);
            for (int p = 0; p < 25; p++)
            {
                var panel = SceneObject.Create("panel" + p, canvas.Transform);
                // Remainder and integer division put the 25 panels on a 5 by 5 grid of fractions:
                // p = 7 gives 2 / 5f = 0.4 and 1 / 5f = 0.2.
                panel.AddComponent<UIRect>().Place(new Vector2(p % 5 / 5f, p / 5 / 5f), Vector2.Zero, new Vector2(250, 140), Vector2.Zero);
                panel.AddComponent<Panel>().color = new Color(0, 0, 0, 0.3f);
                for (int b = 0; b < 10; b++)
                {
                    var o = SceneObject.Create("button" + b, panel.Transform);
                    // Two columns of five: b = 7 lands at (120, 84). The last button ends at 230
                    // by 136, inside the panel's 250 by 140.
                    o.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(b % 2 * 120, b / 2 * 28), new Vector2(110, 24), Vector2.Zero);
                    o.AddComponent<UIImage>();
                    o.AddComponent<UIButton>();
                    var label = SceneObject.Create("label", o.Transform);
                    label.AddComponent<UIText>().text = "Button " + b;
                }
            }
        }
        host.Step(5);
        int widgets = Canvas.All.Sum(c => c.DrawList.Count);
        var layer = new ScreenLayer();
        double t = Program.Median(5, () =>
        {
            for (int i = 0; i < frames; i++)
            {
                // The pointer moves every frame and is down for the first five of each ten, so
                // pointer handling never settles. With 300 frames it ends at (1196, 598), short of
                // where the remainders would wrap it.
                Input.State.SetPointer(new Vector2(i * 4 % 1280, i * 2 % 720), i % 10 < 5);
                host.Step();
                layer.Clear();
                UIScreenWriter.WriteCanvases(layer);
            }
        });
        Program.Figure("frame_ui_widgets", widgets, "widgets");
        Program.Figure("frame_1000_buttons_layout_pointer_and_screen_list", t / frames * 1e6, "us");

        host = GameHost.CreateHeadless();
        var counters = Enumerable.Range(0, 1000).Select(i => new SceneObject("counter" + i).AddComponent<Counter>()).ToArray();
        host.Step();
        // The figure holds only while all 1,000 tweens are running, so their time must outlast the
        // settling steps and all timed passes; lengthen it if those grow.
        foreach (var k in counters)
            Tween.ValueTo(k.SceneObject, "from", 0f, "to", 100f, "time", 1000f, "onupdate", "SetCount");
        host.Step(5);
        t = Program.Median(5, () => host.Step(frames));
        Program.Figure("frame_1000_running_value_tweens", t / frames * 1e6, "us");

        ScrollList(frames);

        // The atlas: every glyph's distance field, from the stroke shapes.
        SdfFont.CreateHouseFont().Atlas.MarkChanged();
        // The call above has run the same path once untimed, which keeps first-use costs such as
        // JIT compilation out of the median.
        double build = Program.Median(5, () => _ = SdfFont.CreateHouseFont().Atlas);
        Program.Figure("font_atlas_build", build * 1e3, "ms");
        return 0;
    }

    /// <summary>
    /// A 200-row store list in a clipped scroll view (image, button and caption per row), scrolled by the wheel
    /// every frame: the host frame with layout, the screen list, and the backend's glyph placement of the
    /// texts that show.
    /// </summary>
    static void ScrollList(int frames)
    {
        var host = GameHost.CreateHeadless();
        Screen.SetSize(1280, 720);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var viewObj = SceneObject.Create("List", canvas.Transform);
        viewObj.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(500, 500), Vector2.Zero);
        var view = viewObj.AddComponent<ScrollView>();
        var content = SceneObject.Create("Content", viewObj.Transform);
        var rect = content.AddComponent<UIRect>();
        rect.anchorMin = Vector2.Zero; rect.anchorMax = new Vector2(1, 0); rect.pivot = Vector2.Zero; rect.sizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>(g => { g.spacing = 2f; g.fitContent = true; });
        view.content = rect;
        for (int i = 0; i < 200; i++)
        {
            var row = SceneObject.Create("Row " + i, content.Transform);
            // The rows need 200 * 40 + 199 * 2 = 8,398 in height against a view of 500, so only
            // about a dozen show at once.
            row.AddComponent<UIRect>().sizeDelta = new Vector2(0, 40);
            row.AddComponent<UIImage>();
            row.AddComponent<UIButton>();
            SceneObject.Create("Caption", row.Transform).AddComponent<UIText>(t => { t.text = "Rifle upgrade " + i + "  -  1,250"; t.fontSize = 22; t.alignment = TextAnchor.MiddleLeft; });
        }
        host.Step(5);
        var layer = new ScreenLayer();
        var glyphs = new List<GlyphPlacement>();
        var lines = new List<TextLine>();
        int drawn = 0;
        // The point lies within the view's span of 100 to 600 on both axes, so the wheel has the
        // list beneath it.
        Input.State.SetPointer(new Vector2(300, 300), false);
        double t = Program.Median(5, () =>
        {
            for (int i = 0; i < frames; i++)
            {
                // The wheel turns round every 60 frames. A pass of 300 holds three runs of -1 and
                // two of +1, so it doesn't return to its starting balance.
                Input.State.AddScroll(i % 120 < 60 ? -1f : 1f);
                host.Step();
                layer.Clear();
                UIScreenWriter.WriteCanvases(layer);
                glyphs.Clear();
                foreach (var c in layer.commands)
                    if (c.kind == ScreenCommandKind.Text)
                        TextLayout.Arrange(new TextSettings { text = c.text, rect = c.rect, size = c.fontSize, alignment = c.alignment, snap = true }, lines, glyphs);
                // Overwritten each frame: the count reported below is that of the last frame, not
                // an average.
                drawn = layer.commands.Count;
            }
        });
        Program.Figure("frame_200_row_scroll_list_layout_and_screen_list", t / frames * 1e6, "us");
        Program.Figure("frame_200_row_scroll_list_commands_drawn", drawn, "commands");
    }
}
