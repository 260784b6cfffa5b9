using System.Diagnostics;
using System.Globalization;
using Skarnvale.Engine;
using Skarnvale.Enemies;
using Skarnvale.Hosting;
using Skarnvale.Profile;

namespace Skarnvale.Bench;

/// <summary>
/// A mission played by the bot headless (a fresh profile), the whole game loop as a player's run has it: the real
/// time of each frame's logic (nothing is drawn) and the bytes the frame thread allocates, over the frames from the
/// first ten seconds to the outcome, with the characters alive on average. The goals are a tenth of a 60 Hz frame
/// (1.67 ms) and nothing allocated in steady state.
/// <para>
/// Steady state leaves out the frames in which a character joined the fight (a wave's spawn builds a soldier) or died
/// (a dead body or a dropped gun is made, the HUD's tally and the profile's counters change), and the second after each:
/// making or unmaking a soldier happens once per character, not every frame. The mean over every frame is printed
/// beside it, with the median and the share of frames that allocate anything at all, so one costly moment cannot
/// hide behind the mean nor a steady trickle behind the median.
/// </para>
/// Arguments: <c>fight [seed] [mission] [breakdown]</c> (defaults 1 and 1). <c>breakdown</c> also tallies the
/// steady frames' garbage by the part of the frame and the type that made it, and samples the types allocated.
/// </summary>
public sealed class FightBench : IBenchGroup
{
    public string Name => "fight";

    /// <summary>Frames left out after a character joins.</summary>
    const int SpawnSettleFrames = 60;

