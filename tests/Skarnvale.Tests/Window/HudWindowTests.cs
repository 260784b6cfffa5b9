using System.Diagnostics;
using Xunit.Abstractions;

namespace Skarnvale.Tests.Window;

/// <summary>
/// What a desktop player sees of the mission HUD, judged on real window screenshots of mission 1 driven by a
/// replay: under a display if there is one, else a virtual screen of the size asked for through xvfb-run (the
/// window then fills it full screen). Without either the checks note why and pass, except under CI.
/// </summary>
public class HudWindowTests
{
    readonly ITestOutputHelper output;
    public HudWindowTests(ITestOutputHelper output) => this.output = output;

    static bool Ci => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Plays <paramref name="replay"/> in mission 1 on a virtual screen of <paramref name="w"/> × <paramref name="h"/>,
    /// full screen, and reads the last frame; null when no virtual screen can be had.</summary>
    internal static PngFile Shoot(ITestOutputHelper output, int w, int h, string replay, int secondGun = -1)
    {
        if (!File.Exists("/usr/bin/xvfb-run"))
        {
            if (Ci) Assert.Fail("no xvfb-run under CI");
            output.WriteLine("window check not run: xvfb-run is not installed");
            return null;
        }
        string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-hud-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, "last.png"), play = Path.Combine(dir, "play.txt");
        File.WriteAllText(play, replay);
        if (secondGun >= 0)
            File.WriteAllText(Path.Combine(dir, "profile.json"), $"{{\"version\":1,\"values\":{{\"Secandary\":{{\"t\":\"int\",\"v\":{secondGun}}}}}}}");
        var info = new ProcessStartInfo("xvfb-run");
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {w}x{h}x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Skarnvale.dll"),
                     "--scene", "1", "--fullscreen", "--play", play, "--screenshot", png, "--profile", dir, "--uncapped" })
            info.ArgumentList.Add(a);
        var (code, _, err) = Hosting.ProcessRun.Run(info, 120_000);
        output.WriteLine(err);
        Assert.True(code == 0, $"exit code {code}: {err}");
        var shot = PngFile.Read(png);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Assert.Equal((w, h), (shot.width, shot.height));
        return shot;
    }

    [Fact]
    public void On_a_four_by_three_screen_the_scope_masks_above_and_below_the_lens()
    {
        // A two-frame tap: held longer than the zoom's 0.4 s it counts as a hold, and a slow software-drawn
        // window (a yard with soldiers in it) can make eight frames that long.
        var shot = Shoot(output, 1024, 768, "150 down Zoom\n152 up Zoom\n220 end\n");
        if (shot == null) return;
        // Above and below the lens at the centre column, where the scene showed through before.
        Assert.True(shot.Brightness(500, 2, 24, 8) < 25f, $"top band: {shot.Brightness(500, 2, 24, 8)}");
        Assert.True(shot.Brightness(500, 758, 24, 8) < 25f, $"bottom band: {shot.Brightness(500, 758, 24, 8)}");
        // The lens itself shows the scene.
        Assert.True(shot.Brightness(560, 250, 40, 40) > 40f, $"lens: {shot.Brightness(560, 250, 40, 40)}");
    }

    [Fact]
    public void The_sky_has_a_gradient_and_clouds()
    {
        var shot = Shoot(output, 1280, 720, "60 end\n");
        if (shot == null) return;
        // Between the HUD's top boxes and above the roofs: the zenith differs from the haze lower down...
        float high = shot.Brightness(290, 90, 230, 20), low = shot.Brightness(290, 200, 230, 20);
        output.WriteLine($"sky high {high}, low {low}");
        Assert.True(MathF.Abs(high - low) > 8f, $"a flat sky: {high} above, {low} below");
        // ...and clouds break up rows of it: neighbouring patches differ, where a clear sky changes smoothly.
        float rough = 0f;
        int n = 0;
        foreach (int y in new[] { 96, 112, 128, 144 })
            for (int i = 0; i < 79; i++, n++)
                rough += MathF.Abs(shot.Brightness(290 + i * 11, y, 4, 4) - shot.Brightness(301 + i * 11, y, 4, 4));
        rough /= n;
        output.WriteLine($"sky roughness {rough}");
        Assert.True(rough > 0.45f, $"no clouds: neighbouring patches of sky differ by only {rough}");
    }
}
