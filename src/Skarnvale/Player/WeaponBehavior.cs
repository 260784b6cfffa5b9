/*
 * Turns trigger input into shots, swings and throws for the held weapon. OnUpdate settles reloads
 * and sprinting first, then lets the fire mode decide whether to call Fire, which may be called
 * every frame because it refuses until its checks and the rate clock agree. An accepted gun shot
 * runs at once through GunShot, a swing waits in the FireOneShot routine, and both end in ShotNow,
 * which casts rays or throws a projectile. HitObject applies each hit. InitializeWeapon must run
 * on each draw, since it resets the latches and starts the ready time.
 */
using System.Collections;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Contracts;
using Skarnvale.Profile;
using Skarnvale.Pooling;

namespace Skarnvale.Player;

/// <summary>
/// One weapon the player can hold (guns, the knife, grenades, empty hands): firing modes, the rate clock,
/// what blocks a shot, pellet spread, recoil, the shot ray and what the hit does, melee, thrown projectiles
/// and the upgrade level bought in the store. Magazines and reloading are in WeaponBehavior.Ammo.cs.
/// </summary>
public partial class WeaponBehavior : Behaviour
{
    // ---- identity and links ----
    public int weaponNumber;
    public bool IsGarnade;
    public bool haveWeapon;
    public bool unarmed;
    public bool cycleSelect = true;
    public bool droppable = true;
    public bool addsToTotalWeaps = true;
    public bool dropWillDupe;
    public bool isOffhandThrow;
    public bool verticalWeapon;
    public bool PistolSprintAnim;
    public SceneObject weaponDropObj;
    /// <summary>The first-person model under the weapon object (built from primitives by the rig builder's model hook).</summary>
    public SceneObject weaponMesh;
    public SceneObject playerObj, weaponObj;
    public Transform myTransform, mainCamTransform;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public PlayerWeapons PlayerWeaponsComponent;
    public Ironsights IronsightsComponent;
    public FPSPlayer FPSPlayerComponent;
    public InputControl InputComponent;
    public SmoothMouseLook MouseLookComponent;
    public WeaponEffects WeaponEffectsComponent;
    public CameraControl CameraControlComponent;
    public IWeaponPivot WeaponPivotComponent;
    public IMissionManager Ob_GPmanaer;
    public CapsuleCollider capsule;

    // ---- damage ----
    public int damage = 10;
    public float damageAmt;
    public int force = 200;
    public float range = 100f;
    public float rangeAmt;
    public float offhandMeleeDamage = 100f;
    public float offhandMeleeRange = 1.5f;
    public float offhandMeleeDelay = 0.15f;
    /// <summary>
    /// Any value but zero marks the weapon as a melee weapon: it then swings instead of shooting,
    /// uses no rounds and gets no store upgrade.
    /// </summary>
    public float meleeSwingDelay;
    /// <summary>
    /// True during an off-hand strike with a gun, not for the swing of a melee weapon. Fire,
    /// FireOneShot and HitObject all branch on it.
    /// </summary>
    public bool meleeActive;
    public float meleeAttackTime = 0.3f;
    public bool swingSide;
    public int hitCount;

    // ---- firing ----
    public float fireRate = 0.097f;
    public int projectileCount = 1;
    /// <summary>
    /// semiState is the trigger latch: set after a press has called Fire and cleared on release, so
    /// holding the button does not repeat the shot.
    /// </summary>
    public bool semiAuto, semiState;
    public bool burstFire, burstAndAuto;
    public int burstShots = 3;
    /// <summary>
    /// burstState runs until the burst is complete even if the trigger is released, while burstHold
    /// stops a trigger still held from starting another burst.
    /// </summary>
    public bool burstState;
    public int burstShotsFired;
    public bool burstHold;
    public bool fireModeSelectable;
    public int fireModeState;
    public bool fireOnRelease, fireOnReleaseState, doReleaseFire;
    public bool canShoot = true;
    public bool shooting;
    public float shootStartTime = -16f;
    public float startTime;
    public float readyTime = 0.6f;
    public float readyTimeAmt;
    public float recoveryTime = -16f;
    public float recoveryTimeAmt = 0.4f;
    public bool sprintState;
    /// <summary>Progress 0..1 of the lowered sprint pose; bursts and fire-mode changes stop past 0.35.</summary>
    public float sprintAnimProgress;
    public bool silentShots, initialSilentShots;
    public bool fireableUnderwater = true;
    public bool waterFireState, cantFireState;
    public bool useWeaponKick = true;

    // ---- rate clock (audio clock when it runs, else game time) ----
    public double nextFireTime, lastFireTime;
    public double schedulingTime = 0.1;
    /// <summary>
    /// InitializeWeapon replaces this with fireRate on each draw, so a value set here does not
    /// outlast the draw.
    /// </summary>
    public double firingPauseMinimumTime = 0.05;
    /// <summary>
    /// oldTime is a sample of the audio clock. If the clock still shows the same value when Fire
    /// runs, it is standing still.
    /// </summary>
    public double time, oldTime, oldTimeChecked;
    public bool audioDisabled;
    public float firePitch = 1f;
    public AudioSource curAutofireAsource;

    // ---- spread and recoil ----
    public float shotSpread = 0.01f;
    public float shotSpreadAmt;
    /// <summary>
    /// Shots in the current run of fire. It widens the spread and strengthens the climb when
    /// useRecoilIncrease is on, and returns to 0 after a pause.
    /// </summary>
    public int bulletsJustFired;
    public bool useRecoilIncrease;
    public int shotsBeforeRecoil = 4;
    public float viewKickIncrease = 1.75f;
    public float aimDirRecoilIncrease = 2f;
    public float kickUp = 7f, kickSide = 2f, kickRoll = 15f;
    public float kickUpAmt, kickSideAmt, kickRollAmt = 20f;
    public float randZkick;
    public Quaternion kickRotation = Quaternion.Identity;
    public bool useViewClimb;
    public float viewClimbUp = 1f, viewClimbSide = 1f, viewClimbRight = 0.75f;
    /// <summary>Share of a burst's view climb the view takes back once the burst ends, and the seconds it takes.</summary>
    public float climbRecoverShare = 0.6f, climbRecoverTime = 0.35f;
    /// <summary>
    /// The burst sums hold the climb added since the last recovery, the recover pair holds what is
    /// still to be taken back, and the rates are per second.
    /// </summary>
    float burstClimbY, burstClimbX, recoverY, recoverX, recoverRateY, recoverRateX;

