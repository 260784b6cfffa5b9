using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Scenes.Level;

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

    public Surface(string name, Material material, string tag, float uvPerMetre, int layer = Layers.Default)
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

    static Surface Make(string name, SurfaceTexture kind, string tag, float uv, int layer = Layers.Default) =>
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
    static readonly Lazy<Surface> glass = new(() => Make("Glass", SurfaceTexture.Glass, SurfaceTags.Glass, 0.5f, Layers.Breakable));
    static readonly Lazy<Surface> litGlass = new(() => new Surface("Lit window",
        new Material("Lit window", new Color(1f, 0.78f, 0.48f), ProceduralTextures.Get(SurfaceTexture.Glass)) { unlit = true }, SurfaceTags.Glass, 0.5f, Layers.Breakable));
    static readonly Lazy<Surface> water = new(() => Make("Water", SurfaceTexture.Water, SurfaceTags.Water, 0.15f, Layers.Water));
    static readonly Lazy<Surface> stone = new(() => Textured("Stone", LevelTextures.StoneWall(), SurfaceTags.Stone, 0.35f));
    static readonly Lazy<Surface> tiles = new(() => Textured("Roof tiles", LevelTextures.RoofTiles(), SurfaceTags.Stone, 0.5f));
    static readonly Lazy<Surface> cobbles = new(() => Textured("Cobbles", LevelTextures.Cobbles(), SurfaceTags.Stone, 0.3f));
    static readonly Lazy<Surface> plaster = new(() => Textured("Plaster", LevelTextures.Plaster(), SurfaceTags.Stone, 0.3f));
    static readonly Lazy<Surface> ice = new(() => Textured("Ice", LevelTextures.Ice(), SurfaceTags.Glass, 0.08f));
    // Snow is soft underfoot and swallows shots as sand does.
    static readonly Lazy<Surface> snow = new(() => Make("Snow", SurfaceTexture.Snow, SurfaceTags.Sand, 0.15f));

    static Surface Textured(string name, Texture texture, string tag, float uv)
    {
        texture.anisoLevel = 8;
        return new Surface(name, new Material(name, Color.White, texture), tag, uv);
    }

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
    /// <summary>Rubble stone walls of the hill villages.</summary>
    public static Surface Stone => stone.Value;
    /// <summary>Terracotta roof tiles.</summary>
    public static Surface Tiles => tiles.Value;
    public static Surface Cobbles => cobbles.Value;
    public static Surface Plaster => plaster.Value;
    /// <summary>A frozen lake's top.</summary>
    public static Surface Ice => ice.Value;
    public static Surface Snow => snow.Value;

    /// <summary>Makes every shared surface with its texture now, several at once; safe on worker threads, as each is
    /// made once and the others asking for it wait.</summary>
    public static bool MakeAll(Action<float> report)
    {
        var all = new[] { dirt, grass, sand, gravel, concrete, brick, asphalt, metal, rust, grating, hazard, chainLink, wood, crate, glass, litGlass, water,
            stone, tiles, cobbles, plaster, ice, snow };
        int made = 0;
        Parallel.For(0, all.Length + 1, i =>
        {
            if (i < all.Length) _ = all[i].Value;
            else LevelTextures.Spot();
            report?.Invoke(Interlocked.Increment(ref made) / (all.Length + 1f));
        });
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
