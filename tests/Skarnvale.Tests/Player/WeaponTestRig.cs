using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Pooling;

namespace Skarnvale.Tests.Player;

/// <summary>
/// A small mission: "GP_Manager", "FPS Player" with input, movement stand-in and aiming flag, a main camera at
/// head height, the object pool (sounds and grenades) and the weapon rig from the builder.
/// </summary>
public sealed class WeaponTestRig
{
    public readonly GameHost host;
    public readonly SceneObject player, camera;
    public readonly InputControl input;
    public readonly FPSRigidBodyWalker walker;
    public readonly Ironsights sights;
    public readonly FPSPlayer hub;
    public readonly GP_manager manager;
    public readonly ObjectPool pool;
    public readonly int grenadePool;
    public readonly PlayerWeapons weapons;

    /// <param name="settle">Steps past the first two seconds of the mission, when switching and reloading are refused.</param>
    /// <param name="options">Rig options (models, sounds); their grenade pool is set here.</param>
    public WeaponTestRig(int primary = 2, int secondary = 3, int grenades = 0, bool settle = true, WeaponRigOptions options = null)
    {
        host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        Store.SetInt(ProfileKeys.TotalGarnade, grenades);
        PlayerPref.primarygun = primary;
        PlayerPref.secondarygun = secondary;

        var gp = new SceneObject("GP_Manager");
        manager = gp.AddComponent<GP_manager>();

        player = new SceneObject("FPS Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        input = player.AddComponent<InputControl>();
        walker = player.AddComponent<FPSRigidBodyWalker>();
        sights = player.AddComponent<Ironsights>();
        hub = player.AddComponent<FPSPlayer>(p => p.removePrefabRoot = false);

        camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 1.8f, 0f);
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraControl>(c => c.playerObj = player);

        pool = WeaponRigBuilder.CreatePool(soundCopies: 4);
        // With the models in hand (the held-gun options), the thrown grenade gets its look too.
        grenadePool = Skarnvale.Hazards.GrenadeCharge.Arm(pool,
            WeaponRigBuilder.AddGrenadePool(pool, copies: 2, options?.buildModel != null ? HeldGuns.ThrownGrenadeModel : null));
        options ??= new WeaponRigOptions();
        options.grenadePoolIndex = grenadePool;
        weapons = WeaponRigBuilder.Build(player, camera, options);

        host.Step();
        if (settle) host.StepSeconds(2.1f);
    }

    public WeaponBehavior Current => weapons.CurrentWeaponBehaviorComponent;
    public WeaponBehavior Weapon(string name) => weapons.weaponOrder.First(o => o.Name == name).GetComponent<WeaponBehavior>();
    public int IndexOf(string name) => Array.FindIndex(weapons.weaponOrder, o => o.Name == name);

    /// <summary>Waits until the weapon in hand is up and ready to fire.</summary>
    public void WaitUntilReady() => host.StepSeconds(1.0f);

    /// <summary>Holds or releases fire, on the control layer and on the input component (either may be the reader).</summary>
    public void Hold(bool fire)
    {
        Engine.Input.State.SetButton("Fire", fire);
        input.fireHold = fire;
    }

    /// <summary>Presses a control for exactly one frame, as the input layer reports it.</summary>
    public void Tap(string control, Action<InputControl, bool> press)
    {
        Engine.Input.State.Tap(control);
        press(input, true);
        host.Step();
        press(input, false);
    }
}
