using Skarnvale.Engine;
using Skarnvale.Engine.UI;

namespace Skarnvale.Profile;

/// <summary>
/// The shared game state every scene reads and writes directly. Nothing here is saved by itself:
/// the owners of each value copy it to and from the saved profile (<see cref="ProfileKeys"/>).
/// </summary>
public static class PlayerPref
{
    /// <summary>Scope zoom from the mission's zoom slider: 15 at mission start, 25 on zoom-in.</summary>
    public static int Fov;
    /// <summary>Player health as the HUD shows it (0-100).</summary>
    public static int Health;
    public static int Range_AutoFire;
    public static int TotalEnemy;
    public static int KillEnemy;
    public static int BulletLeft;
    public static int Ammo;
    public static int LevelNo;
    public static int TotalDoller;
    public static int TotalMedal;
    public static int TotalGrenade;
    public static int TotalArmor;
    /// <summary>Current mission, from 1; also the build index of its scene.</summary>
    public static int MissionNo;
    public static int TotalQuest;
    public static int primarygun;
    public static int secondarygun;
    public static int CurrentGunIndex;
    /// <summary>Time limit of the current mission in whole minutes.</summary>
    public static int DefuseBombTime;
    public static int ExtraTask_achivement;
    public static int TotalExtraTask;
    public static float Sensitivity;
    public static float TotalTimePlayed;
    public static bool is_apply_chang;
    public static bool AutoFire;
    public static bool IsGameOver;
    public static bool IsGamePause;
    public static bool IsSoundOn;
    public static bool IsMusicOn;
    public static bool IsQualityLow;
    public static bool IsZoom;
    public static bool IsPickArmor;
    public static bool IsStartArmor;
    public static bool IsComeFromMenu;
    public static bool isGarnadeThrough;
    public static bool isMinesTextShow;
    public static bool isExtraItemPick;
    /// <summary>Loading bar of the mission tile being started.</summary>
    public static UISlider Menu_Loading;
    /// <summary>The weapon object in hand.</summary>
    public static SceneObject CurrentGun;
    public static string CurrentWeaponName;
    public static string MissionTask;
    public static string MissionName;

    static PlayerPref() => ResetToInitialValues();

    /// <summary>The values a new process starts with (tests call it to start from a clean slate).</summary>
    public static void ResetToInitialValues()
    {
        Fov = 1;
        Health = 0;
        Range_AutoFire = 500;
        TotalEnemy = 10;
        KillEnemy = 0;
        BulletLeft = 0;
        Ammo = 0;
        LevelNo = 0;
        TotalDoller = 0;
        TotalMedal = 0;
        TotalGrenade = 0;
        TotalArmor = 0;
        MissionNo = 1;
        TotalQuest = 0;
        primarygun = 0;
        secondarygun = 2;
        CurrentGunIndex = 0;
        DefuseBombTime = 0;
        ExtraTask_achivement = 0;
        TotalExtraTask = 0;
        Sensitivity = 0f;
        TotalTimePlayed = 0f;
        is_apply_chang = true;
        AutoFire = true;
        IsGameOver = false;
        IsGamePause = false;
        IsSoundOn = true;
        IsMusicOn = true;
        IsQualityLow = true;
        IsZoom = false;
        IsPickArmor = false;
        IsStartArmor = false;
        IsComeFromMenu = true;
        isGarnadeThrough = false;
        isMinesTextShow = false;
        isExtraItemPick = false;
        Menu_Loading = null;
        CurrentGun = null;
        CurrentWeaponName = "Sniper";
        MissionTask = "Eleminate all Enemies in the first mission";
        MissionName = "SuicideFactory";
    }
}
