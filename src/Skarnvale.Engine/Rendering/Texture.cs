namespace Skarnvale.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// RGBA8 image. Row 0 is the top of the image; on a mesh, uv (0, 0) is the bottom-left corner
/// (the backend maps v upwards). Edit <see cref="pixels"/> then call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    public string name = "Texture";
    public readonly int width;
    public readonly int height;
    /// <summary>width × height × 4 bytes, RGBA, row-major from the top row.</summary>
    public readonly byte[] pixels;
    public FilterMode filterMode = FilterMode.Trilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    /// <summary>Anisotropic filtering level (1 = off, up to 16): keeps ground textures sharp at grazing angles.</summary>
    public int anisoLevel = 1;

    public int Version { get; private set; }

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public void MarkChanged() => Version++;

    public Color32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = Index(x, y);
        pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
    }

    public void Fill(Color32 c)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
        }
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {width}x{height}");
        return (y * width + x) * 4;
    }

    /// <summary>A 1×1 texture of one colour.</summary>
    public static Texture Solid(Color c, string name = "Solid")
    {
        var t = new Texture(1, 1, name) { filterMode = FilterMode.Point };
        t.Fill(c.ToColor32());
        return t;
    }
}
