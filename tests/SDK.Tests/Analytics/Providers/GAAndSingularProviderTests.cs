/*
 * Checks how the GameAnalytics and Singular providers turn SDK activity into calls on their
 * clients. The GA tests put a RecordingGA in place before Initialize, raise ad callbacks through
 * AdsFixture and compare the recorded text in order. The Singular tests read outbox lines or
 * listen for the link event, after stepping the host until the provider is up.
 */
namespace MissingPiece.SDK.Tests.Analytics.Providers;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Tests.Support;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.Providers;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;
using static MissingPiece.SDK.Tests.Support.FakeMaxClient;
using Provider = MissingPiece.SDK.Monetization.Ads.Provider;

public class GAProviderTests
{
    /// <summary>Records each call as text; its timer reports a fixed duration.</summary>
    private sealed class RecordingGA : IGameAnalyticsClient
    {
        /// <summary>
        /// Holds the calls in the order they arrive, so comparing the whole list also proves that
        /// nothing extra was sent.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Becomes true inside Initialize, so the fake counts as started at once and a few host
        /// steps are enough for the provider to finish.
        /// </summary>
        public bool IsInitializeCalled { get; set; }
        /// <summary>
        /// StopTimer returns this whatever time has really passed, which keeps the expected text
        /// fixed at "4200".
        /// </summary>
        public long Duration = 4200;
        public void Initialize() { Calls.Add("initialize"); IsInitializeCalled = true; }
        public void SubscribeImpressionListener(string mediation) => Calls.Add("listener " + mediation);
        public void AdEvent(GAAdAction action, GAAdType adType, string sdk, string placement) => Calls.Add($"ad {action} {adType} {sdk} {placement}");
        /// <summary>
        /// The duration is appended as the last word, which is how a test tells a timed Show from
        /// an untimed one.
        /// </summary>
        public void AdEvent(GAAdAction action, GAAdType adType, string sdk, string placement, long duration) => Calls.Add($"ad {action} {adType} {sdk} {placement} {duration}");
        public void ErrorEvent(GAErrorSeverity severity, string message) => Calls.Add($"error {severity} {message}");
        public void DesignEvent(string name, float value) => Calls.Add($"design {name} {value}");
        /// <summary>
        /// Records the number of fields and the merge flag, not the contents: a map with one entry
        /// reads "fields 1 False".
        /// </summary>
        public void DesignEvent(string name, float value, IReadOnlyDictionary<string, object> fields, bool merge) => Calls.Add($"design {name} {value} fields {fields.Count} {merge}");
        public void ResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId) => Calls.Add($"resource {flow} {currency} {amount}");
        /// <summary>
        /// Item type, item id and the merge flag are left out of the text, so a test on these lines
        /// does not cover them.
        /// </summary>
        public void ResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId, IReadOnlyDictionary<string, object> fields, bool merge) => Calls.Add($"resource {flow} {currency} {amount} fields {fields.Count}");
        /// <summary>
        /// A null part becomes empty text but keeps its separating space, so a missing p3 shows up
        /// as two spaces before the score.
        /// </summary>
        public void ProgressionEvent(ProgressionStatus status, string p1, string? p2, string? p3, int? score) => Calls.Add($"progression {status} {p1} {p2} {p3} {score}");
        public void StartTimer(string key) => Calls.Add("start " + key);
        public void PauseTimer(string key) => Calls.Add("pause " + key);
        public void ResumeTimer(string key) => Calls.Add("resume " + key);
        public long StopTimer(string key) { Calls.Add("stop " + key); return Duration; }
    }

    /// <summary>
    /// Gives a provider that is already initialised, with an empty call list. The caller owns the
    /// returned fixture and must dispose it.
    /// </summary>
    private static (AdsFixture ads, GAProvider ga, RecordingGA client) Start()
    {
        var f = new AdsFixture();
        var ga = new GameObject("Analytics").AddComponent<GAProvider>();
        var client = new RecordingGA();
        ga.client = client;
        ga.Initialize();
        f.Host.Step(3);
        Assert.True(ga.IsInitialized);
        // Drops the start-up calls, so tests can compare against just what they cause themselves.
        client.Calls.Clear();
        return (f, ga, client);
    }

    [Fact]
    public void Starts_its_client_with_the_impression_listeners_then_waits_for_it()
    {
        using var f = new AdsFixture();
        var ga = new GameObject("Analytics").AddComponent<GAProvider>();
        var client = new RecordingGA();
        ga.client = client;
        ga.Initialize();
        f.Host.Step(3);
        // The client is initialised before the five listeners are subscribed; the comparison fixes
        // that order as well as the names.
        Assert.Equal(new[] { "initialize", "listener Fyber", "listener IronSource", "listener TopOn", "listener MAX", "listener Aequus" }, client.Calls);
        Assert.True(ga.IsInitialized);
    }

    [Fact]
    public void A_rewarded_video_is_timed_with_the_application_paused_in_between()
    {
        var (f, ga, client) = Start();
        // A deconstructed tuple cannot be declared with using, so this second variable makes sure
        // the fixture is disposed at the end of the test.
        using var _ = f;
        f.Loaded(MaxAdFormat.Rewarded, "rw");
        f.Ads.Show("Reward", (bool shown, bool rewarded) => { });
        f.Raise(c => c.RaiseDisplayed("rw", Info("rw")), MaxAdFormat.Rewarded);
        // Sent while the rewarded video is on screen, the only time in this test when there is a
        // timer to pause and resume.
        Runtime.Current!.NotifyPause(true);
        Runtime.Current!.NotifyPause(false);
        f.Raise(c => c.RaiseReceivedReward("rw", new MaxReward("coins", 1), Info("rw")), MaxAdFormat.Rewarded);
        // Closing stops the timer and sends the second Show with its 4200. The reward callback
        // came earlier, yet its line is expected after that one.
        f.Raise(c => c.RaiseHidden("rw", Info("rw")), MaxAdFormat.Rewarded);
        f.Host.Step(2);

        Assert.Equal(new[]
        {
            "ad Loaded RewardedVideo ApplovinMAX rw",
            "ad Show RewardedVideo ApplovinMAX rw",
            "start rw",
            "pause rw",
            "resume rw",
            "stop rw",
            "ad Show RewardedVideo ApplovinMAX rw 4200",
            // the controller decides on the reward at the close
            "ad RewardReceived RewardedVideo ApplovinMAX rw",
        }, client.Calls);
        // The placement is cleared at the close, so no finished video is left behind as the
        // current one.
        Assert.Null(ga.currentRewardedVideoPlacement);
    }

    [Fact]
    public void Closing_other_ads_sends_nothing_and_untyped_formats_map_to_undefined()
    {
        var (f, ga, client) = Start();
        using var _ = f;
        // The close of an interstitial must leave no trace; the count of two further down would
        // show it.
        f.Raise(c => c.RaiseHidden("in", Info("in")), MaxAdFormat.Interstitial);
        Runtime.Current!.NotifyPause(true); // no rewarded video: no timer to pause
        Runtime.Current!.NotifyPause(false);
        f.Raise(c => c.RaiseLoaded("mr", Info("mr")), MaxAdFormat.MRec);
        f.Raise(c => c.RaiseLoadFailed("in", new MaxErrorInfo(204, "No Fill", null)), MaxAdFormat.Interstitial);

        // Of the five actions above only the MRec load and the failed interstitial load are
        // recorded. MRec has no ad type of its own here and maps to Undefined.
        Assert.Equal(2, client.Calls.Count);
        Assert.Equal("ad Loaded Undefined ApplovinMAX mr", client.Calls[0]);
        // Only the start is compared, which leaves the wording of the failure details free to
        // change.
        Assert.StartsWith("error Warning Ad Interstitial ", client.Calls[1]);
    }

    [Fact]
    public void Parameters_become_custom_fields_only_when_switched_on()
    {
        var (f, ga, client) = Start();
        using var _ = f;
        var p = new ParameterMap { ["a"] = 1 };
        // Custom features are still off, so the map is ignored and the overload without fields is
        // called.
        ga.ReportDesignEvent("tap", 2.5f, p);
        ga.ReportResourceEvent(ResourceFlowType.Sink, "coins", 3, "hint", "h1", p);
        ga.SetCustomFeatures(true);
        ga.ReportDesignEvent("tap", 2.5f, p);
        // Even with the switch on, a null map goes to the plain overload, giving "design tap 2.5"
        // once more.
        ga.ReportDesignEvent("tap", 2.5f, null);
        ga.ReportProgressionEvent(ProgressionStatus.Fail, "regular", "L3", 40);

        Assert.Equal(new[]
        {
            "design tap 2.5", "resource Sink coins 3", "design tap 2.5 fields 1 False", "design tap 2.5", "progression Fail regular L3  40",
        }, client.Calls);
    }
}

