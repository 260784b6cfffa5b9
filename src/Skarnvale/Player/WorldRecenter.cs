using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>
/// Keeps the world near the origin on large levels: when the player strays past <see cref="threshold"/>, every root
/// object (but the screen fades) and every live particle moves so the player stands at the origin.
/// </summary>
public partial class WorldRecenter : Behaviour
{
    public float threshold = 700f;
    public bool refreshTerrain = true;
    public float worldRecenterTime = -1f;
    public SceneObject[] objects = Array.Empty<SceneObject>();
    public Particle[] particles = Array.Empty<Particle>();
    public int numParticlesAlive;

    protected override void OnLateUpdate()
    {
        var p = Transform.Position;
        if (p.Length() <= threshold) return;
        worldRecenterTime = Time.NowF;
        var shift = -p;
        objects = SceneObject.AllObjects(false).Where(o => o.Transform.Parent == null && o.Layer != Layers.Fades).ToArray();
        foreach (var o in objects) o.Transform.Position += shift;
        foreach (var ps in SceneObject.FindAll<ParticleEmitter>())
        {
            if (ps.simulationSpace != SimulationSpace.World) continue;
            if (particles.Length < ps.particleCount) particles = new Particle[ps.particleCount];
            numParticlesAlive = ps.GetParticles(particles);
            for (int i = 0; i < numParticlesAlive; i++) particles[i].position += shift;
            ps.SetParticles(particles, numParticlesAlive);
        }
        var look = Camera.main?.Transform.Parent?.SceneObject.GetComponent<SmoothMouseLook>();
        if (look != null) look.PlayerMoved();
    }
}
