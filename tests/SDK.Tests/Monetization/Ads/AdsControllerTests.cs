/*
 * Tests the ads controller against a fake mediation client that records calls and lets a test
 * raise its callbacks. AdsFixture hands over an initialised controller unless told otherwise. The
 * fixture's Loaded and Raise have delivered their event by the time they return, whereas a
 * callback raised straight on the client waits for Host.Step. Two kinds of time are in play:
 * Clock.Advance moves the clock behind show stamps and delays, while StepSeconds runs frames,
 * which drive timed requests, the reward wait and the app-open hold.
 */
namespace MissingPiece.SDK.Tests.Monetization.Ads;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;
using MissingPiece.SDK.Tests.Support;

public class AdsControllerTests
{
    private static MaxAdInfo Info(string unit) => FakeMaxClient.Info(unit);

    [Fact]
    public void Initialisation_reads_no_advertising_id_on_the_desktop_and_requests_every_placement()
    {
        using var log = Log.Capture();
        using var f = new AdsFixture(initialize: false);
        var statuses = new List<SDKController.SDKStatus>();
        // Subscribed before Initialize, or the Initializing status could be missed.
        f.Ads.OnChangeStatus += statuses.Add;
        bool initializedSeen = false;
        f.Ads.OnInitialized += () =>
        {
            // OnInitialized fires while IsInitialized is still false, so the RequestAll made from
            // inside the listener has to be refused. Had it been accepted, the load list compared
            // at the end could hold entries twice.
            initializedSeen = !f.Ads.IsInitialized;
            f.Ads.RequestAll(); // refused: not initialised yet
        };
        f.Ads.Initialize();
        Assert.True(log.Has(LogLevel.Info, "OnAdGetAdvertisingId: none here"));
        Assert.False(log.Has(LogLevel.Warning, "AdvertisingId"));
        Assert.Null(f.Ads.AdvertisingId);
        Assert.False(f.Ads.isTestDevice());
        f.Host.Step(2);
        Assert.Contains("initializeSdk", f.Max.Calls);
        // Starting the service isn't enough to load ads; the controller waits for its completion
        // callback.
        Assert.Equal(0, f.Max.Count("load"));
        f.Max.Initialized();
        Assert.False(f.Ads.IsInitialized); // the completion waits for the main thread
        f.Host.Step();
        Assert.True(initializedSeen);
        Assert.Equal(new[] { SDKController.SDKStatus.Initializing, SDKController.SDKStatus.Initialized }, statuses);
        // the controller's own RequestAll, in table order; a banner counts as ready, so it isn't asked to load
        Assert.Equal(new[] { "load Interstitial in", "load Rewarded rw", "load AppOpen ao" },
            f.Max.Calls.Where(c => c.StartsWith("load")).ToArray());
    }

    /// <summary>
    /// Only the middle row holds the provider back: waiting is switched on and the service's own
    /// consent flow is off. In the last row that flow is on, so the waiting setting has no effect.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void Provider_waits_for_a_consent_answer_only_without_the_service_flow(bool ump, bool waitForConsent, bool startsAtOnce)
    {
        using var f = new AdsFixture(a => { a.UMPConsent = ump; a.InitializeOnSetConsent = waitForConsent; }, initialize: false);
        f.Ads.Initialize();
        f.Host.Step(3);
        Assert.Equal(startsAtOnce, f.Ads.adProvider != null);
        // A provider that starts without an answer is told "consent False" first. One that is held
        // back has received no consent call, so the lookup gives null.
        if (!ump) Assert.Equal(startsAtOnce ? "consent False" : null, f.Max.Calls.FirstOrDefault(c => c.StartsWith("consent")));
        if (startsAtOnce) return;
        var statuses = new List<ConsentStatus>();
        f.Ads.OnConsentStatus += statuses.Add;
        f.Ads.SetConsent(true);
        // Repeating the same answer must not raise the status a second time, hence the single
        // Applied below.
        f.Ads.SetConsent(true);
        Assert.Equal(new[] { ConsentStatus.Applied }, statuses);
        f.Host.Step();
        Assert.Contains("consent True", f.Max.Calls);
    }

