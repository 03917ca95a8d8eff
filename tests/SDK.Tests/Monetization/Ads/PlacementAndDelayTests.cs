/*
 * Checks when an ad is held back by delays and how placements are looked up. Delays builds a
 * controller with chosen delays, Watch opens and closes an ad so that its show is stamped, and the
 * tests then move the fixture's clock and ask IsDelayed. That clock has a wall time and a
 * monotonic count; elapsed delays follow the monotonic one. The last tests cover AdDelay, a
 * countdown found by id whose end is announced through a static event.
 */
namespace MissingPiece.SDK.Tests.Monetization.Ads;

using MissingPiece.Engine.Services;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;
using MissingPiece.SDK.Tests.Support;

public class PlacementAndDelayTests
{
    /// <summary>
    /// Delays not named are zero, so a test sees the effect of the one it sets plus the fixed
    /// rules.
    /// </summary>
    private static AdsFixture Delays(int interstitial = 0, int rewarded = 0, int afterRewarded = 0, int afterAppOpen = 0) =>
        new(a =>
        {
            a.interstitialDelay = interstitial;
            a.rewardedDelay = rewarded;
            a.interstitialAfterRewardedDelay = afterRewarded;
            a.interstitialAfterAppOpenDelay = afterAppOpen;
        });

    /// <summary>Opens and closes a placement the way the service reports it; the clock stays where it was.</summary>
    private static void Watch(AdsFixture f, string name, MaxAdFormat format, string unit)
    {
        // The ad has to be loaded before Show accepts it, and has to be closed because the close
        // writes the final stamp that the delay is measured from.
        var p = f.Ads.GetPlacement(name)!;
        f.Loaded(format, unit);
        f.Ads.Show(p, null);
        f.Raise(c => c.RaiseDisplayed(unit, FakeMaxClient.Info(unit)), format);
        f.Raise(c => c.RaiseHidden(unit, FakeMaxClient.Info(unit)), format);
    }

    /// <summary>
    /// The boundary belongs to the free side: with a 30-second delay, 29.9 seconds is still delayed
    /// and exactly 30.0 is not.
    /// </summary>
    public static TheoryData<double, bool> InterstitialAt => new() { { 29.9, true }, { 30.0, false }, { 45, false } };

    [Theory, MemberData(nameof(InterstitialAt))]
    public void Interstitial_delay_is_strict(double secondsLater, bool delayed)
    {
        using var f = Delays(interstitial: 30);
        Watch(f, "Inter", MaxAdFormat.Interstitial, "in");
        f.Clock.Advance(secondsLater);
        Assert.Equal(delayed, f.Ads.IsDelayed(f.Ads.GetPlacement("Inter")!));
    }

    /// <summary>
    /// The interstitial's own delay is zero, so what holds it back is the rewarded close. At 10 of
    /// 15 seconds it is delayed; five more reach 15 and free it.
    /// </summary>
    [Fact]
    public void Rewarded_close_delays_interstitials_by_its_own_rule()
    {
        using var f = Delays(interstitial: 0, afterRewarded: 15);
        Watch(f, "Reward", MaxAdFormat.Rewarded, "rw");
        var inter = f.Ads.GetPlacement("Inter")!;
        f.Clock.Advance(10);
        Assert.True(f.Ads.IsDelayed(inter));
        f.Clock.Advance(5);
        Assert.False(f.Ads.IsDelayed(inter));
    }

    /// <summary>
    /// The configurable delays are all zero here, so the five seconds are a fixed rule of the
    /// controller. It doesn't apply before the first full-screen ad, holds at 4.9 seconds and ends
    /// at 5.0.
    /// </summary>
    [Theory]
    [InlineData("Inter", MaxAdFormat.Interstitial, "in")]
    [InlineData("Reward", MaxAdFormat.Rewarded, "rw")]
    public void App_open_waits_five_seconds_after_a_full_screen_ad(string name, MaxAdFormat format, string unit)
    {
        using var f = Delays();
        var appOpen = f.Ads.GetPlacement("AppOpen")!;
        Assert.False(f.Ads.IsDelayed(appOpen));
        Watch(f, name, format, unit);
        f.Clock.Advance(4.9);
        Assert.True(f.Ads.IsDelayed(appOpen));
        f.Clock.Advance(0.1);
        Assert.False(f.Ads.IsDelayed(appOpen));
    }

