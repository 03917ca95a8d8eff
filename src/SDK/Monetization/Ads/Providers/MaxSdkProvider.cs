/*
 * Drives ads through a mediation client and translates its callbacks into the events of the base
 * provider. Initialize registers for the client's start-up events and then starts it; Complete
 * runs later through the dispatcher, subscribes to each ad type that has an ad unit, creates the
 * banner and announces readiness. After that Request, IsReady, Show and Hide forward to the client
 * by format, while results come back through the listeners added in Subscribe. Exceptions thrown
 * by the client in these calls are logged and do not reach the caller.
 */
namespace MissingPiece.SDK.Monetization.Ads.Providers;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Utility;

/// <summary>
/// The provider over the AppLovin MAX mediation service (<see cref="IMaxClient"/>). Consent,
/// initialisation and revenue reach the main thread through the dispatcher; the other ad events are
/// raised on the service's callback thread and the controller re-dispatches them.
/// </summary>
public sealed class MaxSdkProvider : AdProvider
{
    public const string RevenueSource = "applovin_max";
    public const string NoWaterfallInfo = "No waterfall info :(";

    /// <summary>Background colour of the banner.</summary>
    public Color BannerColor = new(0f, 0f, 0f, 0f);
    /// <summary>
    /// Stays empty until Complete copies the country from the service's configuration;
    /// OnPaidRevenue puts it into each revenue record.
    /// </summary>
    public string userCountryCode = "";

    /// <summary>The mediation service; set by whoever attaches the provider, before Initialize.</summary>
    public IMaxClient? Client { get; set; }

    public override void Initialize(bool isTest, bool umpConsent, bool consent, string apiKey, string[] testDevices,
        string appOpen, string banner, string interstitial, string rewarded, string rewardedInterstitial, string mrec)
    {
        // The base always receives false for isTest; the real flag only decides below whether the
        // test device identifiers are sent.
        base.Initialize(false, umpConsent, consent, apiKey, testDevices, appOpen, banner, interstitial, rewarded, rewardedInterstitial, mrec);
        // The local is captured by the handlers below, so they keep using the client that was
        // started even if the Client property is replaced later.
        var max = Client;
        if (max == null)
        {
            Log.Warning("OnAd MAX SDK client missing; ads stay off");
            return;
        }
        try
        {
            // With umpConsent set, the consent argument is not passed on to the service from here.
            if (!umpConsent) max.SetHasUserConsent(consent);
            // Both handlers are attached before InitializeSdk, because an event raised during that
            // call would otherwise be missed.
            max.OnSdkConsentDialogDismissedEvent += () => ThreadDispatcher.ExecuteInUpdate(() => RaiseConsent(max.HasUserConsent()));
            max.OnSdkInitializedEvent += config => ThreadDispatcher.ExecuteInUpdate(() => Complete(max, config));
            max.SetSdkKey(ApiKey);
            if (isTest && TestDevices != null) max.SetTestDeviceAdvertisingIdentifiers(TestDevices);
            max.InitializeSdk();
        }
        catch (Exception e) { Log.Exception(e, "OnAd MAX SDK initialisation"); }
    }

    private void Complete(IMaxClient max, MaxSdkConfiguration config)
    {
        if (!this) return; // the controller went away while the service started
        Log.Info("OnAd MAX SDK Initialized");
        foreach (var type in AdTypes.All)
        {
            // A type without an ad unit gets no listeners, so none of its callbacks are passed on.
            if (string.IsNullOrEmpty(GetAdUnit(type))) continue;
            Subscribe(max.Callbacks(FormatOf(type)), type);
        }
        // a banner without an ad unit would be an empty strip the service can never fill
        if (string.IsNullOrEmpty(BannerAdUnitId)) Log.Info("OnAd MAX banner ad unit is empty; no banner created");
        else
        {
            max.CreateBanner(BannerAdUnitId, MaxBannerPosition.BottomCenter);
            max.SetBannerBackgroundColor(BannerAdUnitId, BannerColor);
        }
        // The country and IsInitialized are set before RaiseInitialize so that its listeners
        // already see the finished state.
        userCountryCode = config?.CountryCode ?? "";
        IsInitialized = true;
        RaiseInitialize();
    }

