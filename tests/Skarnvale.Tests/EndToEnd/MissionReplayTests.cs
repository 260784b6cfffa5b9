using System.Numerics;
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Scenes;
using Skarnvale.Content;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>Whole runs of the first mission from the command line, headless, driven by replays.</summary>
public class MissionReplayTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-e2e-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public MissionReplayTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Store.Current = ProfileStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Plays <paramref name="replay"/> in mission 1 with a fresh profile and returns the exit report.</summary>
    /// <param name="secondGun">The store index of the second gun the menu would have given (the M4 unless told).</param>
    JsonElement Play(string replay, string name, int grenades = -1, int secondGun = -1)
    {
        string path = Path.Combine(dir, name + ".txt");
        File.WriteAllText(path, replay);
        string profile = Path.Combine(dir, name + "-profile");
        if (grenades >= 0)
        {
            Directory.CreateDirectory(profile);
            File.WriteAllText(Path.Combine(profile, ProfileStore.FileName),
                $"{{\"version\":1,\"values\":{{\"TotalGarnade\":{{\"t\":\"int\",\"v\":{grenades}}}}}}}");
        }
        // A real run starts a new process; in-process runs start from the same clean shared state.
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
        if (secondGun >= 0) Skarnvale.Profile.PlayerPref.secondarygun = secondGun;
        var out_ = new StringWriter();
        var app = new GameApp { Out = out_, Err = new StringWriter(), DisplayCheck = () => (false, "headless test") };
        int code = app.Run(new[] { "--headless", "--scene", "1", "--seed", "3", "--play", path, "--report", "--profile", profile });
        Assert.Equal(0, code);
        return JsonDocument.Parse(out_.ToString().Trim().Split('\n')[^1]).RootElement;
    }

    static Vector3 Position(JsonElement report)
    {
        var p = report.GetProperty("player");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    [Fact]
    public void One_press_of_fire_with_the_sniper_spends_one_round()
    {
        var idle = Play("300 end\n", "idle");
        var shot = Play("# the gun is up after the opening seconds\n200 down Fire\n202 up Fire\n300 end\n", "shot");
        Assert.Equal("Sniper", shot.GetProperty("CurrentWeaponName").GetString());
        Assert.Equal(idle.GetProperty("BulletLeft").GetInt32() - 1, shot.GetProperty("BulletLeft").GetInt32());
    }

    [Fact]
    public void Holding_forward_for_two_seconds_walks_the_player_several_metres()
    {
        var idle = Play("300 end\n", "stand");
        var walk = Play("150 down Forward\n270 up Forward\n300 end\n", "walk");
        var start = Position(idle);
        var end = Position(walk);
        float moved = Vector2.Distance(new(start.X, start.Z), new(end.X, end.Z));
        Assert.InRange(moved, 3f, 20f);
        Assert.InRange(end.Y - start.Y, -0.5f, 0.5f);
    }

    [Fact]
    public void A_short_tap_of_zoom_with_the_sniper_raises_the_scope()
    {
        var report = Play("200 down Zoom\n212 up Zoom\n300 end\n", "zoom");
        Assert.Equal("Sniper", report.GetProperty("CurrentWeaponName").GetString());
        Assert.True(report.GetProperty("IsZoom").GetBoolean());
        Assert.True(report.GetProperty("ScopeOverlay").GetBoolean());
    }

    [Theory]
    [InlineData("200 down Zoom\n212 up Zoom\n300 down Zoom\n312 up Zoom\n", "Sniper", false)]                 // a second tap unzooms
    [InlineData("200 down Zoom\n212 up Zoom\n260 scroll 1\n262 scroll 1\n", "Sniper", true)]                   // the wheel zooms the scope
    [InlineData("200 down Zoom\n212 up Zoom\n260 down Select Next Weapon\n261 up Select Next Weapon\n", "M4", false)]
    [InlineData("200 down Zoom\n212 up Zoom\n260 down Select Weapon 1\n261 up Select Weapon 1\n", "Knife", false)]
    public void The_scope_comes_down_when_unzoomed_or_when_the_gun_changes(string input, string weapon, bool scoped)
    {
        var report = Play(input + "400 end\n", "unzoom-" + weapon + scoped);
        Assert.Equal(weapon, report.GetProperty("CurrentWeaponName").GetString());
        Assert.Equal(scoped, report.GetProperty("IsZoom").GetBoolean());
    }

    [Fact]
    public void The_mouse_wheel_zooms_the_scope_in_and_out_within_the_slider()
    {
        var report = Play("200 down Zoom\n212 up Zoom\n260 scroll 3\n300 end\n", "wheel-in");
        Assert.True(report.GetProperty("ScopeOverlay").GetBoolean());
        Assert.Equal(25 - 3 * 2, report.GetProperty("ScopeZoom").GetInt32()); // the scope opens at 25 degrees, 2 a notch
        var wide = Play("200 down Zoom\n212 up Zoom\n260 scroll -30\n300 end\n", "wheel-out");
        Assert.Equal(40, wide.GetProperty("ScopeZoom").GetInt32());
        Assert.Equal("Sniper", wide.GetProperty("CurrentWeaponName").GetString());
    }

    // The player starts with the sniper (5 + 30) and the M4 (30 + 180); a switch at frame 150 is done by 250.
    [Theory]
    [InlineData("sniper held", "200 down Fire\n380 up Fire\n", "Sniper", 4, 4, 30)]                 // one round per press
    [InlineData("sniper tapped", "200 down Fire\n202 up Fire\n260 down Fire\n262 up Fire\n320 down Fire\n322 up Fire\n", "Sniper", 3, 3, 30)] // 1.25 s bolt cycle eats one tap
    [InlineData("sniper reload", "200 down Fire\n202 up Fire\n300 down Reload\n301 up Reload\n", "Sniper", 5, 5, 29)]
    [InlineData("M4 held 1 s", "150 down Select Next Weapon\n151 up Select Next Weapon\n250 down Fire\n310 up Fire\n", "M4", 17, 20, 180)] // 0.09 s a round
    [InlineData("M4 reload", "150 down Select Next Weapon\n151 up Select Next Weapon\n250 down Fire\n310 up Fire\n320 down Reload\n321 up Reload\n", "M4", 30, 30, -1)]
    [InlineData("knife", "200 down Select Weapon 1\n201 up Select Weapon 1\n300 down Fire\n302 up Fire\n", "Knife", 1, 1, 1)]
    public void Guns_fire_by_their_mode_and_rate_and_reload(string name, string input, string weapon, int leftMin, int leftMax, int reserve)
    {
        var report = Play(input + "520 end\n", name.Replace(' ', '-'));
        Assert.Equal(weapon, report.GetProperty("CurrentWeaponName").GetString());
        Assert.InRange(report.GetProperty("BulletLeft").GetInt32(), leftMin, leftMax);
        int ammo = report.GetProperty("Ammo").GetInt32();
        if (reserve >= 0) Assert.Equal(reserve, ammo);
        else Assert.InRange(ammo, 180 - 13, 180 - 10); // the 10 to 13 rounds spent came out of the reserve
    }

    // The second gun in hand from frame 250, fire held for one second; then the shotgun is loaded shell by shell.
    [Theory]
    [InlineData(1, "", 6, 6, 63)]          // M1911: one round a press
    [InlineData(3, "", 19, 21, 150)]       // AK47: 0.105 s a round
    [InlineData(4, "", 7, 7, 40)]          // shotgun: one shell a press
    [InlineData(5, "", 15, 18, 210)]       // MP5: 0.075 s a round
    [InlineData(6, "", 32, 35, 250)]       // FNP: 0.06 s a round
    [InlineData(4, "320 down Fire\n321 up Fire\n380 down Reload\n381 up Reload\n396 end\n", 7, 7, 39)] // two shells out, one back so far
    [InlineData(4, "320 down Fire\n321 up Fire\n380 down Reload\n381 up Reload\n520 end\n", 8, 8, 38)] // ... and the second
    public void The_other_guns_fire_at_their_rate_and_the_shotgun_loads_a_shell_at_a_time(int gun, string more, int leftMin, int leftMax, int reserve)
    {
        string input = "150 down Select Next Weapon\n151 up Select Next Weapon\n250 down Fire\n310 up Fire\n" + more + (more.Contains(" end") ? "" : "460 end\n");
        var report = Play(input, $"gun{gun}-{more.Length}", secondGun: gun);
        Assert.Equal(Skarnvale.Content.GunCatalog.Guns[gun].Name, report.GetProperty("CurrentWeaponName").GetString());
        Assert.InRange(report.GetProperty("BulletLeft").GetInt32(), leftMin, leftMax);
        Assert.Equal(reserve, report.GetProperty("Ammo").GetInt32());
    }

    // The MP5's fire mode key goes automatic → single shots → three-round bursts → automatic.
    [Theory]
    [InlineData(0, 15, 18)]
    [InlineData(1, 29, 29)]
    [InlineData(2, 27, 27)]
    [InlineData(3, 15, 18)]
    public void The_fire_mode_key_steps_the_MP5_through_its_modes(int presses, int leftMin, int leftMax)
    {
        var input = new System.Text.StringBuilder("150 down Select Next Weapon\n151 up Select Next Weapon\n");
        for (int i = 0; i < presses; i++) input.Append($"{220 + 6 * i} down Fire Mode\n{221 + 6 * i} up Fire Mode\n");
        input.Append("250 down Fire\n310 up Fire\n400 end\n");
        var report = Play(input.ToString(), $"mp5-{presses}", secondGun: 5);
        Assert.Equal("MP5", report.GetProperty("CurrentWeaponName").GetString());
        Assert.InRange(report.GetProperty("BulletLeft").GetInt32(), leftMin, leftMax);
    }

    [Fact]
    public void A_thrown_grenade_leaves_the_hud_and_the_saved_profile_one_down()
    {
        var report = Play("200 down Throw Grenade\n201 up Throw Grenade\n400 end\n", "grenade", grenades: 3);
        Assert.Equal(2, report.GetProperty("TotalGrenade").GetInt32());
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "grenade-profile", ProfileStore.FileName))).RootElement;
        Assert.Equal(2, saved.GetProperty("values").GetProperty("TotalGarnade").GetProperty("v").GetInt32());

        var none = Play("200 down Throw Grenade\n201 up Throw Grenade\n400 end\n", "no-grenade", grenades: 0);
        Assert.Equal(0, none.GetProperty("TotalGrenade").GetInt32());
        Assert.Equal("Sniper", none.GetProperty("CurrentWeaponName").GetString());
    }

    // The pause screen's buttons on a 1280 × 720 screen: HOME, RESUME, REPLAY along one row.
    [Theory]
    [InlineData("none", 260, false, "Mission1")]
    [InlineData("back", 260, true, "Mission1")]        // Esc again resumes
    [InlineData("resume", 640, true, "Mission1")]
    [InlineData("replay", 834, false, "Mission1")]    // the mission starts over at the gate with its intro flight, the player's controls resting
    [InlineData("home", 446, false, "MainMenu")]
    public void The_pause_screen_pauses_and_its_buttons_resume_restart_or_leave(string action, int x, bool walks, string scene)
    {
        string press = action switch
        {
            "none" => "",
            "back" => "230 back\n",
            _ => $"230 pointer {x} 490 held\n232 pointer {x} 490 up\n234 pointer none\n",
        };
        var report = Play($"200 back\n{press}260 down Forward\n320 up Forward\n380 end\n", "pause-" + action);
        Assert.Equal(scene, report.GetProperty("scene").GetString());
        Assert.Equal(action == "none", report.GetProperty("IsGamePause").GetBoolean());
        if (scene == "Mission1")
        {
            float moved = Position(report).Z - Mission1.SpawnPoint.Z;
            if (walks) Assert.InRange(moved, 2f, 8f);
            else Assert.InRange(moved, -0.1f, 0.1f);
        }
        // A replay skips the briefing and flies over the level at once.
        if (action == "replay")
        {
            Assert.Equal("none", report.GetProperty("Briefing").GetString());
            Assert.Equal("flying", report.GetProperty("FlyThrough").GetString());
        }
    }

    // Esc in the window is both the back key and the pause control in one frame; P and the pad's Start are the pause
    // control alone. Each opens the one pause screen, the same press closes it, and the world is frozen exactly
    // while the screen shows.
    [Theory]
    [InlineData("{0} back\n{0} down Pause\n{1} up Pause\n")]   // Esc
    [InlineData("{0} down Pause\n{1} up Pause\n")]                // P, the pad's Start
    [InlineData("{0} back\n")]                                     // the back key alone (a replayed Esc)
    public void Every_pause_key_opens_the_pause_screen_and_the_same_press_closes_it(string pressAt)
    {
        string Press(int frame) => string.Format(System.Globalization.CultureInfo.InvariantCulture, pressAt, frame, frame + 1);
        var opened = Play(Press(200) + "230 down Forward\n290 up Forward\n300 end\n", "pause-open");
        Assert.True(opened.GetProperty("PauseScreen").GetBoolean());
        Assert.True(opened.GetProperty("IsGamePause").GetBoolean());
        Assert.Equal(0f, opened.GetProperty("TimeScale").GetSingle());
        Assert.InRange(Position(opened).Z - Mission1.SpawnPoint.Z, -0.1f, 0.1f);

        var closed = Play(Press(200) + Press(220) + "230 down Forward\n290 up Forward\n300 end\n", "pause-closed");
        Assert.False(closed.GetProperty("PauseScreen").GetBoolean());
        Assert.False(closed.GetProperty("IsGamePause").GetBoolean());
        Assert.Equal(1f, closed.GetProperty("TimeScale").GetSingle());
        Assert.InRange(Position(closed).Z - Mission1.SpawnPoint.Z, 2f, 8f);
    }

    // The desktop HUD names the weapon and its fire mode by the counter, shows no counter for the knife or empty
    // hands, keeps the grenade counter's two digits after a throw and shows the stance.
    [Theory]
    [InlineData("", "SNIPER  SINGLE", "5/30", "STANDING", "05")]
    [InlineData("150 down Crouch\n151 up Crouch\n200 down Select Weapon 1\n201 up Select Weapon 1\n", "KNIFE", null, "CROUCHED", "05")]
    [InlineData("150 down Prone\n151 up Prone\n200 down Holster Weapon\n201 up Holster Weapon\n", "HANDS", null, "PRONE", "05")]
    [InlineData("200 down Throw Grenade\n201 up Throw Grenade\n", "SNIPER  SINGLE", "5/30", "STANDING", "04")]
    public void The_hud_shows_the_weapon_its_mode_its_counter_and_the_stance(string input, string weapon, string ammo, string stance, string grenades)
    {
        var report = Play(input + "400 end\n", "hud", grenades: 5);
        Assert.Equal(weapon, report.GetProperty("HudWeapon").GetString());
        Assert.Equal(ammo, report.GetProperty("HudAmmo").GetString());
        Assert.Equal(stance, report.GetProperty("HudStance").GetString());
        Assert.Equal(grenades, report.GetProperty("HudGrenades").GetString());
        Assert.Equal("100", report.GetProperty("HudHealth").GetString());
        Assert.False(report.GetProperty("TouchControls").GetBoolean(), "no touch controls on the desktop by default");
    }

    [Theory]
    [InlineData(150, 650, true)]    // a bare press where the stick sits, with the cursor free: a touch player
    [InlineData(640, 650, false)]   // a press in the middle of the screen is not
    public void A_touch_like_press_brings_the_touch_controls_up(int x, int y, bool shown)
    {
        var report = Play($"200 down Free Cursor\n205 pointer {x} {y} held\n207 pointer {x} {y} up\n210 up Free Cursor\n211 pointer none\n260 end\n", "touch");
        Assert.Equal(shown, report.GetProperty("TouchControls").GetBoolean());
    }

    [Fact]
    public void After_an_eight_round_burst_of_the_m4_the_view_settles_back_by_part_of_its_climb()
    {
        const string burst = "150 down Select Weapon 4\n151 up Select Weapon 4\n200 down Fire\n244 up Fire\n";
        var peak = Play(burst + "246 end\n", "burst-peak");
        var settled = Play(burst + "320 end\n", "burst-settled");
        Assert.Equal("M4", peak.GetProperty("CurrentWeaponName").GetString());
        Assert.Equal(22, peak.GetProperty("BulletLeft").GetInt32());
        float climbed = peak.GetProperty("ViewPitch").GetSingle(), after = settled.GetProperty("ViewPitch").GetSingle();
        Assert.True(climbed > 1.5f, $"the burst climbed {climbed} degrees");
        // Part of the climb comes back, not all of it: the player still pulls down for the rest.
        Assert.InRange(after, climbed * 0.2f, climbed * 0.6f);
    }

    [Fact]
    public void Selecting_a_gun_that_is_not_carried_leaves_the_gun_in_hand_as_it_was()
    {
        // The profile's guns are the sniper and the M4; slot 3 holds the pistol, which is not carried.
        var report = Play("200 down Select Weapon 3\n201 up Select Weapon 3\n300 down Zoom\n312 up Zoom\n400 end\n", "uncarried");
        Assert.Equal("Sniper", report.GetProperty("CurrentWeaponName").GetString());
        Assert.True(report.GetProperty("IsZoom").GetBoolean());
    }

    [Fact]
    public void Dragging_the_scope_slider_with_the_freed_cursor_changes_the_zoom()
    {
        var report = Play("150 down Zoom\n158 up Zoom\n200 down Free Cursor\n205 pointer 1242 300 up\n210 pointer 1242 300 held\n"
            + "215 pointer 1242 480 held\n220 pointer 1242 480 up\n230 up Free Cursor\n260 end\n", "slider");
        Assert.True(report.GetProperty("IsZoom").GetBoolean());
        Assert.True(report.GetProperty("ScopeZoom").GetInt32() > 25, "the drag moved the slider off its opening value");
    }
}
