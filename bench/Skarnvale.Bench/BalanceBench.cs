using System.Globalization;
using System.Text.Json;
using Skarnvale.Hosting;
using Skarnvale.Mission;

namespace Skarnvale.Bench;

/// <summary>
/// Each mission played by the bot over a number of seeds (20 unless given), from a fresh profile, ten simulated
/// minutes at most: the win rate, and the medians of the time to finish a won game, the health left, the kills,
/// the shots fired and the share of shot rays that struck a character. `balance [seeds] [missions...]`.
/// </summary>
public sealed class BalanceBench : IBenchGroup
{
    public string Name => "balance";

    public int Run(string[] args)
    {
        int seeds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var missions = args.Length > 1 ? args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray()
            : Enumerable.Range(1, MissionTable.Count).ToArray();
        Console.WriteLine("| mission | won | median time (won) | median health left | median kills | median shots | hit rate |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (int m in missions)
        {
            var games = Enumerable.Range(1, seeds).Select(seed => Play(m, seed)).ToList();
            var won = games.Where(g => g.won).ToList();
            string Median(IEnumerable<double> xs, string format)
            {
                var v = xs.OrderBy(x => x).ToList();
                return v.Count == 0 ? "-" : v[v.Count / 2].ToString(format, CultureInfo.InvariantCulture);
            }
            int rays = games.Sum(g => g.rays), hits = games.Sum(g => g.hits);
            Console.WriteLine(FormattableString.Invariant(
                $"| {m} {MissionTable.Get(m).MissionName} | {won.Count}/{seeds} | {Median(won.Select(g => g.seconds), "0")} s | {Median(games.Select(g => g.health), "0")} | {Median(games.Select(g => (double)g.kills), "0")}/{MissionTable.Get(m).Enemies} | {Median(games.Select(g => (double)g.shots), "0")} | {(rays > 0 ? 100.0 * hits / rays : 0):0}% |"));
        }
        return 0;
    }

    static (bool won, double seconds, double health, int kills, int shots, int rays, int hits) Play(int mission, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"skarnvale-balance-{Environment.ProcessId}-{mission}-{seed}");
        try
        {
            Profile.PlayerPref.ResetToInitialValues();
            var out_ = new StringWriter();
            var app = new GameApp { Out = out_, Err = TextWriter.Null, DisplayCheck = () => (false, "bench") };
            app.Run(new[] { "--headless", "--scene", mission.ToString(CultureInfo.InvariantCulture), "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--minutes", "10", "--report", "--profile", dir });
            var r = JsonDocument.Parse(out_.ToString().Trim().Split('\n')[^1]).RootElement;
            var bot = r.GetProperty("Autoplay");
            bool won = r.TryGetProperty("Outcome", out var o) && o.GetString() == "completed";
            // The run ends 3 s after the outcome.
            double seconds = r.GetProperty("frames").GetInt32() / 60.0 - 3.0;
            return (won, seconds, r.GetProperty("Health").GetDouble(), r.GetProperty("KillEnemy").GetInt32(),
                bot.GetProperty("rays").GetInt32(), bot.GetProperty("rays").GetInt32(), bot.GetProperty("hits").GetInt32());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
