/*
 * Drives a Singular client through the provider life cycle: SetKeys, then Initialize, whose
 * coroutine configures and starts the client and then raises initialized. Event and revenue
 * reports are forwarded only while IsInitialized is true; earlier ones are dropped, not queued.
 * Resolved links travel the other way, from the client through ThreadDispatcher to
 * OnSingularLinkResolved and on to the OnDeepLink listeners.
 */
namespace MissingPiece.SDK.Analytics.Providers;

using System.Collections;
using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;

/// <summary>Singular attribution: events, ad revenue and resolved deep links. Needs its keys before it starts.</summary>
public class SingularProvider : AnalyticsProvider
{
    public const int TrackingAuthorizationWaitSeconds = 300;

    /// <summary>The service client; the desktop client unless a test set another before <see cref="Initialize"/>.</summary>
    public ISingularClient? singular;

    public string APIKey { get; private set; } = "";
    public string APISecret { get; private set; } = "";
    /// <summary>
    /// Tells that SetKeys was called, not that the keys hold text: null arguments become empty
    /// strings and still set it.
    /// </summary>
    private bool setKeys;

    /// <summary>Raised with the deep link, the passthrough and whether the link was deferred.</summary>
    public Action<string, string, bool>? OnDeepLink { get; set; }

    private Coroutine? initRoutine;

    public void SetKeys(string apiKey, string apiSecret)
    {
        APIKey = apiKey ?? "";
        APISecret = apiSecret ?? "";
        setKeys = true;
    }

    public override void Initialize()
    {
        // Makes repeated calls harmless while a start is running or done.
        if (IsInitializing || IsInitialized) return;
        if (!setKeys)
        {
            Log.Error("Set keys before initialization!");
            // Leaves before base.Initialize, so a later call can still start the provider once the
            // keys are set.
            return;
        }
        base.Initialize();
        if (initRoutine != null) StopCoroutine(initRoutine);
        initRoutine = StartCoroutine(InitializeRoutine());
    }

    private IEnumerator InitializeRoutine()
    {
        var holder = new GameObject("SingularSDKObject");
        holder.transform.SetParent(transform, false);
        // Keeps a client that was assigned beforehand and creates the desktop one only when there
        // is none.
        singular ??= new SingularClient();
        // Must come before InitializeSingularSDK, because the client uses the configured values
        // when it starts.
        singular.Configure(APIKey, APISecret, TrackingAuthorizationWaitSeconds);
        // the client announces links from its own threads
        singular.InitializeSingularSDK(link => ThreadDispatcher.ExecuteInUpdate(() => OnSingularLinkResolved(link)));
        // Splits the start in two, so initialized is raised when the coroutine resumes, not in the
        // step that starts the client.
        yield return null;
        RaiseInitialized();
    }

    public override void ReportEvent(string key, ParameterMap? parameters)
    {
        if (!IsInitialized) return;
        // Null and empty parameters both take the plain overload, so no empty attribute set is
        // sent.
        if (parameters is { Count: > 0 }) singular!.Event(parameters, key);
        else singular!.Event(key);
    }

    /// <summary>The ad platform Singular knows the mediation service by.</summary>
    public static string AdPlatform(Monetization.Ads.Provider provider) => provider switch
    {
        Monetization.Ads.Provider.ApplovinMAX => "Applovin",
        Monetization.Ads.Provider.AdMob => "AdMob",
        _ => provider.ToString(),
    };

    public override void ReportAdRevenue(Revenue revenue)
    {
        if (!IsInitialized) return;
        // Without an ads controller the mediation is None, which AdPlatform passes on as the text
        // "None".
        var mediation = AdsController.Instance != null ? AdsController.Instance.provider : Monetization.Ads.Provider.None;
        ReportAdRevenue(AdPlatform(mediation), revenue.placement, revenue.adUnit, revenue.adType.ToString(), revenue.network,
            revenue.currencyCode, revenue.value, revenue.precision);
    }

    public void ReportAdRevenue(string adPlatform, string placement, string adUnit, string adType, string network,
        string currency, double value, string precision)
    {
        if (!IsInitialized) return;
        // The record's order differs from this method's: currency and value come before placement.
        // Most of these are strings, so a swapped pair would still compile.
        singular!.AdRevenue(new SingularAdData(adPlatform, currency, value, placement, adUnit, adType, network, precision));
    }

    public virtual void OnSingularLinkResolved(SingularLinkParams linkParams)
    {
        var listeners = OnDeepLink;
        if (listeners != null)
        {
            // Calls the listeners one at a time, so an exception in one is logged and the others
            // still get the link. Invoking the combined delegate would stop at the first throw.
            foreach (var d in listeners.GetInvocationList())
            {
                try { ((Action<string, string, bool>)d)(linkParams.Deeplink, linkParams.Passthrough, linkParams.IsDeferred); }
                catch (Exception ex) { Log.Exception(ex, "SingularProvider.OnDeepLink listener " + d.Method.Name); }
            }
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Analytics OnSingularLinkResolved DeepLink: {0} PassThrough: {1} IsDeferred: {2}",
            linkParams.Deeplink, linkParams.Passthrough, linkParams.IsDeferred));
    }
}
