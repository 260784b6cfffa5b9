using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;

namespace Skarnvale.Player;

/// <summary>
/// Aiming down the sights, on the weapon rig: the main camera's field of view (normal, sprinting, aiming, the
/// sniper scope's slider level) with the weapon camera kept narrower, the weapon raised to the sights or lowered
/// for sprinting, the sights sounds, the view bob's amounts and speeds by stance, the walker's slow-down while
/// aiming. Owns the shared reloading flag.
/// </summary>
public class Ironsights : Behaviour
{
    // ---- links ----
    public SmoothMouseLook SmoothMouseLook;
    public PlayerWeapons PlayerWeaponsComponent;
    public FPSRigidBodyWalker FPSWalker;
    public VerticalBob VerticalBob;
    public HorizontalBob HorizontalBob;
    public FPSPlayer FPSPlayerComponent;
    public InputControl InputComponent;
    public WeaponBehavior WeaponBehaviorComponent;
    public IWeaponPivot WeaponPivotComponent;
    public ClipPlayer GunAnimationComponent;
    public SceneObject playerObj, weaponObj, CameraObj, WeapCameraObj, gunObj;
    public Transform gun;
    public AudioSource aSource;
    public Camera mainCamera;

    // ---- field of view ----
    public float defaultFov = 75f, sprintFov = 85f, weaponCamFovDiff = 20f;
    public float nextFov = 75f, newFov = 75f;
    public float FovSmoothSpeed = 0.15f;
    public float dampFOV;
    /// <summary>The narrowest view the weapon camera is given, in degrees.</summary>
    public const float MinWeaponCamFov = 1f;

    // ---- zoom ----
    public bool dzAiming;
    public ZoomMode zoomMode = ZoomMode.Both;
    public float zoomSensitivity = 0.5f;
    public bool zoomInit;
    public AudioClip sightsUpSnd, sightsDownSnd;
    public bool zoomSfxState = true;
    /// <summary>A reload sequence is running: no aiming, the weapon stays lowered.</summary>
    public bool reloading;

    // ---- rolls ----
    public float sprintStrafeRoll = 2f, walkStrafeRoll = 1f, lookRoll = 1f, btLookRoll = 1f, swimLookRoll = 1f;
    public float rollReturnSpeed = 4f, rollReturnSpeedSwim = 2f;

    // ---- bob ----
    public float strafeSideAmt, pivotBobAmt;
    public float WalkHorizontalBobAmount = 0.05f, WalkVerticalBobAmount = 0.11f, WalkBobSpeed = 12f;
    public float CrouchHorizontalBobAmount = 0.075f, CrouchVerticalBobAmount = 0.11f, CrouchBobSpeed = 8f;
    public float ProneHorizontalBobAmount = 0.25f, ProneVerticalBobAmount = 0.075f, ProneBobSpeed = 8f;
    public float ZoomHorizontalBobAmount = 0.016f, ZoomVerticalBobAmount = 0.0075f, ZoomBobSpeed = 8f;
    public float SprintHorizontalBobAmount = 0.135f, SprintVerticalBobAmount = 0.16f, SprintBobSpeed = 19f;
    public float GBamt = 0.075f, HBamt = 0.075f;
    public float deltaAmount, bobDeltaAmount;

    // ---- weapon pose ----
    public float horizontalGunPosAmt = -0.02f, weaponSprintXPositionAmt;
    public float gunup = 0.015f, gunRunSide = 1f, gunRunUp = 1f;
    public float sprintBob, sprintBobAmtX, sprintBobAmtY;
    public float yDampSpeed = 0.15f, yDampSpeedAmt, zDampSpeed = 0.15f, bobDampSpeed = 0.1f;
    public float bobDir, bobMove, sideMove;
    /// <summary>Vertical offset the drawn weapon rises from (negative is below the view).</summary>
    public float switchMove;
    public float climbMove, jumpmove, jumpAmt;
    public float idleX, idleY, side, raise;
    /// <summary>How far the gun's sprint animation has run (0 to 1).</summary>
    public float gunAnimTime;
    public float proneSwayX, proneSwayY;
    public Vector3 pivot;
    public float pivotAmt, rotateAmtNeutral;
    public float gunPosBack, gunPosUp, gunPosSide;
    public float zPosRecNext, zPosRec, recZDamp;
    /// <summary>Where the weapon rig rests in front of the view.</summary>
    public Vector3 restPos;
    public Vector3 nextPos, newPos, bobPos, tempGunPos;
    Vector3 posVel, bobVel;
    /// <summary>Roll of the weapon from strafing, handed to the sway.</summary>
    public float rollAmt;

