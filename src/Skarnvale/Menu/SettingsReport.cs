using Skarnvale.Engine;
using Skarnvale.Hosting;
using Skarnvale.Profile;

namespace Skarnvale.Menu;

/// <summary>The exit report's scene, settings, reachability and mission-load keys, in any scene.</summary>
public sealed class SettingsReport : IReportProvider
{
    public void Fill(ReportValues r)
    {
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
}
