using System.Collections;
using Skarnvale.Ads;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Mission;

/// <summary>How a mission stands: still open, or decided one way (the first decision stands).</summary>
public enum MissionOutcome { Playing, Completed, GameOver }

/// <summary>
/// The outcome side of the mission manager: kills, completion, game over, pause and leaving. A mission is decided
/// once: the completion test passing (the screen follows 2 s later), a time-out, or a game over. After that, later
/// completion, game-over and pause calls do nothing; kills still count in the statistics.
/// </summary>
public partial class GP_manager : IMissionOutcome
{
    /// <summary>How this mission stands.</summary>
    public MissionOutcome Outcome { get; private set; }

    /// <summary>Whether the completion or game-over screen has been put up.</summary>
    public bool OutcomeShown { get; private set; }

    bool PlayerDead => scopeHolder != null && scopeHolder.IsDead;

    bool Decide(MissionOutcome outcome)
    {
        if (Outcome != MissionOutcome.Playing) return false;
        Outcome = outcome;
        return true;
    }

    public void KillEnemy()
    {
        SetText(GPMain.TxtKill, $"{D(PlayerPref.KillEnemy)}/{D(PlayerPref.TotalEnemy)}");
        saveTotalEnemiesInMission();
        SaveTotalEnemiesKillInAllMission();
        SaveTotalEnemiesKillByWeapon();
        CheckMissionCompleteCondition();
        Receivers.FirstOn<IAreaObjective>(SceneObject)?.checkClearArea();
    }

