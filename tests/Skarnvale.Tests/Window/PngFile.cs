/*
 * Decodes a PNG into packed pixels so that tests can ask for colours and brightness. Read does the
 * work in one pass: it walks the chunks, joins the compressed data, inflates it, undoes the row
 * filters and counts distinct colours on the way. Pixel and Brightness then only look up the
 * finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skarnvale.Tests.Window;

/// <summary>
/// Reads back a screenshot the game wrote (8-bit RGB or RGBA, not interlaced: what the window saves) to
/// judge what is on it, without the window's libraries.
/// </summary>
internal sealed class PngFile
{
    public int width, height, distinctColours;
    /// <summary>The pixels as 0xBBGGRR, row by row from the top.</summary>
    public int[] pixels;

    /// <summary>
    /// Red sits in the lowest byte, so 0x0000FF gives (255, 0, 0). Keep x below width, because the
    /// flat index would otherwise land in the next row.
    /// </summary>
    public (int r, int g, int b) Pixel(int x, int y)
    {
        int p = pixels[y * width + x];
        return (p & 255, p >> 8 & 255, p >> 16 & 255);
    }

    /// <summary>The mean brightness (0-255) of a block of pixels.</summary>
    public float Brightness(int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) { var (r, g, b) = Pixel(x, y); sum += (r + g + b) / 3.0; }
        return (float)(sum / (w * h));
    }

    public static PngFile Read(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        Assert.True(bytes.AsSpan().StartsWith(signature), $"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        var packed = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method. The
                // unpacking below relies on one byte per channel and on rows stored in order.
                Assert.True(data[8] == 8 && data[12] == 0, $"{path}: only 8-bit, non-interlaced images are read here");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
                Assert.True(channels > 0, $"{path}: colour type {data[9]} is not RGB or RGBA");
            }
            else if (type == "IDAT") packed.Write(data);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, which is
            // not verified here. A 13-byte header thus moves the position from 8 to 33.
            at += 12 + length;
        }
        // The IDAT chunks are pieces of a single zlib stream, so they are inflated only once all
        // are joined, from the start.
        packed.Position = 0;
        int stride = width * channels;
        // Each row carries one filter byte in front of its pixels: 1280 RGB pixels take 3841
        // bytes.
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(packed, CompressionMode.Decompress)) z.ReadExactly(raw);

        // Undo each row's filter in place, then count the colours.
        var colours = new HashSet<int>();
        var pixels = new int[width * height];
        // Starts as zeros, which is what the format prescribes as the row above the first. The two
        // buffers swap after each row, so this one holds the restored row above.
        var prior = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(row);
            for (int i = 0; i < stride; i++)
            {
                // The left, upper and upper-left bytes of the same channel, with zero beyond the
                // left edge. They must be restored values already, hence the left-to-right order.
                int a = i >= channels ? row[i - channels] : 0, b = prior[i], c = i >= channels ? prior[i - channels] : 0;
                // The sum wraps at 256, as the filters require: 200 + 100 is stored as 44.
                row[i] += (byte)(filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: row filter {filter}"),
                });
            }
            for (int i = 0; i < stride; i += channels)
            {
                // Alpha is left out, so pixels that differ only in alpha count as one colour.
                int px = row[i] | row[i + 1] << 8 | row[i + 2] << 16;
                colours.Add(px);
                pixels[y * width + i / channels] = px;
            }
            (prior, row) = (row, prior);
        }
        return new PngFile { width = width, height = height, distinctColours = colours.Count, pixels = pixels };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20 and 15 the estimate is 15, so c wins.
    /// Ties go to a, then b, and that order must stay or the rows decode wrongly.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