    // ---- geometry ----
    public int bulletMask = ~0;
    public int liquidMask = ~0;
    public Transform shotOrigin;
    public Vector3 origin;
    public float shotOriginDist = 0.5f;
    public Vector3 direction, lookDirection;
    public Ray weaponRay;
    public Vector3 weaponLookDirection;

    // ---- projectiles ----
    public int projectilePoolIndex;
    public SceneObject projectile;
    public Rigidbody projBody;
    public float projSpawnForward = 0.5f;
    public float projectileForce;
    public bool pullProjectileForce;
    public float minimumProjForce = 1.5f;
    public float projectileForceAmt;
    public float projRotUp, projRotSide;
    public float fuseTime = 2f;
    public float pullTime = 0.3f;
    public float releaseTime = 0.4f;
    public float maxHoldTime = 3f;
    /// <summary>
    /// fireHoldTimer counts seconds of holding up to maxHoldTime, and fireHoldMult is the same as a
    /// share from 0 to 1. The share sets both throw force and remaining fuse.
    /// </summary>
    public float fireHoldTimer, fireHoldMult;
    public float pullTimer = -16f, releaseTimer = -16f;
    public bool pullAnimState, releaseAnimState;
    public AudioClip pullSnd;

    // ---- sounds and visual hooks ----
    public AudioClip fireSnd, meleeSnd, noammoSnd;
    /// <summary>A bolt-action's bolt, worked <see cref="boltDelay"/> seconds after each shot.</summary>
    public AudioClip boltSnd;
    public float boltDelay = 0.45f;
    public float fireVol = 0.9f;
    public AudioSource firefx, otherfx, autoFireAsource1, autoFireAsource2;
    public bool useTracers = true;
    public Vector3 tracerOffset = new(0.05f, -0.08f, 0.6f);
    public float tracerDist = 3f, tracerSwimDist = 1f;
    public SceneObject muzzleFlash;
    public float muzzleFlashReduction = 6.5f;
    public bool spawnShell;

    // ---- blocking (melee weapons that block while zoomed) ----
    public bool canZoom = true;
    public bool showZoomedCrosshair;
    public bool showAimingCrosshair = true;
    public bool zoomIsBlock;
    public float blockDefenseAmt;
    public bool onlyBlockMelee;
    public float blockCoverage;
    public AudioClip blockSound;
    public bool hitCancelsBlock;

    /// <summary>Name and speed of the last weapon animation asked for; the model hook plays it.</summary>
    public string lastAnimation;
    [RuntimeOnly] public Action<WeaponBehavior, string, float> animationHook;

    bool upgraded;
    bool sprintingLast;
    bool fireHeldLast;
    bool releaseFireOffhand;
    float muzzleOffTime;
    bool altSource;
    bool meleeSprintStart;
    /// <summary>
    /// Starts at -2 so that even a call in frame 0, which compares with -1, does not count as
    /// continued fire.
    /// </summary>
    int lastFireCallFrame = -2;
    float meleeEndTime;

    static readonly Vector3 Up = Vector3.UnitY;

    // ============================================================ start-up

    protected override void OnStart()
    {
        if (PlayerPref.is_apply_chang)
            Ob_GPmanaer = SceneObject.Find("GP_Manager")?.GetComponent<IMissionManager>();
        ApplyUpgrade();
        LinkComponents();

        // Prefers the explicit shot origin, then a point shotOriginDist ahead of the muzzle flash,
        // then the weapon's own position.
        origin = shotOrigin != null ? shotOrigin.Position
            : muzzleFlash != null ? muzzleFlash.Transform.Position + muzzleFlash.Transform.Forward * shotOriginDist
            : Transform.Position;

        if (!unarmed)
        {
            muzzleFlash?.SetActive(false);
            muzzleFlashReduction = projectileCount > 1 ? 2f : semiAuto ? 3.5f : 6.5f;
            // The same layers as the bullet mask without water. The second cast of a shot that met
            // the surface uses it to reach what lies below.
            liquidMask = bulletMask & ~Layers.WaterMask;
            shootStartTime = -1f;
            shotSpreadAmt = shotSpread;
            initialSilentShots = silentShots;
            recoveryTimeAmt = PistolSprintAnim ? 0.2f : 0.4f;
        }
        // Clamps the counts last; a melee weapon gets its full magazine here.
        AmmoStart();
    }

    /// <summary>Scales damage, push and range by the level bought in the store: level 1 is the base,
    /// each level 10 % more, an unbought gun (level 0) 10 % less. Grenades start at the base.</summary>
    public void ApplyUpgrade()
    {
        // The scaling multiplies the fields in place, so a second pass would compound it.
        if (upgraded) return;
        upgraded = true;
        float factor;
        // Guns read the level under weaponNumber - 2. With damage 10, a gun at level 3 gets factor
        // 0.2 and deals 12, and at level 0 it gets -0.1 and deals 9; a grenade at level 3 gets 0.3
        // and deals 13. The casts below drop fractions, so range also becomes a whole number.
        if (IsGarnade) factor = 0.1f * Store.GetInt(ProfileKeys.UpgradeGrenade);
        else if (weaponNumber >= 2 && !unarmed && meleeSwingDelay == 0f) factor = 0.1f * (Store.GetInt(ProfileKeys.Upgrade(weaponNumber - 2)) - 1);
        else return;
        damage = (int)(damage + damage * factor);
        force = (int)(force + force * factor);
        range = (int)(range + range * factor);
    }

