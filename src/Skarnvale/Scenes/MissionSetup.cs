using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Pooling;
using Skarnvale.Hazards;

namespace Skarnvale.Scenes;

/// <summary>
/// What differs between missions when they are populated. The mission's row of the table gives its number,
/// texts, enemies, time limit, objectives and ambience; the fields here override the row where set.
/// </summary>
public sealed class MissionSettings
{
    /// <summary>The mission table's row; by default the row whose scene name the scene being built has.</summary>
    public MissionRow row;
    /// <summary>Time limit in whole minutes; 0 for none; null: the row's.</summary>
    public int? timeLimitMinutes;
    /// <summary>Objectives besides the kills to meet; null: the row's.</summary>
    public int? extraObjectives;
    /// <summary>The place's ambience bed (a sound bank name); null: the row's.</summary>
    public string ambience;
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
    /// <summary>Mission names, objectives, dates, places and enemies to kill, by mission number − 1 (from the mission table).</summary>
    public static readonly (string name, string task, string date, string place, int enemies)[] Missions =
        MissionTable.Rows.Select(r => (r.MissionName, r.MissionTask, r.Date, r.Location, r.Enemies)).ToArray();

    /// <summary>
    /// What the walkable-area bake leaves out of a mission as characters: the player (tagged "Player") and every
    /// capsule, as the player and the enemies stand in capsules and no level piece is one.
    /// </summary>
    public static readonly NavGeometryRules Characters = new() { characterTags = new[] { "Player" }, capsulesAreCharacters = true };

    /// <summary>Share of a mission load that the walkable-area bake is, in the unit of the level steps (about a millisecond each).</summary>
    public const float BakeWeight = 300f;

    /// <summary>Lists the work every mission does off the frame thread (sounds, pictures, compiled code); list it
    /// before the level steps and hand what it returns to <see cref="Plan"/>.</summary>
    public static MissionPreparation Prepare(SceneSteps steps) => MissionPreparation.List(steps);

    /// <summary>
    /// Lists the steps that populate a mission after its level steps: the manager with the HUD, the pools, the player
    /// at <paramref name="spawn"/> (asked for when its step runs), and the walkable area's bake for the enemies.
    /// </summary>
    /// <param name="spawn">The "PlayerSpawn" marker: where the player stands and which way it looks.</param>
    /// <param name="prepared">What <see cref="Prepare"/> listed.</param>
    /// <param name="characters">Puts the mission's characters in, once the player and its weapons exist and before
    /// the walkable area is baked for their agents.</param>
    /// <param name="charactersReady">What the characters' step waits for (their looks made ahead), if anything.</param>
    public static void Plan(SceneSteps steps, MissionPreparation prepared, Func<SceneObject> spawn, MissionSettings settings = null,
        Action<MissionRefs> characters = null, Prepared<bool> charactersReady = null)
    {
        settings ??= new MissionSettings();
        var refs = new MissionRefs();
        // The collision matrix is the physics world's, which the title still runs on during a background load.
        steps.WhenLive("collision matrix", Layers.ApplyMissionCollisions);
        // The level is all listed by now, and what the steps below add is left out of the walkable area (the player,
        // the characters, pools that wait switched off), so the bake gathers the level here and runs on a worker
        // while they make the rest.
        if (characters != null) NavWorld.PlanBake(steps, BakeWeight, rules: Characters, onlyWithAgents: true, agentsComeLater: true);
        // From here on the steps hand out sounds: they wait for the bank rather than synthesise one on the frame thread.
        var scene = steps.Scene;
        steps.Create("mission manager and HUD", prepared.sounds, _ => AddManager(refs, settings, scene), 6f);
        steps.Create("object pool", () => refs.pool = WeaponRigBuilder.CreatePool(soundCopies: 16), 3f);
        steps.Create("grenade pool", () => refs.grenadePool = GrenadeCharge.Arm(refs.pool, WeaponRigBuilder.AddGrenadePool(refs.pool, copies: 4, HeldGuns.ThrownGrenadeModel)), 1f);
        steps.Create("impact pools", prepared.impactPictures, _ => ImpactPools.AddTo(refs.pool), 3f);
        // The player, then its weapons a part a step (each gun with its model and pickup), then the switcher over them.
        WeaponRigBuild weapons = null;
        steps.Create("player", prepared.gunPictures, _ =>
        {
            var s = spawn();
            refs.rig = PlayerRigBuilder.Build(PlayerOptions(s.Transform.Position, s.Transform.EulerAngles.Y, weapons: null));
            weapons = WeaponRigBuilder.Begin(refs.rig.player, refs.rig.mainCameraObj, HeldGuns.Options(refs.grenadePool), refs.rig.weaponObj);
        }, 2f);
        for (int i = 0; i < WeaponRigBuild.PartCount; i++)
            steps.Create("weapons: " + WeaponRigBuild.PartName(i), () => weapons.MakeNext(), 0.6f);
        steps.Create("weapon switcher", () =>
        {
            refs.weapons = weapons.Finish();
            LinkWeaponCamera(refs);
            AddCharacterLinks(refs);
        }, 0.6f);
        if (characters != null && charactersReady != null) steps.Create("characters", charactersReady, _ => characters(refs), 20f);
        else if (characters != null) steps.Create("characters", () => characters(refs), 20f);
        if (characters == null) NavWorld.PlanBake(steps, BakeWeight, rules: Characters, onlyWithAgents: true);
    }

