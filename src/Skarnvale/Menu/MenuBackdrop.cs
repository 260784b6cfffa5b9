using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.UI;

namespace Skarnvale.Menu;

/// <summary>The menu's camera drifting slowly around a point of the yard, so the backdrop is alive but calm.</summary>
public sealed class MenuCameraDrift : Behaviour
{
    public Vector3 centre = new(0f, 2.2f, -9f);
    public Vector3 lookAt = new(0f, 1.2f, 4f);
    /// <summary>Metres of sway each way, and seconds per full sway.</summary>
    public Vector3 sway = new(1.6f, 0.25f, 0.8f);
    public float period = 36f;

    float t;

    protected override void OnUpdate()
    {
        t += Time.UnscaledDeltaTime;
        float a = t * MathF.Tau / Math.Max(1f, period);
        Transform.Position = centre + new Vector3(MathF.Sin(a) * sway.X, MathF.Sin(a * 2f) * sway.Y, MathF.Cos(a) * sway.Z - sway.Z);
        Transform.LookAt(lookAt + new Vector3(MathF.Sin(a * 0.5f) * 0.6f, 0f, 0f));
    }
}

/// <summary>Turns the store's gun stand about its upright.</summary>
public sealed class GunStandTurn : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 24f;
    /// <summary>The stand's turn in degrees, kept here rather than read back from the rotation.</summary>
    public float yaw;

    protected override void OnUpdate()
    {
        yaw = (yaw + speed * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
    }
}

/// <summary>
/// Keeps the menu's 1280 × 720 design whole on any screen: a screen narrower than 16:9 fits by its width, a wider
/// one by its height, so the design's box is always inside the screen and nothing clips.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    protected override void OnStart() => Fit();
    protected override void OnUpdate() => Fit();

    void Fit()
    {
        var c = GetComponent<Canvas>();
        if (c == null) return;
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        float design = c.referenceResolution.X / c.referenceResolution.Y;
        c.matchWidthOrHeight = aspect < design ? 0f : 1f;
    }
}
