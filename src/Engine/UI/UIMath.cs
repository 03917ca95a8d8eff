/*
 * Turns anchors into fractions and intersects clip rects.
 */
namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Math;

internal static class UIMath
{
    /// <summary>
    /// MiddleRight is 5: 5 % 3 * 0.5 = 1 across, 5 / 3 * 0.5 = 0.5 down.
    /// </summary>
    public static float AlignmentOnAxis(TextAnchor a, int axis) => axis == 0 ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rects that don't overlap give zero size, never negative.
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
