using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// The orbit camera. A press of "Toggle Camera" in first person switches to it at once; a short tap in third
/// person closes the camera in toward the head and returns to first person, and so does scrolling in past the
/// nearest zoom. Holding the button orbits the camera around the body without turning it. The camera starts
/// just behind the head and pulls back to half its farthest zoom; a sphere cast pulls it in front of walls.
/// </summary>
public partial class CameraControl
{
    public PlayerBody VisibleBodyComponent;
    /// <summary>The camera that draws the held guns over the view; off while the orbit camera shows the body.</summary>
    public Camera WeaponCameraComponent;
    /// <summary>How fast the orbit turns toward the look (share of the way per 1/60 s).</summary>
    public float orbitTurnShare = 0.35f;

    void ToggleThirdPerson(float now, float dt)
    {
        var input = InputComponent;
        if (!allowThirdPerson || input == null) return;
        if (input.toggleCameraDown)
        {
            tpPressTime = now;
            tpPressState = false;
            if (!thirdPersonActive)
            {
                thirdPersonActive = true;
                tpSwitching = false;
                tpPressState = true;
            }
        }
        else if (!input.toggleCameraHold)
        {
            if (!tpPressState && now - tpPressTime <= 30f * dt && thirdPersonActive) tpSwitching = true;
            if (rotating)
            {
                rotating = false;
                if (idleRotating) rotated = false;
            }
            tpPressState = true;
        }
        else if (thirdPersonActive && now > tpPressTime + 0.2f) rotating = true;
    }

