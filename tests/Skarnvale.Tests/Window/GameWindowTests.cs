/*
 * Runs the built game as a separate process and judges it from outside, by its exit code, its
 * error output and the screenshot it leaves. One test expects a normal run to end with code 0 and
 * a detailed picture; the other takes OpenGL away from the display and expects a readable refusal
 * with code 1. Each works in its own temporary directory, which also serves as the game's profile.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Skarnvale.Tests.Window;

/// <summary>
/// Starts the game itself in a real window for 60 frames and checks the screenshot. Uses the display there
/// is, else a virtual one through xvfb-run; without either it notes why and passes, except under CI.
/// </summary>
public class GameWindowTests
{
    readonly ITestOutputHelper output;
    public GameWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Turns a missing display tool from a noted skip into a failure, so a build server cannot pass
    /// without having run the check.
    /// </summary>
    static bool Ci => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    [Fact]
    public void The_game_opens_its_window_and_writes_the_last_frame_as_a_png()
    {
        var (display, reason) = new Skarnvale.Hosting.GameApp().DisplayCheck();
        bool xvfb = File.Exists("/usr/bin/xvfb-run");
        if (!display && !xvfb)
        {
            if (Ci) Assert.Fail($"no display ({reason}) and no xvfb-run under CI");
            output.WriteLine($"game window test not run: {reason}, and xvfb-run is not installed");
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-window-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string png = Path.Combine(dir, "last.png");
        var info = new ProcessStartInfo(display ? "dotnet" : "xvfb-run");
        // Order matters: xvfb-run takes its own options first (-a finds a free display number, -s
        // hands the screen size to the server), and "dotnet" begins the command it runs. With a
        // real display dotnet is the program itself, so none of this is added.
        if (!display) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet" }) info.ArgumentList.Add(a);
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Skarnvale.dll"), "--frames", "60", "--screenshot", png, "--profile", dir, "--uncapped" })
            info.ArgumentList.Add(a);
        var (code, _, err) = Hosting.ProcessRun.Run(info, 120_000);
        output.WriteLine(err);
        Assert.True(code == 0, $"exit code {code}: {err}");

        var shot = PngFile.Read(png);
        Assert.Equal((1280, 720), (shot.width, shot.height));
        // The lit title yard, not a cleared screen.
        Assert.True(shot.distinctColours > 200, $"only {shot.distinctColours} colours in the title screen");
        // Reached only when the checks above hold, so a failed run leaves its picture behind. A
        // file still in use does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_display_without_opengl_gets_the_clear_message_and_exit_code_one_not_a_crash()
    {
        // A real display is no substitute here, because the test has to start a server with GLX
        // switched off.
        if (!File.Exists("/usr/bin/xvfb-run"))
        {
            if (Ci) Assert.Fail("no xvfb-run under CI");
            output.WriteLine("no-GLX display test not run: xvfb-run is not installed");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-noglx-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var info = new ProcessStartInfo("xvfb-run");
        foreach (var a in new[] { "-a", "-s", "-screen 0 1024x768x24 -extension GLX", "dotnet", Path.Combine(AppContext.BaseDirectory, "Skarnvale.dll"),
                     "--scene", "1", "--frames", "5", "--profile", dir })
            info.ArgumentList.Add(a);
        var (code, _, err) = Hosting.ProcessRun.Run(info, 120_000);
        output.WriteLine(err);
        Assert.Equal(1, code);
        // The message must name what is missing and also the option that runs without a window.
        Assert.Contains("GLX", err);
        Assert.Contains("--headless", err);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
