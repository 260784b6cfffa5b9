/*
 * Runs the whole `GameApp` in this process, from command-line arguments to printed report, without
 * touching the menu's objects. `Run` writes a profile and a pointer script to a temporary folder,
 * starts the game headless on them and parses the report it prints. The two tests share one script
 * and differ only in the starting cash, on either side of the gun's price of 80.
 */
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Menu;

/// <summary>Whole runs of the game from the menu with a prepared profile and a pointer replay, read off the report.</summary>
public class MenuReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance per test, so the process number and the GUID give each test its
    /// own folder, even when test runs overlap.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-menu-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public MenuReplayTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A file still in use must not fail a test that has already passed, so an `IOException` during
    /// clean-up is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // On a 1280 × 720 screen: ARMOURY, the M4's tile, BUY, then the purchase dialog's BUY.
    const string BuyTheM4 = "30 pointer 230 303 held\n31 pointer 230 303 up\n70 pointer 194 252 held\n71 pointer 194 252 up\n"
        + "80 pointer 1086 475 held\n81 pointer 1086 475 up\n90 pointer 520 457 held\n91 pointer 520 457 up\n200 end\n";

    JsonElement Run(string replay, int cash)
    {
        string profile = Path.Combine(dir, "p" + cash);
        Directory.CreateDirectory(profile);
        // Only the cash is written, for example `"TotalDoller":{"t":"int","v":80}`. Everything
        // else in the profile is missing, so the game starts it as a first run.
        File.WriteAllText(Path.Combine(profile, ProfileStore.FileName),
            $"{{\"version\":1,\"values\":{{\"TotalDoller\":{{\"t\":\"int\",\"v\":{cash}}}}}}}");
        string path = Path.Combine(dir, $"r{cash}.txt");
        File.WriteAllText(path, replay);
        // The game runs inside the test process, so static state from an earlier test would
        // otherwise carry over into it.
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
        var out_ = new StringWriter();
        var app = new GameApp { Out = out_, Err = new StringWriter(), DisplayCheck = () => (false, "headless test") };
        Assert.Equal(0, app.Run(new[] { "--headless", "--play", path, "--report", "--profile", profile }));
        // The report is the last line printed. Trimming first removes the final line break, which
        // would otherwise leave an empty last element.
        return JsonDocument.Parse(out_.ToString().Trim().Split('\n')[^1]).RootElement;
    }

    static bool[] Owned(JsonElement r) => r.GetProperty("GunsOwned").EnumerateArray().Select(e => e.GetBoolean()).ToArray();

    [Fact]
    public void A_gun_bought_with_the_pointer_shows_in_the_report_as_owned_with_the_balance_spent()
    {
        var r = Run(BuyTheM4, cash: 80);
        // Guns 0 and 1 come with a first run, so only the third `true` is the purchase. It costs
        // the whole balance, 80 - 80 = 0, and the equipped pair stays 0 and 1.
        Assert.Equal(new[] { true, true, true, false, false, false, false }, Owned(r));
        Assert.Equal(0, r.GetProperty("TotalDoller").GetInt32());
        Assert.Equal("0", r.GetProperty("ShownCash").GetString());
        Assert.Equal("Shop", r.GetProperty("MenuStatus").GetString());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("MenuDialog").ValueKind);
        Assert.Equal(80, r.GetProperty("GunPrices")[2].GetInt32());
        Assert.True(r.GetProperty("GunPaidInCash")[2].GetBoolean());
        Assert.Equal((0, 1), (r.GetProperty("Primary").GetInt32(), r.GetProperty("Secondary").GetInt32()));
        Assert.Equal(1, r.GetProperty("UnlockedMissions").GetInt32());
        Assert.Equal(0, r.GetProperty("GunLevels")[2].GetInt32());
    }

    [Fact]
    public void One_short_of_the_price_the_report_shows_the_offline_shortage_notice_and_nothing_bought()
    {
        // The same clicks with 79 must leave the balance whole: a refused purchase takes nothing,
        // not even part of the price.
        var r = Run(BuyTheM4, cash: 79);
        Assert.False(Owned(r)[2]);
        Assert.Equal(79, r.GetProperty("TotalDoller").GetInt32());
        Assert.Equal("LOfMondy/Cash_withoutnet", r.GetProperty("MenuDialog").GetString());
    }
}
