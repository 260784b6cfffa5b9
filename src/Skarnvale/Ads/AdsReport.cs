using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Profile;

namespace Skarnvale.Ads;

/// <summary>What the exit report says of the ads: the card on screen, the rotations and first-request skips, the
/// pending reward, and the mission's open offer and notices.</summary>
public static class AdsReport
{
    public static void Fill(Action<string, object> report)
    {
        if (!GameHost.HasCurrent || Store.Current == null) return;
        var card = PluginManager.Instance?.Card;
        report("AdShowing", card != null && card.Showing ? $"{card.Kind} {card.Placement} {card.Source}" : null);
        report("AdSecondsLeft", card != null && card.Showing ? MathF.Round(card.SecondsLeft, 2) : null);
        report("AdRotation", Enumerable.Range(1, 4).Select(p => (object)PluginManager.RotationOf(p)).ToArray());
        report("AdSkipFirst", Enumerable.Range(1, 4).Select(p => (object)PluginManager.SkipOf(p)).ToArray());
        report("RewardPending", Store.GetInt(ProfileKeys.Rat));
        var extra = SceneObject.Find("GP_Manager")?.GetComponent<ExtraItemADs>();
        if (extra == null) return;
        report("OfferPopup", extra.OpenPopup);
        report("Notices", extra.ShownNotices.Cast<object>().ToArray());
    }
}
