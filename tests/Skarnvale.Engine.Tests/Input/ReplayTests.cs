/*
 * Covers the replay text format and the trip from recorded input to played input. Parsing and
 * formatting are checked on text alone; the other tests run a ReplayPlayer or ReplayRecorder by
 * hand or inside a FrameLoop. Input is compared frame by frame, either through what a behaviour
 * sees or through Describe, which turns an InputFrame into a string. Frames count from 0, and an
 * end line names the frame after the last one.
 */
using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Engine.Tests.Replays;

public class ReplayTests
{
    public ReplayTests() => GameHost.CreateHeadless();

    [Fact]
    public void Formatting_a_parsed_replay_gives_the_same_events_back()
    {
        const string text = """
            # a comment line
            0 down Forward
            0 axis Joystick Move X -0.25   # trailing comment

            3 axis Mouse X 0.15000001
            3 pointer 640.5 360 held
            4 pointer 641 362 up
            5 pointer none
            7 back
            8 scroll -1
            9 dt 0.0069444445
            10 aim 12.5 1.625 -30
            12 up Forward
            20 end
            """;
        var replay = Replay.Parse(text);
        // Eleven, since "20 end" is not an event but sets EndFrame.
        Assert.Equal(11, replay.Events.Count);
        Assert.Equal(new Vector3(12.5f, 1.625f, -30f), replay.Events[9].Point);
        Assert.Equal(12, replay.Events[9].Line);
        Assert.Equal(20, replay.EndFrame);
        Assert.Equal(new ReplayEvent(0, ReplayEventKind.Axis, "Joystick Move X", -0.25f), replay.Events[1]);
        Assert.Equal(0.15000001f, replay.Events[2].Value);
        Assert.Equal(new Vector2(640.5f, 360f), replay.Events[3].Position);
        Assert.True(replay.Events[3].Held);

        var again = Replay.Parse(replay.Format());
        Assert.Equal(replay.Events, again.Events);
        Assert.Equal(replay.EndFrame, again.EndFrame);
    }

