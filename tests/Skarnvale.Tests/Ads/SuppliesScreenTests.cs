/*
 * Plays scripted replays through the whole GameApp, headless, and reads the cash total from the
 * JSON report it prints.
 */
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Ads;

/// <summary>The menu's supplies screen: its WATCH buttons play the rewarded videos, which pay only when watched through.</summary>
public class SuppliesScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per case, so each case has its own folder and profile.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-supplies-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public SuppliesScreenTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The store is swapped before the folder goes, so later store calls do not reach the deleted
    /// profile.
    /// </summary>
    public void Dispose()
    {
        Store.Current = ProfileStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The report is the last output line. The JsonDocument stays undisposed because the returned
    /// element reads from it.
    /// </summary>
    JsonElement Run(string replay, string name, string reach)
    {
        string path = Path.Combine(dir, name + ".txt");
        File.WriteAllText(path, replay);
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
        var out_ = new StringWriter();
        var app = new GameApp { Out = out_, Err = new StringWriter(), DisplayCheck = () => (false, "headless test") };
        Assert.Equal(0, app.Run(new[] { "--headless", reach, "--play", path, "--report", "--profile", Path.Combine(dir, name + "-profile") }));
        return JsonDocument.Parse(out_.ToString().Trim().Split('\n')[^1]).RootElement;
    }

    /// <summary>
    /// The click comes at 80, so an end at 800 leaves 720 for the video and one at 400 leaves 320.
    /// </summary>
    [Theory]
    [InlineData("--online", 800, 30)]    // the whole 10 s video: +30
    [InlineData("--online", 400, 0)]     // still playing
    [InlineData("--offline", 800, 0)]    // no network, no video
    public void The_cash_video_pays_thirty_only_when_watched_to_the_end(string reach, int end, int cash)
    {
        var report = Run($"30 click MenuToStore\n80 click ADS 3\n{end} end\n", "cash" + end + reach, reach);
        Assert.Equal(cash, report.GetProperty("TotalDoller").GetInt32());
    }
}