public class SingularProviderTests
{
    /// <summary>
    /// A banner impression shared as test input. Its provider id "applovin_max" does not appear in
    /// the expected outbox line, where the platform reads "Applovin".
    /// </summary>
    private static readonly Revenue Paid = new()
    {
        adType = AdType.Banner, provider = "applovin_max", adUnit = "ba", placement = "ba", network = "house",
        value = 0.002, currencyCode = "USD", precision = "exact",
    };

    [Fact]
    public void Paid_impressions_through_MAX_reach_Singular_as_Applovin()
    {
        using var f = new AdsFixture();
        var sdk = new SdkOutboxScope(f.Host);
        var singular = new GameObject("Analytics").AddComponent<SingularProvider>();
        // Keys have to be set before Initialize; the last test in this class shows the refusal
        // without them.
        singular.SetKeys("key", "secret");
        singular.Initialize();
        f.Host.Step(2);
        Assert.True(singular.IsInitialized);
        Assert.NotNull(singular.transform.Find("SingularSDKObject"));
        singular.ReportAdRevenue(Paid);
        singular.ReportEvent("level_start", new ParameterMap { ["level"] = 2 });

        var lines = sdk.Lines("singular");
        // The outbox notes only that keys were given, not their text. The check at the end makes
        // sure the word "secret" occurs in none of the lines.
        Assert.Equal("""{"keys":true,"waitForTrackingAuthorization":300}""", lines[0]);
        Assert.Equal("""{"adPlatform":"Applovin","currency":"USD","revenue":0.002,"adPlacementName":"ba","adUnitId":"ba","adType":"Banner","networkName":"house","precision":"exact"}""", lines[1]);
        Assert.Equal("""{"name":"level_start","attributes":{"level":2}}""", lines[2]);
        Assert.DoesNotContain(lines, l => l.Contains("secret"));
        sdk.Dispose();
    }

