using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;
using Skarnvale.Pooling;

namespace Skarnvale.Player;

/// <summary>Marks a burst's particle system whose new particles are thrown straight out of the surface.</summary>
public sealed class ThrowAlongNormal : Component { }

/// <summary>
/// The pool entries of what shots and blasts leave behind: one reused burst per surface, the explosion, the
/// tracer and bubble systems, and the bullet marks. Sits on the pool's object; <see cref="WeaponEffects"/> finds
/// it there and reads the entry numbers.
/// </summary>
public sealed class ImpactPools : Component
{
    public int dirtImpact, metalImpact, woodImpact, waterImpact, glassImpact, fleshImpact, stoneImpact;
    public int explosion, playerTracer, npcTracer, bubbles;
    public List<int> dirtMarks = new(), metalMarks = new(), woodMarks = new(), glassMarks = new(), stoneMarks = new();
    public List<int> dirtMarksMelee = new(), metalMarksMelee = new(), woodMarksMelee = new();

    /// <summary>Copies of each mark kind; past that the oldest mark of the kind moves to the new hole.</summary>
    public const int DefaultMarksPerKind = 24;

    /// <summary>Adds every impact entry to <paramref name="pool"/> (after its sound entry) and returns their numbers.</summary>
    public static ImpactPools AddTo(ObjectPool pool, int marksPerKind = DefaultMarksPerKind)
    {
        var p = pool.SceneObject.GetComponent<ImpactPools>() ?? pool.SceneObject.AddComponent<ImpactPools>();
        int Add(SceneObject template, int copies)
        {
            pool.objRegistry.Add(new MultiDimensionalPool { prefab = template, poolSize = copies });
            return pool.objRegistry.Count - 1;
        }

        p.dirtImpact = Add(ImpactBursts.Dirt(), 1);
        p.metalImpact = Add(ImpactBursts.Metal(), 1);
        p.woodImpact = Add(ImpactBursts.Wood(), 1);
        p.waterImpact = Add(ImpactBursts.Water(), 1);
        p.glassImpact = Add(ImpactBursts.Glass(), 1);
        p.fleshImpact = Add(ImpactBursts.Flesh(), 1);
        p.stoneImpact = Add(ImpactBursts.Stone(), 1);
        p.explosion = Add(ImpactBursts.Explosion(), 1);
        p.playerTracer = Add(ImpactBursts.Tracer("PlayerTracer", 1f), 1);
        p.npcTracer = Add(ImpactBursts.Tracer("NpcTracer", 0.8f), 1);
        p.bubbles = Add(ImpactBursts.Bubbles(), 1);

        // One entry per kind, so when every copy is in use it is the kind's oldest hole that moves; the copies
        // share out the picture variants between them.
        void Marks(List<int> list, ImpactTextures.MarkKind kind, float size, Color tint, int variants, bool unlit = false)
        {
            list.Clear();
            var pictures = Enumerable.Range(0, variants).Select(v => ImpactTextures.Mark(kind, v)).ToArray();
            int index = pool.objRegistry.Count;
            list.Add(Add(ImpactBursts.Mark($"{kind}Mark", pictures, size, tint, index, unlit), Math.Max(1, marksPerKind)));
        }
        Marks(p.dirtMarks, ImpactTextures.MarkKind.Dirt, 0.16f, Color.White, 2);
        Marks(p.metalMarks, ImpactTextures.MarkKind.Metal, 0.11f, Color.White, 2);
        Marks(p.woodMarks, ImpactTextures.MarkKind.Wood, 0.14f, Color.White, 2);
        Marks(p.stoneMarks, ImpactTextures.MarkKind.Stone, 0.16f, Color.White, 2);
        Marks(p.glassMarks, ImpactTextures.MarkKind.Glass, 0.32f, Color.White, 2, unlit: true);
        Marks(p.dirtMarksMelee, ImpactTextures.MarkKind.Slash, 0.24f, new Color(0.6f, 0.5f, 0.4f), 1);
        Marks(p.metalMarksMelee, ImpactTextures.MarkKind.Slash, 0.2f, new Color(0.9f, 0.9f, 0.95f), 1);
        Marks(p.woodMarksMelee, ImpactTextures.MarkKind.Slash, 0.22f, new Color(0.8f, 0.6f, 0.4f), 1);
        return p;
    }
}

/// <summary>
/// The bullet mark's picture: a small quad a hair off the surface that stays a while and then fades and goes
/// back to the pool. Ages on game time, so a paused game keeps its marks as they are.
/// </summary>
public sealed class BulletMarkDecal : Behaviour
{
    public float holdTime = 40f;
    public float fadeTime = 5f;
    /// <summary>The pool entry the mark belongs to (to be put back when it has faded).</summary>
    public int poolIndex = -1;
    public MeshRenderer meshRenderer;
    /// <summary>Pictures to choose from; each copy takes one when made.</summary>
    public Texture[] variants;

    float age;
    Color baseColor;

    public float Age => age;

    protected override void OnCreated()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer?.material != null)
        {
            // Each mark fades on its own.
            meshRenderer.material = meshRenderer.material.Clone();
            if (variants is { Length: > 1 }) meshRenderer.material.mainTexture = variants[Rand.Range(0, variants.Length)];
            baseColor = meshRenderer.material.color;
        }
    }

    /// <summary>Starts the mark afresh (a copy taken over from an old hole).</summary>
    public void InitializeDecal()
    {
        age = 0f;
        if (meshRenderer?.material != null) meshRenderer.material.color = baseColor;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        age += dt;
        if (age < holdTime) return;
        float t = fadeTime > 0f ? (age - holdTime) / fadeTime : 1f;
        if (t >= 1f)
        {
            var root = Transform.Parent != null ? Transform.Parent.SceneObject : SceneObject;
            var pool = ObjectPool.instance;
            if (pool != null && poolIndex >= 0) pool.RecyclePooledObj(poolIndex, root);
            else root.SetActive(false);
            return;
        }
        if (meshRenderer?.material != null) meshRenderer.material.color = baseColor.WithAlpha(baseColor.A * (1f - t));
    }
}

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

