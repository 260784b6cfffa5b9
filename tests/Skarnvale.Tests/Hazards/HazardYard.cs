using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Hazards;
using Skarnvale.Profile;
using Skarnvale.Tests.Enemies;

namespace Skarnvale.Tests.Hazards;

/// <summary>
/// The characters' yard (flat ground, the player 20 m south unless told otherwise) with the pieces the blast
/// tests need: barrels standing on their centre, crates, and a recorder of scenery damage.
/// </summary>
public sealed class HazardYard
{
    public readonly EnemyScene scene;
    public GameHost host => scene.host;

    public HazardYard(Vector3? playerFeet = null, bool withMission = false, bool sound = false)
    {
        scene = new EnemyScene(playerFeet ?? new Vector3(0f, 0f, -40f), withMission: withMission);
        PlayerPref.IsSoundOn = sound;
    }

    /// <summary>A drum of 0.6 × 0.9 m whose origin is its centre, on the scenery layer.</summary>
    public static ExplosiveObject Barrel(Vector3 centre, float hitPoints = 100f, bool withSound = true, string name = "Barrel")
    {
        var o = new SceneObject(name) { Layer = Layers.Default };
        o.Transform.Position = centre;
        o.AddComponent<MeshRenderer>(r => r.mesh = Primitives.Box(new Vector3(0.6f, 0.9f, 0.6f)));
        o.AddComponent<BoxCollider>(b => b.size = new Vector3(0.6f, 0.9f, 0.6f));
        if (withSound) o.AddComponent<AudioSource>(a => a.clip = new AudioClip("bang", new float[22050]));
        return o.AddComponent<ExplosiveObject>(e => e.hitPoints = hitPoints);
    }

    public static BreakableObject Crate(Vector3 centre, bool particles = true, bool withSound = true)
    {
        var o = new SceneObject("Crate") { Layer = Layers.Default };
        o.Transform.Position = centre;
        o.AddComponent<MeshRenderer>(r => r.mesh = Primitives.Box(Vector3.One));
        o.AddComponent<BoxCollider>();
        if (particles)
            o.AddComponent<ParticleEmitter>(p => { p.playOnAwake = false; p.loop = false; p.emissionRate = 24.5f; p.startLifetime = 0.5f; p.startSpeed = 2f; });
        if (withSound) o.AddComponent<AudioSource>(a => a.clip = new AudioClip("crack", new float[4410]));
        return o.AddComponent<BreakableObject>();
    }

    /// <summary>Scenery that counts the damage it takes; with <paramref name="mass"/> it is a loose body.</summary>
    public static Recorder Target(Vector3 at, float? mass = null, string name = "Target")
    {
        var o = new SceneObject(name) { Layer = Layers.Default };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f));
        if (mass is { } m) o.AddComponent<Rigidbody>(r => { r.mass = m; r.useGravity = false; });
        return o.AddComponent<Recorder>();
    }

    public sealed class Recorder : Behaviour, ISceneryDamageable
    {
        public readonly List<float> hits = new();
        public void ApplyDamage(float damage) => hits.Add(damage);
        public Rigidbody Body => GetComponent<Rigidbody>();
    }

    /// <summary>Steps until the condition holds, failing the test when it does not within the time.</summary>
    public void Until(Func<bool> condition, float seconds, string what) =>
        Assert.True(scene.StepUntil(condition, seconds), what);
}
