using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Scenes.Level;

/// <summary>The surface tags that footsteps, impacts and marks read off the object hit or stood on.</summary>
public static class SurfaceTags
{
    public const string Dirt = "Dirt", Metal = "Metal", Wood = "Wood", Stone = "Stone", Water = "Water",
        Glass = "Glass", Sand = "Sand", Gravel = "Gravel", Grass = "Grass";

    public static readonly IReadOnlyList<string> All = new[] { Dirt, Metal, Wood, Stone, Water, Glass, Sand, Gravel, Grass };

    public static bool IsKnown(string tag) => All.Contains(tag);
}

/// <summary>
/// What a level piece is made of: the look (material and how large one texture repeat is) and the tag that
/// tells footsteps and impacts what it sounds like, plus the layer it sits on by default.
/// </summary>
public sealed class Surface
{
    public readonly string name;
    public readonly Material material;
    public readonly string tag;
    /// <summary>Texture repeats per metre of face; 0 stretches the texture once over each face (crates).</summary>
    public readonly float uvPerMetre;
    public readonly int layer;

    public Surface(string name, Material material, string tag, float uvPerMetre, int layer = LevelLayers.Scenery)
    {
        if (!SurfaceTags.IsKnown(tag)) throw new ArgumentException($"'{tag}' is not a surface tag", nameof(tag));
        this.name = name;
        this.material = material;
        this.tag = tag;
        this.uvPerMetre = uvPerMetre;
        this.layer = layer;
    }

    public override string ToString() => name;

    /// <summary>The same look and sound in another colour (painted steel, tinted concrete).</summary>
    public Surface Tinted(string newName, Color tint)
    {
        var m = material.Clone();
        m.name = newName;
        m.color = m.color * tint;
        return new Surface(newName, m, tag, uvPerMetre, layer);
    }

    static Surface Make(string name, SurfaceTexture kind, string tag, float uv, int layer = LevelLayers.Scenery) =>
        new(name, GameMaterials.Get(kind), tag, uv, layer);

    static readonly Lazy<Surface> dirt = new(() => Make("Dirt", SurfaceTexture.Dirt, SurfaceTags.Dirt, 0.2f));
    static readonly Lazy<Surface> grass = new(() => Make("Grass", SurfaceTexture.Grass, SurfaceTags.Grass, 0.2f));
    static readonly Lazy<Surface> sand = new(() => Make("Sand", SurfaceTexture.Sand, SurfaceTags.Sand, 0.3f));
    static readonly Lazy<Surface> gravel = new(() => new Surface("Gravel", new Material("Gravel", Color.White, LevelTextures.Gravel()), SurfaceTags.Gravel, 0.4f));
    static readonly Lazy<Surface> concrete = new(() => Make("Concrete", SurfaceTexture.Concrete, SurfaceTags.Stone, 0.25f));
    static readonly Lazy<Surface> brick = new(() => Make("Brick", SurfaceTexture.Brick, SurfaceTags.Stone, 0.5f));
    static readonly Lazy<Surface> asphalt = new(() => Make("Asphalt", SurfaceTexture.Asphalt, SurfaceTags.Stone, 0.15f));
    static readonly Lazy<Surface> metal = new(() => Make("Metal", SurfaceTexture.Metal, SurfaceTags.Metal, 0.5f));
    static readonly Lazy<Surface> rust = new(() => Make("Rust", SurfaceTexture.Rust, SurfaceTags.Metal, 0.35f));
    static readonly Lazy<Surface> grating = new(() => new Surface("Grating", new Material("Grating", Color.White, LevelTextures.Grating()), SurfaceTags.Metal, 1f));
    static readonly Lazy<Surface> hazard = new(() => new Surface("Hazard", new Material("Hazard", Color.White, LevelTextures.HazardStripes()), SurfaceTags.Metal, 1f));
    static readonly Lazy<Surface> chainLink = new(() => new Surface("Chain link",
        new Material("Chain link", Color.White, LevelTextures.ChainLink()) { transparent = true, doubleSided = true }, SurfaceTags.Metal, 1f));
    static readonly Lazy<Surface> wood = new(() => Make("Wood", SurfaceTexture.Wood, SurfaceTags.Wood, 0.5f));
    static readonly Lazy<Surface> crate = new(() => Make("Crate", SurfaceTexture.Crate, SurfaceTags.Wood, 0f));
    static readonly Lazy<Surface> glass = new(() => Make("Glass", SurfaceTexture.Glass, SurfaceTags.Glass, 0.5f, LevelLayers.Breakable));
    static readonly Lazy<Surface> litGlass = new(() => new Surface("Lit window",
        new Material("Lit window", new Color(1f, 0.78f, 0.48f), ProceduralTextures.Get(SurfaceTexture.Glass)) { unlit = true }, SurfaceTags.Glass, 0.5f, LevelLayers.Breakable));
    static readonly Lazy<Surface> water = new(() => Make("Water", SurfaceTexture.Water, SurfaceTags.Water, 0.15f, LevelLayers.Water));

