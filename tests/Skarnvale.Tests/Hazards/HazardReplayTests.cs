/*
 * Runs the whole game in process on a scripted replay and judges it by the JSON report it prints.
 * The test writes the replay to a temporary folder, resets the static player preferences, runs
 * GameApp with a fixed seed and reads the counts from the report. The aim points in the script are
 * world positions in Mission 1, so moving its drums or crates means changing the script too.
 */
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Hazards;

/// <summary>Mission 1 from the command line, headless, with a replay that aims at its drums and crates and fires.</summary>
public class HazardReplayTests : IDisposable
{
    /// <summary>
    /// The random part keeps parallel or repeated runs out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "skarnvale-hazard-replays-" + Guid.NewGuid().ToString("N"));

    public HazardReplayTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // Two sniper rounds into a rust drum by the gate, then two into the nearest crate of the gate stack.
    const string Shooting = """
        150 aim 6.8 0.45 -48.7
        200 down Fire
        202 up Fire
        300 aim 6.8 0.45 -48.7
        350 down Fire
        352 up Fire
        430 aim -7.618 0.6 -44.618
        480 down Fire
        482 up Fire
        560 aim -7.618 0.6 -44.618
        610 down Fire
        612 up Fire
        800 end
        """;

    [Fact]
    public void Shooting_one_drum_by_the_gate_sets_off_its_two_neighbours_and_two_rounds_burst_a_cover_crate()
    {
        string path = Path.Combine(dir, "shoot.txt");
        File.WriteAllText(path, Shooting);
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
        var out_ = new StringWriter();
        var app = new GameApp { Out = out_, Err = new StringWriter(), DisplayCheck = () => (false, "headless test") };
        Assert.Equal(0, app.Run(new[] { "--headless", "--scene", "1", "--seed", "3", "--play", path, "--report", "--profile", Path.Combine(dir, "profile") }));
        // Other output may come before the report, so only the last line is parsed.
        var report = JsonDocument.Parse(out_.ToString().Trim().Split('\n')[^1]).RootElement;

        Assert.Equal(3, report.GetProperty("Detonations").GetInt32());
        var drums = report.GetProperty("Explosives").EnumerateArray().ToList();
        // The report still lists drums that are gone: three detonated and absent here, six
        // untouched below, nine in total.
        Assert.Equal(3, drums.Count(d => d.GetProperty("detonated").GetBoolean() && !d.GetProperty("present").GetBoolean()));
        Assert.Equal(6, drums.Count(d => !d.GetProperty("detonated").GetBoolean()));
        var burst = report.GetProperty("Breakables").EnumerateArray().Where(b => b.GetProperty("broken").GetBoolean()).ToList();
        Assert.NotEmpty(burst);
        Assert.All(burst, b => Assert.False(b.GetProperty("present").GetBoolean()));
        Assert.Contains("Hanging", report.EnumerateObject().Select(p => p.Name));
        Assert.False(report.GetProperty("ArmorWorn").GetBoolean());
    }
}