    /// <summary>
    /// DropDelay moves the last show to 60 seconds ago instead of clearing it. A 45-second delay is
    /// therefore over, while a 90-second one still has 30 seconds to run.
    /// </summary>
    [Theory]
    [InlineData(45, false)]
    [InlineData(90, true)]
    public void DropDelay_makes_the_last_show_a_minute_old(int delay, bool delayed)
    {
        using var f = Delays(interstitial: delay);
        Watch(f, "Inter", MaxAdFormat.Interstitial, "in");
        f.Ads.DropDelay(AdType.Interstitial);
        Assert.Equal(delayed, f.Ads.IsDelayed(f.Ads.GetPlacement("Inter")!));
        Assert.Equal(f.Clock.Now.AddMinutes(-1), f.Ads.LastInterstitialShow);
    }

    [Fact]
    public void Wall_clock_jumps_neither_lift_nor_stretch_a_delay()
    {
        using var f = Delays(interstitial: 30);
        Watch(f, "Inter", MaxAdFormat.Interstitial, "in");
        var inter = f.Ads.GetPlacement("Inter")!;
        // Only the wall time moves, so although an hour seems to have passed the 30-second delay
        // must hold.
        f.Clock.Now = f.Clock.Now.AddHours(1); // daylight saving, or the user setting the clock
        Assert.True(f.Ads.IsDelayed(inter));
        f.Clock.Now = f.Clock.Now.AddHours(-3);
        // The wall time is now two hours behind its start, but 30 monotonic seconds have passed,
        // and that is what frees the ad.
        f.Clock.MonotonicSeconds += 30;
        Assert.False(f.Ads.IsDelayed(inter));
    }

    /// <summary>
    /// A negative delay counts as none. The largest int, read as seconds, is far longer than the
    /// 100,000 that pass here, so the ad must stay delayed; an int calculation in milliseconds
    /// would overflow and could give the opposite answer.
    /// </summary>
    [Theory]
    [InlineData(-5, false)]
    [InlineData(int.MaxValue, true)]
    public void Odd_remote_delays_neither_throw_nor_overflow(int delay, bool delayed)
    {
        using var f = Delays(interstitial: delay);
        Watch(f, "Inter", MaxAdFormat.Interstitial, "in");
        f.Clock.Advance(100_000);
        Assert.Equal(delayed, f.Ads.IsDelayed(f.Ads.GetPlacement("Inter")!));
    }

    /// <summary>
    /// The huge delays would show at once if a type not shown yet were treated as having a real
    /// last show. The check is made before and after initialisation.
    /// </summary>
    [Fact]
    public void Nothing_is_delayed_before_anything_was_shown_or_before_initialisation()
    {
        using var f = new AdsFixture(a => { a.interstitialDelay = a.rewardedDelay = int.MaxValue; }, initialize: false);
        Assert.False(f.Ads.IsDelayed(f.Ads.placements[1]));
        f.Ads.Initialize();
        f.Host.Step(2);
        f.Max.Initialized();
        f.Host.Step();
        foreach (var p in f.Ads.placements) Assert.False(f.Ads.IsDelayed(p));
    }

    [Fact]
    public void Placement_lookups_take_the_first_match_and_report_misses()
    {
        // The duplicate is appended, so the table's own "Inter" at index 1 comes first and must be
        // the one returned.
        var twice = AdsFixture.Table().Append(new Placement { placement = "Inter", type = AdType.Interstitial, adLocation = "second" }).ToArray();
        using var f = new AdsFixture(a => a.placements = twice);
        var missing = new List<string>();
        f.Ads.OnGetNullPlacement += missing.Add;
        using var log = Log.Capture();
        Assert.Same(twice[1], f.Ads.GetPlacement("Inter"));
        Assert.Null(f.Ads.GetPlacement("inter")); // exact text
        Assert.Equal(new[] { "inter" }, missing);
        Assert.True(log.Has(LogLevel.Warning, "Placement 'inter' not found!"));
    }

