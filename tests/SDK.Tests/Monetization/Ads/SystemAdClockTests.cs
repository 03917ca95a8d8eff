namespace MissingPiece.SDK.Tests.Monetization.Ads;

using System.Diagnostics;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>The real clock the delay rules run on (the other tests swap it for one they move).</summary>
public class SystemAdClockTests
{
    [Fact]
    public void Monotonic_seconds_advance_with_real_time()
    {
        var clock = SystemAdClock.Instance;
        double start = clock.MonotonicSeconds;
        var watch = Stopwatch.StartNew();
        SpinWait.SpinUntil(() => watch.Elapsed >= TimeSpan.FromMilliseconds(50));
        double elapsed = clock.MonotonicSeconds - start;
        double measured = watch.Elapsed.TotalSeconds;
        // a delay of 60 s must last 60 s: not a thousandth of it, nor ages
        Assert.InRange(elapsed, 0.045, measured + 0.005);
    }
}
