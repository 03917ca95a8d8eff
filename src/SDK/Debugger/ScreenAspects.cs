/*
 * Maps a width and height to a named aspect ratio by scanning a fixed table for the first entry
 * that is close enough, not the nearest.
 */
namespace MissingPiece.SDK.Debugger;

#pragma warning restore IDE1006

public static class ScreenAspects
{
    public const float Tolerance = 0.05f;

    /// <summary>
    /// Order matters where tolerance ranges overlap: 0.65 gives _10x16, which comes first, although
    /// 0.6666667 is nearer.
    /// </summary>
    private static readonly (ScreenAspect aspect, float ratio)[] Ratios =
    {
        (ScreenAspect._4x3, 1.3333334f), (ScreenAspect._16x9, 1.7777778f), (ScreenAspect._16x10, 1.6f),
        (ScreenAspect._3x2, 1.5f), (ScreenAspect._5x4, 1.25f), (ScreenAspect._18x9, 2f), (ScreenAspect._19_5x9, 2.1666667f),
        (ScreenAspect._3x4, 0.75f), (ScreenAspect._9x16, 0.5625f), (ScreenAspect._10x16, 0.625f), (ScreenAspect._2x3, 0.6666667f),
        (ScreenAspect._4x5, 0.8f), (ScreenAspect._9x18, 0.5f), (ScreenAspect._9x19_5, 0.46153846f),
    };

    /// <summary>The first ratio within <see cref="Tolerance"/> of width ÷ height, in table order; none gives Unknown.</summary>
    public static ScreenAspect Match(float width, float height)
    {
        // The negated test turns away NaN as well as zero and negative heights.
        if (!(height > 0f)) return ScreenAspect.Unknown;
        float r = width / height;
        foreach (var (aspect, ratio) in Ratios)
            if (Math.Abs(r - ratio) <= Tolerance) return aspect;
        return ScreenAspect.Unknown;
    }
}
