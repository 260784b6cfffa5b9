/*
 * Lets the bot play the complete game through the command line entry point and judges it by the
 * last line of output, a JSON report. Each test starts from its own profile folder, either empty
 * or holding a profile written beforehand, and runs for a limited number of minutes or frames.
 * Seeds are fixed, so a change in game balance, bot behaviour or random draws can alter the
 * results checked here.
 */
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>The game playing itself through its controls, headless and seeded.</summary>
public class AutoplayTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-bot-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public AutoplayTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Store.Current = ProfileStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    (string line, JsonElement report) Play(string name, params string[] extra)
    {
        // Static preferences survive from one run to the next, and the repeat run below must start
        // exactly as the first did.
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
        var out_ = new StringWriter();
        var app = new GameApp { Out = out_, Err = new StringWriter(), DisplayCheck = () => (false, "headless test") };
        var args = new List<string> { "--headless", "--autoplay", "--report", "--profile", Path.Combine(dir, name) };
        args.AddRange(extra);
        // A non-zero exit code fails the test here, before any report is parsed.
        Assert.Equal(0, app.Run(args.ToArray()));
        string line = out_.ToString().Trim().Split('\n')[^1];
        return (line, JsonDocument.Parse(line).RootElement);
    }

    [Fact]
    public void The_bot_wins_mission_one_from_a_fresh_profile_and_a_seed_plays_the_same_game_twice()
    {
        var (line, won) = Play("first", "--scene", "1", "--seed", "1", "--minutes", "10");
        Assert.Equal(won.GetProperty("TotalEnemy").GetInt32(), won.GetProperty("KillEnemy").GetInt32());
        Assert.True(won.GetProperty("Health").GetSingle() > 0f);
        Assert.Equal(32, won.GetProperty("TotalDoller").GetInt32());   // 10 kills × 2 + 12
        // It stopped a few seconds after the outcome, well inside the ten minutes.
        Assert.True(won.GetProperty("frames").GetInt32() < 10 * 3600);
        Assert.True(won.GetProperty("Autoplay").GetProperty("shots").GetInt32() > 0);

        var (again, _) = Play("second", "--scene", "1", "--seed", "1", "--minutes", "10");
        // The raw text is compared, so any reported value that depends on the clock, the profile
        // path or an unseeded random draw would break this.
        Assert.Equal(line, again);
    }

    [Fact]
    public void From_the_menu_the_bot_plays_the_first_mission_and_goes_on_to_the_next()
    {
        // No scene is given, so the bot starts in the menu and has to choose the mission itself.
        var (_, report) = Play("menu", "--seed", "1", "--minutes", "2");
        Assert.Equal("Mission2", report.GetProperty("scene").GetString());
        Assert.Equal(2, report.GetProperty("UnlockedMissions").GetInt32());
        // Mission 1's reward at least (a quick loss in mission 2 pays its kills too), and nothing affordable bought.
        Assert.True(report.GetProperty("TotalDoller").GetInt32() >= 32);
        var owned = report.GetProperty("GunsOwned").EnumerateArray().Select(g => g.GetBoolean()).ToArray();
        var prices = report.GetProperty("GunPrices").EnumerateArray().Select(p => p.GetInt32()).ToArray();
        // Both arrays share one index per gun. A gun priced 0 may be owned, but owning one with a
        // price means the bot spent cash on it.
        Assert.All(Enumerable.Range(0, owned.Length), i => Assert.False(owned[i] && prices[i] > 0));
        Assert.True(report.GetProperty("Autoplay").GetProperty("missions").GetInt32() >= 1);
    }
    [Fact]
    public void In_the_menu_the_bot_tops_its_grenades_up_with_the_cash_no_gun_needs()
    {
        // 30 cash buys no gun (the cheapest cash gun is 80): two grenades at 8 bring one in stock up to three.
        Directory.CreateDirectory(Path.Combine(dir, "shop"));
        // Must be written before Play, which passes this same folder as the profile. The stored
        // key is spelled TotalGarnade while the report says TotalGrenade, and both spellings have
        // to stay as they are.
        File.WriteAllText(Path.Combine(dir, "shop", "profile.json"),
            "{\"version\":1,\"values\":{\"TotalDoller\":{\"t\":\"int\",\"v\":30},\"TotalGarnade\":{\"t\":\"int\",\"v\":1}}}");
        var (_, report) = Play("shop", "--seed", "1", "--frames", "900");
        // Two grenades leave 30 - 16 = 14 cash, enough for another at 8, so this also checks that
        // the bot stops at three.
        Assert.Equal(3, report.GetProperty("TotalGrenade").GetInt32());
        Assert.Equal(30 - 2 * Skarnvale.Menu.StoreCatalogue.GrenadePrice, report.GetProperty("TotalDoller").GetInt32());
    }
}
