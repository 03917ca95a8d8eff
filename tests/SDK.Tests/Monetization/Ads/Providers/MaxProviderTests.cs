namespace MissingPiece.SDK.Tests.Monetization.Ads.Providers;

using MissingPiece.Engine.Services;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;
using MissingPiece.SDK.Tests.Support;

public class MaxProviderTests
{
    public static TheoryData<MaxAdFormat, string[]> Wiring => new()
    {
        { MaxAdFormat.AppOpen, new[] { "loaded", "loaded", "loadFailed", "displayFailed", "hidden", "displayed", "clicked", "revenuePaid" } },
        { MaxAdFormat.Banner, new[] { "loaded", "loaded", "loadFailed", "clicked", "revenuePaid", "expanded", "collapsed" } },
        { MaxAdFormat.Interstitial, new[] { "loaded", "loaded", "loadFailed", "displayFailed", "hidden", "displayed", "clicked", "revenuePaid" } },
        { MaxAdFormat.Rewarded, new[] { "loaded", "loaded", "loadFailed", "displayFailed", "displayed", "clicked", "hidden", "receivedReward", "revenuePaid" } },
        { MaxAdFormat.RewardedInterstitial, new[] { "loaded", "loaded", "loadFailed", "displayFailed", "displayed", "clicked", "hidden", "receivedReward", "revenuePaid" } },
        { MaxAdFormat.MRec, new[] { "loaded", "loaded", "loadFailed", "clicked", "revenuePaid" } },
    };

    [Theory, MemberData(nameof(Wiring))]
    public void Each_format_is_wired_in_the_service_order(MaxAdFormat format, string[] order)
    {
        using var f = new AdsFixture();
        Assert.Equal(order, f.Max.Callbacks(format).Subscriptions);
    }

    [Fact]
    public void An_empty_ad_unit_switches_its_type_off_entirely()
    {
        using var f = new AdsFixture(a => { a.applovin.rewardedInterstitialId = ""; a.applovin.bannerId = ""; });
        using var log = Log.Capture();
        var provider = f.Ads.adProvider!;
        Assert.Equal(new[] { AdType.AppOpen, AdType.Interstitial, AdType.Rewarded, AdType.MRec }, provider.InitializedAdTypes);
        Assert.Empty(f.Max.Callbacks(MaxAdFormat.RewardedInterstitial).Subscriptions);
        f.Max.Ready.Add(MaxAdFormat.RewardedInterstitial);
        Assert.False(provider.IsReady(AdType.RewardedInterstitial));
        provider.Request(AdType.RewardedInterstitial);
        provider.Show(AdType.RewardedInterstitial);
        Assert.DoesNotContain(f.Max.Calls, c => c.Contains("RewardedInterstitial"));
        // no banner strip without its ad unit
        Assert.DoesNotContain(f.Max.Calls, c => c.StartsWith("createBanner"));
    }

    [Fact]
    public void The_banner_is_created_at_the_bottom_when_it_has_an_ad_unit()
    {
        using var f = new AdsFixture();
        Assert.Contains("createBanner ba BottomCenter", f.Max.Calls);
    }

    [Fact]
    public void A_second_request_while_loading_reaches_the_service_once()
    {
        using var f = new AdsFixture();
        var provider = f.Ads.adProvider!;
        int before = f.Max.Count("load Interstitial");
        provider.Request(AdType.Interstitial); // still loading from the start-up request
        provider.Request(AdType.Interstitial);
        Assert.Equal(before, f.Max.Count("load Interstitial"));
        Assert.True(provider.IsLoading(AdType.Interstitial));
        // the answer clears the mark on the service's thread, before the main thread hears of it
        FakeMaxClient.OnWorker(() => f.Max.Callbacks(MaxAdFormat.Interstitial).RaiseLoadFailed("in", new MaxErrorInfo(204, "No Fill", null)));
        Assert.False(provider.IsLoading(AdType.Interstitial));
        provider.Request(AdType.Interstitial);
        Assert.Equal(before + 1, f.Max.Count("load Interstitial"));
    }

