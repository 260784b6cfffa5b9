/*
 * Runs the ad manager in a headless game and checks what placement requests, network rotation and
 * rewarded videos do to the profile and to game time. Each test opens an AdsFixture, which builds
 * the host, the store and the components in a fixed order, then sends requests through the fixture
 * and reads the outcome from Card, PluginManager or Store. Tests let time pass by stepping the
 * host. Store.Current, App.InternetReachable and TimeScale are static state shared between tests,
 * so the fixture sets the first two on entry, and Dispose takes the network down and drops the
 * time requests.
 */
using Skarnvale.Ads;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Platform;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Ads;

/// <summary>A headless run with the ad manager, online unless told otherwise, on a profile that lives across hosts.</summary>
public sealed class AdsFixture : IDisposable
{
    public GameHost host;
    public PluginManager plugin;
    public AdsManager ads;

    /// <summary>
    /// The store and the network state are in place before PluginManager is added, because its
    /// start-up already uses the profile. The setup callback changes fields whose values end up in
    /// the first-run keys: skipFirstPause = false gives SkipOf(3) == 0. Passing the same profile to
    /// a second fixture imitates a restart.
    /// </summary>
    public AdsFixture(bool online = true, ProfileStore profile = null, Action<PluginManager> setup = null)
    {
        host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = profile ?? ProfileStore.InMemory();
        App.InternetReachable = online;
        var o = new SceneObject("PluginManager");
        plugin = o.AddComponent<PluginManager>(p => setup?.Invoke(p));
        ads = AdsManager.Ensure();
        host.Step();
    }

    public AdCard Card => plugin.Card;

    public void Close() { Card.AdClose(); host.Step(); }

    /// <summary>
    /// Both are static and would otherwise carry over into the next test; a card left open would
    /// keep its freeze on the time scale.
    /// </summary>
    public void Dispose()
    {
        App.InternetReachable = false;
        TimeScale.ReleaseAll();
    }
}

public class PluginManagerTests
{
    [Fact]
    public void The_first_run_writes_the_keys_once_and_a_later_copy_destroys_itself_without_writing_them()
    {
        using var f = new AdsFixture(setup: p => p.skipFirstPause = false);
        Assert.Equal(1, Store.GetInt(ProfileKeys.Once));
        Assert.Equal(new[] { 1, 1, 1, 1 }, Enumerable.Range(1, 4).Select(PluginManager.RotationOf));
        Assert.Equal(new[] { 1, 1, 0, 1 }, Enumerable.Range(1, 4).Select(PluginManager.SkipOf));
        Assert.Equal(1, Store.GetInt(ProfileKeys.CanHitApi));

        // The first-run value is 1, so a 2 that survives proves the second component did not write
        // the keys again.
        Store.SetInt(ProfileKeys.GamePlayPlacement, 2);
        var second = new SceneObject("PluginManager 2").AddComponent<PluginManager>();
        f.host.Step();
        Assert.Same(f.plugin, PluginManager.Instance);
        Assert.True(second.SceneObject == null || second.SceneObject.IsDestroyed);
        Assert.Equal(2, Store.GetInt(ProfileKeys.GamePlayPlacement));
    }

    /// <summary>
    /// Walks one placement through its whole cycle: the first request only spends the skip flag (1
    /// to 0) and leaves the index at 1, the second shows video and moves it to 2, the third shows
    /// cache and wraps it to 1.
    /// </summary>
    [Fact]
    public void Game_play_placement_skips_its_first_request_then_rotates_video_then_cache()
    {
        using var f = new AdsFixture();
        f.host.StepSeconds(1.5f); // the cache network has cached one by now

        f.ads.ShowThisSceneAds(AdsManager.GamePlay);
        Assert.False(f.Card.Showing);
        Assert.Equal(0, PluginManager.SkipOf(2));
        Assert.Equal(1, PluginManager.RotationOf(2));

        f.ads.ShowThisSceneAds(AdsManager.GamePlay);
        Assert.True(f.Card.Showing);
        Assert.Equal(("interstitial", 2, "video"), (f.Card.Kind, f.Card.Placement, f.Card.Source));
        Assert.Equal(2, PluginManager.RotationOf(2));
        Assert.Equal(0f, Time.TimeScale);
        f.Close();
        Assert.Equal(1f, Time.TimeScale);

        f.ads.ShowThisSceneAds(AdsManager.GamePlay);
        Assert.Equal("cache", f.Card.Source);
        Assert.Equal(1, PluginManager.RotationOf(2));
    }

