/*
 * Small value types that carry colours, screen rectangles, rays and axis-aligned boxes as plain
 * numbers. Colours, rectangles and rays can't be changed once built, so their operations return
 * new values. The box is mutable and stores only a centre and half its size; its corners, full
 * size and tests are all worked out from those two fields.
 */
using System.Numerics;

namespace Skarnvale.Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public static Color Lerp(Color a, Color b, float t)
    {
        // Alpha blends like the other channels, so White to Clear at 0.5 gives 0.5 in all four.
        t = Mathx.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    public Color WithAlpha(float a) => this with { A = a };
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha too and clamps nothing; WithAlpha changes alpha alone.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public Vector4 ToVector4() => new(R, G, B, A);
}

/// <summary>A rectangle: position of its top-left corner and its size (screen rectangles use pixels from the top left).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    /// <summary>
    /// The right and bottom edges are excluded, so a point on the border of two adjoining
    /// rectangles belongs to just one, and an empty rectangle contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    /// <summary>
    /// The corners are not sorted: swapped ones give a negative size, for which Contains is false
    /// everywhere.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Unit length makes the distance given to GetPoint a true length along the ray.
        Direction = Mathx.Normalized(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Unlike Rect, points on any face count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y &&
        p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    /// <summary>
    /// Both corners are computed before Center is written, because Min and Max read it. On one
    /// axis, centre 0 and extent 1 grown to 3 spans -1 to 3: centre 1, extent 2. A default box is a
    /// point at the origin, so growing it keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    /// <summary>
    /// Boxes overlap when, on every axis, the centres are no further apart than the summed half
    /// sizes; touching counts.
    /// </summary>
    public readonly bool Intersects(Bounds b) =>
        MathF.Abs(Center.X - b.Center.X) <= Extents.X + b.Extents.X &&
        MathF.Abs(Center.Y - b.Center.Y) <= Extents.Y + b.Extents.Y &&
        MathF.Abs(Center.Z - b.Center.Z) <= Extents.Z + b.Extents.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);
}
