/*
 * Checks which analytics service receives which event, with which parameters, by driving
 * EventSender over real analytics and ads controllers with a fake Max client beneath them.
 * EventRig wires the components, steps the host until both controllers are initialized and then
 * marks the log. A test calls the sender directly or raises a Max callback, and compares the
 * report lines logged since that mark. Saved ad counters go through the static PlayerPrefs.Store,
 * so tests that depend on totals supply a store of their own.
 */
namespace MissingPiece.Game.Tests.Services;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Services;
using MissingPiece.SDK.Tests.Support;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;
using MissingPiece.SDK.Utility;

/// <summary>The event layer over the real analytics and ads controllers; what reaches each service is read from the analytics log.</summary>
internal sealed class EventRig : IDisposable
{
    public const string Settings = """{ "byteBrew": { "gameId": "g", "sdkKey": "k" } }""";

    public SdkTestEnvironment Env { get; }
    public AnalyticsController Analytics { get; private set; } = null!;
    public AdsController Ads { get; private set; } = null!;
    public EventSender Sender { get; private set; } = null!;
    public FakeMaxClient Max { get; } = new();
    /// <summary>
    /// Index into Env.Logged where Reports starts reading; older entries are skipped, not removed,
    /// so Env.HasLog can still find them.
    /// </summary>
    private int mark;

    /// <summary>
    /// The order matters. The preference store is swapped in after the environment exists and
    /// before any component is added, so counters come from the caller's store. Client, unit ids,
    /// placements and enabled types are set before Ads.Initialize uses them. The fake may report
    /// itself initialized only once the provider exists, hence the first wait; the second covers
    /// both controllers.
    /// </summary>
    public EventRig(PreferenceStore? prefs = null, Func<DateTime>? now = null, bool debugKeys = false)
    {
        Env = new SdkTestEnvironment(Settings);
        if (prefs != null) PlayerPrefs.Store = prefs;
        Analytics = new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
        Analytics.ApplySettings(SdkSettings.Current);
        Analytics.DebugKeys = debugKeys;
        Ads = new GameObject("AdsController").AddComponent<AdsController>();
        Ads.mediationClient = Max;
        Ads.applovin = AdsFixture.AllUnits();
        Ads.placements = AdsFixture.Table();
        Ads.enabledAd = new List<AdType>(Enum.GetValues<AdType>());
        Sender = new GameObject("EventSender").AddComponent<EventSender>();
        if (now != null) Sender.now = now;
        new GameObject("AdsHelper").AddComponent<AdsHelper>().ads = Ads;
        Analytics.Initialize();
        Ads.Initialize();
        Assert.True(Env.StepUntil(() => Ads.adProvider != null));
        Max.Initialized();
        Assert.True(Env.StepUntil(() => Analytics.IsInitialized && Ads.IsInitialized));
        Env.Host.Step();
        // Start-up reports are left behind here, so a test can compare Reports with an exact list.
        Mark();
    }

    /// <summary>Forget what was logged so far.</summary>
    public void Mark() => mark = Env.Logged.Count;