    public static Surface Dirt => dirt.Value;
    public static Surface Grass => grass.Value;
    public static Surface Sand => sand.Value;
    public static Surface Gravel => gravel.Value;
    /// <summary>Poured concrete: floors, slabs, kerbs (sounds like stone).</summary>
    public static Surface Concrete => concrete.Value;
    public static Surface Brick => brick.Value;
    public static Surface Asphalt => asphalt.Value;
    public static Surface Metal => metal.Value;
    public static Surface Rust => rust.Value;
    /// <summary>Steel floor grating for walkways and lift floors.</summary>
    public static Surface Grating => grating.Value;
    /// <summary>Yellow and black warning stripes.</summary>
    public static Surface Hazard => hazard.Value;
    public static Surface ChainLink => chainLink.Value;
    public static Surface Wood => wood.Value;
    public static Surface Crate => crate.Value;
    /// <summary>Window panes: breakable scenery.</summary>
    public static Surface Glass => glass.Value;
    /// <summary>A window pane with the light on behind it.</summary>
    public static Surface LitGlass => litGlass.Value;
    public static Surface Water => water.Value;

    /// <summary>Makes every shared surface with its texture now; safe on a worker thread, as each is made once under a lock.</summary>
    public static bool MakeAll(Action<float> report)
    {
        var all = new[] { dirt, grass, sand, gravel, concrete, brick, asphalt, metal, rust, grating, hazard, chainLink, wood, crate, glass, litGlass, water };
        for (int i = 0; i < all.Length; i++)
        {
            _ = all[i].Value;
            report?.Invoke((i + 1f) / (all.Length + 1));
        }
        LevelTextures.Spot();
        return true;
    }

    static readonly Dictionary<(string, Color, string, bool), Surface> painted = new();

    /// <summary>An untextured painted surface; the same paint asked for twice is one material, so it batches.</summary>
    public static Surface Paint(string name, Color color, string tag) => Shared(name, color, tag, glow: false);

    /// <summary>A lamp or sign that glows by itself.</summary>
    public static Surface Glow(string name, Color color) => Shared(name, color, SurfaceTags.Glass, glow: true);

    static Surface Shared(string name, Color color, string tag, bool glow)
    {
        lock (painted)
        {
            var key = (name, color, tag, glow);
            if (!painted.TryGetValue(key, out var s))
                painted[key] = s = new Surface(name, glow ? GameMaterials.Glow(name, color) : GameMaterials.Paint(name, color), tag, 0f);
            return s;
        }
    }
}

/// <summary>Layers level pieces go on.</summary>
public static class LevelLayers
{
    /// <summary>Scenery shots and blasts can damage (and the ground followers are sent to).</summary>
    public const int Scenery = 0;
    public const int Breakable = 1;
    /// <summary>Trigger volumes that shots and sight should pass through.</summary>
    public const int IgnoreRaycast = 2;
    public const int Water = 18;
    /// <summary>Scenery beyond the playing area: drawn, never touched.</summary>
    public const int Backdrop = 9;
}