    // ---- noise ----
    public bool usePerlinNoise = true;
    public float CamBobAmts, camBobPerlinAmt, weaponPerlinAmt;
    public Vector2 perlinFactors, perlinScales, perlinSpeeds;
    public float perlinScaleAmt, perlinSpeedAmt, perlinbobAmt, perlinUnscaledV, perlinUnscaledH, perlinHeight, perlinWidth;

    /// <summary>Whether the aiming pose was taken this frame.</summary>
    public bool Aiming { get; private set; }
    /// <summary>Sights sounds played so far (up and down).</summary>
    public int SightsSoundsPlayed { get; private set; }

    enum Row { Walk, Crouch, Prone, Zoom, Sprint }

    /// <summary>A weapon was drawn: it rises into view from <paramref name="below"/> (a vertical offset, negative).</summary>
    public void WeaponSwitched(float below)
    {
        switchMove = below;
        switchRiseRate = DrawRiseRate;
    }

    /// <summary>
    /// The mission's first draw: the weapon rises from <paramref name="below"/> over <paramref name="seconds"/>, the
    /// time weapon selection stays locked at the start, so the player sees why a switch is not taken yet.
    /// </summary>
    public void RaiseOver(float below, float seconds)
    {
        switchMove = below;
        switchRiseRate = seconds > 0f ? MathF.Abs(below) / seconds : DrawRiseRate;
    }

    // Metres per second a drawn weapon rises back to its rest.
    const float DrawRiseRate = 2f;
    float switchRiseRate = DrawRiseRate;

    /// <summary>A reload was cut short (a weapon switch started): the weapon may aim again.</summary>
    public void EndReload() => reloading = false;

    protected override void OnStart()
    {
        var cam = mainCamera != null ? mainCamera : Camera.main;
        mainCamera = cam;
        var rig = cam?.GetComponent<CameraControl>();
        CameraObj ??= cam?.Transform.Parent?.SceneObject;
        playerObj ??= rig?.playerObj;
        weaponObj ??= rig?.weaponObj ?? SceneObject;
        if (CameraObj != null) SmoothMouseLook ??= CameraObj.GetComponent<SmoothMouseLook>();
        PlayerWeaponsComponent ??= weaponObj.GetComponent<PlayerWeapons>();
        if (playerObj != null)
        {
            FPSWalker ??= playerObj.GetComponent<FPSRigidBodyWalker>();
            VerticalBob ??= playerObj.GetComponent<VerticalBob>();
            HorizontalBob ??= playerObj.GetComponent<HorizontalBob>();
            FPSPlayerComponent ??= playerObj.GetComponent<FPSPlayer>();
            InputComponent ??= playerObj.GetComponent<InputControl>();
        }
        WeaponPivotComponent ??= FPSPlayerComponent?.WeaponPivotComponent;
        WeapCameraObj ??= FPSPlayerComponent?.weaponCameraObj;
        if (WeapCameraObj == null && cam != null)
            foreach (var c in cam.SceneObject.GetComponentsInChildren<Camera>(true))
                if (c != cam) { WeapCameraObj = c.SceneObject; break; }
        tempGunPos = Vector3.Zero;
        restPos = weaponObj.Transform.LocalPosition;
        newPos = restPos;
        aSource ??= SceneObject.AddComponent<AudioSource>(s => { s.spatialBlend = 0f; s.playOnAwake = false; });
    }

