using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>
/// The walker's drive for one physics step, as a function: from the body's state, the player's command and what the
/// probes found, the velocity change the walker applies. Nothing here touches a scene, so every rule of the drive
/// can be checked on its own.
/// <list type="bullet">
/// <item>The body drives on the ground, on a ladder, swimming, or for 0.45 s after leaving the ground; never dead
/// or while the mission restarts.</item>
/// <item>Pushing both axes past half is a diagonal: each is scaled by <see cref="Tuning.DiagonalStrafeAmt"/>.</item>
/// <item>Ground too steep for both the capsule and the ray probe stops the drive (unless climbing or swimming).</item>
/// <item>The change aims at the wanted velocity plus a ridden platform's horizontal motion, clamped per axis to
/// <see cref="Tuning.MaxVelocityChange"/>; vertically it is 0 but on a ladder, where jump climbs up and crouch
/// down at 0.75 × the climb speed when not pushing forward, forward takes the climb's vertical speed, and the
/// change is at least the ledge's pull (0 without a ledge) less the vertical speed now.</item>
/// </list>
/// </summary>
public static class WalkerDrive
{
    /// <summary>What the body is doing at the start of the step.</summary>
    public readonly record struct Body(
        Quaternion Rotation,
        Vector3 Velocity,
        /// <summary>Vertical speed now, after the climb and swim strokes set it this step.</summary>
        float VerticalSpeedNow,
        /// <summary>Walk or sprint speed of the moment (units per second).</summary>
        float Speed,
        /// <summary>The easing speed factors: strafing, backwards, crouched, prone, aiming.</summary>
        float SpeedAmtX, float SpeedAmtY, float CrouchSpeedAmt, float ProneSpeedAmt, float ZoomSpeedAmt,
        bool Climbing,
        bool Swimming,
        bool Alive,
        bool Restarting,
        /// <summary>Seconds since the feet left the ground.</summary>
        float SecondsInAir);

    /// <summary>The player's movement command: the walker's inputs (raw and smoothed) and the buttons that climb.</summary>
    public readonly record struct Command(float InputX, float InputY, float InputXSmoothed, float InputYSmoothed, float MoveY, bool JumpHold, bool CrouchHold);

    /// <summary>What the ground and platform tests found this step.</summary>
    public readonly record struct Probes(bool Grounded, bool CapsuleTooSteep, bool RayTooSteep, Vector3 PlatformVelocity, bool OnPlatform, float LedgePull);

    public readonly record struct Tuning(float MaxVelocityChange, float DiagonalStrafeAmt, float ClimbSpeed, float VerticalSpeedAmt);

    /// <summary>
    /// The step's outcome. <see cref="Drives"/> and <see cref="Pushes"/> say whether <see cref="MoveDirection"/> and
    /// <see cref="VelocityChange"/> apply; <see cref="InputY"/> is the forward input a ladder's climb button sets
    /// (null when it leaves it alone).
    /// </summary>
    public readonly record struct Result(float LimitStrafeSpeed, bool Drives, Vector3 MoveDirection, bool Pushes, Vector3 VelocityChange, float? InputY);

    public static Result Step(in Body body, in Command command, in Probes probes, in Tuning tuning)
    {
        float limit = MathF.Abs(command.InputX) > 0.5f && MathF.Abs(command.InputY) > 0.5f ? tuning.DiagonalStrafeAmt : 1f;
        bool drives = (probes.Grounded || body.Climbing || body.Swimming || body.SecondsInAir < 0.45f) && body.Alive && !body.Restarting;
        if (!drives) return new Result(limit, false, default, false, default, null);

        var move = Vector3.Transform(new Vector3(command.InputXSmoothed * limit, 0f, command.InputYSmoothed * limit), body.Rotation)
            * body.Speed * body.SpeedAmtX * body.SpeedAmtY * body.CrouchSpeedAmt * body.ProneSpeedAmt * body.ZoomSpeedAmt;
        if (probes.CapsuleTooSteep && probes.RayTooSteep && !body.Climbing && !body.Swimming)
            return new Result(limit, true, move, false, default, null);

        // A ridden platform's own motion is part of standing still.
        var target = move + (probes.OnPlatform ? probes.PlatformVelocity with { Y = 0f } : Vector3.Zero);
        var change = target - body.Velocity;
        change.X = Mathx.Clamp(change.X, -tuning.MaxVelocityChange, tuning.MaxVelocityChange);
        change.Z = Mathx.Clamp(change.Z, -tuning.MaxVelocityChange, tuning.MaxVelocityChange);
        change.Y = 0f;
        float? inputY = null;
        if (body.Climbing)
        {
            if (command.MoveY <= 0.1f)
            {
                if (command.JumpHold) { change.Y = tuning.ClimbSpeed * 0.75f; inputY = 1f; }
                else if (command.CrouchHold) { change.Y = -tuning.ClimbSpeed * 0.75f; inputY = -1f; }
            }
            else change.Y = tuning.VerticalSpeedAmt;
            change.Y = MathF.Max(change.Y, probes.LedgePull - body.VerticalSpeedNow);
        }
        return new Result(limit, true, move, true, change, inputY);
    }
}
