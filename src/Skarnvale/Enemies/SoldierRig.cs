using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Content.Characters;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Enemies;

/// <summary>How one character behaves: its side, its task (post, patrol, hunt, follow), senses, gun and health.
/// Distances in metres, times in seconds.</summary>
public sealed record SoldierSettings
{
    public float health = 100f;
    public int faction = 2;
    /// <summary>Guard the start position; false with a route patrols it.</summary>
    public bool standWatch = true;
    public WaypointGroup route;
    public int firstWaypoint = 1;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    public bool huntPlayer;
    public bool followOnUse;
    public bool followPlayer;
    public bool ignoreFriendlyFire;
    /// <summary>Probability that the character exists; characters counted for the kill target always do.</summary>
    public float randomSpawnChance = 1f;
    public float attackRange = 30f, shootRange = 15f, listenRange = 30f, sneakRangeMod = 0.4f;
    public float shootAngle = 3f;
    public float runSpeed = 4.5f, walkSpeed = 1.2f;
    public float shotDuration = 0.6f;
    /// <summary>Seconds between the shoot pose and the volley.</summary>
    public float delayShootTime = 0.35f;
    public float eyeHeight = 1.6f;
    public int burstShots = 3, randomShots = 3;
    public float damage = 4f, inaccuracy = 0.5f, fireRate = 0.097f;
    /// <summary>Head zone factor on the player's hits: a sniper round (95) to the head kills a 100-health soldier.</summary>
    public float headMultiplier = 4f;
    public bool removeBody = true;
    public float bodyStayTime = 15f;
    public float gunStayTime = -1f;
    public float sloMoKillChance = 0.25f;
    public float walkStepTime = 0.55f, runStepTime = 0.33f;
}

/// <summary>The built body of a character as the rig needs it: the root, the animated model, the limbs (each
/// with its collider and rigid body), the head limb, the gun, its flash and sounds, the drivers and the bar.</summary>
public sealed class CharacterParts
{
    public SceneObject root, model;
    public IReadOnlyList<SceneObject> limbs = Array.Empty<SceneObject>();
    public SceneObject head;
    public SceneObject gunObj, gunItem;
    public MeshRenderer muzzleFlash;
    public StateMachineAnimator stateMachine;
    public ClipPlayer legacy;
    public TextMesh barLabel;
    public FacingtoCanera bar;
    public AudioClip shot, die, headShot;
    public AudioClip[] footsteps = Array.Empty<AudioClip>(), alerts = Array.Empty<AudioClip>(), taunts = Array.Empty<AudioClip>();
}

/// <summary>The behaviours a soldier carries, once attached.</summary>
public sealed class Soldier
{
    public SceneObject root;
    public CharacterParts parts;
    public AI ai;
    public CharacterDamage damage;
    public NPCAttack attack;
    public NavMeshAgent agent;
    public RemoveBody removeBody;
    public readonly List<LocationDamage> zones = new();
    /// <summary>Stable name for the report: the marker, route or spawner it came from.</summary>
    public string id;
}

/// <summary>
/// Gives a built soldier body its behaviours: health and death, a hit zone per limb ("HeadShot" on the head,
/// "BodyHit" elsewhere), the mind, the gun, the navigation agent, the facing health bar and the corpse timer,
/// tuned from a <see cref="SoldierSettings"/>. The body stays inactive while this runs so everything starts together.
/// </summary>
public static class SoldierRig
{
    /// <summary>Gives a soldier built by the content its behaviours. <paramref name="gunItem"/> is the pickup
    /// template of the gun it carries (dropped when it falls); its sounds come from the sound bank.</summary>
    public static Soldier Attach(SoldierBody body, SoldierSettings settings, SceneObject gunItem = null, string id = null)
    {
        var s = settings ?? new SoldierSettings();
        MeshRenderer flash = null;
        if (body.MuzzleFlash != null)
        {
            // The flash object stays active; the gun shows and hides its renderer.
            flash = body.MuzzleFlash.GetComponent<MeshRenderer>() ?? body.MuzzleFlash.GetComponentInChildren<MeshRenderer>(true);
            if (flash != null) flash.Enabled = false;
            body.MuzzleFlash.SetActive(true);
        }
        var parts = new CharacterParts
        {
            root = body.Root, model = body.Model, limbs = body.Limbs, head = body.Head,
            gunObj = body.GunObj, gunItem = gunItem, muzzleFlash = flash,
            stateMachine = body.StateMachine, legacy = body.StateMachine == null ? body.Legacy : null,
            barLabel = body.BarLabel,
            bar = body.RedBar?.GetComponent<FacingtoCanera>() ?? body.RedBar?.AddComponent<FacingtoCanera>(),
            shot = Sound(body.ShotSound), die = Sound(body.DieSound), headShot = Sound(body.HeadShotSound),
            footsteps = Sounds(body.FootstepSounds), alerts = Sounds(body.AlertSounds), taunts = Sounds(body.TauntSounds),
        };
        var tuned = s with
        {
            eyeHeight = body.EyeHeight > 0f ? body.EyeHeight : s.eyeHeight,
            walkStepTime = body.WalkStepTime > 0f ? body.WalkStepTime : s.walkStepTime,
            runStepTime = body.RunStepTime > 0f ? body.RunStepTime : s.runStepTime,
            walkSpeed = body.WalkSpeed > 0f ? body.WalkSpeed : s.walkSpeed,
            runSpeed = body.RunSpeed > 0f ? body.RunSpeed : s.runSpeed,
        };
        return Attach(parts, tuned, id);
    }