    WeaponBehavior CurrentWeapon
    {
        get
        {
            var pw = PlayerWeaponsComponent;
            if (pw != null && pw.CurrentWeaponBehaviorComponent != null) return pw.CurrentWeaponBehaviorComponent;
            return FPSPlayerComponent?.WeaponBehaviorComponent;
        }
    }

    protected override void OnUpdate()
    {
        float sdt = Time.SmoothDeltaTime;
        if (Time.TimeScale <= 0f || Time.DeltaTime <= 0f || sdt <= 0f) return;
        // The bob's amplitude as it is at 60 frames per second. The bob offsets are positions the weapon eases to,
        // not steps added per frame, so scaling them by the frame's length made a slow or hitching frame throw the
        // weapon far off (five times the swing at 20 fps, a third of it at 144).
        deltaAmount = 100f / 60f;
        bobDeltaAmount = 0.12f / sdt;
        float now = Time.NowF;
        var w = CurrentWeapon;
        WeaponBehaviorComponent = w;
        var fp = FPSPlayerComponent;
        var walker = FPSWalker;
        var pw = PlayerWeaponsComponent;

        // The target chosen below takes effect from the next frame.
        var cam = mainCamera;
        if (cam != null)
        {
            float current = cam.fieldOfView;
            newFov = Mathx.SmoothDamp(current, nextFov, ref dampFOV, FovSmoothSpeed, Time.DeltaTime);
            var weapCam = WeapCameraObj?.GetComponent<Camera>();
            // A scope zoomed in past the difference would give the weapon camera no view at all.
            if (weapCam != null) weapCam.fieldOfView = MathF.Max(MinWeaponCamFov, current - weaponCamFovDiff);
            cam.fieldOfView = newFov;
        }

        gunObj = pw != null && pw.currentWeapon >= 0 && pw.currentWeapon < pw.weaponOrder.Length ? pw.weaponOrder[pw.currentWeapon] : w?.SceneObject;
        GunAnimationComponent = gunObj?.GetComponentInChildren<ClipPlayer>();
        gunAnimTime = MathF.Max(SprintAnimTime(w, walker), w != null ? w.sprintAnimProgress : 0f);

        bool canBackstab = fp != null && fp.canBackstab;
        bool wantsAim = fp != null && (fp.zoomed || (canBackstab && w != null && !w.shooting));
        bool blockAllows = w == null || !w.zoomIsBlock || canBackstab || now > w.shootStartTime + w.fireRate;
        bool aiming = wantsAim && w != null
            && fp.hitPoints > 1f
            && now > (pw != null ? pw.switchTime : float.NegativeInfinity) + w.readyTime
            && !reloading
            && gunAnimTime < 0.35f
            && (pw == null || pw.currentWeapon != 0)
            && blockAllows
            && now > w.reloadLastStartTime + w.reloadLastTime;
        Aiming = aiming;
        bool isGun = w != null && w.meleeSwingDelay == 0f && !w.unarmed;

        Row row;
        if (aiming)
        {
            if (!zoomInit)
            {
                ZeroBob();
                zoomInit = true;
            }
            nextFov = dzAiming ? w.zoomFOVDz : PlayerPref.CurrentWeaponName == "Sniper" ? PlayerPref.Fov : w.zoomFOV;
            if (zoomSfxState && isGun)
            {
                PlaySights(sightsUpSnd);
                zoomSfxState = false;
            }
            yDampSpeed = 0.09f;
            FovSmoothSpeed = 0.09f;
            zDampSpeed = 0.15f;
            if (!canBackstab)
            {
                if (walker != null) walker.SetAimSlowdown(true);
                if (!w.zoomIsBlock && SmoothMouseLook != null) SmoothMouseLook.sensitivityAmt = SmoothMouseLook.sensitivity * w.zoomSensitivity;
            }
            row = Row.Zoom;
        }
        else
        {
            if (zoomInit)
            {
                ZeroBob();
                zoomInit = false;
            }
            FovSmoothSpeed = 0.18f;
            yDampSpeed = 0.15f;
            if (walker != null) walker.SetAimSlowdown(false);
            if (!zoomSfxState && isGun)
            {
                PlaySights(sightsDownSnd);
                zoomSfxState = true;
            }
            bool sprintPose = walker != null && walker.sprintActive && !walker.crouched && !walker.cancelSprint
                && walker.proneRisen && walker.fallingDistance < 0.75f && (fp == null || !fp.zoomed) && !walker.jumping;
            if (sprintPose)
            {
                bool runs = walker.forwardSprintOnly ? walker.inputY > 0f : walker.moving;
                nextFov = runs && !walker.prone ? sprintFov : defaultFov;
                row = Row.Sprint;
            }
            else
            {
                nextFov = defaultFov;
                row = walker != null && walker.prone ? Row.Prone : walker != null && walker.crouched ? Row.Crouch : Row.Walk;
            }
        }

        HandBob(row, sdt, walker);
        PoseWeapon(aiming, row, walker, w, now);
        TurnLag(Time.DeltaTime);
    }

