/*
 * Runs the whole program and checks its exit codes, its report and the files it leaves.
 * RunInProcess calls GameApp directly with captured output, while RunProcess starts the built
 * Skarnvale.dll through dotnet for what needs a real process, such as environment variables and
 * two independent runs. The kill test starts its own process because it must signal the game while
 * it runs. Exit code 0 is a finished run, 1 a missing display and 2 bad input. Profiles, replays
 * and recordings go into a temporary folder made for each test.
 */
using System.Diagnostics;
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Testing;

namespace Skarnvale.Tests.Hosting;

/// <summary>The program run in-process (fast), and a few real process runs for the exit codes.</summary>
public class GameAppTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-app-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public GameAppTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Replaces the store a run may have left behind, since its files are about to be deleted.
        Store.Current = ProfileStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    (int code, string stdout, string stderr) RunInProcess(params string[] args)
    {
        var out_ = new StringWriter();
        var err = new StringWriter();
        // Reports no display whatever the machine has, so a run without --headless ends the same
        // way everywhere.
        var app = new GameApp { Out = out_, Err = err, DisplayCheck = () => (false, "no display in this test") };
        int code = app.Run(args);
        return (code, out_.ToString(), err.ToString());
    }

    string Write(string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_headless_run_reports_the_standard_keys_and_how_far_it_got()
    {
        var (code, stdout, _) = RunInProcess("--headless", "--frames", "5", "--report", "--profile", dir);
        Assert.Equal(0, code);
        // Parses the whole of the output, so anything printed besides the report makes this throw.
        var report = JsonDocument.Parse(stdout.Trim()).RootElement;
        foreach (var key in GameReport.StandardKeys) Assert.True(report.TryGetProperty(key, out _), key);
        Assert.Equal(5, report.GetProperty("frames").GetInt32());
        Assert.Equal("MainMenu", report.GetProperty("scene").GetString());
    }

    [Fact]
    public void A_played_replay_drives_the_game_and_sets_the_run_length()
    {
        // With no --frames given, the "120 end" line alone decides the length checked below.
        string replay = Write("start.txt", "# play, then the first mission's tile\n30 pointer 230 227 held\n31 pointer 230 227 up\n60 pointer 164 544 held\n61 pointer 164 544 up\n120 end\n");
        var (code, stdout, _) = RunInProcess("--headless", "--play", replay, "--report", "--profile", dir);
        Assert.Equal(0, code);
        var report = JsonDocument.Parse(stdout.Trim()).RootElement;
        Assert.Equal(120, report.GetProperty("frames").GetInt32());
        Assert.Equal("Mission1", report.GetProperty("scene").GetString());
    }

    [Fact]
    public void Recording_writes_a_replay_that_plays_back()
    {
        // The "rec" folder does not exist yet, so recording has to create it.
        string file = Path.Combine(dir, "rec", "run.txt");
        Assert.Equal(0, RunInProcess("--headless", "--frames", "12", "--record", file, "--profile", dir).code);
        var replay = Engine.Replay.Load(file);
        Assert.Equal(12, replay.EndFrame);
    }

    [Fact]
    public void Bad_input_files_and_scenes_stop_with_exit_code_2()
    {
        string broken = Write("broken.txt", "0 down Fire\n\n3 sideways Fire\n");
        var (code, _, err) = RunInProcess("--headless", "--play", broken);
        Assert.Equal(2, code);
        Assert.Contains("line 3:", err);

        (code, _, err) = RunInProcess("--headless", "--play", Path.Combine(dir, "missing.txt"));
        Assert.Equal(2, code);
        Assert.Contains("cannot read", err);

        (code, _, err) = RunInProcess("--headless", "--scene", "42");
        Assert.Equal(2, code);
        Assert.Contains("0 MainMenu", err);
    }

    [Fact]
    public void Without_a_display_a_window_run_stops_with_exit_code_1_and_names_headless()
    {
        var (code, _, err) = RunInProcess("--frames", "1");
        Assert.Equal(1, code);
        Assert.Contains("--headless", err);
    }

    [Fact]
    public void A_garbage_profile_does_not_stop_the_game()
    {
        Write("profile.json", "{ this is not json");
        var (code, _, _) = RunInProcess("--headless", "--frames", "3", "--profile", dir);
        Assert.Equal(0, code);
        // The unreadable profile must survive under a new name that starts with
        // "profile.json.broken", so a player's data is not simply overwritten.
        Assert.Contains(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith("profile.json.broken", StringComparison.Ordinal));
    }

    // ---- real processes ----

    static (int code, string stdout, string stderr) RunProcess(IDictionary<string, string> env, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skarnvale.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // These are set on top of the environment inherited from the test process; variables not
        // named here pass through unchanged.
        foreach (var (k, v) in env) info.Environment[k] = v;
        return ProcessRun.Run(info, 60_000);
    }

    // A display number nothing serves (xvfb-run itself takes :99 and up, so keep clear of those).
    static string DeadDisplay()
    {
        // Goes up from 517 past each number that has a socket or a lock file: if X517 exists and
        // nothing is found for 518, the result is ":518".
        int n = 517;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return $":{n}";
    }

    [Fact]
    public void The_program_exits_with_the_documented_codes()
    {
        // XDG_DATA_HOME points user data at the temporary folder, because these runs pass no
        // --profile.
        var env = new Dictionary<string, string> { ["DISPLAY"] = DeadDisplay(), ["XDG_DATA_HOME"] = dir };
        var (code, stdout, _) = RunProcess(env, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", stdout);

        var (bad, _, err) = RunProcess(env, "--warp");
        Assert.Equal(2, bad);
        Assert.Contains("unknown option '--warp'", err);

        var (noDisplay, _, err2) = RunProcess(env, "--frames", "1");
        Assert.Equal(1, noDisplay);
        Assert.Contains("--headless", err2);
    }

    [Fact]
    public void A_replay_played_twice_headless_prints_the_same_report()
    {
        string replay = Write("play.txt", "30 pointer 230 227 held\n31 pointer 230 227 up\n60 pointer 164 544 held\n61 pointer 164 544 up\n130 down Forward\n150 up Forward\n190 end\n");
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = dir };
        // Each run gets its own empty profile folder; with a shared one, the second would start
        // from what the first had saved.
        var first = RunProcess(env, "--headless", "--seed", "7", "--play", replay, "--report", "--profile", Path.Combine(dir, "a"));
        var second = RunProcess(env, "--headless", "--seed", "7", "--play", replay, "--report", "--profile", Path.Combine(dir, "b"));
        Assert.Equal(0, first.code);
        // Compares the output as text, so a report value that differs from run to run, such as a
        // clock reading, would break this.
        Assert.Equal(first.stdout, second.stdout);
        Assert.Contains("\"scene\":\"Mission1\"", first.stdout);
    }

    [Fact]
    public void A_polite_kill_ends_the_run_like_a_quit()
    {
        // The test calls kill in libc; on other systems it returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        string rec = Path.Combine(dir, "killed.txt");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Skarnvale.dll"), "--headless", "--frames", "2000000000", "--record", rec, "--report", "--profile", dir })
            info.ArgumentList.Add(a);
        var stdout = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = info };
        // Called on another thread, hence the lock. Null marks the end of the stream. Line breaks
        // are dropped, which does not matter to the search below.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.Append(e.Data); };
        // Reads and discards the error output, since a full pipe would block the game.
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The game catches the signal from before it creates the recording.
        RealTime.WaitUntil(() => File.Exists(rec), seconds: 30);
        // Signal 15 is SIGTERM, the one a program can catch; a result of 0 means it was sent.
        Assert.Equal(0, kill(p.Id, 15));
        if (!p.WaitForExit(30_000)) { p.Kill(true); Assert.Fail("the game did not stop on SIGTERM"); }
        // The wait with a time limit can return before the output handlers have finished. This one
        // also waits for the end of both streams, so stdout is complete when it is read below.
        p.WaitForExit();

        Assert.Equal(0, p.ExitCode);
        var replay = Engine.Replay.Load(rec);
        // An end frame shows that the recording was closed properly; it must also match the frame
        // count in the report.
        Assert.NotNull(replay.EndFrame);
        Assert.Contains($"\"frames\":{replay.EndFrame}", stdout.ToString());
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
