using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Menu;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Menu;

/// <summary>The real menu scene on a headless host with a prepared profile; missions 1 to <c>missionScenes</c>
/// are empty stand-in scenes, so a tile can start one without building a level.</summary>
public sealed class MenuFixture
{
    public readonly GameHost host;
    public readonly MM_manager m;
    public readonly MM_Animation a;
    public readonly MenuDialogs d;

    public MenuFixture(Action<ProfileStore> profile = null, bool online = false, int missionScenes = 5)
    {
        host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        MM_manager.Gun_Num = 0;
        Store.Current = ProfileStore.InMemory();
        profile?.Invoke(Store.Current);
        App.InternetReachable = online;
        host.Scenes.Add(new SceneDefinition(GameScenes.MainMenu, MainMenuScene.Plan));
        for (int i = 1; i <= missionScenes; i++) host.Scenes.Add("Mission" + i, _ => new SceneObject("GP_Manager"));
        host.Scenes.LoadNow(0);
        host.Step();
        MenuDriver.Settle(host);
        m = SceneObject.FindFirst<MM_manager>();
        a = m.screens;
        d = m.dialogs;
    }

    public void Click(string path) => MenuDriver.Click(host, path);
    public void Back() => MenuDriver.Back(host);
    public void Settle() => MenuDriver.Settle(host);

    public void OpenArmoury()
    {
        Click("MenuToShop");
        Settle();
    }

    /// <summary>Steps until the counter runs are over (at most five seconds).</summary>
    public void FinishCounters()
    {
        for (int i = 0; i < 300 && m.RunningCounters > 0; i++) host.Step();
        host.Step();
    }

    public static int Int(string key) => Store.GetInt(key);
    public string Dialog => d.TopPath;
    public static string TextOf(UIText t) => t?.text;
    public bool Shown(SceneObject o) => o != null && o.ActiveInHierarchy;
}