    void LinkComponents()
    {
        myTransform = Transform;
        weaponObj = SceneObject;
        // The order matters: the weapons object leads to the player and camera, the camera can
        // supply a missing player, and the player supplies the remaining parts. As ??= keeps
        // existing links, calling this again only fills gaps left by an earlier run.
        PlayerWeaponsComponent ??= SceneObject.GetComponentInParent<PlayerWeapons>();
        var pw = PlayerWeaponsComponent;
        if (pw != null)
        {
            playerObj ??= pw.playerObj;
            if (mainCamTransform == null && pw.cameraObj != null) mainCamTransform = pw.cameraObj.Transform;
        }
        if (mainCamTransform == null && Camera.main != null) mainCamTransform = Camera.main.Transform;
        if (mainCamTransform != null)
        {
            CameraControlComponent ??= mainCamTransform.SceneObject.GetComponent<CameraControl>();
            MouseLookComponent ??= mainCamTransform.Parent?.SceneObject.GetComponent<SmoothMouseLook>()
                ?? mainCamTransform.SceneObject.GetComponent<SmoothMouseLook>();
        }
        if (playerObj == null && CameraControlComponent != null) playerObj = CameraControlComponent.playerObj;
        if (playerObj != null)
        {
            FPSPlayerComponent ??= playerObj.GetComponent<FPSPlayer>();
            InputComponent ??= playerObj.GetComponent<InputControl>();
            FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
            IronsightsComponent ??= playerObj.GetComponent<Ironsights>();
            capsule ??= FPSWalkerComponent?.capsule ?? playerObj.GetComponent<CapsuleCollider>();
        }
        if (pw != null)
        {
            WeaponEffectsComponent ??= pw.GetComponent<WeaponEffects>();
            // Reached only as a fallback, when the player object has no aiming component.
            IronsightsComponent ??= pw.GetComponent<Ironsights>();
            WeaponPivotComponent ??= pw.GetComponent<IWeaponPivot>() ?? FPSPlayerComponent?.WeaponPivotComponent;
        }
        var sources = GetComponents<AudioSource>();
        // Audio sources are assigned by their order on the object: first for shots, second for
        // reloads and other sounds, third as the alternate for rapid fire. With fewer sources the
        // roles fall back to ones already filled, so adding or reordering sources changes which
        // sound cuts which.
        if (sources.Length > 0) { firefx = sources[0]; autoFireAsource1 = sources[0]; }
        if (sources.Length > 1) otherfx = sources[1];
        if (sources.Length > 2) autoFireAsource2 = sources[2];
        autoFireAsource2 ??= autoFireAsource1;
        otherfx ??= firefx;
    }

    /// <summary>Re-links and resets the per-draw state; the weapon selection calls it whenever the weapon is drawn.</summary>
    public void InitializeWeapon()
    {
        LinkComponents();
        firingPauseMinimumTime = fireRate;
        readyTimeAmt = readyTime;
        // Starts the draw delay: with a readyTime of 0.6, Fire refuses shots until more than 0.6
        // seconds have passed.
        startTime = Time.NowF;
        semiState = false;
        burstState = false;
        burstHold = false;
        burstShotsFired = 0;
        doReleaseFire = false;
        fireOnReleaseState = false;
        pullAnimState = false;
        fireHoldTimer = fireHoldMult = 0f;
        bulletsJustFired = 0;
        meleeActive = false;
        shooting = false;
        sprintState = false;
        sprintAnimProgress = 0f;
        cantFireState = false;
        waterFireState = false;
        // A grenade drawn for an off-hand throw starts its pull by itself, even if the throw
        // button is already up.
        releaseFireOffhand = IsGarnade && PlayerWeaponsComponent != null && PlayerWeaponsComponent.pullGrenadeState;
        PlayAnimation("Ready", 1f);
        AmmoOnDraw();
    }

    // ============================================================ per frame

    protected override void OnUpdate()
    {
        float now = Time.NowF;
        var input = InputComponent;
        bool fireHold = input != null && input.fireHold;

        // Runs before the firing code, so a reload cancelled in this frame no longer blocks a shot
        // in the same frame.
        AmmoFrame(fireHold);

        if (muzzleFlash != null && muzzleFlash.ActiveSelf && now > muzzleOffTime) muzzleFlash.SetActive(false);
        if (meleeActive && now > meleeEndTime) meleeActive = false;

        // Must come before the trigger handling, because it sets canShoot for this frame.
        SprintStep(now);

        // Off-hand melee: a gun swung as a club, one cast.
        if (input != null && input.meleePress && !meleeActive && !IsGarnade && !unarmed && meleeSwingDelay == 0f
            && now > startTime + readyTimeAmt && !Reloading && !Switching)
        {
            // Raised before Fire, which uses it to skip the ammunition, sprint and recovery
            // checks.
            meleeActive = true;
            meleeSprintStart = FPSWalkerComponent != null && FPSWalkerComponent.sprintActive;
            // Outlasts the strike: by default the flag stands for 0.45 seconds, while the cast
            // comes after 0.15, or 0.3 when the strike began in a sprint. HitObject still needs it
            // then to choose the off-hand damage.
            meleeEndTime = now + meleeAttackTime + offhandMeleeDelay;
            Fire();
        }

        if (!fireOnRelease)
        {
            if (fireHold && !meleeActive)
            {
                if (semiAuto)
                {
                    if (!semiState)
                    {
                        Fire();
                        // Set after the call, as Fire rejects a semi-automatic shot while this
                        // latch is up. It is set even if Fire refused, so each press gets a single
                        // try.
                        semiState = true;
                    }
                }
                else if (burstFire)
                {
                    if (!burstState && !burstHold)
                    {
                        burstState = true;
                        burstHold = true;
                        burstShotsFired = 0;
                    }
                }
                else Fire();
            }
            else if (!fireHold)
            {
                burstHold = false;
                semiState = false;
            }
        }
        else ReleaseFireStep(now, fireHold);

        if (burstState)
        {
            // A reload, a weapon switch, a sprint or an unfinished draw drops the rest of the
            // burst instead of delaying it.
            if (!canShoot || Reloading || Switching || sprintAnimProgress > 0.35f || now < startTime + readyTimeAmt)
            {
                burstState = false;
                burstShotsFired = 0;
            }
            else if (burstShotsFired < burstShots) Fire();
            // GunShot does the counting, so frames refused by the rate clock do not use up the
            // burst. Testing right after Fire ends the burst in the frame of its last shot.
            if (burstShotsFired >= burstShots)
            {
                burstState = false;
                burstShotsFired = 0;
            }
        }

        if (shooting && now > shootStartTime + 0.2f) shooting = false;
        // The run of fire counts as over once fireRate plus 0.2 seconds pass without a shot, about
        // 0.3 seconds at the default rate. The test on the counter starts the recovery once per
        // run.
        if (now > shootStartTime + fireRate + 0.2f)
        {
            if (bulletsJustFired > 0) StartClimbRecovery();
            bulletsJustFired = 0;
        }
        RecoverClimb();

        // Samples the audio clock while the trigger is up, at intervals of over 2 seconds. Fire
        // later compares the clock with this sample to learn whether it moves.
        if (!fireHold && Time.Now > oldTimeChecked + 2.0)
        {
            oldTime = AudioClockNow;
            oldTimeChecked = Time.Now;
        }
        // Re-arms the underwater click, which thus sounds once per press.
        if (!fireHold) cantFireState = false;

        if (input != null && input.fireModePress && fireModeSelectable && canShoot && !Reloading) CycleFireMode();
        fireHeldLast = fireHold;
    }

