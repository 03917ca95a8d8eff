/*
 * Sends a paid interstitial through the real analytics and ads controllers and checks what reaches
 * the Firebase, ByteBrew, Facebook and Singular outboxes. RevenueFixture creates the ads side
 * first, puts the outboxes on its host, then configures and starts analytics, so a test can change
 * settings only through the constructor's callback. PaidInterstitial raises the mediation
 * callbacks and steps frames; the tests then read the recorded calls back through FirebaseEvents,
 * ByteBrewEvents and CustomKey. Impression events are told apart from ad life-cycle events by
 * their "ad_format" parameter.
 */
namespace MissingPiece.SDK.Tests.Analytics;

using System.Globalization;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Tests.Support;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;
using Newtonsoft.Json.Linq;
using static MissingPiece.SDK.Tests.Support.FakeMaxClient;
using MediationProvider = MissingPiece.SDK.Monetization.Ads.Provider;

/// <summary>
/// The analytics controller started for real beside an ads controller over a scripted mediation
/// service, with the shipped exchange-rate tables and fresh outboxes.
/// </summary>
internal sealed class RevenueFixture : IDisposable
{
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the exchange rates are in
    /// place before either controller exists.
    /// </summary>
    private readonly CurrencyFixture currency = new();
    public AdsFixture Ads { get; }
    public SdkOutboxScope Outbox { get; }
    public AnalyticsController Analytics { get; }

    /// <summary>
    /// The callback runs after the default keys and credentials are set and before Initialize, so
    /// it can override any of them. The mediation argument only changes the ads controller's
    /// provider setting: PaidInterstitial raises its events through the same fake client whichever
    /// value is passed.
    /// </summary>
    public RevenueFixture(Action<AnalyticsController>? configure = null, MediationProvider mediation = MediationProvider.ApplovinMAX)
    {
        Ads = new AdsFixture(ads => ads.provider = mediation);
        Outbox = new SdkOutboxScope(Ads.Host);
        Analytics = AnalyticsController.Instance!;
        Analytics.AddDefaultRevenueKeys();
        Analytics.ByteBrewSettings = new ByteBrewSettings { EnableAndroid = true, AndroidGameId = "game", AndroidSDKKey = "key" };
        Analytics.SingularAPIKey = "key";
        Analytics.SingularAPISecret = "secret";
        configure?.Invoke(Analytics);
        Analytics.Initialize();
        // ByteBrew's own flag is awaited besides the controller's, because the tests read ByteBrew
        // calls and must not start before that provider is up.
        Assert.True(StepUntil(() => Analytics.IsInitialized && Analytics.ByteBrewProvider!.IsInitialized), "analytics did not start");
    }

    /// <summary>
    /// The deadline is real time, not the fixture's clock, because start-up may depend on work
    /// outside the frame loop; the short sleep gives such work room to run. The condition is
    /// evaluated once more at the end, so success in the very last step still counts.
    /// </summary>
    public bool StepUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { Ads.Host.Step(); Thread.Sleep(1); }
        return done();
    }

    /// <summary>An interstitial shown, then paid for by the network "Net".</summary>
    public void PaidInterstitial(double revenue = 0.0123)
    {
        // The order matters: Show refuses a placement that isn't loaded, and the payment belongs
        // to an ad already on screen. The two closing frames let the reports reach the outboxes
        // before a test reads them.
        Ads.Loaded(MaxAdFormat.Interstitial, "in");
        Ads.Ads.Show("Inter");
        Ads.Raise(c => c.RaiseDisplayed("in", Info("in")), MaxAdFormat.Interstitial);
        Ads.Raise(c => c.RaiseRevenuePaid("in", Info("in", "Net", revenue)), MaxAdFormat.Interstitial);
        Ads.Host.Step(2);
    }

    /// <summary>Firebase events logged, as name and parameter → value (a number or a text).</summary>
    public List<(string name, Dictionary<string, JToken> parameters)> FirebaseEvents() =>
        Outbox.Calls("firebase").Where(c => c.op == "logEvent").Select(c => ((string)c.args["name"]!,
            (c.args["parameters"] as JArray ?? new JArray()).Cast<JObject>()
                .ToDictionary(p => (string)p["name"]!, p => p["double"] ?? p["string"]!))).ToList();

    /// <summary>
    /// Parameters stay null for an event sent without any, so a caller must pick its event by name
    /// before reading them.
    /// </summary>
    public List<(string name, JObject? parameters)> ByteBrewEvents() =>
        Outbox.Calls("bytebrew").Where(c => c.op == "newCustomEvent")
            .Select(c => ((string)c.args["name"]!, c.args["parameters"] as JObject)).ToList();

    /// <summary>
    /// A key may be set repeatedly; the last value written is returned, or null if it was never
    /// set.
    /// </summary>
    public string? CustomKey(string key) => Outbox.Calls("firebase").Where(c => c.op == "setCustomKey" && (string?)c.args["key"] == key)
        .Select(c => (string?)c.args["value"]).LastOrDefault();

    public void Dispose()
    {
        // Undone in reverse order of construction: the outboxes sit on the ads fixture's host, so
        // they go before it, and the exchange rates go last.
        Outbox.Dispose();
        Ads.Dispose();
        currency.Dispose();
    }
}

