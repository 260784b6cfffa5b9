using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Menu;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>The main menu: building scene 0, a frame of it on the main screen and in the armoury (with the gun
/// turning and the barrel burning), the bytes such a frame allocates, and a purchase with its counter run.</summary>
public sealed class MenuBench : IBenchGroup
{
    public string Name => "menu";

    public int Run(string[] args)
    {
        const int frames = 300;
        GameHost host = null;
        MM_manager m = null;
        void Build()
        {
            host = GameHost.CreateHeadless();
            Store.Current = ProfileStore.InMemory();
            Store.SetInt(Profile.ProfileKeys.TotalDoller, 1_000_000);
            host.Scenes.Add(new SceneDefinition(GameScenes.MainMenu, MainMenuScene.Plan));
            host.Scenes.LoadNow(0);
            host.Step();
            m = SceneObject.FindFirst<MM_manager>();
        }
        Build();
        double t = Program.Median(5, Build);
        Program.Figure("menu_build", t * 1e3, "ms");
        Program.Figure("menu_objects", SceneObject.AllObjects(true).Count(), "objects");

        var layer = new ScreenLayer();
        double Frames()
        {
            return Program.Median(5, () =>
            {
                for (int i = 0; i < frames; i++)
                {
                    host.Step();
                    layer.Clear();
                    UIScreenWriter.WriteCanvases(layer);
                }
            }) / frames * 1e6;
        }
        double Bytes()
        {
            host.Step(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        }
        host.Step(60);
        Program.Figure("frame_main_screen", Frames(), "us");
        Program.Figure("frame_main_screen_alloc", Bytes(), "B");

        m.MenutoShop();
        m.Open_Waapon();
        m.screens.MenuToShop();
        host.Step(60);
        Program.Figure("frame_armoury", Frames(), "us");
        Program.Figure("frame_armoury_alloc", Bytes(), "B");

        // A purchase: select, confirm, the counter runs; one upgrade after another on the owned guns.
        const int buys = 200;
        t = Program.Median(5, () =>
        {
            for (int i = 0; i < buys; i++)
            {
                Store.SetInt(Profile.ProfileKeys.Upgrade(i % 2), 0);
                m.SelectGun(i % 2);
                m.WeaponUpgrade(1);
                m.YesUpdrage(1);
                host.Step();
            }
        });
        Program.Figure("upgrade_confirm_and_frame", t / buys * 1e6, "us");
        return 0;
    }
}
