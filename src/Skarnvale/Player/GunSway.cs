using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// A small damped lag of the weapon model behind the look: turning right swings it left, looking up dips it,
/// strafing rolls it. Visual only.
/// </summary>
public class GunSway : Behaviour
{
    public InputControl InputComponent;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public Ironsights IronsightsComponent;
    /// <summary>Degrees of sway per unit of look input, and the most it may reach.</summary>
    public float swayAmount = 1.5f, maxSway = 4f;
    /// <summary>Smoothing time of the sway, in seconds.</summary>
    public float swaySmooth = 0.08f;
    public float swayPitch, swayYaw, swayRoll;
    float pitchVel, yawVel, rollVel;

    protected override void OnStart()
    {
        var player = Camera.main?.GetComponent<CameraControl>()?.playerObj;
        if (player != null)
        {
            InputComponent ??= player.GetComponent<InputControl>();
            FPSWalkerComponent ??= player.GetComponent<FPSRigidBodyWalker>();
        }
        IronsightsComponent ??= GetComponent<Ironsights>();
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        float lookX = InputComponent != null ? InputComponent.lookX : 0f;
        float lookY = InputComponent != null ? InputComponent.lookY : 0f;
        float scale = IronsightsComponent != null && IronsightsComponent.Aiming ? 0.3f : 1f;
        float yawTarget = Mathx.Clamp(-lookX * swayAmount, -maxSway, maxSway) * scale;
        float pitchTarget = Mathx.Clamp(lookY * swayAmount, -maxSway, maxSway) * scale;
        float rollTarget = (IronsightsComponent != null ? IronsightsComponent.rollAmt : 0f) + yawTarget * 0.5f;
        swayYaw = Mathx.SmoothDamp(swayYaw, yawTarget, ref yawVel, swaySmooth, dt);
        swayPitch = Mathx.SmoothDamp(swayPitch, pitchTarget, ref pitchVel, swaySmooth, dt);
        swayRoll = Mathx.SmoothDamp(swayRoll, rollTarget, ref rollVel, swaySmooth * 2f, dt);
        Transform.LocalRotation = Mathx.Euler(swayPitch, swayYaw, swayRoll);
    }
}
