using System.Diagnostics;
using Skarnvale.Engine;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Menu;

namespace Skarnvale.Bench;

/// <summary>
/// A mission started from its menu tile in the game itself (the program as `dotnet run` starts it: its window,
/// audio and profile), timed from the press to the first frame drawn in the mission: a player's first load in a
/// fresh process, then home to the menu and the same mission again. `loading menu N` does one mission (with
/// `steps` each step of both loads and the frames' times, with `jit` the methods compiled on the frame thread);
/// `loading missions [rounds K]` runs each of 1-5 in K processes of their own and prints the table.
/// </summary>
public sealed partial class LoadingBench
{
    /// <summary>The menu shows this long before the tile is pressed (a player needs two clicks to get there).</summary>
    const int ClickFrame = 60;
    /// <summary>Frames in the mission before going home, and on the menu before pressing the tile again.</summary>
    const int StayFrames = 120;

    static int? MenuMission(string[] args)
    {
        int at = Array.IndexOf(args, "menu");
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int n) ? n : null;
    }

    static int Missions(string[] args)
    {
        if (!DisplayProbe.IsDisplayReachable(out var reason))
        {
            Console.Error.WriteLine($"loading missions needs a display ({reason}): run under xvfb-run");
            return 1;
        }
        int at = Array.IndexOf(args, "rounds");
        int rounds = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int r) ? Math.Max(1, r) : 1;
        var rows = new List<(int mission, double first, double worstFirst, double second, double worstSecond, double frameFirst, double frameSecond)>();
        int rc = 0;
        for (int n = 1; n <= 5; n++)
        {
            var runs = new List<Dictionary<string, double>>();
            for (int k = 0; k < rounds; k++)
            {
                // The display now and then refuses a new window at once after the last one closed: one more try.
                var figures = Child(n, args.Contains("steps")) ?? Child(n, args.Contains("steps"));
                if (figures == null) rc = 1;
                else runs.Add(figures);
            }
            if (runs.Count == 0) continue;
            List<double> All(string k) => runs.Select(f => f.TryGetValue($"menu_mission{n}_{k}", out var v) ? v : double.NaN).ToList();
            rows.Add((n, Median(All("first_total")), All("first_total").Max(), Median(All("again_total")), All("again_total").Max(),
                All("first_longest_frame").Max(), All("again_longest_frame").Max()));
        }
        Console.WriteLine($"-- {rounds} fresh process(es) a mission: median and worst load, longest frame during the loads --");
        Console.WriteLine("| mission | first load | worst | longest frame | second load | worst | longest frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var w in rows)
            Console.WriteLine(FormattableString.Invariant(
                $"| {w.mission} | {w.first / 1e3:0.00} s | {w.worstFirst / 1e3:0.00} s | {w.frameFirst:0} ms | {w.second / 1e3:0.00} s | {w.worstSecond / 1e3:0.00} s | {w.frameSecond:0} ms |"));
        return rows.Any(w => !(w.first < 2000)) ? 1 : rc;
    }

    /// <summary>Runs `loading menu N` in a new process (cold code, nothing made yet) and passes its lines on.</summary>
    static Dictionary<string, double> Child(int mission, bool steps)
    {
        var self = Environment.ProcessPath;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LoadingBench).Assembly.Location);
        foreach (var a in new[] { "loading", "menu", mission.ToString(System.Globalization.CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        if (steps) start.ArgumentList.Add("steps");
        using var p = Process.Start(start);
        var errors = p.StandardError.ReadToEndAsync();
        var figures = new Dictionary<string, double>();
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            Console.WriteLine(line);
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon <= 0 || line.StartsWith(' ')) continue;
            var value = line[(colon + 2)..].Split(' ')[0];
            if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v))
                figures[line[..colon]] = v;
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"mission {mission}: the run failed ({p.ExitCode}): {errors.Result}");
            return null;
        }
        return figures;
    }

    /// <summary>One press of a tile: the frames from the press until three frames after the switch.</summary>
    sealed class MenuRound
    {
        public long pressed;
        /// <summary>Seconds from the menu's first frame to the press.</summary>
        public double pressedAfterStart;
        public double total = double.NaN;
        public readonly List<double> during = new();
        public readonly List<double> after = new();
        public int advancing;
        public float last;
        public StepLog log;
        public bool Finished => after.Count >= 3;

        public void Print(string prefix)
        {
            Program.Figure(prefix + "_total", total * 1e3, "ms");
            Program.Figure(prefix + "_frames_drawn", during.Count, "frames");
            Program.Figure(prefix + "_frames_bar_advanced", advancing, "frames");
            Program.Figure(prefix + "_longest_frame", (during.Count > 0 ? during.Max() : 0) * 1e3, "ms");
            Program.Figure(prefix + "_median_frame", Median(during) * 1e3, "ms");
            Program.Figure(prefix + "_frames_over_100ms", during.Count(d => d > 0.1), "frames");
            Program.Figure(prefix + "_longest_frame_after_switch", (after.Count > 0 ? after.Max() : 0) * 1e3, "ms");
            if (!printSteps) return;
            Console.WriteLine("  frames from the press (ms): " + string.Join(" ", during.Select(d => (d * 1e3).ToString("0", System.Globalization.CultureInfo.InvariantCulture))));
            log.Print(prefix);
        }
    }

    static int FromMenu(int mission, bool watchJit)
    {
        if (!DisplayProbe.IsDisplayReachable(out var reason))
        {
            Console.Error.WriteLine($"loading menu needs a display ({reason}): run under xvfb-run");
            return 1;
        }
        string profile = Path.Combine(Path.GetTempPath(), "skarnvale-loading-" + Environment.ProcessId);
        Directory.CreateDirectory(profile);
        try
        {
            // Every mission open, so each tile can be pressed.
            var store = new ProfileStore(profile);
            store.SetInt(Profile.ProfileKeys.Total_unlock_levels, 5);
            store.Flush();

            using var jit = watchJit ? new JitWatch() : null;
            MenuRound first = new(), again = new(), current = null;
            int phaseFrom = 0;
            bool inMission = false;
            long frameStart = Stopwatch.GetTimestamp(), menuShown = 0;
            var app = new GameApp { Err = TextWriter.Null };
            app.AfterFrame = frame =>
            {
                long now = Stopwatch.GetTimestamp();
                double whole = Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
                frameStart = now;
                var host = GameHost.Current;
                int active = host.Scenes.ActiveScene.BuildIndex;
                if (frame == 0) menuShown = now;
                if (current != null)
                {
                    if (double.IsNaN(current.total))
                    {
                        current.during.Add(whole);
                        current.log.Frame();
                        var loader = Loading.Current;
                        float progress = loader != null ? loader.Progress : 1f;
                        if (progress > current.last) current.advancing++;
                        current.last = progress;
                        // The frame that switched has drawn the mission: the load is over for the player.
                        if (active == mission)
                        {
                            current.total = Stopwatch.GetElapsedTime(current.pressed, now).TotalSeconds;
                            if (jit != null && current == first) jit.Phase = "frames after the switch";
                        }
                        return;
                    }
                    current.after.Add(whole);
                    current.log.After(host, whole);
                    if (!current.Finished) return;
                    current.log.Stop();
                    if (jit != null) jit.Phase = "later";
                    if (current == again) { App.Quit(); return; }
                    current = null;
                    inMission = true;
                    phaseFrom = frame;
                    return;
                }
                if (inMission && frame - phaseFrom >= StayFrames)
                {
                    inMission = false;
                    SceneObject.Find("GP_Manager")?.GetComponent<Mission.GP_manager>()?.Home();
                    phaseFrom = -1;
                    return;
                }
                if (phaseFrom < 0 && active == 0) phaseFrom = frame;
                bool press = first.log == null ? frame == ClickFrame : !inMission && phaseFrom >= 0 && active == 0 && frame - phaseFrom >= StayFrames;
                if (!press) return;
                current = first.log == null ? first : again;
                current.log = new StepLog(host);
                if (jit != null && current == first) { jit.Phase = "load (switch frame included)"; }
                current.pressed = Stopwatch.GetTimestamp();
                current.pressedAfterStart = Stopwatch.GetElapsedTime(menuShown, current.pressed).TotalSeconds;
                if (Loading.Current == null || !Loading.Current.LoadLevel(mission))
                {
                    Console.Error.WriteLine($"mission {mission} could not be started from the menu");
                    App.Quit();
                }
            };
            int rc = app.Run(new[] { "--scene", "0", "--profile", profile, "--frames", "5000" });
            if (rc != 0 || !again.Finished)
            {
                Console.Error.WriteLine($"mission {mission}: the run ended before both loads were timed (exit {rc})");
                return 1;
            }
            // When the menu's warm-up of the missions' shared content ended, from the press (negative: before it).
            if (Scenes.SharedContent.WarmUpSeconds is double warm)
                Program.Figure($"menu_mission{mission}_warmup_end_after_press", (warm - first.pressedAfterStart) * 1e3, "ms");
            // The compacting collection after each switch: its time lands on the switch frame.
            Program.Figure($"menu_mission{mission}_longest_switch_collection", LoadCollector.LongestMs, "ms");
            first.Print($"menu_mission{mission}_first");
            jit?.Print();
            again.Print($"menu_mission{mission}_again");
            return 0;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Methods the runtime compiles while it runs (the runtime's own event source, in process): `loading menu N jit`
/// prints, for the frames of the first load and the first frames after its switch, how many were compiled and
/// the types that had the most, which shows what the load's warm-up leaves to the frame thread.
/// </summary>
sealed class JitWatch : System.Diagnostics.Tracing.EventListener
{
    const System.Diagnostics.Tracing.EventKeywords JitKeyword = (System.Diagnostics.Tracing.EventKeywords)0x10;
    readonly object gate = new();
    readonly List<(DateTime at, long thread, string type, string method)> seen = new();
    readonly List<(DateTime from, string name)> phases = new();
    long frameThread;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    static extern int GetTid();

    /// <summary>Called on the frame thread as a phase begins (events arrive later, on a thread of their own).</summary>
    public string Phase
    {
        set
        {
            if (frameThread == 0) frameThread = GetTid();
            lock (gate) phases.Add((DateTime.UtcNow, value));
        }
    }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // MethodLoadVerbose: a method's code is ready (compiled, or its precompiled code restored).
        if (e.EventId != 143 || e.Payload == null || e.PayloadNames == null) return;
        int ns = e.PayloadNames.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
        if (ns < 0 || name < 0) return;
        lock (gate) seen.Add((e.TimeStamp.ToUniversalTime(), e.OSThreadId, e.Payload[ns] as string, e.Payload[name] as string));
    }

    public void Print()
    {
        Thread.Sleep(500); // the last events on their way
        lock (gate)
        {
            for (int p = 0; p < phases.Count; p++)
            {
                var (from, phase) = phases[p];
                var to = p + 1 < phases.Count ? phases[p + 1].from : DateTime.MaxValue;
                var inPhase = seen.Where(s => s.at >= from && s.at < to).ToList();
                var onFrame = inPhase.Where(s => s.thread == frameThread).ToList();
                Console.WriteLine($"  jit {phase}: {inPhase.Count} methods, {onFrame.Count} on the frame thread");
                foreach (var t in onFrame.GroupBy(s => s.type).OrderByDescending(g => g.Count()).Take(60))
                    Console.WriteLine($"    {t.Count(),4}  {t.Key}  e.g. {string.Join(", ", t.Select(x => x.method).Distinct().Take(4))}");
            }
        }
    }
}
