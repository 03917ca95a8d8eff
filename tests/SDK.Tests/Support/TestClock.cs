namespace MissingPiece.SDK.Tests.Support;

using MissingPiece.SDK.Monetization.Ads;

/// <summary>A clock the test moves: wall and monotonic time advance together unless the wall clock is set.</summary>
internal sealed class TestClock : IAdClock
{
    public DateTime Now { get; set; } = new(2026, 3, 1, 12, 0, 0);
    public double MonotonicSeconds { get; set; } = 1000;

    public void Advance(double seconds)
    {
        Now = Now.AddSeconds(seconds);
        MonotonicSeconds += seconds;
    }
}
