using System.Collections;
using System.Globalization;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Contracts;

namespace Skarnvale.Mission;

/// <summary>
/// The mission scene's manager, on the object "GP_Manager": loads what the mission needs from the profile,
/// owns the HUD, runs the mission clock and the optional time limit, and offers the small operations through
/// which the player's components update the HUD. The outcome side lives in GP_manager.Outcome.cs.
/// </summary>
public partial class GP_manager : Behaviour, IMissionManager, IArmorManager
{
    /// <summary>HUD references.</summary>
    [Serializable]
    public class GP_MainC
    {
        public UIText TxtCash, TxtMedal, TxtBulletLeft, TxtTime, TxtKill, TxtAmmo, TxtGarnade, TxtArmor;
        public UIImage ImgArmor;
        public SceneObject crossHair1, crossCentre, Menu, Pause, Minimap, FPSMenu, GlowArmor, powerbar, ArmorAds, healthanimation;
    }

    /// <summary>Scope references: the overlay, the touch controls hidden while scoped, the slider and the weapon camera.</summary>
    [Serializable]
    public class Zoom
    {
        public SceneObject Zoomimage, MainMenu, Jump, garnade, Gun, MoveInput;
        public UISlider ZoomSlider;
        public Camera WeaponCamera;
    }

    [Serializable]
    public class GP_MissionInfo
    {
        /// <summary>Time limit in whole minutes.</summary>
        public int TotalExtraItemTime;
        public bool IsExtraItemPick;
        public int TotalExtraItemPick;
    }

    [Serializable]
    public class GP_GameComplete
    {
        public UIText TxtCash, TxtQuest, Hint;
        public SceneObject Gamecompleted;
        /// <summary>The next-mission button, hidden on the last mission's screen.</summary>
        public SceneObject Next;
    }

    [Serializable]
    public class GP_GamePause
    {
        public UIText hint;
        public SceneObject Pause;
        public AudioSource music;
    }

    [Serializable]
    public class GP_GameOver
    {
        public SceneObject GameOver;
        public UIText Cash, Quest, Hint, Cause;
    }

    public bool is_apply_change = true;
    public GP_MainC GPMain = new();
    public Zoom GPZoom = new();
    public GP_GameComplete GPGameCompleted = new();
    public GP_GamePause GPGamePause = new();

    /// <summary>The mission has a pause screen (it then owns the pause key).</summary>
    public bool HasPauseScreen => GPGamePause.Pause != null;
    public GP_GameOver GPGameOver = new();
    public GP_MissionInfo GPMissionInfo = new();
    public WeaponEffects WeaponEffectsComponent;
    public float minutes, seconds;
    public float tempt;
    public float armortime = 1f;
    public int bulletLeft;
    public AllMissionInfo info;
    /// <summary>This mission's row of the mission table (null in scenes that are no mission of the table).</summary>
    public MissionRow missionRow;
    public string[] hints = { "Aim for the head: head shots finish enemies fastest." };

    /// <summary>Seconds of unpaused play in this mission.</summary>
    public static float timer;

    /// <summary>The clock text turned red in the last seconds of a time limit.</summary>
    public bool ClockIsRed { get; private set; }

    static readonly Color ClockRed = new(1f, 0.15f, 0.1f);

    protected override void OnStart()
    {
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        musiconnoff();
        var rig = Camera.main != null ? Camera.main.GetComponent<CameraControl>() : null;
        if (rig != null && rig.playerObj != null)
        {
            var player = rig.playerObj.GetComponent<FPSPlayer>();
            if (player != null) WeaponEffectsComponent = player.WeaponEffectsComponent;
            scopeHolder = player;
        }
        Resetvalues();
        PlayerPref.TotalDoller = Store.GetInt(ProfileKeys.TotalDoller);
        PlayerPref.TotalMedal = Store.GetInt(ProfileKeys.TotalMedal);
        PlayerPref.is_apply_chang = is_apply_change;
        if (GPZoom.ZoomSlider != null) GPZoom.ZoomSlider.onValueChanged.AddListener(_ => ValueChangeCheck());
        SetText(GPMain.TxtKill, $"{D(PlayerPref.KillEnemy)}/{D(PlayerPref.TotalEnemy)}");
        bulletLeft = PlayerPref.BulletLeft + 1;
        SetText(GPMain.TxtCash, D(PlayerPref.TotalDoller));
        SetText(GPMain.TxtMedal, D(PlayerPref.TotalMedal));
        CrossHairHide();
        Store.SetInt(ProfileKeys.TotalEnemyInMission(PlayerPref.MissionNo), PlayerPref.TotalEnemy);
        PlayerPref.TotalGrenade = Store.GetInt(ProfileKeys.TotalGarnade);
        PlayerPref.TotalArmor = Store.GetInt(ProfileKeys.TotalArmor);
        SetText(GPMain.TxtGarnade, Count(PlayerPref.TotalGrenade));
        SetText(GPMain.TxtArmor, Count(PlayerPref.TotalArmor));
        ArmorAdsShow();
        UpdateClock();
    }

