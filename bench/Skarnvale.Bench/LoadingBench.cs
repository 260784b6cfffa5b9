using System.Diagnostics;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Raylib;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>
/// Mission 1 loaded in the background from the title screen, as the game does. Given a display (Xvfb is fine), first
/// in the window through the game's own host and backend, drawing every frame: a player's first load, then a second
/// one. Then headless, paced as a 60 Hz window: frames the load takes, frames the bar rose on, the longest frame's
/// logic time (the goal is under 50 ms, so the window keeps drawing), the frame that switches and the whole load's
/// time; the same with the navigation bake the enemies will need (on a worker); and the load at once, for comparison.
/// </summary>
public sealed partial class LoadingBench : IBenchGroup
{
    public string Name => "loading";

    /// <summary>With "steps": every step's time of each load, by frame, and the first frames after each switch.</summary>
    static bool printSteps;

    public int Run(string[] args)
    {
        printSteps = args.Contains("steps");
        if (args.Contains("missions")) return Missions(args);
        if (MenuMission(args) is int mission) return FromMenu(mission, args.Contains("jit"));
        // The window first, so it shows a player's first load (textures, sounds and code all made on the spot).
        if (DisplayProbe.IsDisplayReachable(out var reason)) Windowed();
        else Console.Error.WriteLine($"skipping the window run: no display ({reason}); run under xvfb-run for it");

        Load("loading_first", withNavigation: false);
        var plain = Load("loading", withNavigation: false);
        var nav = Load("loading_nav", withNavigation: true);
        Program.Figure("loading_at_once", AtOnce() * 1e3, "ms");
        if (plain.longest > 0.05 || nav.longest > 0.05) Console.Error.WriteLine("a load frame took more than 50 ms of logic");
        return 0;
    }

    static GameHost Title()
    {
        var host = GameHost.CreateHeadless();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(0);
        host.Step(2);
        return host;
    }

    /// <summary>The mission with a bake of its walkable area planned even with no enemy in it yet.</summary>
    static SceneDefinition WithNavigation() => new("Mission1+navigation", steps =>
    {
        Mission1.Plan(steps);
        NavWorld.PlanBake(steps, 300f, rules: MissionSetup.Characters);
    });

    static (int frames, double longest, double total) Load(string prefix, bool withNavigation)
    {
        var host = Title();
        host.Scenes.PaceByClock = true; // as a live session in the window loads
        int index = 1;
        if (withNavigation) { host.Scenes.Add(WithNavigation()); index = host.Scenes.SceneCount - 1; }
        var log = new StepLog(host);
        var clock = Stopwatch.StartNew();
        var op = host.Scenes.LoadSceneAsync(index);
        double longest = 0, switchFrame = 0;
        float last = 0f;
        int advancing = 0;
        while (!op.IsDone && op.FramesTaken < 10_000)
        {
            long began = Stopwatch.GetTimestamp();
            host.Step();
            longest = Math.Max(longest, host.LastFrameLogicSeconds);
            // Paced as a 60 Hz window would be, so the workers get the time they would have.
            while (Stopwatch.GetElapsedTime(began).TotalSeconds < GameHost.HeadlessFrame) Thread.Sleep(1);
            if (op.IsDone) switchFrame = host.LastFrameLogicSeconds;
            log.Frame();
            if (op.Progress > last) advancing++;
            last = op.Progress;
        }
        double total = clock.Elapsed.TotalSeconds;
        for (int i = 0; i < 3; i++) { host.Step(); log.After(host, host.LastFrameLogicSeconds); }
        log.Stop();
        if (printSteps) log.Print(prefix);
        if (prefix != null)
        {
            Program.Figure(prefix + "_frames", op.FramesTaken, "frames");
            Program.Figure(prefix + "_frames_bar_advanced", advancing, "frames");
            Program.Figure(prefix + "_longest_frame", longest * 1e3, "ms");
            Program.Figure(prefix + "_switch_frame", switchFrame * 1e3, "ms");
            Program.Figure(prefix + "_total", total * 1e3, "ms");
            if (withNavigation && Engine.Navigation.NavWorld.Current is { } mesh)
                Program.Figure(prefix + "_bake_on_worker", mesh.BakeSeconds * 1e3, "ms");
        }
        return (op.FramesTaken, longest, total);
    }

    static double AtOnce()
    {
        var host = Title();
        var clock = Stopwatch.StartNew();
        host.Scenes.LoadNow(1);
        return clock.Elapsed.TotalSeconds;
    }

