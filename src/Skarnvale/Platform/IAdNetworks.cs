using Skarnvale.Engine;

namespace Skarnvale.Platform;

/// <summary>The three ad networks the placement manager chooses between.</summary>
public enum AdNetwork { Banner, Cache, Video }

/// <summary>How a rewarded video ended.</summary>
public enum VideoResult { Failed, Skipped, Finished }

/// <summary>
/// What a load asks of a network: a keyword and nothing about the player (no age, gender, place or device
/// of theirs), and not tagged for child-directed treatment.
/// </summary>
public sealed record AdLoadRequest(string Keyword = "game", bool ChildDirected = false);

/// <summary>
/// The ad networks as the placement manager uses them: whether each has an ad ready, and that one was shown
/// (which starts loading the next). Nothing is sent anywhere; readiness is simulated on the real-time clock.
/// </summary>
public interface IAdNetworks
{
    /// <summary>Starts the networks at <paramref name="realNow"/> (the manager's first frame).</summary>
    void Start(double realNow);
    /// <summary>The banner network's interstitial is loaded.</summary>
    bool InterstitialLoaded(double realNow);
    /// <summary>(Re)loads the banner network's interstitial, with <paramref name="request"/>.</summary>
    void RequestInterstitial(double realNow, AdLoadRequest request);
    /// <summary>The cache network has an interstitial cached at its default location.</summary>
    bool Cached(double realNow);
    /// <summary>The cache network's cached interstitial was shown; it caches the next.</summary>
    void CacheShown(double realNow);
    /// <summary>The video network's default video or its "rewardedVideo" placement is ready.</summary>
    bool VideoReady(double realNow);
    /// <summary>The banner network's reward-based video is loaded.</summary>
    bool RewardBasedVideoLoaded(double realNow);
    /// <summary>Loads the banner network's reward-based video.</summary>
    void RequestRewardBasedVideo(double realNow, AdLoadRequest request);
    /// <summary>The banner network's reward-based video was shown.</summary>
    void RewardBasedVideoShown();
}

/// <summary>
/// Local stand-ins for the networks, ready only while the internet is reachable: the video network whenever
/// online; the banner network's interstitial 3 s after start and 2 s after each load request (showing one asks
/// for the next); the cache network 1 s after start and 1 s after each one shown.
/// </summary>
public sealed class SimulatedAdNetworks : IAdNetworks
{
    public const double FirstInterstitialDelay = 3.0, InterstitialLoadTime = 2.0, CacheTime = 1.0, RewardBasedLoadTime = 2.0;

    readonly Func<bool> online;
    bool started;
    double interstitialAt = double.PositiveInfinity, cacheAt = double.PositiveInfinity, rewardBasedAt = double.PositiveInfinity;

    public SimulatedAdNetworks(Func<bool> online = null) => this.online = online ?? (() => App.InternetReachable);

    /// <summary>The last load request a network received (what it carried).</summary>
    public AdLoadRequest LastRequest { get; private set; }

    public void Start(double realNow)
    {
        if (started) return;
        started = true;
        interstitialAt = realNow + FirstInterstitialDelay;
        cacheAt = realNow + CacheTime;
    }

    public bool InterstitialLoaded(double realNow) => online() && realNow >= interstitialAt;

    public void RequestInterstitial(double realNow, AdLoadRequest request)
    {
        LastRequest = request;
        interstitialAt = realNow + InterstitialLoadTime;
    }

    public bool Cached(double realNow) => online() && realNow >= cacheAt;

    public void CacheShown(double realNow) => cacheAt = realNow + CacheTime;

    public bool VideoReady(double realNow) => online();

    public bool RewardBasedVideoLoaded(double realNow) => online() && realNow >= rewardBasedAt;

    public void RequestRewardBasedVideo(double realNow, AdLoadRequest request)
    {
        LastRequest = request;
        rewardBasedAt = realNow + RewardBasedLoadTime;
    }

    public void RewardBasedVideoShown() => rewardBasedAt = double.PositiveInfinity;
}
