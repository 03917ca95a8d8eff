/*
 * Tests the analytics controller from start-up to routing: which providers it attaches and in what
 * order, which of them receive an event, and what it logs. AnalyticsFixture supplies the
 * controller and its environment, and the calls that reach the providers are read as text from
 * Received.Shared. That list is shared and also catches start-up traffic, so tests clear or filter
 * it before they compare. Events and custom keys given before start-up has ended are held in
 * queues, and several tests follow those queues as they fill, drain and overflow.
 */
namespace MissingPiece.SDK.Tests.Analytics;

using MissingPiece.Engine.Services;
using MissingPiece.SDK;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Tests.Support;

public class AnalyticsControllerTests
{
    /// <summary>
    /// Entries go in by argument order, which the expected texts such as
    /// "level=5,ratio=12.5,ok=True" rely on.
    /// </summary>
    private static ParameterMap Map(params (string k, object v)[] entries)
    {
        var m = new ParameterMap();
        foreach (var (k, v) in entries) m.Add(k, v);
        return m;
    }

    /// <summary>
    /// With ads: false there is no ads controller, so start-up stops at GameAnalytics until the
    /// test adds one. Singular is attached only after that.
    /// </summary>
    [Fact]
    public void Start_up_attaches_the_providers_in_order_waits_for_ads_and_then_announces_itself()
    {
        using var f = new AnalyticsFixture(ads: false);
        var statuses = new List<SDKController.SDKStatus>();
        // Subscribed before Start so that the change to Initializing is caught too.
        f.Analytics.OnChangeStatus += statuses.Add;
        f.Start();
        Assert.Null(f.Analytics.FirebaseProvider); // half a second first
        f.Env.StepUntil(() => f.Analytics.GameAnalyticsProvider != null);
        // Ten more frames give start-up the chance to run on by mistake before the checks that it
        // is still waiting.
        f.Env.Host.Step(10);
        // GameAnalytics listens to the ads controller's events, so it is ready only once that exists
        Assert.False(f.Analytics.IsInitialized);
        Assert.False(f.Analytics.GameAnalyticsProvider!.IsInitialized);
        Assert.Equal(new[] { Provider.Firebase, Provider.Facebook, Provider.GameAnalytics }, f.Analytics.Providers.Keys);

        // the ads controller exists for analytics once it has been initialised
        new Engine.Core.GameObject("AdsController").AddComponent<SDK.Monetization.Ads.AdsController>().Initialize();
        Assert.True(f.Env.StepUntil(() => f.Analytics.IsInitialized));
        Assert.Equal(new[] { Provider.Firebase, Provider.Facebook, Provider.GameAnalytics, Provider.Singular }, f.Analytics.Providers.Keys);
        // no keys is the desktop's normal case: filed, not a warning on the terminal
        Assert.True(f.Env.HasLog(LogLevel.Info, "Analytics ByteBrew: no keys set"));
        Assert.False(f.Env.HasLog(LogLevel.Warning, "ByteBrew"));
        Assert.Equal(new[] { SDKController.SDKStatus.Initializing, SDKController.SDKStatus.Initialized }, statuses);
        Assert.NotNull(f.Analytics.adDebugEvents);
    }

