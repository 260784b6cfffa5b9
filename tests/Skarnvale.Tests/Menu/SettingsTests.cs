/*
 * Tests the settings panel from widget to saved value to effect on sound, quality and window. Most
 * tests mount the panel through SettingsFixture, click a widget by name, then compare the toggle,
 * the key in Store, the static PlayerPref or GameSettings value and the engine state. The last two
 * build their own host with a SettingsKeeper, to cover a hidden panel and a window changed from
 * outside. Store.Current and PlayerPref are static, so each test starts from a fresh profile and
 * Dispose resets both.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Menu;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Menu;

public class SettingsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-settings-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public void Dispose()
    {
        Store.Current = ProfileStore.InMemory();
        PlayerPref.ResetToInitialValues();
        // Only the restart test uses the directory; for the others the delete fails with
        // DirectoryNotFoundException, an IOException, and is ignored.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_first_run_shows_every_switch_on_the_slider_at_1_and_low_quality()
    {
        var f = new SettingsFixture();
        // Full screen is left out of this loop because it is the one switch that starts off.
        foreach (var t in new[] { f.setting.sound, f.setting.music, f.setting.auto_shoot, f.setting.quality })
        {
            Assert.True(t.isOn, t.Name);
            // The Background child is active only while the switch is off, so a switch that is on
            // must hide it.
            Assert.False(t.Transform.Find("Background").SceneObject.ActiveSelf, t.Name);
        }
        Assert.Equal(1f, f.setting.sensitivity.value);
        Assert.Equal("Low", App.QualityNames[App.QualityLevel]);
        Assert.False(f.setting.fullscreen.isOn);
        Assert.True(f.music.isPlaying);
        // The profile began empty, so these values were written while the panel started, with no
        // click.
        Assert.Equal((1, 1, 1, 1, 1f), (Store.GetInt("sound"), Store.GetInt("music"), Store.GetInt("autoshoot"), Store.GetInt("lowquality"), Store.GetFloat("sensivity")));
    }

    /// <summary>
    /// The type of the value matters as well as the value: int, float or string decides which Store
    /// getter the test uses.
    /// </summary>
    public static TheoryData<string, object> FirstRunValues => new()
    {
        { "sound", 1 }, { "music", 1 }, { "autoshoot", 1 }, { "lowquality", 1 }, { "sensivity", 1f },
        { "fullScreen", 0 }, { "windowSize", "1280x720" },
    };

    [Theory]
    [MemberData(nameof(FirstRunValues))]
    public void A_missing_key_gets_its_own_first_run_value_and_the_others_keep_theirs(string missing, object firstRun)
    {
        Store.Current = ProfileStore.InMemory();
        // The other switches are stored as 0, the opposite of the first-run 1 of the first four,
        // so a default that overwrote a saved value would show.
        foreach (var k in new[] { "sound", "music", "autoshoot", "lowquality", "fullScreen" })
            if (k != missing) Store.SetInt(k, 0);
        if (missing != "sensivity") Store.SetFloat("sensivity", 0.5f);
        if (missing != "windowSize") Store.SetString("windowSize", "1600x900");

        GameSettings.Load();

        object now = firstRun switch { float => Store.GetFloat(missing), string => Store.GetString(missing), _ => Store.GetInt(missing) };
        Assert.Equal(firstRun, now);
        // Just the missing switch may be on. With "music" missing, IsMusicOn is true from its
        // default while IsSoundOn is false from the stored 0.
        Assert.Equal(missing == "sound", PlayerPref.IsSoundOn);
        Assert.Equal(missing == "music", PlayerPref.IsMusicOn);
        Assert.Equal(missing == "autoshoot", PlayerPref.AutoFire);
        Assert.Equal(missing == "lowquality", PlayerPref.IsQualityLow);
        Assert.Equal(missing == "sensivity" ? 1f : 0.5f, PlayerPref.Sensitivity);
        Assert.Equal(missing == "windowSize" ? (1280, 720) : (1600, 900), GameSettings.WindowSize);
    }

    /// <summary>
    /// Pairs each widget name with its profile key. The two differ for "autofire", saved as
    /// "autoshoot", and for "quality", saved as "lowquality".
    /// </summary>
    public static TheoryData<string, string> Switches => new()
    {
        { "sound", "sound" }, { "music", "music" }, { "autofire", "autoshoot" }, { "quality", "lowquality" }, { "fullscreen", "fullScreen" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_click_on_a_switch_flips_it_saves_it_and_applies_it_at_once(string widget, string key)
    {
        var f = new SettingsFixture();
        // The state is read rather than assumed, because four of the switches start on and full
        // screen starts off.
        bool before = f.Find(widget).GetComponent<UIToggle>().isOn;
        f.Click(widget);

        bool on = !before;
        var toggle = f.Find(widget).GetComponent<UIToggle>();
        Assert.Equal(on, toggle.isOn);
        Assert.Equal(on ? 1 : 0, Store.GetInt(key));
        Assert.Equal(!on, toggle.Transform.Find("Background").SceneObject.ActiveSelf);
        // The fixture starts from first-run values, so one click has a known direction: the first
        // four go off and full screen goes on.
        switch (widget)
        {
            case "sound":
                Assert.False(PlayerPref.IsSoundOn);
                // Sound off works through the volume of every source under the sound root, the
                // music included.
                Assert.All(new[] { f.music, f.fire, f.click }, s => Assert.Equal(0f, s.volume));
                break;
            case "music":
                Assert.False(PlayerPref.IsMusicOn);
                // Music off pauses the source rather than muting it, which keeps its position for
                // later.
                Assert.True(f.music.isPaused);
                break;
            case "autofire":
                Assert.False(PlayerPref.AutoFire);
                break;
            case "quality":
                Assert.False(PlayerPref.IsQualityLow);
                Assert.Equal("High", App.QualityNames[App.QualityLevel]);
                break;
            case "fullscreen":
                Assert.True(GameSettings.FullScreen);
                // The window size is for a window only.
                Assert.False(f.setting.windowsize.interactable);
                break;
        }
    }

    [Fact]
    public void Sound_back_on_gives_every_menu_source_full_volume_and_the_fire_a_tenth()
    {
        var f = new SettingsFixture();
        f.Click("sound");
        f.Click("sound");
        Assert.True(PlayerPref.IsSoundOn);
        // The first click set all three volumes to 0, so the fire's 0.1 shows that it gets its own
        // level back instead of the common 1.
        Assert.Equal((1f, 0.1f, 1f), (f.music.volume, f.fire.volume, f.click.volume));
    }

    [Fact]
    public void Music_off_and_on_resumes_the_menu_music_where_it_paused()
    {
        var f = new SettingsFixture();
        f.music.time = 7.5f;
        f.Click("music");
        // Thirty frames are half a second. The two clicks step four frames, about 0.07 s, so the
        // time may reach roughly 7.57; had the music run on through the pause it would pass 8.
        f.host.Step(30);
        f.Click("music");
        Assert.True(f.music.isPlaying);
        // Only the frames of the two clicks played: not the half second it was paused, and not from the start.
        Assert.InRange(f.music.time, 7.5f, 7.6f);
    }

    [Fact]
    public void Low_quality_maps_to_one_engine_level_at_start_and_from_the_switch()
    {
        // The saved 0 is in the profile before the panel's first frame, so "High" comes from
        // loading and not from a click.
        var f = new SettingsFixture(p => p.SetInt("lowquality", 0));
        Assert.Equal("High", App.QualityNames[App.QualityLevel]);
        f.Click("quality");
        Assert.Equal("Low", App.QualityNames[App.QualityLevel]);
        // The menu started again with the same saved value gives the same level.
        GameSettings.Load();
        Assert.Equal("Low", App.QualityNames[App.QualityLevel]);
    }

    [Fact]
    public void The_sensitivity_slider_sets_the_shared_value_and_saves_it()
    {
        var f = new SettingsFixture();
        // The pointer presses the centre of the slider, so the new value is the midpoint of its
        // range.
        f.Click("sensitivity");
        float middle = (GameSettings.MinSensitivity + GameSettings.MaxSensitivity) / 2f;
        Assert.Equal(middle, PlayerPref.Sensitivity, 2);
        Assert.Equal(middle, Store.GetFloat("sensivity"), 2);
        // This literal holds only while the range is centred on 1.5; changing either limit may
        // mean changing it.
        Assert.Equal("1.5", f.setting.sensitivityText.text);
    }

    [Fact]
    public void The_window_size_steps_through_the_three_sizes_and_is_saved()
    {
        var f = new SettingsFixture();
        var seen = new List<string>();
        // Three clicks from 1280x720 go through both larger sizes and wrap round to the start,
        // which proves the cycle closes.
        for (int i = 0; i < 3; i++)
        {
            f.Click("windowsize");
            seen.Add(Store.GetString("windowSize"));
            Assert.Equal(GameSettings.Describe(GameSettings.WindowSize), f.setting.windowsizeText.text);
        }
        Assert.Equal(new[] { "1600x900", "1920x1080", "1280x720" }, seen);
        // A size outside the three is refused with false.
        Assert.False(GameSettings.SetWindowSize(1024, 768));
    }

    [Fact]
    public void Settings_survive_a_restart()
    {
        var first = new ProfileStore(dir);
        var f = new SettingsFixture(store: first);
        // The order matters: "windowsize" comes before "fullscreen", because once full screen is
        // on the size button cannot be used.
        foreach (var w in new[] { "sound", "music", "autofire", "quality", "windowsize", "fullscreen", "sensitivity" }) f.Click(w);
        // The second store reads the same directory, so the first must have written everything out
        // by now.
        first.Flush();

        // Clears the static values, so that what is checked below has to come from the profile.
        PlayerPref.ResetToInitialValues();
        var again = new SettingsFixture(store: new ProfileStore(dir));
        Assert.False(again.setting.sound.isOn);
        Assert.False(again.setting.music.isOn);
        Assert.False(again.setting.auto_shoot.isOn);
        Assert.False(again.setting.quality.isOn);
        Assert.True(again.setting.fullscreen.isOn);
        // One step on from the first-run 1280x720.
        Assert.Equal((1600, 900), GameSettings.WindowSize);
        Assert.Equal(1.5f, again.setting.sensitivity.value, 2);
        Assert.Equal((false, false, false, false), (PlayerPref.IsSoundOn, PlayerPref.IsMusicOn, PlayerPref.AutoFire, PlayerPref.IsQualityLow));
        Assert.False(again.music.isPlaying);
        Assert.Equal("High", App.QualityNames[App.QualityLevel]);
    }

    [Fact]
    public void A_menu_start_loads_the_settings_even_while_the_panel_is_hidden()
    {
        var host = GameHost.CreateHeadless();
        Store.Current = ProfileStore.InMemory();
        Store.SetInt("sound", 0);
        Store.SetFloat("sensivity", 2f);
        // The panel is hidden in this scene, so the settings have to be loaded and applied without
        // its help.
        host.AddSystem(new SettingsKeeper());
        Engine.Audio.AudioSource music = null, fire = null;
        // Add only registers the builder; music and fire stay null until LoadNow runs it.
        host.Scenes.Add("Menu", _ =>
        {
            var sound = new SceneObject("OBSound");
            music = SceneObject.Create("Music", sound.Transform).AddComponent<Engine.Audio.AudioSource>(a => { a.clip = Skarnvale.Content.SoundBank.Clip(Skarnvale.Content.SoundBank.Names.Music); a.loop = true; });
            fire = SceneObject.Create("Fire", sound.Transform).AddComponent<Engine.Audio.AudioSource>(a => a.clip = music.clip);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = SettingsScreen.Build(canvas, null);
            panel.GetComponent<MM_Setting>().bbmusic = music;
            panel.GetComponent<MM_Setting>().OBSound = sound;
            // The panel is hidden before a single frame has run, so it is never seen active by a
            // step.
            panel.SetActive(false);
        });
        // Resets after the profile is filled, so the values checked after the load cannot be left
        // over from earlier.
        PlayerPref.ResetToInitialValues();
        host.Scenes.LoadNow(0);
        Assert.False(PlayerPref.IsSoundOn);
        Assert.Equal(2f, PlayerPref.Sensitivity);
        // The music key was missing, and loading the scene stored its first-run value.
        Assert.Equal(1, Store.GetInt("music"));
        // The menu's own sound follows the settings from its first frame, the panel still hidden.
        host.Step();
        // The music plays although sound is off, because sound is silenced by volume and only the
        // music switch stops playback.
        Assert.True(music.isPlaying);
        Assert.Equal(0f, fire.volume);
    }

    /// <summary>A window that F11 can switch behind the game's back.</summary>
    sealed class FakeWindow : IPlatformServices
    {
        public bool full;
        public (int, int) size;
        public void OpenUrl(string url) { }
        public void SetFullScreen(bool on) => full = on;
        /// <summary>
        /// Reports the bare field, so a test can set full directly and the game will find the
        /// window changed without having asked for it.
        /// </summary>
        public bool IsFullScreen => full;
        public void Share(string subject, string body) { }
        public void SetWindowSize(int width, int height) => size = (width, height);
    }

    [Fact]
    public void F11_and_the_full_screen_switch_agree_and_the_size_goes_to_the_window()
    {
        var window = new FakeWindow();
        var host = new GameHost(new HostOptions { Platform = window, LogSink = null });
        Store.Current = ProfileStore.InMemory();
        PlayerPref.ResetToInitialValues();
        host.AddSystem(new SettingsKeeper());
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var setting = SettingsScreen.Build(canvas, null).GetComponent<MM_Setting>();
        host.Step();
        Assert.False(setting.fullscreen.isOn);

        // Calls the button directly, with no pointer or frame, so the new size must reach the
        // window within the call.
        setting.windowsize.Click();
        Assert.Equal((1600, 900), window.size);

        window.full = true; // F11
        // The change came from outside, so it takes a frame for the switch, the saved key and the
        // size button to follow.
        host.Step();
        Assert.True(setting.fullscreen.isOn);
        Assert.Equal(1, Store.GetInt("fullScreen"));
        Assert.False(setting.windowsize.interactable);

        // Setting isOn acts at once: the window and the profile have changed before the next step.
        setting.fullscreen.isOn = false; // the switch
        Assert.False(window.full);
        Assert.Equal(0, Store.GetInt("fullScreen"));
        // One more frame shows that the window's state and the switch now agree and neither pulls
        // the other back.
        host.Step();
        Assert.False(setting.fullscreen.isOn);
        Assert.True(setting.windowsize.interactable);
    }
}
