namespace MissingPiece.Game.Tests.Services;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Headless;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;
using MissingPiece.Game.Scene;
using MissingPiece.SDK.Tests.Support;
using MissingPiece.Game.UI;
using Newtonsoft.Json.Linq;

public class MediationSimulationTests
{
    /// <summary>
    /// Owns the environment, the client and the ads controller for one test. View stays null unless
    /// the rig is built with drawn set to true.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        private readonly SdkTestEnvironment env;
        public HeadlessHost Host => env.Host;
        public AdsController Ads { get; private set; } = null!;
        public LocalMediationClient Sim { get; }

        public HouseAdView? View { get; }

        /// <summary>
        /// Sets up quick, predictable answers, lets the test adjust them, and only then hands the
        /// settings to the client. The presenter and the controller's fields are set before
        /// Initialize, and the four settling rounds let start-up and the first loads finish, so a
        /// test begins with those loads already in the outbox.
        /// </summary>
        public Rig(Action<MediationSimulationSettings>? tune = null, string settingsJson = "{}", bool drawn = false)
        {
            env = new SdkTestEnvironment(settingsJson);
            var s = new MediationSimulationSettings { countdownSeconds = 0.2 };
            foreach (var t in Enum.GetValues<AdType>())
            {
                s.For(t).latencySeconds = 0;
                s.For(t).networks = new[] { "AppLovin", "Mintegral" };
                s.For(t).revenue = new[] { 0.02, 0.00003 };
            }
            tune?.Invoke(s);
            Sim = new LocalMediationClient(s);
            if (drawn) Sim.Presenter = View = HouseAdUI.Build(null);
            new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
            Ads = new GameObject("AdsController").AddComponent<AdsController>();
            Ads.mediationClient = Sim;
            Ads.applovin = AdsFixture.AllUnits();
            Ads.placements = AdsFixture.Table();
            Ads.enabledAd = new List<AdType>(Enum.GetValues<AdType>());
            Ads.Initialize();
            Settle(4);
        }

        public List<JObject> Outbox => env.OutboxLines(LocalMediationClient.OutboxName);
        public string[] Ops => Outbox.Select(l => (string)l["op"]!).ToArray();
        public bool HasLog(LogLevel level, string part) => env.HasLog(level, part);

        /// <summary>Lets the simulation's thread answer, then the main thread see it.</summary>
        public void Settle(int frames = 1)
        {
            // Waiting comes first so that the step finds the answers already queued. Since a step
            // can start new work for the simulation, longer exchanges need several rounds.
            for (int i = 0; i < frames; i++)
            {
                Assert.True(Sim.WaitIdle());
                Host.Step();
            }
        }

