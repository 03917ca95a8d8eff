/*
 * Sends design, resource, progression, error and ad events to a GameAnalytics client. Awake
 * creates the client; Initialize starts a coroutine that starts it, waits for the ads controller,
 * subscribes to its events and raises the initialized event once the client confirms. The ad
 * handlers translate ad types through a table, and for a rewarded video they run a timer from open
 * to close, held while the application is paused. Report methods call the client without checking
 * IsInitialized, so Awake must have run before them. OnDestroy removes the ad subscriptions.
 */
namespace MissingPiece.SDK.Analytics.Providers;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// GameAnalytics: design, resource and progression events from the controller, and ad events of
/// its own from the ads controller's life cycle, with a timed show event for each rewarded video.
/// </summary>
public class GAProvider : AnalyticsProvider
{
    /// <summary>The mediation services whose impression-level revenue the client reports by itself.</summary>
    public static readonly string[] ImpressionListeners = { "Fyber", "IronSource", "TopOn", "MAX", "Aequus" };

    /// <summary>Send event parameters as custom fields (the controller's <c>enableCustomGameAnalytics</c>).</summary>
    public bool CustomFeaturesEnabled { get; private set; }

    /// <summary>Ad unit of the rewarded video being shown, which names the running timer; null otherwise.</summary>
    public string? currentRewardedVideoPlacement;

    /// <summary>
    /// InitializeRoutine waits for this flag before it touches the client.
    /// </summary>
    public bool addGAObject;
    /// <summary>
    /// Null until the start routine finds the controller; the name helpers return empty text
    /// meanwhile.
    /// </summary>
    public AdsController? ads;

    /// <summary>The service client; the desktop client unless a test set another before the component wakes.</summary>
    public IGameAnalyticsClient? client;

    private readonly Dictionary<AdType, GAAdType> adTypes = new();
    private Coroutine? initRoutine;

    protected override void Awake()
    {
        base.Awake();
        client ??= new GameAnalyticsClient();
        // Set after the client is in place, because the start routine uses the client as soon as
        // it sees the flag.
        addGAObject = true;
    }

    public void SetCustomFeatures(bool enableCustomFeatures) => CustomFeaturesEnabled = enableCustomFeatures;

    public override void Initialize()
    {
        if (IsInitializing || IsInitialized) return;
        base.Initialize();
        if (initRoutine != null) StopCoroutine(initRoutine);
        initRoutine = StartCoroutine(InitializeRoutine());
    }

    private IEnumerator InitializeRoutine()
    {
        while (!addGAObject) yield return null;
        client!.Initialize();
        foreach (var mediation in ImpressionListeners) client.SubscribeImpressionListener(mediation);
        while (AdsController.Instance == null) yield return null;
        // Keeps the instance subscribed to, so OnDestroy removes the handlers from that same
        // object even if Instance has changed.
        ads = AdsController.Instance;
        adTypes.Clear();
        adTypes[AdType.AppOpen] = GAAdType.AppOpen;
        adTypes[AdType.Banner] = GAAdType.Banner;
        adTypes[AdType.Interstitial] = GAAdType.Interstitial;
        adTypes[AdType.Rewarded] = GAAdType.RewardedVideo;
        // Listed as Undefined, the same result Map gives for a type missing from the table.
        adTypes[AdType.RewardedInterstitial] = GAAdType.Undefined;
        adTypes[AdType.MRec] = GAAdType.Undefined;
        // The handlers use both the type table and the ads field, so both are filled before
        // subscribing. Ad events that arrive before the client confirms its start are still passed
        // to it.
        ads.OnError += OnAdError;
        ads.OnLoaded += OnAdLoaded;
        ads.OnClick += OnAdClick;
        ads.OnOpen += OnAdOpen;
        ads.OnClose += OnAdClose;
        ads.OnRewarded += OnAdRewarded;
        while (!client.IsInitializeCalled) yield return null;
        RaiseInitialized();
    }

    protected override void OnDestroy()
    {
        // Null when the component is destroyed before the controller was found; nothing was
        // subscribed then. Otherwise the controller would go on calling a destroyed component.
        if (ads != null)
        {
            ads.OnError -= OnAdError;
            ads.OnLoaded -= OnAdLoaded;
            ads.OnClick -= OnAdClick;
            ads.OnOpen -= OnAdOpen;
            ads.OnClose -= OnAdClose;
            ads.OnRewarded -= OnAdRewarded;
        }
        base.OnDestroy();
    }

