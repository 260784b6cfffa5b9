namespace Skarnvale.Profile;

/// <summary>
/// Every key of the saved profile, in one place. Composite keys are a prefix followed directly by a
/// decimal number (no leading zeros, no separator) or a name. The spellings are part of the save format:
/// old profiles rely on them, so they never change.
/// </summary>
public static class ProfileKeys
{
    // Balances and inventory.
    public const string TotalDoller = "TotalDoller";
    public const string TotalMedal = "TotalMedal";
    public const string TotalGarnade = "TotalGarnade";
    public const string TotalArmor = "TotalArmor";
    public const string Total_unlock_levels = "Total_unlock_levels";
    public static string Star(int tileIndex) => "Star " + N(tileIndex);
    public static string IsGunBuyed(int gunIndex) => "IsGunBuyed" + N(gunIndex);
    public static string Upgrade(int gunIndex) => "upgrade" + N(gunIndex);
    public const string UpgradeGrenade = "upgradegrenade";
    public const string UpgradeArmor = "upgradearmor";
    public static string PlusRange(int gunIndex) => "PlusRange" + N(gunIndex);
    public static string PlusDamage(int gunIndex) => "PlusDamage" + N(gunIndex);
    public static string PlusAccuracy(int gunIndex) => "PlusAccuracy" + N(gunIndex);
    public const string Primary = "Primary";
    public const string Secandary = "Secandary";
    public const string TutotialComplete = "TutotialComplete";

    // Statistics.
    public static string TotalEnemyInMission(int missionNo) => "Total Enemy In Mission " + N(missionNo);
    public static string TotalEnemiesKillInMission(int missionNo) => "Total Enemies Kill In Mission" + N(missionNo);
    public const string TotalEnemiesKillsInAllMissions = "Total Enemies Kills In All Missions";
    public static string TotalEnemiesKillsByWeapon(string weaponName) => "Total Enemies Kills By Weapon " + weaponName;
    public static string TotalHitZone(string zoneName) => "Total " + zoneName;
    public const string TotalHeadShot = "Total HeadShot";
    public const string TotalTimePlayed = "Total Time Played";
    public const string TotalDistanceShot = "Total Distance Shot";
    /// <summary>1 once the mission has been completed (the "Clear Mission" quests wait for it).</summary>
    public static string MissionCompleted(int missionNo) => "Mission Completed " + N(missionNo);

    // Quests.
    public static string TaskCompleted(int questIndex) => "TaskCompleted" + N(questIndex);
    public static string TempPercentage(int questIndex) => "Temp_percentage =" + N(questIndex);

    // Rating, settings.
    public const string IsRate = "IsRate";
    public const string Sound = "sound";
    public const string Music = "music";
    public const string AutoShoot = "autoshoot";
    public const string LowQuality = "lowquality";
    public const string Sensivity = "sensivity";
    /// <summary>1: the on-screen stick and fire and jump buttons always show (else only after touch-like use).</summary>
    public const string TouchControls = "touchControls";
    /// <summary>1: the desktop window fills the screen (F11 and the settings switch both write it).</summary>
    public const string FullScreen = "fullScreen";
    /// <summary>The windowed size as "WIDTHxHEIGHT" ("1280x720", "1600x900", "1920x1080").</summary>
    public const string WindowSize = "windowSize";
    /// <summary>The player's changes to the controls, a JSON string kept by the engine's input bindings.</summary>
    public const string InputBindings = "InputBindings";

    // Advertising.
    public const string Once = "once";
    public const string Rat = "rat";
    public const string CanHitApi = "canHitApi";
    public const string MainMenuPlacement = "mainMenu";
    public const string GamePlayPlacement = "gamePlay";
    public const string PausePlacement = "pause";
    public const string LevelSelectionPlacement = "levelSelection";
    public const string SkipFirstMainMenu = "skipFirstMainMenu";
    public const string SkipFirstGamePlay = "skipFirstGamePlay";
    public const string SkipFirstPause = "skipFirstPause";
    /// <summary>Skip the next level-selection (replay) interstitial when not 0; written at the first run like the other three.</summary>
    public const string SkipFirstLevelSelection = "skipFirstLevelSelection";

    // Level-selection screen and others.
    public static string IsCarBuyed(int itemIndex) => "is_car_buyed" + N(itemIndex);
    public const string TotalCoin = "total_coin";
    public const string GameType = "Game Type";
    public const string MinimapCameraHeight = "MinimapCameraHeight";

    static string N(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
