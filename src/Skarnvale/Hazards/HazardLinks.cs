using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;

namespace Skarnvale.Hazards;

/// <summary>How the level's hazards find the player: through the camera rig on the main camera.</summary>
internal static class HazardLinks
{
    public static FPSPlayer Player()
    {
        var cam = Camera.main;
        var rig = cam != null ? cam.SceneObject.GetComponent<CameraControl>() : SceneObject.FindFirst<CameraControl>();
        return rig?.playerObj?.GetComponent<FPSPlayer>() ?? SceneObject.FindWithTag("Player")?.GetComponent<FPSPlayer>();
    }

    /// <summary>The player hub of a collider tagged "Player" (its own object or a parent), or null.</summary>
    public static FPSPlayer PlayerOf(Engine.Physics.Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag("Player")) return null;
        for (var t = other.Transform; t != null; t = t.Parent)
        {
            var hub = t.SceneObject.GetComponent<FPSPlayer>();
            if (hub != null) return hub;
        }
        return null;
    }

    /// <summary>The one random draw of a hazard's sound pitch: between 0.75 (or <paramref name="low"/>) of the
    /// time scale and the time scale, so slow motion deepens it.</summary>
    public static float Pitch(float low) => Rand.Range(low * Time.TimeScale, Time.TimeScale);
}