public class RevenueReportingTests
{
    /// <summary>
    /// The order is part of the expectation, since the tests compare whole sequences. The six names
    /// from ad1_revenue to ad30_revenue are the ones the suppress switch removes.
    /// </summary>
    private static readonly string[] RevenueNames =
        { "ads_revenue", "app_revenue", "ad_impression", "ad_revenue_USD", "ad1_revenue", "ad3_revenue", "ad5_revenue", "ad7_revenue", "ad14_revenue", "ad30_revenue" };

    /// <summary>
    /// Columns are suppress, mediation, linked and the names expected. Suppressing leaves four of
    /// the ten names; AdMob with the link on loses only ad_impression and keeps nine, while the
    /// same link flag under ApplovinMAX removes nothing.
    /// </summary>
    public static TheoryData<bool, MediationProvider, bool, string[]> Switches => new()
    {
        { false, MediationProvider.ApplovinMAX, true, RevenueNames },
        { true, MediationProvider.ApplovinMAX, false, new[] { "ads_revenue", "app_revenue", "ad_impression", "ad_revenue_USD" } },
        // linked AdMob reports impressions to Firebase by itself
        { false, MediationProvider.AdMob, true, RevenueNames.Where(n => n != "ad_impression").ToArray() },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Without_conversion_each_name_carries_the_impression_as_paid(bool suppress, MediationProvider mediation, bool linked, string[] expected)
    {
        using var f = new RevenueFixture(a => { a.supressConversionWindowEvents = suppress; a.admobFirebaseLinked = linked; }, mediation);
        using var log = Log.Capture();
        f.PaidInterstitial();

        var events = f.FirebaseEvents().Where(e => e.parameters.ContainsKey("ad_format")).ToList();
        Assert.Equal(expected, events.Select(e => e.name));
        Assert.All(events, e =>
        {
            Assert.Equal(new[] { "source", "ad_format", "value", "currency" }, e.parameters.Keys);
            Assert.Equal(("Net", "in", 0.0123, "USD"), ((string)e.parameters["source"]!, (string)e.parameters["ad_format"]!, (double)e.parameters["value"], (string)e.parameters["currency"]!));
        });
        // Six names are suppressed but the message is expected once per impression, not once per
        // name.
        Assert.Equal(suppress ? 1 : 0, log.Entries.Count(e => e.Message == "Addtional ad conversion window events supressed!"));
        Assert.StartsWith("Interstitial Inter 0.0123USD ads_revenue: 0.0123USD", f.CustomKey("ReportAdRevenue"));
    }

    [Fact]
    public void With_conversion_each_name_carries_its_own_currency_and_every_provider_hears_the_impression()
    {
        using var f = new RevenueFixture(a => a.autoReportRevenueConverter = true);
        // A decimal comma is made current while the impression is reported, so any number
        // formatted with the current culture would come out as "0,0123" and fail the text
        // comparisons below. It is restored in the finally block so that later tests don't inherit
        // it.
        var previous = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            CultureInfo.CurrentCulture = comma;
            f.PaidInterstitial();
        }
        finally { CultureInfo.CurrentCulture = previous; }

        // 0.0123 USD at the shipped 0.947 EUR per dollar is 0.011648..., four places
        var events = f.FirebaseEvents().Where(e => e.parameters.ContainsKey("ad_format")).ToList();
        Assert.Equal(RevenueNames, events.Select(e => e.name));
        Assert.All(events.Where(e => e.name != "ad_revenue_USD"), e =>
            Assert.Equal((0.0116, "EUR"), ((double)e.parameters["value"], (string)e.parameters["currency"]!)));
        // This name is pinned to dollars, so it keeps the paid 0.0123 while the other nine are
        // converted.
        var usd = events.Single(e => e.name == "ad_revenue_USD");
        Assert.Equal((0.0123, "USD"), ((double)usd.parameters["value"], (string)usd.parameters["currency"]!));

        var report = f.CustomKey("ReportAdRevenue")!;
        Assert.StartsWith("Interstitial Inter 0.0123USD ads_revenue: 0.0116EUR app_revenue: 0.0116EUR", report);
        // The back-reference demands equal counts on both sides of the slash: 3/3 would pass and
        // 2/3 would not. The number of queries itself is left open.
        Assert.Matches(@" Convert currency queries: (\d+)/\1$", report);

        var bytebrew = f.ByteBrewEvents();
        // Comparing compact JSON also pins the key order and the revenue being sent as text,
        // unlike the numeric revenue of trackAdEvent.
        Assert.Contains(bytebrew, e => e.name == "custom_ad_rev" && e.parameters!.ToString(Newtonsoft.Json.Formatting.None) == """{"type":"interstitial","revenue":"0.0123"}""");
        Assert.Contains(f.Outbox.Calls("bytebrew"), c => c.op == "trackAdEvent" && (double)c.args["revenue"]! == 0.0123 && (string?)c.args["adType"] == "Interstitial");
        Assert.Contains(f.Outbox.Calls("facebook"), c => c.op == "logAppEvent" && (string?)c.args["logEvent"] == "app_revenue");
        Assert.Contains(f.Outbox.Calls("singular"), c => c.op == "adRevenue" && (string?)c.args["adPlatform"] == "Applovin");
    }

