using System.Globalization;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Platform;
using Skarnvale.Profile;

namespace Skarnvale.Ads;

/// <summary>Subscribers of a finished rewarded video (no arguments, no result).</summary>
public delegate void onRewaredVideoFinishedSuccessfully();

/// <summary>
/// The one object that talks to the ad networks, kept for the whole run (created by whichever scene starts first;
/// later copies destroy themselves). Placements are moments of play: 1 main menu, 2 game play, 3 pause, 4 level
/// selection. Each skips its first request once per installation, then rotates between networks on every request,
/// the rotation index and the skip flags living in the saved profile so the sequence continues across runs.
/// Rewarded videos grant the pending reward type ("rat") when watched to the end.
/// </summary>
public sealed class PluginManager : KeptSingleton<PluginManager>
{
    /// <summary>The network ids; the simulated networks accept anything.</summary>
    public string[] bannerNetAppId = { "ios-banner-app", "banner-app" };
    public string[] bannerNetBannerId = { "ios-banner", "banner" };
    public string[] bannerNetInterstitialId = { "ios-interstitial", "interstitial" };
    public string[] bannerNetRewardedId = { "ios-rewarded", "rewarded" };
    public string[] cacheNetAppId = { "ios-cache-app", "cache-app" };
    public string[] cacheNetAppSignature = { "ios-cache-signature", "cache-signature" };
    public string[] videoNetGameId = { "ios-video-game", "video-game" };

    /// <summary>Skip the first request of each placement (written to the profile at the first run only).</summary>
    public bool skipFirstMainMenu = true, skipFirstGamePlay = true, skipFirstPause = true, skipFirstLevelSelection = true;

    /// <summary>The game's store id, for the rating link.</summary>
    public string iosRateusAppId = AdLinks.StoreId;
    /// <summary>The developer accounts of the more-games link, in priority order.</summary>
    public DeveloperAccount[] developerAccounts = AdLinks.DeveloperAccounts();

    /// <summary>Notified when a rewarded video has been watched to the end.</summary>
    public event onRewaredVideoFinishedSuccessfully rewardedVideoSuccessfullEvent;

    /// <summary>Raised after a finished video granted a reward: its type (1 to 4) and what it granted.</summary>
    public event Action<int, string> Rewarded;

    /// <summary>The networks; simulated ones unless a test or platform sets others before the first frame.</summary>
    public IAdNetworks networks = new SimulatedAdNetworks();

    /// <summary>The card ads show as.</summary>
    public AdCard Card { get; private set; }

    /// <summary>Whether a banner exists and shows (no code of the game requests one).</summary>
    public bool BannerExists { get; private set; }
    public bool BannerShown { get; private set; }

    public static PluginManager instance => Instance;

    /// <summary>The run's manager, created on the first ask.</summary>
    public static PluginManager Ensure() => Instance ?? new SceneObject("PluginManager").AddComponent<PluginManager>();

    static readonly string[] RotationKeys = { ProfileKeys.MainMenuPlacement, ProfileKeys.GamePlayPlacement, ProfileKeys.PausePlacement, ProfileKeys.LevelSelectionPlacement };
    static readonly string[] SkipKeys = { ProfileKeys.SkipFirstMainMenu, ProfileKeys.SkipFirstGamePlay, ProfileKeys.SkipFirstPause, ProfileKeys.SkipFirstLevelSelection };

    /// <summary>The rotation index of placement 1 to 4 as saved.</summary>
    public static int RotationOf(int placement) => Store.GetInt(RotationKeys[placement - 1]);
    /// <summary>The saved skip flag of placement 1 to 4.</summary>
    public static int SkipOf(int placement) => Store.GetInt(SkipKeys[placement - 1]);

    double Now => Time.RealNow;

