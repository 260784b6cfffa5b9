/*
 * Checks that saved settings take hold in a mission, by two routes. The music tests build a
 * MissionFixture, write the profile value and call its manager directly; the others run GameApp
 * with command-line arguments and parse the JSON it writes to Out. Both routes change static state
 * (Store.Current, PlayerPref, App), so Dispose puts a fresh in-memory profile and the initial
 * values back after each case.
 */
using System.Text.Json;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Profile;
using Skarnvale.Tests.Mission;

namespace Skarnvale.Tests.Menu;

/// <summary>The saved settings as a mission meets them: the music after a pause, and a run started straight into a mission.</summary>
public class SettingsInMissionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory name. It
    /// is only a name here; nothing creates it yet.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-settings-run-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public void Dispose()
    {
        Store.Current = ProfileStore.InMemory();
        PlayerPref.ResetToInitialValues();
        // The music tests never create the directory. The DirectoryNotFoundException this raises
        // is an IOException, so it is swallowed too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static AudioSource MissionMusic(MissionFixture m)
    {
        var music = new SceneObject("Music").AddComponent<AudioSource>(a => { a.clip = SoundBank.Clip(SoundBank.Names.Music); a.loop = true; });
        m.manager.GPGamePause.music = music;
        return music;
    }

    [Fact]
    public void Music_off_stays_silent_after_the_pause_screen_resumes()
    {
        var m = new MissionFixture();
        Store.SetInt(ProfileKeys.Music, 0);
        var music = MissionMusic(m);
        m.manager.musiconnoff();
        m.manager.Pause();
        m.manager.Resume();
        // Ten frames run before the check, so music that started a little after the resume would
        // fail the test as well.
        m.host.Step(10);
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void Music_on_goes_on_where_the_pause_held_it()
    {
        var m = new MissionFixture();
        Store.SetInt(ProfileKeys.Music, 1);
        var music = MissionMusic(m);
        m.manager.musiconnoff();
        // A position other than zero tells resuming from restarting. No frame is stepped
        // afterwards, so the time must still be 12.
        music.time = 12f;
        m.manager.Pause();
        m.manager.Resume();
        Assert.True(music.isPlaying);
        Assert.Equal(12f, music.time, 2);
    }

    [Fact]
    public void A_run_started_in_a_mission_plays_with_the_saved_settings_and_reports_them()
    {
        Directory.CreateDirectory(dir);
        var store = new ProfileStore(dir);
        store.SetInt("sound", 0);
        store.SetInt("autoshoot", 0);
        store.SetInt("lowquality", 0);
        store.SetFloat("sensivity", 2.5f);
        // The app opens the directory for itself, so the values must be on disk before it runs.
        store.Flush();

        var output = new StringWriter();
        var app = new GameApp { Out = output, Err = new StringWriter(), DisplayCheck = () => (false, "no display in this test") };
        Assert.Equal(0, app.Run(new[] { "--headless", "--scene", "1", "--frames", "3", "--report", "--profile", dir }));
        var r = JsonDocument.Parse(output.ToString().Trim()).RootElement;
        Assert.Equal("Mission1", r.GetProperty("Scene").GetString());
        Assert.Equal(3, r.GetProperty("Frame").GetInt32());
        Assert.False(r.GetProperty("Sound").GetBoolean());
        // No music key was written above, so true here is the first-run value.
        Assert.True(r.GetProperty("Music").GetBoolean());
        Assert.False(r.GetProperty("AutoFire").GetBoolean());
        Assert.False(r.GetProperty("LowQuality").GetBoolean());
        Assert.Equal(2.5f, r.GetProperty("Sensitivity").GetSingle());
        Assert.Equal("High", r.GetProperty("QualityLevel").GetString());
        Assert.False(r.GetProperty("FullScreen").GetBoolean());
        Assert.False(r.GetProperty("Online").GetBoolean());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("LoadProgress").ValueKind);
    }

    [Theory]
    [InlineData("--online", true)]
    [InlineData("--offline", false)]
    [InlineData(null, false)]
    public void Reachability_is_set_for_the_run_and_headless_runs_are_offline(string option, bool online)
    {
        var output = new StringWriter();
        var app = new GameApp { Out = output, Err = new StringWriter(), DisplayCheck = () => (false, "no display in this test") };
        var args = new List<string> { "--headless", "--frames", "2", "--report", "--profile", dir };
        // The null case passes neither option and so covers the default of a headless run.
        if (option != null) args.Add(option);
        Assert.Equal(0, app.Run(args));
        Assert.Equal(online, JsonDocument.Parse(output.ToString().Trim()).RootElement.GetProperty("Online").GetBoolean());
        Assert.Equal(online, App.InternetReachable);
    }
}
