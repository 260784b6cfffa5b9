using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// The blast's brief lightening of the scene: the ambient light jumps and falls back within a quarter second,
/// less the farther the blast is from the camera. Runs on game time.
/// </summary>
public sealed class ExplosionFlash : Behaviour
{
    public float duration = 0.3f;
    public float strength = 0.9f;
    /// <summary>At this distance the flash is half as strong.</summary>
    public float halfDistance = 25f;
    public Color flashColor = new(1f, 0.75f, 0.45f);

    float left;
    float amount;
    Color baseAmbient;
    // The settings lit, so a scene change mid-flash does not carry this scene's ambient into the next.
    LightSettings lit;
    bool raised;

    public bool Flashing => left > 0f;

    public void Trigger(Vector3 position)
    {
        var cam = Camera.main;
        float d = cam != null ? Vector3.Distance(cam.Transform.Position, position) : halfDistance;
        amount = strength / (1f + (d / halfDistance) * (d / halfDistance));
        if (!raised || !ReferenceEquals(lit, RenderSettings.light))
        {
            lit = RenderSettings.light;
            baseAmbient = lit.ambient;
        }
        raised = true;
        left = duration;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (!raised) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        left -= dt;
        if (left <= 0f) Restore();
        else Apply();
    }

    protected override void OnDisabled() => Restore();

    void Apply()
    {
        float k = amount * (left / duration);
        var b = baseAmbient;
        lit.ambient = new Color(b.R + flashColor.R * k, b.G + flashColor.G * k, b.B + flashColor.B * k, b.A);
    }

    void Restore()
    {
        if (!raised) return;
        raised = false;
        left = 0f;
        lit.ambient = baseAmbient;
    }
}
