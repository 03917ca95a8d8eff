
namespace MissingPiece.SDK.Monetization.Ads;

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
