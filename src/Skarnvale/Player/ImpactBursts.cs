/*
 * Builds the particle effects for bullet hits, explosions, tracers and bubbles, and the bullet
 * marks, entirely in code. Each effect method describes its layers as Part objects, and Burst
 * turns every Part into a child emitter under one template root. Mark takes a separate path: a
 * flat textured mesh with a decal behaviour, sharing meshes by size through markMeshes. Each call
 * creates a new template, and the emitters do not start by themselves, so the calling code has to
 * keep the template and play it.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// The templates of the effects. Sizes, colours and lifetimes are chosen to read in a first-person view from a
/// few metres out to about a hundred: every burst has one part large or bright enough to show far away (a dust
/// cloud, a flash, a plume) and finer parts that sell it up close.
/// </summary>
public static class ImpactBursts
{
    /// <summary>
    /// Description of one emitter, read once by Burst. Fields left out of an initialiser keep the
    /// defaults here: white, no gravity, and a 25 degree cone with a radius of 0.02.
    /// </summary>
    sealed class Part
    {
        /// <summary>
        /// Names both the child object and its material.
        /// </summary>
        public string name;
        public int count;
        /// <summary>
        /// A plain number is accepted where no spread is wanted, as in the flash's speed of 0.
        /// </summary>
        public FloatRange speed, size, life, spin, rotation;
        public Color color = Color.White;
        /// <summary>
        /// alongNormal adds ThrowAlongNormal to the part's object. The parts that use it also
        /// choose the Point shape, leaving the cone angle out of their direction.
        /// </summary>
        public bool additive, alongNormal;
        /// <summary>
        /// Scales gravity: 1 falls normally, and a negative value makes particles rise, as with the
        /// explosion's smoke at -0.1.
        /// </summary>
        public float gravity;
        public ParticleShape shape = ParticleShape.Cone;
        public float angle = 25f, radius = 0.02f;
        /// <summary>
        /// Null means the standard fade-out, so a part that must stay visible needs a gradient of
        /// its own.
        /// </summary>
        public ColorGradient fade;
        /// <summary>
        /// Null leaves the emitter without a size curve.
        /// </summary>
        public AnimationCurve grow;
        public Texture texture;
        /// <summary>Local turn of the part (degrees; -90 about X points its cone up).</summary>
        public Vector3 euler;
        /// <summary>0: eight bursts' worth.</summary>
        public int maxParticles;
        /// <summary>Local place of the part (lifts a fireball off the ground).</summary>
        public Vector3 offset;
    }

    /// <summary>
    /// Makes one child emitter per part, in the order given, all under a root that carries no
    /// emitter itself. Callers may add behaviours to the returned root, as Explosion does.
    /// </summary>
    static SceneObject Burst(string name, params Part[] parts)
    {
        var root = SceneObject.CreateTemplate(name);
        foreach (var p in parts)
        {
            var child = SceneObject.Create(p.name, root.Transform);
            if (p.euler != Vector3.Zero) child.Transform.LocalRotation = Mathx.Euler(p.euler);
            child.Transform.LocalPosition = p.offset;
            child.AddComponent<ParticleEmitter>(e =>
            {
                // Neither starts on its own nor repeats: building or showing the template emits
                // nothing until something plays it.
                e.playOnAwake = false;
                e.loop = false;
                e.emissionRate = p.count;
                // The cap leaves room for several bursts alive at once, with a floor of 64.
                // Metal's 26 sparks get 208; its 5 streaks would get 40 and are raised to 64.
                e.maxParticles = p.maxParticles > 0 ? p.maxParticles : Math.Max(64, p.count * 8);
                e.startSpeed = p.speed;
                e.startSize = p.size;
                e.startLifetime = p.life;
                e.startColor = p.color;
                e.startRotation = p.rotation;
                e.rotationSpeed = p.spin;
                e.gravityModifier = p.gravity;
                e.shape = p.shape;
                e.shapeAngle = p.angle;
                e.shapeRadius = p.radius;
                e.colorOverLifetime = p.fade ?? ColorGradient.FadeOut();
                e.sizeOverLifetime = p.grow;
                // Each part gets its own material, so changing one does not affect another part.
                // Unlit keeps the particle colours the same by day and in the dark.
                e.material = new Material(p.name, Color.White, p.texture) { additive = p.additive, transparent = true, unlit = true };
            });
            if (p.alongNormal) child.AddComponent<ThrowAlongNormal>();
        }
        return root;
    }

    /// <summary>
    /// Full strength until holdUntil, a share of the particle's life between 0 and 1, then a fade
    /// to nothing. Fade(0.25) on a particle living 1.2 s holds for 0.3 s. The white keys change
    /// only the alpha, not the tint.
    /// </summary>
    static ColorGradient Fade(float holdUntil) => new((0f, Color.White), (holdUntil, Color.White), (1f, Color.White.WithAlpha(0f)));
    /// <summary>
    /// The middle key lies 20% above the average of both ends, so most of the growth comes early
    /// and then slows, like a puff of dust. Grow(1, 3) reaches 2.4 at 30% of life, where a straight
    /// line would be at 1.6. Equal ends do not give a constant size: Grow(1, 1) swells to 1.2 in
    /// between.
    /// </summary>
    static AnimationCurve Grow(float from, float to) => AnimationCurve.Linear((0f, from), (0.3f, (from + to) * 0.5f * 1.2f), (1f, to));

    // A flash at the hit that can be seen far off; short so it does not look like a lamp.
    static Part Flash(Color c, float size, float life = 0.06f) => new()
    {
        name = "Flash", count = 1, speed = 0f, size = size, life = life, color = c, additive = true,
        shape = ParticleShape.Point, fade = Fade(0.4f), texture = ImpactTextures.Spark,
    };

    /// <summary>
    /// The largest hit flash of the set, with sparks that cool from white through orange to red as
    /// they fade. Streaks are fast but live at most 0.18 s, so they cover about 2.5 m at top speed.
    /// The smoke is slow and weightless and can outlast the sparks, 0.9 s against 0.7 s.
    /// </summary>
    public static SceneObject Metal() => Burst("MetalImpact",
        Flash(new Color(1f, 0.85f, 0.55f), 0.7f, 0.07f),
        new Part
        {
            name = "Sparks", count = 26, speed = new(4f, 11f), size = new(0.03f, 0.07f), life = new(0.25f, 0.7f),
            color = new Color(1f, 0.75f, 0.3f), additive = true, gravity = 1.2f, angle = 55f,
            fade = new ColorGradient((0f, Color.White), (0.6f, new Color(1f, 0.6f, 0.3f)), (1f, new Color(1f, 0.3f, 0.1f, 0f))),
            texture = ImpactTextures.Spark,
        },
        new Part
        {
            name = "Streaks", count = 5, speed = new(8f, 14f), size = new(0.03f, 0.05f), life = new(0.08f, 0.18f),
            color = new Color(1f, 0.95f, 0.7f), additive = true, gravity = 0.5f, shape = ParticleShape.Point,
            alongNormal = true, texture = ImpactTextures.Spark,
        },
        new Part
        {
            name = "Smoke", count = 3, speed = new(0.3f, 0.9f), size = new(0.12f, 0.22f), life = new(0.5f, 0.9f),
            color = new Color(0.55f, 0.55f, 0.55f, 0.45f), angle = 30f, grow = Grow(1f, 3f),
        });

    /// <summary>
    /// Has no flash and nothing additive, so it stays dull. Dust is what shows at a distance: the
    /// biggest puffs grow from 0.45 to 1.44 and last up to 1.8 s. Clods follow the surface normal
    /// while the finer spray fills a 45 degree cone.
    /// </summary>
    public static SceneObject Dirt() => Burst("DirtImpact",
        new Part
        {
            name = "Dust", count = 6, speed = new(0.6f, 1.8f), size = new(0.25f, 0.45f), life = new(1.1f, 1.8f),
            color = new Color(0.45f, 0.36f, 0.26f, 0.75f), angle = 30f, gravity = 0.03f, fade = Fade(0.25f), grow = Grow(1f, 3.2f),
            spin = new(-40f, 40f), rotation = new(0f, 360f),
        },
        new Part
        {
            name = "Clods", count = 10, speed = new(2.5f, 5.5f), size = new(0.035f, 0.07f), life = new(0.6f, 1f),
            color = new Color(0.22f, 0.16f, 0.1f), gravity = 1f, shape = ParticleShape.Point, alongNormal = true,
            fade = Fade(0.8f), texture = ImpactTextures.Chunk, rotation = new(0f, 360f), spin = new(-300f, 300f),
        },
        new Part
        {
            name = "Spray", count = 10, speed = new(1.5f, 4f), size = new(0.02f, 0.05f), life = new(0.4f, 0.8f),
            color = new Color(0.3f, 0.23f, 0.15f), gravity = 1f, angle = 45f, fade = Fade(0.8f), texture = ImpactTextures.Chunk,
        });

    /// <summary>
    /// Set between metal and dirt: a small flash of 0.04 s and only three short sparks, with pale
    /// dust as the main part. Chips leave along the normal, faster and smaller than dirt's clods.
    /// </summary>
    public static SceneObject Stone() => Burst("StoneImpact",
        Flash(new Color(1f, 0.9f, 0.75f), 0.25f, 0.04f),
        new Part
        {
            name = "Dust", count = 5, speed = new(0.8f, 2f), size = new(0.2f, 0.35f), life = new(0.9f, 1.5f),
            color = new Color(0.6f, 0.58f, 0.55f, 0.6f), angle = 35f, gravity = 0.02f, fade = Fade(0.2f), grow = Grow(1f, 3f),
            spin = new(-40f, 40f), rotation = new(0f, 360f),
        },
        new Part
        {
            name = "Chips", count = 12, speed = new(3f, 8f), size = new(0.015f, 0.04f), life = new(0.4f, 0.8f),
            color = new Color(0.78f, 0.76f, 0.72f), gravity = 1f, shape = ParticleShape.Point, alongNormal = true,
            fade = Fade(0.8f), texture = ImpactTextures.Chunk, rotation = new(0f, 360f), spin = new(-400f, 400f),
        },
        new Part
        {
            name = "Sparks", count = 3, speed = new(4f, 8f), size = new(0.02f, 0.035f), life = new(0.1f, 0.25f),
            color = new Color(1f, 0.8f, 0.45f), additive = true, gravity = 1f, angle = 50f, texture = ImpactTextures.Spark,
        });

    /// <summary>
    /// Solid fragments dominate here, with no flash or sparks. Splinters go along the normal and
    /// chips scatter in a wide cone, and their spin ranges run from negative to positive so that
    /// pieces tumble both ways. Sawdust grows to at most 0.78, which keeps the cloud smaller than
    /// that of dirt or stone.
    /// </summary>
    public static SceneObject Wood() => Burst("WoodImpact",
        new Part
        {
            name = "Splinters", count = 12, speed = new(2.5f, 6f), size = new(0.03f, 0.075f), life = new(0.5f, 0.9f),
            color = new Color(0.78f, 0.6f, 0.38f), gravity = 1f, shape = ParticleShape.Point, alongNormal = true,
            fade = Fade(0.8f), texture = ImpactTextures.Chunk, rotation = new(0f, 360f), spin = new(-600f, 600f),
        },
        new Part
        {
            name = "Chips", count = 8, speed = new(1.5f, 4f), size = new(0.03f, 0.06f), life = new(0.5f, 0.9f),
            color = new Color(0.55f, 0.4f, 0.24f), gravity = 1f, angle = 50f, fade = Fade(0.8f),
            texture = ImpactTextures.Chunk, rotation = new(0f, 360f), spin = new(-500f, 500f),
        },
        new Part
        {
            name = "Sawdust", count = 4, speed = new(0.4f, 1.2f), size = new(0.18f, 0.3f), life = new(0.8f, 1.3f),
            color = new Color(0.72f, 0.58f, 0.4f, 0.6f), angle = 30f, gravity = 0.05f, fade = Fade(0.2f), grow = Grow(1f, 2.6f),
        });

    /// <summary>
    /// Two cones make the splash: a narrow 12 degree column of fast drops and a slower 60 degree
    /// crown around it. No part turns itself or follows the normal, so the splash points wherever
    /// the placed effect is turned. The mist has no gravity and hangs after most drops have fallen.
    /// </summary>
    public static SceneObject Water() => Burst("WaterImpact",
        new Part
        {
            name = "Column", count = 22, speed = new(3f, 6.5f), size = new(0.05f, 0.13f), life = new(0.5f, 0.9f),
            color = new Color(0.85f, 0.92f, 1f, 0.9f), gravity = 1f, angle = 12f, radius = 0.05f, fade = Fade(0.7f),
        },
        new Part
        {
            name = "Crown", count = 14, speed = new(1.5f, 3f), size = new(0.04f, 0.09f), life = new(0.4f, 0.7f),
            color = new Color(0.8f, 0.9f, 1f, 0.85f), gravity = 1f, angle = 60f, radius = 0.08f, fade = Fade(0.7f),
        },
        new Part
        {
            name = "Mist", count = 4, speed = new(0.4f, 1.2f), size = new(0.3f, 0.5f), life = new(0.7f, 1.1f),
            color = new Color(0.9f, 0.95f, 1f, 0.5f), angle = 25f, fade = Fade(0.2f), grow = Grow(1f, 2.5f),
        });

    /// <summary>
    /// Shards are additive, unlike the chips of stone and wood, so they glint instead of looking
    /// like solid debris. They spin the fastest of the hit effects, at up to 720 either way. The
    /// powder is faint and grows only to twice its size.
    /// </summary>
    public static SceneObject Glass() => Burst("GlassImpact",
        Flash(new Color(0.85f, 0.95f, 1f), 0.4f, 0.05f),
        new Part
        {
            name = "Shards", count = 18, speed = new(1.5f, 5f), size = new(0.025f, 0.06f), life = new(0.6f, 1.1f),
            color = new Color(0.85f, 0.95f, 1f, 0.95f), additive = true, gravity = 1f, angle = 60f, fade = Fade(0.7f),
            texture = ImpactTextures.Chunk, rotation = new(0f, 360f), spin = new(-720f, 720f),
        },
        new Part
        {
            name = "Powder", count = 3, speed = new(0.3f, 0.9f), size = new(0.15f, 0.25f), life = new(0.5f, 0.8f),
            color = new Color(0.92f, 0.96f, 1f, 0.4f), angle = 30f, fade = Fade(0.2f), grow = Grow(1f, 2f),
        });

    /// <summary>
    /// The mist is brief, 0.5 s at most, and weightless; the drops live up to 0.7 s and fall under
    /// full gravity. Neither part is additive, which keeps the red dark.
    /// </summary>
    public static SceneObject Flesh() => Burst("FleshImpact",
        new Part
        {
            name = "Mist", count = 6, speed = new(0.4f, 1.6f), size = new(0.16f, 0.3f), life = new(0.3f, 0.5f),
            color = new Color(0.55f, 0.02f, 0.02f, 0.8f), angle = 40f, fade = Fade(0.3f), grow = Grow(1f, 2.4f),
        },
        new Part
        {
            name = "Drops", count = 12, speed = new(1.5f, 4f), size = new(0.025f, 0.05f), life = new(0.4f, 0.7f),
            color = new Color(0.45f, 0.0f, 0.0f), gravity = 1f, angle = 45f, fade = Fade(0.8f), texture = ImpactTextures.Chunk,
        });

    /// <summary>The scene's one blast: flash, fireball, sparks, flung debris and a smoke plume that drifts up.</summary>
    public static SceneObject Explosion()
    {
        // Turns the cones upward, since a blast rises whatever surface it is on. The flash and the
        // sparks do without it: a point and a sphere have no cone to aim.
        var up = new Vector3(-90f, 0f, 0f);
        // The layers end one after another: flash at 0.25 s, glow by 0.7 s, sparks by 1.1 s,
        // fireball by 1.2 s, debris by 1.8 s and smoke by 4.8 s. Code that reuses or removes the
        // object must allow for the smoke, or the plume is cut off. Debris and sparks start at the
        // root's own position, while the other layers are lifted by 1 to 1.2.
        var root = Burst("Explosion",
            new Part
            {
                name = "Flash", count = 1, speed = 0f, size = 14f, life = 0.25f, color = new Color(1f, 0.85f, 0.6f),
                additive = true, shape = ParticleShape.Point, fade = Fade(0.3f), texture = ImpactTextures.Spark, offset = new Vector3(0f, 1.2f, 0f),
            },
            new Part
            {
                // Alpha-blended so the ball keeps its shape instead of burning out to white.
                name = "Fireball", count = 22, speed = new(2f, 6f), size = new(1.8f, 3.2f), life = new(0.7f, 1.2f),
                color = new Color(1f, 0.62f, 0.2f, 0.95f), angle = 70f, radius = 0.8f, euler = up, offset = new Vector3(0f, 1.2f, 0f),
                gravity = -0.1f, grow = Grow(0.8f, 2f), rotation = new(0f, 360f), spin = new(-90f, 90f),
                fade = new ColorGradient((0f, new Color(1f, 1f, 0.9f)), (0.35f, new Color(1f, 0.8f, 0.6f)), (0.75f, new Color(0.45f, 0.22f, 0.12f, 0.8f)), (1f, new Color(0.2f, 0.15f, 0.12f, 0f))),
            },
            new Part
            {
                name = "Glow", count = 6, speed = new(0.5f, 2f), size = new(3.5f, 5.5f), life = new(0.4f, 0.7f),
                color = new Color(1f, 0.6f, 0.25f, 0.35f), additive = true, angle = 40f, radius = 0.5f, euler = up, offset = new Vector3(0f, 1.2f, 0f),
                fade = Fade(0.3f), texture = ImpactTextures.Spark,
            },
            new Part
            {
                name = "Smoke", count = 18, speed = new(1f, 3.5f), size = new(1.8f, 3f), life = new(3f, 4.8f),
                color = new Color(0.2f, 0.19f, 0.18f, 0.85f), angle = 60f, radius = 1f, gravity = -0.1f, euler = up, offset = new Vector3(0f, 1f, 0f),
                // Fades in behind the fireball, then greys and thins as it rises.
                grow = Grow(1f, 3f), fade = new ColorGradient((0f, Color.White.WithAlpha(0f)), (0.1f, Color.White.WithAlpha(0.1f)), (0.2f, Color.White), (0.5f, new Color(1.4f, 1.4f, 1.4f, 0.7f)), (1f, new Color(1.8f, 1.8f, 1.8f, 0f))),
                rotation = new(0f, 360f), spin = new(-30f, 30f),
            },
            new Part
            {
                name = "Debris", count = 28, speed = new(7f, 16f), size = new(0.06f, 0.16f), life = new(1f, 1.8f),
                color = new Color(0.12f, 0.1f, 0.08f), gravity = 1f, angle = 65f, radius = 0.3f, euler = up,
                fade = Fade(0.85f), texture = ImpactTextures.Chunk, rotation = new(0f, 360f), spin = new(-500f, 500f),
            },
            new Part
            {
                name = "Sparks", count = 24, speed = new(6f, 14f), size = new(0.05f, 0.1f), life = new(0.4f, 1.1f),
                color = new Color(1f, 0.7f, 0.3f), additive = true, gravity = 0.6f, shape = ParticleShape.Sphere, radius = 0.3f,
                texture = ImpactTextures.Spark,
            });
        // Goes on the root because Burst only makes emitters; the blast is the one effect here
        // with a behaviour there.
        root.AddComponent<ExplosionFlash>();
        return root;
    }

    /// <summary>A bright streak of <c>count</c> beads, head brightest, sent along the shot.</summary>
    public static SceneObject Tracer(string name, float brightness) => Burst(name, new Part
    {
        name = "Streak", count = 24, speed = 220f, size = 0.12f, maxParticles = 2048, life = 0.4f, color = new Color(1f, 0.85f * brightness, 0.5f * brightness),
        additive = true, shape = ParticleShape.Point, fade = new ColorGradient((0f, Color.White)),
    });

    /// <summary>
    /// Negative gravity makes the bubbles drift upward from a narrow 8 degree cone. They stay at
    /// full strength for 60% of their life, at most 0.96 s, and then fade.
    /// </summary>
    public static SceneObject Bubbles() => Burst("Bubbles", new Part
    {
        name = "Bubbles", count = 12, speed = new(1f, 4f), size = new(0.02f, 0.06f), life = new(0.8f, 1.6f),
        color = new Color(0.85f, 0.95f, 1f, 0.7f), gravity = -0.15f, angle = 8f, radius = 0.02f, fade = Fade(0.6f),
    });

    /// <summary>A bullet mark: the pooled root (placed and parented by the effects) with its decal child.</summary>
    public static SceneObject Mark(string name, Texture[] pictures, float size, Color tint, int poolIndex, bool unlit = false)
    {
        // The root stays an empty holder, so it can be moved and parented while the decal keeps
        // its own place beneath it.
        var root = SceneObject.CreateTemplate(name);
        var decal = SceneObject.Create("Decal", root.Transform);
        // Marks of the same size share one mesh, so editing that mesh would change all of them.
        // The key is the exact float: sizes that differ only by rounding get separate meshes.
        var mesh = markMeshes.TryGetValue(size, out var m) ? m : markMeshes[size] = Primitives.Plane(size, size);
        decal.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            // Needs at least one picture; an empty array throws here. The first is only the
            // starting texture, as the whole set goes to the decal below.
            r.material = new Material(name, tint, pictures[0]) { transparent = true, unlit = unlit };
        });
        // The pool index is stored on the decal, so a mark carries the number of the pool it was
        // made for.
        decal.AddComponent<BulletMarkDecal>(d => { d.poolIndex = poolIndex; d.variants = pictures; });
        return root;
    }

    /// <summary>
    /// Entries are never removed, so the cache grows with the number of different sizes, not with
    /// the number of marks.
    /// </summary>
    static readonly Dictionary<float, Mesh> markMeshes = new();
}
