using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Hazards;
using Skarnvale.Player;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Scenes;

/// <summary>
/// Turns level pieces into the things that react to damage (explosive drums, breakable crates and glass, a load
/// on a chain) and places the level's hazard volumes (a steam leak, a deadly drop, the crush under a lift).
/// Layout and tuning only: the rules are the hazards' own.
/// </summary>
public static class HazardProps
{
    static readonly Color SteamColor = new(0.92f, 0.93f, 0.95f, 0.55f);

    /// <summary>A rust drum standing on <paramref name="ground"/> that explodes, its origin at the drum's centre.</summary>
    public static ExplosiveObject Drum(LevelKit kit, Vector3 ground, string name = "Explosive Barrel")
    {
        var o = kit.Barrel(ground, Surface.Rust, name, centred: true);
        Loose(o);
        // The drum's own rupture clang; the blast's roar comes with the explosion effect.
        o.AddComponent<AudioSource>(a => Positional(a, SoundBank.Names.Impact(SurfaceTags.Metal), AudioGroup.Explosions));
        return o.AddComponent<ExplosiveObject>();
    }

    /// <summary>Every crate of a stack breaks (splinters and a crack).</summary>
    public static void BreakableCrates(SceneObject stack)
    {
        foreach (var child in stack.Transform.Children.ToArray())
            Breakable(child.SceneObject, SurfaceTags.Wood, new Color(0.55f, 0.4f, 0.24f), 36f);
    }

    /// <summary>A prop that bursts into pieces of <paramref name="tag"/>'s look and sound once shot enough.</summary>
    public static BreakableObject Breakable(SceneObject o, string tag, Color pieces, float count, float hitPoints = 150f)
    {
        Loose(o);
        var at = o.Transform.Position;
        o.AddComponent<ParticleEmitter>(e =>
        {
            // A seed of its own: bursting draws nothing from the game's random numbers.
            e.randomSeed = 1 + (int)(MathF.Abs(at.X * 73f + at.Y * 17f + at.Z * 31f) * 10f) % 100000;
            e.playOnAwake = false;
            e.loop = false;
            e.emissionRate = count;
            e.maxParticles = (int)count + 8;
            e.startSpeed = new FloatRange(1.5f, 4.5f);
            e.startSize = new FloatRange(0.05f, 0.16f);
            e.startLifetime = new FloatRange(0.8f, 1.6f);
            e.startColor = pieces;
            e.startRotation = new FloatRange(0f, 360f);
            e.rotationSpeed = new FloatRange(-400f, 400f);
            e.gravityModifier = 1f;
            e.shape = ParticleShape.Sphere;
            e.shapeRadius = 0.4f;
            e.colorOverLifetime = ColorGradient.FadeOut();
            e.material = new Material(tag + " pieces", Color.White, ImpactTextures.Chunk) { transparent = true, unlit = true };
        });
        o.AddComponent<AudioSource>(a => Positional(a, SoundBank.Names.Impact(tag), AudioGroup.Effects));
        return o.AddComponent<BreakableObject>(b => b.hitPoints = hitPoints);
    }