    float SprintAnimTime(WeaponBehavior w, FPSRigidBodyWalker walker)
    {
        var anim = GunAnimationComponent;
        if (anim == null) return 0f;
        string clip = w != null && w.PistolSprintAnim && walker != null && walker.canRun ? "PistolSprinting" : "RifleSprinting";
        var state = anim[clip];
        return state != null && state.enabled ? Mathx.Clamp01(state.normalizedTime) : 0f;
    }

    void ZeroBob()
    {
        bobPos = Vector3.Zero;
        bobVel = Vector3.Zero;
        if (VerticalBob != null) { VerticalBob.translateChange = 0f; VerticalBob.timer = 0f; }
        if (HorizontalBob != null) { HorizontalBob.translateChange = 0f; HorizontalBob.timer = 0f; }
    }

    void PlaySights(AudioClip clip)
    {
        if (clip == null || aSource == null || !PlayerPref.IsSoundOn) return;
        aSource.clip = clip;
        aSource.volume = 1f;
        aSource.pitch = Time.TimeScale;
        aSource.Play();
        SightsSoundsPlayed++;
    }

    (float h, float v, float speed) RowValues(Row row) => row switch
    {
        Row.Crouch => (CrouchHorizontalBobAmount, CrouchVerticalBobAmount, CrouchBobSpeed),
        Row.Prone => (ProneHorizontalBobAmount, ProneVerticalBobAmount, ProneBobSpeed),
        Row.Zoom => (ZoomHorizontalBobAmount, ZoomVerticalBobAmount, ZoomBobSpeed),
        Row.Sprint => (SprintHorizontalBobAmount, SprintVerticalBobAmount, SprintBobSpeed),
        _ => (WalkHorizontalBobAmount, WalkVerticalBobAmount, WalkBobSpeed),
    };

    /// <summary>How much of the view's turn per frame (degrees) becomes <see cref="side"/> and <see cref="raise"/>, and their limits.</summary>
    public float turnLagAmount = 0.004f, turnLagMax = 0.03f, turnLagSmooth = 0.1f;
    float sideVel, raiseVel;

    /// <summary>
    /// The weapon's lag behind the turning view: a right turn pulls it left (negative <see cref="side"/>), looking up
    /// pulls it down. The camera rig rolls the view by the side lag. Worked from the turn per 1/60 s, so the lag is
    /// the same at any frame rate.
    /// </summary>
    void TurnLag(float dt)
    {
        var look = SmoothMouseLook;
        if (look == null || dt <= 0f) return;
        float perFrame = 1f / (60f * dt);
        float turn = look.horizontalDelta * perFrame;
        float pitch = Mathx.DeltaAngle(lastPitch, look.inputY) * perFrame;
        lastPitch = look.inputY;
        side = Mathx.SmoothDamp(side, Mathx.Clamp(-turn * turnLagAmount, -turnLagMax, turnLagMax), ref sideVel, turnLagSmooth, dt);
        raise = Mathx.SmoothDamp(raise, Mathx.Clamp(-pitch * turnLagAmount, -turnLagMax, turnLagMax), ref raiseVel, turnLagSmooth, dt);
    }
    float lastPitch;