/// <summary>
/// The templates of the effects. Sizes, colours and lifetimes are chosen to read in a first-person view from a
/// few metres out to about a hundred: every burst has one part large or bright enough to show far away (a dust
/// cloud, a flash, a plume) and finer parts that sell it up close.
/// </summary>
public static class ImpactBursts
{
    sealed class Part
    {
        public string name;
        public int count;
        public FloatRange speed, size, life, spin, rotation;
        public Color color = Color.White;
        public bool additive, alongNormal;
        public float gravity;
        public ParticleShape shape = ParticleShape.Cone;
        public float angle = 25f, radius = 0.02f;
        public ColorGradient fade;
        public AnimationCurve grow;
        public Texture texture;
        /// <summary>Local turn of the part (degrees; -90 about X points its cone up).</summary>
        public Vector3 euler;
        /// <summary>0: eight bursts' worth.</summary>
        public int maxParticles;
        /// <summary>Local place of the part (lifts a fireball off the ground).</summary>
        public Vector3 offset;
    }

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
                e.playOnAwake = false;
                e.loop = false;
                e.emissionRate = p.count;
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
                e.material = new Material(p.name, Color.White, p.texture) { additive = p.additive, transparent = true, unlit = true };
            });
            if (p.alongNormal) child.AddComponent<ThrowAlongNormal>();
        }
        return root;
    }

    static ColorGradient Fade(float holdUntil) => new((0f, Color.White), (holdUntil, Color.White), (1f, Color.White.WithAlpha(0f)));
    static AnimationCurve Grow(float from, float to) => AnimationCurve.Linear((0f, from), (0.3f, (from + to) * 0.5f * 1.2f), (1f, to));

    // A flash at the hit that can be seen far off; short so it does not look like a lamp.
    static Part Flash(Color c, float size, float life = 0.06f) => new()
    {
        name = "Flash", count = 1, speed = 0f, size = size, life = life, color = c, additive = true,
        shape = ParticleShape.Point, fade = Fade(0.4f), texture = ImpactTextures.Spark,
    };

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
        var up = new Vector3(-90f, 0f, 0f);
        var root = Burst("Explosion",
            new Part
            {
                name = "Flash", count = 1, speed = 0f, size = 10f, life = 0.15f, color = new Color(1f, 0.85f, 0.6f),
                additive = true, shape = ParticleShape.Point, fade = Fade(0.3f), texture = ImpactTextures.Spark, offset = new Vector3(0f, 1.2f, 0f),
            },
            new Part
            {
                // Alpha-blended so the ball keeps its shape instead of burning out to white.
                name = "Fireball", count = 16, speed = new(2f, 6f), size = new(1.8f, 3f), life = new(0.45f, 0.85f),
                color = new Color(1f, 0.62f, 0.2f, 0.95f), angle = 70f, radius = 0.8f, euler = up, offset = new Vector3(0f, 1.2f, 0f),
                gravity = -0.1f, grow = Grow(0.8f, 2f), rotation = new(0f, 360f), spin = new(-90f, 90f),
                fade = new ColorGradient((0f, new Color(1f, 1f, 0.9f)), (0.35f, new Color(1f, 0.8f, 0.6f)), (0.75f, new Color(0.45f, 0.22f, 0.12f, 0.8f)), (1f, new Color(0.2f, 0.15f, 0.12f, 0f))),
            },
            new Part
            {
                name = "Glow", count = 4, speed = new(0.5f, 2f), size = new(3f, 4.5f), life = new(0.25f, 0.4f),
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
        root.AddComponent<ExplosionFlash>();
        return root;
    }

    /// <summary>A bright streak of <c>count</c> beads, head brightest, sent along the shot.</summary>
    public static SceneObject Tracer(string name, float brightness) => Burst(name, new Part
    {
        name = "Streak", count = 24, speed = 220f, size = 0.12f, maxParticles = 2048, life = 0.4f, color = new Color(1f, 0.85f * brightness, 0.5f * brightness),
        additive = true, shape = ParticleShape.Point, fade = new ColorGradient((0f, Color.White)),
    });

    public static SceneObject Bubbles() => Burst("Bubbles", new Part
    {
        name = "Bubbles", count = 12, speed = new(1f, 4f), size = new(0.02f, 0.06f), life = new(0.8f, 1.6f),
        color = new Color(0.85f, 0.95f, 1f, 0.7f), gravity = -0.15f, angle = 8f, radius = 0.02f, fade = Fade(0.6f),
    });

    /// <summary>A bullet mark: the pooled root (placed and parented by the effects) with its decal child.</summary>
    public static SceneObject Mark(string name, Texture[] pictures, float size, Color tint, int poolIndex, bool unlit = false)
    {
        var root = SceneObject.CreateTemplate(name);
        var decal = SceneObject.Create("Decal", root.Transform);
        var mesh = markMeshes.TryGetValue(size, out var m) ? m : markMeshes[size] = Primitives.Plane(size, size);
        decal.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = new Material(name, tint, pictures[0]) { transparent = true, unlit = unlit };
        });
        decal.AddComponent<BulletMarkDecal>(d => { d.poolIndex = poolIndex; d.variants = pictures; });
        return root;
    }

    static readonly Dictionary<float, Mesh> markMeshes = new();
}
