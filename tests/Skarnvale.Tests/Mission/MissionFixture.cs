/*
 * Builds a headless mission that tests can drive frame by frame. The constructor creates the host,
 * resets the static preferences and profile store, then adds the manager with its HUD, the player
 * and the camera, and finally takes one step, so a test starts with a frame already run.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Mission;

/// <summary>A mission with its manager and the real HUD layout, a player hub and a main camera; no weapons.</summary>
public sealed class MissionFixture
{
    public readonly GameHost host;
    public readonly GP_manager manager;
    public readonly FPSPlayer player;
    public readonly InputControl input;
    public readonly Ironsights sights;

    public MissionFixture(int timeLimitMinutes = 0, int grenades = 0, int armour = 0, Action<FPSPlayer> setup = null)
    {
        host = GameHost.CreateHeadless();
        // PlayerPref and Store.Current are static, so they are reset before anything is built;
        // otherwise counts from an earlier fixture would carry over.
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        Store.SetInt(ProfileKeys.TotalGarnade, grenades);
        Store.SetInt(ProfileKeys.TotalArmor, armour);

        var gp = new SceneObject("GP_Manager");
        manager = gp.AddComponent<GP_manager>(m =>
        {
            // Zero minutes means no limit; 3 sets the flag and starts the clock at 3:00.
            m.GPMissionInfo.IsExtraItemPick = timeLimitMinutes > 0;
            m.GPMissionInfo.TotalExtraItemTime = timeLimitMinutes;
        });
        MissionHudLayout.Build(manager);

        var p = new SceneObject("FPS Player") { Tag = "Player" };
        input = p.AddComponent<InputControl>();
        sights = p.AddComponent<Ironsights>();
        // The caller's setup runs last, so it can override the value set here.
        player = p.AddComponent<FPSPlayer>(f => { f.removePrefabRoot = false; setup?.Invoke(f); });

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1.7f, 0);
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraControl>(c => c.playerObj = p);
        host.Step();
    }

    public GP_manager.GP_MainC Hud => manager.GPMain;
}
