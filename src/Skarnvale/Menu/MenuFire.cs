using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Menu;

/// <summary>
/// The burning barrel of the menu's yard: its flames flicker in size and its crackle loops while it is shown;
/// hidden, it is silent.
/// </summary>
public sealed class MenuFire : Behaviour
{
    public ParticleEmitter flames;
    public AudioSource crackle;
    /// <summary>Flames per second at the flicker's middle, and how far the flicker swings it.</summary>
    public float rate = 40f, flicker = 0.35f;

    float t;

    protected override void OnEnabled()
    {
        if (crackle != null && crackle.clip != null && !crackle.isPlaying) crackle.Play();
    }

    protected override void OnDisabled() => crackle?.Stop();

    protected override void OnUpdate()
    {
        t += Time.UnscaledDeltaTime;
        if (flames != null)
            flames.emissionRate = rate * (1f + flicker * (0.6f * MathF.Sin(t * 7.3f) + 0.4f * MathF.Sin(t * 17.9f + 1.3f)));
    }
}