    /// <summary>Populates a scene at once (a scene built in one step).</summary>
    /// <param name="spawn">The "PlayerSpawn" marker: where the player stands and which way it looks.</param>
    public static MissionRefs Populate(Scene scene, SceneObject spawn, MissionSettings settings = null) =>
        Populate(scene, spawn.Transform.Position, spawn.Transform.EulerAngles.Y, settings);

    /// <param name="feet">Where the player's feet touch the ground.</param>
    public static MissionRefs Populate(Scene scene, Vector3 feet, float yaw, MissionSettings settings = null)
    {
        var refs = new MissionRefs();
        Layers.ApplyMissionCollisions();
        AddManager(refs, settings ?? new MissionSettings(), scene);
        AddPools(refs);
        AddPlayer(refs, feet, yaw);
        AddCharacterLinks(refs);
        return refs;
    }

    /// <summary>The table's row of the mission built in <paramref name="scene"/> (by its name), or null.</summary>
    public static MissionRow RowOf(Scene scene) =>
        scene == null ? null : MissionTable.Rows.FirstOrDefault(r => string.Equals(r.SceneName, scene.Name, StringComparison.Ordinal));

    /// <summary>The table on "AllMissionInfo", filled from the one mission table.</summary>
    public static AllMissionInfo AddTable() => new SceneObject("AllMissionInfo").AddComponent<AllMissionInfo>(t =>
    {
        var rows = MissionTable.Rows;
        t.MissionName = rows.Select(r => r.MissionName).ToArray();
        t.MissionTask = rows.Select(r => r.MissionTask).ToArray();
        t.MissionDate = rows.Select(r => r.Date).ToArray();
        t.MissionLocation = rows.Select(r => r.Location).ToArray();
        t.TotalKillInMission = rows.Select(r => r.Enemies).ToArray();
    });

    static void AddManager(MissionRefs refs, MissionSettings settings, Scene scene)
    {
        var table = AddTable();
        var row = settings.row ?? RowOf(scene);
        // The mission is the scene's own, however it was entered: its number, texts, enemies and the chosen guns.
        GP_manager.EnterMission(row);

        var gp = new SceneObject("GP_Manager");
        refs.manager = gp.AddComponent<GP_manager>(m =>
        {
            m.UseRow(row);
            if (settings.timeLimitMinutes is int limit)
            {
                m.GPMissionInfo.IsExtraItemPick = limit > 0;
                m.GPMissionInfo.TotalExtraItemTime = limit;
            }
            if (settings.extraObjectives is int extra) m.GPMissionInfo.TotalExtraItemPick = extra;
            m.hints = settings.hints;
            m.info = table;
        });
        MissionHudLayout.Build(refs.manager);
        ExtraItemLayout.Build(gp, refs.manager.GPMain.ArmorAds);
        MissionAudio.Build(refs.manager, settings.ambience ?? row?.Ambience ?? SoundBank.Names.AmbienceFactory);
    }

    static void AddPools(MissionRefs refs)
    {
        refs.pool = WeaponRigBuilder.CreatePool(soundCopies: 16);
        refs.grenadePool = GrenadeCharge.Arm(refs.pool, WeaponRigBuilder.AddGrenadePool(refs.pool, copies: 4, HeldGuns.ThrownGrenadeModel));
        ImpactPools.AddTo(refs.pool);
    }

    static void AddPlayer(MissionRefs refs, Vector3 feet, float yaw)
    {
        int grenadePool = refs.grenadePool;
        refs.rig = PlayerRigBuilder.Build(PlayerOptions(feet, yaw, rig => refs.weapons = WeaponRigBuilder.Build(rig.player, rig.mainCameraObj,
            HeldGuns.Options(grenadePool), rig.weaponObj)));
        LinkWeaponCamera(refs);
    }

    /// <summary>The characters' register, and the lean collider passing shots on to the player.</summary>
    static void AddCharacterLinks(MissionRefs refs)
    {
        refs.registry = new SceneObject("NPC Manager").AddComponent<NPCRegistry>();
        refs.rig.leanObj.AddComponent<LeanColliderDamage>();
    }

    static PlayerRigOptions PlayerOptions(Vector3 feet, float yaw, Action<PlayerRig> weapons) => new()
    {
        // The body's centre sits half its height above the feet.
        position = feet + new Vector3(0f, 1f, 0f),
        yaw = yaw,
        buildWeapons = weapons,
    };

    static void LinkWeaponCamera(MissionRefs refs)
    {
        refs.manager.GPZoom.WeaponCamera = refs.rig.weaponCamera;
        // Through the scope the overlay stands in for the gun: the held model, raised to its sights, would fill the
        // view with its own tube and lens. The scope moves the gun to the scope layer, which no camera draws.
        if (refs.rig.weaponCamera != null) refs.rig.weaponCamera.cullingMask &= ~Layers.Mask(Layers.ScopeGun);
    }
}

/// <summary>What <see cref="MissionSetup.Populate(Scene, Vector3, float, MissionSettings)"/> made, for the scene and for tests.</summary>
public sealed class MissionRefs
{
    public GP_manager manager;
    public ObjectPool pool;
    public PlayerRig rig;
    public PlayerWeapons weapons;
    public NPCRegistry registry;
    internal int grenadePool;
    public SceneObject player => rig?.player;
    public FPSPlayer hub => rig?.fpsPlayer;
}