    /// <summary>
    /// The controller must follow the task it was given and not the mere presence of an analytics
    /// instance. The task is completed by hand, which separates the two: five frames pass with
    /// nothing started, then the result is set and start-up goes on.
    /// </summary>
    [Fact]
    public void Start_up_waits_for_the_analytics_signal_it_was_handed_even_with_analytics_in_the_scene()
    {
        var made = new TaskCompletionSource<AnalyticsController>();
        using var f = new AdsFixture(a => a.analyticsReady = made.Task, initialize: false);
        f.Ads.Initialize();
        // the fixture's analytics controller is awake, but the signal says nothing yet
        f.Host.Step(5);
        Assert.Null(f.Ads.adProvider);
        Assert.DoesNotContain("initializeSdk", f.Max.Calls);
        made.SetResult(AnalyticsController.Instance!);
        // Steps until the call shows up instead of counting frames, since the test makes no claim
        // about how soon a completed task is noticed.
        Assert.True(f.Host.StepUntil(() => f.Max.Calls.Contains("initializeSdk")));
        f.Max.Initialized();
        Assert.True(f.Host.StepUntil(() => f.Ads.IsInitialized));
    }

    /// <summary>
    /// Each gate is closed alone and opened again before the next one, so every false has a single
    /// cause: not loaded, type disabled, type skipped, then delayed.
    /// </summary>
    [Fact]
    public void IsReady_passes_every_gate_in_order()
    {
        using var f = new AdsFixture(a => a.rewardedDelay = 60);
        var reward = f.Ads.GetPlacement("Reward")!;
        Assert.False(f.Ads.IsReady(reward)); // nothing loaded
        f.Max.Ready.Add(MaxAdFormat.Rewarded);
        Assert.True(f.Ads.IsReady("Reward"));
        f.Ads.EnableAd(AdType.Rewarded, false);
        Assert.False(f.Ads.IsReady(reward));
        f.Ads.EnableAd(AdType.Rewarded, true);
        f.Ads.SkipAd(AdType.Rewarded);
        Assert.False(f.Ads.IsReady(reward));
        // Null clears the skip, after which the placement is ready again.
        f.Ads.SkipAd(null);
        Assert.True(f.Ads.IsReady(reward));
        f.Ads.Show(reward, null);
        f.Raise(c => c.RaiseDisplayed("rw", Info("rw")), MaxAdFormat.Rewarded);
        // Marked ready again after the show, so the false that follows can only come from the
        // 60-second rewarded delay.
        f.Max.Ready.Add(MaxAdFormat.Rewarded);
        Assert.False(f.Ads.IsReady(reward)); // delayed
        Assert.False(f.Ads.IsReady("Nope"));
    }

    /// <summary>
    /// Disabling a type stops it from being ready to show, not from being loaded. The count goes up
    /// by one for the disabled type that isn't ready, and stays there once the ad is loaded.
    /// </summary>
    [Fact]
    public void Request_loads_a_disabled_type_but_not_a_ready_one()
    {
        using var f = new AdsFixture();
        f.Ads.EnableAd(AdType.Interstitial, false);
        int before = f.Max.Count("load Interstitial");
        f.Loaded(MaxAdFormat.Interstitial, "in"); // the initial load answers
        // Taking the ready mark away gives the next Request a reason to load; with the mark in
        // place it would be skipped, as the second half shows.
        f.Max.Ready.Remove(MaxAdFormat.Interstitial);
        f.Ads.Request("Inter");
        Assert.Equal(before + 1, f.Max.Count("load Interstitial"));
        f.Loaded(MaxAdFormat.Interstitial, "in");
        f.Ads.Request("Inter");
        Assert.Equal(before + 1, f.Max.Count("load Interstitial"));
    }

    [Fact]
    public void Requests_and_shows_before_initialisation_are_refused_with_their_messages()
    {
        using var f = new AdsFixture(initialize: false);
        using var log = Log.Capture();
        var p = f.Ads.placements[1];
        f.Ads.Request(p);
        // This overload's callback must not run for a refused show, so it throws. The overloads
        // taking a bool do answer, with false and before any frame is stepped.
        f.Ads.Show(p, () => throw new InvalidOperationException("must not run"));
        // Nullable so that a callback that never ran stays null, which Assert.False also rejects.
        bool? answer = null;
        f.Ads.Show("Inter", (bool ok) => answer = ok);
        bool? ready = null;
        f.Ads.Request("Inter", 1f, ok => ready = ok);
        Assert.True(log.Has(LogLevel.Warning, "Cannot request Interstitial. Ads not initialized yet!"));
        Assert.True(log.Has(LogLevel.Warning, "Cannot show Interstitial. Ads not initialized yet!"));
        Assert.False(answer);
        Assert.False(ready);
        // A refused call must stop in the controller and leave no trace at the mediation client.
        Assert.Empty(f.Max.Calls);
    }