    void SprintStep(float now)
    {
        bool sprinting = FPSWalkerComponent != null && FPSWalkerComponent.sprintActive;
        if (sprinting)
        {
            canShoot = false;
            sprintState = true;
        }
        else if (sprintingLast)
        {
            // Shooting is given back only on the frame the sprint ends, and recoveryTime then
            // holds shots back for recoveryTimeAmt more.
            canShoot = true;
            sprintState = false;
            recoveryTime = now;
        }
        sprintingLast = sprinting;
        // The full move takes 0.3 seconds, so a sprint passes the 0.35 limit for bursts after
        // about 0.1 seconds.
        sprintAnimProgress = Mathx.MoveTowards(sprintAnimProgress, sprintState ? 1f : 0f, Time.DeltaTime / 0.3f);
    }

    void ReleaseFireStep(float now, bool fireHold)
    {
        if (doReleaseFire)
        {
            // The throw happens in the frame after the release was accepted. Fire reads
            // doReleaseFire to let a pending throw through, so the flag may be cleared only after
            // the call.
            if (!waterFireState) Fire();
            doReleaseFire = false;
        }
        // An off-hand throw is pulled as soon as the grenade is up and released when the throw button is.
        bool offhand = IsGarnade && PlayerWeaponsComponent != null && PlayerWeaponsComponent.offhandThrowActive;
        bool held = fireHold || (offhand && InputComponent != null && InputComponent.grenadeHold);
        bool startPull = held || releaseFireOffhand;
        // A pull may start only after the last shot's interval and the previous release have both
        // run out. While the button stays down this branch repeats, and only its inner part is
        // limited to the first frame.
        if (startPull && now - shootStartTime > fireRate && now > releaseTimer + releaseTime)
        {
            // Holding for 1.5 of 3 seconds gives a share of 0.5, and longer holds stay at 1.
            fireHoldTimer = MathF.Min(fireHoldTimer + Time.DeltaTime, maxHoldTime);
            fireHoldMult = maxHoldTime > 0f ? fireHoldTimer / maxHoldTime : 0f;
            if (!pullAnimState)
            {
                PlayAnimation("Pull", 1f);
                PlaySound(otherfx, pullSnd, 1f);
                pullAnimState = true;
                releaseAnimState = true;
                fireOnReleaseState = true;
                pullTimer = now;
            }
            releaseFireOffhand = false;
        }
        else if (!held && pullAnimState && now > pullTimer + pullTime && now > startTime + readyTimeAmt)
        {
            pullAnimState = false;
            releaseTimer = now;
            // With a reload running the pull still ends, but no throw is queued.
            if (IronsightsComponent == null || !IronsightsComponent.reloading) doReleaseFire = true;
        }
    }

    void CycleFireMode()
    {
        // The order is semi, burst, automatic and back to semi; without burstAndAuto, semi goes
        // straight to automatic.
        if (semiAuto)
        {
            semiAuto = false;
            burstFire = burstAndAuto;
            if (!burstFire) muzzleFlashReduction = projectileCount > 1 ? 2f : 6.5f;
        }
        else if (burstFire)
        {
            burstFire = false;
            muzzleFlashReduction = projectileCount > 1 ? 2f : 6.5f;
        }
        else
        {
            semiAuto = true;
            muzzleFlashReduction = projectileCount > 1 ? 2f : 3.5f;
        }
        // Reports the mode as 0 for semi, 1 for burst and 2 for automatic.
        fireModeState = semiAuto ? 0 : burstFire ? 1 : 2;
        burstState = false;
        burstShotsFired = 0;
        PlaySound(otherfx, noammoSnd, 1f);
    }

    /// <summary>Aborts a fire-on-release pull (the weapon is being put away).</summary>
    public void CancelWeaponPull()
    {
        pullAnimState = false;
        fireOnReleaseState = false;
        doReleaseFire = false;
        releaseFireOffhand = false;
        fireHoldTimer = fireHoldMult = 0f;
    }

    bool Switching => PlayerWeaponsComponent != null && PlayerWeaponsComponent.switching;
    /// <summary>
    /// Covers whatever neither swings nor is empty hands, so a grenade without a swing delay counts
    /// too.
    /// </summary>
    bool IsGun => meleeSwingDelay == 0f && !unarmed;

    // ============================================================ the shot gate

