using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>Surface look: texture × colour × vertex colour, lit by the sun and ambient unless unlit.</summary>
public sealed class Material
{
    public string name = "Material";
    public Color color = Color.White;
    /// <summary>Null draws the colour alone.</summary>
    public Texture mainTexture;
    /// <summary>Texture repeats across the uv range (tiling).</summary>
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Light the surface gives off itself, added after lighting (not fogged away entirely).</summary>
    public Color emission = Color.Black;
    /// <summary>Ignore the sun and ambient: the surface shows texture × colour as is.</summary>
    public bool unlit;
    /// <summary>Alpha-blended, drawn after opaque surfaces, farthest first, without depth writes.</summary>
    public bool transparent;
    /// <summary>Additive blending for glows and flashes (implies transparent ordering).</summary>
    public bool additive;
    /// <summary>Draw both sides (leaves, glass panes, flags).</summary>
    public bool doubleSided;
    /// <summary>Skip fog (sky, HUD-like world markers).</summary>
    public bool noFog;

    public Material() { }

    public Material(string name, Color color, Texture texture = null)
    {
        this.name = name;
        this.color = color;
        mainTexture = texture;
    }

    /// <summary>A copy to change without touching the shared original.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    public bool IsBlended => transparent || additive;
}
