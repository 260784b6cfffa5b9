using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Physics;
using Skarnvale.Profile;

namespace Skarnvale.Player;

/// <summary>
/// The camera rig on the main camera, and the meeting point through which the player kit finds the player, the
/// weapon rig and the movement component. Every frame it follows the body with a short spring (so the fixed-step
/// physics never shows as a stutter), rides the stance height and the lean, rolls the view with strafing, turning
/// and leaning, and dips the weapon on landing. All smoothing is by elapsed time, so 30 and 144 frames per second
/// give the same pose.
/// <para>
/// "Toggle Camera" switches to an orbit camera behind the body (see the third-person half of this class); the
/// first-person camera is the one the game is played with.
/// </para>
/// </summary>
public partial class CameraControl : Behaviour
{
    public SceneObject playerObj;
    public Transform playerObjTransform, mainCameraTransform, myTransform;
    public FPSPlayer FPSPlayerComponent;
    public SceneObject weaponObj;
    public SmoothMouseLook MouseLookComponent;
    public GunSway GunSwayComponent;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public Ironsights IronsightsComponent;
    public InputControl InputComponent;
    public WorldRecenter WorldRecenterComponent;
    public ClipPlayer AnimationComponent;

    /// <summary>Angles a camera animation contributes (degrees per 1/75 s); 0 whenever none plays.</summary>
    public float CameraYawAmt, CameraPitchAmt, CameraRollAmt;
    /// <summary>Fixed angle offset scaled by the camera bob's height; zero adds nothing.</summary>
    public Vector3 bobAngles;
    /// <summary>How fast the view rolls back to rest and rolls build (per second).</summary>
    public float returnSpeedAmt = 4f;

    /// <summary>Follow smoothing time (seconds) in normal conditions.</summary>
    public float camSmoothSpeed = 0.075f;
    /// <summary>Follow smoothing time in use (seconds).</summary>
    public float lerpSpeedAmt;
    public Vector3 targetPos = Vector3.One, tempLerpPos = Vector3.One, camPos, dampVel;
    /// <summary>Sideways and upward offset of the camera from the followed point (units).</summary>
    public float dampOriginX, dampOriginY;
    /// <summary>Game time after which the follow is held rigid for <see cref="FollowHoldSeconds"/>.</summary>
    public float movingTime;
    public const float FollowHoldSeconds = 0.75f;
    /// <summary>Smoothing time while the body rides a platform or lift: the view sticks to it.</summary>
    public const float PlatformSmoothSpeed = 0.01f;
    /// <summary>Longest step of the follow spring (seconds).</summary>
    const float MaxSpringSlice = 1f / 240f;
    Vector3 lastTargetPos;

    /// <summary>Current strafe-roll and turn-roll factors.</summary>
    public float rollAmt, lookRollAmt;
    public bool viewUnderwater;

    /// <summary>Landing dip: lasts <see cref="landTime"/> seconds, <see cref="landAmt"/> units per second down, then up.</summary>
    public bool landState;
    public float landStartTime, landElapsedTime, landTime = 0.35f, landAmt = 20f, landValue, gunDown;
    /// <summary>A fall at least this far (or a jump) counts as being in the air for the landing dip.</summary>
    public const float LandFallDistance = 1.25f;

    /// <summary>Camera height above the body's centre, easing toward the stance's height.</summary>
    public float camHeight = float.NaN;
    /// <summary>How fast the height follows a stance change (per second).</summary>
    public float heightLerpSpeed = 10f;

    // The orbit camera's tuning and state (third person).
    public bool allowThirdPerson = true, thirdPersonActive, tpState, tpSwitching, tpPressState = true;
    public float tpPressTime;
    public bool rotating, idleRotating, rotated, angleState;
    public float horizontal, vertical, verticalMin = -25f, verticalMax = 85f;
    public float minZoom = 1.45f, maxZoom = 10f, zoomDistance, smoothedDistance, targetDistance, currentDistance;
    public float sphereSizeTpCol = 0.3f, rayTestPadding = -0.5f, fpZoomHeadHeight = 1.27f, tpModeSwitchZoomDist = 0.65f;
    public Vector2 offset, offsetAmt;
    public Quaternion camRotation = Quaternion.Identity;
    public Vector3 direction, targetPos2;
    public float distanceVelocity;
    public int clipMask = Layers.PlayerClipMask;

