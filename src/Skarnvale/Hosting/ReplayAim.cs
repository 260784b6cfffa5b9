using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Hosting;

/// <summary>
/// Carries out a replay's "aim" lines through the mouse's look axes, as a player's hand would: a steady sweep of
/// <see cref="DegreesPerSecond"/> towards the point, slowing onto it (<see cref="ViewSteering"/>).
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

        if (!ViewSteering.Errors(look, cam.Transform.Position, point, out float yawError, out float pitchError))
        {
            refusal = $"the view pitches only from {look.minimumY:0} to {look.maximumY:0} degrees";
            return AimProgress.Refused;
        }
        if (MathF.Abs(yawError) < SettledDegrees && MathF.Abs(pitchError) < SettledDegrees) return Rest(frame);

        float dt = Time.UnscaledDeltaTime > 0f ? Math.Min(Time.UnscaledDeltaTime, 0.1f) : 1f / 60f;
        if (!ViewSteering.Axes(look, yawError, pitchError, DegreesPerSecond * dt, out float mouseX, out float mouseY))
        {
            refusal = "the look sensitivity is 0";
            return AimProgress.Refused;
        }
        frame.Axes["Mouse X"] = mouseX;
        frame.Axes["Mouse Y"] = mouseY;
        return AimProgress.Turning;
    }

    static AimProgress Rest(InputFrame frame)
    {
        frame.Axes.Remove("Mouse X");
        frame.Axes.Remove("Mouse Y");
        return AimProgress.Arrived;
    }
}
