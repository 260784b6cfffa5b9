using System.Diagnostics;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Mission;
using Skarnvale.Profile;

namespace Skarnvale.Bench;

/// <summary>
/// The game playing itself headless for 30 simulated minutes from the main menu (the bot, a fresh profile, seed 1):
/// it shops, plays the highest unlocked mission, goes on to the next after a win, plays a lost one again, goes home
/// after the last, and gives up a mission that stopped moving, all by itself; the bench presses nothing and only
/// watches. It prints the frames, the missions started, won, lost and given up (in all and by number), the errors
/// logged (must be 0), the process memory after the first simulated minute and at the end (goal: at most 1.3
/// times), the real time per frame, and whether the saved profile reads back with the cash the outcomes paid less
/// what the store charged for the guns bought.
/// </summary>
public sealed class SoakBench : IBenchGroup
{
    public string Name => "soak";

    sealed class LineCounter : TextWriter
    {
        public int Errors, Warnings;
        public bool Trace;
        public readonly List<string> First = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string value)
        {
            if (value == null) return;
            if (Trace && value.Contains("autoplay:", StringComparison.Ordinal)) Console.WriteLine("  " + value);
            bool error = value.StartsWith("error:", StringComparison.Ordinal);
            if (error) Errors++;
            if (value.StartsWith("warning:", StringComparison.Ordinal)) Warnings++;
            if ((error || value.StartsWith("warning:", StringComparison.Ordinal)) && First.Count < 5) First.Add(value);
        }
    }

    /// <summary>One mission's tallies over the run.</summary>
    sealed class Tally { public int Started, Won, Lost, GivenUp; }

    public int Run(string[] args)
    {
        // Arguments: [minutes] (default 30) [--seed N] (default 1) [--scene N] (default 0, the main menu).
        int minutes = args.Length > 0 && int.TryParse(args[0], out var m) ? m : 30;
        int at = Array.IndexOf(args, "--seed");
        int seed = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var s) ? s : 1;
        at = Array.IndexOf(args, "--scene");
        string scene = at >= 0 && at + 1 < args.Length ? args[at + 1] : "0";
        bool trace = Environment.GetEnvironmentVariable("SOAK_TRACE") != null;
        string folder = Path.Combine(Path.GetTempPath(), $"skarnvale-soak-{Environment.ProcessId}-{seed}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);

        var log = new LineCounter { Trace = trace };
        var app = new GameApp { Out = TextWriter.Null, Err = log, AutoplayPlaysOn = true };
        var tallies = new SortedDictionary<int, Tally>();
        Tally TallyOf(int mission) => tallies.TryGetValue(mission, out var t) ? t : tallies[mission] = new Tally();
        int paid = 0, spent = 0, startCash = -1, lastCash = -1, lastGrenades = -1, grenadesBought = 0;
        bool[] ownedAtStart = null;
        // The mission being watched, held weakly: the bench must not keep a finished mission's scene alive.
        var watched = new WeakReference<GP_manager>(null);
        int watchedMission = 0;
        bool watchedDecided = true;
        double rssFirst = 0, worst = 0, heapFirst = 0;
        int worstFrame = -1;
        long last = 0;
        var frameTimes = new List<double>(minutes * 3600);
        app.AfterFrame = frame =>
        {
            long now = Stopwatch.GetTimestamp();
            if (last != 0)
            {
                double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                frameTimes.Add(ms);
                if (ms > worst) { worst = ms; worstFrame = frame; }
            }
            last = now;
            if (!GameHost.HasCurrent) return;
            if (startCash < 0)
            {
                startCash = lastCash = PlayerPref.TotalDoller;
                ownedAtStart = Enumerable.Range(0, Menu.StoreCatalogue.Count).Select(i => Store.GetInt(ProfileKeys.IsGunBuyed(i)) != 0).ToArray();
            }
            if (frame == 3600 - 1) { rssFirst = Rss(); heapFirst = Heap(); }

            var manager = SceneObject.Find("GP_Manager")?.GetComponent<GP_manager>();
            watched.TryGetTarget(out var current);
            if (!ReferenceEquals(manager, current))
            {
                // The watched mission went (or another came) before its outcome: the player left it.
                if (!watchedDecided) TallyOf(watchedMission).GivenUp++;
                watched.SetTarget(manager);
                watchedDecided = manager == null;
                if (manager != null)
                {
                    watchedMission = PlayerPref.MissionNo;
                    TallyOf(watchedMission).Started++;
                    if (trace) Console.WriteLine($"  frame {frame}: mission {watchedMission} starts, rss {Rss():0} MB, managed {Heap(false):0} MB, gc committed {Committed():0} MB");
                }
            }
            else if (manager != null && !watchedDecided && manager.RewardPaid is int reward)
            {
                watchedDecided = true;
                paid += reward;
                bool won = manager.Outcome == MissionOutcome.Completed;
                if (won) TallyOf(watchedMission).Won++; else TallyOf(watchedMission).Lost++;
                if (trace) Console.WriteLine($"  frame {frame}: mission {watchedMission} {(won ? "won" : "lost")}, kills {PlayerPref.KillEnemy}/{PlayerPref.TotalEnemy}, +{reward}{(won ? "" : ", " + manager.GPGameOver.Cause?.text)}");
            }
            // Money leaves the purse only at the store (the outcome pays in; nothing else charges cash here).
            int cash = PlayerPref.TotalDoller;
            if (manager == null && cash < lastCash) spent += lastCash - cash;
            // Grenades bought at the store: the stock rising in the menu (missions only use them up).
            int grenades = Store.GetInt(ProfileKeys.TotalGarnade);
            if (manager == null && lastGrenades >= 0 && grenades > lastGrenades) grenadesBought += grenades - lastGrenades;
            lastGrenades = grenades;
            lastCash = cash;
            if (trace && frame % 1800 == 0)
                Console.WriteLine($"  frame {frame}: {GameHost.Current.Scenes.ActiveScene.Name} over={PlayerPref.IsGameOver} pause={PlayerPref.IsGamePause} kills={PlayerPref.KillEnemy}/{PlayerPref.TotalEnemy} health={PlayerPref.Health} cash={cash}");
        };

        var sw = Stopwatch.StartNew();
        int rc = app.Run(new[] { "--headless", "--scene", scene, "--autoplay", "--seed", seed.ToString(), "--minutes", minutes.ToString(), "--profile", folder });
        double total = sw.Elapsed.TotalSeconds;
        double rssEnd = Rss(), heapEnd = Heap();
        if (rc != 0) { Console.Error.WriteLine($"soak: the run ended with exit code {rc}"); return rc; }

        // The profile as the next start would read it: it must load cleanly and hold what the outcomes paid, less
        // the store's prices of the guns it now owns and did not at the start, and of the grenades it bought.
        int before = Log.Recent.Count(e => e.Level >= LogLevel.Warning);
        var store = new ProfileStore(folder);
        bool loads = Log.Recent.Count(e => e.Level >= LogLevel.Warning) == before && File.Exists(Path.Combine(folder, ProfileStore.FileName));
        int cashEnd = store.GetInt(ProfileKeys.TotalDoller);
        int bought = 0, priced = 0;
        for (int i = 0; i < Menu.StoreCatalogue.Count; i++)
        {
            if (ownedAtStart == null || ownedAtStart[i] || store.GetInt(ProfileKeys.IsGunBuyed(i)) == 0) continue;
            bought++;
            if (Menu.StoreCatalogue.Guns[i].PaidInCash) priced += Menu.StoreCatalogue.Guns[i].Price;
        }
        int gunsPriced = priced;
        priced += grenadesBought * Menu.StoreCatalogue.GrenadePrice;
        int start = Math.Max(0, startCash);
        bool balanced = cashEnd == start + paid - priced && spent == priced;

        frameTimes.Sort();
        int started = tallies.Values.Sum(t => t.Started), won = tallies.Values.Sum(t => t.Won);
        int lost = tallies.Values.Sum(t => t.Lost), givenUp = tallies.Values.Sum(t => t.GivenUp);
        Program.Figure("soak_minutes", minutes, "simulated min");
        Program.Figure("soak_frames", app.FramesRun, "frames");
        Program.Figure("soak_missions", won + lost, "outcomes");
        Program.Figure("soak_missions_started", started, "missions");
        Program.Figure("soak_missions_won", won, "outcomes");
        Program.Figure("soak_missions_lost", lost, "outcomes");
        Program.Figure("soak_missions_given_up", givenUp, "missions left unfinished");
        foreach (var (n, t) in tallies)
            Console.WriteLine($"  mission {n}: started {t.Started}, won {t.Won}, lost {t.Lost}, given up {t.GivenUp}");
        Program.Figure("soak_exceptions", log.Errors, "errors logged");
        Program.Figure("soak_warnings", log.Warnings, "warnings logged");
        foreach (var line in log.First) Console.WriteLine($"  {line}");
        Program.Figure("soak_rss_mb_first_minute", rssFirst, "MB");
        Program.Figure("soak_rss_mb_end", rssEnd, "MB");
        Program.Figure("soak_rss_end_to_first_minute", rssFirst > 0 ? rssEnd / rssFirst : 0, "x (goal <= 1.3)");
        Program.Figure("soak_managed_mb_first_minute", heapFirst, "MB (after a full collection)");
        Program.Figure("soak_managed_mb_end", heapEnd, "MB (after a full collection)");
        if (trace)
        {
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            string[] gens = { "gen0", "gen1", "gen2", "loh", "poh" };
            for (int g = 0; g < info.GenerationInfo.Length && g < gens.Length; g++)
                Console.WriteLine($"  {gens[g]}: {info.GenerationInfo[g].SizeAfterBytes / 1048576.0:0.0} MB, fragmented {info.GenerationInfo[g].FragmentationAfterBytes / 1048576.0:0.0} MB");
            Console.WriteLine($"  committed {info.TotalCommittedBytes / 1048576.0:0.0} MB, heap {info.HeapSizeBytes / 1048576.0:0.0} MB, pinned objects {info.PinnedObjectsCount}");
        }
        Program.Figure("soak_ms_per_frame_mean", frameTimes.Count > 0 ? frameTimes.Average() : 0, "ms");
        Program.Figure("soak_ms_per_frame_p99", frameTimes.Count > 0 ? frameTimes[frameTimes.Count * 99 / 100] : 0, "ms");
        Program.Figure("soak_ms_per_frame_worst", worst, $"ms (frame {worstFrame})");
        Program.Figure("soak_real_seconds", total, "s");
        Program.Figure("soak_load_collections", LoadCollector.Collections, "compacting collections at scene switches");
        Program.Figure("soak_load_collection_ms_worst", LoadCollector.LongestMs, "ms");
        Program.Figure("soak_profile_loads", loads ? 1 : 0, "(1 = yes)");
        Program.Figure("soak_guns_bought", bought, "guns");
        Program.Figure("soak_profile_cash", cashEnd, $"$ (start {start} + paid {paid} - guns {gunsPriced} - {grenadesBought} grenades {grenadesBought * Menu.StoreCatalogue.GrenadePrice}; seen spent {spent})");
        Program.Figure("soak_profile_balanced", balanced ? 1 : 0, "(1 = yes)");
        Directory.Delete(folder, true);
        bool pass = log.Errors == 0 && loads && balanced && rssEnd <= 1.3 * rssFirst;
        return pass ? 0 : 1;
    }

    static double Committed() => GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0);

    static double Heap(bool collect = true) => GC.GetTotalMemory(collect) / (1024.0 * 1024.0);

    static double Rss()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }
}
