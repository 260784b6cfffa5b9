using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Hosting;

/// <summary>
/// Carries out a replay's "aim" lines through the mouse's look axes, as a player's hand would: a steady sweep of
/// <see cref="DegreesPerSecond"/> towards the point, slowing onto it. The turn is worked out on the look's own
/// yaw and pitch (what the mouse has asked for), not the smoothed camera, so it never overshoots.
/// </summary>
public sealed class ReplayAim : IReplaySteering
{
    /// <summary>A brisk, steady mouse sweep.</summary>
    public const float DegreesPerSecond = 180f;
    /// <summary>Close enough: well inside a head at the sniper's longest shot.</summary>
    const float SettledDegrees = 0.02f;

    public AimProgress Aim(Vector3 point, InputFrame frame, out string refusal)
    {
        refusal = null;
        var cam = GameHost.HasCurrent ? Camera.main : null;
        var look = cam?.Transform.Parent?.SceneObject.GetComponent<SmoothMouseLook>();
        if (look == null || !look.IsActiveAndEnabled) { refusal = "there is no player view to turn"; return AimProgress.Refused; }
        if (PlayerPref.IsGamePause || Time.TimeScale <= 0f) { refusal = "the game is paused"; return AimProgress.Refused; }
        if (PlayerPref.IsGameOver) { refusal = "the mission is over"; return AimProgress.Refused; }
        if (look.dzAiming) { refusal = "dead-zone aiming turns the gun, not the view"; return AimProgress.Refused; }

        var dir = point - cam.Transform.Position;
        if (dir.LengthSquared() < 1e-6f) return Rest(frame);
        // The point in the look's frame: yaw turns +Z towards +X, pitch lifts it towards +Y.
        var local = Vector3.Normalize(Vector3.Transform(dir, Quaternion.Inverse(look.originalRotation)));
        float wantYaw = MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
        float wantPitch = MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * Mathx.Rad2Deg;
        if (wantPitch > look.maximumY || wantPitch < look.minimumY)
        {
            refusal = $"the view pitches only from {look.minimumY:0} to {look.maximumY:0} degrees";
            return AimProgress.Refused;
        }

        float yawError = Mathx.DeltaAngle(look.rotationX + look.recoilX, wantYaw);
        float pitchError = wantPitch - (look.rotationY + look.recoilY);
        if (MathF.Abs(yawError) < SettledDegrees && MathF.Abs(pitchError) < SettledDegrees) return Rest(frame);

        float perDegree = look.sensitivityAmt * Time.TimeScale;
        if (perDegree <= 0f) { refusal = "the look sensitivity is 0"; return AimProgress.Refused; }
        float dt = Time.UnscaledDeltaTime > 0f ? Math.Min(Time.UnscaledDeltaTime, 0.1f) : 1f / 60f;
        float step = DegreesPerSecond * dt;
        frame.Axes["Mouse X"] = Math.Clamp(yawError, -step, step) / perDegree;
        frame.Axes["Mouse Y"] = (look.invertVerticalLook ? -1f : 1f) * Math.Clamp(pitchError, -step, step) / perDegree;
        return AimProgress.Turning;
    }

    static AimProgress Rest(InputFrame frame)
    {
        frame.Axes.Remove("Mouse X");
        frame.Axes.Remove("Mouse Y");
        return AimProgress.Arrived;
    }
}
