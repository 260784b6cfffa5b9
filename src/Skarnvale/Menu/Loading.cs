using Skarnvale.Engine;
using Skarnvale.Engine.UI;
using Skarnvale.Mission;
using Skarnvale.Profile;

namespace Skarnvale.Menu;

/// <summary>
/// Starts a mission from its menu tile: copies the mission's number and texts into the shared state, loads its scene
/// in the background while the menu keeps running, and feeds the tile's bar with how much of the mission's
/// preparation is done. The bar never goes back, and it is drawn full on the menu's last frame before the switch.
/// A locked mission, or one whose scene is not built yet, is refused (its tile shows it closed), and so is every
/// press while a load runs.
/// </summary>
public sealed class Loading : Behaviour
{
    /// <summary>The running background load.</summary>
    [RuntimeOnly] public SceneLoadOperation async;
    /// <summary>A load is running.</summary>
    [RuntimeOnly] public bool is_open_scene;
    /// <summary>The mission table of the scene (names, objectives, enemy counts); the game's <see cref="MissionTable"/> when empty.</summary>
    public AllMissionInfo info;
    /// <summary>The tiles' loading bars, by tile index (mission − 1).</summary>
    public UISlider[] LoadingSlder = Array.Empty<UISlider>();
    /// <summary>Milliseconds of each frame the mission's build may take in a window (the menu has little else to do
    /// then, and a frame stays well under a tenth of a second).</summary>
    public float buildMillisecondsPerFrame = 16f;

    /// <summary>The menu's loader, while there is one.</summary>
    public static Loading Current { get; private set; }

    /// <summary>The mission being loaded, 0 when none.</summary>
    public int LoadingMission { get; private set; }

    /// <summary>How far the load is, 0 to 1, as the bar shows it: the share of the mission's preparation done.
    /// It never goes down and is 1 for the last frame before the switch.</summary>
    public float Progress { get; private set; }

    int fullSince = -1;

    protected override void OnEnabled() => Current = this;

    protected override void OnStart()
    {
        if (async == null) is_open_scene = false;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        // The bar dies with the menu; the shared state must not hold on to it.
        var bar = PlayerPref.Menu_Loading;
        if (bar is not null && (!bar || bar.SceneObject.Scene == SceneObject.Scene || Array.IndexOf(LoadingSlder, bar) >= 0))
            PlayerPref.Menu_Loading = null;
    }

    /// <summary>Missions the player has opened: 1 to the saved count (1 on a first run).</summary>
    public static int UnlockedMissions =>
        Math.Max(1, Engine.Storage.Store.HasKey(ProfileKeys.Total_unlock_levels) ? Engine.Storage.Store.GetInt(ProfileKeys.Total_unlock_levels) : 1);

    /// <summary>Whether mission <paramref name="mission"/> has its scene in the build list at its index.</summary>
    public static bool HasScene(int mission) =>
        mission >= 1 && mission <= MissionTable.Count && GameHost.HasCurrent && GameHost.Current.Scenes.IndexOf(MissionTable.Rows[mission - 1].SceneName) == mission;

    /// <summary>Why a tile cannot start its mission now ("locked", "not built", "loading"), or null when it can.
    /// Tiles show closed while this says "locked" or "not built".</summary>
    public string Refusal(int mission)
    {
        if (is_open_scene) return "loading";
        if (mission < 1 || mission > TableCount) return "not built";
        if (mission > UnlockedMissions) return "locked";
        if (!HasScene(mission)) return "not built";
        return null;
    }

    /// <summary>Whether the tile of <paramref name="mission"/> is open (unlocked, with a scene); a running load aside.</summary>
    public bool IsOpen(int mission) => mission >= 1 && mission <= TableCount && mission <= UnlockedMissions && HasScene(mission);

    int TableCount => info != null ? Math.Min(info.MissionName.Length, MissionTable.Count) : MissionTable.Count;

    /// <summary>Starts mission <paramref name="levelname"/> (from 1): the tile's play button. Returns false, changing
    /// nothing, when the mission is refused.</summary>
    public bool LoadLevel(int levelname)
    {
        string no = Refusal(levelname);
        if (no != null)
        {
            Log.Info($"mission {levelname} not started: {no}");
            return false;
        }
        int i = levelname - 1;
        PlayerPref.LevelNo = levelname;
        PlayerPref.MissionNo = levelname;
        PlayerPref.Menu_Loading = i < LoadingSlder.Length ? LoadingSlder[i] : null;
        if (info != null)
        {
            PlayerPref.MissionTask = At(info.MissionTask, i, PlayerPref.MissionTask);
            PlayerPref.MissionName = At(info.MissionName, i, PlayerPref.MissionName);
            PlayerPref.TotalEnemy = i < info.TotalKillInMission.Length ? info.TotalKillInMission[i] : PlayerPref.TotalEnemy;
        }
        else
        {
            var m = MissionTable.Rows[i];
            PlayerPref.MissionTask = m.MissionTask;
            PlayerPref.MissionName = m.MissionName;
            PlayerPref.TotalEnemy = m.Enemies;
        }
        var bar = PlayerPref.Menu_Loading;
        if (bar != null)
        {
            bar.SceneObject.SetActive(true);
            bar.SetValueWithoutNotify(0f);
        }
        is_open_scene = true;
        LoadingMission = levelname;
        Progress = 0f;
        fullSince = -1;
        async = GameHost.Current.Scenes.LoadSceneAsync(levelname);
        async.StepBudgetSeconds = buildMillisecondsPerFrame / 1000.0;
        // The switch waits until the bar has been drawn full.
        async.AllowSceneActivation = false;
        PlayerPref.IsComeFromMenu = true;
        return true;
    }

    static string At(string[] a, int i, string fallback) => i < a.Length ? a[i] : fallback;

    protected override void OnUpdate()
    {
        if (!is_open_scene || async == null) return;
        if (!async.IsDone && !ReferenceEquals(GameHost.Current.Scenes.CurrentLoad, async))
        {
            // Another load took its place: the tiles take presses again.
            Log.Info($"the load of mission {LoadingMission} was dropped");
            is_open_scene = false;
            LoadingMission = 0;
            async = null;
            return;
        }
        // The engine holds a finished load at 0.9 until it may switch: that is the whole preparation done.
        float done = async.Progress >= 0.9f ? 1f : async.Progress / 0.9f;
        Progress = Math.Max(Progress, Math.Clamp(done, 0f, 1f));
        var bar = PlayerPref.Menu_Loading;
        if (bar != null && bar) bar.value = bar.minValue + (bar.maxValue - bar.minValue) * Progress;
        if (Progress < 1f) return;
        if (fullSince < 0) fullSince = Time.FrameCount;
        else if (Time.FrameCount > fullSince) async.AllowSceneActivation = true;
    }
}
