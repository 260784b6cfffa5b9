using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Player;

namespace Skarnvale.Enemies;

/// <summary>
/// The mind of a non-player character (an enemy, or a friendly follower built the same way): holds a post,
/// patrols waypoints, follows the player or an order, hunts the player, and once it perceives a target closes
/// in, turns and fires volleys through its <see cref="NPCAttack"/>. Its behaviour is a handful of routines: the
/// guard loop, the patrol loop, the combat loop they hand over to, a volley, a turn, footsteps and the model's yaw.
/// Perception and target choice are in AI.Perception.cs; health and death in <see cref="CharacterDamage"/>.
/// </summary>
public partial class AI : Behaviour, ICharacter
{
    /// <summary>Made by a spawner, which starts it instead of its own enable step.</summary>
    public bool spawned;
    public SceneObject playerObj;
    public Transform playerTransform;
    public SceneObject NPCMgrObj;
    public FPSRigidBodyWalker FPSWalker;
    public NPCAttack NPCAttackComponent;
    public PlayerWeapons PlayerWeaponsComponent;
    /// <summary>The player's weapon in hand, refreshed whenever hearing looks at it.</summary>
    public WeaponBehavior WeaponBehaviorComponent;
    public CharacterDamage CharacterDamageComponent;
    /// <summary>The spawner that made this character, when it was spawned.</summary>
    public NPCSpawner NPCSpawnerComponent;
    public NPCRegistry NPCRegistryComponent;
    /// <summary>The target's mind when the target is another character; null for the player.</summary>
    public AI TargetAIComponent;
    public NavMeshAgent agent;
    public Collider[] colliders = Array.Empty<Collider>();
    /// <summary>The colliders already ignore the player's capsule.</summary>
    public bool collisionState;
    public ClipPlayer AnimationComponent;
    public StateMachineAnimator StateMachineComponent;
    /// <summary>Drives the state machine's bool parameters instead of the legacy clip player.</summary>
    public bool useStateMachine;
    /// <summary>The animated model; the character's own transform when empty.</summary>
    public Transform objectWithAnims;

    /// <summary>Probability (0..1) that the character exists at all.</summary>
    public float randomSpawnChance = 1f;
    /// <summary>Metres per second.</summary>
    public float runSpeed = 6f, walkSpeed = 1f;
    public float walkAnimSpeed = 1f, runAnimSpeed = 1f;
    /// <summary>The speed of the next move, metres per second.</summary>
    public float speedAmt = 1f;
    public float lastRunTime;
    /// <summary>The model's yaw offset in degrees when standing and when moving, and its current value.</summary>
    public float idleYaw, movingYaw, yawAmt;
    /// <summary>1 the player's side, 2 against the player and faction 1, 3 against everybody.</summary>
    public int factionNum = 1;
    /// <summary>A hit from the player does not turn the character on the player.</summary>
    public bool ignoreFriendlyFire;
    /// <summary>The player has hurt this character (a faction-1 character then counts the player as a target).</summary>
    public bool playerAttacked;
    /// <summary>Game time of the latest hit taken.</summary>
    public float attackedTime = -16f;
    public Transform myTransform;
    public Vector3 upVec = Vector3.UnitY;
    public bool huntPlayer;
    /// <summary>Stop at the last waypoint and guard there instead of turning back.</summary>
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    public Transform curWayPoint;
    public WaypointGroup waypointGroup;
    /// <summary>1-based number of the first waypoint.</summary>
    public int firstWaypoint = 1;
    /// <summary>Guard the start position instead of patrolling.</summary>
    public bool standWatch;
    public bool followPlayer;
    /// <summary>The player's use command toggles following (friendly characters).</summary>
    public bool followOnUse { get; set; }
    public bool leadPlayer;
    /// <summary>The current post was given as an order to run to.</summary>
    public bool orderedMove;
    public bool animInit, animInitialized;
    public float commandedTime, talkedTime;
    public bool countBackwards;
    /// <summary>Arrival distance for waypoints, posts and following, metres.</summary>
    public float pickNextDestDist = 2.5f;
    public Vector3 startPosition;
    public float spawnTime;
    public float vocalVol = 0.7f;
    public AudioClip stayFx1, stayFx2, followFx1, followFx2, moveToFx1, moveToFx2, jokeFx, jokeFx2;
    public int jokeActivate = 33;
    public float jokePlaying;
    public int jokeCount;
    public AudioClip[] tauntSnds = Array.Empty<AudioClip>();
    public bool cancelAttackTaunt;
    public float lastTauntTime;
    public float tauntDelay = 2f, tauntChance = 0.5f, tauntVol = 0.7f;
    public AudioClip[] alertSnds = Array.Empty<AudioClip>();
    public float alertVol = 0.7f;
    /// <summary>The alert line has played in this engagement.</summary>
    public bool alertTaunt;
    public AudioSource vocalFx, footstepsFx;
    public AudioClip[] footSteps = Array.Empty<AudioClip>();
    public float footStepVol = 0.5f;
    /// <summary>Seconds between steps when walking and running.</summary>
    public float walkStepTime = 1f, runStepTime = 1f;
    /// <summary>Seconds between steps now; −1 when standing.</summary>
    public float stepInterval = -1f;
    /// <summary>Metres within which the character stops and fires.</summary>
    public float shootRange = 15f;
    /// <summary>Perception range, metres.</summary>
    public float attackRange = 30f;
    /// <summary>Hearing range, metres.</summary>
    public float listenRange = 30f;
    /// <summary>Base pause after a volley, seconds.</summary>
    public float shotDuration;
    public float shootAnimSpeed = 1f;
    /// <summary>The perception range in use (wider for a while after a hit).</summary>
    public float attackRangeAmt = 30f;
    /// <summary>Factor on the range at which a crouching player is noticed.</summary>
    public float sneakRangeMod = 0.4f;
    /// <summary>Largest horizontal angle to the target, in degrees, at which the character fires.</summary>
    public float shootAngle = 3f;
    /// <summary>Seconds between the shoot pose and the volley.</summary>
    public float delayShootTime = 0.35f;
    /// <summary>Random extra pause after a volley, seconds.</summary>
    public float randShotDelay = 0.75f;
    /// <summary>Eye height above the character's origin, metres.</summary>
    public float eyeHeight = 0.4f;

