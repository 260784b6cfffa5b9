using System.Diagnostics;
using Skarnvale.Engine;
using Skarnvale.Enemies;
using Skarnvale.Hosting;
using Skarnvale.Profile;

namespace Skarnvale.Bench;

/// <summary>
/// Mission 1 played by the bot headless (seed 1, a fresh profile), the whole game loop as a player's run has
/// it: the real time of each frame's logic (nothing is drawn) and the bytes the frame thread allocates, over
/// the frames from the first ten seconds to the outcome, with the characters alive on average. The goals are a
/// tenth of a 60 Hz frame (1.67 ms) and nothing allocated.
/// </summary>
public sealed class FightBench : IBenchGroup
{
    public string Name => "fight";

    public int Run(string[] args)
    {
        // Arguments: [seed] (default 1).
        string seed = args.Length > 0 ? args[0] : "1";
        string folder = Path.Combine(Path.GetTempPath(), $"skarnvale-fight-{Environment.ProcessId}");
        const int warmup = 600;
        var times = new List<double>();
        long bytes = 0, last = 0, lastBytes = 0;
        int measured = 0, aliveSum = 0;
        bool over = false;
        var app = new GameApp { Out = TextWriter.Null, Err = TextWriter.Null };
        app.AfterFrame = frame =>
        {
            long now = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread();
            over |= PlayerPref.IsGameOver;
            if (frame > warmup && !over)
            {
                times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                bytes += b - lastBytes;
                measured++;
                foreach (var s in CharacterRoster.All)
                    if (s.damage != null && s.damage.hitPoints > 0f) aliveSum++;
            }
            // The measuring itself (the roster walk) is left out of the next frame's figures.
            last = Stopwatch.GetTimestamp();
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        };
        int rc = app.Run(new[] { "--headless", "--scene", "1", "--autoplay", "--seed", seed, "--profile", folder });
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        if (rc != 0 || measured == 0) { Console.Error.WriteLine($"fight: the run ended with exit code {rc} after {app.FramesRun} frames"); return 1; }
        times.Sort();
        Program.Figure("fight_frames_measured", measured, "frames");
        Program.Figure("fight_characters_alive_mean", (double)aliveSum / measured, "characters");
        Program.Figure("fight_logic_ms_mean", times.Average(), "ms (goal <= 1.67)");
        Program.Figure("fight_logic_ms_median", times[times.Count / 2], "ms");
        Program.Figure("fight_logic_ms_p99", times[times.Count * 99 / 100], "ms");
        Program.Figure("fight_logic_ms_worst", times[^1], "ms");
        Program.Figure("fight_alloc", (double)bytes / measured, "bytes/frame (goal 0)");
        return 0;
    }
}
