/*
 * Tests the Facebook provider, first over a scripted client that answers only when a test tells it
 * to, and last over the client the provider uses by default. Started builds the provider with the
 * script in place and leaves it initializing. Tests then fire the stored callbacks from a worker
 * thread and step frames until the effect shows on the main thread. Time.timeScale is global, so
 * the test that stops game time also restores it.
 */
namespace MissingPiece.SDK.Tests.Analytics.Providers;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.Providers;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Tests.Support;

public class FacebookProviderTests
{
    /// <summary>The Facebook service as a test drives it: it answers when told to, from a worker thread.</summary>
    private sealed class ScriptedFacebook : IFacebookClient
    {
        /// <summary>
        /// Records the calls in order, since the sequence of the app link steps is part of what is
        /// checked.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Init stores the callback without calling it, so a test decides when, and on which
        /// thread, the service reports back.
        /// </summary>
        public Action? InitComplete;
        public Action<bool>? HideUnity;
        /// <summary>
        /// Set by the test apart from the callback, which makes it possible to report back while
        /// still not being ready.
        /// </summary>
        public bool IsInitialized { get; set; }
        public bool IsLoggedIn => false;
        public readonly List<(string name, IReadOnlyDictionary<string, object> parameters)> Events = new();

        public void Init(Action onInitComplete, Action<bool> onHideUnity) { Calls.Add("init"); InitComplete = onInitComplete; HideUnity = onHideUnity; }
        public void ActivateApp() => Calls.Add("activateApp");
        /// <summary>
        /// Answers at once with no deferred link, after which the provider is expected to ask for
        /// the app link.
        /// </summary>
        public void FetchDeferredAppLinkData(Action<string?> result) { Calls.Add("fetchDeferredAppLinkData"); result(null); }
        public void GetAppLink(Action<string?> result) { Calls.Add("getAppLink"); result("link"); }
        public void ClearAppLink() => Calls.Add("clearAppLink");
        public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object> parameters) => Events.Add((logEvent, parameters));
        /// <summary>
        /// From here on the members do nothing and never call back, as these tests do not use
        /// login, sharing or requests.
        /// </summary>
        public void RetrieveLoginStatus(Action<FacebookLoginResult> result) { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> result) { }
        public void LogOut() { }
        public void AppRequest(string message, Action<string> rawResult) { }
        public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Action<FacebookShareResult> result) { }
        public void GraphRequest(string path, string method, Action<IReadOnlyDictionary<string, object?>> result) { }
    }

    /// <summary>
    /// Each field has a value, so a test can tell which ones are sent: network and precision do not
    /// appear among the event's parameters.
    /// </summary>
    private static readonly Revenue Paid = new()
    {
        adType = AdType.Interstitial, adLocation = "level_end", provider = "applovin_max", adUnit = "inter-unit",
        network = "house", value = 0.0123, currencyCode = "USD", precision = "estimated",
    };

    /// <summary>A provider over a scripted service, initializing.</summary>
    private static (FacebookProvider provider, ScriptedFacebook fb) Started()
    {
        // The client has to be assigned before Initialize, which calls Init on it and so fills in
        // the callbacks the tests fire.
        var fb = new ScriptedFacebook();
        var provider = new GameObject("Analytics").AddComponent<FacebookProvider>();
        provider.client = fb;
        provider.Initialize();
        return (provider, fb);
    }

    /// <summary>
    /// An event reported before the client is ready is dropped and not held, so only level_start
    /// and app_revenue are recorded.
    /// </summary>
    [Fact]
    public void Initializes_when_its_client_does_and_sends_app_events_and_revenue()
    {
        using var env = new SdkTestEnvironment();
        var (provider, fb) = Started();
        provider.ReportEvent("dropped", null);

        // Must be set before the callback runs, because the provider looks at it there; left
        // false, it would stay initializing.
        fb.IsInitialized = true;
        SdkTestEnvironment.OnWorker(fb.InitComplete!);
        Assert.True(env.StepUntil(() => provider.IsInitialized, 2));
        provider.ReportEvent("level_start", new ParameterMap { ["level"] = 3 });
        provider.ReportAdRevenue(Paid);

        Assert.Equal(new[] { "init", "activateApp", "fetchDeferredAppLinkData", "getAppLink", "clearAppLink" }, fb.Calls);
        Assert.Equal(new[] { "level_start", "app_revenue" }, fb.Events.Select(e => e.name));
        // The values follow the order of the keys checked below. "applovin_max" appears twice,
        // once as the provider and once under mygame_purchased_item.
        Assert.Equal(new object[] { "applovin_max", "inter-unit", 0.0123, "level_end", "USD", "Interstitial", "applovin_max" }, fb.Events[1].parameters.Values);
        Assert.Equal(new[] { "provider", "adUnit", "value", "adLocation", "currency", "adType", "mygame_purchased_item" }, fb.Events[1].parameters.Keys);
    }

    /// <summary>
    /// The callback's argument says whether the game is visible: false sets the time scale to 0 and
    /// true brings it back to 1.
    /// </summary>
    [Fact]
    public void Its_screens_covering_the_game_stop_game_time_until_they_close()
    {
        using var env = new SdkTestEnvironment();
        var (provider, fb) = Started();
        try
        {
            SdkTestEnvironment.OnWorker(() => fb.HideUnity!(false));
            Assert.True(env.StepUntil(() => Time.timeScale == 0f, 2));
            SdkTestEnvironment.OnWorker(() => fb.HideUnity!(true));
            Assert.True(env.StepUntil(() => Time.timeScale == 1f, 2));
        }
        finally { Time.timeScale = 1f; }
    }

    /// <summary>
    /// The callback arrives while IsInitialized is still false. The provider logs an error and
    /// stays initializing, so the revenue reported afterwards never reaches the client.
    /// </summary>
    [Fact]
    public void A_client_that_never_gets_ready_in_its_own_callback_leaves_the_provider_initializing()
    {
        using var env = new SdkTestEnvironment();
        var (provider, fb) = Started();
        SdkTestEnvironment.OnWorker(fb.InitComplete!);
        env.Host.Step(3);

        Assert.True(env.HasLog(LogLevel.Error, "FB GetAppLink"));
        Assert.True(provider.IsInitializing);
        provider.ReportAdRevenue(Paid);
        Assert.Empty(fb.Events);
    }

    /// <summary>
    /// No client is assigned here, so the provider brings its own, which writes to the outbox. The
    /// revenue value stays a JSON number, 0.0123, and is not turned into text; valueToSum is
    /// written as null.
    /// </summary>
    [Fact]
    public void The_desktop_client_records_app_events_with_their_types()
    {
        using var env = new SdkTestEnvironment();
        var provider = new GameObject("Analytics").AddComponent<FacebookProvider>();
        provider.Initialize();
        Assert.True(env.StepUntil(() => provider.IsInitialized, 2));
        provider.ReportAdRevenue(Paid);

        var line = env.OutboxLines("facebook").Single(l => (string?)l["op"] == "logAppEvent");
        Assert.Equal("""{"logEvent":"app_revenue","valueToSum":null,"parameters":{"provider":"applovin_max","adUnit":"inter-unit","value":0.0123,"adLocation":"level_end","currency":"USD","adType":"Interstitial","mygame_purchased_item":"applovin_max"}}""",
            line["args"]!.ToString(Newtonsoft.Json.Formatting.None));
    }
}