/// <summary>Textures the level needs beyond the shared surface set, made in code.</summary>
public static class LevelTextures
{
    static readonly Dictionary<string, Texture> made = new();

    static Texture Cached(string name, Func<Texture> make)
    {
        lock (made)
        {
            if (!made.TryGetValue(name, out var t)) made[name] = t = make();
            return t;
        }
    }

    static Texture Paint(string name, int size, Func<float, float, Color> f)
    {
        var t = new Texture(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, f((x + 0.5f) / size, (y + 0.5f) / size).ToColor32());
        return t;
    }

    static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Loose grey stones of mixed size on a dusty bed.</summary>
    public static Texture Gravel() => Cached("Gravel", () => Paint("Gravel", 256, (u, v) =>
    {
        float big = Noise.Cellular(u, v, 18, 41);
        float small = Noise.Cellular(u, v, 40, 42);
        float tone = Noise.Random01((int)(u * 18), (int)(v * 18), 43);
        float n = Noise.Fbm(u, v, 8, 3, 44);
        var bed = new Color(0.36f, 0.33f, 0.29f);
        var stone = Color.Lerp(new Color(0.52f, 0.51f, 0.49f), new Color(0.70f, 0.67f, 0.62f), tone);
        Color c = bed * (0.8f + 0.3f * n);
        if (small < 0.55f) c = Color.Lerp(stone, bed, 0.35f) * (1.05f - small * 0.4f);
        if (big < 0.5f) c = stone * (1.1f - big * 0.5f) * (0.9f + 0.2f * n);
        return c.WithAlpha(1f);
    }));

    /// <summary>Steel floor grating: bright bars over dark gaps.</summary>
    public static Texture Grating() => Cached("Grating", () => Paint("Grating", 128, (u, v) =>
    {
        float bx = Frac(u * 8), by = Frac(v * 2);
        bool bar = bx < 0.28f || by < 0.08f;
        float n = Noise.Fbm(u, v, 4, 3, 51);
        var steel = new Color(0.55f, 0.57f, 0.58f) * (0.85f + 0.25f * n);
        return bar ? steel.WithAlpha(1f) : (steel * 0.28f).WithAlpha(1f);
    }));

    /// <summary>Diagonal yellow and black warning stripes, a little worn.</summary>
    public static Texture HazardStripes() => Cached("Hazard", () => Paint("Hazard", 128, (u, v) =>
    {
        bool yellow = Frac((u + v) * 2f) < 0.5f;
        float wear = Noise.Fbm(u, v, 8, 3, 61);
        var c = yellow ? new Color(0.92f, 0.72f, 0.12f) : new Color(0.09f, 0.09f, 0.09f);
        return (c * (0.8f + 0.3f * wear)).WithAlpha(1f);
    }));

    /// <summary>Diamond wire mesh, see-through between the wires.</summary>
    public static Texture ChainLink() => Cached("ChainLink", () => Paint("ChainLink", 128, (u, v) =>
    {
        float a = Frac((u + v) * 8f), b = Frac((u - v) * 8f);
        float d = MathF.Min(MathF.Min(a, 1 - a), MathF.Min(b, 1 - b));
        return d < 0.07f ? new Color(0.62f, 0.64f, 0.66f, 1f) : new Color(0f, 0f, 0f, 0f);
    }));

    /// <summary>A soft round spot, bright in the middle (lamp light on the ground, glows).</summary>
    public static Texture Spot() => Cached("Spot", () =>
    {
        var t = Paint("Spot", 64, (u, v) =>
        {
            float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2f;
            float k = MathF.Max(0f, 1f - r);
            return new Color(1f, 1f, 1f, k * k);
        });
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    });
}