    public void Resetvalues()
    {
        timer = 0f;
        timeSaved = 0f;
        PlayerPref.DefuseBombTime = GPMissionInfo.TotalExtraItemTime;
        PlayerPref.isExtraItemPick = GPMissionInfo.IsExtraItemPick;
        PlayerPref.ExtraTask_achivement = 0;
        PlayerPref.TotalExtraTask = GPMissionInfo.TotalExtraItemPick;
        PlayerPref.Fov = 15;
        PlayerPref.Health = 100;
        PlayerPref.KillEnemy = 0;
        PlayerPref.IsGameOver = false;
        PlayerPref.IsGamePause = false;
        ReleaseMissionPauses();
        PlayerPref.isMinesTextShow = false;
        PlayerPref.isGarnadeThrough = false;
    }

    protected override void OnUpdate()
    {
        // The back key (Escape) and the pause control (Escape, P, the pad's start) put the pause screen up, and a
        // second press takes it down. In a mission the pause screen owns pausing: the player's own pause key defers
        // to it, so one press never holds two pauses that one resume cannot lift.
        if ((Input.BackPressed || Input.GetButtonDown("Pause")) && !PlayerPref.IsGameOver)
        {
            if (PlayerPref.IsGamePause) ResumeAndHide();
            else PauseAndShow();
            return;
        }
        if (PlayerPref.IsGameOver || PlayerPref.IsGamePause) return;
        // The desktop's key for the HUD's armour button.
        if (Input.GetButtonDown("Armour")) usearmor();
        ScopeWheel();
        // A weapon switch (a number key, the next-weapon key) ends the zoom without the scope's own toggle: the
        // overlay must not stay up over the next gun.
        if (PlayerPref.IsZoom && scopeHolder != null && !scopeHolder.zoomed) Zoom_out();
        timer += Time.DeltaTime;
        UpdateClock();
    }

    FPSPlayer scopeHolder;

    void UpdateClock()
    {
        if (!PlayerPref.isExtraItemPick)
        {
            minutes = MathF.Floor(timer / 60f);
            seconds = timer % 60f;
        }
        else
        {
            tempt = Math.Max(0f, PlayerPref.DefuseBombTime * 60f - timer);
            minutes = MathF.Floor(tempt / 60f);
            seconds = tempt % 60f;
            if (tempt <= 10f && !ClockIsRed)
            {
                ClockIsRed = true;
                if (GPMain.TxtTime != null) GPMain.TxtTime.color = ClockRed;
            }
            if (tempt <= 0f && Time.FrameCount > 0 && !timeoverCalled)
            {
                timeoverCalled = true;
                Timeover(Camera.main != null ? Camera.main.Transform.Position : Transform.Position);
            }
        }
        // The text changes once a second; formatting it every frame would only make garbage.
        int shown = ClockSeconds(minutes * 60f + seconds);
        if (shown != clockShown)
        {
            clockShown = shown;
            SetText(GPMain.TxtTime, FormatClock(minutes * 60f + seconds));
        }
    }

    int clockShown = -1;

    static int ClockSeconds(float totalSeconds) => (int)MathF.Round(Math.Max(0f, totalSeconds), MidpointRounding.ToEven);

    bool timeoverCalled;