    /// <summary>
    /// Covers both ways a timed request can end. The first stays open for ten frames and is
    /// answered true on the frame after the load; the second gets no ad, and 0.6 seconds of frames
    /// outlast its 0.5-second limit, so it is answered false.
    /// </summary>
    [Fact]
    public void Timed_request_answers_when_loaded_or_when_time_is_up()
    {
        using var f = new AdsFixture();
        var answers = new List<bool>();
        f.Ads.Request("Reward", 1f, answers.Add);
        f.Host.Step(10);
        Assert.Empty(answers);
        f.Loaded(MaxAdFormat.Rewarded, "rw");
        f.Host.Step();
        Assert.Equal(new[] { true }, answers);

        f.Max.Ready.Clear();
        f.Ads.Request("Inter", 0.5f, answers.Add);
        f.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { true, false }, answers);
    }

    /// <summary>
    /// The second request takes the first one's place, and the first caller hears false inside that
    /// call, before any frame. The later load must then answer only the second caller, leaving the
    /// first with exactly one answer.
    /// </summary>
    [Fact]
    public void A_replaced_timed_request_is_answered_false()
    {
        using var f = new AdsFixture();
        var first = new List<bool>();
        var second = new List<bool>();
        f.Ads.Request("Reward", 5f, first.Add);
        f.Ads.Request("Reward", 5f, second.Add);
        Assert.Equal(new[] { false }, first);
        f.Loaded(MaxAdFormat.Rewarded, "rw");
        f.Host.Step();
        Assert.Equal(new[] { false }, first);
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void A_show_that_is_not_ready_answers_false_at_once_and_stamps_nothing()
    {
        using var f = new AdsFixture();
        bool? shown = null;
        f.Ads.Show("Inter", (bool ok) => shown = ok);
        Assert.False(shown);
        // DateTime.MinValue is the stamp of a type not shown yet. A refused show must leave it
        // alone, or it would start a delay for an ad nobody saw.
        Assert.Equal(DateTime.MinValue, f.Ads.LastInterstitialShow);
        Assert.Equal(0, f.Max.Count("show"));
    }

    [Fact]
    public void A_replaced_show_answers_its_first_caller_false_and_only_the_second_reports_the_ad()
    {
        using var f = new AdsFixture();
        f.Loaded(MaxAdFormat.Interstitial, "in");
        var first = new List<bool>();
        var second = new List<bool>();
        f.Ads.Show("Inter", first.Add);
        // Without this the second Show would be refused as not ready and would not replace the
        // first.
        f.Max.Ready.Add(MaxAdFormat.Interstitial);
        f.Ads.Show("Inter", second.Add);
        Assert.Equal(new[] { false }, first);
        f.Raise(c => c.RaiseDisplayed("in", Info("in")), MaxAdFormat.Interstitial);
        f.Raise(c => c.RaiseHidden("in", Info("in")), MaxAdFormat.Interstitial);
        f.Host.Step();
        Assert.Equal(new[] { false }, first);
        Assert.Equal(new[] { true }, second);
    }

    /// <summary>
    /// The show callback waits through several events and must answer once. Here the reward comes
    /// before the close, and a banner error falls between display and reward; the result has to be
    /// shown and rewarded all the same.
    /// </summary>
    [Fact]
    public void Only_an_error_of_the_awaited_type_ends_a_show_unwatched()
    {
        using var f = new AdsFixture();
        f.Loaded(MaxAdFormat.Rewarded, "rw");
        var result = new List<(bool, bool)>();
        f.Ads.Show("Reward", (bool shown, bool rewarded) => result.Add((shown, rewarded)));
        f.Raise(c => c.RaiseDisplayed("rw", Info("rw")), MaxAdFormat.Rewarded);
        // a banner reload failing meanwhile must not cost the player the reward
        f.Raise(c => c.RaiseLoadFailed("ba", new MaxErrorInfo(204, "No Fill", null)), MaxAdFormat.Banner);
        f.Raise(c => c.RaiseReceivedReward("rw", new MaxReward("coins", 1), Info("rw")), MaxAdFormat.Rewarded);
        f.Raise(c => c.RaiseHidden("rw", Info("rw")), MaxAdFormat.Rewarded);
        f.Host.Step(2);
        Assert.Equal(new[] { (true, true) }, result);
    }

    /// <summary>
    /// An ad that never appeared raises none of close, rewarded or rewarded-failed: the caller's
    /// callback gets false for both values, and OnError carries the type and the message.
    /// </summary>
    [Fact]
    public void A_display_failure_ends_the_show_false_without_close_or_reward_events()
    {
        using var f = new AdsFixture();
        f.Loaded(MaxAdFormat.Rewarded, "rw");
        var events = new List<string>();
        f.Ads.OnClose += p => events.Add("close");
        f.Ads.OnRewarded += p => events.Add("rewarded");
        f.Ads.OnRewardedFailed += p => events.Add("failed");
        var errors = new List<(AdType, string)>();
        f.Ads.OnError += (t, e) => errors.Add((t, e));
        var result = new List<(bool, bool)>();
        using var log = Log.Capture();
        f.Ads.Show("Reward", (bool shown, bool rewarded) => result.Add((shown, rewarded)));
        f.Raise(c => c.RaiseDisplayFailed("rw", new MaxErrorInfo(-23, "Failed to display", null), Info("rw")), MaxAdFormat.Rewarded);
        // Three seconds is longer than the two-second reward wait, so a late reward decision would
        // have shown up in the events by now.
        f.Host.StepSeconds(3);
        Assert.Equal(new[] { (false, false) }, result);
        Assert.Empty(events);
        Assert.Equal(new[] { (AdType.Rewarded, "Failed to display") }, errors);
        Assert.True(log.Has(LogLevel.Warning, "OnAdError: Rewarded rw Failed to display"));
    }

    /// <summary>
    /// A reward 1.5 seconds after the close falls within the two-second wait and counts; null means
    /// that it never comes.
    /// </summary>
    public static TheoryData<double?, string> RewardTimings => new()
    {
        { 1.5, "rewarded" },
        { null, "failed" },
    };

    [Theory, MemberData(nameof(RewardTimings))]
    public void The_reward_decision_waits_two_seconds_after_the_close(double? rewardAfter, string outcome)
    {
        using var f = new AdsFixture();
        f.Loaded(MaxAdFormat.Rewarded, "rw");
        var events = new List<(string, float)>();
        f.Ads.OnRewarded += p => events.Add(("rewarded", Time.time));
        f.Ads.OnRewardedFailed += p => events.Add(("failed", Time.time));
        f.Ads.Show(f.Ads.GetPlacement("Reward")!, null);
        f.Raise(c => c.RaiseDisplayed("rw", Info("rw")), MaxAdFormat.Rewarded);
        f.Raise(c => c.RaiseHidden("rw", Info("rw")), MaxAdFormat.Rewarded);
        // Read after the close has been handled, so a few frames may lie between it and the start
        // of the wait; the tolerance around two seconds in the last assertion allows for that.
        float closedAt = Time.time;
        if (rewardAfter is double s)
        {
            f.Host.StepSeconds((float)s);
            f.Raise(c => c.RaiseReceivedReward("rw", new MaxReward("coins", 1), Info("rw")), MaxAdFormat.Rewarded);
        }
        f.Host.StepSeconds(2.5f);
        // Single also proves that an early reward ends the wait: stepping on past two seconds must
        // not add a failed event to the rewarded one.
        var (name, at) = Assert.Single(events);
        Assert.Equal(outcome, name);
        if (outcome == "failed") Assert.InRange(at - closedAt, 1.95f, 2.1f);
    }

    /// <summary>
    /// Separates the ten-second hold, measured in frame time, from the five-second app-open delay,
    /// measured on the clock. Part one shows an interstitial before any app-open ad was opened and
    /// finds no hold. Part two opens and closes an app-open ad, shows another interstitial and
    /// finds both Request and Show held until ten seconds of frames have passed.
    /// </summary>
    [Fact]
    public void App_open_is_held_for_ten_seconds_after_a_full_screen_show_once_one_was_opened()
    {
        using var f = new AdsFixture();
        var appOpen = f.Ads.GetPlacement("AppOpen")!;
        var inter = f.Ads.GetPlacement("Inter")!;
        int AppOpenLoads() => f.Max.Count("load AppOpen");

        // no app-open ad opened yet: no hold
        f.Loaded(MaxAdFormat.Interstitial, "in");
        f.Ads.Show(inter, null);
        // Ends the app-open load still pending from start-up, so the next Request has to issue a
        // new one if it is allowed to.
        f.Raise(c => c.RaiseLoadFailed("ao", new MaxErrorInfo(204, "No Fill", null)), MaxAdFormat.AppOpen);
        int loads = AppOpenLoads();
        f.Ads.Request(appOpen);
        Assert.Equal(loads + 1, AppOpenLoads());

        f.Loaded(MaxAdFormat.AppOpen, "ao");
        // Passes the five-second rule left by the interstitial without running any frames.
        f.Clock.Advance(60);
        f.Ads.Show(appOpen, null);
        f.Raise(c => c.RaiseDisplayed("ao", Info("ao")), MaxAdFormat.AppOpen);
        f.Raise(c => c.RaiseHidden("ao", Info("ao")), MaxAdFormat.AppOpen);
        // past any hold the app-open ad's own show could have started: the next one is the interstitial's
        f.Host.StepSeconds(10.5f);

        f.Loaded(MaxAdFormat.Interstitial, "in");
        f.Ads.Show(inter, null);
        f.Clock.Advance(60); // the 5-second rule is over; only the frame-time hold remains
        f.Raise(c => c.RaiseLoadFailed("ao", new MaxErrorInfo(204, "No Fill", null)), MaxAdFormat.AppOpen);
        loads = AppOpenLoads();
        f.Ads.Request(appOpen);
        Assert.Equal(loads, AppOpenLoads());
        // With the ad ready, only the hold can refuse the Show. The count of 1 is the earlier
        // app-open show.
        f.Max.Ready.Add(MaxAdFormat.AppOpen);
        f.Ads.Show(appOpen, null);
        Assert.Equal(1, f.Max.Count("show AppOpen"));
        // The same Show with the same ready ad now goes through, so the passing of frame time
        // alone has lifted the hold.
        f.Host.StepSeconds(10f);
        f.Ads.Show(appOpen, null);
        Assert.Equal(2, f.Max.Count("show AppOpen"));
    }

    /// <summary>
    /// Two payments arrive: one for a shown interstitial, one for a banner whose placement is
    /// ambiguous. Both must reach OnPaid, because revenue counts even when no placement can be
    /// named.
    /// </summary>
    [Fact]
    public void Paid_impressions_carry_the_placement_and_are_never_dropped()
    {
        var table = AdsFixture.Table().Append(new Placement { placement = "Banner2", type = AdType.Banner }).ToArray();
        using var f = new AdsFixture(a => a.placements = table);
        var paid = new List<(Placement, Revenue)>();
        f.Ads.OnPaid += (p, r) => paid.Add((p, r));
        f.Loaded(MaxAdFormat.Interstitial, "in");
        // The location given to Show must appear in the revenue report, so "retry" is expected
        // there.
        f.Ads.Show(f.Ads.GetPlacement("Inter")!, null, adLocation: "retry");
        using var log = Log.Capture();
        // The amount has six decimals on purpose: it is reported rounded to four, 0.012345
        // becoming 0.0123.
        f.Raise(c => c.RaiseRevenuePaid("in", new MaxAdInfo("in", "Net", 0.012345, "exact")), MaxAdFormat.Interstitial);
        // two banner placements: no current one can be chosen
        f.Raise(c => c.RaiseRevenuePaid("ba", new MaxAdInfo("ba", "Net", 0.002, "estimated")), MaxAdFormat.Banner);
        f.Host.Step();
        Assert.Equal(2, paid.Count);
        var (p1, r1) = paid[0];
        Assert.Equal("Inter", p1.placement);
        Assert.Equal((AdType.Interstitial, "retry", "applovin_max", "in", "in", "DE", "Net", 0.0123, "USD", "exact"),
            (r1.adType, r1.adLocation, r1.provider, r1.adUnit, r1.placement, r1.countryCode, r1.network, r1.value, r1.currencyCode, r1.precision));
        var (p2, r2) = paid[1];
        // Listeners get a placement with an empty name, not null, and the ad type is still
        // correct.
        Assert.Equal(("", AdType.Banner, ""), (p2.placement, r2.adType, r2.adLocation));
        Assert.True(log.Has(LogLevel.Warning, "OnAdPaid: no current placement for Banner"));
    }

    [Fact]
    public void Events_from_the_service_thread_reach_listeners_on_the_main_thread_the_next_frame()
    {
        using var f = new AdsFixture();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(string, int, int)>();
        f.Ads.OnLoaded += t => seen.Add(("loaded", Environment.CurrentManagedThreadId, Time.frameCount));
        f.Ads.OnOpen += p => seen.Add(("open " + p.placement, Environment.CurrentManagedThreadId, Time.frameCount));
        f.Max.Ready.Add(MaxAdFormat.Interstitial);
        // The frame number when the callback is raised. The load must be seen one frame later; the
        // display is raised during that next frame and so must be seen at two later.
        int raisedIn = Time.frameCount;
        FakeMaxClient.OnWorker(() => f.Max.Callbacks(MaxAdFormat.Interstitial).RaiseLoaded("in", Info("in")));
        // The worker has finished, yet nothing was delivered: listeners must not run on the
        // service's thread.
        Assert.Empty(seen);
        f.Host.Step();
        f.Ads.Show(f.Ads.GetPlacement("Inter")!, null);
        FakeMaxClient.OnWorker(() => f.Max.Callbacks(MaxAdFormat.Interstitial).RaiseDisplayed("in", Info("in")));
        f.Host.Step();
        Assert.Equal(new[] { ("loaded", main, raisedIn + 1), ("open Inter", main, raisedIn + 2) }, seen);
    }

    [Fact]
    public void A_callback_after_the_controller_was_destroyed_is_dropped_with_a_line()
    {
        using var f = new AdsFixture();
        var seen = new List<AdType>();
        f.Ads.OnLoaded += seen.Add;
        // the dispatcher lives on; the controller is gone
        EngineObject.Destroy(f.Ads.gameObject);
        // Lets the destruction take effect before the late callback is raised.
        f.Host.Step();
        using var log = Log.Capture();
        FakeMaxClient.OnWorker(() => f.Max.Callbacks(MaxAdFormat.Banner).RaiseLoaded("ba", Info("ba")));
        f.Host.Step(2);
        Assert.Empty(seen);
        Assert.True(log.Has(LogLevel.Warning, "after the ads controller was destroyed"));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Listener_faults_do_not_stop_other_listeners_or_the_controller()
    {
        using var f = new AdsFixture();
        var seen = new List<AdType>();
        // The throwing listener is added first, so a plain invocation of the event would never get
        // to the second one.
        f.Ads.OnLoaded += _ => throw new InvalidOperationException("boom");
        f.Ads.OnLoaded += seen.Add;
        using var log = Log.Capture();
        f.Loaded(MaxAdFormat.Banner, "ba");
        Assert.Equal(new[] { AdType.Banner }, seen);
        Assert.True(log.Has(LogLevel.Info, "OnAdLoaded: Banner ba"));
    }

    [Fact]
    public void Close_stamps_the_placement_and_reloads_everything()
    {
        using var f = new AdsFixture();
        f.Loaded(MaxAdFormat.Interstitial, "in");
        var inter = f.Ads.GetPlacement("Inter")!;
        f.Ads.Show(inter, null);
        f.Raise(c => c.RaiseDisplayed("in", Info("in")), MaxAdFormat.Interstitial);
        // Seven seconds lie between display and close, so the stamps checked below can only equal
        // the current time if they are written at the close and not at the opening.
        f.Clock.Advance(7);
        // Counted after the display, so the increase checked at the end comes from the close
        // alone.
        int loads = f.Max.Count("load");
        f.Raise(c => c.RaiseHidden("in", Info("in")), MaxAdFormat.Interstitial);
        Assert.Equal(f.Clock.Now, inter.lastShow);
        Assert.Equal(f.Clock.Now, f.Ads.LastInterstitialShow);
        Assert.True(f.Max.Count("load") > loads);
    }
}
