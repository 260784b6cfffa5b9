using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;

namespace Skarnvale.Enemies;

/// <summary>How the characters find the player: through the camera rig on the main camera.</summary>
internal static class PlayerLinks
{
    public static CameraControl CameraRig()
    {
        var cam = Camera.main;
        return cam != null ? cam.SceneObject.GetComponent<CameraControl>() : SceneObject.FindFirst<CameraControl>();
    }

    public static FPSPlayer Player()
    {
        var rig = CameraRig();
        return rig?.playerObj?.GetComponent<FPSPlayer>();
    }

    /// <summary>Starts the player's bullet time for <paramref name="seconds"/> of game time.</summary>
    public static void BulletTime(float seconds)
    {
        var p = Player();
        if (p != null && p.IsActiveAndEnabled) p.StartRoutine(p.ActivateBulletTime(seconds));
    }
}

/// <summary>Chances of the characters: a draw in [0, 1) that succeeds below the chance, so 0 never and 1 always happens.</summary>
internal static class Chance
{
    const int Steps = 1 << 24;
    public static float Draw() => Rand.Range(0, Steps) / (float)Steps;
    public static bool Happens(float chance) => Draw() < chance;
}