    IMissionNotices Notices => Receivers.FirstOn<IMissionNotices>(SceneObject.Find("GP_Manager") ?? SceneObject);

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
        // A decided mission stays decided: a second kill in the same frame, an objective beyond the count, or a
        // grenade killing the last enemy after the player fell changes nothing.
        if (Outcome != MissionOutcome.Playing || PlayerDead) return;
        if (!GPMissionInfo.IsExtraItemPick)
        {
            CompleteIn2s();
            return;
        }
        if (PlayerPref.ExtraTask_achivement >= GPMissionInfo.TotalExtraItemPick)
        {
            Notices?.ExtraTaskCompleteHide();
            CompleteIn2s();
            Log.Info("(allkill = " + PlayerPref.KillEnemy);
            return;
        }
        // The objective banner reminds the player while extra objectives remain.
        if (PlayerPref.ExtraTask_achivement < GPMissionInfo.TotalExtraItemPick) Notices?.TargetTaskTextShow();
    }

    void CompleteIn2s()
    {
        Decide(MissionOutcome.Completed);
        ratesusandlevelcompletesave();
        Invoke(nameof(GameCompleted), 2f);
        Invoke(nameof(TimeControll), 3f);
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
        // The "Clear Mission" quests wait for this mark.
        Store.SetInt(ProfileKeys.MissionCompleted(PlayerPref.MissionNo), 1);
        int u = Store.GetInt(ProfileKeys.Total_unlock_levels);
        if (u <= PlayerPref.MissionNo) Store.SetInt(ProfileKeys.Total_unlock_levels, PlayerPref.MissionNo + 1);
        // The last mission unlocks nothing further.
        if (PlayerPref.MissionNo >= MissionTable.Count) Store.SetInt(ProfileKeys.Total_unlock_levels, MissionTable.Count);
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
        if (OutcomeShown || Outcome == MissionOutcome.GameOver) return;
        Decide(MissionOutcome.Completed);
        OutcomeShown = true;
        StartRoutine(showGameoverADs());
        AudioListener.volume = 0f;
        GPGamePause.music?.Pause();
        PlayerPref.IsGameOver = true;
        saveTotalTime();
        GPGameCompleted.Gamecompleted?.SetActive(true);
        // After the last mission there is none to go on to.
        GPGameCompleted.Next?.SetActive(PlayerPref.MissionNo < MissionTable.Count);
        HideHud();
        SetText(GPGameCompleted.Hint, RandomHint());
        SetText(GPGameCompleted.TxtQuest, D(PlayerPref.TotalQuest));
        int r = PayReward();
        SetText(GPGameCompleted.TxtCash, Cash(r));
        TimeScale.Pause(CompletedReason);
    }

    public void GameOver()
    {
        if (OutcomeShown || Outcome == MissionOutcome.Completed) return;
        Decide(MissionOutcome.GameOver);
        OutcomeShown = true;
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
        StartRoutine(GameoverAds());
        TimeScale.Pause(GameOverReason);
    }

    // The interstitials of the outcome and pause screens wait in real time: the game is frozen by then.

    public IEnumerator showGameoverADs()
    {
        yield return Wait.RealSeconds(1f);
        Ads?.ShowThisSceneAds(AdsManager.GamePlay);
    }

    public IEnumerator GameoverAds()
    {
        yield return Wait.RealSeconds(1f);
        Ads?.ShowThisSceneAds(AdsManager.GamePlay);
    }

    public IEnumerator showPauseAds()
    {
        yield return Wait.RealSeconds(0.5f);
        Ads?.ShowThisSceneAds(AdsManager.PausePlacement);
    }

    /// <summary>The HUD's ad button: a rewarded video or a main-menu interstitial, even odds.</summary>
    public void ShowADS()
    {
        int r = Rand.Range(0, 100);
        if (r % 2 == 1) Ads?.ShowRewardedVideo();
        else Ads?.ShowThisSceneAds(AdsManager.MainMenu);
    }

    static AdsManager Ads => AdsManager.Ensure();

    /// <summary>The cash the outcome screen paid, once one has.</summary>
    public int? RewardPaid { get; private set; }

    int PayReward()
    {
        int r = Reward(PlayerPref.KillEnemy);
        RewardPaid = r;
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
        // The time-out decides the mission; the player's death it causes calls GameOver too, which then does nothing more.
        if (!Decide(MissionOutcome.GameOver)) return;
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
        if (Outcome != MissionOutcome.Playing) return;
        StartRoutine(showPauseAds());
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
        if (PlayerPref.IsGameOver || PlayerPref.IsGamePause || Outcome != MissionOutcome.Playing) return;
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
        Ads?.ShowThisSceneAds(AdsManager.LevelSelection);
        // Leaving the mission: the clock runs again whatever held it (pause, outcome, bullet time).
        TimeScale.ReleaseAll();
        AudioListener.pause = false;
        GameHost.Current.Scenes.LoadScene(GameHost.Current.Scenes.ActiveScene.Name);
    }

    public void Home()
    {
        Ads?.ShowThisSceneAds(AdsManager.MainMenu);
        TimeScale.ReleaseAll();
        // The pause, game-over and mission-complete screens mute the game; the menu must not inherit that.
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        PlayerPref.IsGamePause = false;
        saveTotalTime();
        GameHost.Current.Scenes.LoadScene(0);
    }

    /// <summary>Whether the next-mission button may act: the mission is completed and is not the last.</summary>
    public bool CanGoToNextMission => Outcome == MissionOutcome.Completed && PlayerPref.MissionNo < MissionTable.Count;

    public void NextMission()
    {
        // Only a completed mission leads on (the pause screen offers no NEXT), and never past the last one.
        if (!CanGoToNextMission) return;
        int n = PlayerPref.MissionNo;
        if (Store.GetInt(ProfileKeys.Total_unlock_levels) < n + 1) Store.SetInt(ProfileKeys.Total_unlock_levels, n + 1);
        PlayerPref.IsComeFromMenu = true;
        Ads?.ShowThisSceneAds(AdsManager.GamePlay);
        info = SceneObject.Find("AllMissionInfo")?.GetComponent<AllMissionInfo>();
        PlayerPref.LevelNo = PlayerPref.MissionNo = n + 1;
        if (info != null && n < info.MissionTask.Length)
        {
            PlayerPref.MissionTask = info.MissionTask[n];
            PlayerPref.MissionName = info.MissionName[n];
            PlayerPref.TotalEnemy = info.TotalKillInMission[n];
        }
        else AdoptRow(MissionTable.Get(n + 1));
        Log.Info("Totalkillenmies==  " + PlayerPref.TotalEnemy);
        TimeScale.ReleaseAll();
        AudioListener.pause = false;
        var scenes = GameHost.Current.Scenes;
        int index = scenes.IndexOf(MissionTable.Get(n + 1).SceneName);
        if (index < 0 && n + 1 < scenes.SceneCount) index = n + 1;
        if (index >= 0) scenes.LoadScene(index);
        else Log.Error($"next mission: the game has no scene for mission {D(n + 1)}");
    }

    public void SaveTotalHeadShoot(string shottype)
    {
        var key = ProfileKeys.TotalHitZone(shottype);
        int k = Store.GetInt(key);
        if (shottype == "HeadShot") SceneObject.SendMessage("headshoot_in");
        Store.SetInt(key, k + 1);
    }

    /// <summary>Adds the mission's playing time not yet saved (completing and then going home counts it once).</summary>
    public void saveTotalTime()
    {
        float add = Math.Max(0f, timer - timeSaved);
        timeSaved = timer;
        PlayerPref.TotalTimePlayed = Store.GetFloat(ProfileKeys.TotalTimePlayed, 0f) + add;
        Store.SetFloat(ProfileKeys.TotalTimePlayed, PlayerPref.TotalTimePlayed);
    }

    /// <summary>How much of <see cref="timer"/> is already in the saved playing time.</summary>
    static float timeSaved;
}
