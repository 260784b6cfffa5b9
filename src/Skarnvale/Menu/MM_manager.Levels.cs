using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Mission;
using Skarnvale.Profile;
using S = Skarnvale.Engine.Storage.Store;

namespace Skarnvale.Menu;

/// <summary>
/// The mission tiles: one per mission of the mission table, with its name, objective, stars and lock; missions
/// 1 to "Total_unlock_levels" are playable. A tile's play button starts the mission behind the menu with the
/// tile's bar showing how far the load got.
/// </summary>
public partial class MM_manager
{
    public sealed class LevelSelection
    {
        /// <summary>The tiles; each has "LevelName", "TargetTask", "Slider", "Stars", "Lock" and "Play" children.</summary>
        public SceneObject[] LevelSelectionO = Array.Empty<SceneObject>();
        public UISlider[] LoadingSlder = Array.Empty<UISlider>();
        /// <summary>Star[k] pictures a rating of k stars.</summary>
        public Texture[] Star = Array.Empty<Texture>();
        public AllMissionInfo info;
    }

    /// <summary>The menu's mission loader (on this object).</summary>
    [RuntimeOnly] public Loading loader;
    /// <summary>The mission load running from a tile, once one started.</summary>
    public SceneLoadOperation loading => loader?.async;

    public bool IsUnlocked(int missionNo) => missionNo >= 1 && missionNo <= total_level_unlock;

    /// <summary>A mission whose scene is in the build list; a tile without one shows closed.</summary>
    public static bool HasScene(int missionNo) =>
        GameHost.HasCurrent && missionNo >= 1 && missionNo < GameHost.Current.Scenes.SceneCount
        && GameHost.Current.Scenes.BuildList[missionNo].Name == "Mission" + missionNo;

    public bool IsPlayable(int missionNo) => IsUnlocked(missionNo) && HasScene(missionNo);

    void SetUpTiles()
    {
        var l = OBLevelselection;
        l.LoadingSlder = new UISlider[l.LevelSelectionO.Length];
        if (!S.HasKey(ProfileKeys.Total_unlock_levels)) S.SetInt(ProfileKeys.Total_unlock_levels, 1);
        total_level_unlock = S.GetInt(ProfileKeys.Total_unlock_levels);
        for (int i = 0; i < l.LevelSelectionO.Length; i++)
        {
            var tile = l.LevelSelectionO[i]?.Transform;
            if (tile == null) continue;
            if (l.info != null)
            {
                SetText(tile.Find("LevelName")?.SceneObject.GetComponent<UIText>(), i < l.info.MissionName.Length ? l.info.MissionName[i] : "");
                SetText(tile.Find("TargetTask")?.SceneObject.GetComponent<UIText>(), i < l.info.MissionTask.Length ? l.info.MissionTask[i] : "");
            }
            l.LoadingSlder[i] = tile.Find("Slider")?.SceneObject.GetComponent<UISlider>();
            l.LoadingSlder[i]?.SceneObject.SetActive(false);
            if (!S.HasKey(ProfileKeys.Star(i))) S.SetInt(ProfileKeys.Star(i), Rand.Range(2, 3));
            bool playable = IsPlayable(i + 1);
            var stars = tile.Find("Stars")?.SceneObject.GetComponent<UIImage>();
            int k = playable ? S.GetInt(ProfileKeys.Star(i)) : 0;
            if (stars != null && l.Star.Length > 0) stars.sprite = l.Star[Math.Clamp(k, 0, l.Star.Length - 1)];
            tile.Find("Lock")?.SceneObject.SetActive(!playable);
            // An unlocked mission whose ground is not built yet says so rather than "locked".
            SetText(tile.Find("Lock/LockText")?.SceneObject.GetComponent<UIText>(), IsUnlocked(i + 1) ? "COMING SOON" : "LOCKED");
            var play = tile.Find("Play")?.SceneObject.GetComponent<UIButton>();
            if (play != null) play.interactable = playable;
            // Under the lock the play button would only show through it.
            play?.SceneObject.SetActive(playable);
        }
    }

    /// <summary>Marks a mission as chosen and shows its tile's bar, loading nothing.</summary>
    public void OpenLevel(int missionno)
    {
        PlayerPref.LevelNo = missionno;
        PlayerPref.MissionNo = missionno;
        var bars = OBLevelselection.LoadingSlder;
        if (missionno < 1 || missionno > bars.Length) return;
        PlayerPref.Menu_Loading = bars[missionno - 1];
        PlayerPref.Menu_Loading?.SceneObject.SetActive(true);
    }

    /// <summary>The tile's play button: starts mission <paramref name="n"/> through the menu's loader, which refuses
    /// a locked mission, one without a scene and any press while a load runs, and feeds the tile's bar.</summary>
    public bool StartMission(int n)
    {
        if (loader == null) return false;
        loader.LoadingSlder = OBLevelselection.LoadingSlder;
        return loader.LoadLevel(n);
    }
}
