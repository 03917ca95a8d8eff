/*
 * Turns game and ad happenings into named events and picks which analytics services receive each
 * one. Public operations build the name and parameters, then pass them to a few private routings,
 * which differ in the services they reach and in whether a design event follows. Ad events arrive
 * through handlers that InitAds attaches, and meet in ReportAutoEvent, which advances the counters
 * before sending. Awake claims the shared Instance and Start prepares the counters, so ad events
 * are counted only after Start. With no analytics controller the sends do nothing, though ad
 * counters still advance.
 */
namespace MissingPiece.Game.Services;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using System.Globalization;
using Provider = MissingPiece.SDK.Analytics.Provider;

/// <summary>
/// The game's analytics vocabulary: every game-side event goes through one of these operations to
/// a fixed choice of analytics services. It also turns the ads controller's loads, shows, skips and
/// paid impressions into "ad_*" events with counters per ad type and step, kept across launches.
/// </summary>
public sealed class EventSender : Behaviour
{
    /// <summary>
    /// The numbers are the second index into the stored key table, so renumbering a step would make
    /// it read and write another step's saved counter.
    /// </summary>
    public enum AdAuto { Load = 0, Show = 1, Skip = 2, Complete = 3 }

    /// <summary>A counter pair of one ad type and step: all launches, and this launch.</summary>
    public sealed class AdEventStat
    {
        public AdEventStat(AdType adType, AdAuto adAuto) { AdType = adType; AdAuto = adAuto; }

        public AdType AdType { get; }
        public AdAuto AdAuto { get; }
        public int CountTotal { get; private set; }
        public int CountSession { get; private set; }
        public string Key => CounterKey(AdType, AdAuto);

        /// <summary>
        /// Must run before counting: IncrementTotal advances the copy in memory, so without this
        /// the total would start from 0 instead of the saved value.
        /// </summary>
        public void Init()
        {
            // clamped like the session's counters: a damaged or hand-edited value can't go negative or wrap
            CountTotal = SavedCounter.Read(Key);
            CountSession = 0;
        }

        /// <summary>
        /// Writes and saves at once, so the total survives if the app is killed right after the ad.
        /// </summary>
        public void IncrementTotal()
        {
            CountTotal = SavedCounter.Advance(CountTotal, 1, Key);
            PlayerPrefs.SetInt(Key, CountTotal);
            PlayerPrefs.Save();
        }

        /// <summary>
        /// Kept in memory only; Init sets it back to 0.
        /// </summary>
        public void IncrementSession() => CountSession++;
    }

    /// <summary>
    /// Used as the list to leave out in ReportEventExcept, while the two single-service lists below
    /// name the only receivers.
    /// </summary>
    private static readonly Provider[] ByteBrewAndGameAnalytics = { Provider.ByteBrew, Provider.GameAnalytics };
    private static readonly Provider[] ByteBrewOnly = { Provider.ByteBrew };
    private static readonly Provider[] GameAnalyticsOnly = { Provider.GameAnalytics };

    public static EventSender? Instance { get; private set; }

    [NonSerialized] public AnalyticsController? analytics;
    public AdsController? ads;
    public IPlaytimeSource? playtimeTracker;
    /// <summary>
    /// The word sent as "type" for each ad type. Its keys also decide which types get counters.
    /// </summary>
    public readonly Dictionary<AdType, string> debugAdEventKeys = new();
    /// <summary>
    /// One entry per ad type and step: six types by four steps gives 24.
    /// </summary>
    public readonly List<AdEventStat> adEventStats = new();

    /// <summary>Local time for the install parameters.</summary>
    public Func<DateTime> now = () => DateTime.Now;

    /// <summary>Raised with the event name and its parameters by the collection and special-level reports (a debug and test tap).</summary>
    public event Action<string, Dictionary<string, object>?>? Sent;

    /// <summary>
    /// The controller now holding the handlers, so they can be removed even if ads has been changed
    /// since.
    /// </summary>
    private AdsController? subscribedAds;

    /// <summary>The preference key of the all-launches counter: "interstitial_show", "appopen_complete", ...</summary>
    public static string CounterKey(AdType type, AdAuto step) => StoredKeys.AdCounters[(int)type, (int)step];

