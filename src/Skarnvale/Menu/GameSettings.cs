using System.Globalization;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Profile;

namespace Skarnvale.Menu;

/// <summary>
/// The player's settings as the whole game uses them: the saved keys, their first-run values, the shared fields
/// the missions read, and what each setting does to the engine (the quality level, the window). The settings
/// screen changes them through here, and the game loads them at start and at every menu start, so a mission
/// started directly or a menu whose settings panel is hidden plays with the saved choices.
/// </summary>
public static class GameSettings
{
    /// <summary>The windowed sizes offered, smallest first; the first is the first-run size.</summary>
    public static readonly (int width, int height)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080) };

    /// <summary>The slider's range of look sensitivity, added to the look's own base sensitivity.</summary>
    public const float MinSensitivity = 0f, MaxSensitivity = 3f;
    public const float FirstRunSensitivity = 1f;

    /// <summary>The engine's quality level for the low-quality switch: on gives "Low", off gives "High". The one
    /// mapping, used at start-up and by the switch alike.</summary>
    public static int QualityLevelFor(bool low) => Array.IndexOf(App.QualityNames, low ? "Low" : "High");

    /// <summary>Writes the first-run value of every setting whose own key is missing (a profile that has some of
    /// them keeps those).</summary>
    public static void WriteFirstRunValues()
    {
        FirstRun(ProfileKeys.Sound, 1);
        FirstRun(ProfileKeys.Music, 1);
        FirstRun(ProfileKeys.AutoShoot, 1);
        FirstRun(ProfileKeys.LowQuality, 1);
        if (!Store.HasKey(ProfileKeys.Sensivity)) Store.SetFloat(ProfileKeys.Sensivity, FirstRunSensitivity);
        FirstRun(ProfileKeys.FullScreen, 0);
        if (!Store.HasKey(ProfileKeys.WindowSize)) Store.SetString(ProfileKeys.WindowSize, Format(WindowSizes[0]));
    }

    static void FirstRun(string key, int value)
    {
        if (!Store.HasKey(key)) Store.SetInt(key, value);
    }

    /// <summary>Reads every setting into the shared state and applies the engine-wide ones (quality).</summary>
    public static void Load()
    {
        WriteFirstRunValues();
        PlayerPref.IsSoundOn = Store.GetInt(ProfileKeys.Sound) == 1;
        PlayerPref.IsMusicOn = Store.GetInt(ProfileKeys.Music) == 1;
        PlayerPref.AutoFire = Store.GetInt(ProfileKeys.AutoShoot) == 1;
        PlayerPref.IsQualityLow = Store.GetInt(ProfileKeys.LowQuality) == 1;
        PlayerPref.Sensitivity = Math.Clamp(Store.GetFloat(ProfileKeys.Sensivity), MinSensitivity, MaxSensitivity);
        App.QualityLevel = QualityLevelFor(PlayerPref.IsQualityLow);
    }

    public static void SetSound(bool on) => Save(ProfileKeys.Sound, PlayerPref.IsSoundOn = on);
    public static void SetMusic(bool on) => Save(ProfileKeys.Music, PlayerPref.IsMusicOn = on);
    public static void SetAutoFire(bool on) => Save(ProfileKeys.AutoShoot, PlayerPref.AutoFire = on);

    public static void SetLowQuality(bool on)
    {
        Save(ProfileKeys.LowQuality, PlayerPref.IsQualityLow = on);
        App.QualityLevel = QualityLevelFor(on);
    }

    public static void SetSensitivity(float value)
    {
        PlayerPref.Sensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : FirstRunSensitivity;
        Store.SetFloat(ProfileKeys.Sensivity, PlayerPref.Sensitivity);
    }

    static void Save(string key, bool on) => Store.SetInt(key, on ? 1 : 0);

    // ---- the desktop window ----

    /// <summary>Whether the game fills the screen: the window's own state where there is one (F11 changes it
    /// too), else the saved choice.</summary>
    public static bool FullScreen => App.HasWindow ? App.FullScreen : Store.GetInt(ProfileKeys.FullScreen) == 1;

    public static void SetFullScreen(bool on)
    {
        Store.SetInt(ProfileKeys.FullScreen, on ? 1 : 0);
        App.FullScreen = on;
    }

    /// <summary>Saves what the window shows now, when F11 (or anything else) changed it behind the settings.</summary>
    public static void NoteFullScreen()
    {
        if (!App.HasWindow) return;
        int now = App.FullScreen ? 1 : 0;
        if (Store.GetInt(ProfileKeys.FullScreen) != now) Store.SetInt(ProfileKeys.FullScreen, now);
    }

    /// <summary>The saved windowed size; a size not on the list reads as the first one.</summary>
    public static (int width, int height) WindowSize
    {
        get
        {
            string saved = Store.GetString(ProfileKeys.WindowSize, "");
            foreach (var s in WindowSizes)
                if (Format(s) == saved) return s;
            return WindowSizes[0];
        }
    }

    /// <summary>Saves and applies a windowed size from the list (anything else is refused). The window takes it
    /// at once when windowed, else when it leaves full screen.</summary>
    public static bool SetWindowSize(int width, int height)
    {
        if (Array.IndexOf(WindowSizes, (width, height)) < 0) return false;
        Store.SetString(ProfileKeys.WindowSize, Format((width, height)));
        App.SetWindowSize(width, height);
        return true;
    }

    /// <summary>The size after the saved one, wrapping round.</summary>
    public static (int width, int height) NextWindowSize()
    {
        int i = Array.IndexOf(WindowSizes, WindowSize);
        return WindowSizes[(i + 1) % WindowSizes.Length];
    }

    public static string Format((int width, int height) size) =>
        size.width.ToString(CultureInfo.InvariantCulture) + "x" + size.height.ToString(CultureInfo.InvariantCulture);

    /// <summary>The size as a player reads it: "1600 x 900".</summary>
    public static string Describe((int width, int height) size) =>
        size.width.ToString(CultureInfo.InvariantCulture) + " x " + size.height.ToString(CultureInfo.InvariantCulture);
}
