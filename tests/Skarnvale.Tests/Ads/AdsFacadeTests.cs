/*
 * Checks that ad requests, rewards and the mission's offer pop-ups change cash, health and armour
 * at the right moment. Tests step a headless host through a rewarded video of about ten seconds
 * and compare the stored values shortly before and after its end. The offer tests share a small
 * wrapper that sets up a mission with chosen cash and health. Store, PlayerPref, App and the time
 * scale are static, so every test has to set the values it depends on.
 */
using Skarnvale.Ads;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Hosting;
using Skarnvale.Profile;
using Skarnvale.Scenes;
using Skarnvale.Tests.Mission;

namespace Skarnvale.Tests.Ads;

public class AdsFacadeTests
{
    [Fact]
    public void Without_the_placement_manager_every_facade_call_is_answered_with_no_ad()
    {
        var host = GameHost.CreateHeadless();
        // A fresh store in memory starts with no cash, so the zero checked at the end shows that
        // no reward was paid.
        Store.Current = ProfileStore.InMemory();
        var ads = new SceneObject("AdsManager").AddComponent<AdsManager>();
        host.Step();
        ads.ShowThisSceneAds(2);
        ads.ShowRewardedVideo();
        ads.ShowRewardedVideoCustom(4);
        ads.ShowBanner(); ads.HideBanner(); ads.DestroyBanner();
        // The overload with a callback returns false, which tells the caller at once that no video
        // will play.
        Assert.False(ads.ShowRewardedVideo(() => "x"));
        // Seven calls were made but four requests are recorded, so some of the calls leave no
        // entry.
        Assert.Equal(4, ads.Requests.Count);
        Assert.Equal(0, Store.GetInt(ProfileKeys.TotalDoller));
    }

    [Fact]
    public void The_stores_cash_button_adds_30_to_the_report_only_after_the_whole_video()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameApp).TypeHandle); // the report's providers
        using var f = new AdsFixture();
        // Cash is held both in the store and in a static field; both start at 70 so that the two
        // agree before the reward.
        Store.SetInt(ProfileKeys.TotalDoller, 70);
        PlayerPref.TotalDoller = 70;
        var store = new SceneObject("Store").AddComponent<CustomRewardedVideoScript>();
        store.GetDoller();
        // Half way through the video the reward is pending and the cash is untouched.
        f.host.StepSeconds(5f);
        Assert.Equal(70, GameReport.Collect()["TotalDoller"]);
        Assert.Equal(4, GameReport.Collect()["RewardPending"]);
        // Together 10.2 s have passed, just beyond the end of the video.
        f.host.StepSeconds(5.2f);
        var r = GameReport.Collect();
        Assert.Equal(100, r["TotalDoller"]);
        Assert.Equal(0, r["RewardPending"]);
        // The card is still up after the payment: granting the reward does not wait for it to be
        // closed.
        Assert.Equal("rewarded 0 video", r["AdShowing"]);
        Assert.Equal("+30 CASH", f.Card.granted.text);
    }

    [Fact]
    public void More_games_opens_the_first_enabled_account_and_nothing_with_none_enabled()
    {
        using var f = new AdsFixture();
        var all = AdLinks.DeveloperAccounts();
        // Accounts 1 and 4 are enabled, so the lower index must win. The with expression makes
        // copies, which leaves the list in all unchanged for the later checks.
        f.plugin.developerAccounts = all.Select((a, i) => a with { Enabled = i == 1 || i == 4 }).ToArray();
        Assert.True(f.ads.MoreGames());
        Assert.Equal(all[1].AndroidPage, App.LastOpenedUrl);
        f.plugin.developerAccounts = all.Select(a => a with { Enabled = false }).ToArray();
        Assert.False(f.ads.MoreGames());
    }

    [Fact]
    public void Rating_counts_only_once_a_store_page_opened()
    {
        var f = new MissionFixture();
        var extra = ExtraItemLayout.Build(f.manager.SceneObject);
        f.host.Step();
        AdsManager.Instance.rateUs = null;
        extra.RateNow();
        Assert.Equal(1, Store.GetInt(ProfileKeys.IsRate));
        Assert.StartsWith("https://", AdsManager.Instance.rateUs);

        // The flag is set back to 0 first, otherwise the earlier success would hide whether the
        // bad address counted.
        Store.SetInt(ProfileKeys.IsRate, 0);
        f.manager.RateUs("not an address");
        Assert.Equal(0, Store.GetInt(ProfileKeys.IsRate));
    }
}