    protected override void OnSingletonCreated()
    {
        if (!Store.HasKey(ProfileKeys.Once))
        {
            Store.SetInt(ProfileKeys.Once, 1);
            Store.SetInt(ProfileKeys.Rat, 0);
            Store.SetInt(ProfileKeys.CanHitApi, 1);
            foreach (var k in RotationKeys) Store.SetInt(k, 1);
            Store.SetInt(ProfileKeys.SkipFirstMainMenu, skipFirstMainMenu ? 1 : 0);
            Store.SetInt(ProfileKeys.SkipFirstGamePlay, skipFirstGamePlay ? 1 : 0);
            Store.SetInt(ProfileKeys.SkipFirstPause, skipFirstPause ? 1 : 0);
            Store.SetInt(ProfileKeys.SkipFirstLevelSelection, skipFirstLevelSelection ? 1 : 0);
            Log.Info($"skipFirstMainMenu {SkipOf(1)} skipFirstGamePlay {SkipOf(2)} skipFirstPause {SkipOf(3)} skipFirstLevelSelection {SkipOf(4)}");
        }
        // A reward left pending by an earlier run was never watched for: nothing is owed.
        Store.SetInt(ProfileKeys.Rat, 0);
        Card = AdCard.Build(SceneObject);
        rewardedVideoSuccessfullEvent += OnRewardedFinished;
        Log.Info("video network initialised with " + videoNetGameId[1]);
    }

    protected override void OnStart()
    {
        if (!IsTheInstance) return;
        networks.Start(Now);
        Log.Info("ad networks started");
    }

    protected override void OnDestroyed()
    {
        rewardedVideoSuccessfullEvent -= OnRewardedFinished;
        base.OnDestroyed();
    }

    void OnRewardedFinished() => Log.Info("HandleRewardedVideoFinished");

    /// <summary>What every load asks for: a keyword, nothing about the player.</summary>
    public static readonly AdLoadRequest Request = new();

    // ---- interstitials ----

    /// <summary>Requests the interstitial of placement <paramref name="sceneId"/> (1 to 4; others do nothing).</summary>
    public void ShowAds(int sceneId)
    {
        if (sceneId < 1 || sceneId > 4) return;
        string skipKey = SkipKeys[sceneId - 1];
        if (Store.GetInt(skipKey) != 0)
        {
            Log.Info($"** {RotationKeys[sceneId - 1]} First Ad Skiped **");
            Store.SetInt(skipKey, 0);
            return;
        }
        string key = RotationKeys[sceneId - 1];
        int index = Store.GetInt(key);
        int count = sceneId == 4 ? 3 : 2;
        // An index lost or damaged in the profile starts the rotation again.
        if (index < 1 || index > count) index = 1;
        Store.SetInt(key, index % count + 1);
        if (Card.Showing) { Log.Info($"placement {sceneId}: an ad is already on screen"); return; }
        bool shown = (sceneId, index) switch
        {
            (1, 1) => VideoAd(sceneId) || CacheAd(sceneId),
            (1, 2) => BannerInterstitial(sceneId) || CacheAd(sceneId),
            (2, 1) => VideoAd(sceneId) || BannerInterstitial(sceneId),
            (2, 2) => CacheAd(sceneId) || BannerInterstitial(sceneId),
            (3, 1) or (4, 1) => BannerInterstitial(sceneId) || VideoAd(sceneId),
            (3, 2) or (4, 2) => CacheAd(sceneId) || VideoAd(sceneId),
            _ => VideoAd(sceneId) || CacheAd(sceneId) || BannerInterstitial(sceneId),
        };
        Log.Info($"placement {sceneId} rotation {index}: " + (shown ? Card.Source : "nothing ready"));
    }

    bool VideoAd(int placement)
    {
        if (!networks.VideoReady(Now)) return false;
        Card.ShowInterstitial(placement, "video");
        return true;
    }

    bool CacheAd(int placement)
    {
        if (!networks.Cached(Now)) return false;
        Card.ShowInterstitial(placement, "cache");
        networks.CacheShown(Now);
        return true;
    }

    bool BannerInterstitial(int placement) => ShowInterstitial(placement);

    /// <summary>(Re)loads the banner network's interstitial.</summary>
    public void RequestInterstitial() => networks.RequestInterstitial(Now, Request);

    /// <summary>Shows the banner network's interstitial if loaded and asks for the next; else nothing.</summary>
    public bool ShowInterstitial(int placement = 0)
    {
        if (!networks.InterstitialLoaded(Now) || Card.Showing) return false;
        Card.ShowInterstitial(placement, "banner");
        RequestInterstitial();
        return true;
    }

    /// <summary>Caches a cache-network interstitial (the network keeps one cached by itself).</summary>
    public void RequestCB(string location = "Default") => Log.Info("cache " + location);