        /// <summary>
        /// The client goes first, so its thread is stopped before the environment it writes to is
        /// taken down.
        /// </summary>
        public void Dispose() { Sim.Dispose(); env.Dispose(); }
    }

    /// <summary>
    /// With no presenter the simulation runs the countdown itself. Payment arrives while the ad is
    /// open, and the placement closes before the reward is announced.
    /// </summary>
    [Fact]
    public void A_rewarded_video_lives_from_request_to_reward()
    {
        using var rig = new Rig(s => s.countdownSeconds = 0.5);
        Assert.True(rig.Ads.IsInitialized);
        var events = new List<string>();
        int main = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        // The provider's event is raised on the simulation's callback thread, not on the main
        // thread; the thread ids collected here prove it at the end.
        rig.Ads.adProvider!.OnShow += (t, u) => threads.Add(Environment.CurrentManagedThreadId);
        rig.Ads.OnOpen += p => events.Add("open " + p.placement);
        rig.Ads.OnClose += p => events.Add("close " + p.placement);
        rig.Ads.OnRewarded += p => events.Add("rewarded " + p.placement);
        rig.Ads.OnPaid += (p, r) => events.Add($"paid {p.placement} {r.network} {r.value}");

        bool? ready = null;
        rig.Ads.Request("Reward", 2f, ok => ready = ok);
        rig.Settle(2);
        Assert.True(ready);

        (bool, bool)? result = null;
        rig.Ads.Show("Reward", (bool shown, bool rewarded) => result = (shown, rewarded));
        rig.Settle(3);
        Assert.Equal(new[] { "open Reward", "paid Reward AppLovin 0.02" }, events);
        Assert.Null(result); // still counting down
        // the countdown runs on the simulation's clock
        Assert.True(rig.Host.StepUntil(() => { Thread.Sleep(10); rig.Sim.WaitIdle(); return result != null; }, 300));
        Assert.Equal((true, true), result);
        Assert.Equal(new[] { "open Reward", "paid Reward AppLovin 0.02", "close Reward", "rewarded Reward" }, events);
        Assert.DoesNotContain(main, threads);
        Assert.Single(threads, rig.Sim.CallbackThreadId);

        var ops = rig.Ops;
        int show = Array.IndexOf(ops, "show");
        // Only show, displayed and revenuePaid have a fixed order here. Reward and hidden are
        // merely required to come somewhere after the show.
        Assert.Equal(new[] { "show", "displayed", "revenuePaid" }, ops[show..(show + 3)]);
        Assert.Contains("receivedReward", ops[show..]);
        Assert.Contains("hidden", ops[show..]);
        Assert.DoesNotContain("\"key\"", string.Join("\n", rig.Outbox.Select(l => l.ToString()))); // the SDK key stays out
    }

    /// <summary>
    /// Closing before the countdown ends still counts as shown but turns the outcome to failed. In
    /// both cases exactly one outcome event is raised.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_drawn_rewarded_ad_grants_its_reward_only_when_its_countdown_ends(bool waitForCountdown, bool rewarded)
    {
        using var rig = new Rig(s => s.countdownSeconds = 0.5, drawn: true);
        var outcome = new List<string>();
        rig.Ads.OnRewarded += _ => outcome.Add("rewarded");
        rig.Ads.OnRewardedFailed += _ => outcome.Add("failed");
        (bool, bool)? result = null;
        rig.Ads.Show("Reward", (bool shown, bool r) => result = (shown, r));
        var view = rig.View!;
        Assert.True(view.fullScreen!.activeSelf);
        Assert.Equal("Watch to earn your reward", view.caption!.text);
        if (waitForCountdown)
        {
            // 0.6 seconds of host time goes past the 0.5 second countdown; in the other case a
            // single step leaves it unfinished.
            rig.Host.StepSeconds(0.6f); // the view counts down in frame time
            Assert.Equal("Reward earned!", view.countdown!.text);
        }
        else rig.Host.Step();
        view.close!.onClick.Invoke();
        Assert.False(view.fullScreen.activeSelf);
        // The close travels through the simulation's thread and back, so the result is polled
        // rather than expected at once.
        Assert.True(rig.Host.StepUntil(() => { Thread.Sleep(2); rig.Sim.WaitIdle(); return result != null; }, 400));
        Assert.Equal((true, rewarded), result);
        Assert.Equal(new[] { rewarded ? "rewarded" : "failed" }, outcome);
    }

    [Theory]
    [InlineData("Reward", HouseAdView.Kind.Rewarded, "Watch to earn your reward")]
    [InlineData("Inter", HouseAdView.Kind.Interstitial, "Ad")]
    [InlineData("AppOpen", HouseAdView.Kind.AppOpen, "Ad")]
    public void Each_kind_of_full_screen_ad_has_a_look_of_its_own(string placement, HouseAdView.Kind kind, string tag)
    {
        using var rig = new Rig(drawn: true);
        rig.Ads.Request(placement);
        rig.Settle(2);
        rig.Ads.Show(placement, (bool _, bool _) => { });
        var view = rig.View!;
        Assert.True(view.fullScreen!.activeSelf);
        Assert.Equal(kind, HouseAdView.KindOf(view.Current!.Format));
        var shown = view.looks.Where(l => l.root!.activeSelf).ToList();
        // The kind's numeric value is the index into looks, so the order of the enum and the order
        // in which the looks are built must stay the same.
        Assert.Same(view.looks[(int)kind], Assert.Single(shown));
        // the countdown and tag the view updates are the shown look's own
        Assert.True(view.countdown!.gameObject.activeInHierarchy);
        Assert.Equal(tag, view.caption!.text);
        Assert.Equal(view.looks[(int)kind].playText, view.playLabel!.text);
        Assert.NotEmpty(view.countdown.text);
        // no two looks alike: each has its own ground (its backdrop colour, or the view's own Sky) and its own play label or tag
        var grounds = view.looks.Select(l => l.root!.GetComponent<MissingPiece.Engine.UI.Image>()?.color ?? view.fullScreen.GetComponent<MissingPiece.Engine.UI.Image>()!.color).ToList();
        Assert.Equal(grounds.Count, grounds.Distinct().Count());
        view.close!.onClick.Invoke();
    }

    /// <summary>
    /// A fill rate of 0 makes each load fail, and the error codes are used in turn and then
    /// repeated: the start-up load takes -1009, the first request 204 and the second -1009 again.
    /// The handler is attached after start-up, so its list begins with 204.
    /// </summary>
    [Fact]
    public void Fill_rate_and_error_codes_shape_the_loads()
    {
        using var rig = new Rig(s => { s.For(AdType.Interstitial).fillRate = 0; s.For(AdType.Interstitial).errorCodes = new[] { -1009, 204 }; });
        var errors = new List<string>();
        rig.Ads.OnError += (t, e) => { if (t == AdType.Interstitial) errors.Add(e); };
        Assert.Contains(rig.Outbox, l => (string)l["op"]! == "loadFailed" && (int)l["args"]!["code"]! == -1009); // the start-up load
        rig.Ads.Request("Inter");
        rig.Settle(2);
        Assert.Contains("code: 204", Assert.Single(errors));
        Assert.Contains("MaxWaterfallInfo", errors[0]); // no fill tells which networks were asked
        rig.Ads.Request("Inter");
        rig.Settle(2);
        Assert.Contains("code: -1009", errors[1]);
        Assert.EndsWith("No waterfall info :(", errors[1]);
        Assert.False(rig.Ads.IsReady("Inter"));
    }

    /// <summary>
    /// The test makes no load request, so the loaded lines come from start-up. Showing then pays
    /// exactly once, with the placement's location and the default country US.
    /// </summary>
    [Fact]
    public void The_banner_loads_when_it_is_created_and_pays_when_shown()
    {
        using var rig = new Rig();
        var loaded = rig.Outbox.Where(l => (string)l["op"]! == "loaded").Select(l => (string)l["args"]!["format"]!).ToArray();
        Assert.Contains("banner", loaded);
        Assert.Contains("interstitial", loaded);
        var paid = new List<Revenue>();
        rig.Ads.OnPaid += (p, r) => paid.Add(r);
        rig.Ads.Show("DefaultBanner");
        rig.Settle(2);
        var r = Assert.Single(paid);
        Assert.Equal((AdType.Banner, "bottom", "US"), (r.adType, r.adLocation, r.countryCode));
    }

    /// <summary>
    /// The constructor has already settled four rounds, so the controller had its chance to finish
    /// and is still initializing.
    /// </summary>
    [Fact]
    public void Readiness_never_leaves_the_controller_initialising()
    {
        using var rig = new Rig(settingsJson: """{ "mediation": { "readiness": "never" } }""");
        Assert.False(rig.Ads.IsInitialized);
        Assert.Equal(MissingPiece.SDK.SDKController.SDKStatus.Initializing, rig.Ads.Status);
        Assert.True(rig.HasLog(LogLevel.Warning, "never to become ready"));
    }

    /// <summary>
    /// Usable values are kept and bad ones replaced: -3 becomes 5.0 and a fill rate of 2 becomes
    /// 1.0. One bad entry discards the whole revenue list, so the first figure is the default
    /// 0.0125 and not the 0.5 given. The unknown type popup and the unknown key extra bring only a
    /// warning.
    /// </summary>
    [Fact]
    public void Settings_are_read_with_defaults_for_bad_values()
    {
        var json = JObject.Parse("""
            { "countryCode": "FR", "countdownSeconds": -3, "seed": 7,
              "types": { "rewarded": { "latencySeconds": 1.5, "fillRate": 2, "networks": ["Pangle"], "revenue": [0.5, "x"] },
                         "popup": {} },
              "extra": 1 }
            """);
        using var log = Log.Capture();
        var s = MediationSimulationSettings.FromJson(json);
        Assert.Equal(("FR", 5.0, 7), (s.countryCode, s.countdownSeconds, s.seed));
        var r = s.For(AdType.Rewarded);
        Assert.Equal((1.5, 1.0, 0.0125), (r.latencySeconds, r.fillRate, r.revenue[0]));
        Assert.Equal(new[] { "Pangle" }, r.networks);
        foreach (var part in new[] { "countdownSeconds", "fillRate", "revenue", "popup", "extra" })
            Assert.True(log.Has(LogLevel.Warning, part), part);
    }
}
