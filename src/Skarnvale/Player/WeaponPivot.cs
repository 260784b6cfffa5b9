using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// Turns the weapon around a pivot point in front of the view. In normal play it only eases the weapon back to
/// rest. In dead-zone aiming ("Toggle Deadzone Aiming") the look input turns the weapon inside a small box while the
/// view stays still, and only at the box's edge does the view turn; dead-zone zooming does the same while aiming
/// down the sights of a wide-view weapon. In sway-leading mode the weapon leads the look by a little. Dead-zone
/// aiming steps aside while sprinting, crawling, climbing or aiming and comes back afterwards. The step, jump and
/// landing motions play on the pivot's own animation player.
/// <para>
/// The object carries the yaw; its first child the pitch; the weapon rig hangs below.
/// </para>
/// </summary>
public class WeaponPivot : Behaviour, IWeaponPivot
{
    public const string StepClip = "WeaponPivotVert", JumpClip = "WeaponPivotJump", LandClip = "WeaponPivotLand";

    public GunSway GunSwayComponent;
    public SmoothMouseLook SmoothMouseLookComponent;
    public SceneObject playerObj;
    public FPSPlayer FPSPlayerComponent;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public InputControl InputComponent;
    public PlayerWeapons PlayerWeaponsComponent;
    public Ironsights IronsightsComponent;
    public WeaponBehavior WeaponBehaviorComponent;
    public ClipPlayer PivotAnimComponent;
    public Transform myTransform, childTransform;
    /// <summary>The point the weapon turns around.</summary>
    public Transform pivot;

    public bool noDeadzoneAiming;
    bool deadzoneLookingField, deadzoneZoomingField, swayLeadingModeField;
    public bool deadzoneLooking { get => deadzoneLookingField; set => deadzoneLookingField = value; }
    public bool deadzoneZooming { get => deadzoneZoomingField; set => deadzoneZoomingField = value; }
    public bool swayLeadingMode { get => swayLeadingModeField; set => swayLeadingModeField = value; }
    public bool wasDeadzoneZooming, swayLeadingFollowCrosshair = true;
    public bool dzSprintState, dzProneState, dzClimbState, dzAimState, dzZoomState;
    public bool init = true;

    /// <summary>Degrees of weapon turn per unit of look input (per frame, as the mouse reports it per frame).</summary>
    public float verticalSpeed = 1f, horizontalSpeed = 1f;
    /// <summary>Sway-leading gain, and the share of the remaining offset removed per 1/60 s on the way back to rest.</summary>
    public float swayAmount = 1f, neutralSpeed = 0.2f;
    /// <summary>This frame's turn (degrees) about the up and right axes, and the turn since rest.</summary>
    public float x, y, sumX, sumY;
    public Vector3 rotateAmtNeutral;
    public float cameraParentYaw;
    public Vector2 velocity2;
    public float velocity3;
    /// <summary>Dead-zone zooming applies only to weapons whose aiming view is wider than this (degrees).</summary>
    public float maxFreeAimFOV = 15f;
    public float swayAmt;
    public float animSpeed = 1f;
    float lastSprintTime = float.NegativeInfinity;

    protected override void OnStart()
    {
        myTransform = Transform;
        childTransform ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        pivot ??= Transform;
        var rig = Camera.main?.GetComponent<CameraControl>();
        playerObj ??= rig?.playerObj;
        GunSwayComponent ??= rig?.GunSwayComponent ?? rig?.weaponObj?.GetComponent<GunSway>();
        SmoothMouseLookComponent ??= rig?.MouseLookComponent ?? Camera.main?.Transform.Parent?.SceneObject.GetComponent<SmoothMouseLook>();
        if (playerObj != null)
        {
            FPSPlayerComponent ??= playerObj.GetComponent<FPSPlayer>();
            FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
            InputComponent ??= playerObj.GetComponent<InputControl>();
        }
        if (FPSPlayerComponent != null)
        {
            FPSPlayerComponent.WeaponPivotComponent ??= this;
            IronsightsComponent ??= FPSPlayerComponent.IronsightsComponent;
        }
        PivotAnimComponent ??= GetComponentInChildren<ClipPlayer>();
        if (GunSwayComponent != null) swayAmt = GunSwayComponent.swayAmount;
        if (deadzoneLooking && SmoothMouseLookComponent != null) SmoothMouseLookComponent.dzAiming = true;
        if (PivotAnimComponent != null)
        {
            if (PivotAnimComponent[StepClip] is { } step) step.layer = 1;
            if (PivotAnimComponent[JumpClip] is { } jump) jump.layer = 2;
            if (PivotAnimComponent[LandClip] is { } land) land.layer = 2;
        }
    }