    /// <summary>
    /// "m:ss" with the seconds rounded to a whole number (75.4 s reads 1:15). The total is rounded before it is
    /// split, so 179.99 s reads 3:00 rather than 2:60.
    /// </summary>
    public static string FormatClock(float totalSeconds)
    {
        int total = ClockSeconds(totalSeconds);
        return total < ClockTexts.Length ? ClockTexts[total] : FormatClockText(total);
    }

    // The first hour's texts are made once, when the clock is first read, so a running clock makes no garbage.
    static readonly string[] ClockTexts = Enumerable.Range(0, 3600).Select(FormatClockText).ToArray();

    static string FormatClockText(int total) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", total / 60, total % 60);

    public void Health(float health)
    {
        PlayerPref.Health = (int)Mathx.Clamp(health, 0f, 100f);
        int r = (int)Mathx.Clamp(MathF.Round(health, MidpointRounding.ToEven), 0f, 100f);
        var simple = Bar("bar_simple");
        var glow = Bar("bar_glow");
        bool low = r < 40;
        GPMain.healthanimation?.SetActive(low);
        simple?.SceneObject.SetActive(!low);
        glow?.SceneObject.SetActive(low);
        float fill = Mathx.Clamp01(PlayerPref.Health * 0.01f);
        if (simple != null) simple.fillAmount = fill;
        if (glow != null) glow.fillAmount = fill;
    }

    UIImage Bar(string name) => GPMain.powerbar?.Transform.Find(name)?.SceneObject.GetComponent<UIImage>();

    public void Ammo()
    {
        if (bulletLeft == PlayerPref.BulletLeft && reserveShown == PlayerPref.Ammo) return;
        bulletLeft = PlayerPref.BulletLeft;
        reserveShown = PlayerPref.Ammo;
        SetText(GPMain.TxtAmmo, $"{D(PlayerPref.BulletLeft)}/{D(PlayerPref.Ammo)}");
        AmmoRedraws++;
    }

    int reserveShown = -1;

    /// <summary>How many times the ammunition text was redrawn (the HUD and tests read it).</summary>
    public int AmmoRedraws { get; private set; }

    public void Amo(int amo, int bulletleft) => SetText(GPMain.TxtBulletLeft, $"{D(bulletleft)}/{D(amo)}");

    public void usegarnade()
    {
        PlayerPref.TotalGrenade = Math.Max(0, Store.GetInt(ProfileKeys.TotalGarnade) - 1);
        Store.SetInt(ProfileKeys.TotalGarnade, PlayerPref.TotalGrenade);
        SetText(GPMain.TxtGarnade, Count(PlayerPref.TotalGrenade));
    }

    /// <summary>The grenade and armour counters: two digits, the same before and after a throw.</summary>
    internal static string Count(int v) => v >= 0 && v < Counts.Length ? Counts[v] : D(v);

