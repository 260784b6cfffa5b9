using System.Globalization;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Platform;

namespace Skarnvale.Ads;

/// <summary>
/// The full-screen card every ad shows as: a house ad for the game's own store, quests or missions. An interstitial
/// counts down 5 s before its close button reads CLOSE; a rewarded video runs a 10 s progress bar and, watched to the
/// end, shows what it granted. "AdClose" closes the card at any time (a video closed early is skipped). While shown
/// the card freezes the game, takes every pointer press above the game's screens, and runs in real time; it lives
/// with the ad manager, so it survives scene loads.
/// </summary>
public sealed class AdCard : Behaviour
{
    public const float InterstitialSeconds = 5f, VideoSeconds = 10f;
    /// <summary>The time-scale request the card holds while shown.</summary>
    public const string FreezeReason = "AdCard";

    static readonly (string headline, string line)[] HouseAds =
    {
        ("THE STORE", "New guns, upgrades, grenades and armour. Open the store from the main menu."),
        ("QUESTS", "A hundred quests pay medals. Check which are ready to claim."),
        ("MISSIONS", "Five missions across the front. How many have you cleared?"),
    };

    // Layout, filled by Build.
    public SceneObject card;
    public UIText headline, line, countdown, granted, closeCaption;
    public UIImage progressBack, progressFill;

    Action<VideoResult> videoResult;
    float elapsed;
    bool finished;
    int shownCount;

    /// <summary>Whether a card is on screen.</summary>
    public bool Showing { get; private set; }
    /// <summary>"interstitial" or "rewarded".</summary>
    public string Kind { get; private set; }
    public int Placement { get; private set; }
    /// <summary>The network that served it: "banner", "cache" or "video".</summary>
    public string Source { get; private set; }
    /// <summary>The house ad shown: "THE STORE", "QUESTS" or "MISSIONS".</summary>
    public string HouseAd => headline?.text;

    /// <summary>Seconds until the countdown or the video ends (0 once it has).</summary>
    public float SecondsLeft => Showing ? MathF.Max(0f, Length - elapsed) : 0f;

    float Length => Kind == "rewarded" ? VideoSeconds : InterstitialSeconds;

    /// <summary>Shows an interstitial of <paramref name="placement"/> served by <paramref name="source"/>.</summary>
    public void ShowInterstitial(int placement, string source) => Open("interstitial", placement, source, null);

    /// <summary>Shows a rewarded video; <paramref name="result"/> hears once how it ended.</summary>
    public void ShowVideo(string source, Action<VideoResult> result) => Open("rewarded", 0, source, result);

    void Open(string kind, int placement, string source, Action<VideoResult> result)
    {
        Kind = kind;
        Placement = placement;
        Source = source;
        videoResult = result;
        elapsed = 0f;
        finished = false;
        shownSecond = -1;
        Showing = true;
        var ad = HouseAds[shownCount++ % HouseAds.Length];
        headline.text = ad.headline;
        line.text = ad.line;
        granted.text = "";
        bool video = kind == "rewarded";
        progressBack.SceneObject.SetActive(video);
        progressFill.fillAmount = 0f;
        card.SetActive(true);
        TimeScale.Pause(FreezeReason);
        Input.CaptureControls(FreezeReason);
        Refresh();
        Log.Info($"ad card: {kind} {placement} {source}");
    }

    /// <summary>Shows what the finished video granted ("+30 CASH").</summary>
    public void ShowGranted(string text) => granted.text = text ?? "";

    /// <summary>The close button: closes the card at once; a video not yet at its end counts as skipped.</summary>
    public void AdClose()
    {
        if (!Showing) return;
        Showing = false;
        card.SetActive(false);
        TimeScale.Resume(FreezeReason);
        Input.ReleaseControls(FreezeReason);
        var result = videoResult;
        videoResult = null;
        if (result != null && !finished) result(VideoResult.Skipped);
        Log.Info("ad card closed");
    }

    protected override void OnUpdate()
    {
        if (!Showing) return;
        // Whoever leaves a mission drops every time-scale request; the card holds its own again.
        TimeScale.Pause(FreezeReason);
        elapsed += Time.UnscaledDeltaTime;
        if (Kind == "rewarded" && !finished && elapsed >= VideoSeconds)
        {
            finished = true;
            var result = videoResult;
            videoResult = null;
            result?.Invoke(VideoResult.Finished);
        }
        Refresh();
    }

    int shownSecond = -1;
    bool shownFinished;

