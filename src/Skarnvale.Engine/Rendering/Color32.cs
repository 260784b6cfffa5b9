using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>RGBA colour with byte channels: the storage form of vertex and texel colours.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a = 255) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color32 White => new(255, 255, 255, 255);

    public Color ToColor() => Color.FromBytes(r, g, b, a);

    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}

/// <summary>Colour and box helpers the renderer and content lean on.</summary>
public static class RenderMath
{
    /// <summary>Colour from a hex literal such as 0x6B8E23.</summary>
    public static Color FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static Color32 ToColor32(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Channel-wise sum (alpha included).</summary>
    public static Color Add(this Color x, Color y) => new(x.R + y.R, x.G + y.G, x.B + y.B, x.A + y.A);

    public static Bounds BoundsFromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The axis-aligned box that holds this box after a transform (row-vector matrix).</summary>
    public static Bounds Transformed(this Bounds b, Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var ex = b.Extents;
        // Each world axis extent is the sum of the absolute projections of the local half axes.
        var e = new Vector3(
            MathF.Abs(m.M11) * ex.X + MathF.Abs(m.M21) * ex.Y + MathF.Abs(m.M31) * ex.Z,
            MathF.Abs(m.M12) * ex.X + MathF.Abs(m.M22) * ex.Y + MathF.Abs(m.M32) * ex.Z,
            MathF.Abs(m.M13) * ex.X + MathF.Abs(m.M23) * ex.Y + MathF.Abs(m.M33) * ex.Z);
        return new Bounds { Center = c, Extents = e };
    }
}