    /// <summary>The body was put somewhere at once: the camera goes with it rigidly for the next 0.75 s.</summary>
    public void HoldFollow() => movingTime = Time.NowF;

    protected override void OnStart()
    {
        myTransform = Transform;
        mainCameraTransform = Transform;
        zoomDistance = 0f;
        currentDistance = 0f;
        offsetAmt = offset;
        AnimationComponent ??= GetComponent<ClipPlayer>();
        MouseLookComponent ??= Transform.Parent?.SceneObject.GetComponent<SmoothMouseLook>();
        if (playerObj != null)
        {
            playerObjTransform = playerObj.Transform;
            FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
            FPSPlayerComponent ??= playerObj.GetComponent<FPSPlayer>();
            InputComponent ??= playerObj.GetComponent<InputControl>();
            WorldRecenterComponent ??= playerObj.GetComponent<WorldRecenter>();
            if (FPSPlayerComponent != null) weaponObj ??= FPSPlayerComponent.weaponObj;
        }
        if (weaponObj != null)
        {
            GunSwayComponent ??= weaponObj.GetComponent<GunSway>();
            IronsightsComponent ??= weaponObj.GetComponent<Ironsights>();
        }
        IronsightsComponent ??= FPSPlayerComponent?.IronsightsComponent;
    }

    protected override void OnLateUpdate()
    {
        var walker = FPSWalkerComponent;
        if (walker == null || playerObj == null) return;
        float ts = Time.TimeScale, dt = Time.DeltaTime, sdt = Time.SmoothDeltaTime, now = Time.NowF;
        if (!(ts > 0f && dt > 0f && sdt > 0f && now > 0f)) return;
        var rig = Transform.Parent ?? Transform;
        var body = playerObj.Transform;
        // Another weapon rig may have been adopted since the start.
        if (weaponObj != null && IronsightsComponent?.SceneObject != weaponObj)
            IronsightsComponent = weaponObj.GetComponent<Ironsights>() ?? IronsightsComponent;

        if (AnimationComponent == null || !AnimationComponent.isPlaying) CameraYawAmt = CameraPitchAmt = CameraRollAmt = 0f;

        ToggleThirdPerson(now, dt);

        // Follow: a critically damped spring behind the (leaning) body, rigid just after the body was put somewhere.
        targetPos = thirdPersonActive ? body.Position : body.Position + body.Right * walker.leanPos;
        var recenter = WorldRecenterComponent;
        bool recentred = recenter != null && now < recenter.worldRecenterTime + 0.1f * ts;
        if (recentred) tempLerpPos = body.Position;
        else if (now >= movingTime + FollowHoldSeconds)
            lerpSpeedAmt = Mathx.MoveTowards(lerpSpeedAmt, BodyAtHome(walker) ? camSmoothSpeed : PlatformSmoothSpeed, dt);
        else lerpSpeedAmt = 0f;
        if (recentred || lerpSpeedAmt <= 0f)
        {
            tempLerpPos = targetPos;
            dampVel = Vector3.Zero;
        }
        else
        {
            // The spring is stepped in short slices toward a target that moves along the frame's path: one long
            // step toward where the body ends up would trail a walk by half a frame's travel less at 30 fps than
            // at 144.
            int slices = Math.Clamp((int)MathF.Ceiling(sdt / MaxSpringSlice), 1, 16);
            float slice = sdt / slices;
            for (int i = 1; i <= slices; i++)
                tempLerpPos = Mathx.SmoothDamp(tempLerpPos, Vector3.Lerp(lastTargetPos, targetPos, i / (float)slices), ref dampVel, lerpSpeedAmt, slice);
        }
        lastTargetPos = targetPos;

        // The stance height eases by time, the same at any frame rate.
        if (float.IsNaN(camHeight) || recentred) camHeight = walker.midPos;
        else camHeight = walker.midPos + (camHeight - walker.midPos) * MathF.Exp(-heightLerpSpeed * dt);

        if (thirdPersonActive) ThirdPerson(walker, rig, body, now, ts, sdt);
        else
        {
            camPos = tempLerpPos + body.Right * dampOriginX + Vector3.UnitY * (dampOriginY + camHeight);
            if (tpState) LeaveThirdPerson(rig, now);
            rig.Position = camPos;
            if (MouseLookComponent != null) MouseLookComponent.thirdPerson = false;
            Roll(walker, ts, dt);
        }
        LandingDip(walker, now, dt);
    }

