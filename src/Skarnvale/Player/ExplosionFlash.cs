using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// The blast's brief lightening of the scene and its jolt: the ambient light jumps and falls back within half a
/// second, and the view shakes when the blast is near, both less the farther the blast is from the camera. The
/// shake is an offset on the camera's own turn, taken off again frame by frame, so it leaves the aim where it was.
/// Runs on game time.
/// </summary>
public sealed class ExplosionFlash : Behaviour
{
    public float duration = 0.5f;
    public float strength = 1.3f;
    /// <summary>Degrees of shake at the blast, the distance at which it is halved, and how long it lasts.</summary>
    public float shakeDegrees = 4f, shakeHalfDistance = 12f, shakeTime = 0.6f;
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
    /// <summary>The shake's strength at its start (degrees), for tests and the HUD.</summary>
    public float LastShake { get; private set; }

    float shakeLeft, shakeAmount;
    Quaternion shakeOffset = Quaternion.Identity;
    Transform shaken;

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

        float s = d / shakeHalfDistance;
        LastShake = shakeDegrees / (1f + s * s);
        if (LastShake > 0.2f && cam != null)
        {
            shaken = cam.Transform;
            shakeAmount = LastShake;
            shakeLeft = shakeTime;
        }
    }

    protected override void OnUpdate()
    {
        Shake();
        if (!raised) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        left -= dt;
        if (left <= 0f) Restore();
        else Apply();
    }

    protected override void OnDisabled()
    {
        Restore();
        shakeLeft = 0f;
        Shake();
    }

    void Shake()
    {
        if (shaken == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f && shakeLeft > 0f) return;
        shakeLeft -= dt;
        var undo = Quaternion.Inverse(shakeOffset);
        if (shakeLeft <= 0f)
        {
            shaken.LocalRotation = shaken.LocalRotation * undo;
            shakeOffset = Quaternion.Identity;
            shaken = null;
            return;
        }
        float k = shakeAmount * (shakeLeft / shakeTime) * (MathF.PI / 180f);
        shakeOffset = Quaternion.CreateFromYawPitchRoll(Rand.Range(-k, k), Rand.Range(-k, k), Rand.Range(-k, k) * 0.5f);
        shaken.LocalRotation = shaken.LocalRotation * undo * shakeOffset;
    }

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