    /// <summary>Shows the cached interstitial, if one is.</summary>
    public void ShowCB(string location = "Default") => CacheAd(0);

    // ---- banners: operations nothing binds ----

    public void RequestBanner() { BannerExists = true; BannerShown = false; Log.Info("banner requested with " + bannerNetBannerId[1]); }
    public void ShowBanner() { if (BannerExists) BannerShown = true; }
    public void HideBanner() { if (BannerExists) BannerShown = false; }
    public void DestroyBanner() { BannerExists = false; BannerShown = false; }

    // ---- rewarded videos ----

    /// <summary>Loads the banner network's reward-based video (the fallback of the video network).</summary>
    public void RequestRewardBasedVideo() => networks.RequestRewardBasedVideo(Now, Request);

    /// <summary>Shows a rewarded video with the pending type ("rat") granted when it is watched to the end.</summary>
    public void ShowRewardVideo() => ShowRewardVideo(null);

    /// <summary>Shows a rewarded video that grants reward type <paramref name="i"/> (1 grenade, 2 armour, 3 medals,
    /// 4 cash) when watched to the end.</summary>
    public void ShowRewardVideoCustom(int i)
    {
        Log.Info("ShowRewardVideoCustom " + i.ToString(CultureInfo.InvariantCulture));
        Store.SetInt(ProfileKeys.Rat, i);
        ShowRewardVideo(null);
    }

    /// <summary>
    /// Shows a rewarded video; <paramref name="onFinished"/> runs only if this video is watched to the end, and
    /// returns what it granted for the card to show. Offline, or with no video ready, the request fails at once.
    /// </summary>
    public bool ShowRewardVideo(Func<string> onFinished)
    {
        string source = networks.VideoReady(Now) ? "video" : networks.RewardBasedVideoLoaded(Now) ? "banner" : null;
        if (source == null || Card.Showing)
        {
            Log.Info(source == null ? "Reward based video ad is not ready yet" : "a card is already on screen");
            AdCallbackhandler(VideoResult.Failed);
            return false;
        }
        if (source == "banner") networks.RewardBasedVideoShown();
        Card.ShowVideo(source, result =>
        {
            string grant = AdCallbackhandler(result);
            if (result == VideoResult.Finished)
            {
                string extra = onFinished?.Invoke();
                Card.ShowGranted(extra ?? grant ?? "THANKS FOR WATCHING");
            }
        });
        return true;
    }

    /// <summary>The result of a rewarded video: a finished one grants the pending reward (what it returns says
    /// what); any result clears the pending type, so it never carries over to a later video.</summary>
    public string AdCallbackhandler(VideoResult result)
    {
        switch (result)
        {
            case VideoResult.Failed:
                Log.Info("The ad failed to be shown.");
                Store.SetInt(ProfileKeys.Rat, 0);
                return null;
            case VideoResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                Store.SetInt(ProfileKeys.Rat, 0);
                return null;
            default:
                rewardedVideoSuccessfullEvent?.Invoke();
                string grant = RewardGameUser();
                Log.Info("Ad Finished. Rewarding player...");
                return grant;
        }
    }

    /// <summary>Grants the pending reward type ("rat") and clears it; returns what was granted, or null.</summary>
    public string RewardGameUser()
    {
        int rat = Store.GetInt(ProfileKeys.Rat);
        string grant = rat switch
        {
            1 => Raise(ProfileKeys.TotalGarnade, 1, v => PlayerPref.TotalGrenade = v, "+1 GRENADE"),
            2 => Raise(ProfileKeys.TotalArmor, 1, v => PlayerPref.TotalArmor = v, "+1 ARMOUR"),
            3 => Raise(ProfileKeys.TotalMedal, 3, v => PlayerPref.TotalMedal = v, "+3 MEDALS"),
            4 => Raise(ProfileKeys.TotalDoller, 30, v => PlayerPref.TotalDoller = v, "+30 CASH"),
            _ => null,
        };
        Store.SetInt(ProfileKeys.Rat, 0);
        if (grant != null) Rewarded?.Invoke(rat, grant);
        return grant;
    }

    static string Raise(string key, int amount, Action<int> shared, string text)
    {
        int v = Store.GetInt(key) + amount;
        Store.SetInt(key, v);
        shared(v);
        Log.Info($"rewarded {text}");
        return text;
    }
}