    static double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var a = xs.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }

    /// <summary>The load's steps as they were timed, and the frames after its switch.</summary>
    sealed class StepLog
    {
        readonly List<SceneLoadTiming> steps = new();
        readonly List<(double logic, double whole, FrameParts parts, double gc)> after = new();
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();

        readonly GameHost host;

        public StepLog(GameHost host)
        {
            this.host = host;
            host.Scenes.LoadTimed += steps.Add;
        }

        public void Stop() => host.Scenes.LoadTimed -= steps.Add;

        // The collector's pauses during the frame count too: they stop the frame thread wherever it is.
        public void After(GameHost host, double whole)
        {
            var paused = GC.GetTotalPauseDuration();
            after.Add((host.LastFrameLogicSeconds, whole, host.LastFrameParts, (paused - pausedBefore).TotalSeconds));
            pausedBefore = paused;
        }

        /// <summary>Call at the end of every frame before the switch, so the pauses of the first frame after it are its own.</summary>
        public void Frame() => pausedBefore = GC.GetTotalPauseDuration();

        public void Print(string title)
        {
            Console.WriteLine($"-- {title}: steps (frame, part, ms, name) --");
            foreach (var t in steps)
                Console.WriteLine(FormattableString.Invariant($"  {t.Frame,5} {t.Part,-8} {t.Seconds * 1e3,8:0.00}  {t.Name}"));
            foreach (var g in steps.Where(t => t.Part != SceneLoadPart.Prepare).GroupBy(t => t.Frame))
                Console.WriteLine(FormattableString.Invariant($"  frame {g.Key}: {g.Sum(t => t.Seconds) * 1e3:0.0} ms of steps"));
            for (int i = 0; i < after.Count; i++)
            {
                var (logic, whole, p, gc) = after[i];
                Console.WriteLine(FormattableString.Invariant(
                    $"  after switch +{i + 1}: logic {logic * 1e3:0.0} ms, whole {whole * 1e3:0.0} ms (starts {p.Starts * 1e3:0.0}, physics {p.Physics * 1e3:0.0}, updates {p.Updates * 1e3:0.0}, gui {p.Gui * 1e3:0.0}, load {p.SceneLoad * 1e3:0.0}, end {p.EndOfFrame * 1e3:0.0}; collector pauses {gc * 1e3:0.0})"));
            }
        }
    }

    /// <summary>Load figures of one round in the window.</summary>
    sealed class Round
    {
        public SceneLoadOperation op;
        public double longestLogic, longestFrame;
        public int advancing, drawn;
        public float last;
        public readonly List<double> during = new();
        public StepLog log;
        public double switchLogic, firstFrameLogic, firstFrameWhole;
        public int afterSwitch;

        public void Frame(GameHost host, double whole)
        {
            if (op.IsDone && afterSwitch > 0)
            {
                log.After(host, whole);
                if (afterSwitch == 1) { firstFrameLogic = host.LastFrameLogicSeconds; firstFrameWhole = whole; }
                afterSwitch++;
                return;
            }
            log.Frame();
            if (op.IsDone) { switchLogic = host.LastFrameLogicSeconds; afterSwitch = 1; }
            drawn++;
            if (!op.IsDone) during.Add(whole);
            longestLogic = Math.Max(longestLogic, host.LastFrameLogicSeconds);
            longestFrame = Math.Max(longestFrame, whole);
            if (op.Progress > last) advancing++;
            last = op.Progress;
        }

        public void Print(string prefix)
        {
            Program.Figure(prefix + "_frames_drawn", drawn, "frames");
            Program.Figure(prefix + "_frames_bar_advanced", advancing, "frames");
            Program.Figure(prefix + "_longest_logic", longestLogic * 1e3, "ms");
            Program.Figure(prefix + "_longest_frame", longestFrame * 1e3, "ms");
            Program.Figure(prefix + "_median_frame", Median(during) * 1e3, "ms");
            Program.Figure(prefix + "_switch_logic", switchLogic * 1e3, "ms");
            Program.Figure(prefix + "_first_mission_frame_logic", firstFrameLogic * 1e3, "ms");
            Program.Figure(prefix + "_first_mission_frame_whole", firstFrameWhole * 1e3, "ms");
            Program.Figure(prefix + "_done", op != null && op.IsDone ? 1 : 0, "");
            if (printSteps) log.Print(prefix);
        }
    }

    /// <summary>
    /// The title in a real window, then the mission loading behind it, every frame drawn; then back to the title and
    /// the mission once more, now that the shared textures, sounds and code are made.
    /// </summary>
    static void Windowed()
    {
        var host = new GameHost(new HostOptions { LogSink = null });
        GameScenes.Install(host.Scenes);
        using var window = new DesktopBackend(new DesktopOptions { Uncapped = true }, new DesktopPlatform());
        host.Scenes.LoadNow(0);
        var loop = new FrameLoop(host, window) { FrameLimit = 3000 };
        Round first = new(), again = new(), current = null;
        var title = new List<double>();
        int backAt = -1;
        long frameStart = Stopwatch.GetTimestamp();
        loop.AfterFrame = frame =>
        {
            double whole = Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            frameStart = Stopwatch.GetTimestamp();
            if (current != null)
            {
                current.Frame(host, whole);
                // The frames after the switch are the mission's first: its first-frame calls and first drawing.
                if (!current.op.IsDone || current.afterSwitch <= 3) return;
                current.log.Stop();
                if (current == again) { loop.StopRequested = () => true; return; }
                current = null;
                host.Scenes.LoadScene(0);
                backAt = frame;
                return;
            }
            if (frame == 60) { current = first; first.log = new StepLog(host); first.op = host.Scenes.LoadSceneAsync(1); return; }
            if (backAt >= 0 && frame == backAt + 60) { current = again; again.log = new StepLog(host); again.op = host.Scenes.LoadSceneAsync(1); return; }
            if (frame >= 10 && frame < 60) title.Add(whole);
        };
        loop.Run();
        Program.Figure("window_title_median_frame", Median(title) * 1e3, "ms");
        first.Print("window_first_load");
        again.Print("window_load_again");
    }
}
