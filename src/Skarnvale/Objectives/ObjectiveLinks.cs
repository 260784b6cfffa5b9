using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Platform;
using Skarnvale.Profile;

namespace Skarnvale.Objectives;

/// <summary>How an objective reaches the mission: the manager and the notices on "GP_Manager", and the minimap.</summary>
static class ObjectiveLinks
{
    public const string ManagerName = "GP_Manager";

    /// <summary>The mission manager, while objectives report to it.</summary>
    public static IMissionOutcome Manager() =>
        PlayerPref.is_apply_chang ? Receivers.FirstOn<IMissionOutcome>(SceneObject.Find(ManagerName)) : null;

    public static IMissionNotices Notices() => Receivers.FirstOn<IMissionNotices>(SceneObject.Find(ManagerName));

    /// <summary>An objective's dot on the scene's minimap, if it has one.</summary>
    public static SceneObject AddIcon(Transform target) => Minimap.Current?.AddIcon(target, MinimapIconKind.Objective);

    /// <summary>Hides the icon, has the minimap take it off and destroys its object a second later.</summary>
    public static void RemoveIcon(SceneObject icon)
    {
        if (icon == null || !PlayerPref.is_apply_chang) return;
        var map = Minimap.Current;
        map?.HideIcon(icon);
        map?.RemoveIcon(icon);
        SceneObject.Destroy(icon, 1f);
    }

    /// <summary>"Diffuse Bomb  2/3": the banner of an objective met.</summary>
    public static string Tally(string prefix) =>
        prefix + PlayerPref.ExtraTask_achivement.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
        PlayerPref.TotalExtraTask.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
