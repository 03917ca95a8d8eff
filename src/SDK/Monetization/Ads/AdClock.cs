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

/// <summary>A show time: the wall-clock stamp plus where the monotonic clock stood at that moment.</summary>
internal struct ShowStamp
{
    public DateTime Wall;
    /// <summary>Null while nothing was shown: elapsed time is then endless.</summary>
    public double? Mono;

    public static ShowStamp Never => new() { Wall = DateTime.MinValue, Mono = null };

    public static ShowStamp At(IAdClock clock) => new() { Wall = clock.Now, Mono = clock.MonotonicSeconds };

    /// <summary>A stamp given as a wall-clock time, placed on the monotonic clock by its distance from now.</summary>
    public static ShowStamp FromWall(IAdClock clock, DateTime wall)
    {
        if (wall == DateTime.MinValue) return Never;
        return new ShowStamp { Wall = wall, Mono = clock.MonotonicSeconds - (clock.Now - wall).TotalSeconds };
    }

    public readonly double Elapsed(IAdClock clock) => Mono is double m ? clock.MonotonicSeconds - m : double.PositiveInfinity;
}
