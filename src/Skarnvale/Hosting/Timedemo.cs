using System.Diagnostics;
using System.Globalization;
using Skarnvale.Engine;

namespace Skarnvale.Hosting;

/// <summary>
/// The figures of a timedemo: how long each drawn frame took in real time. The "1% low" is the frame rate
/// of the slowest hundredth of the frames (at least one frame), the usual way to show stutter that an
/// average hides.
/// </summary>
public sealed class TimedemoMeter
{
    readonly List<double> frames = new();

    public int Frames => frames.Count;
    public double Seconds { get; private set; }

    /// <summary>Adds one frame that took <paramref name="seconds"/> of real time.</summary>
    public void Add(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a frame's length is a finite number of seconds, at least 0");
        frames.Add(seconds);
        Seconds += seconds;
    }

    public double AverageFps => Seconds > 0 ? Frames / Seconds : 0;

    public double WorstFrameMs => frames.Count == 0 ? 0 : frames.Max() * 1e3;

    public double OnePercentLowFps
    {
        get
        {
            if (frames.Count == 0) return 0;
            int slowest = Math.Max(1, frames.Count / 100);
            double sum = frames.OrderByDescending(f => f).Take(slowest).Sum();
            return sum > 0 ? slowest / sum : 0;
        }
    }

    /// <summary>The figures by name, in the order they are printed.</summary>
    public IEnumerable<KeyValuePair<string, object>> Figures()
    {
        yield return new("frames", Frames);
        yield return new("seconds", Math.Round(Seconds, 3));
        yield return new("average_fps", Math.Round(AverageFps, 1));
        yield return new("one_percent_low_fps", Math.Round(OnePercentLowFps, 1));
        yield return new("worst_frame_ms", Math.Round(WorstFrameMs, 2));
    }

    /// <summary>One <c>name: value</c> line a figure.</summary>
    public void Print(TextWriter to)
    {
        foreach (var (name, value) in Figures())
            to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value}"));
    }
}

/// <summary>
/// A window run as fast as it draws: every frame steps the game by 1/60 s (a replay's recorded frame lengths
/// still win, so the game comes out as recorded) whatever the real time, and the real time each frame takes,
/// from its start to its buffer swap, is measured.
/// </summary>
public sealed class TimedemoBackend : IFrameBackend
{
    readonly IFrameBackend window;
    long frameStart;
    bool started;

    public TimedemoMeter Meter { get; } = new();

    public TimedemoBackend(IFrameBackend window) => this.window = window;

    public bool CloseRequested => window.CloseRequested;

    public float BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        window.BeginFrame();
        started = true;
        return GameHost.HeadlessFrame;
    }

    public void Poll(InputFrame frame) => window.Poll(frame);

    public void EndFrame(bool last)
    {
        window.EndFrame(last);
        // Game step, drawing and the buffer swap: everything the frame cost.
        if (started) Meter.Add(Stopwatch.GetElapsedTime(frameStart).TotalSeconds);
        started = false;
    }
}