    static AudioClip Sound(string name) => string.IsNullOrEmpty(name) ? null : SoundBank.Clip(name);
    static AudioClip[] Sounds(string[] names) => names == null ? Array.Empty<AudioClip>() : Array.ConvertAll(names, SoundBank.Clip);

    public static Soldier Attach(CharacterParts parts, SoldierSettings settings, string id = null)
    {
        var s = settings ?? new SoldierSettings();
        var root = parts.root;
        bool wasActive = root.ActiveSelf;
        root.SetActive(false);
        var soldier = new Soldier { root = root, parts = parts, id = id ?? root.Name };

        // The gun's own source first, so the attack finds it before the mind adds its voices; it sounds at the
        // weapons' level of the mix, with their panning and echo.
        root.AddComponent<AudioSource>(a => { a.spatialBlend = 1f; a.volume = 1f; a.maxDistance = 120f; a.rolloffMode = AudioRolloffMode.Linear; a.group = AudioGroup.Weapons; });
        soldier.agent = root.AddComponent<NavMeshAgent>(a => { a.radius = 0.35f; a.updateRotation = true; a.angularSpeed = 360f; });
        soldier.removeBody = root.AddComponent<RemoveBody>(r => r.bodyStayTime = s.bodyStayTime);
        soldier.ai = root.AddComponent<AI>(ai =>
        {
            ai.factionNum = s.faction;
            ai.standWatch = s.standWatch || s.route == null;
            ai.waypointGroup = s.route;
            ai.firstWaypoint = s.firstWaypoint;
            ai.patrolOnce = s.patrolOnce;
            ai.walkOnPatrol = s.walkOnPatrol;
            ai.huntPlayer = s.huntPlayer;
            ai.followOnUse = s.followOnUse;
            ai.followPlayer = s.followPlayer;
            ai.ignoreFriendlyFire = s.ignoreFriendlyFire;
            // An enemy counted for the mission's kill target always exists, or the target could not be reached.
            ai.randomSpawnChance = s.faction == 1 ? s.randomSpawnChance : 1f;
            ai.attackRange = s.attackRange;
            ai.shootRange = s.shootRange;
            ai.listenRange = s.listenRange;
            ai.sneakRangeMod = s.sneakRangeMod;
            ai.shootAngle = s.shootAngle;
            ai.runSpeed = s.runSpeed;
            ai.walkSpeed = s.walkSpeed;
            ai.shotDuration = s.shotDuration;
            ai.delayShootTime = s.delayShootTime;
            ai.eyeHeight = s.eyeHeight;
            ai.walkStepTime = s.walkStepTime;
            ai.runStepTime = s.runStepTime;
            ai.useStateMachine = parts.stateMachine != null;
            ai.StateMachineComponent = parts.stateMachine;
            ai.AnimationComponent = parts.legacy;
            ai.objectWithAnims = parts.model?.Transform;
            ai.footSteps = parts.footsteps;
            ai.alertSnds = parts.alerts;
            ai.tauntSnds = parts.taunts;
        });
        soldier.attack = root.AddComponent<NPCAttack>(a =>
        {
            a.shooterId = soldier.id;
            a.burstShots = s.burstShots;
            a.randomShots = s.randomShots;
            a.damage = s.damage;
            a.inaccuracy = s.inaccuracy;
            a.fireRate = s.fireRate;
            a.muzzleFlash = parts.muzzleFlash;
            a.firesnd = parts.shot;
        });
        soldier.damage = root.AddComponent<CharacterDamage>(d =>
        {
            d.hitPoints = s.health;
            d.AIComponent = soldier.ai;
            d.gunObj = parts.gunObj;
            d.gunItem = parts.gunItem;
            d.dieSound = parts.die;
            d.removeBody = s.removeBody;
            d.bodyStayTime = s.bodyStayTime;
            d.gunStayTime = s.gunStayTime;
        });
        foreach (var limb in parts.limbs)
        {
            bool head = limb == parts.head;
            soldier.zones.Add(limb.AddComponent<LocationDamage>(z =>
            {
                z.AIComponent = soldier.ai;
                z.ShotArea = head ? "HeadShot" : "BodyHit";
                z.damageMultiplier = head ? s.headMultiplier : 1f;
                if (head) { z.headShot = parts.headShot; z.sloMoKillChance = s.sloMoKillChance; }
            }));
        }
        if (parts.bar != null) parts.bar.TextPower = parts.barLabel;
        else if (root.Transform.Find("powerbar")?.Find("redbar") is { } red)
            parts.bar = red.SceneObject.GetComponent<FacingtoCanera>() ?? red.SceneObject.AddComponent<FacingtoCanera>(f => f.TextPower = parts.barLabel);
        // The health bar shows only within reach of the player's eye.
        var barObj = root.Transform.Find("powerbar")?.SceneObject ?? parts.bar?.Transform.Parent?.SceneObject;
        if (barObj != null && barObj != root) root.AddComponent<Threats.EnemyVisible>(v => v.HealthBar = barObj);

        CharacterRoster.Add(soldier);
        if (wasActive) root.SetActive(true);
        return soldier;
    }
}