    /// <summary>
    /// The first live instance wins and a later one destroys its own object. Only a root object is
    /// marked to survive scene loads; a child depends on its parent for that.
    /// </summary>
    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance) { Destroy(gameObject); return; }
        Instance = this;
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    /// <summary>The set reference, else the live controller (it may come up after this component).</summary>
    private AnalyticsController? Analytics => analytics ? analytics : AnalyticsController.Instance;

    /// <summary>
    /// InitAds runs even when no controller is found, so the names and counters are ready either
    /// way.
    /// </summary>
    protected override void Start()
    {
        ads ??= AdsController.Instance ?? FindObjectOfType<AdsController>();
        InitAds();
    }

    /// <summary>
    /// Only the owner clears Instance, so a destroyed duplicate doesn't take the working one away.
    /// </summary>
    protected override void OnDestroy()
    {
        Unsubscribe();
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Can be called again, for instance after ads is set: names and counters are rebuilt, totals
    /// are read back from storage and session counts restart at 0.
    /// </summary>
    public void InitAds()
    {
        debugAdEventKeys.Clear();
        debugAdEventKeys[AdType.AppOpen] = "app_open";
        debugAdEventKeys[AdType.Banner] = "banner";
        debugAdEventKeys[AdType.Interstitial] = "interstitial";
        debugAdEventKeys[AdType.Rewarded] = "rewarded";
        debugAdEventKeys[AdType.RewardedInterstitial] = "rewarded_interstitial";
        debugAdEventKeys[AdType.MRec] = "mrec";
        adEventStats.Clear();
        foreach (var type in debugAdEventKeys.Keys)
            foreach (AdAuto step in new[] { AdAuto.Load, AdAuto.Show, AdAuto.Skip, AdAuto.Complete })
            {
                var stat = new AdEventStat(type, step);
                stat.Init();
                adEventStats.Add(stat);
            }
        // Removes earlier handlers before adding new ones; otherwise a second call would send and
        // count each ad event twice.
        Unsubscribe();
        if (ads == null) return;
        subscribedAds = ads;
        ads.OnLoaded += OnAdLoaded;
        ads.OnOpen += OnAdOpen;
        ads.OnRewardedFailed += OnAdRewardedFailed;
        ads.OnPaid += OnAdPaid;
    }

    private void Unsubscribe()
    {
        if (subscribedAds == null) return;
        subscribedAds.OnLoaded -= OnAdLoaded;
        subscribedAds.OnOpen -= OnAdOpen;
        subscribedAds.OnRewardedFailed -= OnAdRewardedFailed;
        subscribedAds.OnPaid -= OnAdPaid;
        subscribedAds = null;
    }

    /// <summary>
    /// A load is known only by ad type, without a placement, so this event carries no location.
    /// </summary>
    private void OnAdLoaded(AdType type) => ReportAutoEvent("ad_load", type, AdAuto.Load, null, null);
    private void OnAdOpen(Placement p) => ReportAutoEvent("ad_shown", p.type, AdAuto.Show, p, null);
    private void OnAdRewardedFailed(Placement p) => ReportAutoEvent("ad_skipped", p.type, AdAuto.Skip, p, null);
    /// <summary>
    /// The "complete" step means a paid impression was reported, not that the player watched to the
    /// end.
    /// </summary>
    private void OnAdPaid(Placement p, Revenue r) => ReportAutoEvent("ad_complete", p.type, AdAuto.Complete, p, r);

    // ---- routings ----

    private void Full(string name, Dictionary<string, object>? data, Dictionary<string, object>? dataDb)
    {
        // Everything NoDesign sends, plus a design event that carries the name alone.
        NoDesign(name, data, dataDb);
        Analytics?.ReportDesignEvent(name, null);
    }

    /// <summary>
    /// Splits the parameters: data goes to the services other than ByteBrew and GameAnalytics,
    /// dataDb to ByteBrew. GameAnalytics gets nothing from these two calls.
    /// </summary>
    private void NoDesign(string name, Dictionary<string, object>? data, Dictionary<string, object>? dataDb)
    {
        Analytics?.ReportEventExcept(name, data, ByteBrewAndGameAnalytics);
        Analytics?.ReportEvent(name, dataDb, ByteBrewOnly);
    }

    /// <summary>
    /// The same reach as Full, with no parameters at all.
    /// </summary>
    private void FullWithoutParameters(string name)
    {
        Analytics?.ReportEventExcept(name, ByteBrewAndGameAnalytics);
        Analytics?.ReportEvent(name, ByteBrewOnly);
        Analytics?.ReportDesignEvent(name, null);
    }

    /// <summary>
    /// Leaves out both ByteBrew and GameAnalytics, so an event sent only this way reaches neither.
    /// </summary>
    private void Broad(string name) => Analytics?.ReportEventExcept(name, ByteBrewAndGameAnalytics);

    // ---- operations ----

    public void InstallApp()
    {
        // one moment for both reports, so they can't straddle midnight or an hour
        var p = GetDataAndVersion();
        // ByteBrew gets its own copy, so entries added to one dictionary later don't turn up in
        // the other.
        Full("install_app", p, new Dictionary<string, object>(p));
    }

    public void StartApp()
    {
        var p = GetDataAndVersion();
        Full("start_app", p, new Dictionary<string, object>(p));
    }

    /// <summary>
    /// AdsHelper calls this on each focus change: true sends "foreground_app", false
    /// "background_app".
    /// </summary>
    public void StatusApp(bool status) => FullWithoutParameters(status ? "foreground_app" : "background_app");

    public void Sound(bool status) => Broad(status ? "sounds_on" : "sounds_off");

    public void Music(bool status) => Broad(status ? "music_on" : "music_off");

    public void RateUs(RateStatus status)
    {
        // The word is both the end of the event name and the ByteBrew parameter: Skip gives
        // "rate_us_skip" with status "skip". Any other status sends nothing.
        string? word = status switch
        {
            RateStatus.Skip => "skip",
            RateStatus.Success => "success",
            RateStatus.Fail => "fail",
            _ => null,
        };
        if (word == null) return;
        string name = "rate_us_" + word;
        Broad(name);
        Analytics?.ReportEvent(name, new Dictionary<string, object> { ["status"] = word }, ByteBrewOnly);
        Analytics?.ReportDesignEvent(name, null);
    }

    public void LevelStart(LevelMode levelMode, Dictionary<string, object> data, bool reportDesign, string levelname, Dictionary<string, object> dataDb)
    {
        // The playtime is written into the caller's own dictionary when one is given. If the same
        // dictionary was passed as data, the playtime reaches the other services as well.
        dataDb ??= new Dictionary<string, object>();
        dataDb["playtime"] = Playtime();
        int a = LevelNumber(data);
        switch (levelMode)
        {
            case LevelMode.Regular:
                NoDesign("level_start", data, dataDb);
                // One design event per level, such as "level_start_12", for regular levels and
                // only when the caller asks for it.
                if (reportDesign) Analytics?.ReportDesignEvent(string.Format(CultureInfo.InvariantCulture, "level_start_{0}", a), null);
                break;
            case LevelMode.Special:
                Full("special_level_start", data, dataDb);
                break;
            case LevelMode.Meta:
                Full("meta_level_start", data, dataDb);
                break;
            default:
                // An unknown mode leaves here, so no progression event goes out without its
                // matching start event.
                return;
        }
        var (gaMode, bbMode) = ModeNames(levelMode);
        // The two services get different layouts. For regular level 12, GameAnalytics gets
        // "number_list_1", "level_mode_regular" and the level name, while ByteBrew gets
        // "enviroment_regular", "stage_12" and the level name.
        Analytics?.ReportProgressionEvent(ProgressionStatus.Start, "number_list_1", gaMode, levelname, GameAnalyticsOnly);
        Analytics?.ReportProgressionEvent(ProgressionStatus.Start, bbMode, Stage(a), levelname, ByteBrewOnly);
    }

    /// <summary>
    /// Mirrors LevelStart with the Complete status, but the routing differs: here only the meta
    /// mode sends a design event. The mode names and stage must match those of the start, or the
    /// two can't be paired.
    /// </summary>
    public void LevelEnd(LevelMode levelMode, Dictionary<string, object> data, string levelName, int drawAttemp, Dictionary<string, object> dataDb)
    {
        dataDb ??= new Dictionary<string, object>();
        dataDb["playtime"] = Playtime();
        int a = LevelNumber(data);
        switch (levelMode)
        {
            case LevelMode.Meta: Full("meta_level_end", data, dataDb); break;
            case LevelMode.Special: NoDesign("special_level_end", data, dataDb); break;
            case LevelMode.Regular: NoDesign("level_end", data, dataDb); break;
            default: return;
        }
        var (gaMode, bbMode) = ModeNames(levelMode);
        // The attempt count goes to GameAnalytics only; the ByteBrew call below has no place for
        // it.
        Analytics?.ReportProgressionEvent(ProgressionStatus.Complete, "number_list_1", gaMode, levelName, drawAttemp, GameAnalyticsOnly);
        Analytics?.ReportProgressionEvent(ProgressionStatus.Complete, bbMode, Stage(a), levelName, ByteBrewOnly);
    }

    /// <summary>
    /// These strings are sent exactly as spelled, so editing one changes what the services receive.
    /// Regular is the fallback, but both callers return before this for unknown modes.
    /// </summary>
    private static (string ga, string byteBrew) ModeNames(LevelMode mode) => mode switch
    {
        LevelMode.Special => ("level_mode_special", "enviroment_special"),
        LevelMode.Meta => ("level_mode_meta", "enviroment_meta"),
        _ => ("level_mode_regular", "enviroment_regular"),
    };

    private static string Stage(int a) => string.Format(CultureInfo.InvariantCulture, "stage_{0}", a);

    /// <summary>The "level_number" entry as a whole number; 0 when absent or not a number.</summary>
    private static int LevelNumber(Dictionary<string, object>? data)
    {
        // Convert accepts several types: the text "12" gives 12, and 2.5 gives 2 because halves
        // round to the even number. Text such as "abc", or a value beyond the int range, falls
        // back to 0.
        if (data == null || !data.TryGetValue("level_number", out var v) || v == null) return 0;
        try { return Convert.ToInt32(v, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return 0; }
    }

    public void SpecialLevelSkip(Dictionary<string, object> data) => Report("special_level_skip", data);
    public void PlayFromCollection(Dictionary<string, object> data) => Report("play_from_collection", data);
    public void SpecialLevelRewardWatch(Dictionary<string, object> data) => Report("special_level_reward_watch", data);

    private void Report(string name, Dictionary<string, object> data)
    {
        // Both parameter sets are the same dictionary here, and Sent listeners receive it too,
        // after the analytics calls.
        Full(name, data, data);
        Sent?.Invoke(name, data);
    }

    public void CpiLevelEndLight() => Broad("cpi_level_end_light");
    public void CpiLevelEndLoyalty() => Broad("cpi_level_end_loyalty");
    public void CpiSpecialFifteen() => Broad("cpi_level50_loyalty");
    public void CpiSpecialStartEarnUp() => Broad("cpi_special_start_earnup");

    public void OpenMenuMeta() => FullWithoutParameters("open_menu_meta");

    public void OpenCollection()
    {
        FullWithoutParameters("open_collection");
        // Listeners get null for the parameters, so they have to allow for it.
        Sent?.Invoke("open_collection", null);
    }

    /// <summary>Install date, week, month, hour and the build, all from one reading of the clock.</summary>
    public Dictionary<string, object> GetDataAndVersion()
    {
        // Date, week, month and hour come from this one value. The invariant culture below keeps
        // the date in the Gregorian calendar whatever the device's settings.
        var t = now();
        return new Dictionary<string, object>
        {
            ["install_date"] = t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["install_week"] = InstallWeek(t),
            ["install_month"] = t.Month,
            ["install_hour"] = t.Hour,
            ["build"] = Application.version,
        };
    }

    /// <summary>Weeks start on Monday; week 1 is the first with four days in the year; no week 1 in December.</summary>
    public static int InstallWeek(DateTime date) =>
        CultureInfo.InvariantCulture.Calendar.GetWeekOfYear(date, CalendarWeekRule.FirstFourDayWeek, DayOfWeek.Monday);

    /// <summary>
    /// Whole minutes, or 0 when no tracker is set.
    /// </summary>
    private int Playtime() => playtimeTracker?.GetPlaytimeMinutes() ?? 0;

    public void ReportAutoEvent(string name, AdType type, AdAuto adAuto, Placement? placement, Revenue? revenue)
    {
        // The placement's type picks the name sent, while the counter is looked up by the type
        // argument. The handlers pass the placement's own type, so the two agree there.
        var keyType = placement != null ? placement.type : type;
        string typeName = debugAdEventKeys.TryGetValue(keyType, out var n) ? n : keyType.ToString().ToLowerInvariant();
        AdEventStat? stat = null;
        foreach (var s in adEventStats)
            if (s.AdType == type && s.AdAuto == adAuto) { stat = s; break; }
        if (stat != null)
        {
            // Counting comes before the values are read, so the first show of a launch reports a
            // session count of 1. A type and step without a counter reports 0 for both.
            stat.IncrementTotal();
            stat.IncrementSession();
        }
        int session = stat?.CountSession ?? 0, total = stat?.CountTotal ?? 0;
        var p = new Dictionary<string, object> { ["type"] = typeName, ["playtime"] = Playtime() };
        switch (adAuto)
        {
            case AdAuto.Load:
                break;
            case AdAuto.Show:
            case AdAuto.Skip:
                // Missing details become empty text, so the key is present in every show and skip
                // event.
                p["location"] = placement?.adLocation ?? "";
                break;
            case AdAuto.Complete:
                p["network"] = revenue?.network ?? "";
                p["location"] = placement?.adLocation ?? "";
                break;
        }
        p["ad_count_session"] = session;
        p["ad_count_total"] = total;
        if (adAuto == AdAuto.Complete)
        {
            // Currency and amount belong to paid impressions only; without revenue data they go
            // out as empty text and 0.
            p["currencyCode"] = revenue?.currencyCode ?? "";
            p["revenue"] = revenue?.value ?? 0d;
        }
        // Ad events go to ByteBrew alone. The counters have already been saved by now, so totals
        // include events that no analytics controller was there to send.
        Analytics?.ReportEvent(name, p, ByteBrewOnly);
    }
}
