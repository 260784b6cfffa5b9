namespace Skarnvale.Engine;

/// <summary>What the frame loop needs of a window (or of no window at all).</summary>
public interface IFrameBackend : IInputSource
{
    /// <summary>The user asked to close (the window's close button).</summary>
    bool CloseRequested { get; }
    /// <summary>Starts a frame; returns the real seconds since the previous one.</summary>
    float BeginFrame();
    /// <summary>Draws and shows the frame; <paramref name="last"/> says no frame follows (screenshots are taken then).</summary>
    void EndFrame(bool last);
}

/// <summary>No window: every frame is 1/60 s, no devices, nothing drawn.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    public bool CloseRequested => false;
    public float BeginFrame() => GameHost.HeadlessFrame;
    public void Poll(InputFrame frame) { }
    public void EndFrame(bool last) { }
}

/// <summary>
/// Runs the host frame after frame: input from the devices or a replay (recorded on request), the frame,
/// the drawing. Stops after <see cref="FrameLimit"/> frames, on <see cref="App.Quit"/> or when the window closes.
/// </summary>
public sealed class FrameLoop
{
    readonly GameHost host;
    readonly IFrameBackend backend;
    readonly InputFeed feed = new();
    readonly InputFrame devices = new();
    readonly InputFrame frameInput = new();

    /// <summary>Frames to run; negative for no limit.</summary>
    public int FrameLimit = -1;
    /// <summary>Feeds the input in place of the devices (a replay).</summary>
    public IInputSource InputOverride;
    public ReplayRecorder Recorder;
    /// <summary>Called after each frame was drawn, with the frame's number (from 0).</summary>
    public Action<int> AfterFrame;
    /// <summary>Asked before every frame; true ends the run as a quit would (an interrupt from outside).</summary>
    public Func<bool> StopRequested;

    public int FramesRun { get; private set; }

    public FrameLoop(GameHost host, IFrameBackend backend)
    {
        this.host = host;
        this.backend = backend;
    }

    public void Run()
    {
        // Only a live session in a window loads scenes by the clock; runs that must come out the same every time
        // (headless, played back or recorded) load by a fixed schedule.
        host.Scenes.PaceByClock = backend is not HeadlessBackend && InputOverride == null && Recorder == null;
        while (!Done)
        {
            float dt = backend.BeginFrame();
            devices.Clear();
            backend.Poll(devices);
            if (InputOverride != null)
            {
                frameInput.Clear();
                long a = AllocationProbe.Begin();
                InputOverride.Poll(frameInput);
                AllocationProbe.End(a, "input", InputOverride.GetType());
            }
            var input = InputOverride != null ? frameInput : devices;
            // A replay of a windowed run brings the frame lengths it was played with.
            if (InputOverride is ReplayPlayer { Delta: float recorded }) dt = recorded;
            long f0 = AllocationProbe.Begin();
            Recorder?.Capture(FramesRun, input, dt);
            feed.Apply(input);
            AllocationProbe.End(f0, "input", typeof(InputFeed));
            host.RunFrame(dt);
            bool last = FrameLimit >= 0 && FramesRun + 1 >= FrameLimit || App.QuitRequested || backend.CloseRequested;
            backend.EndFrame(last);
            AfterFrame?.Invoke(FramesRun);
            FramesRun++;
        }
        Recorder?.Finish();
    }

    bool Done => FrameLimit >= 0 && FramesRun >= FrameLimit || App.QuitRequested || backend.CloseRequested
        || StopRequested != null && StopRequested();
}
