/*
 * Replays scripted input in mission 1 and reads the final report to check crate carrying and the
 * third-person camera. A probe run first measures how far one unit of look input turns the view,
 * and the following scripts are scaled from it. Each script starts a new game with the same seed,
 * so runs differ only in their input, and the report shows the state at the script's end frame.
 */
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>Mission 1 from the command line, headless, by replay: carrying a crate and the orbit camera in the report.</summary>
public class CameraCarryReplayTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-carry-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public CameraCarryReplayTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Store.Current = ProfileStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Plays one script from start to end and returns the report from the last line of output. The
    /// name must differ between calls in a test, because it names both the script and the profile
    /// folder, and a reused profile would carry saved state over.
    /// </summary>
    JsonElement Play(string replay, string name)
    {
        string path = Path.Combine(dir, name + ".txt");
        File.WriteAllText(path, replay);
        // Clears static preferences left by the previous run in this process, among them any that
        // could affect the look.
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
        var out_ = new StringWriter();
        var app = new GameApp { Out = out_, Err = new StringWriter(), DisplayCheck = () => (false, "headless test") };
        int code = app.Run(new[] { "--headless", "--scene", "1", "--seed", "3", "--play", path, "--report", "--profile", Path.Combine(dir, name + "-profile") });
        Assert.Equal(0, code);
        return JsonDocument.Parse(out_.ToString().Trim().Split('\n')[^1]).RootElement;
    }

    // Twelve frames of look input: at scale 48 degrees a frame divided by the look's degrees per unit, it turns 48
    // degrees toward the loose crate beside the start and looks 48 degrees down at it.
    static string FaceCrate(float scale) => FormattableString.Invariant(
        $"150 axis Mouse X {scale}\n150 axis Mouse Y {-scale}\n162 axis Mouse X 0\n162 axis Mouse Y 0\n");

    [Fact]
    public void A_held_use_on_the_crate_ahead_shows_it_carried_and_toggle_camera_shows_third_person()
    {
        // The look's degrees per unit of input follow the profile's sensitivity: measured first.
        var probe = Play(FaceCrate(1f) + "200 end\n", "probe");
        // Turn is taken as proportional to input: if the probe turned 12 degrees at scale 1, the
        // scale becomes 48 / 12 = 4. A probe that did not turn would divide by zero and spoil the
        // scripts that follow.
        float scale = 48f / probe.GetProperty("View")[0].GetSingle();
        string face = FaceCrate(scale);
        // The control run: facing the crate without pressing Use must carry nothing, so the next
        // run's result can be put down to the key.
        var idle = Play(face + "260 end\n", "look");
        Assert.Equal(JsonValueKind.Null, idle.GetProperty("Carrying").ValueKind);
        Assert.False(idle.GetProperty("ThirdPerson").GetBoolean());
        Assert.Equal(48f, idle.GetProperty("View")[0].GetSingle(), 0.5f);

        // Use goes down at frame 200 and is never released, so the crate must still be held when
        // the report is taken at 260.
        var carry = Play(face + "200 down Use\n260 end\n", "carry");
        Assert.Equal(Skarnvale.Scenes.Mission1Loose.CrateName, carry.GetProperty("Carrying").GetString());

        // The same press, but released at frame 240: carrying lasts only while the control is
        // held.
        var dropped = Play(face + "200 down Use\n240 up Use\n260 end\n", "drop");
        Assert.Equal(JsonValueKind.Null, dropped.GetProperty("Carrying").ValueKind);

        // Press and release two frames apart, so the camera must stay switched after the key is
        // up.
        var orbit = Play("100 down Toggle Camera\n102 up Toggle Camera\n200 end\n", "orbit");
        Assert.True(orbit.GetProperty("ThirdPerson").GetBoolean());
        Assert.Equal("standing", orbit.GetProperty("Stance").GetString());
        var weapons = orbit.GetProperty("Weapons");
        Assert.True(weapons.GetArrayLength() >= 1);
        // Name and magazine must match in the same entry, which ties the weapon list to the
        // separately reported current weapon and its rounds.
        Assert.Contains(weapons.EnumerateArray(), w => w.GetProperty("Name").GetString() == orbit.GetProperty("CurrentWeaponName").GetString()
            && w.GetProperty("Magazine").GetInt32() == orbit.GetProperty("BulletLeft").GetInt32());
        Assert.True(orbit.GetProperty("MainFov").GetSingle() > 30f);
        Assert.Equal(2, orbit.GetProperty("View").GetArrayLength());
        Assert.Equal(1f, orbit.GetProperty("TimeScale").GetSingle());
        Assert.False(orbit.GetProperty("Sprinting").GetBoolean());
        var sounds = orbit.GetProperty("Sounds");
        Assert.InRange(sounds.GetArrayLength(), 1, 16);
    }
}