    static readonly string[] Counts = Enumerable.Range(0, 100).Select(i => i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    // ---- armour ----

    public void usearmor()
    {
        PlayerPref.TotalArmor = Store.GetInt(ProfileKeys.TotalArmor);
        if (PlayerPref.IsPickArmor || PlayerPref.TotalArmor < 1) return;
        PlayerPref.TotalArmor = Math.Max(0, PlayerPref.TotalArmor - 1);
        Store.SetInt(ProfileKeys.TotalArmor, PlayerPref.TotalArmor);
        SetText(GPMain.TxtArmor, Count(PlayerPref.TotalArmor));
        if (GPMain.ImgArmor != null) GPMain.ImgArmor.fillAmount = 1f;
        PlayerPref.IsPickArmor = true;
        GPMain.ArmorAds?.SetActive(false);
        GPMain.GlowArmor?.SetActive(true);
        SceneObject.SendMessage("armorPick_in");
    }

    public void ArmorAdsShow()
    {
        PlayerPref.IsPickArmor = false;
        PlayerPref.IsStartArmor = false;
        // Until the armour offer exists the button puts owned armour on, so it shows only while there is some.
        GPMain.ArmorAds?.SetActive(PlayerPref.TotalArmor >= 1);
    }

    public void StartArmor()
    {
        armortime = 1f;
        armorTween?.Stop();
        armorTween = Tween.ValueTo(SceneObject, Tween.Hash("from", armortime, "to", 0f, "time", ArmorSeconds(Store.GetInt(ProfileKeys.UpgradeArmor)), "onupdate", "UpdateArmor", "oncomplete", "armorend"));
    }

    /// <summary>Seconds one armour charge lasts at an armour level bought in the store: 15 s at level 1 (and on a
    /// profile that never opened the item page), 5 s more a level.</summary>
    public static float ArmorSeconds(int level) => 5f * (Math.Clamp(level, 1, 4) + 2);

    public void UpdateArmor(float newvalue)
    {
        if (GPMain.ImgArmor != null) GPMain.ImgArmor.fillAmount = Mathx.Clamp01(newvalue);
    }

    Tween armorTween;

    public void armorend()
    {
        // Ended early (a blast took the armour): the countdown must not end the next armour later.
        armorTween?.Stop();
        armorTween = null;
        PlayerPref.IsPickArmor = false;
        PlayerPref.IsStartArmor = false;
        GPMain.GlowArmor?.SetActive(false);
        ArmorAdsShow();
    }

    // ---- crosshair ----

    public void CrossHairColer_red() => SetCrosshairColour(Color.Red);
    public void CrossHairColer_white() => SetCrosshairColour(Color.White);

    void SetCrosshairColour(Color c)
    {
        var img = GPMain.crossHair1?.GetComponent<UIImage>();
        if (img != null) img.color = c;
    }

    public void CrossHairShow() => GPMain.crossHair1?.SetActive(true);
    public void CrossHairHide() => GPMain.crossHair1?.SetActive(false);

    // ---- scope ----

    Routine scopeLayerStep;

    public void Zoom_in1()
    {
        ShowScopeHiddenControls(false);
        if (scopeLayerStep != null) StopRoutine(scopeLayerStep);
        scopeLayerStep = StartRoutine(SetLayerOnAll(Layers.ScopeGun, 0.25f));
        if (GPZoom.ZoomSlider != null)
        {
            GPZoom.ZoomSlider.value = 25f;
            PlayerPref.Fov = (int)GPZoom.ZoomSlider.value;
        }
        else PlayerPref.Fov = 25;
        SetImageEnabled(GPMain.crossHair1, false);
        SetImageEnabled(GPMain.crossCentre, false);
        CrossHairHide();
        PlayerPref.IsZoom = true;
    }

    public void Zoom_out()
    {
        PlayerPref.IsZoom = false;
        // A zoom-out within the scope's delay cancels its pending raise.
        if (scopeLayerStep != null) { StopRoutine(scopeLayerStep); scopeLayerStep = null; }
        GPZoom.Zoomimage?.SetActive(false);
        ShowScopeHiddenControls(true);
        StartRoutine(SetLayerOnAll(Layers.HeldGun, 0f));
        if (GPZoom.WeaponCamera != null) GPZoom.WeaponCamera.fieldOfView = 90f;
        SetImageEnabled(GPMain.crossHair1, true);
        SetImageEnabled(GPMain.crossCentre, true);
        CrossHairHide();
    }

    void ShowScopeHiddenControls(bool show)
    {
        GPZoom.MainMenu?.SetActive(show);
        GPZoom.Jump?.SetActive(show);
        GPZoom.garnade?.SetActive(show);
        GPZoom.Gun?.SetActive(show);
        GPZoom.MoveInput?.SetActive(show);
    }

    static void SetImageEnabled(SceneObject o, bool on)
    {
        var img = o?.GetComponent<UIImage>();
        if (img != null) img.Enabled = on;
    }

    /// <summary>Moves the gun in hand to a render layer after a delay (a delay of 0 still waits one frame).</summary>
    public IEnumerator SetLayerOnAll(int layer, float delay)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        else yield return null;
        CrossHairHide();
        PlayerPref.CurrentGun?.SetLayerRecursively(layer);
        if (layer == Layers.ScopeGun) GPZoom.Zoomimage?.SetActive(true);
    }

    /// <summary>Degrees of scope zoom per wheel notch; wheel up zooms in (a narrower view).</summary>
    public float wheelZoomStep = 2f;