    [Theory]
    [InlineData("0 down Fire\nabc down Fire", 2)]
    [InlineData("0 down Fire\n\n# note\n1 jump", 4)]
    [InlineData("0 axis Mouse X", 1)]
    [InlineData("0 axis Mouse X 1,5", 1)]
    [InlineData("0 axis Mouse X NaN", 1)]
    [InlineData("0 down", 1)]
    [InlineData("1 pointer 3 4 pressed", 1)]
    [InlineData("-1 down Fire", 1)]
    [InlineData("5 down Fire\n4 up Fire", 2)]
    [InlineData("5 end\n6 down Fire", 2)]
    [InlineData("0 dt -0.01", 1)]
    [InlineData("0 down Fire\n3 aim 1 2", 2)]
    [InlineData("3 aim 1 2 3 4", 1)]
    [InlineData("3 aim 1 x 3", 1)]
    public void A_malformed_line_is_reported_with_its_line_number(string text, int line)
    {
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text));
        Assert.Equal(line, e.LineNumber);
        Assert.StartsWith($"line {line}:", e.Message);
    }

    sealed class Watcher : Behaviour
    {
        public readonly List<int> downs = new(), ups = new(), backs = new();
        public readonly List<(int frame, float x)> mouse = new();
        /// <summary>
        /// Starts at -1 because OnUpdate increments before it records, so the first update is frame
        /// 0, like the first frame of the replay.
        /// </summary>
        public int frame = -1;
        protected internal override void OnUpdate()
        {
            frame++;
            if (Input.GetButtonDown("Jump")) downs.Add(frame);
            if (Input.GetButtonUp("Jump")) ups.Add(frame);
            if (Input.BackPressed) backs.Add(frame);
            mouse.Add((frame, Input.GetAxisRaw("Mouse X")));
        }
    }

    [Fact]
    public void A_replay_fed_through_the_headless_loop_presses_and_releases_on_its_frames()
    {
        var host = GameHost.CreateHeadless();
        Watcher w = null;
        host.Scenes.Add("test", _ => w = new SceneObject("watcher").AddComponent<Watcher>());
        // The scene has to be loaded before the loop runs, or the watcher's count would lag behind
        // the replay's frames.
        host.Scenes.LoadNow(0);
        var replay = Replay.Parse("2 down Jump\n2 axis Mouse X 0.5\n4 axis Mouse X 0\n5 up Jump\n5 back\n9 down Jump\n10 up Jump\n12 end");
        // "12 end" gives a limit of 12, so frames 0 to 11 run.
        var loop = new FrameLoop(host, new HeadlessBackend()) { InputOverride = new ReplayPlayer(replay), FrameLimit = replay.EndFrame.Value };
        loop.Run();

        Assert.Equal(12, loop.FramesRun);
        Assert.Equal(new[] { 2, 9 }, w.downs);
        Assert.Equal(new[] { 5, 10 }, w.ups);
        Assert.Equal(new[] { 5 }, w.backs);
        // An axis keeps its value until a later line changes it: set on frame 2 and zeroed on
        // frame 4, it reads 0.5 on frames 2 and 3.
        Assert.Equal(new[] { 2, 3 }, w.mouse.Where(m => m.x == 0.5f).Select(m => m.frame));
        Assert.All(w.mouse.Where(m => m.frame is < 2 or >= 4), m => Assert.Equal(0f, m.x));
    }

    sealed class Scripted : IInputSource
    {
        /// <summary>
        /// Counts polls, so an instance plays its script once and has to be polled once per frame.
        /// </summary>
        int frame;
        public void Poll(InputFrame f)
        {
            if (frame is >= 1 and < 4) f.Held.Add("Fire");
            if (frame is 2 or 3) f.Held.Add("Lean Left");
            if (frame == 2) f.Axes["Mouse Y"] = -1.25f;
            // The pointer moves on each frame from 3 on (y is 23, 24, 25...) and is held on frame
            // 4 alone, so moving, pressing and releasing all have to survive the recording.
            if (frame >= 3) { f.HasPointer = true; f.Pointer = new Vector2(10, 20 + frame); f.PointerHeld = frame == 4; }
            if (frame == 5) { f.Back = true; f.Scroll = 2f; }
            frame++;
        }
    }

    [Fact]
    public void Recording_then_playing_gives_every_frame_the_same_input()
    {
        var sink = new StringWriter();
        var recorder = new ReplayRecorder(sink);
        var source = new Scripted();
        var recorded = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            var f = new InputFrame();
            source.Poll(f);
            recorder.Capture(i, f);
            recorded.Add(Describe(f));
        }
        recorder.Finish();

        var replay = Replay.Parse(sink.ToString());
        // Frames 0 to 7 were captured, so Finish closes the replay at 8.
        Assert.Equal(8, replay.EndFrame);
        var player = new ReplayPlayer(replay);
        for (int i = 0; i < 8; i++)
        {
            // A blank frame each time, so the player has to fill in all that is still held, not
            // just what changed on this frame.
            var f = new InputFrame();
            player.Poll(f);
            Assert.Equal(recorded[i], Describe(f));
        }
        // The pointer was still reported on the last frame; past the end nothing is.
        var after = new InputFrame();
        player.Poll(after);
        Assert.Equal(Describe(new InputFrame()), Describe(after));
    }

    /// <summary>A window whose frames take uneven real time.</summary>
    sealed class UnevenWindow : IFrameBackend
    {
        int n;
        public bool CloseRequested => false;
        /// <summary>
        /// The first test sees n before the increment and the second sees it after. Calls 1 and 4
        /// return 0.007, calls 2 and 3 a sixtieth, and call 5 returns 0.05, because n was 4 and is
        /// now 5.
        /// </summary>
        public float BeginFrame() => n++ % 3 == 0 ? 0.007f : n % 5 == 0 ? 0.05f : 1f / 60f;
        public void Poll(InputFrame frame) { if (n == 4) frame.Held.Add("Jump"); }
        public void EndFrame(bool last) { }
    }

    [Fact]
    public void A_windowed_run_replays_with_the_frame_lengths_it_had()
    {
        // Each run gets a new host, so Time.Now starts over and the two lists can be compared.
        List<double> Run(IFrameBackend backend, IInputSource play, ReplayRecorder rec)
        {
            var host = GameHost.CreateHeadless();
            host.Scenes.Add("test", _ => { });
            host.Scenes.LoadNow(0);
            var times = new List<double>();
            var loop = new FrameLoop(host, backend) { InputOverride = play, Recorder = rec, FrameLimit = 20, AfterFrame = _ => times.Add(Time.Now) };
            loop.Run();
            return times;
        }

        var sink = new StringWriter();
        var live = Run(new UnevenWindow(), null, new ReplayRecorder(sink));
        var replay = Replay.Parse(sink.ToString());
        var again = Run(new HeadlessBackend(), new ReplayPlayer(replay), null);
        // Exact equality of doubles: a frame length that lost a digit in the text would shift all
        // the later times.
        Assert.Equal(live, again);
        Assert.Contains(replay.Events, e => e.Kind == ReplayEventKind.Delta && e.Value == 0.05f);

        // A headless run records no frame lengths at all.
        var quiet = new StringWriter();
        Run(new HeadlessBackend(), null, new ReplayRecorder(quiet));
        Assert.DoesNotContain(" dt ", quiet.ToString());
    }

    /// <summary>
    /// Held buttons and axes are sorted, so the order in which they were added does not count as a
    /// difference.
    /// </summary>
    static string Describe(InputFrame f) =>
        string.Join(",", f.Held.Order()) + "|" + string.Join(",", f.Axes.OrderBy(a => a.Key).Select(a => $"{a.Key}={a.Value}"))
        + $"|{f.HasPointer}:{f.Pointer}:{f.PointerHeld}|{f.Back}|{f.Scroll}";
}
