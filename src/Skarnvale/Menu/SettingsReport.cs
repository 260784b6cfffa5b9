using Skarnvale.Engine;
using Skarnvale.Profile;

namespace Skarnvale.Menu;

/// <summary>The exit report's scene, settings, reachability and mission-load keys, in any scene.</summary>
public static class SettingsReport
{
    /// <summary>Hands each key and value to <paramref name="set"/> (the report's provider, kept in Hosting, so this
    /// folder names nothing of it).</summary>
    public static void Fill(Action<string, object> set)
    {
        var r = new Keys(set);
        if (GameHost.HasCurrent) r["Scene"] = GameHost.Current.Scenes.ActiveScene.Name;
        r["Frame"] = Time.FrameCount;
        r["Sound"] = PlayerPref.IsSoundOn;
        r["Music"] = PlayerPref.IsMusicOn;
        r["AutoFire"] = PlayerPref.AutoFire;
        r["LowQuality"] = PlayerPref.IsQualityLow;
        r["Sensitivity"] = PlayerPref.Sensitivity;
        r["QualityLevel"] = App.QualityNames[App.QualityLevel];
        r["FullScreen"] = GameSettings.FullScreen;
        r["Online"] = App.InternetReachable;
        var loading = GameHost.HasCurrent ? Loading.Current : null;
        bool running = loading != null && loading && loading.is_open_scene;
        r["LoadingMission"] = running ? loading.LoadingMission : null;
        r["LoadProgress"] = running ? loading.Progress : null;
    }

    readonly struct Keys
    {
        readonly Action<string, object> set;
        public Keys(Action<string, object> set) => this.set = set;
        public object this[string key] { set => set(key, value); }
    }
}
