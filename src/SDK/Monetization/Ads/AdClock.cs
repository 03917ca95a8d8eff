using System.Diagnostics;

namespace MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// Time for the delay rules: the local wall clock for stamps that are shown and reported, and a
/// monotonic clock for elapsed time, so a clock change or daylight-saving shift neither disables
/// nor stretches a delay.
/// </summary>
public interface IAdClock
{
    DateTime Now { get; }
    /// <summary>Seconds on a clock that only moves forward.</summary>
    double MonotonicSeconds { get; }
}

public sealed class SystemAdClock : IAdClock
{
    public static readonly SystemAdClock Instance = new();
    private static readonly long Origin = Stopwatch.GetTimestamp();
    #pragma warning disable RS0030 // the wall-clock stamp of a show; elapsed time comes from MonotonicSeconds
    public DateTime Now => DateTime.Now;
    #pragma warning restore RS0030
    public double MonotonicSeconds => (Stopwatch.GetTimestamp() - Origin) / (double)Stopwatch.Frequency;
}