    private GAAdType Map(AdType type) => adTypes.TryGetValue(type, out var t) ? t : GAAdType.Undefined;
    private string SdkName => ads != null ? ads.provider.ToString() : "";
    private string AdUnit(AdType type) => ads?.GetAdUnit(type) ?? "";

    private void OnAdError(AdType adType, string error) =>
        client!.ErrorEvent(GAErrorSeverity.Warning, $"Ad {adType} {error}");

    private void OnAdLoaded(AdType adType) => client!.AdEvent(GAAdAction.Loaded, Map(adType), SdkName, AdUnit(adType));

    private void OnAdClick(Placement placement) =>
        client!.AdEvent(GAAdAction.Clicked, Map(placement.type), SdkName, AdUnit(placement.type));

    private void OnAdOpen(Placement placement)
    {
        // Sent for each ad type on opening. A rewarded video sends a second Show on closing, with
        // its duration, so one viewing gives two Show events and an interstitial gives one.
        client!.AdEvent(GAAdAction.Show, Map(placement.type), SdkName, AdUnit(placement.type));
        if (placement.type != AdType.Rewarded) return;
        // The name is stored so that pause, resume and close address the timer started here, even
        // if the controller's ad unit changes meanwhile.
        currentRewardedVideoPlacement = AdUnit(AdType.Rewarded);
        client.StartTimer(currentRewardedVideoPlacement);
    }

    private void OnAdClose(Placement placement)
    {
        // A close without a recorded open has no timer to stop and is ignored.
        if (placement.type != AdType.Rewarded || currentRewardedVideoPlacement == null) return;
        long duration = client!.StopTimer(currentRewardedVideoPlacement);
        client.AdEvent(GAAdAction.Show, GAAdType.RewardedVideo, SdkName, AdUnit(AdType.Rewarded), duration);
        // Cleared so that a repeated close sends nothing and later pauses leave the timer alone.
        currentRewardedVideoPlacement = null;
    }

    private void OnAdRewarded(Placement placement) =>
        client!.AdEvent(GAAdAction.RewardReceived, Map(placement.type), SdkName, AdUnit(placement.type));

    protected override void OnApplicationPause(bool paused)
    {
        // Only a rewarded video has a timer. Pausing it keeps time spent outside the application
        // out of the reported duration.
        if (currentRewardedVideoPlacement == null) return;
        if (paused) client!.PauseTimer(currentRewardedVideoPlacement);
        else client!.ResumeTimer(currentRewardedVideoPlacement);
    }

    public virtual void ReportDesignEvent(string key, float value, ParameterMap? parameters)
    {
        // Parameters are sent only when custom features are on; otherwise they are dropped and the
        // plain event still goes out. An empty map that isn't null counts as parameters.
        if (parameters != null && CustomFeaturesEnabled) client!.DesignEvent(key, value, parameters, false);
        else client!.DesignEvent(key, value);
    }

    public virtual void ReportResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId, ParameterMap? parameters)
    {
        // Follows the same rule as design events: both the parameters and the switch are needed
        // for custom fields.
        if (parameters != null && CustomFeaturesEnabled) client!.ResourceEvent(flow, currency, amount, itemType, itemId, parameters, false);
        else client!.ResourceEvent(flow, currency, amount, itemType, itemId);
    }

    /// <summary>
    /// Takes the client's own ad type, so the call skips Map and works before the table is filled.
    /// </summary>
    public void ReportAdEvent(GAAdAction action, GAAdType type, string source, string placement) =>
        client!.AdEvent(action, type, source, placement);

    /// <summary>
    /// The client takes the severity first, the reverse of this method's order.
    /// </summary>
    public void ReportErrorEvent(string error, GAErrorSeverity severity) => client!.ErrorEvent(severity, error);

    /// <summary>
    /// Unused levels and a missing score go out as null, which keeps "no score" apart from a score
    /// of 0.
    /// </summary>
    public override void ReportProgressionEvent(ProgressionStatus status, string progression) =>
        client!.ProgressionEvent(status, progression, null, null, null);

    public override void ReportProgressionEvent(ProgressionStatus status, string progression, int score) =>
        client!.ProgressionEvent(status, progression, null, null, score);

    public override void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2) =>
        client!.ProgressionEvent(status, progression1, progresion2, null, null);

    /// <summary>
    /// The score keeps its own place as the last argument, and the unused third level stays null.
    /// </summary>
    public override void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, int score) =>
        client!.ProgressionEvent(status, progression1, progresion2, null, score);

    public override void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, string progression3) =>
        client!.ProgressionEvent(status, progression1, progresion2, progression3, null);

    public override void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, string progression3, int score) =>
        client!.ProgressionEvent(status, progression1, progresion2, progression3, score);
}