public class ExtraItemADsTests
{
    /// <summary>
    /// Holds a mission and its offer panel. Cash and health are set after the panel is built and
    /// before two steps are run, so tests start from a state the game has already seen.
    /// </summary>
    sealed class Offers : IDisposable
    {
        public readonly MissionFixture f;
        public readonly ExtraItemADs x;

        public Offers(int cash, float health)
        {
            f = new MissionFixture();
            x = ExtraItemLayout.Build(f.manager.SceneObject, f.Hud.ArmorAds);
            Store.SetInt(ProfileKeys.TotalDoller, cash);
            f.player.hitPoints = health;
            f.host.Step(2);
        }

        /// <summary>
        /// The online flag and the holds on the time scale are static and would outlive the test;
        /// an offer left open would keep the next test frozen.
        /// </summary>
        public void Dispose() { App.InternetReachable = false; TimeScale.ReleaseAll(); }
    }

    /// <summary>
    /// Health costs 100 and adds 10, so 100 cash and 50 health become 0 and 60. One unit less swaps
    /// the pop-up for the lack of cash one, and full health is refused without a charge.
    /// </summary>
    [Theory]
    // cash, health, cash after, health after, notice, pop-up left open
    [InlineData(100, 50f, 0, 60, "healthEquiped", "health")]
    [InlineData(99, 50f, 99, 50, null, "Lackofcash/LackoffCash_Health")]
    [InlineData(500, 100f, 500, 100, "healthFull", "health")]
    public void Buying_health_with_cash(int cash, float health, int cashAfter, int healthAfter, string notice, string popup)
    {
        using var o = new Offers(cash, health);
        o.x.healthAnimate_in();
        o.x.useButon_health();
        o.f.host.Step(2);
        Assert.Equal(cashAfter, Store.GetInt(ProfileKeys.TotalDoller));
        Assert.Equal(healthAfter, (int)o.f.player.hitPoints);
        Assert.Equal(notice == null ? Array.Empty<string>() : new[] { notice }, o.x.ShownNotices);
        Assert.Equal(popup, o.x.OpenPopup);
        // A pop-up is still open in all three cases, so the game must stay frozen.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Notices_hide_after_their_delay_in_real_time_while_the_game_is_frozen()
    {
        using var o = new Offers(0, 100f);
        o.x.healthAnimate_in();
        o.x.headshoot_in();
        o.x.MinesNearby_in();
        // The open offer has stopped game time, so notices timed by it would never go. After 2.2 s
        // the headshot notice has gone and the mines one remains; by 3.2 s both have.
        o.f.host.StepSeconds(2.2f);
        Assert.Equal(new[] { "TextMinesNearby" }, o.x.ShownNotices);
        o.f.host.StepSeconds(1f);
        Assert.Empty(o.x.ShownNotices);
        o.x.healthAnimate_out();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_video_for_health_heals_only_when_watched_to_the_end_and_closes_the_offer()
    {
        using var o = new Offers(0, 40f);
        // The video needs a connection, and the wrapper's Dispose switches this flag off again.
        App.InternetReachable = true;
        o.x.healthAnimate_in();
        o.x.useButon_health(); // no cash: the pop-up
        o.x.HealthAdsByVedioAds();
        // Stops 0.2 s short of ten seconds, where health must still be 40; the next 0.4 s cross
        // the end.
        o.f.host.StepSeconds(9.8f);
        Assert.Equal(40, (int)o.f.player.hitPoints);
        o.f.host.StepSeconds(0.4f);
        Assert.Equal(50, (int)o.f.player.hitPoints);
        Assert.Null(o.x.OpenPopup);
        Assert.Equal("+10 HEALTH", PluginManager.Instance.Card.granted.text);
        // The offer has already closed, yet the card is still showing; it is closed before the
        // time scale is expected back at 1.
        PluginManager.Instance.Card.AdClose();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_hud_armour_offer_plays_a_video_and_after_it_the_counter_shows_the_kit_and_the_offer_goes()
    {
        using var o = new Offers(0, 100f);
        App.InternetReachable = true;
        Assert.True(o.f.Hud.ArmorAds.ActiveSelf);
        // Clicks the button itself instead of calling the offer's method, so its wiring is tested
        // too.
        Assert.True(o.f.Hud.ArmorAds.GetComponent<UIButton>().Click());
        o.f.host.StepSeconds(10.2f);
        Assert.Equal(1, Store.GetInt(ProfileKeys.TotalArmor));
        // The counter pads to two digits, so one kit reads "01".
        Assert.Equal("01", o.f.Hud.TxtArmor.text);
        Assert.False(o.f.Hud.ArmorAds.ActiveSelf);
        Assert.False(PlayerPref.IsPickArmor);
    }
}
