/*
 * Runs GameApp headless on small replay scripts and judges the settings panel by exit code, JSON
 * report and error text. The constructor registers the SettingsDemo scene by name so that --scene
 * can find it, and Dispose removes it again because the registration is static. Runs within one
 * test share a profile directory, which is how a later run can show what an earlier one saved.
 */
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Menu;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Menu;

/// <summary>The settings panel driven by "click" lines of a played replay, run by the program, with --report.</summary>
public class SettingsReplayTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-settings-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public SettingsReplayTests()
    {
        Directory.CreateDirectory(dir);
        GameScenes.RegisterNamed(SettingsDemo.Name, SettingsDemo.Build);
    }

    public void Dispose()
    {
        GameScenes.UnregisterNamed(SettingsDemo.Name);
        // The current store is replaced before the directory is deleted, so the static no longer
        // points at a profile in it.
        Store.Current = ProfileStore.InMemory();
        PlayerPref.ResetToInitialValues();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    (int code, JsonElement report, string err) Run(string replay, string scene = SettingsDemo.Name)
    {
        // Each call overwrites the same script but leaves the profile beside it alone, so settings
        // carry over from one Run to the next.
        string file = Path.Combine(dir, "run.txt");
        File.WriteAllText(file, replay);
        var output = new StringWriter();
        var err = new StringWriter();
        var app = new GameApp { Out = output, Err = err, DisplayCheck = () => (false, "no display in this test") };
        int code = app.Run(new[] { "--headless", "--scene", scene, "--play", file, "--report", "--profile", dir });
        string text = output.ToString().Trim();
        // A run that prints no report yields a default JsonElement, which has no properties to
        // read; the failing cases look only at the code and the error text.
        return (code, text.Length > 0 ? JsonDocument.Parse(text).RootElement : default, err.ToString());
    }

    [Theory]
    [InlineData("sound", "Sound", false)]
    [InlineData("music", "Music", false)]
    [InlineData("autofire", "AutoFire", false)]
    [InlineData("quality", "LowQuality", false)]
    [InlineData("fullscreen", "FullScreen", true)]
    public void A_clicked_switch_shows_in_the_report_and_holds_in_the_next_run(string widget, string key, bool now)
    {
        var (code, r, _) = Run($"5 click {widget}\n12 end\n");
        Assert.Equal(0, code);
        Assert.Equal(now, r.GetProperty(key).GetBoolean());
        if (widget == "quality") Assert.Equal("High", r.GetProperty("QualityLevel").GetString());

        (code, r, _) = Run("4 end\n");
        // This second script has no click, so the changed value can only come from the saved
        // profile.
        Assert.Equal(now, r.GetProperty(key).GetBoolean());
    }

    [Fact]
    public void The_slider_and_the_controls_screen_work_by_clicks()
    {
        var (code, r, _) = Run("5 click sensitivity\n8 click controls\n12 click ControlsToSetting\n20 end\n");
        Assert.Equal(0, code);
        // The click lands on the middle of the slider, which is 1.5.
        Assert.Equal(1.5f, r.GetProperty("Sensitivity").GetSingle(), 2);
        Assert.Equal("SettingsDemo", r.GetProperty("Scene").GetString());
    }

    [Fact]
    public void A_control_rebound_by_a_click_and_a_key_holds_in_the_next_run()
    {
        Assert.Equal(0, Run("5 click controls\n8 click Jump/Rebind\n12 press Key.J\n16 end\n").code);
        // A new store reads the profile directory afresh, so this sees what the run left on disk.
        var profile = new ProfileStore(dir);
        Assert.Contains("Key.J", profile.GetString(ProfileKeys.InputBindings));
        // A later run's reset puts the default back in the profile.
        Assert.Equal(0, Run("5 click controls\n8 click ResetControls\n12 end\n").code);
        Assert.DoesNotContain("Key.J", new ProfileStore(dir).GetString(ProfileKeys.InputBindings));
    }

    [Fact]
    public void In_a_mission_a_click_frees_the_cursor_and_reaches_the_hud()
    {
        var (code, r, _) = Run("30 click MainMenu\n40 end\n", "1");
        Assert.Equal(0, code);
        Assert.Equal("Mission1", r.GetProperty("Scene").GetString());
        Assert.True(r.GetProperty("PauseScreen").GetBoolean());
    }

    [Theory]
    [InlineData("3 click Nowhere\n", "line 1: no widget named \"Nowhere\"")]
    [InlineData("# the panel\n\n3 click OnText\n", "line 3: 5 widgets named \"OnText\" are on screen")]
    public void An_unknown_or_unclear_widget_stops_the_run_with_exit_code_2(string replay, string message)
    {
        var (code, _, err) = Run(replay + "10 end\n");
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }
}