    [Fact]
    public void Banner_expand_and_collapse_are_show_and_close()
    {
        using var f = new AdsFixture();
        var events = new List<string>();
        f.Ads.adProvider!.OnShow += (t, u) => events.Add($"show {t} {u}");
        f.Ads.adProvider!.OnClose += (t, u) => events.Add($"close {t} {u}");
        FakeMaxClient.OnWorker(() => f.Max.Callbacks(MaxAdFormat.Banner).RaiseExpanded("ba", FakeMaxClient.Info("ba")));
        FakeMaxClient.OnWorker(() => f.Max.Callbacks(MaxAdFormat.Banner).RaiseCollapsed("ba", FakeMaxClient.Info("ba")));
        Assert.Equal(new[] { "show Banner ba", "close Banner ba" }, events);
    }

    [Fact]
    public void The_network_of_the_last_load_is_known_per_type()
    {
        using var f = new AdsFixture();
        Assert.Equal("unknown", f.Ads.GetAdNetwork(AdType.Banner));
        f.Loaded(MaxAdFormat.Banner, "ba", network: "Mintegral");
        Assert.Equal("Mintegral", f.Ads.GetAdNetwork(AdType.Banner));
        Assert.Equal("unknown", f.Ads.GetAdNetwork(AdType.MRec));
    }

    [Fact]
    public void Load_errors_carry_the_waterfall_or_say_there_is_none()
    {
        using var f = new AdsFixture();
        var errors = new List<string>();
        f.Ads.OnError += (t, e) => errors.Add(e);
        var bare = new MaxErrorInfo(204, "No Fill", null);
        var withWaterfall = new MaxErrorInfo(204, "No Fill", new MaxWaterfallInfo("Default", "control", new[] { "A", "B" }, 120));
        f.Raise(c => c.RaiseLoadFailed("in", bare), MaxAdFormat.Interstitial);
        f.Raise(c => c.RaiseLoadFailed("in", withWaterfall), MaxAdFormat.Interstitial);
        f.Raise(c => c.RaiseDisplayFailed("in", new MaxErrorInfo(-23, "Display failed", null), FakeMaxClient.Info("in")), MaxAdFormat.Interstitial);
        Assert.Equal(new[] { bare + " No waterfall info :(", withWaterfall + " " + withWaterfall.WaterfallInfo, "Display failed" }, errors);
    }

    [Theory]
    [InlineData(0.00009999, 0.0)]
    [InlineData(-1.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(0.0001, 0.0001)]
    [InlineData(0.123456, 0.1235)]
    [InlineData(0.00125, 0.0012)] // halfway: to the even digit
    [InlineData(0.00135, 0.0014)]
    [InlineData(2.5, 2.5)]
    public void Paid_revenue_is_rounded_to_four_places_ties_to_even(double amount, double reported)
    {
        using var f = new AdsFixture();
        var values = new List<double>();
        f.Ads.OnPaid += (_, r) => values.Add(r.value);
        f.Raise(c => c.RaiseRevenuePaid("mr", new MaxAdInfo("mr", "Net", amount, "exact")), MaxAdFormat.MRec);
        f.Host.Step();
        Assert.Equal(new[] { reported }, values);
    }

    [Fact]
    public void Test_devices_reach_the_service_only_in_test_mode_and_the_debugger_waits_for_start_up()
    {
        using (var f = new AdsFixture(a => { a.isTest = true; a.applovin.SetTestDevices(new[] { "dev-1" }); }))
        {
            Assert.Contains("testDevices 1", f.Max.Calls);
            Assert.False(f.Ads.adProvider!.IsTest); // recorded as off, as the service wants
        }
        using var g = new AdsFixture(initialize: false);
        using var log = Log.Capture();
        g.Ads.ShowMediationDebugger();
        Assert.True(log.Has(LogLevel.Warning, "OnAdShowMediationDebugger MAX SDK not initialized yet!"));
    }
}