    public int Run(string[] args)
    {
        string seed = args.Length > 0 ? args[0] : "1";
        string mission = args.Length > 1 ? args[1] : "1";
        bool breakdown = args.Contains("breakdown");
        string folder = Path.Combine(Path.GetTempPath(), $"skarnvale-fight-{Environment.ProcessId}");
        const int warmup = 600;
        var times = new List<double>();
        // Seconds summed over the steady frames: input and frame start, first-frame calls, physics, every-frame and
        // after-frame calls with routines, the rest of the frame, and what lies outside it (the bot's turn, the loop).
        var parts = new double[6];
        var frameBytes = new List<long>();
        long allBytes = 0, steadyBytes = 0, last = 0, lastBytes = 0;
        int measured = 0, aliveSum = 0, rosterSeen = -1, deadSeen = -1, settleUntil = -1, spawnFrames = 0, deathFrames = 0;
        bool over = false;
        using var types = breakdown ? new AllocationTypes() : null;
        var app = new GameApp { Out = TextWriter.Null, Err = TextWriter.Null };
        app.AfterFrame = frame =>
        {
            long now = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread();
            over |= PlayerPref.IsGameOver;
            // The roster keeps the dead, so its growth is exactly the characters that joined this frame.
            var all = CharacterRoster.All;
            int roster = all.Count, dead = 0;
            for (int i = 0; i < all.Count; i++)
                if (all[i].damage != null && all[i].damage.hitPoints <= 0f) dead++;
            if (rosterSeen >= 0 && roster > rosterSeen) { settleUntil = frame + SpawnSettleFrames; if (frame > warmup) spawnFrames++; }
            if (deadSeen >= 0 && dead > deadSeen) { settleUntil = Math.Max(settleUntil, frame + SpawnSettleFrames); if (frame > warmup) deathFrames++; }
            rosterSeen = roster;
            deadSeen = dead;
            if (frame > warmup && !over)
            {
                long bytes = b - lastBytes;
                allBytes += bytes;
                if (frame > settleUntil)
                {
                    double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                    times.Add(ms);
                    var p = GameHost.Current.LastFrameParts;
                    parts[0] += p.Input; parts[1] += p.Starts; parts[2] += p.Physics; parts[3] += p.Updates;
                    parts[4] += p.Gui + p.SceneLoad + p.EndOfFrame;
                    parts[5] += ms / 1000 - (p.Input + p.Starts + p.Physics + p.Updates + p.Gui + p.SceneLoad + p.EndOfFrame);
                    frameBytes.Add(bytes);
                    steadyBytes += bytes;
                }
                measured++;
                foreach (var s in CharacterRoster.All)
                    if (s.damage != null && s.damage.hitPoints > 0f) aliveSum++;
            }
            if (breakdown)
            {
                // Tallied only over steady frames: a frame's batch is kept once the frame turned out to be one.
                if (frame > warmup && frame > settleUntil && !over) AllocationProbe.Keep();
                else AllocationProbe.Drop();
                bool next = frame + 1 > warmup && !over;
                AllocationProbe.Enabled = next;
                types.Enabled = next && frame + 1 > settleUntil;
            }
            // The measuring itself (the roster walk) is left out of the next frame's figures.
            last = Stopwatch.GetTimestamp();
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        };
        if (breakdown) { AllocationProbe.Reset(); AllocationProbe.Batched = true; }
        int rc = app.Run(new[] { "--headless", "--scene", mission, "--autoplay", "--seed", seed, "--profile", folder });
        AllocationProbe.Enabled = AllocationProbe.Batched = false;
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        if (rc != 0 || times.Count == 0) { Console.Error.WriteLine($"fight: the run ended with exit code {rc} after {app.FramesRun} frames"); return 1; }
        times.Sort();
        var sorted = frameBytes.ToArray();
        Array.Sort(sorted);
        int allocating = sorted.Count(x => x > 0);
        Program.Figure("fight_mission", int.Parse(mission, CultureInfo.InvariantCulture), "");
        Program.Figure("fight_frames_measured", measured, "frames");
        Program.Figure("fight_frames_steady", times.Count, "frames (without spawns, deaths and the second after each)");
        Program.Figure("fight_spawn_frames", spawnFrames, "frames in which characters joined");
        Program.Figure("fight_death_frames", deathFrames, "frames in which characters died");
        Program.Figure("fight_characters_alive_mean", (double)aliveSum / measured, "characters");
        Program.Figure("fight_logic_ms_mean", times.Average(), "ms (goal <= 1.67)");
        Program.Figure("fight_logic_ms_median", times[times.Count / 2], "ms");
        Program.Figure("fight_logic_ms_p99", times[times.Count * 99 / 100], "ms");
        Program.Figure("fight_logic_ms_worst", times[^1], "ms");
        string[] partNames = { "input", "starts", "physics", "updates", "gui_and_end", "bot_and_loop" };
        for (int i = 0; i < parts.Length; i++)
            Program.Figure("fight_logic_ms_" + partNames[i], parts[i] * 1000 / times.Count, "ms mean");
        Program.Figure("fight_alloc", (double)steadyBytes / sorted.Length, "bytes/frame in steady state (goal 0)");
        Program.Figure("fight_alloc_median", sorted[sorted.Length / 2], "bytes/frame in steady state");
        Program.Figure("fight_alloc_p99", sorted[sorted.Length * 99 / 100], "bytes/frame in steady state");
        Program.Figure("fight_alloc_frames_share", 100.0 * allocating / sorted.Length, "% of steady frames allocating anything");
        Program.Figure("fight_alloc_all_frames", (double)allBytes / measured, "bytes/frame over every frame, spawns and deaths included");
        if (breakdown) PrintBreakdown(sorted.Length, types);
        return 0;
    }

    static void PrintBreakdown(int frames, AllocationTypes types)
    {
        Console.WriteLine("where the steady frames allocate (bytes/frame, calls that allocated; a system's hook includes the callbacks it makes):");
        foreach (var (part, type, t) in AllocationProbe.Snapshot().Take(40))
            Console.WriteLine(FormattableString.Invariant($"  {(double)t.Bytes / frames,10:0.0}  {t.Allocating,7}  {part}: {type.FullName}"));
        Console.WriteLine("types allocated (sampled about every 100 KB):");
        foreach (var (name, count) in types.Counts.OrderByDescending(x => x.Value).Take(30))
            Console.WriteLine($"  {count,6}  {name}");
    }
}