    /// <summary>
    /// Applovin is the case where the platform text differs from the enum name; AdMob and None keep
    /// theirs.
    /// </summary>
    [Theory]
    [InlineData(Provider.ApplovinMAX, "Applovin")]
    [InlineData(Provider.AdMob, "AdMob")]
    [InlineData(Provider.None, "None")]
    public void The_ad_platform_follows_the_mediation_service(Provider mediation, string platform) =>
        Assert.Equal(platform, SingularProvider.AdPlatform(mediation));

    [Fact]
    public void Without_keys_it_never_starts_and_a_resolved_link_is_announced_on_the_main_thread()
    {
        using var env = new SdkTestEnvironment("""{ "singular": { "deepLink": "mp://level/7", "passthrough": "promo", "deferred": true } }""");
        var unkeyed = new GameObject("A").AddComponent<SingularProvider>();
        // With no keys set, Initialize logs an error and returns before the provider enters its
        // initialising state.
        unkeyed.Initialize();
        Assert.True(env.HasLog(LogLevel.Error, "Set keys before initialization!"));
        Assert.False(unkeyed.IsInitializing);

        var singular = new GameObject("B").AddComponent<SingularProvider>();
        singular.SetKeys("", "");
        // The test thread also steps the host, so it counts as the main thread. The handler stores
        // the thread it runs on, and the tuple comparison then proves where the link was
        // announced.
        int main = Environment.CurrentManagedThreadId;
        var links = new List<(string, string, bool, int)>();
        singular.OnDeepLink += (link, pass, deferred) => links.Add((link, pass, deferred, Environment.CurrentManagedThreadId));
        singular.Initialize();
        Assert.True(env.StepUntil(() => links.Count == 1 && singular.IsInitialized, 3));

        Assert.Equal(("mp://level/7", "promo", true, main), links[0]);
        Assert.True(env.HasLog(LogLevel.Info, "Analytics OnSingularLinkResolved DeepLink: mp://level/7 PassThrough: promo IsDeferred: True"));
    }
}