    /// <summary>
    /// Covers the ways to address a held event: a list, an empty list, an exclusion list and a
    /// design event. Each must keep its own addressing until it is replayed.
    /// </summary>
    [Fact]
    public void Events_reported_before_start_up_are_sent_after_the_listeners_with_their_provider_lists()
    {
        using var f = new AnalyticsFixture(byteBrew: true);
        f.Analytics.ReportEvent("only_firebase", Map(("a", 1)), new[] { Provider.Firebase });
        f.Analytics.ReportAutoEvent("auto_to_none", null, Array.Empty<Provider>());
        f.Analytics.ReportEventExcept("not_facebook", new[] { Provider.Facebook });
        f.Analytics.ReportDesignEvent("tutorial_done", 2.5f, null);
        // OnInitialize is raised before the queue is replayed, so this event, though reported
        // last, is the first one received.
        f.Analytics.OnInitialize += () => f.Analytics.ReportEvent("from_listener", new[] { Provider.Singular });
        f.StartAndWait();

        Assert.Equal(new[]
        {
            "Singular from_listener",
            "Firebase only_firebase(a=1)",
            // registration order: Firebase, Facebook, GameAnalytics, ByteBrew, Singular
            "Firebase not_facebook", "GameAnalytics not_facebook", "ByteBrew not_facebook", "Singular not_facebook",
            "GameAnalytics design tutorial_done 2.5",
        }, Received.Shared.Calls.Where(c => !c.Contains("progression")).ToList());
        Assert.Empty(f.Analytics.delayedEvents);
        // an event no service hears says so once, however often it is sent
        f.Analytics.ReportAutoEvent("auto_to_none", null, Array.Empty<Provider>());
        // The replayed event has already logged this line during start-up, so the second report
        // must add nothing.
        Assert.Single(f.Env.Logged, l => l.message.Contains("auto_to_none", StringComparison.Ordinal));
        Assert.True(f.Env.HasLog(LogLevel.Info, "Analytics event auto_to_none reaches no service"));
        Assert.DoesNotContain(f.Env.Logged, l => l.message.EndsWith("to: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Key, automatic revenue reporting, and whether the event is rejected. The "ad_" prefix alone
    /// is not enough, as ad_banner_complete passes; app_revenue is rejected only while automatic
    /// reporting is on; and the match is case-sensitive, as App_revenue passes.
    /// </summary>
    public static TheoryData<string, bool, bool> Duplicates => new()
    {
        { "ad_banner_upload", true, true },
        { "ad_rewarded_interstitial_error", true, true },
        { "ad_banner_complete", true, false },
        { "app_revenue", true, true },
        { "app_revenue", false, false },
        { "ads_revenue", true, true },
        { "App_revenue", true, false },
    };

    [Theory, MemberData(nameof(Duplicates))]
    public void Game_events_that_the_automatic_reports_own_are_rejected(string key, bool autoReport, bool rejected)
    {
        using var f = new AnalyticsFixture();
        f.Analytics.autoReportAdRevenue = autoReport;
        f.StartAndWait();
        // Drops what start-up itself sent, so that an empty list can only mean the event was
        // rejected.
        Received.Shared.Clear();
        f.Analytics.ReportEvent(key);
        Assert.Equal(rejected, !Received.Shared.Calls.Any());
        // There are two warnings: one for keys that begin with "ad_" and one for the revenue keys.
        if (rejected)
            Assert.True(f.Env.HasLog(LogLevel.Warning, key.StartsWith("ad_") ? "Analytics Prevent duplicate debug Ad key " + key + "!" : "Analytics Prevent duplicate " + key + " with auto report enabled!"));
        // the automatic form is never checked
        Received.Shared.Clear();
        // The cast tells the compiler which overload the null argument belongs to.
        f.Analytics.ReportAutoEvent(key, (ParameterMap?)null);
        Assert.NotEmpty(Received.Shared.Calls);
    }

    [Fact]
    public void Routing_logs_what_was_sent_and_to_which_registered_kinds()
    {
        using var f = new AnalyticsFixture();
        f.StartAndWait();
        Received.Shared.Clear();
        // Providers receive the event in registration order, Firebase before Singular, while the
        // log names them in the order asked for. AppMetrica is not registered, so it is missing
        // from both.
        f.Analytics.ReportEvent("level_start", Map(("level", 5), ("ratio", 12.5), ("ok", true)), new[] { Provider.AppMetrica, Provider.Singular, Provider.Firebase });
        Assert.Equal(new[] { "Firebase level_start(level=5,ratio=12.5,ok=True)", "Singular level_start(level=5,ratio=12.5,ok=True)" }, Received.Shared.Calls);
        Assert.True(f.Env.HasLog(LogLevel.Info, "Analytics report event level_start with parameters: level:5, ratio:12.5, ok:True, to: Singular,Firebase"));

        // leaving out every registered kind means every registered provider
        Received.Shared.Clear();
        // Excluding all four registered kinds leaves nobody, and the controller then sends to all
        // of them, hence four calls rather than none.
        f.Analytics.ReportEventExcept("all", f.Analytics.Providers.Keys.ToArray());
        Assert.Equal(4, Received.Shared.Calls.Count);

        // a progression event for a kind that takes none reaches nobody and says nothing
        Received.Shared.Clear();
        f.Analytics.ReportProgressionEvent(ProgressionStatus.Start, "level_1", new[] { Provider.Firebase });
        Assert.Empty(Received.Shared.Calls);
        Assert.False(f.Env.HasLog(LogLevel.Info, "Analytics report progression event Start level_1"));
        // Without a provider list the progression goes to the kinds that take one, here
        // GameAnalytics alone.
        f.Analytics.ReportProgressionEvent(ProgressionStatus.Complete, "level_1");
        Assert.Equal(new[] { "GameAnalytics progression Complete level_1" }, Received.Shared.Calls);
        Assert.True(f.Env.HasLog(LogLevel.Info, "Analytics report progression event Complete level_1 to: GameAnalytics"));
    }

    /// <summary>
    /// A held key that is set again takes the new value but keeps its place: a, b, a gives a=2 and
    /// then b=x. The controller's own two keys follow the held ones.
    /// </summary>
    [Fact]
    public void Custom_keys_are_held_once_per_key_and_sent_after_start_up()
    {
        using var f = new AnalyticsFixture();
        f.Analytics.SetCustomKey("a", "1");
        f.Analytics.SetCustomKey("b", "x");
        f.Analytics.SetCustomKey("a", "2");
        f.Analytics.DebugKeys = true;
        f.StartAndWait();
        // Reads the keys that reached the Firebase outbox, leaving out the remote_config ones,
        // which are not under test here.
        var keys = f.Env.OutboxLines("firebase").Where(l => (string)l["op"]! == "setCustomKey")
            .Select(l => (string)l["args"]!["key"]! + "=" + (string)l["args"]!["value"]!).Where(k => !k.StartsWith("remote_config")).ToList();
        Assert.Equal(new[] { "a=2", "b=x", "SDK Tools_Version=1.6.6", "SDK Tools_ADS_AutoReportRevenue=True" }, keys);
        Assert.Empty(f.Analytics.delayedCustomKeys);
    }

    /// <summary>
    /// Replay is spread over frames, so events can arrive while older ones still wait. They must
    /// join the end of the queue or the order would break.
    /// </summary>
    [Fact]
    public void Many_held_events_go_out_a_batch_a_frame_in_order_and_new_ones_wait_behind_them()
    {
        using var f = new AnalyticsFixture();
        // Two full batches and 10 over, so the replay needs at least three frames.
        int held = AnalyticsController.ReplayPerFrame * 2 + 10;
        for (int i = 0; i < held; i++) f.Analytics.ReportEvent("held_" + i, new[] { Provider.Firebase });
        f.Analytics.SetCustomKey("k", "1");
        f.StartAndWait();
        // Filters the shared list anew on each call, because it grows as frames are stepped.
        List<string> Sent() => Received.Shared.Calls.Where(c => c.StartsWith("Firebase held_") || c == "Firebase late").ToList();

        // the frame start-up ends sends one batch; the rest follow frame by frame
        Assert.Equal(AnalyticsController.ReplayPerFrame, Sent().Count);
        // Start-up has ended, but ReplayPerFrame + 10 events are still waiting, so this one has to
        // go behind them.
        f.Analytics.ReportEvent("late", new[] { Provider.Firebase });
        // Replaces or follows the held value "1"; either way "2" must be the value that stands at
        // the end.
        f.Analytics.SetCustomKey("k", "2");
        Assert.True(f.Env.StepUntil(() => f.Analytics.delayedEvents.Count == 0 && f.Analytics.delayedCustomKeys.Count == 0));
        var expected = Enumerable.Range(0, held).Select(i => "Firebase held_" + i).Append("Firebase late");
        Assert.Equal(expected, Sent());
        Assert.Equal("2", f.Analytics.GetCustomKey("k"));
        Assert.Contains(f.Env.OutboxLines("firebase"), l => (string)l["op"]! == "setCustomKey" && (string)l["args"]!["key"]! == "k" && (string)l["args"]!["value"]! == "2");
    }

    /// <summary>
    /// Start-up is never begun, so nothing drains. Five events over the limit push out e0 to e4,
    /// which leaves e5 at the front, and the five drops share one log message.
    /// </summary>
    [Fact]
    public void The_held_queues_are_bounded()
    {
        using var f = new AnalyticsFixture(ads: false);
        for (int i = 0; i < AnalyticsController.MaxDelayed + 5; i++) f.Analytics.ReportEvent("e" + i);
        Assert.Equal(AnalyticsController.MaxDelayed, f.Analytics.delayedEvents.Count);
        Assert.Equal("e5", f.Analytics.delayedEvents[0].key);
        Assert.Single(f.Env.Logged, l => l.message.Contains("events wait for start-up; the oldest are dropped"));
    }

    /// <summary>
    /// Initialize is called again once Firebase is attached but before start-up has ended. The
    /// restart must reuse that component and must not announce the remote config twice.
    /// </summary>
    [Fact]
    public void A_second_Initialize_during_start_up_restarts_it_without_attaching_anything_twice()
    {
        using var f = new AnalyticsFixture(remote: new[] { AnalyticsFixture.Defaults(RemoteConfigProvider.Firebase, ("k", "1")) });
        int fetched = 0;
        f.Analytics.OnFetchRemoteConfig += _ => fetched++;
        f.Start();
        f.Env.StepUntil(() => f.Analytics.FirebaseProvider != null);
        f.Analytics.Initialize();
        f.Env.StepUntil(() => f.Analytics.IsInitialized);
        Assert.True(f.Env.StepUntil(() => fetched > 0));
        // Extra frames in which a second fetch event would show up, if the abandoned start-up were
        // still running.
        f.Env.Host.Step(5);
        Assert.Equal(1, fetched);
        Assert.Single(f.Analytics.GetComponents<SDK.Analytics.Providers.FirebaseProvider>());
        f.Analytics.Initialize(); // after start-up: nothing
        Assert.Equal(SDKController.SDKStatus.Initialized, f.Analytics.Status);
    }

    /// <summary>
    /// A retry needs ByteBrew among the registered providers, which depends on its being set up in
    /// the fixture.
    /// </summary>
    [Fact]
    public void ByteBrew_is_retried_only_when_it_is_set_up()
    {
        // The block disposes the first fixture before the second is made, so that the two never
        // overlap.
        using (var without = new AnalyticsFixture())
        {
            without.StartAndWait();
            without.Analytics.CheckInitializedSDKs();
            Assert.False(without.Env.HasLog(LogLevel.Info, "Analytics try reinitialize ByteBrew"));
            Assert.False(without.Analytics.Providers.ContainsKey(Provider.ByteBrew));
        }

        using var with = new AnalyticsFixture(byteBrew: true);
        with.StartAndWait();
        Assert.True(with.Analytics.Providers.ContainsKey(Provider.ByteBrew));
        // start-up does not wait for ByteBrew; the check only retries it once it is no longer initializing
        Assert.True(with.Env.StepUntil(() => with.Analytics.ByteBrewProvider!.IsInitialized));
        with.Analytics.CheckInitializedSDKs();
        Assert.True(with.Env.HasLog(LogLevel.Info, "Analytics try reinitialize ByteBrew"));
    }

    /// <summary>
    /// Runs without start-up, so GetCustomKey must also answer for a key that is still held. The
    /// successful EUR conversion leaves no trace, and the repeated JPY failure is listed once.
    /// </summary>
    [Fact]
    public void Failed_conversions_are_kept_once_each_and_written_to_a_custom_key()
    {
        using var f = new AnalyticsFixture();
        f.Analytics.OnCurrencyConvert("USD", "EUR", true);
        f.Analytics.OnCurrencyConvert("USD", "JPY", false);
        f.Analytics.OnCurrencyConvert("USD", "JPY", false);
        f.Analytics.OnCurrencyConvert("EUR", "GBP", false);
        Assert.Equal(new[] { "USD to JPY", "EUR to GBP" }, f.Analytics.failedCurrencyConvertions);
        Assert.Equal("USD to JPY,EUR to GBP", f.Analytics.GetCustomKey("FailedCurrencyConvertions"));
        Assert.True(f.Env.HasLog(LogLevel.Error, "Failed convert EUR to GBP"));
    }

    [Fact]
    public void Look_ups_name_what_is_missing()
    {
        using var f = new AnalyticsFixture();
        f.StartAndWait();
        // The flags go by position: the first, fourth and eighth are set. The result follows the
        // flags and not what is registered, as AppsFlyer is returned without being attached.
        Assert.Equal(new[] { Provider.Firebase, Provider.AppsFlyer, Provider.Singular }, f.Analytics.GetProviders(true, false, false, true, false, false, false, true));
        Assert.Null(f.Analytics.GetProvider(Provider.AppMetrica));
        Assert.True(f.Env.HasLog(LogLevel.Warning, "Analytics provider AppMetrica not available!"));
        // None has no provider behind it and is reported as not implemented; ByteBrew below is a
        // known kind that is not attached, so it is reported as not available.
        Assert.Null(f.Analytics.GetRemoteConfigProvider(RemoteConfigProvider.None));
        Assert.True(f.Env.HasLog(LogLevel.Warning, "Analytics remote config provider None not implemented!"));
        Assert.False(f.Analytics.IsFetchedRemoteConfig(RemoteConfigProvider.ByteBrew));
        Assert.True(f.Env.HasLog(LogLevel.Warning, "Analytics remote config provider ByteBrew not available!"));
    }
}
