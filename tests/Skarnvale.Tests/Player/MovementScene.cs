using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Player;

/// <summary>
/// A headless host with a player on a flat ground box, and the level pieces the movement tests add to it: a low
/// beam, a ladder, a water volume, a ledge.
/// </summary>
public sealed class MovementScene
{
    public readonly GameHost Host;
    public readonly PlayerRig Rig;
    public readonly SceneObject Ground;

    public FPSRigidBodyWalker Walker => Rig.walker;
    public FPSPlayer Player => Rig.fpsPlayer;
    public Vector3 Position => Rig.player.Transform.Position;

    /// <param name="weapons">Gives the player the store's weapons through the weapon rig builder.</param>
    /// <param name="weaponOptions">What the weapon rig builder gets (models, sounds); none by default.</param>
    public MovementScene(Vector3? start = null, bool weapons = false, float groundSize = 200f, WeaponRigOptions weaponOptions = null)
    {
        Host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        Engine.Rendering.RenderSettings.Reset();
        Ground = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(groundSize, 1f, groundSize), "Dirt");
        Rig = PlayerRigBuilder.Build(new PlayerRigOptions
        {
            position = start ?? new Vector3(0f, 1f, 0f),
            footstepSounds = false,
            buildWeapons = weapons ? r => WeaponRigBuilder.Build(r.player, r.mainCameraObj, weaponOptions, r.weaponObj) : null,
        });
    }

    public PlayerWeapons Weapons => Rig.weaponObj.GetComponent<PlayerWeapons>();

    public static SceneObject Box(string name, Vector3 center, Vector3 size, string tag = "Untagged", bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = trigger; });
        return o;
    }

    /// <summary>A beam whose underside is <paramref name="clearance"/> above the ground, across the player's path.</summary>
    public SceneObject LowBeam(float clearance, float z = 0f) =>
        Box("Beam", new Vector3(0f, clearance + 0.25f, z), new Vector3(6f, 0.5f, 3f), "Wood");

    public SceneObject WaterVolume(Vector3 center, Vector3 size)
    {
        var o = Box("Water", center, size, "Water", trigger: true, layer: 18);
        o.AddComponent<WaterZone>();
        return o;
    }

    public SceneObject LadderVolume(Vector3 center, Vector3 size)
    {
        var o = Box("Ladder", center, size, "Untagged", trigger: true);
        o.AddComponent<Ladder>();
        return o;
    }

    /// <summary>The move stick (x right, y forward), full deflection at 1.</summary>
    public void Stick(float x, float y)
    {
        Engine.Input.State.SetAxis("Joystick Move X", x);
        Engine.Input.State.SetAxis("Joystick Move Y", y);
    }

    public void Hold(string button, bool held = true) => Engine.Input.State.SetButton(button, held);

    public void Tap(string button) => Engine.Input.State.Tap(button);

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Horizontal distance covered over <paramref name="seconds"/>.</summary>
    public float DistanceOver(float seconds)
    {
        var a = Position;
        Seconds(seconds);
        var b = Position;
        return new Vector2(b.X - a.X, b.Z - a.Z).Length();
    }
}