    /// <summary>At the scene root (or under the walker's main object when the prefab root is kept): not on a carrier.</summary>
    bool BodyAtHome(FPSRigidBodyWalker walker)
    {
        var parent = playerObj.Transform.Parent;
        if (parent == null) return true;
        bool keepRoot = FPSPlayerComponent != null && !FPSPlayerComponent.removePrefabRoot;
        return keepRoot && walker.mainObj != null && walker.mainObj != playerObj && parent == walker.mainObj.Transform;
    }

    void Roll(FPSRigidBodyWalker walker, float ts, float dt)
    {
        var aim = IronsightsComponent;
        viewUnderwater = walker.belowWater;
        if (Time.SceneTime < 1f) returnSpeedAmt = 32f;
        else if (aim != null) returnSpeedAmt = viewUnderwater ? aim.rollReturnSpeedSwim : aim.rollReturnSpeed;
        if (aim != null)
        {
            if (!walker.sprintActive)
            {
                rollAmt = aim.walkStrafeRoll;
                lookRollAmt = viewUnderwater ? -100f * aim.swimLookRoll
                    : ts == 1f ? -100f * aim.lookRoll
                    : -500f * (1f - ts) * aim.btLookRoll;
            }
            else
            {
                rollAmt = aim.sprintStrafeRoll;
                lookRollAmt = -1000f * (1f - ts) * aim.btLookRoll;
            }
        }
        float k = MathF.Max(0f, returnSpeedAmt);
        if (k <= 0f) return;

        // Per frame at 60 fps the view keeps (1 - k/60) of its angle and gains k/60 of a rest pose made of the bob,
        // the camera animation and the three rolls. Decaying by elapsed time toward that rest pose gives the same
        // result at 60 fps and the same pose at any other rate.
        float p = aim != null ? aim.perlinHeight : 0f;
        float m = aim != null ? MathF.Max(1f, aim.camBobPerlinAmt) : 1f;
        float side = aim != null ? aim.side : 0f;
        float perFrame = 60f / k;
        var rest = new Vector3(
            -bobAngles.X * p * m * perFrame + CameraPitchAmt * 75f / k,
            bobAngles.Y * p * m * perFrame + CameraYawAmt * 75f / k,
            -bobAngles.Z * p * m * perFrame + CameraRollAmt * 75f / k
                - 3f * walker.leanAmt - walker.inputX * rollAmt - side * lookRollAmt);
        float keep = MathF.Pow(1f - MathF.Min(k / 60f, 0.99f), dt * 60f);
        var e = Transform.LocalEulerAngles;
        e = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
        e = rest + (e - rest) * keep;
        Transform.LocalRotation = Mathx.Euler(e.X, e.Y, e.Z);
    }

    static float Signed(float a)
    {
        a %= 360f;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }

    void LandingDip(FPSRigidBodyWalker walker, float now, float dt)
    {
        landElapsedTime = now - landStartTime;
        if (walker.fallingDistance >= LandFallDistance || walker.jumping)
        {
            if (landElapsedTime >= landTime) landState = false;
        }
        else if (!landState)
        {
            landStartTime = now;
            landElapsedTime = 0f;
            landState = true;
        }
        // Down at landAmt per second for the first half, back up for the second: worked out from the elapsed time
        // rather than summed per frame, so the depth does not depend on where frames fall.
        float half = landTime * 0.5f;
        landValue = landElapsedTime >= landTime ? 0f
            : -landAmt * (landElapsedTime < half ? landElapsedTime : landTime - landElapsedTime);
        bool zoomed = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
        gunDown = landValue / (zoomed ? 192f : 96f);
        if (IronsightsComponent != null) IronsightsComponent.jumpAmt = now > movingTime + FollowHoldSeconds ? gunDown : 0f;
    }

    /// <summary>Reduces the angle by whole turns (keeping its sign) and clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max) => Mathx.Clamp(angle % 360f, min, max);

    /// <summary>
    /// How much nearer than <see cref="zoomDistance"/> an orbit camera must come to stay in front of whatever is
    /// behind <paramref name="target"/> along <paramref name="dir"/>: negative on a hit, 0 otherwise.
    /// </summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 dir)
    {
        if (zoomDistance <= 0f || dir.LengthSquared() < 1e-12f) return 0f;
        return Physics.SphereCast(target, sphereSizeTpCol, Vector3.Normalize(dir), out var hit, zoomDistance, clipMask)
            ? hit.distance - zoomDistance + rayTestPadding
            : 0f;
    }
}