    /// <summary>
    /// Calls AutoReportAdRevenue directly, since the amount must carry a currency that the rate
    /// tables lack. With no rate to EUR or USD, no impression event may be logged at all, not even
    /// one with the unconverted 5.
    /// </summary>
    [Fact]
    public void An_unknown_currency_is_a_failed_conversion_not_the_first_currency_of_the_list()
    {
        using var f = new RevenueFixture(a => a.autoReportRevenueConverter = true);
        var placement = new Placement { placement = "Inter", type = AdType.Interstitial };
        var revenue = new Revenue { adType = AdType.Interstitial, value = 5, currencyCode = "XYZ", network = "Net", adUnit = "in", placement = "in" };
        f.Analytics.AutoReportAdRevenue(placement, revenue);
        f.Ads.Host.Step(2);

        Assert.DoesNotContain(f.FirebaseEvents(), e => e.parameters.ContainsKey("ad_format"));
        // Each failed pair is listed once, although several event names need the same conversion
        // to EUR.
        Assert.Equal("XYZ to EUR,XYZ to USD", f.CustomKey("FailedCurrencyConvertions"));
    }

    [Fact]
    public void Ad_life_cycle_events_become_Firebase_and_ByteBrew_debug_events()
    {
        using var f = new RevenueFixture();
        using var log = Log.Capture();
        f.Ads.Loaded(MaxAdFormat.MRec, "mr"); // the table has no MRec placement
        f.Ads.Loaded(MaxAdFormat.Interstitial, "in");
        f.Ads.Ads.Show("Inter");
        f.Ads.Raise(c => c.RaiseDisplayed("in", Info("in")), MaxAdFormat.Interstitial);
        f.Ads.Host.Step(2);

        var firebase = f.FirebaseEvents().Where(e => e.name.StartsWith("ad_", StringComparison.Ordinal) && !e.parameters.ContainsKey("ad_format")).ToList();
        // The banner event is filtered out, so the result doesn't depend on whether start-up
        // produced one. The MRec load still reaches Firebase although it has no placement;
        // ByteBrew must not receive it, as the last assertion checks.
        Assert.Equal(new[] { "ad_mrec_upload", "ad_interstitial_upload", "ad_interstitial_run" }, firebase.Select(e => e.name).Where(n => n != "ad_banner_upload"));
        Assert.Equal(new[] { "placement", "type", "location", "place" }, firebase.Single(e => e.name == "ad_interstitial_run").parameters.Keys);
        Assert.True(log.Has(LogLevel.Warning, "Ad type MRec not found"));

        var ad = f.ByteBrewEvents().Where(e => e.name == "ad").Select(e => e.parameters!).ToList();
        var run = ad.Single(p => (string?)p["status"] == "run");
        Assert.Equal("""{"placement":"Inter","type":"Interstitial","location":"level_end","place":"","ad_unit":"in","network":"Net","status":"run"}""",
            run.ToString(Newtonsoft.Json.Formatting.None));
        Assert.DoesNotContain(ad, p => (string?)p["type"] == "MRec");
    }
}
