/*
 * Picks the nearest-ranked sample from a sorted copy, without interpolating; no samples give 0.
 */
namespace MissingPiece.Desktop.Bench;

/// <summary>Medians and percentiles of frame timings.</summary>
internal static class Stats
{
    public static double Median(ReadOnlySpan<double> v) => Percentile(v, 0.5);

    public static double Percentile(ReadOnlySpan<double> v, double p)
    {
        if (v.Length == 0) return 0;
        var copy = v.ToArray();
        Array.Sort(copy);
        // Halves round to even: the median of four samples takes index 2 (from 1.5), of two index
        // 0.
        int i = Math.Clamp((int)Math.Round(p * (copy.Length - 1)), 0, copy.Length - 1);
        return copy[i];
    }
}
