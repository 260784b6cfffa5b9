using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content;

/// <summary>Shared materials over the procedural textures, one per surface, made on first use.</summary>
public static class GameMaterials
{
    static readonly MadeOnce<SurfaceTexture, Material> made = new();

    public static Material Get(SurfaceTexture surface) => made.Get(surface, Make);

    static Material Make(SurfaceTexture surface)
    {
        var m = new Material(surface.ToString(), Color.White, ProceduralTextures.Get(surface));
        switch (surface)
        {
            case SurfaceTexture.Water:
                m.transparent = true;
                m.color = new Color(0.85f, 0.95f, 1f, 0.85f);
                break;
            case SurfaceTexture.Glass:
                m.transparent = true;
                m.doubleSided = true;
                break;
            case SurfaceTexture.Grass:
            case SurfaceTexture.Dirt:
            case SurfaceTexture.Sand:
            case SurfaceTexture.Snow:
            case SurfaceTexture.Asphalt:
                // Ground is mostly seen at a grazing angle.
                m.mainTexture.anisoLevel = 8;
                break;
        }
        return m;
    }

    /// <summary>An untextured, lit colour (painted props, characters' clothing).</summary>
    public static Material Paint(string name, Color color) => new(name, color);

    /// <summary>A glowing colour that ignores light (lamps, muzzle flashes, warning lights).</summary>
    public static Material Glow(string name, Color color) => new(name, color) { unlit = true, emission = color * 0.3f };
}
