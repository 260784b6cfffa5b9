using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Contracts;
using Skarnvale.Pooling;

namespace Skarnvale.Scenes;

/// <summary>What differs between missions when they are populated.</summary>
public sealed class MissionSettings
{
    /// <summary>Time limit in whole minutes; 0 for none.</summary>
    public int timeLimitMinutes;
    public int extraObjectives;
    public string[] hints =
    {
        "Aim for the head: a head shot drops an enemy at once.",
        "Crouch or lie prone to be seen from less far away.",
        "Reload behind cover; the last rounds of a magazine go fast.",
        "The mouse wheel, or the slider on the right, sets the sniper scope's zoom.",
    };
}

/// <summary>
/// Puts what every mission needs into a scene that already holds its level: the mission table, the mission
/// manager with the HUD, the object pool, and the player with cameras and weapons at the spawn point.
/// </summary>
public static class MissionSetup
{
    /// <summary>Mission names, objectives, dates, places and enemies to kill, by mission number − 1.</summary>
    public static readonly (string name, string task, string date, string place, int enemies)[] Missions =
    {
        ("SuicideFactory", "Eleminate all Enemies in the first mission", "12 March", "Old cannery, Skarn river", 10),
        ("SilentDocks", "Clear the docks and defuse the charges", "14 March", "Harbour of Vale", 12),
        ("HostageRow", "Free the hostages held in the row houses", "17 March", "Row houses, east bank", 14),
        ("ServerYard", "Destroy the computers of the signal yard", "21 March", "Signal yard, north ridge", 16),
        ("LastStand", "Hold the pass and clear the enemy areas", "25 March", "Skarn pass", 20),
    };

    /// <param name="spawn">The "PlayerSpawn" marker: where the player stands and which way it looks.</param>
    public static MissionRefs Populate(Scene scene, SceneObject spawn, MissionSettings settings = null) =>
        Populate(scene, spawn.Transform.Position, spawn.Transform.EulerAngles.Y, settings);

    /// <param name="feet">Where the player's feet touch the ground.</param>
    public static MissionRefs Populate(Scene scene, Vector3 feet, float yaw, MissionSettings settings = null)
    {
        settings ??= new MissionSettings();
        var refs = new MissionRefs();
        Layers.ApplyMissionCollisions();

        var table = new SceneObject("AllMissionInfo").AddComponent<AllMissionInfo>(t =>
        {
            t.MissionName = Missions.Select(m => m.name).ToArray();
            t.MissionTask = Missions.Select(m => m.task).ToArray();
            t.MissionDate = Missions.Select(m => m.date).ToArray();
            t.MissionLocation = Missions.Select(m => m.place).ToArray();
            t.TotalKillInMission = Missions.Select(m => m.enemies).ToArray();
        });

        var gp = new SceneObject("GP_Manager");
        refs.manager = gp.AddComponent<GP_manager>(m =>
        {
            m.GPMissionInfo.IsExtraItemPick = settings.timeLimitMinutes > 0;
            m.GPMissionInfo.TotalExtraItemTime = settings.timeLimitMinutes;
            m.GPMissionInfo.TotalExtraItemPick = settings.extraObjectives;
            m.hints = settings.hints;
            m.info = table;
        });
        MissionHudLayout.Build(refs.manager);

        refs.pool = WeaponRigBuilder.CreatePool(soundCopies: 16);
        int grenadePool = WeaponRigBuilder.AddGrenadePool(refs.pool, copies: 4, HeldGuns.ThrownGrenadeModel);
        ImpactPools.AddTo(refs.pool);

        // The body's centre sits half its height above the feet.
        refs.rig = PlayerRigBuilder.Build(new PlayerRigOptions
        {
            position = feet + new Vector3(0f, 1f, 0f),
            yaw = yaw,
            buildWeapons = rig => refs.weapons = WeaponRigBuilder.Build(rig.player, rig.mainCameraObj,
                HeldGuns.Options(grenadePool), rig.weaponObj),
        });
        refs.manager.GPZoom.WeaponCamera = refs.rig.weaponCamera;
        // Through the scope the overlay stands in for the gun: the held model, raised to its sights, would fill the
        // view with its own tube and lens. The scope moves the gun to the scope layer, which no camera draws.
        if (refs.rig.weaponCamera != null) refs.rig.weaponCamera.cullingMask &= ~Layers.Mask(Layers.ScopeGun);
        return refs;
    }
}

/// <summary>What <see cref="MissionSetup.Populate(Scene, Vector3, float, MissionSettings)"/> made, for the scene and for tests.</summary>
public sealed class MissionRefs
{
    public GP_manager manager;
    public ObjectPool pool;
    public PlayerRig rig;
    public PlayerWeapons weapons;
    public SceneObject player => rig?.player;
    public FPSPlayer hub => rig?.fpsPlayer;
}
