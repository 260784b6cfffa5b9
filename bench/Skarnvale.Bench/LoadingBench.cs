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
public sealed class LoadingBench : IBenchGroup
{
    public string Name => "loading";

    public int Run(string[] args)
    {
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
            if (op.Progress > last) advancing++;
            last = op.Progress;
        }
        double total = clock.Elapsed.TotalSeconds;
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

    /// <summary>The title in a real window, then the mission loading behind it, every frame drawn.</summary>
    /// <summary>Load figures of one round in the window.</summary>
    sealed class Round
    {
        public SceneLoadOperation op;
        public double longestLogic, longestFrame;
        public int advancing, drawn;
        public float last;
        public readonly List<double> during = new();

        public void Frame(GameHost host, double whole)
        {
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
            Program.Figure(prefix + "_done", op != null && op.IsDone ? 1 : 0, "");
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
                if (!current.op.IsDone) return;
                if (current == again) { loop.StopRequested = () => true; return; }
                current = null;
                host.Scenes.LoadScene(0);
                backAt = frame;
                return;
            }
            if (frame == 60) { current = first; first.op = host.Scenes.LoadSceneAsync(1); return; }
            if (backAt >= 0 && frame == backAt + 60) { current = again; again.op = host.Scenes.LoadSceneAsync(1); return; }
            if (frame >= 10 && frame < 60) title.Add(whole);
        };
        loop.Run();
        Program.Figure("window_title_median_frame", Median(title) * 1e3, "ms");
        first.Print("window_first_load");
        again.Print("window_load_again");
    }
}