    /// <summary>Lets a shot leave when nothing blocks it and the rate clock allows.</summary>
    public void Fire()
    {
        float now = Time.NowF;
        var walker = FPSWalkerComponent;
        // A frozen game (pause, outcome screens, offers) fires nothing, whatever the controls report.
        if (Time.TimeScale <= 0f) return;
        if (!meleeActive)
        {
            // Weapons with a magazine need a round in it; those without, such as grenades, draw
            // directly on the reserve.
            if (doReload ? bulletsLeft < 1 : ammo < 1) return;
            if (semiAuto && semiState) return;
        }
        if (CameraControlComponent != null && CameraControlComponent.rotating) return;
        if (walker != null && walker.holdingBreath && !meleeActive && meleeSwingDelay == 0f)
        {
            if (!fireableUnderwater || walker.hideWeapon)
            {
                if (!cantFireState)
                {
                    PlaySound(firefx, noammoSnd, 1f);
                    cantFireState = true;
                }
                // Tells ReleaseFireStep to hold back a queued throw. A later call that passes the
                // water check clears it.
                waterFireState = true;
                return;
            }
        }
        waterFireState = false;
        // A throw whose pull has finished is let through the sprint, switching and recovery
        // checks, though not the draw time.
        bool releasePending = fireOnRelease && doReleaseFire;
        if (Reloading)
        {
            // Only a round-by-round reload can be broken by a shot: the magazine must hold at
            // least two steps' worth and the next step must be due. With one round per step that
            // means two rounds.
            bool roundByRound = bulletsToReload != bulletsPerClip;
            // ">=": the frame the next loading step is due counts as the end of this one, so holding fire
            // wins over the next shell even when frames land exactly on the step boundary.
            if (!(roundByRound && bulletsLeft >= 2 * bulletsToReload && now >= reloadEndTime + reloadTime)) return;
        }
        if ((!canShoot || Switching) && !releasePending && !meleeActive) return;
        if (now < recoveryTime + recoveryTimeAmt && !releasePending && !meleeActive) return;
        if (!(now > startTime + readyTimeAmt)) return;

        double audioNow = AudioClockNow;
        // An audio clock that still equals the old sample is standing still, so game time takes
        // over. The two clocks have unrelated values, so the schedule is zeroed once at the
        // change; an old audio time could otherwise block shots for long.
        if (audioNow == oldTime)
        {
            time = Time.Now;
            if (!audioDisabled)
            {
                lastFireTime = nextFireTime = 0;
                audioDisabled = true;
            }
        }
        else
        {
            time = audioNow;
            audioDisabled = false;
        }

        // Held fire that merely met a late frame keeps its schedule (the next shot catches up), so long frames
        // do not stretch the rate; a real pause, or a hitch longer than a shot, starts the schedule afresh.
        bool continuous = lastFireCallFrame == Time.FrameCount - 1;
        lastFireCallFrame = Time.FrameCount;
        // Keeps shots at least 80 % of the interval apart, even though the schedule may release
        // them early: 0.08 seconds at a rate of 0.1.
        if (!(lastFireTime + fireRate * 0.8 <= time)) return;
        // At a rate of 0.1 with the next shot due at 5.0, held fire arriving at 5.04 keeps 5.0,
        // and the following shot is due at 5.1. Arriving at 5.15 is more than one interval late,
        // so the schedule restarts there.
        if (lastFireTime + firingPauseMinimumTime < time && (!continuous || time - nextFireTime > fireRate)) nextFireTime = time;
        // A shot may be made up to schedulingTime early, which leaves time to place its sound on
        // the audio clock. In slow motion a full interval of game time must pass as well.
        if (!((Time.TimeScale >= 1f || now >= shootStartTime + fireRate) && nextFireTime - schedulingTime < time)) return;

        // The shot leaves.
        firePitch = Rand.Range(0.96f, 1f);
        if (meleeActive)
        {
            PlaySound(firefx, meleeSnd, fireVol);
            silentShots = true;
        }
        else
        {
            // Undoes the silence of an earlier strike. Below, scheduled sound is used only for
            // guns at normal speed with a moving audio clock; otherwise the sound plays
            // immediately.
            silentShots = initialSilentShots;
            // A thrown grenade's whoosh outlives the grenade in hand, which is put away as it leaves.
            if (IsGarnade && PlayerWeaponsComponent?.aSource != null) PlaySound(PlayerWeaponsComponent.aSource, fireSnd, fireVol, firePitch);
            else if (IsGun && Time.TimeScale == 1f && !audioDisabled) PlayerAltAutoFireSources(nextFireTime);
            else PlaySound(firefx, fireSnd, fireVol, firePitch);
        }

        // Stores the scheduled time rather than the present one, so small delays do not add up
        // over a burst.
        lastFireTime = nextFireTime;
        nextFireTime += fireRate;
        // Also applies after the last loading step, when Reloading may be down but the start time
        // still shows a sequence that has to be reset.
        if (bulletsToReload != bulletsPerClip && (Reloading || reloadStartTime > -16f)) ResetRoundByRoundReload();

        // A new shot ends a swing still waiting for its cast as well as a running reload, so
        // neither can act after it.
        StopRoutine("FireOneShot");
        StopRoutine("Reload");
        Reloading = false;
        otherfx?.Stop();
        // A gun's shot has nothing to wait for and happens here and now, as its routine would in its first step;
        // only swings wait, so only they make a routine.
        if (meleeActive || meleeSwingDelay != 0f) StartRoutine("FireOneShot");
        else GunShot();
        if (boltSnd != null && !meleeActive)
        {
            // Restarted with each shot, so the bolt sounds after the latest one only.
            bolt = RestartRoutine(bolt, WorkBolt());
        }

        if (IsGun && !meleeActive)
        {
            // Raised after GunShot, so a shot's spread and kick see the number of shots before it:
            // the first sees 0.
            bulletsJustFired++;
            if (muzzleFlash != null && (CameraControlComponent == null || !CameraControlComponent.thirdPersonActive))
            {
                muzzleFlash.SetActive(true);
                muzzleOffTime = now + 0.05f;
            }
        }
        // While the player holds an object, the shot is not marked as shooting and leaves
        // shootStartTime as it was.
        if (walker == null || !walker.holdingObject)
        {
            shootStartTime = now;
            shooting = true;
            doReleaseFire = false;
        }
    }

    /// <summary>Schedules the fire sound on the audio clock, alternating two sources so rapid fire stays even.</summary>
    public void PlayerAltAutoFireSources(double playTime)
    {
        if (!PlayerPref.IsSoundOn || fireSnd == null) return;
        // Taking turns gives the previous shot's sound its own source to finish on. The turn
        // changes even when the chosen source is missing.
        curAutofireAsource = altSource ? autoFireAsource2 : autoFireAsource1;
        altSource = !altSource;
        if (curAutofireAsource == null) return;
        curAutofireAsource.clip = fireSnd;
        curAutofireAsource.volume = fireVol;
        curAutofireAsource.pitch = firePitch;
        curAutofireAsource.PlayScheduled(playTime);
    }

    /// <summary>The engine's audio clock; it stands still without an audio device, and shots then count on game time.</summary>
    public static double AudioClockNow => AudioClock.Now;

    // ============================================================ the shot

    Routine bolt;

    public IEnumerator WorkBolt()
    {
        yield return Wait.Seconds(boltDelay);
        // A reload that began during the delay uses the same source, so the bolt stays silent
        // then.
        if (!Reloading) PlaySound(otherfx, boltSnd, 0.9f);
    }

    public IEnumerator FireOneShot()
    {
        // Copied at the start because OnUpdate may clear meleeActive while this routine waits.
        bool offhand = meleeActive;
        if (offhand && meleeSprintStart) yield return Wait.Seconds(0.15f);
        bool melee = meleeSwingDelay != 0f || offhand;
        if (!melee) { GunShot(); yield break; }
        hitCount = 0;
        if (offhand) PlayAnimation("Melee", 1f);
        else
        {
            PlayAnimation(swingSide ? "MeleeSwingRight" : "MeleeSwingLeft", 1f);
            PlayCameraAnimation(swingSide ? "CameraMeleeSwingRight" : "CameraMeleeSwingLeft");
        }
        swingSide = !swingSide;
        // The hit is cast after the delay, using the view at that moment rather than at the press.
        yield return Wait.Seconds(offhand ? offhandMeleeDelay : meleeSwingDelay);
        ShotNow(offhand, melee: true);
    }

    /// <summary>A gun's shot, all at once: the round leaves the magazine, then the rays.</summary>
    void GunShot()
    {
        hitCount = 0;
        if (useWeaponKick) PlayAnimation("Fire", 1f);
        // The round is taken and the burst counted before the cast, so they count even if ShotNow
        // finds no camera and returns.
        if (doReload) bulletsLeft--;
        else ammo--;
        if (burstState) burstShotsFired++;
        ShotNow(offhand: false, melee: false);
    }

