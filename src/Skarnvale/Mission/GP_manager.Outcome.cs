using System.Collections;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Mission;

/// <summary>The outcome side of the mission manager: kills, completion, game over, pause and leaving.</summary>
public partial class GP_manager
{
    public void KillEnemy()
    {
        SetText(GPMain.TxtKill, $"{D(PlayerPref.KillEnemy)}/{D(PlayerPref.TotalEnemy)}");
        saveTotalEnemiesInMission();
        SaveTotalEnemiesKillInAllMission();
        SaveTotalEnemiesKillByWeapon();
        CheckMissionCompleteCondition();
        SceneObject.SendMessage("checkClearArea");
    }

    public void saveTotalEnemiesInMission()
    {
        var key = ProfileKeys.TotalEnemiesKillInMission(PlayerPref.MissionNo);
        if (Store.GetInt(key) < PlayerPref.KillEnemy) Store.SetInt(key, PlayerPref.KillEnemy);
    }

    public void SaveTotalEnemiesKillInAllMission() =>
        Store.SetInt(ProfileKeys.TotalEnemiesKillsInAllMissions, Store.GetInt(ProfileKeys.TotalEnemiesKillsInAllMissions) + 1);

    public void SaveTotalEnemiesKillByWeapon()
    {
        var key = ProfileKeys.TotalEnemiesKillsByWeapon(PlayerPref.CurrentWeaponName);
        Store.SetInt(key, Store.GetInt(key) + 1);
    }

    public void CheckMissionCompleteCondition()
    {
        if (PlayerPref.KillEnemy < PlayerPref.TotalEnemy) return;
        if (!GPMissionInfo.IsExtraItemPick)
        {
            ratesusandlevelcompletesave();
            Invoke(nameof(GameCompleted), 2f);
            Invoke(nameof(TimeControll), 3f);
            return;
        }
        if (PlayerPref.ExtraTask_achivement >= GPMissionInfo.TotalExtraItemPick)
        {
            SceneObject.Find("GP_Manager")?.SendMessage("ExtraTaskCompleteHide");
            ratesusandlevelcompletesave();
            Invoke(nameof(GameCompleted), 2f);
            Log.Info("(allkill = " + PlayerPref.KillEnemy);
            Invoke(nameof(TimeControll), 3f);
        }
        if (PlayerPref.ExtraTask_achivement == 0)
            SceneObject.Find("GP_Manager")?.SendMessage("TargetTaskTextShow");
    }

    public void ratesusandlevelcompletesave()
    {
        Log.Info("RAte us window enter");
        if (App.InternetReachable)
        {
            Log.Info("Net Available");
            if (Store.GetInt(ProfileKeys.IsRate) == 0)
            {
                Log.Info("Rateus Available");
                StartRoutine(EnjoyingWindow_in());
            }
        }
        int u = Store.GetInt(ProfileKeys.Total_unlock_levels);
        if (u <= PlayerPref.MissionNo) Store.SetInt(ProfileKeys.Total_unlock_levels, PlayerPref.MissionNo + 1);
        if (PlayerPref.MissionNo == 5) Store.SetInt(ProfileKeys.Total_unlock_levels, 5);
    }

    public IEnumerator EnjoyingWindow_in()
    {
        yield return Wait.RealSeconds(2.7f);
        SceneObject.SendMessage("EnjoyingWindwoAnimate_in");
    }

    public void EnjoyingWindow_out() => SceneObject.SendMessage("EnjoyingWindwoAnimate_out");

    public void RateUs(string url)
    {
        Store.SetInt(ProfileKeys.IsRate, 1);
        App.OpenUrl(url);
        SceneObject.SendMessage("RateusAnimate_out");
    }

    /// <summary>The cash a finished mission pays, won or lost.</summary>
    public static int Reward(int kills) => kills * 2 + 12;

    public void GameCompleted()
    {
        AudioListener.volume = 0f;
        GPGamePause.music?.Pause();
        PlayerPref.IsGameOver = true;
        saveTotalTime();
        GPGameCompleted.Gamecompleted?.SetActive(true);
        HideHud();
        SetText(GPGameCompleted.Hint, RandomHint());
        SetText(GPGameCompleted.TxtQuest, D(PlayerPref.TotalQuest));
        int r = PayReward();
        SetText(GPGameCompleted.TxtCash, Cash(r));
        TimeScale.Pause(CompletedReason);
    }

    public void GameOver()
    {
        AudioListener.volume = 0f;
        var cam = Camera.main;
        if (cam != null) cam.colorGrading = true;
        GPGamePause.music?.Pause();
        PlayerPref.IsGameOver = true;
        HideHud();
        GPGameOver.GameOver?.SetActive(true);
        string cause = scopeHolder != null ? scopeHolder.Vitals.DeathCause : null;
        SetText(GPGameOver.Cause, cause ?? "");
        SetText(GPGameOver.Hint, HintFor(cause));
        SetText(GPGameOver.Quest, D(PlayerPref.TotalQuest));
        int r = PayReward();
        SetText(GPGameOver.Cash, Cash(r));
        TimeScale.Pause(GameOverReason);
    }

    int PayReward()
    {
        int r = Reward(PlayerPref.KillEnemy);
        PlayerPref.TotalDoller += r;
        Store.SetInt(ProfileKeys.TotalDoller, PlayerPref.TotalDoller);
        return r;
    }

