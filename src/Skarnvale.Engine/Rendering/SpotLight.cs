using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>
/// A cone of light from its object's position along its forward axis (a torch, a lamp): full inside
/// <see cref="innerAngle"/>, fading to nothing at <see cref="spotAngle"/>, and with distance to nothing at
/// <see cref="range"/>. Lights lit surfaces only; casts no shadow. A backend draws the few nearest the eye.
/// </summary>
public sealed class SpotLight : Behaviour
{
    public Color color = new(1f, 0.95f, 0.82f);
    public float intensity = 1.5f;
    /// <summary>Reach in metres.</summary>
    public float range = 25f;
    /// <summary>Full width of the cone and of its bright core, in degrees.</summary>
    public float spotAngle = 40f, innerAngle = 22f;

    internal override void OnLiveChanged(bool live) => RenderWorld.Current.SetLive(this, live);
}

/// <summary>A spot light as drawn this frame, in world space.</summary>
public readonly record struct SpotLightDraw(Vector3 position, Vector3 direction, Vector3 color, float range, float cosOuter, float cosInner);