    WeaponBehavior CurrentWeapon()
    {
        PlayerWeaponsComponent ??= FPSPlayerComponent?.PlayerWeaponsComponent;
        var pw = PlayerWeaponsComponent;
        if (pw != null && pw.weaponOrder != null && pw.currentWeapon >= 0 && pw.currentWeapon < pw.weaponOrder.Length)
            WeaponBehaviorComponent = pw.weaponOrder[pw.currentWeapon]?.GetComponent<WeaponBehavior>();
        return WeaponBehaviorComponent;
    }

    // After every update, so the look input of this frame is the one read.
    protected override void OnLateUpdate()
    {
        float ts = Time.TimeScale, sdt = Time.SmoothDeltaTime;
        if (ts <= 0f || sdt <= 0f || childTransform == null) return;
        var w = CurrentWeapon();
        var hub = FPSPlayerComponent;
        var walker = FPSWalkerComponent;
        var look = SmoothMouseLookComponent;
        var input = InputComponent;
        float now = Time.NowF;
        bool zoomed = hub != null && hub.zoomed;
        bool thirdPerson = look != null && look.thirdPerson;

        if (noDeadzoneAiming || thirdPerson) deadzoneLooking = false;
        else Modes(w, hub, walker, input, zoomed, now);

        // Rest angles: how far the rig is turned (yaw) and the child pitched, signed.
        float yaw = Signed(myTransform.LocalEulerAngles.Y);
        float pitch = Signed(childTransform.LocalEulerAngles.X);
        rotateAmtNeutral = new Vector3(-pitch, -yaw, 0f);
        cameraParentYaw = pitch;

        float lookX = input != null ? input.lookX : 0f, lookY = input != null ? input.lookY : 0f;
        if (deadzoneLooking && (w == null || !w.unarmed) && !thirdPerson)
        {
            if (init)
            {
                if (look != null) look.dzAiming = true;
                if (GunSwayComponent != null) GunSwayComponent.swayAmount = swayAmt;
                init = false;
            }
            x = lookX * horizontalSpeed;
            y = -lookY * verticalSpeed;
        }
        else
        {
            if (!init)
            {
                // Leaving while aiming hands the weapon's offset to the view, so the aim point does not jump.
                if (zoomed && look != null)
                {
                    look.rotationY -= cameraParentYaw;
                    look.rotationX += yaw;
                }
                if (look != null) look.dzAiming = false;
                init = true;
            }
            float step = 0.005f * sdt;
            myTransform.LocalPosition = Mathx.MoveTowards(myTransform.LocalPosition, Vector3.Zero, step);
            childTransform.LocalPosition = Mathx.MoveTowards(childTransform.LocalPosition, Vector3.Zero, step);
            if (hub != null) hub.Crosshair.Settings.raycastCrosshair = swayLeadingMode && swayLeadingFollowCrosshair && !thirdPerson;
            // The share of the offset removed per 1/60 s, compounded by the frame's length.
            float share = 1f - MathF.Pow(1f - Mathx.Clamp(neutralSpeed, 0f, 1f), sdt * 60f);
            bool sprinting = walker != null && walker.sprintActive;
            if (!swayLeadingMode || zoomed || sprinting)
            {
                if (GunSwayComponent != null) GunSwayComponent.swayAmount = swayAmt;
                x = rotateAmtNeutral.Y * share;
                y = rotateAmtNeutral.X * share;
            }
            else
            {
                if (GunSwayComponent != null) GunSwayComponent.swayAmount = 0f;
                x = Mathx.SmoothDampAngle(x, lookX * swayAmount + rotateAmtNeutral.Y * share, ref velocity2.Y, sdt * 2f, sdt);
                y = Mathx.SmoothDampAngle(y, rotateAmtNeutral.X * share - lookY * swayAmount, ref velocity3, sdt * 2f, sdt);
            }
        }

        float hdz = w != null ? w.horizontalDZ : 0f, up = w != null ? w.verticalDZUpper : 0f, down = w != null ? w.verticalDZLower : 0f;
        if (sumX + x < -hdz) { x = -hdz - sumX; sumX = -hdz; HorizontalLook(); }
        else if (sumX + x > hdz) { x = hdz - sumX; sumX = hdz; HorizontalLook(); }
        else sumX += x;
        if (sumY + y < -up) { y = -up - sumY; sumY = -up; VerticalLook(); }
        else if (sumY + y > down) { y = down - sumY; sumY = down; VerticalLook(); }
        else sumY += y;

        var p = pivot != null ? pivot.Position : myTransform.Position;
        if (x != 0f) myTransform.RotateAround(p, myTransform.Up, x);
        if (y != 0f) childTransform.RotateAround(p, myTransform.Right, y);
    }