    void Refresh()
    {
        float left = SecondsLeft;
        if (Kind == "rewarded") progressFill.fillAmount = Math.Clamp(elapsed / VideoSeconds, 0f, 1f);
        // The texts change once a second: no new strings on the frames between.
        int second = (int)MathF.Ceiling(left);
        if (second == shownSecond && finished == shownFinished) return;
        shownSecond = second;
        shownFinished = finished;
        if (Kind == "rewarded")
        {
            countdown.text = finished ? "VIDEO WATCHED" : "Reward in " + Whole(left) + " s";
            closeCaption.text = finished ? "CLOSE" : "SKIP";
        }
        else
        {
            countdown.text = left > 0f ? Whole(left) : "";
            closeCaption.text = left > 0f ? "CLOSE IN " + Whole(left) : "CLOSE";
        }
    }

    static string Whole(float seconds) => ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);

    // ---- layout ----

    static readonly Color Ink = new(0.92f, 0.95f, 0.97f);
    static readonly Color Amber = new(1f, 0.78f, 0.25f);

    /// <summary>Builds the card (hidden) on its own top canvas under <paramref name="parent"/>.</summary>
    public static AdCard Build(SceneObject parent)
    {
        var root = new SceneObject("AdCanvas");
        root.Transform.SetParent(parent.Transform, false);
        root.AddComponent<Canvas>(c => c.sortOrder = 1000);
        var cardAd = root.AddComponent<AdCard>();
        var card = Child(root, "AdCard", r => r.Stretch());
        // The backdrop takes every press: nothing under the card is reachable while it shows.
        card.AddComponent<UIImage>(i => { i.color = new Color(0.02f, 0.03f, 0.05f, 0.96f); i.raycastTarget = true; });
        cardAd.card = card;
        var title = Text(card, "Advertisement", At(new(0.5f, 0f), new(0, 40), new(600, 40)), "Advertisement", 22, Ink.WithAlpha(0.6f));
        title.alignment = TextAnchor.MiddleCenter;
        var panel = Child(card, "HouseAd", At(new(0.5f, 0.5f), new(0, -40), new(760, 300)));
        panel.AddComponent<UIImage>(i => { i.color = new Color(0.1f, 0.13f, 0.17f, 1f); i.raycastTarget = false; });
        cardAd.headline = Text(panel, "Headline", At(new(0.5f, 0f), new(0, 60), new(700, 70)), "", 56, Amber);
        cardAd.headline.alignment = TextAnchor.MiddleCenter;
        cardAd.line = Text(panel, "Line", At(new(0.5f, 0f), new(0, 160), new(680, 90)), "", 22, Ink);
        cardAd.line.alignment = TextAnchor.MiddleCenter;
        cardAd.line.wrap = true;
        cardAd.countdown = Text(card, "Countdown", At(new(0.5f, 0.5f), new(0, 150), new(600, 40)), "", 28, Ink);
        cardAd.countdown.alignment = TextAnchor.MiddleCenter;
        var back = Child(card, "Progress", At(new(0.5f, 0.5f), new(0, 195), new(600, 18)));
        cardAd.progressBack = back.AddComponent<UIImage>(i => { i.color = new Color(0.2f, 0.22f, 0.25f); i.raycastTarget = false; });
        var fill = Child(back, "ProgressFill", r => r.Stretch());
        cardAd.progressFill = fill.AddComponent<UIImage>(i => { i.color = Amber; i.raycastTarget = false; i.fillMethod = FillMethod.Horizontal; i.fillAmount = 0f; });
        cardAd.granted = Text(card, "Granted", At(new(0.5f, 0.5f), new(0, 240), new(600, 40)), "", 30, new Color(0.45f, 0.95f, 0.5f));
        cardAd.granted.alignment = TextAnchor.MiddleCenter;
        var close = Child(card, "AdClose", At(new(1f, 0f), new(-24, 24), new(200, 52), new(1f, 0f)));
        close.AddComponent<UIImage>(i => i.color = new Color(0.16f, 0.19f, 0.23f, 1f));
        close.AddComponent<UIButton>().AddBinding(cardAd, nameof(AdClose));
        cardAd.closeCaption = Text(close, "AdCloseCaption", r => r.Stretch(4), "CLOSE", 20, Ink);
        cardAd.closeCaption.alignment = TextAnchor.MiddleCenter;
        card.SetActive(false);
        return cardAd;
    }

    static SceneObject Child(SceneObject parent, string name, Action<UIRect> place)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        place(o.AddComponent<UIRect>());
        return o;
    }

    static Action<UIRect> At(Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) =>
        r => r.Place(anchor, pos, size, pivot ?? new(0.5f, anchor.Y == 0f ? 0f : 0.5f));

    static UIText Text(SceneObject parent, string name, Action<UIRect> place, string text, int size, Color color) =>
        Child(parent, name, place).AddComponent<UIText>(t => { t.text = text; t.fontSize = size; t.color = color; });
}