    private void Subscribe(MaxAdCallbacks c, AdType type)
    {
        // the order within each format is the service's wiring order; listeners run in this order
        c.OnAdLoadedEvent += (_, info) => SetAdNetwork(type, info?.NetworkName ?? "");
        // The network name is stored by the listener before this one, so whoever reacts to the
        // load can already read it. "loaded" therefore appears twice in the subscription log; an
        // interstitial gives loaded, loaded, loadFailed, displayFailed, hidden, displayed,
        // clicked, revenuePaid.
        c.OnAdLoadedEvent += (unit, _) => RaiseLoad(type, unit);
        c.OnAdLoadFailedEvent += (unit, error) => RaiseError(type, unit, GetError(error));
        switch (type)
        {
            case AdType.AppOpen:
            case AdType.Interstitial:
                // Display failures reach the same RaiseError as load failures, but carry only the
                // message, without the waterfall text from GetError.
                c.OnAdDisplayFailedEvent += (unit, error, _) => RaiseError(type, unit, error?.Message ?? "");
                c.OnAdHiddenEvent += (unit, _) => RaiseClose(type, unit);
                c.OnAdDisplayedEvent += (unit, _) => RaiseShow(type, unit);
                c.OnAdClickedEvent += (unit, _) => RaiseClick(type, unit);
                c.OnAdRevenuePaidEvent += (unit, info) => OnPaidRevenue(type, unit, info);
                break;
            case AdType.Rewarded:
            case AdType.RewardedInterstitial:
                c.OnAdDisplayFailedEvent += (unit, error, _) => RaiseError(type, unit, error?.Message ?? "");
                c.OnAdDisplayedEvent += (unit, _) => RaiseShow(type, unit);
                c.OnAdClickedEvent += (unit, _) => RaiseClick(type, unit);
                c.OnAdHiddenEvent += (unit, _) => RaiseClose(type, unit);
                // The reward is granted by its own callback and not by the ad closing; the
                // reward's contents are ignored and only the type and ad unit are passed on.
                c.OnAdReceivedRewardEvent += (unit, _, _) => RaiseEarnReward(type, unit);
                c.OnAdRevenuePaidEvent += (unit, info) => OnPaidRevenue(type, unit, info);
                break;
            case AdType.Banner:
                c.OnAdClickedEvent += (unit, _) => RaiseClick(type, unit);
                c.OnAdRevenuePaidEvent += (unit, info) => OnPaidRevenue(type, unit, info);
                // For a banner, show and close mean expanding and collapsing; its displayed and
                // hidden callbacks are not subscribed to.
                c.OnAdExpandedEvent += (unit, _) => RaiseShow(type, unit);
                c.OnAdCollapsedEvent += (unit, _) => RaiseClose(type, unit);
                break;
            case AdType.MRec:
                c.OnAdClickedEvent += (unit, _) => RaiseClick(type, unit);
                c.OnAdRevenuePaidEvent += (unit, info) => OnPaidRevenue(type, unit, info);
                break;
        }
    }

    /// <summary>The error's text, one blank and its waterfall's text (or a fixed note without one).</summary>
    internal static string GetError(MaxErrorInfo? error)
    {
        if (error == null) return "unknown error " + NoWaterfallInfo;
        // An error whose text is "E" and which has no waterfall gives "E No waterfall info :(".
        return error + " " + (error.WaterfallInfo != null ? error.WaterfallInfo.ToString() : NoWaterfallInfo);
    }

