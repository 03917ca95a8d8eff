using System.Numerics;
using Raylib_cs;

namespace MissingPiece.Desktop;

public static class LineDrawer
{
    /// <summary>
    /// Thick polyline with round caps and joints: a quad per segment plus a disc at every vertex,
    /// which covers the wedge gaps at joints. Overlaps double-blend, so pass an opaque colour;
    /// for a translucent line draw it opaque into a render texture and tint that.
    /// </summary>
    public static void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        if (points.Length == 0 || !(width > 0f)) return;
        float radius = width * 0.5f;
        int segments = CircleSegments(radius);

        for (int i = 0; i + 1 < points.Length; i++)
            Raylib.DrawLineEx(points[i], points[i + 1], width, color);

        for (int i = 0; i < points.Length; i++)
            Raylib.DrawCircleSector(points[i], radius, 0f, 360f, segments, color);
    }

    // Enough sides that the cap outline stays within ~0.25 px of a true circle.
    internal static int CircleSegments(float radius)
    {
        if (radius <= 1f) return 8;
        double step = 2.0 * Math.Acos(Math.Max(-1.0, 1.0 - 0.25 / radius));
        int n = (int)Math.Ceiling(2.0 * Math.PI / step);
        return Math.Clamp(n, 8, 96);
    }
}
