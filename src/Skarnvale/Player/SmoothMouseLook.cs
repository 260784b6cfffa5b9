using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;

namespace Skarnvale.Player;

/// <summary>
/// Turns the look input into the camera rig's rotation: sensitivity by scope zoom level, recoil folded into
/// the view, pitch and yaw limits, and smoothing except just after the player was moved.
/// </summary>
public class SmoothMouseLook : Behaviour
{
    public InputControl InputComponent;
    public SceneObject playerObj;
    public float sensitivity = 4f;
    public float sensitivityAmt = 4f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -85f, maximumY = 85f;
    public float rotationX, rotationY;
    public Quaternion xQuaternion = Quaternion.Identity, yQuaternion = Quaternion.Identity;
    public float inputY;
    public float horizontalDelta;
    public float smoothSpeed = 0.35f;
    public float playerMovedTime = -1f;
    public Quaternion originalRotation = Quaternion.Identity;
    public Transform myTransform;
    public float recoilX, recoilY;
    public bool dzAiming;
    public bool invertVerticalLook;
    public bool thirdPerson, tpIdleCamRotate;

    /// <summary>The player was moved at once (the world recentred): the view follows without smoothing for 0.1 s.</summary>
    public void PlayerMoved() => playerMovedTime = Time.NowF;

    protected override void OnStart()
    {
        var rig = Camera.main?.GetComponent<CameraControl>();
        if (rig != null)
        {
            playerObj = rig.playerObj;
            InputComponent ??= playerObj?.GetComponent<InputControl>();
        }
        var body = GetComponent<Rigidbody>();
        if (body != null) body.freezeRotation = true;
        myTransform = Transform;
        var e = myTransform.Parent != null ? myTransform.Parent.EulerAngles : myTransform.EulerAngles;
        originalRotation = Mathx.Euler(e.X, e.Y, 0f);
        sensitivityAmt = sensitivity;
    }

    /// <summary>Look sensitivity through the scope at a zoom level; null above 25, where the last value stays.</summary>
    public static float? ScopeSensitivity(int zoomLevel) => zoomLevel switch
    {
        < 5 => 0.1f,
        <= 8 => 0.2f,
        <= 13 => 0.3f,
        14 => 0.4f,
        15 => 0.5f,
        16 => 0.6f,
        <= 18 => 0.7f,
        <= 21 => 0.8f,
        <= 24 => 0.9f,
        25 => 1.0f,
        _ => null,
    };

    /// <summary>The sensitivity the look turns by at its next update: the set one plus the player's, or the
    /// scope's by its zoom level. (The sights' lower value written between updates does not reach the turn.)</summary>
    public float SensitivityThisFrame =>
        !PlayerPref.IsZoom ? sensitivity + PlayerPref.Sensitivity : ScopeSensitivity(PlayerPref.Fov) ?? sensitivityAmt;

    protected override void OnUpdate()
    {
        float ts = Time.TimeScale;
        if (ts <= 0f) return;
        sensitivityAmt = SensitivityThisFrame;

        if (Time.SmoothDeltaTime <= 0f) return;
        float lookX = InputComponent != null ? InputComponent.lookX : 0f;
        float lookY = InputComponent != null ? InputComponent.lookY : 0f;
        float oldX = rotationX;
        if (!dzAiming)
        {
            rotationX += lookX * sensitivityAmt * ts;
            rotationY += (invertVerticalLook ? -1f : 1f) * lookY * sensitivityAmt * ts;
        }
        if (maximumY - lookY * sensitivityAmt * ts < recoilY) { rotationY += recoilY; recoilY = 0f; }
        if (maximumX - lookX * sensitivityAmt * ts < recoilX) { rotationX += recoilX; recoilX = 0f; }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY - recoilY, maximumY - recoilY);
        inputY = rotationY + recoilY;

        xQuaternion = Mathx.AngleAxis(rotationX + recoilX, Vector3.UnitY);
        yQuaternion = Mathx.AngleAxis(rotationY + recoilY, -Vector3.UnitX);
        horizontalDelta = Mathx.DeltaAngle(oldX, rotationX);

        if (thirdPerson || myTransform == null) return;
        // Yaw applies after pitch: the rig pitches about its own right axis, then turns about world up.
        var target = originalRotation * xQuaternion * yQuaternion;
        if (Time.NowF <= playerMovedTime + 0.1f) myTransform.Rotation = target;
        else
        {
            // smoothSpeed is the share of the way covered per 1/60 s of real time; compounding it by the frame's
            // length settles the view the same at 30 and at 144 frames per second.
            float keep = MathF.Pow(1f - Mathx.Clamp(smoothSpeed, 0f, 1f), Time.SmoothDeltaTime * 60f / ts);
            myTransform.Rotation = Quaternion.Slerp(myTransform.Rotation, target, 1f - keep);
        }
        var e = myTransform.EulerAngles;
        myTransform.Rotation = Mathx.Euler(e.X, e.Y, 0f);
    }

    /// <summary>Reduces the angle by whole turns (keeping its sign) and clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle %= 360f;
        return Mathx.Clamp(angle, min, max);
    }
}
