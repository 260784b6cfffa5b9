/*
 * Checks what the mission HUD and its overlay screens show: clock, health, ammunition, grenades,
 * armour, scope, hit feedback and the failed screen. Apart from the clock format cases, the tests
 * build a fresh MissionFixture, call the manager or player or feed input, step the host where a
 * frame is needed, and read the UI objects. Many values live in the static PlayerPref and in
 * Store, so several tests compare that state with the screen.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.UI;
using Skarnvale.Mission;
using Skarnvale.Profile;
using Skarnvale.Engine.Storage;

namespace Skarnvale.Tests.Mission;

public class MissionHudTests
{
    /// <summary>
    /// The total has to be rounded before it is split into minutes and seconds: 179.98 becomes 180
    /// and reads 3:00, whereas splitting first would leave 2 minutes and 59.98 seconds, which
    /// rounds to 60.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(75.4f, "1:15")]
    [InlineData(9.6f, "0:10")]
    [InlineData(179.4f, "2:59")]
    [InlineData(179.98f, "3:00")] // not "2:60"
    public void Clock_reads_minutes_and_two_digit_seconds(float total, string expected) =>
        Assert.Equal(expected, GP_manager.FormatClock(total));

    [Fact]
    public void Clock_counts_up_without_a_limit_and_stops_while_paused()
    {
        var m = new MissionFixture();
        Assert.Equal("0:00", m.Hud.TxtTime.text);
        m.host.StepSeconds(75.4f);
        Assert.Equal("1:15", m.Hud.TxtTime.text);
        // This flag alone must stop the count; ten more seconds of steps leave the reading at
        // 1:15.
        PlayerPref.IsGamePause = true;
        m.host.StepSeconds(10f);
        Assert.Equal("1:15", m.Hud.TxtTime.text);
    }

    [Fact]
    public void A_time_limit_counts_down_turns_red_and_ends_the_mission_at_zero()
    {
        var m = new MissionFixture(timeLimitMinutes: 3);
        Assert.Equal("3:00", m.Hud.TxtTime.text);
        // Of the 180 seconds, 11 are left here and the clock is still plain; after another 1.2
        // seconds 9.8 are left and it is red.
        m.host.StepSeconds(169f);
        Assert.False(m.manager.ClockIsRed);
        m.host.StepSeconds(1.2f);
        Assert.True(m.manager.ClockIsRed);
        Assert.NotEqual(Color.White, m.Hud.TxtTime.color);
        // Total time is now 180.2 seconds, past the limit, and the text must stop at 0:00 instead
        // of going negative.
        m.host.StepSeconds(10f);
        Assert.Equal("0:00", m.Hud.TxtTime.text);
        Assert.True(m.player.IsDead, "the time-out blows the player up");
        // The game-over screen follows the death after a delay, so the test waits before looking
        // for it.
        m.host.StepSeconds(1.1f);
        Assert.True(m.manager.GPGameOver.GameOver.ActiveSelf);
        Assert.Equal("Out of time", m.manager.GPGameOver.Cause.text);
    }

    [Theory]
    [InlineData(39.5f, false)] // rounds half to even: 40, the plain bar
    [InlineData(38.5f, true)]  // 38: the glowing bar and the warning
    [InlineData(100f, false)]
    public void Health_bar_glows_and_warns_below_forty(float health, bool low)
    {
        var m = new MissionFixture();
        m.manager.Health(health);
        var bar = m.Hud.powerbar.Transform;
        Assert.Equal(!low, bar.Find("bar_simple").SceneObject.ActiveSelf);
        Assert.Equal(low, bar.Find("bar_glow").SceneObject.ActiveSelf);
        Assert.Equal(low, m.Hud.healthanimation.ActiveSelf);
        // The fill drops the fraction while the choice of bar rounds: 39.5 picks the plain bar as
        // 40 but fills it to 0.39. The plain bar's fill is checked even when the glowing bar is
        // the one showing.
        Assert.Equal((int)health / 100f, bar.Find("bar_simple").SceneObject.GetComponent<UIImage>().fillAmount, 3);
    }

    [Fact]
    public void Ammunition_text_is_redrawn_only_when_the_magazine_count_changes()
    {
        var m = new MissionFixture();
        // Building the fixture may already have drawn the text, so the test counts from here. Two
        // calls with the same magazine count must add just one redraw.
        int before = m.manager.AmmoRedraws;
        PlayerPref.BulletLeft = 7; PlayerPref.Ammo = 40;
        m.manager.Ammo();
        m.manager.Ammo();
        Assert.Equal(before + 1, m.manager.AmmoRedraws);
        Assert.Equal("7/40", m.Hud.TxtAmmo.text);
    }

    [Fact]
    public void Grenade_counter_starts_padded_and_never_goes_below_zero()
    {
        var m = new MissionFixture(grenades: 0);
        Assert.Equal("00", m.Hud.TxtGarnade.text);
        Assert.Equal("00", m.Hud.TxtArmor.text);
        // Using a grenade with none owned must leave the stored count at 0, not take it to -1.
        m.manager.usegarnade();
        Assert.Equal(0, Store.GetInt(ProfileKeys.TotalGarnade));
        Assert.Equal("00", m.Hud.TxtGarnade.text);

        m = new MissionFixture(grenades: 5);
        Assert.Equal("05", m.Hud.TxtGarnade.text);
        m.manager.usegarnade();
        // The count is held both in PlayerPref and in the saved profile, and a throw must take
        // both from 5 to 4.
        Assert.Equal((4, 4), (PlayerPref.TotalGrenade, Store.GetInt(ProfileKeys.TotalGarnade)));
        Assert.Equal("04", m.Hud.TxtGarnade.text); // the same format after a throw as before it
    }

    [Fact]
    public void Armour_goes_on_once_and_only_when_owned()
    {
        var m = new MissionFixture(armour: 0);
        Assert.False(m.Hud.ArmorAds.ActiveSelf, "no armour owned: nothing to put on, the button is hidden");
        m.manager.usearmor();
        Assert.False(PlayerPref.IsPickArmor);

        m = new MissionFixture(armour: 2);
        Assert.True(m.Hud.ArmorAds.ActiveSelf, "armour owned: the button puts it on");
        Assert.True(m.Hud.ArmorAds.GetComponent<UIButton>().Click());
        Assert.True(PlayerPref.IsPickArmor);
        Assert.False(m.Hud.ArmorAds.ActiveSelf, "worn: nothing more to put on");
        // Armour is already worn, so these two calls must not use up more: the stored count went
        // from 2 to 1 with the click and stays there.
        m.manager.usearmor();
        m.manager.usearmor();
        Assert.True(PlayerPref.IsPickArmor);
        Assert.Equal(1, Store.GetInt(ProfileKeys.TotalArmor));
        Assert.True(m.Hud.GlowArmor.ActiveSelf);
    }

    [Fact]
    public void Scope_in_moves_the_slider_to_25_and_shows_the_overlay_after_a_quarter_second()
    {
        var m = new MissionFixture();
        Assert.Equal(15, PlayerPref.Fov);
        // The player is zoomed, as when the scope comes up with the weapon's zoom (unzoomed, the manager takes it down).
        m.host.Step();
        m.player.zoomed = true;
        m.manager.Zoom_in1();
        Assert.True(PlayerPref.IsZoom);
        Assert.Equal(25, PlayerPref.Fov);
        // The weapon control goes at once but the overlay comes later; the 0.3 seconds below carry
        // the test past that delay.
        Assert.False(m.manager.GPZoom.Zoomimage.ActiveSelf);
        Assert.False(m.manager.GPZoom.Gun.ActiveSelf);
        m.host.StepSeconds(0.3f);
        Assert.True(m.manager.GPZoom.Zoomimage.ActiveSelf);
        // Moving the slider must reach PlayerPref.Fov immediately, with no step in between.
        m.manager.GPZoom.ZoomSlider.value = 9;
        Assert.Equal(9, PlayerPref.Fov);
        m.manager.Zoom_out();
        Assert.False(PlayerPref.IsZoom);
        Assert.False(m.manager.GPZoom.Zoomimage.ActiveSelf);
        Assert.True(m.manager.GPZoom.Gun.ActiveSelf);
    }
}

public class HudFeedbackTests
{
    [Theory]
    [InlineData(0f, 5f, "DamageTop")]      // in front
    [InlineData(5f, 0f, "DamageRight")]
    [InlineData(0f, -5f, "DamageBottom")]  // behind
    [InlineData(-5f, 0f, "DamageLeft")]
    public void A_hit_lights_the_screen_edge_towards_the_attacker_and_fades(float x, float z, string edge)
    {
        var m = new MissionFixture();
        var attacker = new SceneObject("Soldier (3)");
        // The attacker stands at the camera's height of 1.7, so only its horizontal direction
        // differs between the cases.
        attacker.Transform.Position = new System.Numerics.Vector3(x, 1.7f, z);
        m.player.ApplyDamage(10f, attacker.Transform);
        m.host.Step();
        // Gathers the names of all lit edges, so comparing with a one-element array also proves
        // that no other edge is lit.
        var lit = m.Hud.FPSMenu.Transform.Find("DamageDirection").Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.Name).ToArray();
        Assert.Equal(new[] { edge }, lit);
        Assert.Equal("90", m.Hud.powerbar.Transform.Find("TxtHealth").SceneObject.GetComponent<UIText>().text);
        m.host.StepSeconds(1.5f);
        Assert.DoesNotContain(m.Hud.FPSMenu.Transform.Find("DamageDirection").Children, c => c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_landed_shot_shows_the_hit_marker_for_a_moment()
    {
        var m = new MissionFixture();
        var marker = m.Hud.FPSMenu.Transform.Find("HitMarker").SceneObject;
        Assert.False(marker.ActiveSelf);
        m.player.UpdateHitTime();
        m.host.Step();
        Assert.True(marker.ActiveSelf);
        m.host.StepSeconds(0.4f);
        Assert.False(marker.ActiveSelf);
    }

    /// <summary>
    /// The expected causes drop the trailing number, put the name in lower case and choose the
    /// article by its first letter: "Soldier (3)" gives "a soldier", "Enemy" gives "an enemy".
    /// </summary>
    [Theory]
    [InlineData("Soldier (3)", "Shot by a soldier")]
    [InlineData("Enemy", "Shot by an enemy")]   // the mission's characters: the article follows the name
    public void The_failed_screen_names_what_killed_the_player_with_a_hint_that_fits(string attackerName, string cause)
    {
        var m = new MissionFixture();
        var attacker = new SceneObject(attackerName);
        // The damage is far above the full health of 100, so a single hit kills and this attacker
        // becomes the cause.
        m.player.ApplyDamage(200f, attacker.Transform);
        m.host.StepSeconds(1.2f);
        Assert.Equal(cause, m.manager.GPGameOver.Cause.text);
        Assert.Equal(m.manager.HintFor(cause), m.manager.GPGameOver.Hint.text);
        Assert.Contains("cover", m.manager.GPGameOver.Hint.text);
    }
}

public class ScopeWheelTests
{
    [Fact]
    public void The_wheel_moves_the_scope_zoom_while_the_scope_is_up_and_only_then()
    {
        var m = new MissionFixture();
        // With the scope down the wheel must leave the zoom at its starting value of 15.
        Input.State.AddScroll(1f);
        m.host.Step();
        Assert.Equal(15, PlayerPref.Fov);

        m.player.zoomed = true;
        m.manager.Zoom_in1();
        // Each unit of scroll moves the value by 2 the opposite way: 25 becomes 23 after +1, then
        // 29 after -3. The -100 would reach 229, so it stops at the slider's maximum.
        Input.State.AddScroll(1f);
        m.host.Step();
        Assert.Equal(23, PlayerPref.Fov);
        Input.State.AddScroll(-3f);
        m.host.Step();
        Assert.Equal(29, PlayerPref.Fov);
        Input.State.AddScroll(-100f);
        m.host.Step();
        Assert.Equal((int)m.manager.GPZoom.ZoomSlider.maxValue, PlayerPref.Fov);
    }
}

public class HudScreensTests
{
    [Fact]
    public void The_game_over_screen_takes_the_play_controls_down_and_the_armour_key_puts_armour_on()
    {
        var m = new MissionFixture(armour: 1);
        Input.State.SetButton("Armour", true);
        m.host.Step();
        Input.State.SetButton("Armour", false);
        m.host.Step();
        Assert.True(PlayerPref.IsPickArmor);

        m.manager.GameOver();
        Assert.True(m.manager.GPGameOver.GameOver.ActiveInHierarchy);
        // ActiveInHierarchy also takes the parents into account, so a control counts as down when
        // a parent was hidden and its own flag is still on.
        foreach (var control in new[] { m.manager.GPZoom.Gun, m.manager.GPZoom.Jump, m.manager.GPZoom.garnade, m.manager.GPZoom.MainMenu })
            Assert.False(control.ActiveInHierarchy, control.Name);
    }
}

public class ScopeMaskTests
{
    // 4:3, 5:4, 16:10, 16:9, 21:9 and a tall screen: the lens and the four bars leave no screen pixel unmasked.
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(1680, 1050)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void The_scope_mask_covers_every_screen_shape(int w, int h)
    {
        var m = new MissionFixture();
        Screen.SetSize(w, h);
        // The overlay is switched on directly, since only its layout matters here and not the way
        // into the scope.
        m.manager.GPZoom.Zoomimage.SetActive(true);
        m.host.Step();
        m.host.Step();
        // Children without a UIRect are left out. The rest are keyed by name, so two sharing a
        // name would make ToDictionary throw.
        var rects = m.manager.GPZoom.Zoomimage.Transform.Children.Select(c => c.SceneObject.GetComponent<UIRect>()).Where(r => r != null).ToDictionary(r => r.Name, r => r.ScreenRect);
        var lens = rects["Lens"];
        // The lens is a square on the shorter side: on 1280 x 720 it is 720 wide, which leaves 560
        // pixels of width for the bars to cover.
        Assert.Equal(Math.Min(w, h), lens.Width, 0);
        Assert.Equal(lens.Width, lens.Height, 0);
        // Probe a grid of points (edges included): each is in the lens square or a bar.
        for (int i = 0; i <= 20; i++)
            for (int j = 0; j <= 20; j++)
            {
                // The last grid point would fall on the far edge itself, so it is pulled half a
                // pixel inside: 1280 becomes 1279.5.
                float x = Math.Min(w - 0.5f, i * w / 20f), y = Math.Min(h - 0.5f, j * h / 20f);
                Assert.True(rects.Values.Any(r => x >= r.X && x <= r.X + r.Width && y >= r.Y && y <= r.Y + r.Height), $"({x}, {y}) is not masked on {w} x {h}");
            }
        // The screen size is static, so it is put back for the tests that follow.
        Screen.SetSize(1280, 720);
    }
}