    public Transform target;
    public bool targetVisible;
    public Vector3 targetPos;
    public float targetDistance;
    public Vector3 targetDirection;
    public bool sightBlocked;
    /// <summary>The player stands in this unalerted character's blind spot (a knife there is a backstab).</summary>
    public bool playerIsBehind { get; set; }
    public float targetEyeHeight;
    /// <summary>The target is the player's lean object.</summary>
    public bool pursueTarget;
    public Vector3 lastVisibleTargetPosition;
    /// <summary>Game time until which an alerted character keeps searching.</summary>
    public float timeout;
    public bool heardPlayer, heardTarget;
    public int searchMask;

    /// <summary>The character may not move on before this game time (2 s after each volley).</summary>
    public float attackTime = -16f;
    /// <summary>No volley is in progress.</summary>
    public bool attackFinished = true;
    public bool turning, cancelRotate;
    public bool followed;
    /// <summary>The character has turned on whoever hurt it in this engagement.</summary>
    public bool damaged;

    /// <summary>What the character is doing, for the report: "inert", "guard", "patrol", "combat" or "dead".</summary>
    public string State { get; internal set; } = "inert";
    /// <summary>Volleys fired since the start.</summary>
    public int Volleys { get; private set; }

    Routine footstepsRoutine, yawRoutine, turnRoutine;
    bool sourcesAdded;

    int ICharacter.factionNum => factionNum;
    bool ICharacter.HasHitPoints => CharacterDamageComponent == null || CharacterDamageComponent.hitPoints > 0f;
    /// <summary>Still has health (the player's knife reads it before a backstab).</summary>
    public bool HasHitPoints => ((ICharacter)this).HasHitPoints;

    /// <summary>Layers sight and shots search: scenery, the sight layer, the player, characters, the lean collider.</summary>
    public static readonly int SearchLayers = Layers.Mask(Layers.Default) | Layers.Mask(Layers.Sight) | Layers.Mask(Layers.Player)
        | Layers.Mask(Layers.Characters) | Layers.Mask(Layers.Lean);

