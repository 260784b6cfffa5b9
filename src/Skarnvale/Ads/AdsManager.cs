using Skarnvale.Engine;

namespace Skarnvale.Ads;

/// <summary>One ad the game asked for: an interstitial of a placement, or a rewarded video.</summary>
public readonly record struct AdRequest(AdRequestKind Kind, int Placement, double RealTime, string Scene);

public enum AdRequestKind { Interstitial, RewardedVideo }

/// <summary>
/// The game's ad facade, one copy for the whole run (kept across scene loads; a later copy destroys itself).
/// Missions and the menu ask it for interstitials by placement and for rewarded videos; it records and logs
/// every request. Placements: 1 going home (main menu), 2 completion, game over and next mission (game play),
/// 3 pause, 4 replay (level selection).
/// </summary>
public sealed class AdsManager : KeptSingleton<AdsManager>
{
    public const int MainMenu = 1, GamePlay = 2, PausePlacement = 3, LevelSelection = 4;

    readonly List<AdRequest> requests = new();

    /// <summary>Every request since the run began, oldest first.</summary>
    public IReadOnlyList<AdRequest> Requests => requests;

    /// <summary>The run's facade, created on the first ask (a mission may be the first scene of a run).</summary>
    public static AdsManager Ensure() => Instance ?? new SceneObject("AdsManager").AddComponent<AdsManager>();

    /// <summary>Asks for an interstitial of <paramref name="sceneID"/> (a placement number).</summary>
    public void ShowThisSceneAds(int sceneID)
    {
        Record(AdRequestKind.Interstitial, sceneID);
        Log.Info("ShowThisSceneAds " + sceneID.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Asks for a rewarded video.</summary>
    public void ShowRewardedVideo()
    {
        Record(AdRequestKind.RewardedVideo, 0);
        Log.Info("ShowRewardedVideo");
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
