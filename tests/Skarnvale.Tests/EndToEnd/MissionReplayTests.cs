using System.Numerics;
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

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
    JsonElement Play(string replay, string name)
    {
        string path = Path.Combine(dir, name + ".txt");
        File.WriteAllText(path, replay);
        string profile = Path.Combine(dir, name + "-profile");
        // A real run starts a new process; in-process runs start from the same clean shared state.
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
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
    }
}