    void HandBob(Row row, float sdt, FPSRigidBodyWalker walker)
    {
        var (h, v, speed) = RowValues(row);
        // The aiming and sprint rows hand their amounts the other way round.
        bool swapped = row is Row.Zoom or Row.Sprint;
        GBamt = Mathx.MoveTowards(GBamt, swapped ? h : v, sdt);
        HBamt = Mathx.MoveTowards(HBamt, swapped ? v : h, sdt);
        bool swim = walker != null && walker.swimming;
        if (VerticalBob != null)
        {
            VerticalBob.bobbingSpeed = swim ? speed * 0.5f : speed;
            VerticalBob.bobbingAmount = GBamt * deltaAmount;
        }
        if (HorizontalBob != null)
        {
            HorizontalBob.bobbingSpeed = swim ? speed * 0.25f : speed * 0.5f;
            HorizontalBob.bobbingAmount = HBamt * deltaAmount;
        }
    }

    void PoseWeapon(bool aiming, Row row, FPSRigidBodyWalker walker, WeaponBehavior w, float now)
    {
        // Only a rig of its own is posed: never the player's body or the camera.
        if (weaponObj == null || weaponObj == playerObj || weaponObj.GetComponent<Camera>() != null) return;
        gun = weaponObj.Transform;
        float dt = Time.DeltaTime;
        var target = restPos;
        // A weapon whose model plays its own reload stays in view; only one without a model is dropped away.
        bool lowered = (reloading && (w == null || w.weaponMesh == null)) || (walker != null && walker.hideWeapon);
        if (aiming)
        {
            // A model that brings its own sights onto the view's centre needs the rig at rest; one without
            // is centred and raised a little so its top lines up with the crosshair.
            target = w != null && w.weaponMesh != null ? restPos : new Vector3(0f, restPos.Y + gunup, restPos.Z);
        }
        else if (row == Row.Sprint && walker != null && walker.canRun)
        {
            target += new Vector3(0.12f * gunRunSide + weaponSprintXPositionAmt, -0.12f * gunRunUp, -0.05f);
        }
        else target += new Vector3(horizontalGunPosAmt, 0f, 0f);
        // Far enough down that no stub of a long gun (a scope, a stock) stays in the view while climbing or swimming.
        if (lowered) target += new Vector3(0f, -0.75f, 0f);
        if (walker != null && walker.jumping) target += new Vector3(0f, -0.02f, 0f);
        target += new Vector3(0f, switchMove, 0f);
        switchMove = Mathx.MoveTowards(switchMove, 0f, dt * switchRiseRate);

        // Walking bob and idle sway, less of both while aiming.
        float bobScale = aiming ? 0.25f : 1f;
        var bobTarget = new Vector3(HorizontalBob != null ? HorizontalBob.translateChange : 0f, VerticalBob != null ? VerticalBob.translateChange : 0f, 0f) * bobScale;
        float sway = w == null ? 0f : aiming ? 0.0005f : 0.002f;
        idleX = MathF.Sin(now * 1.25f) * sway;
        idleY = MathF.Sin(now * 1.5f) * sway;
        bobPos = Mathx.SmoothDamp(bobPos, bobTarget + new Vector3(idleX, idleY, 0f), ref bobVel, bobDampSpeed, dt);

        nextPos = target;
        newPos = Mathx.SmoothDamp(newPos, nextPos, ref posVel, aiming ? yDampSpeed : zDampSpeed, dt);
        gun.LocalPosition = newPos + bobPos + tempGunPos + Vector3.UnitY * jumpAmt;

        float strafe = walker != null ? walker.inputXSmoothed : 0f;
        float rollTarget = -strafe * (walker != null && walker.canRun ? sprintStrafeRoll : walkStrafeRoll);
        rollAmt = Mathx.MoveTowards(rollAmt, rollTarget, dt * (walker != null && walker.swimming ? rollReturnSpeedSwim : rollReturnSpeed) * 4f);
    }
}