    /// <summary>
    /// The index moves one on whichever network fills in: placement 3 at index 1 gives banner after
    /// 4 s and video after 0.5 s, and both rows end at 2. Placement 4 has three slots, so 3 wraps
    /// to 1, while the others wrap after 2.
    /// </summary>
    [Theory]
    // placement, index before, what is ready after the start-up delays, expected source (null: nothing), index after
    [InlineData(1, 2, 4.0f, "banner", 1)]
    [InlineData(1, 2, 2.0f, "cache", 1)]
    [InlineData(3, 1, 4.0f, "banner", 2)]
    [InlineData(3, 1, 0.5f, "video", 2)]
    [InlineData(3, 2, 2.0f, "cache", 1)]
    [InlineData(4, 2, 0.5f, "video", 3)]
    [InlineData(4, 3, 0.5f, "video", 1)]
    [InlineData(4, 0, 4.0f, "banner", 2)]   // a lost index starts again at 1
    [InlineData(2, 7, 0.5f, "video", 2)]    // so does one out of range
    public void Rotations_pick_the_network_of_their_index_and_fall_back(int placement, int index, float waited, string source, int next)
    {
        // A skip flag left on would swallow the single request this test makes, and the index
        // would not move.
        using var f = new AdsFixture(setup: p => p.skipFirstMainMenu = p.skipFirstGamePlay = p.skipFirstPause = p.skipFirstLevelSelection = false);
        string key = placement switch { 1 => ProfileKeys.MainMenuPlacement, 2 => ProfileKeys.GamePlayPlacement, 3 => ProfileKeys.PausePlacement, _ => ProfileKeys.LevelSelectionPlacement };
        Store.SetInt(key, index); // 0: as a lost key reads
        f.host.StepSeconds(waited);
        f.ads.ShowThisSceneAds(placement);
        Assert.Equal(source, f.Card.Showing ? f.Card.Source : null);
        Assert.Equal(next, PluginManager.RotationOf(placement));
    }

    /// <summary>
    /// Online, a 4 s wait is enough for a banner in the rows above, so here it is the missing
    /// network that keeps the card hidden. The failed video must leave neither a pending type in
    /// Rat nor a payment.
    /// </summary>
    [Fact]
    public void Offline_nothing_shows_but_the_rotation_still_moves_and_a_rewarded_request_fails()
    {
        using var f = new AdsFixture(online: false, setup: p => p.skipFirstPause = false);
        f.host.StepSeconds(4f);
        f.ads.ShowThisSceneAds(AdsManager.PausePlacement);
        Assert.False(f.Card.Showing);
        Assert.Equal(2, PluginManager.RotationOf(3));

        Assert.False(f.ads.ShowRewardedVideo(() => "granted"));
        f.ads.ShowRewardedVideoCustom(4);
        Assert.False(f.Card.Showing);
        Assert.Equal(0, Store.GetInt(ProfileKeys.Rat));
        Assert.Equal(0, Store.GetInt(ProfileKeys.TotalDoller));
    }

    /// <summary>
    /// The first run spends the skip and uses index 1. The second, on the same store, must find
    /// skip 0 and index 2, so its first request already shows an ad.
    /// </summary>
    [Fact]
    public void Rotation_and_skips_continue_across_restarts_on_the_same_profile()
    {
        var profile = ProfileStore.InMemory();
        using (var f = new AdsFixture(profile: profile))
        {
            f.ads.ShowThisSceneAds(AdsManager.LevelSelection); // skipped
            f.ads.ShowThisSceneAds(AdsManager.LevelSelection); // index 1
            Assert.Equal(2, PluginManager.RotationOf(4));
        }
        using (var f = new AdsFixture(profile: profile))
        {
            Assert.Equal(0, PluginManager.SkipOf(4));
            f.host.StepSeconds(2f);
            f.ads.ShowThisSceneAds(AdsManager.LevelSelection); // index 2: the cache network
            Assert.Equal("cache", f.Card.Source);
            Assert.Equal(3, PluginManager.RotationOf(4));
        }
    }