    /// <summary>
    /// With one banner placement there is no doubt which is meant, so it is chosen with two
    /// warnings and the null event stays silent.
    /// </summary>
    [Fact]
    public void Current_placement_falls_back_to_the_only_one_of_its_type()
    {
        using var f = new AdsFixture();
        var nulls = new List<AdType>();
        f.Ads.OnGetNullCurrentPlacement += nulls.Add;
        using var log = Log.Capture();
        var banner = f.Ads.GetCurrentPlacement(AdType.Banner);
        Assert.Same(f.Ads.placements[0], banner);
        Assert.True(log.Has(LogLevel.Warning, "Current placement 'Banner' not found!"));
        Assert.True(log.Has(LogLevel.Warning, $"Set '{typeof(Placement).FullName}' as default current placement 'Banner'"));
        // The first capture ends here so that the second starts empty; no warning in it proves
        // that the choice was stored and not made again.
        log.Dispose();
        using var again = Log.Capture();
        Assert.Same(banner, f.Ads.GetCurrentPlacement(AdType.Banner)); // remembered
        Assert.Equal(0, again.Count(LogLevel.Warning));
        Assert.Empty(nulls);
    }

    /// <summary>
    /// With two candidates nothing is guessed: the result is null and the event names the type.
    /// </summary>
    [Fact]
    public void Two_placements_of_a_type_leave_no_current_one()
    {
        var table = AdsFixture.Table().Append(new Placement { placement = "Banner2", type = AdType.Banner }).ToArray();
        using var f = new AdsFixture(a => a.placements = table);
        var nulls = new List<AdType>();
        f.Ads.OnGetNullCurrentPlacement += nulls.Add;
        Assert.Null(f.Ads.GetCurrentPlacement(AdType.Banner));
        Assert.Equal(new[] { AdType.Banner }, nulls);
    }

    [Fact]
    public void Ad_delay_time_and_end()
    {
        var ended = new List<AdDelay>();
        void OnEnd(AdDelay d) => ended.Add(d);
        // The event is static, so the handler must be removed in the finally block or it would
        // outlive this test.
        AdDelay.OnEnd += OnEnd;
        try
        {
            // A negative duration is stored as 0.
            var d = new AdDelay("x", -4);
            Assert.Equal(0, d.Duration);
            d.Time = -3; // time 0 stays 0: no change, no end
            Assert.False(d.IsEnd);
            Assert.Empty(ended);
            d.Duration = 5;
            // Start copies the duration into the time, so the drop from 5 to 0 below is a real
            // change and raises the end once.
            d.Start();
            Assert.Equal(5, d.Time);
            Assert.False(d.IsEnd);
            d.Time = 0;
            Assert.True(d.IsEnd);
            d.Time = -1; // stored 0 again: nothing
            Assert.Equal(new[] { d }, ended);
        }
        finally { AdDelay.OnEnd -= OnEnd; }
    }

    [Fact]
    public void Ad_delays_are_found_by_id_and_their_end_forwarded_once_initialised()
    {
        using var f = new AdsFixture(a => a.AdDelays = new List<AdDelay> { new("a", 3) });
        var forwarded = new List<AdDelay>();
        f.Ads.OnAdDelayEnd += forwarded.Add;
        using var log = Log.Capture();
        Assert.Null(f.Ads.GetAdDelay("b"));
        Assert.True(log.Has(LogLevel.Warning, "Ads Ad delay 'b' not found!"));
        var a = f.Ads.GetAdDelay("a")!;
        a.Start();
        // Setting the time to 0 ends the running delay, and the controller must pass that on
        // through its own event exactly once.
        a.Time = 0;
        Assert.Equal(new[] { a }, forwarded);
    }
}
