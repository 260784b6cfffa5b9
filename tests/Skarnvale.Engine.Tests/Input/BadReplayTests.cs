/*
 * Feeds replay text, files and raw input values that are malformed, out of range or too large, and
 * checks how they are refused or clamped. Replay.Parse and Replay.Load must throw with a line
 * number or a size message, while finite but huge numbers are cut to the InputState limits. The
 * last tests turn to ReplayRecorder, whose output may fail at opening or halfway through. Input
 * and Log are static, so the constructor makes a new host and the recorder test clears the log
 * first.
 */
using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Engine.Tests.Replays;

/// <summary>Hostile and broken replays: each is refused with its line and a readable quote, or played within range.</summary>
public class BadReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives every case a folder of its
    /// own, even when test classes run in parallel.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "skarnvale-replay-tests", Guid.NewGuid().ToString("N"));
    static readonly string[] Controls = { "Fire", "Forward", "Jump", "Mouse X", "Joystick Move X", "Zoom" };

    public BadReplayTests()
    {
        GameHost.CreateHeadless();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left in the temp directory, as a failed cleanup
        // should not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string, int, string> Malformed => new()
    {
        // case, text, line, what the message must say
        { "infinite axis", "0 axis Mouse X 1e39", 1, "\"1e39\" is not a finite number" },
        { "NaN pointer", "0 down Fire\n1 pointer NaN 4 up", 2, "\"NaN\" is not a finite number" },
        { "huge frame", "99999999999 down Fire", 1, "is not a frame number (0 to 2147483647)" },
        { "endless frame", "0 dt 1e9", 1, "a frame cannot take \"1e9\" seconds" },
        { "case typo", "0 down Fire\n1 down FIRE", 2, "there is no control \"FIRE\" (names are case sensitive; nearest: \"Fire\"" },
        { "unknown name", "0 up Nope", 1, "there is no control \"Nope\"" },
        { "unknown axis", "0 axis Mouse Z 0.5", 1, "nearest: \"Mouse X\"" },
        { "terminal escape", "0 down \u001b[2J\u001b]0;pwned\u0007", 1, "\"\\u001b[2J\\u001b]0;pwned\\u0007\"" },
        { "long line", "0 down Fire\n" + new string('x', Replay.MaxLineLength + 1), 2, $"a line longer than {Replay.MaxLineLength} characters: \"{new string('x', 80)}...\"" },
        { "long control bytes", "1 down " + new string('\0', 5000), 1, "a line longer than" },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void A_malformed_replay_names_its_line_and_quotes_it_safely(string name, string text, int line, string says)
    {
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text, Controls));
        Assert.Equal(line, e.LineNumber);
        Assert.Contains(says, e.Message);
        // The bound leaves room for the worst quote: 80 characters, each written as a
        // six-character escape, make 480.
        Assert.True(e.Message.Length < 700, e.Message);
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
        // The name just labels the case in the test output; the discard marks it as used.
        _ = name;
    }

    [Fact]
    public void Finite_values_past_the_sane_range_are_brought_within_it()
    {
        // These values all fit a float, so they parse and are then clamped with their sign kept.
        // Scroll shares the axis limit, the pointer has its own, and the values already in range,
        // -5 and 0.25, pass unchanged.
        var r = Replay.Parse("0 axis Mouse X 1e38\n0 axis Joystick Move X -1e20\n0 axis Zoom 1e15\n1 pointer 1e30 -5 held\n2 scroll 3e38\n3 axis Mouse X 0.25", Controls);
        Assert.Equal(new[] { InputState.AxisLimit, -InputState.AxisLimit, InputState.AxisLimit }, r.Events.Take(3).Select(e => e.Value));
        Assert.Equal(new Vector2(InputState.PointerLimit, -5), r.Events[3].Position);
        Assert.Equal(InputState.AxisLimit, r.Events[4].Value);
        Assert.Equal(0.25f, r.Events[5].Value);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, InputState.AxisLimit)]
    [InlineData(-1e38f, -InputState.AxisLimit)]
    [InlineData(1e15f, InputState.AxisLimit)]
    [InlineData(-0.5f, -0.5f)]
    public void Any_source_feeding_the_input_state_is_kept_in_range(float fed, float read)
    {
        // NaN has no nearest limit, so it reads as 0, while infinity goes to the limit of its
        // sign. No frame is stepped, so the clamp has to happen on the way in or at the read.
        Input.State.SetAxis("Mouse X", fed);
        Input.State.SetPointer(new Vector2(fed, 1f), false);
        Assert.Equal(read, Input.GetAxisRaw("Mouse X"));
        Assert.Equal(read, Input.GetAxis("Mouse X"));
        Assert.True(float.IsFinite(Input.PointerPosition.X));
    }

    [Fact]
    public void Files_are_streamed_a_ten_kilobyte_replay_plays_and_an_oversized_one_is_refused_unread()
    {
        string ok = Path.Combine(dir, "ok.txt");
        // 700 lines of about 21 bytes come to some 14.6 KB. The closing "700 end" gives the
        // EndFrame checked below.
        File.WriteAllText(ok, string.Concat(Enumerable.Range(0, 700).Select(i => $"{i} axis Mouse X 0.{i % 10 + 1}\n")) + "700 end\n");
        Assert.True(new FileInfo(ok).Length > 10_000);
        Assert.Equal(700, Replay.Load(ok, Controls).EndFrame);

        // Sparse: a file past the limit that costs no disk.
        string huge = Path.Combine(dir, "huge.txt");
        using (var fs = File.Create(huge)) fs.SetLength(Replay.MaxFileBytes + 1);
        var e = Assert.Throws<ReplayTooLargeException>(() => Replay.Load(huge));
        Assert.Contains("more than a replay can be", e.Message);

        if (OperatingSystem.IsLinux())
            Assert.Equal(1, Assert.Throws<ReplayFormatException>(() => Replay.Load("/dev/zero")).LineNumber);
    }

    /// <summary>A disk that fills up after a few lines.</summary>
    sealed class FillingWriter : StringWriter
    {
        /// <summary>
        /// Counts calls of Write(string), not lines: three succeed and the fourth throws.
        /// </summary>
        public int room = 3;
        public override void Write(string value)
        {
            if (room-- <= 0) throw new IOException("No space left on device");
            base.Write(value);
        }
    }

    [Fact]
    public void A_recording_whose_writes_fail_stops_with_one_warning_and_the_game_goes_on()
    {
        // The log is shared by the process, so older warnings would break the Assert.Single below.
        Log.Sink = null;
        Log.Clear();
        var sink = new FillingWriter();
        var recorder = new ReplayRecorder(sink, name: "run.txt");
        for (int i = 0; i < 50; i++)
        {
            var f = new InputFrame();
            // Fire changes on each frame, so there is something new to record each time and the
            // writer's room runs out early in the 50 frames.
            if (i % 2 == 0) f.Held.Add("Fire");
            recorder.Capture(i, f);
        }
        recorder.Dispose();
        Assert.True(recorder.Failed);
        var line = Assert.Single(Log.Recent, e => e.Level == LogLevel.Warning);
        Assert.Contains("recording stopped: cannot write run.txt (No space left on device)", line.Message);
    }

    [Fact]
    public void A_recording_path_that_cannot_be_written_fails_before_anything_runs()
    {
        Assert.Equal("it is a folder", Assert.Throws<IOException>(() => ReplayRecorder.ToFile(dir)).Message);
        // /dev/full can be opened but fails on writing, so ToFile has to try a write before it
        // returns.
        if (OperatingSystem.IsLinux())
            Assert.Throws<IOException>(() => ReplayRecorder.ToFile("/dev/full"));
    }
}
