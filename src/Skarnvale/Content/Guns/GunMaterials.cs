using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content;

/// <summary>The handful of surfaces the held weapons are made of, shared by every model.</summary>
public static class GunMaterials
{
    /// <summary>The surface textures the textured materials use (a mission's load paints them on a worker).</summary>
    public static readonly SurfaceTexture[] Surfaces = { SurfaceTexture.Metal, SurfaceTexture.Wood, SurfaceTexture.Camouflage };

    static Material sightGlass, blued, parkerised, polymer, wood, darkWood, tan, olive, glove, sleeve, lens, redDot, brass, shellRed, flash, steel, smoke;

    /// <summary>Deep blue-black gun steel (pistol, sniper action, barrels).</summary>
    public static Material Blued => blued ??= Textured("Blued", new Color(0.36f, 0.38f, 0.44f), SurfaceTexture.Metal);
    /// <summary>Matte grey-green phosphate finish (rifle receivers).</summary>
    public static Material Parkerised => parkerised ??= Textured("Parkerised", new Color(0.46f, 0.47f, 0.43f), SurfaceTexture.Metal);
    public static Material Polymer => polymer ??= new Material("Polymer", new Color(0.17f, 0.17f, 0.18f));
    public static Material Wood => wood ??= Textured("Wood", new Color(0.70f, 0.47f, 0.36f), SurfaceTexture.Wood);
    public static Material DarkWood => darkWood ??= Textured("DarkWood", new Color(0.62f, 0.38f, 0.24f), SurfaceTexture.Wood);
    public static Material Tan => tan ??= new Material("Tan", new Color(0.62f, 0.53f, 0.38f));
    public static Material Olive => olive ??= new Material("Olive", new Color(0.30f, 0.33f, 0.20f));
    public static Material Steel => steel ??= Textured("Steel", new Color(0.75f, 0.76f, 0.78f), SurfaceTexture.Metal);
    public static Material Glove => glove ??= new Material("Glove", new Color(0.16f, 0.15f, 0.13f));
    public static Material Sleeve => sleeve ??= Textured("Sleeve", new Color(0.9f, 0.9f, 0.9f), SurfaceTexture.Camouflage);
    /// <summary>Coated glass: dark, with a faint blue sheen of its own so it reads as a lens in shadow too.</summary>
    public static Material Lens => lens ??= new Material("Lens", new Color(0.10f, 0.16f, 0.28f)) { emission = new Color(0.05f, 0.12f, 0.22f) };
    /// <summary>The see-through window of a reflex sight.</summary>
    public static Material SightGlass => sightGlass ??= new Material("SightGlass", new Color(0.35f, 0.55f, 0.75f, 0.28f)) { transparent = true };
    public static Material RedDot => redDot ??= new Material("RedDot", new Color(1f, 0.1f, 0.05f)) { unlit = true, emission = new Color(1f, 0.1f, 0.05f) };
    public static Material Brass => brass ??= new Material("Brass", new Color(0.78f, 0.60f, 0.26f));
    public static Material ShellRed => shellRed ??= new Material("ShellRed", new Color(0.62f, 0.10f, 0.08f));
    /// <summary>Smoked see-through plastic (a magazine whose rounds show).</summary>
    public static Material Smoke => smoke ??= new Material("Smoke", new Color(0.25f, 0.24f, 0.20f, 0.8f)) { transparent = true };
    /// <summary>The muzzle flash: added light, no shading, seen from both sides.</summary>
    public static Material Flash => flash ??= new Material("MuzzleFlash", new Color(1f, 0.55f, 0.15f))
        { unlit = true, additive = true, doubleSided = true, noFog = true, emission = new Color(0.9f, 0.45f, 0.1f) };

    static Material Textured(string name, Color tint, SurfaceTexture surface) =>
        new(name, tint, ProceduralTextures.Get(surface)) { mainTextureScale = new System.Numerics.Vector2(1f, 1f) };
}
