using Skarnvale.Engine;

namespace Skarnvale.Ads;

/// <summary>One ad the game asked for: an interstitial of a placement, or a rewarded video.</summary>
public readonly record struct AdRequest(AdRequestKind Kind, int Placement, double RealTime, string Scene);

public enum AdRequestKind { Interstitial, RewardedVideo }

/// <summary>
/// The game's ad facade, one copy for the whole run (kept across scene loads; a later copy destroys itself).
/// Missions and the menu ask it for interstitials by placement and for rewarded videos; it records and logs
/// every request and hands it to the placement manager (<see cref="PluginManager"/>); without one there are
/// no ads, and nothing fails. Placements: 1 going home (main menu), 2 completion, game over and next mission (game play),
/// 3 pause, 4 replay (level selection).
/// </summary>
public sealed class AdsManager : KeptSingleton<AdsManager>
{
    public const int MainMenu = 1, GamePlay = 2, PausePlacement = 3, LevelSelection = 4;

    readonly List<AdRequest> requests = new();

    /// <summary>Every request since the run began, oldest first.</summary>
    public IReadOnlyList<AdRequest> Requests => requests;

    /// <summary>The run's facade, created on the first ask (a mission may be the first scene of a run).</summary>
    public static AdsManager Ensure()
    {
        PluginManager.Ensure();
        return Instance ?? new SceneObject("AdsManager").AddComponent<AdsManager>();
    }

    /// <summary>The last store address <see cref="RateUs"/> opened.</summary>
    public string rateUs;

    static PluginManager Plugin => PluginManager.Instance;

    /// <summary>Asks for an interstitial of <paramref name="sceneID"/> (a placement number).</summary>
    public void ShowThisSceneAds(int sceneID)
    {
        Record(AdRequestKind.Interstitial, sceneID);
        Log.Info("ShowThisSceneAds " + sceneID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Plugin?.ShowAds(sceneID);
    }

    /// <summary>Asks for a rewarded video.</summary>
    public void ShowRewardedVideo()
    {
        Record(AdRequestKind.RewardedVideo, 0);
        Log.Info("ShowRewardedVideo");
        Plugin?.ShowRewardVideo();
    }

    /// <summary>Asks for a rewarded video granting reward type <paramref name="i"/> when watched to the end.</summary>
    public void ShowRewardedVideoCustom(int i)
    {
        Record(AdRequestKind.RewardedVideo, 0);
        Log.Info("ShowRewardedVideoCustom " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Plugin != null) Plugin.ShowRewardVideoCustom(i);
    }

    /// <summary>Asks for a rewarded video whose end runs <paramref name="onFinished"/> (which says what it granted);
    /// false when none can show (offline, nothing ready, no manager).</summary>
    public bool ShowRewardedVideo(Func<string> onFinished)
    {
        Record(AdRequestKind.RewardedVideo, 0);
        Log.Info("ShowRewardedVideo");
        return Plugin != null && Plugin.ShowRewardVideo(onFinished);
    }

    public void ShowBanner() => Plugin?.ShowBanner();
    public void HideBanner() => Plugin?.HideBanner();
    public void DestroyBanner() => Plugin?.DestroyBanner();

    /// <summary>Opens this game's store page; true once a page opened (the rating is then done).</summary>
    public bool RateUs()
    {
        string url = OperatingSystem.IsIOS()
            ? AdLinks.IosRatePage(Plugin?.iosRateusAppId ?? AdLinks.StoreId)
            : AdLinks.RatePage(AdLinks.PackageId);
        if (!App.OpenUrl(url)) return false;
        rateUs = url;
        return true;
    }

    /// <summary>Opens the store page of the first enabled developer account; none enabled, nothing opens.</summary>
    public bool MoreGames()
    {
        var accounts = Plugin?.developerAccounts ?? AdLinks.DeveloperAccounts();
        foreach (var a in accounts)
            if (a.Enabled) return App.OpenUrl(OperatingSystem.IsIOS() ? a.IosPage : a.AndroidPage);
        return false;
    }

    void Record(AdRequestKind kind, int placement)
    {
        string scene = GameHost.HasCurrent ? GameHost.Current.Scenes.ActiveScene?.Name : null;
        requests.Add(new AdRequest(kind, placement, Time.RealNow, scene));
    }

    /// <summary>The requests as the exit report lists them: placement numbers, "rewarded" for a video.</summary>
    public object[] ReportList()
    {
        var list = new object[requests.Count];
        for (int i = 0; i < list.Length; i++)
            list[i] = requests[i].Kind == AdRequestKind.RewardedVideo ? "rewarded" : requests[i].Placement;
        return list;
    }
}
