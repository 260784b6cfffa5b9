using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Hazards;

/// <summary>Mission 1 from the command line, headless, with a replay that shoots at its drums and crates.</summary>
public class HazardReplayTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "skarnvale-hazard-replays-" + Guid.NewGuid().ToString("N"));

    public HazardReplayTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // Two sniper rounds into the rust drums by the gate, then up to the gate crates and short M4 bursts into one.
    const string Shooting = """
        0 dt 0.0166667
        120 axis Mouse X 0.42
        120 axis Mouse Y -0.11
        150 axis Mouse X 0
        150 axis Mouse Y 0
        200 down Fire
        202 up Fire
        350 down Fire
        352 up Fire
        460 down Select Next Weapon
        461 up Select Next Weapon
        470 axis Mouse X -0.42
        470 axis Mouse Y 0.012
        520 axis Mouse X 0
        520 axis Mouse Y 0
        530 down Forward
        650 up Forward
        680 down Fire
        685 up Fire
        704 down Fire
        709 up Fire
        728 down Fire
        733 up Fire
        752 down Fire
        757 up Fire
        776 down Fire
        781 up Fire
        800 down Fire
        805 up Fire
        824 down Fire
        829 up Fire
        848 down Fire
        853 up Fire
        872 down Fire
        877 up Fire
        896 down Fire
        901 up Fire
        920 down Fire
        925 up Fire
        944 down Fire
        949 up Fire
        968 down Fire
        973 up Fire
        992 down Fire
        997 up Fire
        1016 down Fire
        1021 up Fire
        1040 down Fire
        1045 up Fire
        1064 down Fire
        1069 up Fire
        1088 down Fire
        1093 up Fire
        1112 down Fire
        1117 up Fire
        1136 down Fire
        1141 up Fire
        1160 down Fire
        1165 up Fire
        1184 down Fire
        1189 up Fire
        1208 down Fire
        1213 up Fire
        1232 down Fire
        1237 up Fire
        1400 end
        """;

    [Fact]
    public void Shooting_one_drum_by_the_gate_sets_off_its_two_neighbours_and_the_m4_bursts_a_cover_crate()
    {
        string path = Path.Combine(dir, "shoot.txt");
        File.WriteAllText(path, Shooting);
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
        var out_ = new StringWriter();
        var app = new GameApp { Out = out_, Err = new StringWriter(), DisplayCheck = () => (false, "headless test") };
        Assert.Equal(0, app.Run(new[] { "--headless", "--scene", "1", "--seed", "3", "--play", path, "--report", "--profile", Path.Combine(dir, "profile") }));
        var report = JsonDocument.Parse(out_.ToString().Trim().Split('\n')[^1]).RootElement;

        Assert.Equal(3, report.GetProperty("Detonations").GetInt32());
        var drums = report.GetProperty("Explosives").EnumerateArray().ToList();
        Assert.Equal(3, drums.Count(d => d.GetProperty("detonated").GetBoolean() && !d.GetProperty("present").GetBoolean()));
        Assert.Equal(6, drums.Count(d => !d.GetProperty("detonated").GetBoolean()));
        var burst = report.GetProperty("Breakables").EnumerateArray().Where(b => b.GetProperty("broken").GetBoolean()).ToList();
        Assert.NotEmpty(burst);
        Assert.All(burst, b => Assert.False(b.GetProperty("present").GetBoolean()));
        Assert.Contains("Hanging", report.EnumerateObject().Select(p => p.Name));
        Assert.False(report.GetProperty("ArmorWorn").GetBoolean());
    }
}
