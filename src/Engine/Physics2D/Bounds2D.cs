/*
 * Stores a box as centre and size and derives the corners at each read, so min and max always
 * agree with the stored fields. MinMax goes the other way, and Encapsulate relies on both
 * directions. The tests expect a non-negative size; with min above max, Contains rejects every
 * point.
 */
namespace MissingPiece.Engine.Physics2D;

using System.Globalization;
using MissingPiece.Engine.Math;

/// <summary>Axis-aligned box in world space, given by its centre and size.</summary>
public struct Bounds2D : IEquatable<Bounds2D>
{
    public Vector2 center;
    public Vector2 size;

    public Bounds2D(Vector2 center, Vector2 size) { this.center = center; this.size = size; }

    /// <summary>
    /// Expects min at or below max on both axes: (1, 2) and (3, 6) give centre (2, 4) and size (2,
    /// 4).
    /// </summary>
    public static Bounds2D MinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);

    public readonly Vector2 extents => size * 0.5f;
    public readonly Vector2 min => center - size * 0.5f;
    public readonly Vector2 max => center + size * 0.5f;

    /// <summary>True when the point lies inside, edges included.</summary>
    public readonly bool Contains(Vector2 p)
    {
        Vector2 lo = min, hi = max;
        return p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y;
    }

    public readonly bool Intersects(Bounds2D o)
    {
        Vector2 a0 = min, a1 = max, b0 = o.min, b1 = o.max;
        // Spans must meet on both axes; shared edges count, so x spans 0..1 and 1..2 pass.
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y;
    }

    public void Encapsulate(Vector2 p)
    {
        // Both corners are computed before the box is replaced, because min and max derive from
        // its fields.
        var lo = Vector2.Min(min, p);
        var hi = Vector2.Max(max, p);
        this = MinMax(lo, hi);
    }

    public readonly Rect ToRect() { var lo = min; return new Rect(lo.x, lo.y, size.x, size.y); }

    public readonly bool Equals(Bounds2D o) => center.Equals(o.center) && size.Equals(o.size);
    public override readonly bool Equals(object? obj) => obj is Bounds2D b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public static bool operator ==(Bounds2D a, Bounds2D b) => a.Equals(b);
    public static bool operator !=(Bounds2D a, Bounds2D b) => !a.Equals(b);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "Center: {0}, Size: {1}", center, size);
}