    protected override void OnEnabled()
    {
        myTransform = Transform;
        upVec = Vector3.UnitY;
        attackedTime = -16f;
        timeout = 0f;
        startPosition = myTransform.Position;
        if (jokeFx != null) jokePlaying = -2f * jokeFx.Length;
        collisionState = false;

        // The two voices are added once: a character enabled again keeps its sources.
        if (!sourcesAdded)
        {
            footstepsFx = SceneObject.AddComponent<AudioSource>(s => Voice(s, footStepVol, AudioGroup.Footsteps));
            vocalFx = SceneObject.AddComponent<AudioSource>(s => Voice(s, vocalVol, AudioGroup.Voices));
            sourcesAdded = true;
        }
        searchMask = SearchLayers;

        objectWithAnims ??= myTransform;
        if (!useStateMachine)
        {
            AnimationComponent ??= objectWithAnims.SceneObject.GetComponent<ClipPlayer>();
            if (AnimationComponent != null)
            {
                AnimationComponent.wrapMode = WrapMode.Loop;
                SetClip("shoot", s => { s.wrapMode = WrapMode.Once; s.speed = shootAnimSpeed; });
                SetClip("idle", s => s.layer = -1);
                SetClip("walk", s => { s.layer = -1; s.speed = walkAnimSpeed; });
                SetClip("run", s => { s.layer = -1; s.speed = runAnimSpeed; });
                AnimationComponent.Stop();
            }
        }
        else StateMachineComponent ??= objectWithAnims.SceneObject.GetComponent<StateMachineAnimator>();

        FindPlayer();
        NPCAttackComponent ??= GetComponent<NPCAttack>();
        CharacterDamageComponent ??= GetComponent<CharacterDamage>();
        agent ??= GetComponent<NavMeshAgent>();
        if (agent != null) { agent.speed = runSpeed; agent.acceleration = 60f; }
        colliders = SceneObject.GetComponentsInChildren<Collider>(true);
        attackRangeAmt = attackRange;

        CrossFade("idle");
        SetBool("Idle", true); SetBool("Walk", false); SetBool("Run", false);

        if (!spawned)
        {
            StopAllRoutines();
            footstepsRoutine = yawRoutine = turnRoutine = null;
            SpawnNPC();
        }
    }

    static void Voice(AudioSource s, float volume, AudioGroup group)
    {
        s.group = group;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.pitch = 1f;
        s.maxDistance = 10f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.playOnAwake = false;
    }

    void SetClip(string name, Action<AnimationState> setup)
    {
        var s = AnimationComponent[name];
        if (s != null) setup(s);
    }

    /// <summary>The player, its walker and its weapons, through the main camera's rig.</summary>
    void FindPlayer()
    {
        var rig = PlayerLinks.CameraRig();
        if (rig == null) return;
        playerObj = rig.playerObj;
        playerTransform = playerObj?.Transform;
        PlayerWeaponsComponent = rig.weaponObj?.GetComponent<PlayerWeapons>() ?? rig.weaponObj?.GetComponentInChildren<PlayerWeapons>();
        FPSWalker = playerObj?.GetComponent<FPSRigidBodyWalker>();
    }

    protected override void OnStart()
    {
        NPCMgrObj = SceneObject.Find("NPC Manager");
        NPCRegistryComponent = NPCMgrObj?.GetComponent<NPCRegistry>();
        NPCRegistryComponent?.Register(this);
        FindPlayer();
        // The draw is in [0, 1) and the character stays below its chance: 1 always, 0 never.
        if (Chance.Draw() >= randomSpawnChance)
        {
            NPCRegistryComponent?.UnregisterNPC(this);
            // A spawned character removed here frees its spawner's slot and counts for its wave.
            if (spawned && NPCSpawnerComponent) NPCSpawnerComponent.UnregisterSpawnedNPC(this);
            Destroy(SceneObject);
        }
    }

