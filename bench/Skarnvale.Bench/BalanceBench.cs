using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Skarnvale.Hosting;
using Skarnvale.Mission;

namespace Skarnvale.Bench;

/// <summary>
/// Each mission played by the bot over a number of seeds (20 unless given), from a fresh profile, ten simulated
/// minutes at most: the win rate, and the medians of the time to finish a won game, the health left, the kills,
/// the shots fired and the share of shot rays that struck a character. Below the table, every game not won, with
/// how it ended, so losses and timeouts can be looked into.
/// `balance [seeds] [missions...] [--jobs N] [--keep DIR]`: games run as child processes of the built game, N at a
/// time (4 unless given; the game keeps static state, so one process plays one game); --keep writes each game's
/// report to DIR/m{mission}-s{seed}.json.
/// </summary>
public sealed class BalanceBench : IBenchGroup
{
    public string Name => "balance";

    sealed record Game(int mission, int seed, bool won, string outcome, double seconds, double health, int kills, int shots, int rays, int hits, string doing);

    public int Run(string[] args)
    {
        int jobs = 4;
        string keep = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--jobs" && i + 1 < args.Length) jobs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--keep" && i + 1 < args.Length) keep = args[++i];
            else rest.Add(args[i]);
        }
        int seeds = rest.Count > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 20;
        var missions = rest.Count > 1 ? rest.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray()
            : Enumerable.Range(1, MissionTable.Count).ToArray();
        if (keep != null) Directory.CreateDirectory(keep);

        string game = GameDll();
        if (game == null) Console.Error.WriteLine("balance: the built game is not beside the bench; playing in this process, one game at a time");
        var sw = Stopwatch.StartNew();
        var work = missions.SelectMany(m => Enumerable.Range(1, seeds).Select(s => (m, s))).ToArray();
        var games = new Game[work.Length];
        Parallel.For(0, work.Length, new ParallelOptions { MaxDegreeOfParallelism = game == null ? 1 : jobs },
            i => games[i] = Play(game, work[i].m, work[i].s, keep));

        Console.WriteLine("| mission | won | median time (won) | median health left | median kills | median shots | hit rate |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (int m in missions)
        {
            var of = games.Where(g => g.mission == m).ToList();
            var won = of.Where(g => g.won).ToList();
            int rays = of.Sum(g => g.rays), hits = of.Sum(g => g.hits);
            Console.WriteLine(FormattableString.Invariant(
                $"| {m} {MissionTable.Get(m).MissionName} | {won.Count}/{seeds} | {Median(won.Select(g => g.seconds), "0")} s | {Median(of.Select(g => g.health), "0")} | {Median(of.Select(g => (double)g.kills), "0")}/{MissionTable.Get(m).Enemies} | {Median(of.Select(g => (double)g.shots), "0")} | {(rays > 0 ? 100.0 * hits / rays : 0):0}% |"));
        }
        var notWon = games.Where(g => !g.won).ToList();
        if (notWon.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("Games not won:");
            foreach (var g in notWon)
                Console.WriteLine(FormattableString.Invariant(
                    $"  mission {g.mission} seed {g.seed}: {g.outcome} at {g.seconds:0} s, health {g.health:0}, kills {g.kills}/{MissionTable.Get(g.mission).Enemies}, the bot {g.doing}"));
        }
        Program.Figure("balance_seconds", sw.Elapsed.TotalSeconds, "s");
        return 0;
    }

    static string Median(IEnumerable<double> xs, string format)
    {
        var v = xs.OrderBy(x => x).ToList();
        return v.Count == 0 ? "-" : v[v.Count / 2].ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>The game's own build beside the bench (the bench references it, so its build is copied here), or
    /// null when it cannot be started as its own process.</summary>
    static string GameDll()
    {
        var dll = typeof(GameApp).Assembly.Location;
        return !string.IsNullOrEmpty(dll) && File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")) ? dll : null;
    }

    static string[] GameArgs(int mission, int seed, string profile) => new[]
    {
        "--headless", "--scene", mission.ToString(CultureInfo.InvariantCulture), "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
        "--minutes", "10", "--report", "--profile", profile,
    };

    static Game Play(string gameDll, int mission, int seed, string keep)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"skarnvale-balance-{Environment.ProcessId}-{mission}-{seed}");
        try
        {
            string output = gameDll != null ? RunChild(gameDll, GameArgs(mission, seed, dir)) : RunHere(GameArgs(mission, seed, dir));
            var line = output.Trim().Split('\n').LastOrDefault(l => l.StartsWith('{'))
                ?? throw new InvalidOperationException($"mission {mission} seed {seed}: no report in the game's output");
            if (keep != null) File.WriteAllText(Path.Combine(keep, $"m{mission}-s{seed}.json"), line);
            var r = JsonDocument.Parse(line).RootElement;
            var bot = r.GetProperty("Autoplay");
            string outcome = r.TryGetProperty("Outcome", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : "playing";
            // Still playing when the ten minutes ran out.
            if (outcome is not ("completed" or "gameover")) outcome = "timeout";
            // The run ends 3 s after the outcome.
            double seconds = r.GetProperty("frames").GetInt32() / 60.0 - (outcome == "timeout" ? 0.0 : 3.0);
            string doing = bot.TryGetProperty("doing", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : "?";
            double health = r.GetProperty("Health").GetDouble();
            if (outcome == "gameover")
                // Time running out takes the player's health too: the clock tells it first.
                outcome = MissionTable.Get(mission).TimeLimitMinutes > 0 && r.TryGetProperty("Clock", out var c) && c.GetString() == "0:00" ? "out of time"
                    : health <= 0 ? "killed"
                    : r.TryGetProperty("Hostages", out var h) && h.TryGetProperty("dead", out var dead) && dead.GetInt32() > 0 ? "lost a hostage"
                    : "gameover";
            return new Game(mission, seed, outcome == "completed", outcome, seconds, health, r.GetProperty("KillEnemy").GetInt32(),
                bot.GetProperty("shots").GetInt32(), bot.GetProperty("rays").GetInt32(), bot.GetProperty("hits").GetInt32(), doing);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string RunChild(string gameDll, string[] gameArgs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(gameDll);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }

    static string RunHere(string[] gameArgs)
    {
        Profile.PlayerPref.ResetToInitialValues();
        var out_ = new StringWriter();
        var app = new GameApp { Out = out_, Err = TextWriter.Null, DisplayCheck = () => (false, "bench") };
        app.Run(gameArgs);
        return out_.ToString();
    }
}
