namespace Skarnvale.Engine.Rendering;

/// <summary>
/// Camera-facing squares in world space, drawn with one texture and blend. The owner (an effect
/// behaviour) fills and ages <see cref="particles"/>; this only draws them.
/// </summary>
public sealed class ParticleRenderer : Behaviour
{
    /// <summary>Null draws a soft round spot.</summary>
    public Texture texture;
    public bool additive;
    public readonly List<Particle> particles = new();

    internal readonly ParticleBatch batch = new();

    internal override void OnLiveChanged(bool live) => RenderWorld.Current.SetLive(this, live);
}
