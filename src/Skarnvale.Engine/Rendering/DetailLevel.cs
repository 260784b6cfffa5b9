using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>
/// When a mesh with a <see cref="Mesh.lowDetail"/> stand-in is drawn coarse: when its bounds span fewer than
/// <see cref="LowDetailPixels"/> pixels of its camera's height. At that size a limb built of 16-sided rounds and
/// one of 10-sided rounds shade to the same few pixels.
/// </summary>
public static class DetailLevel
{
    /// <summary>Below this on-screen size (the bounds' diameter, in pixels of the camera's height) the stand-in is drawn.</summary>
    public const float LowDetailPixels = 40f;

    /// <summary>The bounds' diameter in pixels as the camera sees it (huge when the eye is inside them).</summary>
    public static float ScreenSize(in Bounds worldBounds, in CameraProjection camera)
    {
        float radius = worldBounds.Extents.Length();
        float distance = Vector3.Distance(worldBounds.Center, camera.position) - radius;
        if (distance <= 1e-3f) return float.PositiveInfinity;
        float tanHalf = MathF.Tan(Math.Clamp(camera.fieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
        return 2f * radius / (2f * distance * tanHalf) * camera.pixelRect.Height;
    }

    /// <summary>The mesh to draw for <paramref name="mesh"/> at <paramref name="worldBounds"/> through <paramref name="camera"/>.</summary>
    public static Mesh Pick(Mesh mesh, in Bounds worldBounds, in CameraProjection camera) =>
        mesh.lowDetail != null && ScreenSize(worldBounds, camera) < LowDetailPixels ? mesh.lowDetail : mesh;
}
