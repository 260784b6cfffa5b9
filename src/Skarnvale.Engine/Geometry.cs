/*
 * Provides the value types for spatial tests: a 3D box, a 2D rectangle and a ray. The box stores
 * its centre and half size, and derives its corners on each read, so growing it means working out
 * new corners and converting back. Box tests count touching edges as inside, while the rectangle
 * leaves out its far edges.
 */
using System.Numerics;

namespace Skarnvale.Engine;

/// <summary>Axis-aligned box given by its centre and half size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    /// <summary>
    /// Passes the full size, which the constructor halves: corners at 0 and 4 give centre 2 and
    /// extents 2.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 Min => center - extents;
    public readonly Vector3 Max => center + extents;

    /// <summary>
    /// A default box is a point at the origin, so growing one keeps the origin inside; start from
    /// the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners must be read before center is assigned, because Min and Max are computed
        // from center and extents.
        var lo = Vector3.Min(Min, point);
        var hi = Vector3.Max(Max, point);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public void Encapsulate(Bounds other)
    {
        var lo = Vector3.Min(Min, other.Min);
        var hi = Vector3.Max(Max, other.Max);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public readonly bool Contains(Vector3 p)
    {
        var lo = Min; var hi = Max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        // Boxes overlap when, on each axis, the centres are no further apart than the half sizes
        // added: centres 3 apart with half sizes 1 and 2 just touch, and count.
        var d = Vector3.Abs(center - o.center);
        var e = extents + o.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The axis-aligned box that holds this box after a transform (row-vector matrix).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var ex = extents;
        // Each world axis extent is the sum of the absolute projections of the local half axes.
        var e = new Vector3(
            MathF.Abs(m.M11) * ex.X + MathF.Abs(m.M21) * ex.Y + MathF.Abs(m.M31) * ex.Z,
            MathF.Abs(m.M12) * ex.X + MathF.Abs(m.M22) * ex.Y + MathF.Abs(m.M32) * ex.Z,
            MathF.Abs(m.M13) * ex.X + MathF.Abs(m.M23) * ex.Y + MathF.Abs(m.M33) * ex.Z);
        // Sets the fields directly, since the constructor would halve the extents again.
        // Translation moves only the centre.
        return new Bounds { center = c, extents = e };
    }

    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}

/// <summary>A rectangle: position of its top-left (screen rects) or bottom-left (viewport rects) corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly float XMin => x;
    public readonly float YMin => y;
    public readonly float XMax => x + width;
    public readonly float YMax => y + height;
    public readonly Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>
    /// Half-open, so rectangles side by side don't both claim a point on their shared edge, and one
    /// of zero width or height contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"Rect({x}, {y}, {width}, {height})";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Normalizing a zero vector would give NaN, so a zero direction becomes +Z. A default Ray
        // skips this and keeps a zero direction.
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    public override readonly string ToString() => $"Ray(origin {origin}, direction {direction})";
}
