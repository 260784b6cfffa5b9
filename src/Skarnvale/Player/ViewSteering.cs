using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>
/// Turns the player's view towards a point through the look input, as a hand on the mouse would: worked out on
/// the look's own yaw and pitch (what the input has asked for, not the smoothed camera), so a turn settles
/// without overshooting. Replays' aim lines and the autoplay bot both steer this way.
/// </summary>
public static class ViewSteering
{
    /// <summary>The yaw and pitch errors, in degrees, from where the look points to <paramref name="point"/> seen
    /// from <paramref name="eye"/>; false when the point lies beyond the look's pitch limits.</summary>
    public static bool Errors(SmoothMouseLook look, Vector3 eye, Vector3 point, out float yaw, out float pitch)
    {
        yaw = pitch = 0f;
        var dir = point - eye;
        if (dir.LengthSquared() < 1e-6f) return true;
        // The point in the look's frame: yaw turns +Z towards +X, pitch lifts it towards +Y.
        var local = Vector3.Normalize(Vector3.Transform(dir, Quaternion.Inverse(look.originalRotation)));
        float wantYaw = MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
        float wantPitch = MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * Mathx.Rad2Deg;
        if (wantPitch > look.maximumY || wantPitch < look.minimumY) return false;
        yaw = Mathx.DeltaAngle(look.rotationX + look.recoilX, wantYaw);
        pitch = wantPitch - (look.rotationY + look.recoilY);
        return true;
    }

    /// <summary>The "Mouse X" and "Mouse Y" values that turn the look by the given degrees this frame, at most
    /// <paramref name="maxStep"/> degrees on each axis; false when the look does not turn (sensitivity or time 0).</summary>
    public static bool Axes(SmoothMouseLook look, float yaw, float pitch, float maxStep, out float mouseX, out float mouseY)
    {
        mouseX = mouseY = 0f;
        float perDegree = look.SensitivityThisFrame * Time.TimeScale;
        if (perDegree <= 0f) return false;
        mouseX = Math.Clamp(yaw, -maxStep, maxStep) / perDegree;
        mouseY = (look.invertVerticalLook ? -1f : 1f) * Math.Clamp(pitch, -maxStep, maxStep) / perDegree;
        return true;
    }
}