    void Modes(WeaponBehavior w, FPSPlayer hub, FPSRigidBodyWalker walker, InputControl input, bool zoomed, float now)
    {
        float recovered = w != null ? w.recoveryTime + w.recoveryTimeAmt + 0.1f : float.NegativeInfinity;
        if (!zoomed && input != null && input.deadzonePress)
        {
            if (!deadzoneLooking)
            {
                deadzoneLooking = true;
                deadzoneZooming = false;
            }
            else
            {
                if (wasDeadzoneZooming)
                {
                    deadzoneZooming = true;
                    HideCrosshair(hub);
                }
                deadzoneLooking = false;
            }
        }
        if (walker != null)
        {
            if (deadzoneLooking && walker.sprintActive) { dzSprintState = true; deadzoneLooking = false; }
            // The weapon marks its sprint recovery in its own update, which may come after this one: the last
            // sprinting frame seen here stands in until it does.
            if (walker.sprintActive) lastSprintTime = now;
            float sprintRecovered = w != null ? MathF.Max(w.recoveryTime, lastSprintTime) + w.recoveryTimeAmt + 0.1f : float.NegativeInfinity;
            if (!walker.sprintActive && dzSprintState && now > sprintRecovered) { dzSprintState = false; deadzoneLooking = true; }

            if (deadzoneLooking && walker.moving && walker.prone) { dzProneState = true; deadzoneLooking = false; }
            else if (dzProneState && (!walker.prone || (!walker.moving && now > recovered))) { dzProneState = false; deadzoneLooking = true; }

            if (deadzoneLooking && walker.climbing) { dzClimbState = true; deadzoneLooking = false; }
            else if (!walker.climbing && dzClimbState) { dzClimbState = false; deadzoneLooking = true; }
        }
        if (!deadzoneZooming)
        {
            if (IronsightsComponent != null) IronsightsComponent.dzAiming = false;
            if (hub != null) hub.dzAiming = false;
            if (deadzoneLooking && zoomed) { dzAimState = true; deadzoneLooking = false; }
            else if (!zoomed && dzAimState)
            {
                if (!dzZoomState) { dzAimState = false; deadzoneLooking = true; }
                else dzAimState = dzZoomState = false;
            }
        }
        else
        {
            bool v = zoomed && w != null && !w.zoomIsBlock && w.zoomFOV > maxFreeAimFOV;
            deadzoneLooking = v;
            if (IronsightsComponent != null) IronsightsComponent.dzAiming = v;
            if (hub != null) hub.dzAiming = v;
            wasDeadzoneZooming = dzZoomState = true;
        }
    }

