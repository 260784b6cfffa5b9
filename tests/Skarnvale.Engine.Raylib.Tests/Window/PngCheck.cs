using System.Runtime.InteropServices;

namespace Skarnvale.Engine.Raylib.Tests.Window;

/// <summary>Reads a PNG back (through raylib's image loader, which needs no window) to judge what was saved.</summary>
internal sealed class PngCheck
{
    public int width, height, distinctColours;
    byte[] rgba;

    public static unsafe PngCheck Read(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable PNG");
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
            var colours = new HashSet<int>();
            for (int i = 0; i < bytes.Length; i += 4) colours.Add(bytes[i] | bytes[i + 1] << 8 | bytes[i + 2] << 16);
            return new PngCheck { width = image.Width, height = image.Height, distinctColours = colours.Count, rgba = bytes };
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Mean RGB of the pixels in [x0, x1) × [y0, y1) (rows from the top), to compare regions of the picture.</summary>
    public (int r, int g, int b) Mean(int x0, int y0, int x1, int y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * width + x) * 4;
                r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