    void HideHud()
    {
        GPMain.Menu?.SetActive(false);
        GPMain.Minimap?.SetActive(false);
        GPMain.FPSMenu?.SetActive(false);
    }

    /// <summary>The reward as the player's money: "+$12".</summary>
    public static string Cash(int amount) => "+$" + D(amount);

    /// <summary>A hint that fits how the mission was lost, else one of the mission's own.</summary>
    public string HintFor(string cause) => cause switch
    {
        PlayerVitals.CauseDrowned => "Surface before the breath meter runs out: look up and swim forward.",
        PlayerVitals.CauseFall => "Long drops hurt: climb down, or crouch at the edge and drop from lower.",
        PlayerVitals.CauseTimeUp => "Watch the clock: the red time means seconds are left.",
        not null when cause.StartsWith("Shot by", StringComparison.Ordinal) => "Crouch behind cover to reload, and watch the red edge: it points at the shooter.",
        _ => RandomHint(),
    };

    string RandomHint() => hints == null || hints.Length == 0 ? "" : hints[Rand.Range(0, hints.Length)];

    public void Timeover(System.Numerics.Vector3 point)
    {
        var player = SceneObject.Find("FPS Player")?.GetComponent<FPSPlayer>();
        if (player != null) player.Vitals.nextDamageCause = PlayerVitals.CauseTimeUp;
        player?.ApplyDamage(200f, null, false);
        Health(0f);
        // Found when first needed: the manager starts before the player and its weapon rig.
        WeaponEffectsComponent ??= player?.WeaponEffectsComponent ?? player?.weaponObj?.GetComponent<WeaponEffects>();
        WeaponEffectsComponent?.ExplosionEffect(point);
        Invoke(nameof(GameOver), 1f);
    }

    public void Pause()
    {
        // Muted and held: every sound keeps its place and goes on with the game.
        AudioListener.volume = 0f;
        AudioListener.pause = true;
        GPGamePause.music?.Pause();
        SetText(GPGamePause.hint, RandomHint());
        PlayerPref.IsGamePause = true;
        var panel = GPGamePause.Pause?.Transform.Find("Panel");
        var withNet = panel?.Find("BOTTOM")?.SceneObject;
        var withoutNet = panel?.Find("BOTTOM_withoutnet")?.SceneObject;
        withNet?.SetActive(false);
        withoutNet?.SetActive(false);
        (App.InternetReachable ? withNet : withoutNet)?.SetActive(true);
        TimeScale.Pause(PauseScreenReason);
    }

    public void Resume()
    {
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        musiconnoff();
        TimeScale.Resume(PauseScreenReason);
        PlayerPref.IsGamePause = false;
    }

    /// <summary>The HUD's pause button and the back key: pauses and puts the pause screen up.</summary>
    public void PauseAndShow()
    {
        if (PlayerPref.IsGameOver || PlayerPref.IsGamePause) return;
        Pause();
        GPGamePause.Pause?.SetActive(true);
    }

    /// <summary>The pause screen's resume button: resumes and takes the screen down.</summary>
    public void ResumeAndHide()
    {
        Resume();
        GPGamePause.Pause?.SetActive(false);
    }

    public void Replay()
    {
        // Leaving the mission: the clock runs again whatever held it (pause, outcome, bullet time).
        TimeScale.ReleaseAll();
        AudioListener.pause = false;
        GameHost.Current.Scenes.LoadScene(GameHost.Current.Scenes.ActiveScene.Name);
    }

    public void Home()
    {
        TimeScale.ReleaseAll();
        // The pause, game-over and mission-complete screens mute the game; the menu must not inherit that.
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        PlayerPref.IsGamePause = false;
        saveTotalTime();
        GameHost.Current.Scenes.LoadScene(0);
    }

    public void NextMission()
    {
        int n = PlayerPref.MissionNo;
        if (Store.GetInt(ProfileKeys.Total_unlock_levels) < n + 1) Store.SetInt(ProfileKeys.Total_unlock_levels, n + 1);
        PlayerPref.IsComeFromMenu = true;
        info = SceneObject.Find("AllMissionInfo")?.GetComponent<AllMissionInfo>();
        PlayerPref.LevelNo = PlayerPref.MissionNo = n + 1;
        if (info != null && n < info.MissionTask.Length)
        {
            PlayerPref.MissionTask = info.MissionTask[n];
            PlayerPref.MissionName = info.MissionName[n];
            PlayerPref.TotalEnemy = info.TotalKillInMission[n];
        }
        Log.Info("Totalkillenmies==  " + PlayerPref.TotalEnemy);
        TimeScale.ReleaseAll();
        var scenes = GameHost.Current.Scenes;
        // Past the last mission there is no scene to go to; going home is the sound fallback.
        scenes.LoadScene(n + 1 < scenes.SceneCount ? n + 1 : 0);
    }

    public void SaveTotalHeadShoot(string shottype)
    {
        var key = ProfileKeys.TotalHitZone(shottype);
        int k = Store.GetInt(key);
        if (shottype == "HeadShot") SceneObject.SendMessage("headshoot_in");
        Store.SetInt(key, k + 1);
    }

    public void saveTotalTime()
    {
        PlayerPref.TotalTimePlayed = Store.GetFloat(ProfileKeys.TotalTimePlayed, 0f) + timer;
        Store.SetFloat(ProfileKeys.TotalTimePlayed, PlayerPref.TotalTimePlayed);
    }
}
