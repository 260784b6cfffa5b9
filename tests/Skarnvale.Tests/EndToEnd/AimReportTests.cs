/*
 * Runs the whole game headless from small replay scripts and checks the JSON report it prints,
 * mainly its Aim, Hits and Zones parts. A first run finds where a guard stands, and later runs
 * with the same scene and seed aim at that place, so the test relies on the guard being there
 * again. The zone test skips the command line: it builds a few scene objects and fills the report
 * values directly. Files go to a temporary folder that is deleted after each test.
 */
using System.Text.Json;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>Aiming by replay at what a report named, and reading back what the view rests on and what a shot struck.</summary>
public class AimReportTests : IDisposable
{
    /// <summary>
    /// The process id and GUID keep test runs that overlap from sharing scripts or profiles.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-aim-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public AimReportTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The current store is static and outlives the test, so it is replaced by an in-memory one
        // before the folder is deleted.
        Store.Current = ProfileStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    (int code, JsonElement report, string err) Run(string replay, string name)
    {
        string path = Path.Combine(dir, name + ".txt");
        File.WriteAllText(path, replay);
        // Preferences are static and several runs share one process, so without this a run would
        // start with what the last one left.
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
        var out_ = new StringWriter();
        var err = new StringWriter();
        var app = new GameApp { Out = out_, Err = err, DisplayCheck = () => (false, "headless test") };
        // Scene and seed are fixed so that positions read from one run can be used in the next.
        // Each name gets its own profile folder, so no run inherits another's progress.
        int code = app.Run(new[] { "--headless", "--scene", "1", "--seed", "3", "--play", path, "--report", "--profile", Path.Combine(dir, name + "-profile") });
        var text = out_.ToString().Trim();
        // The report is the last line of output; Trim drops the final newline, which would
        // otherwise make the last piece empty. With no output the element is default, and reading
        // a property from it throws, so a test that expects failure should look at the code and
        // error text only.
        return (code, text.Length > 0 ? JsonDocument.Parse(text.Split('\n')[^1]).RootElement : default, err.ToString());
    }

    /// <summary>
    /// Single throws when the id is missing or appears twice, so a wrong id fails here and not in a
    /// later comparison.
    /// </summary>
    static JsonElement Character(JsonElement report, string id) =>
        report.GetProperty("Characters").EnumerateArray().Single(c => c.GetProperty("id").GetString() == id);

    [Fact]
    public void Aiming_at_a_guard_the_report_named_puts_the_view_on_him_and_a_scoped_head_shot_kills()
    {
        // The guard behind the sandbags at the crossing, straight up the road from the spawn.
        var (_, first, _) = Run("10 end\n", "where");
        var feet = Character(first, "EnemyPost8").GetProperty("position");
        float x = feet[0].GetSingle(), y = feet[1].GetSingle(), z = feet[2].GetSingle();
        // Heights are measured up from the feet: with feet at y = 0 the chest is at 1.3 and the
        // head at 1.68. Invariant formatting keeps the decimal point on machines whose culture
        // writes a comma.
        string chest = FormattableString.Invariant($"{x} {y + 1.3f} {z}"), head = FormattableString.Invariant($"{x} {y + 1.68f} {z}");

        // The aim is given at frame 10 and read at frame 150, which leaves 140 frames for the view
        // to come to rest.
        var (_, aimed, _) = Run($"10 aim {chest}\n150 end\n", "aim");
        var aim = aimed.GetProperty("Aim");
        Assert.Equal("Chest", aim.GetProperty("object").GetString());
        Assert.Equal("Enemy", aim.GetProperty("root").GetString());
        Assert.Equal("BodyHit", aim.GetProperty("zone").GetString());
        Assert.Equal("Characters", aim.GetProperty("layer").GetString());
        Assert.InRange(aim.GetProperty("distance").GetDouble(), 55, 75);
        Assert.Equal(0, aimed.GetProperty("Hits").GetArrayLength());

        // Scope up (a tap), aim again through it, one shot.
        var (_, shot, _) = Run($"10 aim {head}\n100 down Zoom\n112 up Zoom\n130 aim {head}\n200 down Fire\n202 up Fire\n240 end\n", "shot");
        // Single also proves that the one press of Fire produced exactly one hit.
        var hit = shot.GetProperty("Hits").EnumerateArray().Single();
        Assert.Equal("Sniper", hit.GetProperty("weapon").GetString());
        // The player fired this shot, and the report shows that as a null shooter.
        Assert.Equal(JsonValueKind.Null, hit.GetProperty("shooter").ValueKind);
        Assert.Equal("Head", hit.GetProperty("object").GetString());
        Assert.Equal("Enemy", hit.GetProperty("root").GetString());
        Assert.Equal("HeadShot", hit.GetProperty("zone").GetString());
        Assert.Equal(100, hit.GetProperty("damage").GetDouble());
        Assert.True(hit.GetProperty("killed").GetBoolean());
        // Fire goes down at frame 200, so the hit must be recorded within three frames of it.
        Assert.InRange(hit.GetProperty("frame").GetInt32(), 200, 203);
        Assert.False(Character(shot, "EnemyPost8").GetProperty("alive").GetBoolean());
    }

    [Fact]
    public void An_aim_the_look_cannot_carry_out_stops_the_run_with_its_line()
    {
        var (code, _, err) = Run("10 back\n# paused: the view does not turn\n20 aim 0 1.7 11\n100 end\n", "paused");
        Assert.Equal(GameApp.ExitUsage, code);
        Assert.Contains("line 3:", err);
        Assert.Contains("paused", err);
    }

    /// <summary>
    /// A minimal zone for the test; the report takes its kind from ZoneKind and its name from the
    /// scene object.
    /// </summary>
    public sealed class Pit : Behaviour, IReportedZone
    {
        public string ZoneKind => "instantDeath";
    }

    [Fact]
    public void Zones_give_each_volume_its_name_kind_centre_and_size_and_a_point_without_a_collider()
    {
        // The host is created first, because the scene objects below are found through the running
        // engine when the report is filled.
        GameHost.CreateHeadless();
        var pit = new SceneObject("Pit");
        pit.Transform.Position = new System.Numerics.Vector3(4f, -2f, 6f);
        pit.AddComponent<BoxCollider>(b => { b.size = new System.Numerics.Vector3(2f, 1f, 3f); b.isTrigger = true; });
        pit.AddComponent<Pit>();
        new SceneObject("Safe").AddComponent<Pit>();
        var values = new ReportValues();
        AimReport.Fill(values);
        // Each zone is an array of key and value pairs; turning it into a dictionary lets the
        // checks look fields up by name.
        var zones = ((List<KeyValuePair<string, object>[]>)values["Zones"]).Select(z => z.ToDictionary(p => p.Key, p => p.Value)).ToList();
        var box = zones.Single(z => (string)z["name"] == "Pit");
        Assert.Equal("instantDeath", box["kind"]);
        // The collider is given no offset, so its centre is the object's own position.
        Assert.Equal(new System.Numerics.Vector3(4f, -2f, 6f), (System.Numerics.Vector3)box["centre"]);
        Assert.Equal(new System.Numerics.Vector3(2f, 1f, 3f), (System.Numerics.Vector3)box["size"]);
        Assert.Equal(System.Numerics.Vector3.Zero, (System.Numerics.Vector3)zones.Single(z => (string)z["name"] == "Safe")["size"]);
        Assert.Null(values["Aim"]);   // no camera, nothing to rest on
    }
}
