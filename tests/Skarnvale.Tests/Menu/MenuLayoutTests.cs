/*
 * Checks the geometry of the real menu, built by `MenuFixture`, rather than its behaviour. One
 * test opens each screen in turn at four window sizes and gathers what is off screen or
 * overlapping; the other forces the canvas's texts visible, fills in long numbers and measures
 * them against their boxes. Both collect their findings in a list and assert at the end that it is
 * empty, so a single run names each problem found. The window size is static, so code that changes
 * it has to consider the tests that follow.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering.Text;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Menu;

/// <summary>The menu's layout on screens of several shapes: everything on screen, no two buttons on top of each
/// other, every text inside its box.</summary>
public class MenuLayoutTests
{
    /// <summary>
    /// The half pixel forgives rounding where two buttons touch. With a button from x = 0 to 100, a
    /// neighbour starting at 99.6 does not count as overlapping (99.6 is not below 99.5), but one
    /// starting at 99 does if they also meet vertically.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Every_screen_fits_the_window_with_no_button_over_another(int width, int height)
    {
        var f = new MenuFixture(p => p.SetInt(ProfileKeys.TotalDoller, 500));
        Screen.SetSize(width, height);
        // The size is put back in `finally`, so a failed check does not leave an odd window shape
        // to later tests.
        try { CheckEveryScreen(f); }
        finally { Screen.SetSize(1280, 720); }
    }

    static void CheckEveryScreen(MenuFixture f)
    {
        // Each entry pairs the expected `status` with the calls that open that screen from the
        // main one. Some screens need their content prepared by `MM_manager` before `MM_Animation`
        // slides the panel in.
        var screens = new (string status, Action open)[]
        {
            ("Menu", () => { }),
            ("Levelselection", f.a.MenuToLevelSelection),
            ("Shop", () => { f.m.MenutoShop(); f.m.Open_Waapon(); f.a.MenuToShop(); }),
            ("Store", f.a.MenuToStore),
            ("Quest", () => { f.m.OpenQuests(); f.a.MenuToQuest(); }),
            ("Score", () => { f.m.MenuToScore(); f.a.MenuToScore(); }),
            ("setting", f.a.MenuToSetting),
        };
        var problems = new List<string>();
        foreach (var (status, open) in screens)
        {
            open();
            f.Settle();
            f.host.Step();
            Assert.Equal(status, f.a.status);
            Check(problems, status);
            if (status == "Shop")
            {
                // The item page and a dialog over the store.
                f.m.openOtherItem("armor");
                f.host.Step();
                Check(problems, "Shop armour");
                // Gun 2 is not owned in this profile, so buying it raises the purchase dialog. The
                // back key then closes only that dialog, and the back press at the end of the loop
                // leaves the shop.
                f.m.SelectGun(2);
                f.m.Buy_Gun();
                f.host.Step();
                Check(problems, "Shop dialog");
                f.Back();
                f.m.ShoptoMenu();
            }
            // Each screen is opened from the main one, so the loop has to return there and let the
            // panels come to rest before the next entry.
            if (status != "Menu") { f.Back(); f.Settle(); }
        }
        Assert.Empty(problems);
    }

    static void Check(List<string> problems, string where)
    {
        // Widgets scrolled out of a list's view are clipped away, not drawn: only what shows is checked.
        var buttons = SceneObject.FindAll<UIButton>(false).Where(b => b.IsActiveAndEnabled && b.IsVisibleInClip).ToList();
        var texts = SceneObject.FindAll<UIText>(false).Where(t => t.IsActiveAndEnabled && t.text.Length > 0 && t.IsVisibleInClip).ToList();
        var topDialog = SceneObject.FindFirst<Skarnvale.Menu.MM_manager>().dialogs.Top;
        foreach (var w in buttons.Cast<UIWidget>().Concat(texts))
        {
            var r = w.ScreenRect;
            if (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > Screen.Width + 0.5f || r.Y + r.Height > Screen.Height + 0.5f)
                problems.Add($"{where}: {w.Name} at {r} is off a {Screen.Width} x {Screen.Height} screen");
        }
        // Buttons of the same layer (under the same dialog, or under none) never overlap.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var a = buttons[i]; var b = buttons[j];
                // A dialog is meant to cover the screen beneath it, so a pair is compared only
                // when both buttons are in the top dialog or both are outside it.
                bool aTop = topDialog != null && a.Transform.IsChildOf(topDialog.Transform);
                bool bTop = topDialog != null && b.Transform.IsChildOf(topDialog.Transform);
                if (aTop != bTop) continue;
                if (Overlap(a.ScreenRect, b.ScreenRect)) problems.Add($"{where}: {a.Name} overlaps {b.Name}");
            }
    }

    [Fact]
    public void Every_menu_text_fits_its_box_with_long_balances()
    {
        var f = new MenuFixture();
        var root = f.a.m_Canvas.SceneObject;
        foreach (var t in root.GetComponentsInChildren<UIText>(includeInactive: true))
        {
            // Only texts that hold a whole number are widened, which leaves labels alone. The
            // parents are activated as well, because a text on a closed screen or dialog stays
            // inactive until its whole chain is on.
            if (t.Name.StartsWith("Txt", StringComparison.Ordinal) && int.TryParse(t.text, out _)) t.text = "99999";
            for (var p = t.Transform; p != null; p = p.Parent) p.SceneObject.SetActive(true);
        }
        // The play time contains a colon, so the number test above skips it and it gets its long
        // value here.
        f.m.OBScore.TxtTotalTime.text = "999:59";
        Screen.SetSize(1280, 720);
        f.host.Step();
        var over = new List<string>();
        foreach (var t in root.GetComponentsInChildren<UIText>(includeInactive: true))
        {
            // `Measure` works in unscaled units and `ScreenRect` in pixels, with `k` converting
            // between them. At k = 1.5 a box 300 pixels wide wraps at 200 units, and a line
            // measuring 190 units takes 285 pixels and fits. Texts that do not wrap pass a width
            // of 0.
            float k = t.PixelScale;
            var size = TextLayout.Measure(t.text, t.fontSize, t.wrap ? t.ScreenRect.Width / k : 0f, t.lineSpacing);
            if (size.X * k > t.ScreenRect.Width + 0.5f || size.Y * k > t.ScreenRect.Height + 0.5f)
                over.Add($"{t.Transform.Parent?.Name}/{t.Name} \"{t.text}\" needs {size} in {t.ScreenRect.Width / k} x {t.ScreenRect.Height / k}");
        }
        Assert.Empty(over);
    }
}