    /// <summary>The analytics reports logged since the mark, in order.</summary>
    public List<string> Reports => Env.Logged.Skip(mark).Select(l => l.message).Where(m => m.StartsWith("Analytics report", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Fires the callback through the fake's worker, as a mediation SDK may call back off the main
    /// thread, then steps one frame so that work handed to the main thread is done before the
    /// caller reads Reports.
    /// </summary>
    public void Raise(MaxAdFormat format, Action<MaxAdCallbacks> raise)
    {
        FakeMaxClient.OnWorker(() => raise(Max.Callbacks(format)));
        Env.Host.Step();
    }

    public void Dispose() => Env.Dispose();
}

public class EventSenderTests
{
    /// <summary>
    /// The map meant for the broad services. Its attempts value is fixed at 3, so only number and
    /// name vary between tests.
    /// </summary>
    private static Dictionary<string, object> Data(int level, string name) => new()
    {
        ["level_number"] = level, ["level_name"] = name, ["attempts"] = 3,
    };

    /// <summary>
    /// One call yields four reports in a fixed order. The caller's two maps stay apart: level_name
    /// and attempts go to the broad services, type_level to ByteBrew, where playtime:0 is added
    /// although the caller gave none. The 3 closes the GameAnalytics progression but is absent from
    /// the ByteBrew one.
    /// </summary>
    [Fact]
    public void A_regular_level_end_goes_to_the_broad_services_to_ByteBrew_and_to_both_progressions()
    {
        using var rig = new EventRig();
        var dataDb = new Dictionary<string, object> { ["type_level"] = "regular", ["level_number"] = 12 };
        rig.Sender.LevelEnd(LevelMode.Regular, Data(12, "Kite"), "Level_Kite", 3, dataDb);
        Assert.Equal(new[]
        {
            "Analytics report event level_end with parameters: level_number:12, level_name:Kite, attempts:3, to: Firebase,Facebook,Singular",
            "Analytics report event level_end with parameters: type_level:regular, level_number:12, playtime:0, to: ByteBrew",
            "Analytics report progression event Complete number_list_1 level_mode_regular Level_Kite 3 to: GameAnalytics",
            "Analytics report progression event Complete enviroment_regular stage_12 Level_Kite to: ByteBrew",
        }, rig.Reports);
    }

    /// <summary>
    /// Each row holds a mode, the design flag and one fragment per expected report, in order. For
    /// regular levels the design event appears only when the flag is true, with the number in its
    /// name (level_start_20); special and meta levels send theirs even with false. The cast 7 is no
    /// defined mode and must produce no report.
    /// </summary>
    public static TheoryData<LevelMode, bool, string[]> Starts => new()
    {
        { LevelMode.Regular, false, new[] { "level_start", "level_start", "progression event Start number_list_1 level_mode_regular L to: GameAnalytics", "progression event Start enviroment_regular stage_20 L to: ByteBrew" } },
        { LevelMode.Regular, true, new[] { "level_start", "level_start", "GA design event: level_start_20", "progression event Start number_list_1 level_mode_regular L", "progression event Start enviroment_regular stage_20 L" } },
        { LevelMode.Special, false, new[] { "special_level_start", "special_level_start", "GA design event: special_level_start", "level_mode_special L", "enviroment_special stage_20 L" } },
        { LevelMode.Meta, false, new[] { "meta_level_start", "meta_level_start", "GA design event: meta_level_start", "level_mode_meta L", "enviroment_meta stage_20 L" } },
        { (LevelMode)7, false, Array.Empty<string>() },
    };

    [Theory, MemberData(nameof(Starts))]
    public void Level_starts_route_by_mode(LevelMode mode, bool design, string[] expected)
    {
        using var rig = new EventRig();
        rig.Sender.LevelStart(mode, Data(20, "L"), design, "L", new Dictionary<string, object>());
        var reports = rig.Reports;
        // Comparing the counts first keeps the loop below within range and makes an extra,
        // unexpected report fail the test too.
        Assert.Equal(expected.Length, reports.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Contains(expected[i], reports[i]);
    }

    /// <summary>
    /// Values of the wrong kind fall back to zero rather than throw: the text "twelve" and the
    /// number 1e30, far beyond an int, both end up as stage_0.
    /// </summary>
    [Fact]
    public void Odd_caller_maps_do_not_throw()
    {
        using var rig = new EventRig();
        var data = new Dictionary<string, object> { ["level_number"] = "twelve" };
        var dataDb = new Dictionary<string, object> { ["playtime"] = "old" };
        rig.Sender.LevelStart(LevelMode.Regular, data, false, "L", dataDb);
        // The sender writes playtime into the caller's own dictionary, replacing the text "old"
        // with the number 0.
        Assert.Equal(0, dataDb["playtime"]);
        Assert.Contains(rig.Reports, r => r.Contains("stage_0 L to: ByteBrew"));
        rig.Sender.LevelEnd(LevelMode.Meta, new Dictionary<string, object> { ["level_number"] = 1e30 }, "L", 1, dataDb);
        Assert.Contains(rig.Reports, r => r.Contains("Complete enviroment_meta stage_0 L"));
    }

    /// <summary>
    /// The clock moves on an hour with each reading. A second reading would give 00:59:59 on 1
    /// January 2027, so date, month and hour would differ between the two reports. It also means
    /// that nothing may read the clock before InstallApp does.
    /// </summary>
    [Fact]
    public void Both_install_reports_carry_one_reading_of_the_clock()
    {
        var t = new DateTime(2026, 12, 31, 23, 59, 59);
        using var rig = new EventRig(now: () => { var r = t; t = t.AddHours(1); return r; });
        rig.Sender.InstallApp();
        var installs = rig.Reports.Where(r => r.StartsWith("Analytics report event install_app")).ToList();
        Assert.Equal(2, installs.Count);
        foreach (var r in installs)
            Assert.Contains("install_date:2026-12-31, install_week:53, install_month:12, install_hour:23, build:", r);
        Assert.Contains(rig.Reports, r => r == "Analytics report GA design event: install_app");
    }

    /// <summary>
    /// The week is counted from the Monday of week 1. For 2026 that is 29 December 2025, so 15 June
    /// lies 168 days later: 168 / 7 = 24 full weeks, giving week 25. Late December can reach 53
    /// where ISO 8601 would already say week 1 of the next year, as for 2024-12-30.
    /// </summary>
    [Theory]
    [InlineData("2026-01-01", 1)]  // a Thursday: week 1 has four days of January
    [InlineData("2027-01-01", 53)] // a Friday: before week 1, so the last week of 2026
    [InlineData("2021-01-03", 53)] // a Sunday closing 2020's last week
    [InlineData("2024-12-30", 53)] // a Monday: counted in its own year
    [InlineData("2025-12-31", 53)]
    [InlineData("2026-03-01", 9)]
    [InlineData("2026-06-15", 25)]
    public void Install_week_starts_on_Monday_with_four_day_first_weeks(string date, int week)
    {
        // The invariant culture keeps the parsing of the dates independent of the machine's
        // regional settings.
        Assert.Equal(week, EventSender.InstallWeek(DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The store already holds 10 shows when the rig starts. Three more give a session count of 3
    /// and a total of 13, both in the last report and in the saved preference.
    /// </summary>
    [Fact]
    public void Ad_shows_count_per_launch_and_over_all_launches()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("interstitial_show", 10);
        using var rig = new EventRig(store);
        for (int i = 0; i < 3; i++)
        {
            // The fake is told again in each round that an interstitial is ready, before the
            // placement is shown.
            rig.Max.Ready.Add(MaxAdFormat.Interstitial);
            rig.Ads.Show(rig.Ads.GetPlacement("Inter")!, null);
            rig.Raise(MaxAdFormat.Interstitial, c => c.RaiseDisplayed("in", FakeMaxClient.Info("in")));
        }
        Assert.Equal("Analytics report event ad_shown with parameters: type:interstitial, playtime:0, location:level_end, ad_count_session:3, ad_count_total:13, to: ByteBrew",
            rig.Reports.Last(r => r.Contains("ad_shown")));
        Assert.Equal(13, PlayerPrefs.GetInt("interstitial_show"));
    }

    /// <summary>
    /// Follows the parameters through load, payment and close. The banner load carries no location,
    /// while the rewarded steps carry the placement's location, hint. Each step has its own
    /// counter, so complete and skipped both stand at 1.
    /// </summary>
    [Fact]
    public void Ad_events_carry_their_step_s_parameters()
    {
        using var rig = new EventRig();
        rig.Raise(MaxAdFormat.Banner, c => c.RaiseLoaded("ba", FakeMaxClient.Info("ba")));
        Assert.Contains("Analytics report event ad_load with parameters: type:banner, playtime:0, ad_count_session:1, ad_count_total:1, to: ByteBrew", rig.Reports);
        rig.Mark();
        rig.Max.Ready.Add(MaxAdFormat.Rewarded);
        rig.Ads.Show(rig.Ads.GetPlacement("Reward")!, null);
        // The revenue 0.01234 must come out as 0.0123, cut to four decimals in the report.
        rig.Raise(MaxAdFormat.Rewarded, c => c.RaiseRevenuePaid("rw", new MaxAdInfo("rw", "Pangle", 0.01234, "exact")));
        rig.Env.Host.Step();
        // The ad is hidden without a reward callback having been raised, so it ends as ad_skipped.
        // Host time moves on 2.2 seconds before the reports are read.
        rig.Raise(MaxAdFormat.Rewarded, c => c.RaiseHidden("rw", FakeMaxClient.Info("rw")));
        rig.Env.Host.StepSeconds(2.2f);
        var reports = rig.Reports;
        Assert.Contains("Analytics report event ad_complete with parameters: type:rewarded, playtime:0, network:Pangle, location:hint, ad_count_session:1, ad_count_total:1, currencyCode:USD, revenue:0.0123, to: ByteBrew", reports);
        Assert.Contains("Analytics report event ad_skipped with parameters: type:rewarded, playtime:0, location:hint, ad_count_session:1, ad_count_total:1, to: ByteBrew", reports);
        Assert.Equal(1, PlayerPrefs.GetInt("rewarded_complete"));
        Assert.Equal(1, PlayerPrefs.GetInt("rewarded_skip"));
    }

    /// <summary>
    /// Each pass of the loop is one launch over the same file. The session count starts again at 1,
    /// while the total reads 1 in the first launch and 2 in the second.
    /// </summary>
    [Fact]
    public void Totals_survive_a_restart_with_the_same_preference_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mp-counters-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "prefs.json");
        try
        {
            for (int launch = 1; launch <= 2; launch++)
            {
                // Declared inside the loop, the rig is disposed at the end of each pass, so the
                // first launch is closed before the second opens the file and before the folder is
                // deleted.
                using var rig = new EventRig(PreferenceStore.Open(file));
                rig.Raise(MaxAdFormat.MRec, c => c.RaiseLoaded("mr", FakeMaxClient.Info("mr")));
                Assert.Contains($"type:mrec, playtime:0, ad_count_session:1, ad_count_total:{launch}, to: ByteBrew", rig.Reports.Single(r => r.StartsWith("Analytics report event ad_load ", StringComparison.Ordinal)));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// These strings are the preference keys under which totals are saved. Changing how they are
    /// formed would make totals already stored on a device start again from zero.
    /// </summary>
    [Theory]
    [InlineData(AdType.AppOpen, EventSender.AdAuto.Complete, "appopen_complete")]
    [InlineData(AdType.Interstitial, EventSender.AdAuto.Show, "interstitial_show")]
    [InlineData(AdType.RewardedInterstitial, EventSender.AdAuto.Load, "rewardedinterstitial_load")]
    [InlineData(AdType.MRec, EventSender.AdAuto.Skip, "mrec_skip")]
    public void Counter_keys_are_the_lower_case_type_and_step(AdType type, EventSender.AdAuto step, string key)
    {
        Assert.Equal(key, EventSender.CounterKey(type, step));
    }

    /// <summary>
    /// The exact list also proves what is not sent: sound and cpi events reach the broad services
    /// alone, with no ByteBrew or design report. The undefined status 9 sends nothing, and
    /// CpiSpecialFifteen reports under the name cpi_level50_loyalty.
    /// </summary>
    [Fact]
    public void Small_events_and_their_routings()
    {
        using var rig = new EventRig();
        rig.Sender.RateUs((RateStatus)9);
        Assert.Empty(rig.Reports);
        rig.Sender.RateUs(RateStatus.Fail);
        rig.Sender.Sound(false);
        rig.Sender.CpiSpecialFifteen();
        Assert.Equal(new[]
        {
            "Analytics report event rate_us_fail to: Firebase,Facebook,Singular",
            "Analytics report event rate_us_fail with parameters: status:fail, to: ByteBrew",
            "Analytics report GA design event: rate_us_fail",
            "Analytics report event sounds_off to: Firebase,Facebook,Singular",
            "Analytics report event cpi_level50_loyalty to: Firebase,Facebook,Singular",
        }, rig.Reports);
    }

    /// <summary>
    /// App-open ads are enabled and one is made ready first, so the missing show call cannot be put
    /// down to a lack of ads. Losing and regaining focus then gives three background reports
    /// followed by three foreground ones, and the type ends up disabled.
    /// </summary>
    [Fact]
    public void Regaining_focus_switches_app_open_off_again_and_reports_foreground_without_showing_an_ad()
    {
        using var rig = new EventRig();
        rig.Ads.EnableAd(AdType.AppOpen, true);
        rig.Max.Ready.Add(MaxAdFormat.AppOpen);
        rig.Env.Host.Runtime.NotifyFocus(false);
        rig.Env.Host.Runtime.NotifyFocus(true);
        rig.Env.Host.Step();
        Assert.False(rig.Ads.IsEnabled(AdType.AppOpen));
        Assert.DoesNotContain(rig.Max.Calls, c => c.StartsWith("show"));
        Assert.Equal(new[]
        {
            "Analytics report event background_app to: Firebase,Facebook,Singular",
            "Analytics report event background_app to: ByteBrew",
            "Analytics report GA design event: background_app",
            "Analytics report event foreground_app to: Firebase,Facebook,Singular",
            "Analytics report event foreground_app to: ByteBrew",
            "Analytics report GA design event: foreground_app",
        }, rig.Reports);
    }

    [Fact]
    public void A_closed_placement_is_requested_again_by_the_glue()
    {
        using var rig = new EventRig();
        rig.Max.Ready.Add(MaxAdFormat.Interstitial);
        rig.Ads.Show(rig.Ads.GetPlacement("Inter")!, null);
        rig.Raise(MaxAdFormat.Interstitial, c => c.RaiseDisplayed("in", FakeMaxClient.Info("in")));
        // Counted after the ad is displayed, so that loads made at start-up or by showing are
        // excluded and a higher count afterwards comes from the close.
        int loads = rig.Max.Count("load Interstitial");
        rig.Raise(MaxAdFormat.Interstitial, c => c.RaiseHidden("in", FakeMaxClient.Info("in")));
        Assert.True(rig.Env.HasLog(LogLevel.Info, "OnClose Interstitial Inter"));
        Assert.True(rig.Max.Count("load Interstitial") > loads);
    }

    /// <summary>
    /// Runs through each combination of ad type and step. A stored -7 is read as 0, and
    /// int.MaxValue is read as SavedCounter.Max.
    /// </summary>
    [Theory]
    [InlineData(-7, 0)]
    [InlineData(int.MaxValue, SavedCounter.Max)]
    public void Every_ad_step_counter_is_clamped_on_read_and_never_wraps(int stored, int read)
    {
        // PlayerPrefs.Store is static and shared with other tests, so the previous store is kept
        // and put back in the finally block even when an assertion fails.
        var previous = PlayerPrefs.Store;
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var log = Log.Capture();
        try
        {
            foreach (var type in Enum.GetValues<AdType>())
                foreach (var step in Enum.GetValues<EventSender.AdAuto>())
                {
                    var stat = new EventSender.AdEventStat(type, step);
                    PlayerPrefs.SetInt(stat.Key, stored);
                    stat.Init();
                    Assert.Equal(read, stat.CountTotal);
                    stat.IncrementTotal();
                    // For the large value the lower and upper bounds are both SavedCounter.Max, so
                    // the saved total must stay exactly there. For -7 the range starts at 0, which
                    // rules out a negative total being written back.
                    Assert.InRange(PlayerPrefs.GetInt(stat.Key), read, SavedCounter.Max);
                }
        }
        finally { PlayerPrefs.Store = previous; }
    }
}