    /// <summary>On the desktop the mouse wheel moves the scope's zoom slider while the scope is up.</summary>
    void ScopeWheel()
    {
        float wheel = Input.ScrollDelta;
        var slider = GPZoom.ZoomSlider;
        if (!PlayerPref.IsZoom || wheel == 0f || slider == null) return;
        slider.value -= wheel * wheelZoomStep;
    }

    public void ValueChangeCheck()
    {
        if (GPZoom.ZoomSlider != null) PlayerPref.Fov = (int)GPZoom.ZoomSlider.value;
    }

    // The reasons the mission manager stops the game clock. Each is its own request, so lifting one (the pause
    // screen's resume) never restarts a clock another (the game-over screen) still holds.
    public const string PauseScreenReason = "pause screen";
    public const string CompletedReason = "mission complete";
    public const string GameOverReason = "game over";
    public const string SettingsReason = "settings";

    public void TimeControll() => TimeScale.Pause(CompletedReason);
    public void setting() => TimeScale.Pause(SettingsReason);
    public void unsetting() => TimeScale.Resume(SettingsReason);

    /// <summary>A mission starts with none of its manager's pauses held (they may outlive the last mission's load).</summary>
    void ReleaseMissionPauses()
    {
        TimeScale.Resume(PauseScreenReason);
        TimeScale.Resume(CompletedReason);
        TimeScale.Resume(GameOverReason);
        TimeScale.Resume(SettingsReason);
    }

    /// <summary>
    /// Makes <paramref name="row"/> the current mission in the shared state: its number, texts and enemies to kill,
    /// and the profile's chosen guns as the menu loads them. The menu and the next-mission button copy the same
    /// values before loading; a mission entered directly (a scene started by name or index) gets them here.
    /// </summary>
    public static void EnterMission(MissionRow row)
    {
        if (row == null) return;
        AdoptRow(row);
        // Until the menu has once run the profile holds no guns and the shared state's first ones stay.
        if (Store.HasKey(ProfileKeys.Primary))
        {
            PlayerPref.primarygun = Store.GetInt(ProfileKeys.Primary);
            PlayerPref.secondarygun = Store.GetInt(ProfileKeys.Secandary);
        }
    }

    /// <summary>The row's number, texts and enemies into the shared state.</summary>
    public static void AdoptRow(MissionRow row)
    {
        if (row == null) return;
        PlayerPref.LevelNo = PlayerPref.MissionNo = row.Number;
        PlayerPref.MissionTask = row.MissionTask;
        PlayerPref.MissionName = row.MissionName;
        PlayerPref.TotalEnemy = row.Enemies;
    }

    /// <summary>The row's time limit and objectives as this manager's mission settings.</summary>
    public void UseRow(MissionRow row)
    {
        missionRow = row;
        if (row == null) return;
        GPMissionInfo.TotalExtraItemTime = row.TimeLimitMinutes;
        GPMissionInfo.IsExtraItemPick = row.IsExtraItemPick;
        GPMissionInfo.TotalExtraItemPick = row.TotalExtraItemPick;
    }

    public void musiconnoff()
    {
        var music = GPGamePause.music;
        if (music == null) return;
        // Music on: back where it paused, or from the start. Off: it stays silent, after a resume too.
        if (Store.GetInt(ProfileKeys.Music) == 1)
        {
            if (!music.isPlaying && !music.isPaused) music.Play();
            music.UnPause();
        }
        else music.Pause();
    }

    public void Reset()
    {
        SetText(GPMain.TxtCash, D(PlayerPref.TotalDoller));
        SetText(GPMain.TxtMedal, D(PlayerPref.TotalMedal));
        SetText(GPMain.TxtGarnade, Count(PlayerPref.TotalGrenade));
        SetText(GPMain.TxtArmor, Count(PlayerPref.TotalArmor));
    }

    public void healthTextanimate() => SceneObject.SendMessage("healthfull_in");

    public void magzinefullanimation()
    {
        SceneObject.SendMessage("Resetmagzine");
        SceneObject.SendMessage("MagazineFull_in");
    }

    internal static void SetText(UIText t, string s)
    {
        if (t != null) t.text = s;
    }

    internal static string D(int v) => v.ToString(CultureInfo.InvariantCulture);
}
