using System.Diagnostics;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Profile;

namespace Skarnvale.Bench;

/// <summary>
/// The game playing itself headless for 30 simulated minutes (the bot, a fresh profile): each mission's outcome
/// leads, two and a half seconds later, to the same mission again through the outcome screen's replay, as a
/// player would (with --go-on the bot goes on by itself instead). It prints the frames, the missions finished, the errors logged (must be 0), the process memory after
/// the first simulated minute and at the end (goal: at most 1.3 times), the real time per frame, and whether
/// the saved profile reads back with the cash the outcomes paid.
/// </summary>
public sealed class SoakBench : IBenchGroup
{
    public string Name => "soak";

    sealed class LineCounter : TextWriter
    {
        public int Errors, Warnings;
        public readonly List<string> First = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string value)
        {
            if (value == null) return;
            bool error = value.StartsWith("error:", StringComparison.Ordinal);
            if (error) Errors++;
            if (value.StartsWith("warning:", StringComparison.Ordinal)) Warnings++;
            if ((error || value.StartsWith("warning:", StringComparison.Ordinal)) && First.Count < 5) First.Add(value);
        }
    }

    public int Run(string[] args)
    {
        // Arguments: [minutes] (default 30) [--go-on] (the bot goes on from each outcome as it chooses, instead of
        // mission 1 being played again).
        int minutes = args.Length > 0 && int.TryParse(args[0], out var m) ? m : 30;
        bool goOn = args.Contains("--go-on");
        string folder = Path.Combine(Path.GetTempPath(), $"skarnvale-soak-{Environment.ProcessId}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);

        var log = new LineCounter();
        var app = new GameApp { Out = TextWriter.Null, Err = log, AutoplayPlaysOn = true };
        int missions = 0, wins = 0, paid = 0, startCash = -1;
        float outcomeAt = -1f;
        double rssFirst = 0, worst = 0, heapFirst = 0;
        long last = 0;
        var frameTimes = new List<double>(minutes * 3600);
        app.AfterFrame = frame =>
        {
            long now = Stopwatch.GetTimestamp();
            if (last != 0)
            {
                double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                frameTimes.Add(ms);
                worst = Math.Max(worst, ms);
            }
            last = now;
            if (Environment.GetEnvironmentVariable("SOAK_TRACE") != null && frame % 600 == 0)
                Console.WriteLine($"  frame {frame}: {GameHost.Current.Scenes.ActiveScene.Name} over={PlayerPref.IsGameOver} pause={PlayerPref.IsGamePause} scale={Time.TimeScale} kills={PlayerPref.KillEnemy}/{PlayerPref.TotalEnemy} health={PlayerPref.Health}");
            if (frame == 3600 - 1) { rssFirst = Rss(); heapFirst = Heap(); }
            if (startCash < 0 && GameHost.HasCurrent) startCash = PlayerPref.TotalDoller;
            var manager = SceneObject.Find("GP_Manager")?.GetComponent<Mission.GP_manager>();
            if (manager == null || !PlayerPref.IsGameOver) { outcomeAt = -1f; return; }
            if (outcomeAt < 0f)
            {
                if (Environment.GetEnvironmentVariable("SOAK_TRACE") != null)
                    Console.WriteLine($"  outcome {missions + 1} at frame {frame}: rss {Rss():0} MB, managed {Heap():0} MB");
                outcomeAt = (float)Time.RealNow;
                missions++;
                if (manager.Outcome == Mission.MissionOutcome.Completed) wins++;
                paid += manager.RewardPaid ?? 0;
            }
            // The outcome screen stands a while, then the player presses its replay button (before the bot, which
            // would go on to the next mission after 3 s; with --go-on it does).
            else if (!goOn && (float)Time.RealNow - outcomeAt >= 2.5f)
            {
                manager.Replay();
                outcomeAt = float.MaxValue; // once per outcome: the load takes a few frames
            }
        };

        var sw = Stopwatch.StartNew();
        int rc = app.Run(new[] { "--headless", "--scene", "1", "--autoplay", "--seed", "1", "--minutes", minutes.ToString(), "--profile", folder });
        double total = sw.Elapsed.TotalSeconds;
        double rssEnd = Rss(), heapEnd = Heap();
        if (rc != 0) { Console.Error.WriteLine($"soak: the run ended with exit code {rc}"); return rc; }

        // The profile as the next start would read it: it must load cleanly and hold what the outcomes paid.
        int before = Log.Recent.Count(e => e.Level >= LogLevel.Warning);
        var store = new ProfileStore(folder);
        bool loads = Log.Recent.Count(e => e.Level >= LogLevel.Warning) == before && File.Exists(Path.Combine(folder, ProfileStore.FileName));
        int cash = store.GetInt(ProfileKeys.TotalDoller);
        bool balanced = cash == Math.Max(0, startCash) + paid;

        frameTimes.Sort();
        Program.Figure("soak_minutes", minutes, "simulated min");
        Program.Figure("soak_frames", app.FramesRun, "frames");
        Program.Figure("soak_missions", missions, "outcomes");
        Program.Figure("soak_missions_won", wins, "outcomes");
        Program.Figure("soak_exceptions", log.Errors, "errors logged");
        Program.Figure("soak_warnings", log.Warnings, "warnings logged");
        foreach (var line in log.First) Console.WriteLine($"  {line}");
        Program.Figure("soak_rss_mb_first_minute", rssFirst, "MB");
        Program.Figure("soak_rss_mb_end", rssEnd, "MB");
        Program.Figure("soak_rss_end_to_first_minute", rssFirst > 0 ? rssEnd / rssFirst : 0, "x (goal <= 1.3)");
        Program.Figure("soak_managed_mb_first_minute", heapFirst, "MB (after a full collection)");
        Program.Figure("soak_managed_mb_end", heapEnd, "MB (after a full collection)");
        Program.Figure("soak_ms_per_frame_mean", frameTimes.Count > 0 ? frameTimes.Average() : 0, "ms");
        Program.Figure("soak_ms_per_frame_p99", frameTimes.Count > 0 ? frameTimes[frameTimes.Count * 99 / 100] : 0, "ms");
        Program.Figure("soak_ms_per_frame_worst", worst, "ms");
        Program.Figure("soak_real_seconds", total, "s");
        Program.Figure("soak_profile_loads", loads ? 1 : 0, "(1 = yes)");
        Program.Figure("soak_profile_cash", cash, $"$ (start {Math.Max(0, startCash)} + paid {paid})");
        Program.Figure("soak_profile_balanced", balanced ? 1 : 0, "(1 = yes)");
        Directory.Delete(folder, true);
        bool pass = log.Errors == 0 && loads && balanced && rssEnd <= 1.3 * rssFirst;
        return pass ? 0 : 1;
    }

    static double Heap() => GC.GetTotalMemory(true) / (1024.0 * 1024.0);

    static double Rss()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }
}
