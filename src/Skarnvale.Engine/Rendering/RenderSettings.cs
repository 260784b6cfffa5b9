using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>The one directional light of a scene plus its ambient term.</summary>
public sealed class LightSettings
{
    /// <summary>Direction the light travels (from the sun towards the ground).</summary>
    public Vector3 direction = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.4f));
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 0.85f;
    /// <summary>Light arriving from the sky side of every surface.</summary>
    public Color ambient = new(0.36f, 0.40f, 0.46f);
    /// <summary>Light bounced up from the ground onto downward-facing surfaces.</summary>
    public Color groundAmbient = new(0.24f, 0.22f, 0.20f);
    /// <summary>Sun shadows around the first camera (off by default: a software rasteriser pays dearly for them).</summary>
    public bool shadows;
    /// <summary>How far around the camera shadows reach, in metres.</summary>
    public float shadowDistance = 45f;
    /// <summary>0 = shadows invisible, 1 = no sunlight at all in shadow.</summary>
    public float shadowStrength = 0.8f;
    /// <summary>Shadow map size in texels a side.</summary>
    public int shadowResolution = 1024;
}

/// <summary>Linear distance fog.</summary>
public sealed class FogSettings
{
    public bool enabled = true;
    public Color color = new(0.70f, 0.76f, 0.82f);
    public float start = 30f;
    public float end = 260f;

    /// <summary>0 = clear, 1 = fully fogged, at a distance from the eye.</summary>
    public float Amount(float distance)
    {
        if (!enabled) return 0f;
        if (end <= start) return distance >= end ? 1f : 0f;
        return Math.Clamp((distance - start) / (end - start), 0f, 1f);
    }
}

/// <summary>Scene-wide look: sun, ambient, fog and sky. Reset when a scene loads.</summary>
public static class RenderSettings
{
    public static LightSettings light = new();
    public static FogSettings fog = new();
    /// <summary>Sky colour overhead; the horizon blends into the fog colour.</summary>
    public static Color skyColor = new(0.36f, 0.55f, 0.80f);

    public static void Reset()
    {
        light = new LightSettings();
        fog = new FogSettings();
        skyColor = new Color(0.36f, 0.55f, 0.80f);
    }
}
