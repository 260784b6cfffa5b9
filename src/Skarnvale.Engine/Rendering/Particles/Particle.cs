using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>
/// One particle: live in a <see cref="ParticleEmitter"/>, or a camera-facing square in a <see cref="ParticleBatch"/>
/// (which only reads position, size, rotation and colour, in world space).
/// In an emitter, positions and velocities are in its simulation space (world, or the emitter's local space), and
/// <see cref="color"/> and <see cref="size"/> are the current look, recomputed each step from
/// <see cref="startColor"/> and <see cref="startSize"/> by the emitter's over-lifetime settings.
/// </summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;
    /// <summary>Full width in metres.</summary>
    public float size;
    /// <summary>Roll in degrees.</summary>
    public float rotation;
    /// <summary>Roll speed in degrees per second.</summary>
    public float angularVelocity;
    public Color startColor;
    public Color color;
    public float remainingLifetime;
    public float startLifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Age01 => startLifetime > 0f ? Mathx.Clamp01(1f - remainingLifetime / startLifetime) : 1f;
}

/// <summary>A float picked uniformly between <see cref="Min"/> and <see cref="Max"/> (both included); a plain number converts to a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float constant) => new(constant, constant);
    public bool IsConstant => Min == Max;
    public float Mid => (Min + Max) * 0.5f;
    public float Sample(Random rng) => Min == Max ? Min : Min + (Max - Min) * (float)rng.NextDouble();
    public override string ToString() => IsConstant ? Min.ToString() : $"{Min}..{Max}";
}

/// <summary>Colour keys over 0..1 joined linearly; a particle's start colour is multiplied by it over its life.</summary>
public sealed class ColorGradient
{
    readonly (float time, Color color)[] keys;

    public ColorGradient(params (float time, Color color)[] keys)
    {
        this.keys = (keys is { Length: > 0 } ? keys : new[] { (time: 0f, color: Color.White) }).OrderBy(k => k.time).ToArray();
    }

    /// <summary>Full colour at birth fading to transparent at death.</summary>
    public static ColorGradient FadeOut() => new((0f, Color.White), (1f, Color.White.WithAlpha(0f)));

    public static ColorGradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public Color Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                return Color.Lerp(k[i - 1].color, k[i].color, span > 0f ? (t - k[i - 1].time) / span : 1f);
            }
        }
        return k[^1].color;
    }
}