    /// <summary>The shot itself: the rays, hits and effects, or the swing's cast, or the thrown projectile.</summary>
    void ShotNow(bool offhand, bool melee)
    {
        var cam = mainCamTransform;
        if (cam == null) return;
        Vector3 camPos = cam.Position;
        Vector3 camFwd = cam.Forward;
        bool thirdPerson = CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
        // An off-hand strike casts once, even with a gun that fires many pellets.
        int pellets = offhand ? 1 : Math.Max(1, projectileCount);
        for (int i = 0; i < pellets; i++)
        {
            direction = SprayDirection();

            // Point 0.8 above the player's position, used as the start of shots in third person.
            // The aiming ray begins as far ahead of the camera as this point is away, which skips
            // what stands between camera and player. If it hits nothing, the target is taken about
            // 20 units ahead.
            Vector3 p = (playerObj != null ? playerObj.Transform.Position + playerObj.Transform.Up * 0.8f : camPos);
            Vector3 aimStart = camPos + camFwd * Vector3.Distance(camPos, p);
            Vector3 aimDir = Mathx.Normalized(camFwd + direction);
            Vector3 target = Physics.Raycast(aimStart, aimDir, out var aimHit, range, bulletMask)
                ? aimHit.point : camPos + (camFwd + direction) * 20f;
            lookDirection = Mathx.Normalized(target - p);

            if (projectilePoolIndex == 0 && !melee)
            {
                // In first person the ray leaves the camera. Without a weapon look direction the
                // spread direction serves alone, as it already contains the weapon's forward axis.
                Vector3 rayDir = weaponLookDirection != Vector3.Zero ? Mathx.Normalized(weaponLookDirection + direction) : direction;
                Vector3 rayStart = camPos;
                if (thirdPerson) { rayStart = p; rayDir = lookDirection; }
                bool struck = Physics.Raycast(rayStart, rayDir, out var hit, range, bulletMask);
                // A window pane that nothing breaks does not stop the bullet: it shows its impact and the shot goes
                // on, as the enemies' sight and fire pass through it.
                for (int pane = 0; struck && pane < 3 && IsPlainGlass(hit); pane++)
                {
                    WeaponEffectsComponent?.ImpactEffects(hit.collider, hit.point, false, false, hit.normal);
                    // Restarts 0.05 behind the pane and shortens the reach to match. With a range
                    // of 100 and a pane at 10, the next ray starts at 10.05 and reaches 89.95; a
                    // hit 5 further on is corrected to 15.05. At most three panes are passed.
                    float past = hit.distance + 0.05f;
                    struck = Physics.Raycast(rayStart + rayDir * past, rayDir, out hit, range - past, bulletMask);
                    if (struck) hit.distance += past;
                }
                if (struck)
                {
                    // Begin and End must enclose HitObject so that what the hit causes falls
                    // within this shot's entry. A miss below still writes an entry without a
                    // target.
                    ShotLog.Begin(SceneObject.Name, null, hit.collider?.SceneObject, hit.distance);
                    HitObject(hit, weaponLookDirection + direction, false);
                    ShotLog.End();
                    // A ray stopped by the water surface continues from there with the mask that
                    // leaves water out, so things below can be hit by the same shot.
                    if (hit.collider != null && hit.collider.SceneObject.Tag == "Water"
                        && Physics.Raycast(hit.point, direction, out var hit2, range, liquidMask))
                        HitObject(hit2, weaponLookDirection + direction, true);
                }
                else
                {
                    ShotLog.Begin(SceneObject.Name, null, null, 0f);
                    ShotLog.End();
                }
                if (useTracers && WeaponEffectsComponent != null)
                {
                    Vector3 start = camPos + cam.Right * tracerOffset.X + cam.Up * tracerOffset.Y + camFwd * tracerOffset.Z;
                    WeaponEffectsComponent.BulletTracers(weaponLookDirection + direction, start, tracerDist, tracerSwimDist, true);
                }
            }
            else if (melee)
            {
                // The off-hand strike uses its own reach, and playerHeightMod is added to either.
                // The thick cast, 0.15 wide in radius with a capsule radius of 0.5, makes aiming
                // forgiving; a thin ray is the second try.
                rangeAmt = offhand ? offhandMeleeRange : range;
                float length = rangeAmt + (FPSWalkerComponent != null ? FPSWalkerComponent.playerHeightMod : 0f);
                Vector3 castDir = Mathx.Normalized(weaponLookDirection + direction);
                float radius = 0.3f * (capsule != null ? capsule.radius : 0.5f);
                if (Physics.SphereCast(camPos, radius, castDir, out var mhit, length, bulletMask)
                    || Physics.Raycast(camPos, castDir, out mhit, length, bulletMask))
                {
                    ShotLog.Begin(SceneObject.Name, null, mhit.collider?.SceneObject, mhit.distance);
                    HitObject(mhit, weaponLookDirection + direction, false);
                    ShotLog.End();
                }
                if (offhand) break;
            }
            else ThrowProjectile(cam);
        }
        // The kick comes after the rays: a shot lands where the sights were when the trigger broke, and the
        // recoil moves the view for the next one.
        if (!melee && useWeaponKick) WeaponKick();
    }

    void ThrowProjectile(Transform cam)
    {
        var pool = ObjectPool.instance;
        if (pool == null) return;
        Vector3 pos = cam.Position + cam.Forward * projSpawnForward;
        var obj = pool.SpawnPooledObj(projectilePoolIndex, pos, cam.Rotation);
        if (obj == null) return;
        projectile = obj;
        var col = obj.GetComponent<Collider>();
        // Keeps the projectile from colliding with the player's capsule as it leaves.
        if (col != null && capsule != null) Physics.IgnoreCollision(col, capsule);
        projBody = obj.GetComponent<Rigidbody>();
        // With projectileForce 10, minimumProjForce 1.5 and half a hold, the impulse is 6.5. The
        // minimum makes even a short pull throw forward.
        projectileForceAmt = pullProjectileForce ? projectileForce * fireHoldMult + minimumProjForce : projectileForce;
        if (projBody != null)
        {
            // Pooled objects are used again, so speed and spin left from an earlier flight are
            // cleared before the new impulse.
            projBody.velocity = Vector3.Zero;
            projBody.angularVelocity = Vector3.Zero;
            projBody.AddForce(direction * projectileForceAmt, ForceMode.Impulse);
            if (projRotUp > 0f || projRotSide > 0f)
            {
                projBody.maxAngularVelocity = 10f;
                projBody.AddRelativeTorque(Vector3.UnitY * Rand.Range(projRotSide, 1.5f * projRotSide), ForceMode.Impulse);
                projBody.AddRelativeTorque(Vector3.UnitX * Rand.Range(projRotUp, 1.5f * projRotUp), ForceMode.Impulse);
            }
        }
        var fuse = obj.GetComponent<GrenadeObject>();
        if (fuse != null)
        {
            // Holding burns the fuse: with a fuseTime of 2, half a hold leaves 1.2 seconds and a
            // full hold leaves 0.2.
            fuse.fuseTimeAmt = fuseTime * (1f - fireHoldMult) + 0.2f;
            fuse.WeaponBehaviorComponent = this;
        }
        // Cleared only after force and fuse have read the hold share.
        fireHoldTimer = fireHoldMult = 0f;
        if (IsGarnade) GrenadeReleased();
    }

