/*
 * Turns the ads controller's callbacks into analytics events. The constructor does the wiring: it
 * subscribes a handler for each life-cycle event the settings leave on, and the paid handler
 * whatever they say. A life-cycle handler first sends Firebase an event named after the ad type
 * and a suffix, then sends ByteBrew an "ad" event with a status. Both go through
 * AnalyticsController.ReportAutoEvent, which skips the duplicate check that refuses names such as
 * ad_banner_run in ordinary reports, and which holds events until start-up has finished.
 */
namespace MissingPiece.SDK.Analytics;

using System.Globalization;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Currencies;

/// <summary>
/// Debug events made from the ads controller's life cycle: one Firebase event per ad event and a
/// ByteBrew "ad" event with its status, plus "custom_ad_rev" in US dollars for each paid impression.
/// </summary>
public sealed class AdDebugEvents
{
    [Serializable]
    public sealed class Settings
    {
#pragma warning disable IDE1006 // field names are the module's own
        public bool firebase, facebook, appMetrica, appsFlyer, gameAnalytics, marrowfin;
        public bool byteBrew = true;
        public bool singular;
        public bool debugAdUploadEvent = true, debugAdRunEvent = true, debugAdSkipEvent = true, debugAdCompleteEvent = true,
            debugAdClickEvent = true, debugAdEndEvent = true, debugAdErrorEvent = true;
#pragma warning restore IDE1006
    }

    private static readonly Provider[] FirebaseOnly = { Provider.Firebase };
    private static readonly Provider[] ByteBrewOnly = { Provider.ByteBrew };

#pragma warning disable IDE1006
    private readonly Settings settings;
    private readonly AnalyticsController analytics;
    private readonly AdsController ads;
    private readonly Provider[] providers;
#pragma warning restore IDE1006

    /// <summary>
    /// The middle part of the Firebase event names. AnalyticsController.IsDuplicate reads the same
    /// table to recognise these names, so a change here changes what it refuses too.
    /// </summary>
    public Dictionary<AdType, string> EventKeys { get; }

    /// <summary>
    /// The handlers are not removed again, so one instance per ads controller keeps each ad event
    /// reported once.
    /// </summary>
    public AdDebugEvents(Settings? settings, AnalyticsController analytics, AdsController ads)
    {
        this.settings = settings ?? new Settings();
        this.analytics = analytics;
        this.ads = ads;
        var s = this.settings;
        // Used by Report alone; the ad handlers name Firebase or ByteBrew directly. With default
        // settings the list holds only ByteBrew.
        providers = analytics.GetProviders(s.firebase, s.facebook, s.appMetrica, s.appsFlyer, s.gameAnalytics, s.marrowfin, s.byteBrew, s.singular);
        EventKeys = new Dictionary<AdType, string>
        {
            [AdType.AppOpen] = "app_open", [AdType.Banner] = "banner", [AdType.Interstitial] = "interstitial",
            [AdType.Rewarded] = "rewarded", [AdType.RewardedInterstitial] = "rewarded_interstitial", [AdType.MRec] = "mrec",
        };
        if (s.debugAdUploadEvent) ads.OnLoaded += OnLoaded;
        if (s.debugAdRunEvent) ads.OnOpen += OnOpen;
        if (s.debugAdClickEvent) ads.OnClick += OnClick;
        if (s.debugAdCompleteEvent) ads.OnRewarded += OnRewarded;
        if (s.debugAdSkipEvent) ads.OnRewardedFailed += OnRewardedFailed;
        if (s.debugAdEndEvent) ads.OnClose += OnClose;
        if (s.debugAdErrorEvent) ads.OnError += OnError;
        ads.OnPaid += OnPaid;
    }

    public void ReportToFirebase(string key, ParameterMap? parameters) => analytics.ReportAutoEvent(key, parameters, FirebaseOnly);
    public void ReportToByteBrew(string key, ParameterMap? parameters) => analytics.ReportAutoEvent(key, parameters, ByteBrewOnly);
    public void Report(string key, ParameterMap? parameters) => analytics.ReportAutoEvent(key, parameters, providers);

    /// <summary>
    /// A type missing from the table falls back to its enum name in lower case, without separators:
    /// RewardedInterstitial would become rewardedinterstitial, not rewarded_interstitial.
    /// </summary>
    private string Key(AdType type) => EventKeys.TryGetValue(type, out var k) ? k : type.ToString().ToLowerInvariant();

    public ParameterMap GetAdDebugEventParameters(Placement placement) => new()
    {
        ["placement"] = placement.placement ?? "",
        ["type"] = placement.type.ToString(),
        ["location"] = placement.adLocation ?? "",
        ["place"] = placement.adPlace ?? "",
    };

    public void ReportAdEvent(string status, Placement placement)
    {
        var parameters = GetAdDebugEventParameters(placement);
        // Unit and network are asked for by ad type at the moment of the report; they are not part
        // of the placement.
        parameters["ad_unit"] = ads.GetAdUnit(placement.type) ?? "";
        parameters["network"] = ads.GetAdNetwork(placement.type) ?? "";
        parameters["status"] = status;
        ReportToByteBrew("ad", parameters);
    }

    private void ReportForCurrentPlacement(string status, AdType type)
    {
        // Load and error callbacks bring only an ad type, so the placement has to be looked up.
        // With none current, the ByteBrew event is left out, while the Firebase event has already
        // been sent by the caller.
        var current = ads.GetCurrentPlacement(type);
        if (current == null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Ad type {0} not found", type));
            return;
        }
        ReportAdEvent(status, current);
    }

    private void OnLoaded(AdType type)
    {
        ReportToFirebase("ad_" + Key(type) + "_upload", new ParameterMap { ["type"] = type.ToString() });
        ReportForCurrentPlacement("upload", type);
    }

    private void OnPlacementEvent(Placement placement, string suffix, string status)
    {
        // For a rewarded placement with suffix "complete", Firebase gets ad_rewarded_complete and
        // ByteBrew gets "ad" with status "complete".
        ReportToFirebase("ad_" + Key(placement.type) + "_" + suffix, GetAdDebugEventParameters(placement));
        ReportAdEvent(status, placement);
    }

    private void OnOpen(Placement p) => OnPlacementEvent(p, "run", "run");
    private void OnClick(Placement p) => OnPlacementEvent(p, "click", "click");
    private void OnRewarded(Placement p) => OnPlacementEvent(p, "complete", "complete");
    private void OnRewardedFailed(Placement p) => OnPlacementEvent(p, "skip", "skip");
    private void OnClose(Placement p) => OnPlacementEvent(p, "end", "end");

    private void OnError(AdType type, string error)
    {
        ReportToFirebase("ad_" + Key(type) + "_error", new ParameterMap { ["type"] = type.ToString(), ["error"] = error ?? "" });
        ReportForCurrentPlacement("error", type);
    }

    private void OnPaid(Placement placement, Revenue revenue)
    {
        // An unreadable currency code ends the report here, after TryRevenueCurrency has recorded
        // the failure.
        if (!analytics.TryRevenueCurrency(revenue, Currency.USD, out var source)) return;
        // Taken out before the conversion, so the callback reports the type as it is now even if
        // the placement changes before the answer comes.
        var type = placement.type;
        CurrencyConvert.Convert(source, Currency.USD, revenue.value, (ok, usd) =>
        {
            if (!ok) return;
            ReportToByteBrew("custom_ad_rev", new ParameterMap
            {
                ["type"] = type.ToString().ToLowerInvariant(),
                ["revenue"] = usd.ToString(CultureInfo.InvariantCulture).ToLowerInvariant(),
            });
        });
    }
}