    void ThirdPerson(FPSRigidBodyWalker walker, Transform rig, Transform body, float now, float ts, float sdt)
    {
        var look = MouseLookComponent;
        var input = InputComponent;
        camPos = tempLerpPos;
        if (!tpState)
        {
            if (look != null)
            {
                look.playerMovedTime = now;
                // The orbit works in world angles: the look's yaw becomes the rig's world yaw.
                look.rotationX = rig.EulerAngles.Y;
                look.originalRotation = Quaternion.Identity;
            }
            camRotation = rig.Rotation;
            currentDistance = 0f;
            distanceVelocity = 0f;
            zoomDistance = maxZoom * 0.5f;
            smoothedDistance = tpModeSwitchZoomDist - 0.2f - (walker.sprintActive ? 1f : 0f);
            offsetAmt = offset;
            angleState = false;
            if (GunSwayComponent != null) GunSwayComponent.Enabled = false;
            WeaponCamera(false);
            tpState = true;
        }
        if (look != null)
        {
            look.thirdPerson = true;
            horizontal = ClampAngle(look.rotationX, -360f, 360f);
            vertical = ClampAngle(look.rotationY + look.recoilY, verticalMin, verticalMax);
        }

        // Smoothing by elapsed time, the same at any frame rate (the per-frame factors hold at 60 fps).
        smoothedDistance = Mathx.Lerp(smoothedDistance, zoomDistance, 1f - MathF.Exp(-9f * sdt));
        targetPos2 = camPos + body.Up * offsetAmt.Y * 1.25f;
        float turnKeep = MathF.Pow(1f - Mathx.Clamp(orbitTurnShare, 0f, 1f), sdt * 60f / ts);
        camRotation = Quaternion.Slerp(camRotation, Mathx.Euler(-vertical, horizontal, 0f), 1f - turnKeep);
        float sideShift = smoothedDistance > 1e-3f ? offsetAmt.X / smoothedDistance : 0f;
        direction = Vector3.Transform(-Vector3.UnitZ - Vector3.UnitX * sideShift, camRotation);
        float offsetStep = 1f - MathF.Exp(-6f * sdt);

        if (!tpSwitching)
        {
            targetDistance = AdjustLineOfSight(targetPos2, direction);
            currentDistance = MathF.Min(targetDistance + 0.5f, Mathx.SmoothDamp(currentDistance, targetDistance, ref distanceVelocity, 0.15f, sdt));
            offsetAmt = new Vector2(Mathx.Lerp(offsetAmt.X, offset.X, offsetStep), Mathx.Lerp(offsetAmt.Y, offset.Y, offsetStep));
            float wheel = input != null ? input.mouseWheel : 0f;
            // Scrolling in at the nearest zoom goes back to first person.
            if (wheel > 0f && zoomDistance <= minZoom) tpSwitching = true;
            zoomDistance = Mathx.Clamp(zoomDistance - wheel * 5f, minZoom, maxZoom);
        }
        if (tpSwitching)
        {
            offsetAmt = new Vector2(Mathx.Lerp(offsetAmt.X, 0f, offsetStep), Mathx.Lerp(offsetAmt.Y, fpZoomHeadHeight, offsetStep));
            zoomDistance = tpModeSwitchZoomDist;
            currentDistance = Mathx.SmoothDamp(currentDistance, 0f, ref distanceVelocity, 0.075f, sdt);
            if (smoothedDistance < tpModeSwitchZoomDist + 0.2f)
            {
                zoomDistance = smoothedDistance = targetDistance = currentDistance = 0f;
                thirdPersonActive = tpSwitching = false;
            }
        }

        // Idle (or held button): the camera orbits on its own; otherwise the body turns with it.
        bool moveInput = walker.inputX != 0f || walker.inputY != 0f;
        bool idle = !moveInput && input != null && !input.fireHold && !input.grenadeHold && !input.throwHold
            && !(FPSPlayerComponent != null && FPSPlayerComponent.zoomed);
        Transform placed;
        if (rotating || idle)
        {
            if (angleState)
            {
                rig.Rotation = Transform.Rotation;
                angleState = false;
            }
            idleRotating = true;
            if (rotating && moveInput) { idleRotating = false; rotated = true; }
            if (look != null) look.tpIdleCamRotate = true;
            Transform.Rotation = camRotation;
            placed = Transform;
        }
        else
        {
            if (!angleState)
            {
                if (rotated)
                {
                    if (look != null) look.rotationX = rig.EulerAngles.Y;
                    rotated = false;
                }
                Transform.LocalPosition = Vector3.Zero;
                Transform.LocalRotation = Quaternion.Identity;
                if (VisibleBodyComponent != null) VisibleBodyComponent.camModeSwitchedTime = now;
                angleState = true;
            }
            idleRotating = false;
            if (look != null) look.tpIdleCamRotate = false;
            rig.Rotation = camRotation;
            placed = rig;
        }
        placed.Position = camPos + direction * (smoothedDistance + currentDistance) + body.Up * offsetAmt.Y;
        if (!walker.moving && IronsightsComponent != null)
        {
            IronsightsComponent.side = 0f;
            IronsightsComponent.raise = 0f;
        }
    }

    /// <summary>The first first-person frame after the orbit: the view looks where the orbit looked.</summary>
    void LeaveThirdPerson(Transform rig, float now)
    {
        var look = MouseLookComponent;
        if (look != null)
        {
            look.playerMovedTime = now;
            look.rotationX = horizontal;
            look.rotationY = vertical;
            look.horizontalDelta = 0f;
            look.recoilX = look.recoilY = 0f;
            look.xQuaternion = look.yQuaternion = Quaternion.Identity;
            look.originalRotation = Quaternion.Identity;
            look.tpIdleCamRotate = false;
        }
        rig.Rotation = Mathx.Euler(-vertical, horizontal, 0f);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        if (GunSwayComponent != null) GunSwayComponent.Enabled = true;
        WeaponCamera(true);
        rotating = idleRotating = rotated = angleState = false;
        tpState = false;
    }

    void WeaponCamera(bool on)
    {
        WeaponCameraComponent ??= FPSPlayerComponent?.weaponCameraObj?.GetComponent<Camera>();
        if (WeaponCameraComponent != null) WeaponCameraComponent.Enabled = on;
    }
}
