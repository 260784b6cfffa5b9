/*
 * Checks that every HUD text fits its box when filled with extreme values. The test writes the
 * long strings, switches on the whole UI tree, lays it out at 1280 x 720, then measures each text
 * against its rectangle. Overflows are collected before the assertion, so one failure lists them
 * all.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering.Text;
using Skarnvale.Engine.UI;

namespace Skarnvale.Tests.Mission;

public class MissionHudTextFitTests
{
    [Fact]
    public void Every_hud_text_fits_its_box_in_the_house_font_even_with_long_values()
    {
        var m = new MissionFixture();
        var main = m.Hud;
        // Longer than a mission ever shows.
        main.TxtCash.text = "9,999,999";
        main.TxtMedal.text = "99,999";
        main.TxtKill.text = "99/99";
        main.TxtTime.text = "59:59";
        main.TxtAmmo.text = "999/999";
        main.TxtBulletLeft.text = "999";
        main.TxtGarnade.text = "99";
        main.TxtArmor.text = "99";
        // The widest of the loading hints the outcome and pause screens show.
        string hint = new Skarnvale.Scenes.MissionSettings().hints.MaxBy(h => TextLayout.Width(h, 18f));
        m.manager.GPGameCompleted.Hint.text = m.manager.GPGameOver.Hint.text = m.manager.GPGamePause.hint.text = hint;
        // Climbing from one text to the topmost parent brings in the outcome and pause screens
        // too, not just the main HUD.
        var root = main.TxtCash.Transform;
        while (root.Parent != null) root = root.Parent;
        // The outcome screens and warnings too, as if all were up at once.
        foreach (var t in root.SceneObject.GetComponentsInChildren<UIText>(includeInactive: true))
            for (var p = t.Transform; p != null; p = p.Parent) p.SceneObject.SetActive(true);
        Screen.SetSize(1280, 720);
        m.host.Step();

        var over = new List<string>();
        foreach (var t in root.SceneObject.GetComponentsInChildren<UIText>(includeInactive: true))
        {
            var size = TextLayout.Measure(t.text, t.fontSize, t.wrap ? t.ScreenRect.Width : 0f, t.lineSpacing);
            // PixelScale converts the measured size to screen pixels, with half a pixel allowed
            // for rounding; the message divides by it to report the box in text units.
            float k = t.PixelScale;
            if (size.X * k > t.ScreenRect.Width + 0.5f || size.Y * k > t.ScreenRect.Height + 0.5f)
                over.Add($"{t.Name} \"{t.text}\" needs {size} in {t.ScreenRect.Width / k} x {t.ScreenRect.Height / k}");
        }
        Assert.Empty(over);
    }
}
