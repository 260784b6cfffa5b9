/*
 * Draws the yard inside the test process, through the real window and renderer, and checks both
 * the renderer's counters and the saved picture. ShouldRun decides first whether a display makes
 * this possible. The frame is filled once and rendered 60 times, the last time into a file that is
 * read back after the window has closed.
 */
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Rendering;
using Xunit.Abstractions;

namespace Skarnvale.Tests.Window;

/// <summary>
/// Opens a real window and draws the demo yard. Without a display the test notes why and passes;
/// under CI with Xvfb installed a missing display is a failure, not a skip.
/// </summary>
public class WindowSmokeTests
{
    readonly ITestOutputHelper output;

    public WindowSmokeTests(ITestOutputHelper output) { this.output = output; }

    internal static bool XvfbInstalled =>
        File.Exists("/usr/bin/Xvfb") || File.Exists("/usr/bin/xvfb-run");

    /// <summary>
    /// Gives true when a display answers, and otherwise fails the test or returns false after
    /// leaving a note. Failure needs both CI and an installed Xvfb; CI without it still skips.
    /// </summary>
    internal static bool ShouldRun(ITestOutputHelper output)
    {
        if (DisplayProbe.IsDisplayReachable(out var reason)) return true;
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (ci && XvfbInstalled)
            Assert.Fail($"CI has Xvfb but no display is reachable ({reason}); run the tests under xvfb-run");
        output.WriteLine($"window smoke test not run: {reason}");
        Console.Error.WriteLine($"note: window smoke test not run: {reason}");
        return false;
    }

    [Fact]
    public void The_demo_yard_draws_textured_and_lit_into_a_screenshot()
    {
        if (!ShouldRun(output)) return;
        // The variable lets the caller choose where the picture is kept; otherwise the process id
        // in the path separates concurrent runs.
        string path = Environment.GetEnvironmentVariable("SKARNVALE_SMOKE_PNG")
            ?? Path.Combine(Path.GetTempPath(), $"skarnvale-smoke-{Environment.ProcessId}", "shots", "yard.png");
        var yard = DemoYard.Build(2000);
        var frame = new RenderFrame();

        using (var window = RaylibWindow.Open(960, 540, "Skarnvale smoke"))
        using (var renderer = new RaylibRenderer())
        {
            // Filled outside the loop, so the scene stays the same for all 60 frames. The check on
            // static rebuilds depends on that.
            DemoYard.Fill(yard, frame, window.Width, window.Height);
            frame.legacy.DrawText(new Rect(12, 10, 400, 30), "smoke test", 20, Color.White);
            for (int i = 0; i < 60; i++)
            {
                window.BeginFrame();
                renderer.Render(frame);
                // Asked for before EndFrame of the final pass, so that the frame just rendered is
                // the one saved and the result can be read after the loop.
                if (i == 59) window.RequestScreenshot(path);
                window.EndFrame();
            }
            Assert.True(window.LastScreenshotSaved, "the screenshot was not written");
            // A steady scene builds its static batches once.
            Assert.Equal(renderer.StaticChunks, renderer.StaticRebuilds);
            // These counters are read while the renderer is still open, and show that batches were
            // really drawn and not all culled.
            Assert.True(renderer.Stats.staticChunksDrawn > 0);
            Assert.True(renderer.Stats.culled > 0, "nothing was frustum-culled in a view that cannot see the whole yard");
        }

        var png = PngCheck.Read(path);
        output.WriteLine($"{path}: {png.width}x{png.height}, {png.distinctColours} colours");
        Assert.Equal((960, 540), (png.width, png.height));
        Assert.True(png.distinctColours > 500, $"only {png.distinctColours} colours: the frame looks blank or flat");
        // Compares the top 60 rows with the bottom 60 of the 540: a frame filled evenly with one
        // colour would give equal means.
        Assert.NotEqual(png.MeanOfRows(0, 60), png.MeanOfRows(480, 540));
    }
}