    void GrenadeReleased()
    {
        var pw = PlayerWeaponsComponent;
        // An off-hand throw only reports itself to the weapon selection here, so the grenade is
        // not counted through this path.
        if (pw != null && pw.offhandThrowActive) pw.grenadeThrownState = true;
        // A grenade thrown from the hands, not off-hand, takes its grenade from the saved count here.
        else Ob_GPmanaer?.usegarnade();
    }

    /// <summary>Direction of one pellet: the weapon's forward axis spread by the current accuracy.</summary>
    public Vector3 SprayDirection()
    {
        var walker = FPSWalkerComponent;
        float m = walker != null && walker.crouched ? 0.75f : 1f;
        bool zoomed = FPSPlayerComponent != null && FPSPlayerComponent.zoomed && IsGun;
        bool selectSemi = fireModeSelectable && semiAuto;
        // Aiming divides the spread by 3, or by 5 with a selectable weapon in semi; unaimed, semi
        // halves it. With a shotSpread of 0.01, a crouched and aimed semi shot gets 0.75 * 0.002 =
        // 0.0015.
        float spread = zoomed ? shotSpread / (selectSemi ? 5f : 3f) : shotSpread * (selectSemi ? 0.5f : 1f);
        shotSpreadAmt = m * spread;
        float r = 1f;
        // Sustained fire widens the cone. With the defaults the factor stays 1.2 up to 4 earlier
        // shots, is 2 to the power 0.6, about 1.5, at 5 and about 3.2 at 10.
        if (useRecoilIncrease)
            r = bulletsJustFired <= shotsBeforeRecoil ? 1.2f : MathF.Pow(bulletsJustFired + 1 - shotsBeforeRecoil, 1.2f / aimDirRecoilIncrease);
        // The offsets are taken against a forward length of 1, so the result is slightly longer
        // than a unit vector and callers normalize it where that matters.
        var local = new Vector3(r * shotSpreadAmt * (1f - 2f * Rand.Value), r * shotSpreadAmt * (1f - 2f * Rand.Value), 1f);
        return Transform.TransformDirection(local);
    }

    /// <summary>Recoil of one shot: the camera jumps toward the kick, and the view climbs.</summary>
    public void WeaponKick()
    {
        if (CameraControlComponent != null && CameraControlComponent.thirdPersonActive) return;
        var walker = FPSWalkerComponent;
        bool zoomed = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
        bool prone = walker != null && walker.prone;
        // A gun that is aimed or fired prone keeps its base kick. Otherwise up and side grow 1.75
        // times, or 2.75 times when crouched and moving, while the roll is halved: a kickUp of 7
        // becomes 12.25 or 19.25.
        if ((zoomed || prone) && IsGun)
        {
            kickUpAmt = kickUp;
            kickSideAmt = kickSide;
            kickRollAmt = kickRoll;
        }
        else
        {
            kickRollAmt = kickRoll * 0.5f;
            float f = walker != null && walker.crouched && walker.moving ? 2.75f : 1.75f;
            kickUpAmt = kickUp * f;
            kickSideAmt = kickSide * f;
        }
        float side = Rand.Range(-2f * kickSideAmt, 2f * kickSideAmt);
        float up = Rand.Range(1.5f * kickUpAmt, 2f * kickUpAmt);
        bool dzAiming = WeaponPivotComponent != null && WeaponPivotComponent.deadzoneLooking;
        if (!dzAiming)
            randZkick = 1.5f * (Rand.Value < 0.5f ? Rand.Range(kickRollAmt * 0.5f, kickRollAmt) : Rand.Range(-kickRollAmt, -kickRollAmt * 0.5f));
        if (mainCamTransform != null)
        {
            var e = mainCamTransform.LocalEulerAngles;
            kickRotation = Mathx.Euler(new Vector3(e.X - up, e.Y - side, e.Z));
            // Only a tenth of the way to the kicked rotation is applied, so an upward kick of 12
            // degrees moves the camera by roughly 1.2.
            mainCamTransform.LocalRotation = Quaternion.Slerp(mainCamTransform.LocalRotation, kickRotation, 0.1f);
        }
        var look = MouseLookComponent;
        // A new shot ends any settling back from the last burst.
        recoverY = recoverX = 0f;
        if (useViewClimb && !dzAiming && look != null)
        {
            // The recoil is read before and after ViewClimb, so the sums hold exactly what was
            // added, whichever formula ran.
            float y0 = look.recoilY, x0 = look.recoilX;
            ViewClimb(look, up, side, prone);
            burstClimbY += look.recoilY - y0;
            burstClimbX += look.recoilX - x0;
        }
    }

    void ViewClimb(SmoothMouseLook look, float up, float side, bool prone)
    {
        if (!useRecoilIncrease)
        {
            // With the default factors, an up of 12 adds 1.5 and a side of 4 adds 0.75 + 1 = 1.75.
            // The constant viewClimbRight makes the climb drift to one side.
            if (viewClimbUp > 0f) look.recoilY += up * 0.125f * viewClimbUp;
            if (viewClimbSide > 0f || viewClimbRight > 0f) look.recoilX += viewClimbRight + side * 0.25f * viewClimbSide;
        }
        else
        {
            // Prone fire has a fixed factor of 0.5. Otherwise it is 1.2 up to shotsBeforeRecoil
            // and then grows with each shot: with the defaults, 5 earlier shots give 2 to the
            // power 0.69, about 1.6.
            float k = prone ? 0.5f : bulletsJustFired <= shotsBeforeRecoil ? 1.2f
                : MathF.Pow(bulletsJustFired + 1 - shotsBeforeRecoil, 1.2f / viewKickIncrease);
            look.recoilY += (k / 6f) * up * 0.125f * viewClimbUp;
            look.recoilX += k * 0.5f * (viewClimbRight + side * 0.25f * viewClimbSide);
        }
    }