    /// <summary>Revenue rounded to 4 places, ties to the even digit; amounts below 0.0001 (and nonsense) are 0.</summary>
    internal static double RoundRevenue(double value)
    {
        // The cut-off comes before rounding, so 0.00007 gives 0 although rounding alone would make
        // it 0.0001. Negative amounts also end here.
        if (double.IsNaN(value) || value < 0.0001) return 0;
        // decimal keeps "exactly halfway" as written (0.00125 is not a binary tie)
        if (value >= 7.9e27) return value;
        // The cast throws for values outside decimal's range of about 7.9e28, which is why huge
        // values and infinity are returned unrounded above. Ties go to the even digit: 0.00125
        // becomes 0.0012 and 0.00135 becomes 0.0014.
        return (double)Math.Round((decimal)value, 4, MidpointRounding.ToEven);
    }

    private void OnPaidRevenue(AdType adType, string adUnit, MaxAdInfo? adInfo)
    {
        // The record is built inside the dispatched action, so userCountryCode is read when that
        // action runs and not when the callback arrives. Missing ad information gives an amount of
        // 0 and empty texts.
        ThreadDispatcher.ExecuteInUpdate(() =>
        {
            var revenue = new Revenue
            {
                provider = RevenueSource,
                adUnit = adUnit ?? "",
                placement = adUnit ?? "",
                value = RoundRevenue(adInfo?.Revenue ?? 0),
                network = adInfo?.NetworkName ?? "",
                countryCode = userCountryCode,
                currencyCode = "USD",
                precision = adInfo?.RevenuePrecision ?? "",
            };
            RaisePaid(adType, adUnit ?? "", revenue);
        });
    }

    public override bool IsReady(AdType type)
    {
        if (!InitializedAdTypes.Contains(type)) return false;
        // These two count as ready as soon as their type is initialised; the client is not asked.
        if (type is AdType.Banner or AdType.MRec) return true;
        var max = Client;
        if (max == null) return false;
        try { return max.IsReady(FormatOf(type), GetAdUnit(type)!); }
        catch (Exception e) { Log.Exception(e, "OnAd MAX IsReady"); return false; }
    }

    public override void Request(AdType type)
    {
        // TryMarkLoading comes last because it changes state: a type that is not initialised must
        // not be marked as loading. The mark also stops a second request while one is under way.
        if (!InitializedAdTypes.Contains(type) || !TryMarkLoading(type)) return;
        var max = Client;
        // The mark is taken back here and in the catch below, since no load was started that could
        // end it and later requests would be refused.
        if (max == null) { SetAdLoading(type, false); return; }
        try { max.Load(FormatOf(type), GetAdUnit(type)!); }
        catch (Exception e)
        {
            SetAdLoading(type, false);
            Log.Exception(e, "OnAd MAX Load");
        }
    }

    public override void Show(AdType type)
    {
        // A request to show an ad that is not ready ends here without raising any event.
        if (!InitializedAdTypes.Contains(type) || !IsReady(type)) return;
        try { Client?.Show(FormatOf(type), GetAdUnit(type)!); }
        catch (Exception e) { Log.Exception(e, "OnAd MAX Show"); }
    }

    public override void Hide(AdType type)
    {
        // Only the two types that stay on screen can be hidden; for other types the call does
        // nothing.
        if (!InitializedAdTypes.Contains(type) || type is not (AdType.Banner or AdType.MRec)) return;
        try { Client?.Hide(FormatOf(type), GetAdUnit(type)!); }
        catch (Exception e) { Log.Exception(e, "OnAd MAX Hide"); }
    }

    public void ShowMediationDebugger() => Client?.ShowMediationDebugger();

    /// <summary>
    /// The last arm covers MRec and also any value not listed, so a newly added ad type would be
    /// treated as MRec until it gets its own arm.
    /// </summary>
    internal static MaxAdFormat FormatOf(AdType type) => type switch
    {
        AdType.AppOpen => MaxAdFormat.AppOpen,
        AdType.Banner => MaxAdFormat.Banner,
        AdType.Interstitial => MaxAdFormat.Interstitial,
        AdType.Rewarded => MaxAdFormat.Rewarded,
        AdType.RewardedInterstitial => MaxAdFormat.RewardedInterstitial,
        _ => MaxAdFormat.MRec,
    };
}