    /// <summary>A steel load of <paramref name="size"/> hanging at <paramref name="at"/> from a chain up to
    /// <paramref name="anchorY"/>: a shot or a knock lets it fall.</summary>
    public static AppleFall HangingLoad(LevelKit kit, Vector3 at, float anchorY, Vector3 size, float mass = 250f, string name = "Hanging Load")
    {
        // The chain and hook are drawn only: shots pass them by, and nothing holds the load once it goes.
        kit.Beam(at + new Vector3(0f, size.Y * 0.5f, 0f), new Vector3(at.X, anchorY, at.Z), 0.05f, Surface.Metal, solid: false, name: name + " Chain")
            .Layer = Layers.IgnoreRaycast;
        kit.Beam(at + new Vector3(0f, size.Y * 0.5f + 0.02f, 0f), at + new Vector3(0f, size.Y * 0.5f + 0.3f, 0f), 0.14f, Surface.Hazard, solid: false, name: name + " Hook")
            .Layer = Layers.IgnoreRaycast;
        var load = new SceneObject(name) { Layer = Layers.Default, Tag = SurfaceTags.Metal };
        load.Transform.Position = at;
        load.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Box(size); r.material = Surface.Rust.material; });
        load.AddComponent<BoxCollider>(b => b.size = size);
        load.AddComponent<Rigidbody>(r => { r.mass = mass; r.useGravity = false; r.angularDrag = 0.5f; r.drag = 0.05f; });
        load.AddComponent<AudioSource>(a => Positional(a, SoundBank.Names.Impact(SurfaceTags.Metal), AudioGroup.Effects));
        return load.AddComponent<AppleFall>();
    }

    /// <summary>A leak of steam at <paramref name="at"/> (the volume's centre) that scalds whoever stands in it.</summary>
    public static DamageZone SteamLeak(Vector3 at, Vector3 size, float damage = 1f, float delay = 1.75f, string name = "Steam Leak")
    {
        var o = Volume(name, at, size);
        var puff = SceneObject.Create(name + " Steam", o.Transform);
        puff.Transform.LocalPosition = new Vector3(0f, -size.Y * 0.5f + 0.2f, 0f);
        puff.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
        puff.AddComponent<ParticleEmitter>(e =>
        {
            e.randomSeed = 7;
            e.loop = true;
            e.playOnAwake = true;
            e.emissionRate = 28f;
            e.maxParticles = 96;
            e.startSpeed = new FloatRange(1.2f, 2.4f);
            e.startSize = new FloatRange(0.35f, 0.6f);
            e.startLifetime = new FloatRange(1.2f, 1.9f);
            e.startColor = SteamColor;
            e.startRotation = new FloatRange(0f, 360f);
            e.rotationSpeed = new FloatRange(-40f, 40f);
            e.gravityModifier = -0.05f;
            e.shape = ParticleShape.Cone;
            e.shapeAngle = 18f;
            e.shapeRadius = 0.12f;
            e.colorOverLifetime = ColorGradient.FadeOut();
            e.sizeOverLifetime = Engine.Animation.AnimationCurve.Linear((0f, 0.6f), (1f, 2.6f));
            e.material = new Material("Steam", Color.White, ImpactTextures.Spark) { transparent = true, unlit = true };
        });
        return o.AddComponent<DamageZone>(z => { z.damage = damage; z.delay = delay; });
    }

    /// <summary>A volume nobody leaves alive.</summary>
    public static InstantDeathCollider DeathVolume(Vector3 at, Vector3 size, string name = "Instant Death") =>
        Volume(name, at, size).AddComponent<InstantDeathCollider>();

    /// <summary>The space under a lift's deck, moving with it: a player caught beneath is crushed.</summary>
    public static ElevatorCrushCollider CrushUnder(SceneObject lift, Vector2 deck, float depth = 0.5f)
    {
        var o = SceneObject.Create("Lift Crush", lift.Transform);
        o.Layer = Layers.IgnoreRaycast;
        o.Transform.LocalPosition = new Vector3(0f, -depth * 0.5f - 0.02f, 0f);
        LevelColliders.Box(o, Vector3.Zero, new Vector3(deck.X - 0.1f, depth, deck.Y - 0.1f), trigger: true);
        return o.AddComponent<ElevatorCrushCollider>(c => c.squishSnd = SoundBank.Clip(SoundBank.Names.Impact("Flesh")));
    }

    static SceneObject Volume(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        LevelColliders.Box(o, Vector3.Zero, size, trigger: true);
        return o;
    }

    // Drawn on its own, not merged with the level's still meshes: it vanishes when it bursts.
    static void Loose(SceneObject o)
    {
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>(true)) r.isStatic = false;
    }

    static void Positional(AudioSource a, string clip, AudioGroup group)
    {
        a.clip = SoundBank.Clip(clip);
        a.spatialBlend = 1f;
        a.minDistance = 2f;
        a.maxDistance = 120f;
        a.group = group;
    }
}
