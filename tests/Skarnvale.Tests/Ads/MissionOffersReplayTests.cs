/*
 * Runs the whole application through its command line and judges it by the JSON report it prints.
 * Every test passes Play a script whose lines hold a frame number, an action and a control name,
 * along with the starting cash. Play writes the script and a profile into a temporary folder, runs
 * the app and returns the parsed report. Frames pass at 60 a second, so the distance between two
 * script lines sets how long a video has been watched. Static state outlives a run, so Play and
 * Dispose both reset parts of it.
 */
using System.Text.Json;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Ads;

/// <summary>Mission 1 from the command line, headless and online, its offers and ad card driven by replay clicks on a
/// prepared profile.</summary>
public class MissionOffersReplayTests : IDisposable
{
    /// <summary>
    /// The process id and a new GUID keep runs that overlap from sharing a folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-offers-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public MissionOffersReplayTests() => Directory.CreateDirectory(Path.Combine(dir, "profile"));

    public void Dispose()
    {
        // The store and the online flag are static, so both are reset before the folder is deleted
        // and the next test begins.
        Store.Current = ProfileStore.InMemory();
        Skarnvale.Engine.App.InternetReachable = false;
        // A file still in use may block the deletion; a leftover folder should not fail a test
        // that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes cash separately because every test needs it; other starting values come as name and
    /// number pairs. Some tests call this several times, and each call overwrites the profile and
    /// the script.
    /// </summary>
    JsonElement Play(string replay, int cash, bool online = true, params (string key, int value)[] profile)
    {
        // Cash 150 becomes "TotalDoller":{"t":"int","v":150}. It is appended last, so passing that
        // key in profile as well would write it twice.
        var values = profile.Append(("TotalDoller", cash)).Select(p => $"\"{p.Item1}\":{{\"t\":\"int\",\"v\":{p.Item2}}}");
        File.WriteAllText(Path.Combine(dir, "profile", "profile.json"), "{\"version\":1,\"values\":{" + string.Join(",", values) + "}}");
        string path = Path.Combine(dir, "replay.txt");
        File.WriteAllText(path, replay);
        // The static values would otherwise carry over from the previous run in the same process.
        Skarnvale.Profile.PlayerPref.ResetToInitialValues();
        var out_ = new StringWriter();
        var app = new GameApp { Out = out_, Err = new StringWriter(), DisplayCheck = () => (false, "headless test") };
        int code = app.Run(new[] { "--headless", "--scene", "1", online ? "--online" : "--offline", "--play", path, "--report", "--profile", Path.Combine(dir, "profile") });
        Assert.Equal(0, code);
        // The report is the last line of the output. Trimming first matters, as a trailing line
        // break would leave an empty last piece.
        return JsonDocument.Parse(out_.ToString().Trim().Split('\n')[^1]).RootElement;
    }

    static string[] Strings(JsonElement e) => e.EnumerateArray().Select(x => x.GetString()).ToArray();

    [Fact]
    public void Ammunition_for_cash_charges_100_once_then_the_lack_of_cash_pop_up_shows_its_ammunition_variant()
    {
        // The first purchase takes 100 of 150. The second, 30 frames later, finds 50 and gets the
        // pop-up instead.
        var r = Play("200 click BulletAnimate_in\n230 click useButon_Bullet\n260 click useButon_Bullet\n300 end\n", cash: 150);
        Assert.Equal(50, r.GetProperty("TotalDoller").GetInt32());
        Assert.Equal("Lackofcash/LackoffCash_Bullet", r.GetProperty("OfferPopup").GetString());
        // The notice comes from the first purchase and is still visible 70 frames later; the
        // refused one adds none.
        Assert.Equal(new[] { "AmmoEquiped" }, Strings(r.GetProperty("Notices")));
        Assert.Equal(0f, r.GetProperty("TimeScale").GetSingle());
    }

    [Fact]
    public void Empty_hands_take_no_ammunition_so_the_offer_charges_nothing()
    {
        // The weapon is put away before the offer opens, because an open offer freezes the game.
        var r = Play("150 down Holster Weapon\n152 up Holster Weapon\n230 click BulletAnimate_in\n250 click useButon_Bullet\n280 end\n", cash: 150);
        Assert.Equal(150, r.GetProperty("TotalDoller").GetInt32());
        Assert.Equal(new[] { "NoAmmunition" }, Strings(r.GetProperty("Notices")));
    }

    [Fact]
    public void Health_for_a_video_waits_for_the_whole_video_and_a_full_health_bar_gets_the_notice_instead()
    {
        // Closed after 4 s: skipped, nothing granted, the offer still open.
        var skipped = Play("200 click healthAnimate_in\n220 click HealthAdsByVedioAds\n460 click AdClose\n500 end\n", cash: 0);
        Assert.Equal("health", skipped.GetProperty("OfferPopup").GetString());
        Assert.Empty(Strings(skipped.GetProperty("Notices")));
        Assert.Equal(JsonValueKind.Null, skipped.GetProperty("AdShowing").ValueKind);

        // From frame 220 to 400 is 3 s of a ten second video, so about 7 s must be left.
        var watched = Play("200 click healthAnimate_in\n220 click HealthAdsByVedioAds\n400 end\n", cash: 0);
        Assert.Equal("rewarded 0 video", watched.GetProperty("AdShowing").GetString());
        Assert.InRange(watched.GetProperty("AdSecondsLeft").GetDouble(), 6.5, 7.5);
        Assert.Equal("health", watched.GetProperty("OfferPopup").GetString());

        // From frame 220 to 850 is 10.5 s, so the video has run to its end before the card is
        // closed. Health is already full, so the offer closes with the notice.
        var finished = Play("200 click healthAnimate_in\n220 click HealthAdsByVedioAds\n850 click AdClose\n880 end\n", cash: 0);
        Assert.Equal(JsonValueKind.Null, finished.GetProperty("OfferPopup").ValueKind);
        Assert.Equal(new[] { "healthFull" }, Strings(finished.GetProperty("Notices")));
        Assert.Equal(0, finished.GetProperty("TotalDoller").GetInt32());
        Assert.Equal(1f, finished.GetProperty("TimeScale").GetSingle());
    }

    [Fact]
    public void Offline_the_video_buttons_show_their_withoutnet_variant_and_the_armour_video_fails()
    {
        // Offline the button goes by another control name, so the script has to click the
        // "_withoutnet" one.
        var r = Play("200 click ArmorAds\n220 click healthAnimate_in\n240 click HealthAdsByVedioAds_withoutnet\n260 end\n", cash: 0, online: false);
        Assert.Equal(JsonValueKind.Null, r.GetProperty("AdShowing").ValueKind);
        Assert.Equal(0, r.GetProperty("TotalArmor").GetInt32());
        // The failed video must not leave a reward waiting that a later one could pay out.
        Assert.Equal(0, r.GetProperty("RewardPending").GetInt32());
        Assert.Equal("health", r.GetProperty("OfferPopup").GetString());
    }

    [Fact]
    public void The_armour_button_grants_one_kit_after_a_whole_video_and_pausing_shows_a_rotated_interstitial()
    {
        // The video gets 630 frames, or 10.5 s, before it is closed. Pause is pressed 70 frames
        // later, when the card no longer swallows the controls.
        var r = Play("200 click ArmorAds\n830 click AdClose\n900 down Pause\n902 up Pause\n960 end\n", cash: 0,
            profile: new[] { ("once", 1), ("pause", 2), ("skipFirstPause", 0) });
        Assert.Equal(1, r.GetProperty("TotalArmor").GetInt32());
        Assert.Equal("interstitial 3 cache", r.GetProperty("AdShowing").GetString());
        Assert.Equal(1, r.GetProperty("AdRotation")[2].GetInt32());
    }

    [Fact]
    public void While_a_card_shows_the_game_under_it_hears_no_controls()
    {
        // The card opens at frame 200 and the run ends at 300, long before the video does, so
        // every press here happens under it.
        var r = Play("200 click ArmorAds\n230 down Fire\n260 up Fire\n262 down Pause\n264 up Pause\n300 end\n", cash: 0);
        Assert.Equal("rewarded 0 video", r.GetProperty("AdShowing").GetString());
        // Fire is held for 30 frames, so a control that got through would have used up bullets; a
        // leaked pause would open its screen.
        Assert.Equal(5, r.GetProperty("BulletLeft").GetInt32());
        Assert.False(r.GetProperty("PauseScreen").GetBoolean());
    }
}
