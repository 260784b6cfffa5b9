/*
 * Feeds known frame lengths to the timing meter and checks the figures it derives and prints. The
 * last test wraps a fake window in the timing backend: the game must be handed a fixed step while
 * the meter records the real time that passed. The meter tests use exact inputs, whereas the
 * backend test can only assert a lower bound.
 */
using Skarnvale.Engine;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Hosting;

public class TimedemoTests
{
    [Fact]
    public void The_figures_come_from_the_frames_real_lengths()
    {
        // 198 frames of 10 ms and two slow ones: the slowest hundredth is the two hitches.
        var m = new TimedemoMeter();
        for (int i = 0; i < 198; i++) m.Add(0.010);
        m.Add(0.050);
        m.Add(0.030);

        Assert.Equal(200, m.Frames);
        Assert.Equal(2.06, m.Seconds, 6);
        Assert.Equal(200 / 2.06, m.AverageFps, 6);
        // One percent of 200 frames is 2, so the low is 2 frames over 0.050 + 0.030 s, which is 25
        // fps.
        Assert.Equal(2 / 0.080, m.OnePercentLowFps, 6);
        Assert.Equal(50, m.WorstFrameMs, 6);

        var out_ = new StringWriter();
        m.Print(out_);
        Assert.Equal("frames: 200\nseconds: 2.06\naverage_fps: 97.1\none_percent_low_fps: 25\nworst_frame_ms: 50\n", out_.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_short_run_takes_its_slowest_frame_as_the_one_percent_low()
    {
        // One percent of three frames is less than one frame, yet the slowest still counts: 1 /
        // 0.04 = 25.
        var m = new TimedemoMeter();
        foreach (var f in new[] { 0.01, 0.04, 0.02 }) m.Add(f);
        Assert.Equal(25, m.OnePercentLowFps, 6);

        var empty = new TimedemoMeter();
        // With no frames the averages read zero instead of dividing by zero.
        Assert.Equal((0, 0.0, 0.0, 0.0), (empty.Frames, empty.AverageFps, empty.OnePercentLowFps, empty.WorstFrameMs));
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.Add(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.Add(-0.001));
    }

    sealed class SlowWindow : IFrameBackend
    {
        public int Frames;
        public bool CloseRequested => false;
        public float BeginFrame() => 0.25f; // a slow machine's real frame length
        public void Poll(InputFrame frame) { }
        public void EndFrame(bool last) { Frames++; Thread.Sleep(2); }
    }

    [Fact]
    public void The_game_steps_by_a_sixtieth_whatever_the_window_took_and_each_frame_is_timed()
    {
        var window = new SlowWindow();
        var timed = new TimedemoBackend(window);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(GameHost.HeadlessFrame, timed.BeginFrame());
            timed.EndFrame(i == 2);
        }
        Assert.Equal(3, window.Frames);
        Assert.Equal(3, timed.Meter.Frames);
        // The window's work (here a 2 ms sleep) is inside each measured frame.
        Assert.True(timed.Meter.Seconds >= 0.006, $"{timed.Meter.Seconds}");
    }
}