    /// <summary>The burst is over: the view starts to settle back by part of the climb the burst put on it.</summary>
    void StartClimbRecovery()
    {
        // The lower bound keeps the rates below from dividing by zero. A climb of 5 with the
        // default share gives back 3, spread evenly over 0.35 seconds.
        float time = MathF.Max(0.01f, climbRecoverTime);
        recoverY = burstClimbY * climbRecoverShare;
        recoverX = burstClimbX * climbRecoverShare;
        recoverRateY = recoverY / time;
        recoverRateX = recoverX / time;
        // The sums start afresh, so the next burst gives back only its own climb.
        burstClimbY = burstClimbX = 0f;
    }

    void RecoverClimb()
    {
        var look = MouseLookComponent;
        if (look == null || (recoverY == 0f && recoverX == 0f)) return;
        float dt = Time.DeltaTime;
        // The step is limited to what remains and keeps its sign, so the view cannot swing past
        // its goal on a long frame.
        float y = MathF.Sign(recoverY) * MathF.Min(MathF.Abs(recoverY), MathF.Abs(recoverRateY) * dt);
        float x = MathF.Sign(recoverX) * MathF.Min(MathF.Abs(recoverX), MathF.Abs(recoverRateX) * dt);
        look.recoilY -= y;
        look.recoilX -= x;
        recoverY -= y;
        recoverX -= x;
        // Snaps tiny remainders to zero, which lets the early return above end the work.
        if (MathF.Abs(recoverY) < 1e-5f) recoverY = 0f;
        if (MathF.Abs(recoverX) < 1e-5f) recoverX = 0f;
    }

    // ============================================================ what a hit does

    /// <summary>Applies one ray hit: push, damage by the layer of what was hit, impact effects. The layer says
    /// which contracts the struck object (or its nearest parent holding one) is asked for: scenery damage on the
    /// scenery layers; character damage, a hostage and a computer on the characters' layer; a bomber on its own.
    /// An object with none of them only shows the impact.</summary>
    public void HitObject(RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        if (hit.collider == null) return;
        var hitObj = hit.collider.SceneObject;
        var body = hit.rigidbody;
        // Only bodies under gravity are pushed. Dividing by the fixed step times 100 ties the push
        // to the physics rate: at a step of 0.02, a force of 200 becomes 100.
        if (body != null && body.useGravity)
            body.AddForceAtPosition(directionArg * force / (Time.FixedDeltaTime * 100f), hit.point);

        damageAmt = meleeActive ? offhandMeleeDamage : damage;
        // Goes up only when a receiver took the hit, so plain walls do not trigger the hit time
        // update below.
        bool marker = false;
        switch (hitObj.Layer)
        {
            case Layers.Default:
            case Layers.Breakable:
                marker = Receivers.DamageScenery(hitObj, damageAmt);
                break;
            case Layers.Characters:
            {
                var info = new DamageInfo
                {
                    amount = damageAmt,
                    point = hit.point,
                    direction = directionArg,
                    attackerPosition = mainCamTransform != null ? mainCamTransform.Position : Transform.Position,
                    attacker = Transform,
                    weapon = SceneObject,
                    zone = hit.collider,
                    isPlayer = true,
                    isMelee = meleeSwingDelay != 0f || meleeActive,
                };
                if (Receivers.Damage(hitObj, in info)) marker = true;
                // Asked for separately from damage, so an object holding several of these
                // contracts gets each call.
                var hostage = Receivers.Find<IHostage>(hitObj);
                if (hostage != null)
                {
                    hostage.Die();
                    marker = true;
                }
                Receivers.Find<IComputerTarget>(hitObj)?.FireAtComputer();
                break;
            }
            case Layers.Bombers:
            {
                var bomber = Receivers.Find<IBomber>(hitObj);
                if (bomber != null)
                {
                    bomber.Attack();
                    marker = true;
                }
                break;
            }
            case Layers.LogOnly:
                Log.Info("Die Hostage");
                break;
        }
        if (marker) FPSPlayerComponent?.UpdateHitTime();
        LastHitLayer = hitObj.Layer;

        bool meleeHit = meleeSwingDelay != 0f || meleeActive;
        var fx = WeaponEffectsComponent;
        if (hitObj.Tag == "Flesh")
        {
            // GunShot and FireOneShot reset this count, so it runs across the pellets of one shot
            // and limits the drawn effects, not the damage, to three. The effect is pulled 0.2
            // back toward the viewer.
            hitCount++;
            if (hitCount <= 3)
            {
                Vector3 back = mainCamTransform != null ? mainCamTransform.Forward * 0.2f : Vector3.Zero;
                fx?.ImpactEffects(hit.collider, hit.point - back, false, meleeHit, hit.normal);
                FleshEffectsDrawn++;
            }
        }
        else if (fx != null)
        {
            fx.ImpactEffects(hit.collider, hit.point, false, meleeHit, hit.normal);
            // Triggers such as water have no solid face, so they get the impact but no lasting
            // mark.
            if (!hit.collider.isTrigger) fx.BulletMarks(hit, meleeHit);
        }
    }

    /// <summary>Glass of the level that nothing breaks: on the breakable layer with no receiver for the hit.</summary>
    static bool IsPlainGlass(in RaycastHit hit) =>
        hit.collider != null && hit.collider.SceneObject.Layer == Layers.Breakable
        && Receivers.Find<ISceneryDamageable>(hit.collider.SceneObject) == null;

    /// <summary>Layer of the last object a shot of this weapon hit (read-out for the HUD and tests).</summary>
    public int LastHitLayer { get; private set; } = -1;
    /// <summary>Blood bursts drawn since the weapon was created (at most three per shot).</summary>
    public int FleshEffectsDrawn { get; private set; }

    // ============================================================ helpers

    public void PlayAnimation(string name, float speed)
    {
        // Stored before the hook is called, so the last request can be read even when no model
        // listens.
        lastAnimation = name;
        animationHook?.Invoke(this, name, speed);
    }

    void PlaySound(AudioSource source, AudioClip clip, float volume, float pitch = 1f)
    {
        if (!PlayerPref.IsSoundOn || source == null || clip == null) return;
        // The pitch is set on the source itself, so it also affects a sound still playing there.
        source.pitch = pitch;
        source.PlayOneShot(clip, volume);
    }
}