    /// <summary>
    /// The counter starts at 5, so an amount that is set instead of added would show. For type 4 it
    /// is 5 after 9.5 s, 35 after 10.1 s and still 35 after closing.
    /// </summary>
    [Theory]
    [InlineData(1, ProfileKeys.TotalGarnade, 1)]
    [InlineData(2, ProfileKeys.TotalArmor, 1)]
    [InlineData(3, ProfileKeys.TotalMedal, 3)]
    [InlineData(4, ProfileKeys.TotalDoller, 30)]
    public void A_video_watched_to_the_end_grants_its_reward_type_once(int type, string key, int amount)
    {
        using var f = new AdsFixture();
        Store.SetInt(key, 5);
        f.ads.ShowRewardedVideoCustom(type);
        Assert.Equal(("rewarded", "video"), (f.Card.Kind, f.Card.Source));
        f.host.StepSeconds(9.5f);
        Assert.Equal(5, Store.GetInt(key));
        f.host.StepSeconds(0.6f);
        Assert.Equal(5 + amount, Store.GetInt(key));
        Assert.Equal(0, Store.GetInt(ProfileKeys.Rat));
        Assert.StartsWith("+" + amount, f.Card.granted.text);
        f.host.StepSeconds(3f);
        f.Close();
        Assert.Equal(5 + amount, Store.GetInt(key));
    }

    /// <summary>
    /// The second request names no reward type. Had the skipped video left type 4 in Rat, watching
    /// this one to the end would pay it out.
    /// </summary>
    [Fact]
    public void A_skipped_video_grants_nothing_and_leaves_nothing_pending_for_the_next_video()
    {
        using var f = new AdsFixture();
        f.ads.ShowRewardedVideoCustom(4);
        f.host.StepSeconds(6f);
        f.Close();
        Assert.Equal(0, Store.GetInt(ProfileKeys.TotalDoller));
        Assert.Equal(0, Store.GetInt(ProfileKeys.Rat));

        f.ads.ShowRewardedVideo();
        f.host.StepSeconds(10.2f);
        Assert.Equal(0, Store.GetInt(ProfileKeys.TotalDoller));
    }

    /// <summary>
    /// Once is set so that the profile reads as one that has run before; the clearing then cannot
    /// come from writing the first-run keys.
    /// </summary>
    [Fact]
    public void A_pending_reward_from_an_earlier_run_is_cleared_at_start_up()
    {
        var profile = ProfileStore.InMemory();
        profile.SetInt(ProfileKeys.Once, 1);
        profile.SetInt(ProfileKeys.Rat, 4);
        using var f = new AdsFixture(profile: profile);
        Assert.Equal(0, Store.GetInt(ProfileKeys.Rat));
    }

    /// <summary>
    /// Game time stands still while the countdown runs: after 2 s of steps Time.Now is unchanged
    /// and about 3 of 5 s are left. ReleaseAll drops the card's own freeze too, so a scale of 0
    /// after the scene load means the card has asked for it again.
    /// </summary>
    [Fact]
    public void The_card_freezes_the_game_counts_in_real_time_and_survives_a_scene_load()
    {
        using var f = new AdsFixture(setup: p => p.skipFirstMainMenu = false);
        bool eventHeard = false;
        f.plugin.rewardedVideoSuccessfullEvent += () => eventHeard = true;
        f.ads.ShowThisSceneAds(AdsManager.MainMenu);
        Assert.True(f.Card.Showing);
        double gameBefore = Time.Now;
        f.host.StepSeconds(2f);
        Assert.Equal(gameBefore, Time.Now);
        Assert.InRange(f.Card.SecondsLeft, 2.9f, 3.1f);
        TimeScale.ReleaseAll(); // leaving a mission drops every request
        f.host.Scenes.Add("next", _ => new SceneObject("Ground"));
        f.host.Scenes.LoadScene("next");
        f.host.Step(2);
        Assert.True(f.Card.Showing);
        Assert.Equal(0f, Time.TimeScale);
        f.Close();
        Assert.False(eventHeard);
    }
}
