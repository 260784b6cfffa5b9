/*
 * Drives mission 1's pause screen with a scripted replay through the command line entry point,
 * then checks the JSON report printed last. The script ends while the game is paused for the
 * second time, so the report shows that state together with the ad requests gathered over the run.
 */
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>Mission 1 from the command line, headless, its pause screen driven by a replay's controls.</summary>
public class MissionOutcomeReplayTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-outcome-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public MissionOutcomeReplayTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Store.Current = ProfileStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    JsonElement Play(string replay)
    {
        // A fixed file name is enough, since xUnit builds a new instance, and so a new folder, for
        // each test.
        string path = Path.Combine(dir, "replay.txt");
        File.WriteAllText(path, replay);
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
        var out_ = new StringWriter();
        var app = new GameApp { Out = out_, Err = new StringWriter(), DisplayCheck = () => (false, "headless test") };
        int code = app.Run(new[] { "--headless", "--scene", "1", "--play", path, "--report", "--profile", Path.Combine(dir, "profile") });
        Assert.Equal(0, code);
        return JsonDocument.Parse(out_.ToString().Trim().Split('\n')[^1]).RootElement;
    }

    [Fact]
    public void Pausing_twice_asks_two_pause_interstitials_and_the_resume_control_lets_the_game_run_between()
    {
        // Pause at 100, resume at 160, pause again at 200. If Resume did nothing, the second press
        // would not start a new pause and the second request would be missing.
        var r = Play("100 down Pause\n102 up Pause\n160 down Resume\n162 up Resume\n200 down Pause\n202 up Pause\n260 end\n");
        Assert.Equal("paused", r.GetProperty("Outcome").GetString());
        Assert.Equal(new[] { 3, 3 }, r.GetProperty("AdRequests").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(0f, r.GetProperty("TimeScale").GetSingle());
        Assert.Equal("SuicideFactory", r.GetProperty("MissionName").GetString());
        // Reward is null, not zero, because the mission has not ended.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("Reward").ValueKind);
    }
}