    static void HideCrosshair(FPSPlayer hub)
    {
        if (hub == null) return;
        hub.Crosshair.reticleColor = hub.Crosshair.reticleColor.WithAlpha(0f);
    }

    static float Signed(float a)
    {
        a %= 360f;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }

    /// <summary>Selects or deselects dead-zone zooming (for binding to a control).</summary>
    public void ToggleDeadzoneZooming()
    {
        if (!deadzoneZooming)
        {
            deadzoneZooming = wasDeadzoneZooming = true;
            HideCrosshair(FPSPlayerComponent);
            deadzoneLooking = false;
        }
        else deadzoneZooming = wasDeadzoneZooming = false;
    }

    /// <summary>Flips sway leading (for binding to a control).</summary>
    public void ToggleSwayLeadingMode() => swayLeadingMode = !swayLeadingMode;

    /// <summary>The view turns sideways by the look input (the weapon is at the box's edge).</summary>
    public void HorizontalLook()
    {
        var look = SmoothMouseLookComponent;
        if (look == null || InputComponent == null) return;
        float old = look.rotationX;
        look.rotationX += InputComponent.lookX * look.sensitivityAmt * Time.TimeScale;
        look.horizontalDelta = Mathx.DeltaAngle(old, look.rotationX);
    }

    /// <summary>The view turns up or down by the look input.</summary>
    public void VerticalLook()
    {
        var look = SmoothMouseLookComponent;
        if (look == null || InputComponent == null) return;
        look.rotationY += InputComponent.lookY * look.sensitivityAmt * Time.TimeScale;
    }

    /// <summary>The step motion, once per walking wave.</summary>
    public void PlayAnim()
    {
        var hub = FPSPlayerComponent;
        var walker = FPSWalkerComponent;
        if (hub != null && hub.bulletTimeActive && walker != null && walker.sprintActive) return;
        var anim = PivotAnimComponent;
        var s = anim?[StepClip];
        if (s == null) return;
        s.time = 0f;
        var input = InputComponent;
        var w = CurrentWeapon();
        s.speed = deadzoneZooming && deadzoneLooking ? 0.6f
            : (w != null ? w.pivotBobSpeed : 1f) * (input != null ? MathF.Max(input.moveX, input.moveY) : 1f);
        anim.CrossFade(StepClip, 0.01f);
    }

    public void PlayJumpAnim() => PlayMotion(JumpClip);
    public void PlayLandAnim() => PlayMotion(LandClip);

    void PlayMotion(string clip)
    {
        if (FPSWalkerComponent != null && !FPSWalkerComponent.jumpingAnims) return;
        var anim = PivotAnimComponent;
        var s = anim?[clip];
        if (s == null) return;
        s.time = 0f;
        s.speed = animSpeed;
        anim.CrossFade(clip, 0.1f);
    }

    /// <summary>A short dip for each step.</summary>
    public static AnimationClip StepMotion() =>
        new AnimationClip(StepClip, WrapMode.Once)
            .SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear((0f, 0f), (0.12f, -0.006f), (0.3f, 0f)));

    /// <summary>The weapon lags down and tips up a little as the body leaves the ground.</summary>
    public static AnimationClip JumpMotion() =>
        new AnimationClip(JumpClip, WrapMode.Once)
            .SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear((0f, 0f), (0.1f, -0.02f), (0.45f, 0f)))
            .SetCurve("", AnimatedProperty.LocalEulerX, AnimationCurve.Linear((0f, 0f), (0.1f, -2f), (0.45f, 0f)));

    /// <summary>The weapon drops and nods on landing, then settles.</summary>
    public static AnimationClip LandMotion() =>
        new AnimationClip(LandClip, WrapMode.Once)
            .SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear((0f, 0f), (0.07f, -0.035f), (0.4f, 0f)))
            .SetCurve("", AnimatedProperty.LocalEulerX, AnimationCurve.Linear((0f, 0f), (0.07f, 3f), (0.4f, 0f)));
}
