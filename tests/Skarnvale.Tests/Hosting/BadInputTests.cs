/*
 * Feeds damaged replays, profiles, options and output targets to the complete game and checks its
 * exit code, messages, report and saved profile. A table of cases drives one shared test that runs
 * GameApp in process, and two further tests cover a recording that fails midway and an interrupt
 * sent to a real child process. Each test instance has a temporary folder holding its profile,
 * replay and recordings. The tests use Linux device files, named pipes and signals, so on other
 * systems they return without checking anything.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Testing;

namespace Skarnvale.Tests.Hosting;

/// <summary>
/// Hostile and broken input given to the whole program: every case ends with exit code 0 or 2, the message it
/// should, and never a stack trace. The near misses (huge but sane axes, a long replay, a profile with a
/// byte-order mark) must still play.
/// </summary>
public class BadInputTests : IDisposable
{
    /// <summary>
    /// The process id and a random part keep this folder apart from those of other runs. Creating
    /// the profile folder in the constructor creates this one as well.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-bad-{Environment.ProcessId}-{Guid.NewGuid():N}");
    string ProfileDir => Path.Combine(dir, "profile");
    string ProfileFile => Path.Combine(ProfileDir, "profile.json");

    public BadInputTests() => Directory.CreateDirectory(ProfileDir);

    public void Dispose()
    {
        // Store.Current is static and may still point at the folder about to be deleted, so it is
        // swapped for one in memory first.
        Store.Current = ProfileStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // The menu's PLAY, then the first mission's tile (1280 × 720); the mission is up well before frame 140.
    const string StartMission = "30 pointer 230 227 held\n31 pointer 230 227 up\n60 pointer 164 544 held\n61 pointer 164 544 up\n";

    /// <summary>A case: what to put on disk, the options after the common ones, and what must come out.</summary>
    public sealed record Case(string Name, Func<BadInputTests, string[]> Setup, int Code, string Says = null, Action<JsonElement> Report = null, Action<ProfileStore> Profile = null)
    {
        /// <summary>
        /// The test runner shows this text for a theory case, so the case's name is what appears in
        /// the results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Writes to one fixed name, so a second call in the same test replaces the first replay.
    /// </summary>
    string Replay(string text) { string p = Path.Combine(dir, "replay.txt"); File.WriteAllText(p, text); return p; }
    /// <summary>
    /// The entries go into the JSON as they are, so a case can write values the game would not save
    /// itself, such as a number past the int range. Bytes are written directly so that the
    /// three-byte UTF-8 mark is there only when asked for.
    /// </summary>
    void ProfileText(string entries, bool bom = false) =>
        File.WriteAllBytes(ProfileFile, [.. bom ? new byte[] { 0xEF, 0xBB, 0xBF } : [], .. Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{" + entries + "}}")]);
    /// <summary>
    /// A replay that first starts a mission needs a higher frame count than the default 60, as the
    /// mission is only up by frame 140.
    /// </summary>
    static string[] Play(string path, int frames = 60) => new[] { "--play", path, "--frames", frames.ToString() };

    static void Finite(JsonElement report)
    {
        foreach (var c in report.GetProperty("player").EnumerateArray()) Assert.True(float.IsFinite(c.GetSingle()), report.ToString());
    }

    /// <summary>
    /// The table is static, so each Setup takes the running test instance to reach its folder, and
    /// files are made only when that case runs. Axis values sit around the float limit of about
    /// 3.4e38: 1e38 is still finite and plays, while 1e39 becomes infinite and is refused with its
    /// line number. For profiles, 99999999999 is cut to int.MaxValue and −500 is raised to 0, and
    /// in both cases the medal count beside it must survive.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        // Axes: finite but huge, in the menu and in a mission; the near miss 1e15.
        new("mouse axis 1e38 in the menu", t => Play(t.Replay("0 pointer 640 360 up\n2 axis Mouse X 1e38\n3 axis Mouse Y -1e38\n")), 0),
        new("look 1e19, mouse 1e38, move 1e20 in a mission", t => Play(t.Replay(StartMission + "140 axis Joystick Look X 1e19\n141 axis Mouse X 1e38\n142 axis Joystick Move X 1e20\n143 axis Joystick Move X 0\n144 down Forward\n"), 220), 0,
            Report: r => { Finite(r); Assert.Equal("Mission1", r.GetProperty("scene").GetString()); }),
        new("axes of 1e15", t => Play(t.Replay(StartMission + "140 axis Joystick Move Y 1e15\n140 axis Mouse Y 1e15\n141 scroll 1e15\n"), 180), 0, Report: Finite),
        new("a 10 KB replay", t => Play(t.Replay(string.Concat(Enumerable.Range(0, 500).Select(i => $"{i} axis Mouse X 0.0{i % 9 + 1}\n")))), 0),
        new("an infinite axis", t => Play(t.Replay("0 down Fire\n3 axis Mouse X 1e39\n")), 2, "line 2: \"1e39\" is not a finite number"),
        // Names.
        new("a control in capitals", t => Play(t.Replay("0 down FIRE\n")), 2, "line 1: there is no control \"FIRE\" (names are case sensitive; nearest: \"Fire\""),
        new("an unknown control", t => Play(t.Replay("0 down Nope\n")), 2, "line 1: there is no control \"Nope\""),
        new("a terminal escape in a name", t => Play(t.Replay("0 down \u001b[31mRed\n")), 2, "\"\\u001b[31mRed\""),
        // Files that are not replays.
        new("/dev/zero as a replay", _ => Play("/dev/zero"), 2, "line 1: a line longer than 4096 characters"),
        new("a replay past the size limit", t => { string p = Path.Combine(t.dir, "huge.txt"); using (var f = File.Create(p)) f.SetLength(Engine.Replay.MaxFileBytes + 1); return Play(p); }, 2, "not read,"),
        // Recordings that cannot be written.
        new("a folder to record to", t => new[] { "--frames", "3", "--record", t.dir }, 2, "--record: cannot write"),
        new("a full disk to record to", _ => new[] { "--frames", "3", "--record", "/dev/full" }, 2, "--record: cannot write /dev/full"),
        // Numbers on the command line.
        new("a frame count past the range", _ => new[] { "--frames", "99999999999" }, 2, "--frames must be from 1 to 2147483647, got '99999999999'"),
        // Profiles.
        new("a profile with a byte-order mark", t => { t.ProfileText("\"TotalDoller\":{\"t\":\"int\",\"v\":1250}", bom: true); return new[] { "--frames", "3" }; }, 0,
            Profile: p => Assert.Equal(1250, p.GetInt("TotalDoller"))),
        new("cash past the int range", t => { t.ProfileText("\"TotalDoller\":{\"t\":\"int\",\"v\":99999999999},\"TotalMedal\":{\"t\":\"int\",\"v\":7}"); return new[] { "--frames", "3" }; }, 0,
            Profile: p => { Assert.Equal(int.MaxValue, p.GetInt("TotalDoller")); Assert.Equal(7, p.GetInt("TotalMedal")); }),
        new("a negative balance", t => { t.ProfileText("\"TotalDoller\":{\"t\":\"int\",\"v\":-500},\"TotalMedal\":{\"t\":\"int\",\"v\":7}"); return new[] { "--frames", "3" }; }, 0,
            Profile: p => { Assert.Equal(0, p.GetInt("TotalDoller")); Assert.Equal(7, p.GetInt("TotalMedal")); }),
        new("a folder named profile.json", t => { Directory.CreateDirectory(t.ProfileFile); return new[] { "--frames", "3" }; }, 0),
        new("a pipe named profile.json", t => { Assert.Equal(0, mkfifo(t.ProfileFile, 0b110_000_000)); return new[] { "--frames", "3" }; }, 0),
    };

    [Theory, MemberData(nameof(Cases))]
    public void Bad_input_ends_with_its_exit_code_and_message_and_no_stack_trace(Case c)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The common options come first and the case's own follow.
        var args = new List<string> { "--headless", "--report", "--profile", ProfileDir };
        args.AddRange(c.Setup(this));
        var out_ = new StringWriter();
        var err = new StringWriter();
        var app = new GameApp { Out = out_, Err = err, DisplayCheck = () => (false, "no display in this test") };
        // Run on another thread so that a hang, for instance while opening a pipe, fails the test
        // after 60 seconds instead of blocking it. An exception that escapes Run is rethrown by
        // Wait.
        var run = Task.Run(() => app.Run(args));
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), $"{c.Name}: the game did not end");

        string errors = err.ToString();
        Assert.True(c.Code == run.Result, $"{c.Name}: exit {run.Result}, expected {c.Code}\n{errors}");
        if (c.Says != null) Assert.Contains(c.Says, errors);
        // Stack frames in .NET are printed with this prefix, so its absence, with that of the word
        // Exception, shows that no trace was printed.
        Assert.DoesNotContain("   at ", errors);
        Assert.DoesNotContain("Exception", errors);
        Assert.DoesNotContain('\u001b', errors);
        // The whole of standard output is parsed, so anything printed beside the report fails the
        // case.
        if (c.Report != null) c.Report(JsonDocument.Parse(out_.ToString().Trim()).RootElement);
        // What the game played with, read back from the folder it saved to.
        if (c.Profile != null) c.Profile(new ProfileStore(ProfileDir));
    }

    /// <summary>
    /// Returns 0 on success, which callers assert. The mode they pass, 0b110_000_000, is octal 600:
    /// read and write for the owner only.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void A_recording_that_stops_being_writable_mid_run_is_said_once_and_the_run_reports()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A pipe whose reader goes away after the first bytes: later writes fail as a full disk's would.
        string rec = Path.Combine(dir, "rec.pipe");
        Assert.Equal(0, mkfifo(rec, 0b110_000_000));
        // Opening a pipe for reading waits until a writer opens it, so this has to run beside the
        // game. After 64 bytes the stream is closed, and with no reader left the game's next write
        // to the pipe fails.
        var reader = Task.Run(() =>
        {
            using var fs = new FileStream(rec, FileMode.Open, FileAccess.Read);
            fs.ReadExactly(new byte[64]);
        });
        // One line for each of the frames 0 to 599. No frame limit is given, so the replay sets
        // the length, and the 600 frames reported below prove that the run went on after the
        // recording failed.
        string play = Replay(string.Concat(Enumerable.Range(0, 600).Select(i => $"{i} axis Mouse X 0.{i % 9 + 1}\n")));
        var out_ = new StringWriter();
        var err = new StringWriter();
        var app = new GameApp { Out = out_, Err = err, DisplayCheck = () => (false, "no display in this test") };
        var run = Task.Run(() => app.Run(new[] { "--headless", "--report", "--profile", ProfileDir, "--play", play, "--record", rec }));
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the game did not end");
        // Rethrows a failure in the reader, such as the recording ending before 64 bytes had come.
        reader.Wait();

        Assert.Equal(0, run.Result);
        Assert.Equal(600, JsonDocument.Parse(out_.ToString().Trim()).RootElement.GetProperty("frames").GetInt32());
        string errors = err.ToString();
        // Exactly one line may carry the message, although writes could fail on many later frames.
        Assert.Single(errors.Split('\n'), l => l.Contains($"recording stopped: cannot write {rec}"));
        Assert.DoesNotContain("   at ", errors);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Whether this process ignores SIGINT (started by nohup, or as a background job of a script): a
    /// child inherits that, and the runtime then rightly leaves the signal ignored, so nothing can be checked.</summary>
    static bool InterruptIgnored()
    {
        // The value after the seven characters of "SigIgn:" is a hexadecimal mask in which signal
        // n has bit n − 1. SIGINT is 2, so bit 1 is tested: a mask ending in 2 means ignored, one
        // ending in 1 does not.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (2 - 1))) != 0;
        return false;
    }

    [Fact]
    public void With_a_pipe_for_a_profile_the_game_starts_and_the_first_interrupt_ends_it()
    {
        // When SIGINT is ignored here, the child would ignore it too and the wait below could only
        // time out.
        if (!OperatingSystem.IsLinux() || InterruptIgnored()) return;
        Assert.Equal(0, mkfifo(ProfileFile, 0b110_000_000));
        string rec = Path.Combine(dir, "rec.txt");
        // A separate process is needed because the signal goes to a whole process and would
        // otherwise hit the test runner.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Two billion frames can't finish within the waits below, so an early end has to come from
        // the interrupt.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Skarnvale.dll"), "--headless", "--frames", "2000000000", "--record", rec, "--report", "--profile", ProfileDir })
            info.ArgumentList.Add(a);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = info };
        // Output arrives on other threads, hence the lock. Reading both streams as they fill also
        // keeps the child from blocking on a full pipe.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.Append(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Append(e.Data).Append('\n'); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // The pipe is set aside as the store opens, before the first scene loads.
            RealTime.WaitUntil(() => Directory.GetFileSystemEntries(ProfileDir, "profile.json.broken-*").Length > 0 || p.HasExited, seconds: 30);
            Assert.False(p.HasExited, stderr.ToString());
            Assert.Equal(0, kill(p.Id, 2));   // SIGINT, once
            Assert.True(p.WaitForExit(60_000), "the game did not stop on the first SIGINT");
            // The timed wait can return before the last output has been handed over; this call
            // without a limit waits for that too, so the report is complete when it is checked.
            p.WaitForExit();
        }
        finally { if (!p.HasExited) p.Kill(true); }

        Assert.Equal(0, p.ExitCode);
        Assert.Contains("\"frames\":", stdout.ToString());
        // Still one file set aside after the shutdown, so saving at exit did not put a second one
        // there.
        Assert.Single(Directory.GetFileSystemEntries(ProfileDir, "profile.json.broken-*"));
    }
}