    /// <summary>Starts the behaviour: on enable for placed characters, by the spawner for spawned ones.</summary>
    public void SpawnNPC()
    {
        if (agent == null || !agent.isOnNavMesh)
        {
            Log.Warning("<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.");
            State = "inert";
            return;
        }
        spawnTime = Time.NowF;
        // Footsteps and the model's yaw run once per enable, however often the behaviour restarts.
        if (footstepsRoutine == null || footstepsRoutine.IsDone) footstepsRoutine = StartRoutine(PlayFootSteps());
        if (objectWithAnims != myTransform && (yawRoutine == null || yawRoutine.IsDone)) yawRoutine = StartRoutine(UpdateModelYaw());

        if (huntPlayer)
        {
            factionNum = 2;
            target = playerTransform;
            targetEyeHeight = PlayerEyeHeight;
            if (target != null) lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
            // A hunter perceives across the whole level: the range in use follows at once.
            attackRange = 2048f;
            attackRangeAmt = attackRange;
            State = "combat";
            StartRoutine(AttackTarget());
            speedAmt = runSpeed;
            if (playerTransform != null) TravelToPoint(playerTransform.Position);
        }
        else if (!standWatch && waypointGroup != null && firstWaypoint - 1 >= 0 && firstWaypoint - 1 < waypointGroup.wayPoints.Count)
        {
            curWayPoint = waypointGroup.wayPoints[firstWaypoint - 1];
            speedAmt = runSpeed;
            startPosition = curWayPoint.Position;
            TravelToPoint(curWayPoint.Position);
            StartRoutine(Patrol());
        }
        else
        {
            TravelToPoint(startPosition);
            StartRoutine(StandWatch());
        }
    }

    /// <summary>The start-up toggle: the first movement decision after the start is followed at once by the next.</summary>
    public void InitializeAnim()
    {
        if (!animInit && !animInitialized) { animInit = true; animInitialized = true; }
        else animInit = false;
    }

    /// <summary>Walks or runs to <paramref name="position"/> at <see cref="speedAmt"/>; never during a volley
    /// or the stand after it.</summary>
    public void TravelToPoint(Vector3 position)
    {
        if (!attackFinished || Time.NowF <= attackTime || agent == null) return;
        agent.SetDestination(position);
        agent.Resume();
        agent.speed = speedAmt;
        SetSpeed(speedAmt);
    }

    /// <summary>Chooses the movement pose and the footstep interval for <paramref name="speed"/>.</summary>
    public void SetSpeed(float speed)
    {
        bool running = speed > walkSpeed;
        bool path = agent != null && agent.hasPath;
        if (!useStateMachine)
        {
            if (running && path) { CrossFade("run"); stepInterval = runStepTime; }
            else if (speed > 0f && path) { CrossFade("walk"); stepInterval = walkStepTime; }
            else { CrossFade("idle"); stepInterval = -1f; }
            return;
        }
        if (running && path)
        {
            SetBool("Attacking", false); SetBool("Run", true); SetBool("Walk", false); SetBool("Idle", false);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && path)
        {
            SetBool("Attacking", false); SetBool("Walk", true); SetBool("Idle", false); SetBool("Run", false);
            stepInterval = walkStepTime;
        }
        else
        {
            if (attackFinished && Time.NowF > attackTime) { SetBool("Idle", true); SetBool("Attacking", false); }
            else SetBool("Idle", false);
            SetBool("Walk", false); SetBool("Run", false);
            stepInterval = -1f;
        }
    }

    internal void CrossFade(string clip)
    {
        if (!useStateMachine && AnimationComponent != null && AnimationComponent[clip] != null) AnimationComponent.CrossFade(clip, 0.3f);
    }

    internal void SetBool(string name, bool value)
    {
        if (useStateMachine && StateMachineComponent != null) StateMachineComponent.SetBool(name, value);
    }

    /// <summary>A hit that did not kill: the upper body flinches.</summary>
    public void Flinch()
    {
        if (useStateMachine) { StateMachineComponent?.SetTrigger("Hit"); return; }
        if (AnimationComponent != null && AnimationComponent["hit"] != null) AnimationComponent.Play("hit");
    }

    /// <summary>A death without a ragdoll: the die clip, where the model has one.</summary>
    public void PlayDeathPose()
    {
        if (useStateMachine) { StateMachineComponent?.SetBool("Dead", true); return; }
        if (AnimationComponent != null && AnimationComponent["die"] != null) AnimationComponent.CrossFade("die", 0.2f, PlayMode.StopAll);
    }

    /// <summary>The player's eye above its origin: a quarter of its capsule's height.</summary>
    internal float PlayerEyeHeight => FPSWalker != null && FPSWalker.capsule != null ? FPSWalker.capsule.height * 0.25f : 0.5f;

    /// <summary>The name of the pose shown now, for the report.</summary>
    public string AnimName
    {
        get
        {
            if (useStateMachine) return StateMachineComponent?.GetCurrentStateName();
            if (AnimationComponent == null) return null;
            string best = null; float w = -1f;
            foreach (var s in AnimationComponent.States)
                if (s.enabled && s.weight > w) { w = s.weight; best = s.name; }
            return best;
        }
    }
}
