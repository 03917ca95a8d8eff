/*
 * Runs ads from start-up to reward. Initialize starts a coroutine that waits for analytics and, if
 * so configured, for consent, then creates the provider and hooks its events; Complete sets
 * IsInitialized and requests the placements. A show passes IsReady, goes to the provider, and
 * comes back through Dispatch to the Handle methods. Shows that answer their caller meet those
 * handlers through shared flags such as waitForShowAd, showAdResult and earnedReward, so one such
 * show is tracked at a time. Settings must be in place before Initialize.
 */
namespace MissingPiece.SDK.Monetization.Ads;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads.Providers;
using MissingPiece.SDK.Utility;
using System.Collections;

/// <summary>
/// The module's single entry point for advertisements: decides whether a placement may be
/// requested or shown, drives the mediation provider, and turns its per-ad-type callbacks (which
/// may come from any thread) into placement events on the main thread, one frame later.
/// </summary>
public sealed partial class AdsController : SDKController
{
    // a new runtime (a test, a reloaded game) starts without the last one's controller
    static AdsController() => Runtime.RegisterStaticReset(() => Instance = null);

    /// <summary>
    /// Seconds for which a show of type Interstitial or higher holds back later app-open ads; see
    /// AppOpenHeld.
    /// </summary>
    public const float AppOpenHoldSeconds = 10f;
    /// <summary>
    /// Seconds after a rewarded ad closes in which its reward may still arrive before the show
    /// counts as unrewarded.
    /// </summary>
    public const float RewardDecisionSeconds = 2f;

    public Provider provider = Provider.ApplovinMAX;
    public bool isTest;
    public bool UMPConsent { get; set; } = true;
    public bool InitializeOnSetConsent { get; set; }
    public static AdsController? Instance { get; private set; }
    public string ConsentTermsOfUseUrl { get; set; } = "";
    public string ConsentPolicyUrl { get; set; } = "";
    public Settings applovin = new();
    public Settings applovin_ios = new();
    private Settings? settings;
    public Settings? Settings => settings;
    public AdProvider? adProvider;
    public string? AdvertisingId { get; private set; }

    public event Action<AdDelay>? OnAdDelayEnd;
    public event Action<bool>? OnConsent;
    public event Action<ConsentStatus>? OnConsentStatus;
    public event Action? OnInitialized;
    public event Action<AdType, string>? OnError;
    public event Action<AdType>? OnLoaded;
    public event Action<Placement>? OnClick;
    public event Action<Placement>? OnOpen;
    public event Action<Placement>? OnClose;
    public event Action<Placement>? OnRewarded;
    public event Action<Placement>? OnRewardedFailed;
    /// <summary>
    /// One paid impression, on the main thread. The revenue's <c>adType</c> and <c>adLocation</c> are
    /// those of the placement; when no current placement was found the placement is a stand-in with
    /// an empty name and location (the revenue is never dropped).
    /// </summary>
    public event Action<Placement, Revenue>? OnPaid;
    public event Action<string>? OnGetNullPlacement;
    public event Action<AdType>? OnGetNullCurrentPlacement;
    public event Action<string>? OnGetAdvertissingId;

    /// <summary>
    /// Tells that an answer came, while consentEnabled tells what it was; start-up waits on this
    /// one, so a refusal lets it go on too.
    /// </summary>
    private bool setConsent;
    private bool consentEnabled;
    /// <summary>
    /// Counted down by Update and may stop slightly below zero, so it is compared with 0 and never
    /// tested for equality.
    /// </summary>
    private float delayAppOpenTime;
    private bool initialApppOpenShow;
    /// <summary>
    /// The placement last shown for each type. Provider callbacks name only a type, and this map
    /// leads them back to the placement.
    /// </summary>
    private Dictionary<AdType, Placement?> currentPlacements = new();
    public List<AdType> enabledAd = new();
    public List<AdType> skipAd = new();
    /// <summary>
    /// Set when the provider reports a reward, cleared before each show, and polled by GetReward
    /// after the close.
    /// </summary>
    private bool earnedReward;
    /// <summary>
    /// ShowRoutine raises this and waitForEarnReward; HandleClose or HandleError lowers this one,
    /// GetReward or HandleError the other.
    /// </summary>
    private bool waitForShowAd;
    private bool waitForEarnReward;
    private bool showAdResult;
    private Placement? waitForShowPlacement;
    private Coroutine? showRoutine;
    private Coroutine? requestRoutine;
    private Coroutine? rewardRoutine;
    private Coroutine? initRoutine;
    // the caller of the show or timed request in progress, answered false if a later call replaces it
    private Action<bool>? pendingShowAnswer;
    private Action<bool>? pendingRequestAnswer;
    /// <summary>
    /// Keeps a repeated Complete from subscribing twice to the static AdDelay.OnEnd, and tells
    /// OnDestroy whether there is a subscription to remove.
    /// </summary>
    private bool delayEndForwarded;

    public bool IsInitialized { get; private set; }
    private ConsentStatus consentStatus = ConsentStatus.NotInvoked;

    /// <summary>The mediation service the provider drives; the local simulation unless a test sets its own.</summary>
    public IMaxClient? mediationClient;
    /// <summary>The controller disposes the client when it goes (the one it was given by the scene set-up).</summary>
    public bool ownsMediationClient;

    /// <summary>
    /// Completes with the analytics controller once whoever makes the services has made it; start-up
    /// waits for it frame by frame. Without one, start-up waits for the first analytics controller to wake.
    /// </summary>
    public Task<AnalyticsController>? analyticsReady;

    /// <summary>Wall clock for stamps, monotonic clock for the delay rules.</summary>
    public IAdClock Clock { get; set; } = SystemAdClock.Instance;

    /// <summary>Background colour of the banner, handed to the provider.</summary>
    public Color bannerColor = new(0f, 0f, 0f, 0f);

    /// <summary>Reads the device's advertising identifier; on the desktop there is none.</summary>
    public Func<string> advertisingIdReader = () =>
        throw new PlatformNotSupportedException("the Android advertising-identifier service is not available on this platform");

    public ConsentStatus ConsentStatus
    {
        get => consentStatus;
        private set
        {
            // Repeating an answer raises no second OnConsentStatus, whereas OnConsent is raised
            // for every answer.
            if (consentStatus == value) return;
            consentStatus = value;
            Callbacks.Raise(OnConsentStatus, value, "AdsController.OnConsentStatus");
        }
    }

    public bool IsConsentSet => consentEnabled;
    public bool Consent => consentEnabled;

    // ---- initialisation ----

    public void Initialize()
    {
        // Only a finished start returns here; a call made while one is still running stops that
        // routine below and begins again.
        if (IsInitialized) return;
        Status = SDKStatus.Initializing;
        ThreadDispatcher.Initialize(false);
        Instance = this;
        try
        {
            // A reader that throws doesn't stop start-up: AdvertisingId stays as it was, and
            // isTestDevice answers false while it is null.
            string id = advertisingIdReader();
            AdvertisingId = id;
            Callbacks.Raise(OnGetAdvertissingId, id, "AdsController.OnGetAdvertissingId");
        }
        // the desktop has no advertising identifier: expected, so kept out of the terminal
        catch (PlatformNotSupportedException e) { Log.Info("OnAdGetAdvertisingId: none here: " + e.Message); }
        catch (Exception e)
        {
            Log.Warning(string.Format("OnAdGetAdvertisingId  error: {0}", e.Message));
        }
        if (initRoutine != null) StopCoroutine(initRoutine);
        initRoutine = StartCoroutine(InitializeRoutine());
    }

    private IEnumerator InitializeRoutine()
    {
        AnalyticsController analytics;
        if (analyticsReady != null)
        {
            while (!analyticsReady.IsCompleted) yield return null;
            // The task has completed, so Result doesn't block; a failed task throws here and the
            // routine goes no further.
            analytics = analyticsReady.Result;
        }
        else
        {
            while (AnalyticsController.Instance == null) yield return null;
            analytics = AnalyticsController.Instance;
        }
        if (analytics.DebugKeys)
        {
            // when analytics has already finished starting, its event won't come again
            if (analytics.IsInitialized) SubscribeDiagnosticKeys();
            else analytics.OnInitialize += SubscribeDiagnosticKeys;
        }
        // Waits for an answer only when UMPConsent is off and InitializeOnSetConsent is on. Any
        // other combination goes on after one frame with consentEnabled as it stands.
        if (!UMPConsent && InitializeOnSetConsent)
            while (!setConsent) yield return null;
        else
            yield return null;

        settings = applovin;
        var max = gameObject.AddComponent<MaxSdkProvider>();
        max.Client = mediationClient;
        max.BannerColor = bannerColor;
        adProvider = max;
        // Every handler is attached before the provider's Initialize is called, so an event raised
        // during that call isn't missed.
        adProvider.OnConsent += ConsentAnswer;
        adProvider.OnError += (type, unit, error) => Dispatch(() => HandleError(type, unit, error));
        adProvider.OnLoad += (type, unit) => Dispatch(() => HandleLoad(type, unit));
        // The placement is looked up inside the queued action, so the handler gets the one current
        // when it runs, not when the provider raised the event.
        adProvider.OnClick += (type, unit) => Dispatch(() => WithPlacement(type, HandleClick));
        adProvider.OnShow += (type, unit) => Dispatch(() => WithPlacement(type, HandleOpen));
        adProvider.OnClose += (type, unit) => Dispatch(() => WithPlacement(type, HandleClose));
        adProvider.OnEarnReward += (type, unit) => Dispatch(() => WithPlacement(type, HandleReward));
        adProvider.OnPaid += (type, unit, revenue) => Dispatch(() => HandlePaid(type, revenue));
        adProvider.OnInitialize += Complete;
        var s = settings ?? new Settings();
        adProvider.Initialize(isTest, UMPConsent, consentEnabled, s.ApiKey, s.TestDevices,
            s.AppOpenId, s.BannerId, s.InterstitialId, s.RewardedId, s.RewardedInterstitialId, s.MrecId);
        initRoutine = null;
    }

    private void SubscribeDiagnosticKeys()
    {
        // Read again because this may run from the analytics controller's own event, long after
        // the routine checked it.
        var analytics = AnalyticsController.Instance;
        if (analytics == null) return;
        OnGetAdvertissingId += id => analytics.SetCustomKey(SDKTools.packageName + "_Ads_AdvertissingId", id);
        OnGetNullCurrentPlacement += type => analytics.SetCustomKey(SDKTools.packageName + "_Ads_OnGetNullCurrentPlacement", type.ToString());
        OnGetNullPlacement += name => analytics.SetCustomKey(SDKTools.packageName + "_Ads_OnGetNullPlacement", name);
        OnError += (type, _) => analytics.SetCustomKey(SDKTools.packageName + "_Ads_OnError", type.ToString());
    }

    private void Complete()
    {
        // Starts with an empty entry per type, so until a placement is shown GetCurrentPlacement
        // falls back to the type's only placement.
        var map = new Dictionary<AdType, Placement?>();
        if (adProvider != null)
            foreach (var type in adProvider.InitializedAdTypes) map[type] = null;
        currentPlacements = map;
        Callbacks.Raise(OnInitialized, "AdsController.OnInitialized");
        Status = SDKStatus.Initialized;
        IsInitialized = true;
        if (!delayEndForwarded)
        {
            AdDelay.OnEnd += ForwardDelayEnd;
            delayEndForwarded = true;
        }
        // Has to come after IsInitialized is set, since RequestAll returns at once without it.
        RequestAll();
    }

    private void ForwardDelayEnd(AdDelay delay) => Callbacks.Raise(OnAdDelayEnd, delay, "AdsController.OnAdDelayEnd");

    public void SetConsent(bool consent) => ConsentAnswer(consent);

    /// <summary>
    /// Shared by SetConsent and the provider's own consent event. The flags are set before the
    /// events, so a listener that reads Consent sees the new answer.
    /// </summary>
    private void ConsentAnswer(bool consent)
    {
        setConsent = true;
        consentEnabled = consent;
        ConsentStatus = consent ? ConsentStatus.Applied : ConsentStatus.Rejected;
        Callbacks.Raise(OnConsent, consent, "AdsController.OnConsent");
    }

    protected override void Update()
    {
        if (delayAppOpenTime > 0) delayAppOpenTime -= Time.deltaTime;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The provider doesn't exist until the start-up routine has created it, and a pause can
        // come earlier.
        if (adProvider) adProvider!.OnPause(paused);
    }

    protected override void OnDestroy()
    {
        // The event is static, so a subscription left behind would keep this controller reachable
        // and called after it is destroyed.
        if (delayEndForwarded) AdDelay.OnEnd -= ForwardDelayEnd;
        delayEndForwarded = false;
        // A newer controller may have taken the place of this one, and its registration must stay.
        if (Instance == this) Instance = null;
        if (ownsMediationClient && mediationClient is IDisposable d) d.Dispose();
    }

    // ---- switches ----

    public void EnableAd(AdType adType, bool enable)
    {
        // Looks before adding because Remove takes out a single entry; a second copy would leave
        // the type enabled.
        if (enable) { if (!enabledAd.Contains(adType)) enabledAd.Add(adType); }
        else enabledAd.Remove(adType);
    }

    public bool IsEnabled(AdType adType) => enabledAd.Contains(adType);

    /// <summary>
    /// Replaces the whole list instead of adding to it; a call with null or no types ends all
    /// skipping.
    /// </summary>
    public void SkipAd(params AdType[]? types) => skipAd = types == null ? new List<AdType>() : new List<AdType>(types);

    public bool Skip(Placement placement) => IsInitialized && skipAd.Contains(placement.type);

    // ---- readiness and requests ----

    public bool IsReady(string placement)
    {
        var p = GetPlacement(placement);
        return p != null && IsReady(p);
    }

    /// <summary>
    /// The module's own rules come first and the provider is asked last, so true means both allowed
    /// and loaded. A null placement gives false.
    /// </summary>
    public bool IsReady(Placement placement)
    {
        if (!IsInitialized || placement == null) return false;
        if (!enabledAd.Contains(placement.type)) return false;
        if (Skip(placement)) return false;
        if (IsDelayed(placement)) return false;
        return adProvider != null && adProvider.IsReady(placement.type);
    }

    public void RequestAll()
    {
        if (!IsInitialized) return;
        foreach (var p in placements)
            if (p != null) Request(p);
    }

    public void Request(string placement)
    {
        if (!IsInitialized) return;
        var p = GetPlacement(placement);
        if (p != null) Request(p);
    }

    public void Request(Placement placement)
    {
        if (!IsInitialized)
        {
            Log.Warning(string.Format("Cannot request {0}. Ads not initialized yet!", placement.type));
            return;
        }
        // The provider is asked separately because IsReady is also false for an ad that is loaded
        // but delayed, skipped or not enabled, and such an ad needs no new request.
        if (IsReady(placement) || adProvider!.IsReady(placement.type) || AppOpenHeld(placement.type)) return;
        // Only the type is passed on, so placements that share a type share one loaded ad.
        adProvider.Request(placement.type);
    }

    /// <summary>
    /// Applies only after an app-open ad has opened once; until then the countdown from other shows
    /// doesn't hold the type back.
    /// </summary>
    private bool AppOpenHeld(AdType type) => initialApppOpenShow && type == AdType.AppOpen && delayAppOpenTime > 0;

    /// <summary>Requests the placement and answers once it is ready or the time (frame time, seconds) is up.</summary>
    public void Request(string placement, float timeout, Action<bool> isReady)
    {
        var p = IsInitialized ? GetPlacement(placement) : null;
        // Before start-up or with an unknown name the caller hears false during this very call.
        if (p == null) { Answer(isReady, false, "timed request"); return; }
        if (requestRoutine != null) StopCoroutine(requestRoutine);
        // the earlier caller is waiting for an answer too; it does not get a ready ad
        var earlier = pendingRequestAnswer;
        pendingRequestAnswer = isReady;
        if (earlier != null) Answer(earlier, false, "timed request");
        requestRoutine = StartCoroutine(TimedRequest(p, timeout, isReady));
    }

    private IEnumerator TimedRequest(Placement placement, float timeout, Action<bool> isReady)
    {
        Request(placement);
        if (IsReady(placement)) { FinishRequest(isReady, true); yield break; }
        while (true)
        {
            // Time is taken off before the yield and tested after it, so even a timeout of 0 waits
            // one frame. With 0.05 seconds and frames of 0.02 the time is up at the third frame,
            // and an ad that became ready by then still counts.
            timeout -= Time.deltaTime;
            yield return null;
            if (timeout <= 0) { FinishRequest(isReady, IsReady(placement)); yield break; }
            if (IsReady(placement)) { FinishRequest(isReady, true); yield break; }
        }
    }

    private void FinishRequest(Action<bool> isReady, bool ready)
    {
        // Cleared before the answer, so a callback that starts another timed request isn't told
        // false as a replaced caller. The comparison leaves a different caller's entry in place.
        if (pendingRequestAnswer == isReady) pendingRequestAnswer = null;
        requestRoutine = null;
        Answer(isReady, ready, "timed request");
    }

    // ---- shows ----

    public void Show(string placement, string? adLocation = null, string? adPlace = null)
    {
        if (!IsInitialized) return;
        var p = GetPlacement(placement);
        if (p != null) Show(p, null, adLocation, adPlace);
    }

    public void Show(Placement placement, Action? callback, string? adLocation = null, string? adPlace = null)
    {
        if (!IsInitialized)
        {
            Log.Warning(string.Format("Cannot show {0}. Ads not initialized yet!", placement.type));
            return;
        }
        // Returns without calling the callback, which therefore runs only when the provider was
        // told to show.
        if (!IsReady(placement) || AppOpenHeld(placement.type)) return;
        // A given location or place is kept on the placement for later shows too; leaving it out
        // keeps the last value. HandlePaid reports revenue with this location.
        if (!string.IsNullOrEmpty(adLocation)) placement.adLocation = adLocation;
        if (!string.IsNullOrEmpty(adPlace)) placement.adPlace = adPlace;
        // Relies on the enum's order: Interstitial 2, Rewarded 3, RewardedInterstitial 4 and MRec
        // 5 start the hold, AppOpen 0 and Banner 1 don't.
        if ((int)placement.type >= (int)AdType.Interstitial) delayAppOpenTime = AppOpenHoldSeconds;
        // Set before the provider is called, because its callbacks find their placement through
        // this map.
        currentPlacements[placement.type] = placement;
        // Without this, a reward left from an earlier ad would count for this one.
        earnedReward = false;
        adProvider!.Show(placement.type);
        // Runs as soon as the provider has been told to show, not when the ad closes.
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { Log.Exception(e, "AdsController.Show callback"); }
        }
    }

    /// <summary>Shows the placement and answers once, when the ad has closed or failed (false when it could not show).</summary>
    public void Show(string placement, Action<bool> success, string? adLocation = null, string? adPlace = null)
        => StartShow(placement, success, adLocation, adPlace);

    /// <summary>As <see cref="Show(string, Action{bool}, string?, string?)"/>, and whether the reward was earned.</summary>
    public void Show(string placement, Action<bool, bool> successAndRewarded, string? adLocation = null, string? adPlace = null)
    {
        StartShow(placement, shown =>
        {
            // Copied before the callback, since a show started inside it clears the flag.
            bool rewarded = earnedReward;
            try { successAndRewarded(shown, rewarded); }
            catch (Exception e) { Log.Exception(e, "AdsController.Show result callback"); }
            earnedReward = false;
        }, adLocation, adPlace);
    }

    private void StartShow(string placement, Action<bool> success, string? adLocation, string? adPlace)
    {
        var p = IsInitialized ? GetPlacement(placement) : null;
        if (p == null) { Answer(success, false, "show"); return; }
        // Stops only the waiting routine; the provider isn't told to take down an ad that is on
        // screen.
        if (showRoutine != null) StopCoroutine(showRoutine);
        var earlier = pendingShowAnswer;
        pendingShowAnswer = success;
        if (earlier != null)
        {
            // the replaced show is over for its caller; the wait state belongs to the new one
            waitForShowPlacement = null;
            Answer(earlier, false, "show");
        }
        showRoutine = StartCoroutine(ShowRoutine(p, success, adLocation, adPlace));
    }

    private IEnumerator ShowRoutine(Placement placement, Action<bool> success, string? adLocation, string? adPlace)
    {
        // False until HandleOpen reports the ad open, so a placement that isn't ready is answered
        // false without any wait.
        showAdResult = false;
        if (IsReady(placement))
        {
            // The wait state is set before Show, so that a callback arriving from then on finds
            // the placement and can end the wait.
            waitForShowPlacement = placement;
            waitForShowAd = true;
            waitForEarnReward = true;
            Show(placement, null, adLocation, adPlace);
            while (waitForShowAd) yield return null;
            // A rewarded ad is answered only after the reward decision, which HandleClose starts
            // and which can take RewardDecisionSeconds more. Otherwise the caller could be told
            // that no reward was earned just before it arrives.
            if (placement.type == AdType.Rewarded)
                while (waitForEarnReward) yield return null;
        }
        // Cleared before the answer for the same reason as in FinishRequest: the callback may
        // start the next show.
        if (pendingShowAnswer == success) pendingShowAnswer = null;
        showRoutine = null;
        Answer(success, showAdResult, "show");
        waitForShowPlacement = null;
    }

    private static void Answer(Action<bool> callback, bool value, string what)
    {
        // An exception in a caller's callback is logged and goes no further, so the routine that
        // gave the answer can finish its own clean-up.
        try { callback(value); }
        catch (Exception e) { Log.Exception(e, $"AdsController {what} callback"); }
    }

    public void HideAll() { foreach (var p in placements) if (p != null) Hide(p); }
    public void DestroyAll() { foreach (var p in placements) if (p != null) Destroy(p); }

    public void Hide(Placement placement)
    {
        if (IsInitialized) adProvider!.Hide(placement.type);
    }

    /// <summary>
    /// Drops the provider's ad for the type, not an engine object, so other placements of that type
    /// lose it as well.
    /// </summary>
    public void Destroy(Placement placement)
    {
        if (IsInitialized) adProvider!.Destroy(placement.type);
    }

    public string? GetAdUnit(AdType adType) => adProvider?.GetAdUnit(adType);

    public string GetAdNetwork(AdType adType) => adProvider != null ? adProvider.GetAdNetwork(adType) : "unknown";

    public bool isTestDevice()
    {
        // Without an advertising identifier or a provider the answer is false, not an error.
        if (string.IsNullOrEmpty(AdvertisingId) || adProvider == null) return false;
        return Array.IndexOf(adProvider.TestDevices, AdvertisingId) >= 0;
    }

    public void ShowMediationDebugger()
    {
        // Needs the provider's own IsInitialized, which is separate from the controller's.
        if (adProvider is MaxSdkProvider max && max.IsInitialized) max.ShowMediationDebugger();
        else Log.Warning("OnAdShowMediationDebugger MAX SDK not initialized yet!");
    }

    public void AddIionAdpapter(bool add) { }

    // ---- provider callbacks, on the main thread ----

    private void Dispatch(Action handler)
    {
        ThreadDispatcher.ExecuteInUpdate(() =>
        {
            // Checked when the action runs, because the controller may be destroyed between
            // queueing and running.
            if (!this)
            {
                Log.Warning("OnAd callback after the ads controller was destroyed; ignored");
                return;
            }
            handler();
        });
    }

    private void WithPlacement(AdType type, Action<Placement> handler)
    {
        // With no current placement the event is dropped, apart from the lookup's own warning and
        // event; HandlePaid doesn't go through here for that reason.
        var p = GetCurrentPlacement(type);
        if (p != null) handler(p);
    }

    private void HandlePaid(AdType type, Revenue revenue)
    {
        var p = GetCurrentPlacement(type);
        if (p == null)
        {
            // the money was earned all the same: report it without a location
            Log.Warning(string.Format("OnAdPaid: no current placement for {0}; reported with an empty location", type));
            p = new Placement { placement = "", type = type };
        }
        revenue.adType = p.type;
        revenue.adLocation = p.adLocation ?? "";
        Callbacks.Raise(OnPaid, p, revenue, "AdsController.OnPaid");
    }

    private void HandleError(AdType type, string adUnit, string error)
    {
        // only a failure of the ad a show is waiting for ends that show unwatched
        if (waitForShowPlacement != null && waitForShowPlacement.type == type)
        {
            // Both waits are lowered because a failed rewarded ad may never close, and then
            // GetReward, which normally ends the second wait, would not start. ShowRoutine then
            // answers false.
            showAdResult = false;
            waitForShowAd = false;
            waitForEarnReward = false;
        }
        Callbacks.Raise(OnError, type, error, "AdsController.OnError");
        Log.Warning(string.Format("OnAdError: {0} {1} {2}", type, adUnit, error));
    }

    private void HandleLoad(AdType type, string adUnit)
    {
        Log.Info(string.Format("OnAdLoaded: {0} {1}", type, adUnit));
        Callbacks.Raise(OnLoaded, type, "AdsController.OnLoaded");
    }

    private void HandleOpen(Placement p)
    {
        // Opening is what counts as success; only a later error for the same type turns it back to
        // false.
        showAdResult = true;
        // Stamped here to hold back other ads while this one is up, and again at the close.
        if (p.type == AdType.Rewarded) lastRewardedShow = ShowStamp.At(Clock);
        else if (p.type == AdType.Interstitial) lastInterstitialShow = ShowStamp.At(Clock);
        else if (p.type == AdType.AppOpen) initialApppOpenShow = true;
        Log.Info("OnAdOpen: " + p.placement);
        Callbacks.Raise(OnOpen, p, "AdsController.OnOpen");
    }

    private void HandleClick(Placement p)
    {
        Log.Info("OnAdClicked: " + p.placement);
        Callbacks.Raise(OnClick, p, "AdsController.OnClick");
    }

    private void HandleClose(Placement p)
    {
        // Stamping again makes the delay run from the end of the ad: with rewardedDelay 60, one
        // that opens at 0 and closes at 30 allows the next at 90.
        if (p.type == AdType.Rewarded) lastRewardedShow = ShowStamp.At(Clock);
        else if (p.type == AdType.Interstitial) lastInterstitialShow = ShowStamp.At(Clock);
        Log.Info("OnAdClose: " + p.placement);
        Callbacks.Raise(OnClose, p, "AdsController.OnClose");
        p.lastShow = Clock.Now;
        if (p.type == AdType.Rewarded)
        {
            // The reward may be reported after the close, so the outcome is left to a routine. A
            // decision still pending from an earlier close is dropped.
            if (rewardRoutine != null) StopCoroutine(rewardRoutine);
            rewardRoutine = StartCoroutine(GetReward(p));
        }
        // Compares the object, so closing another placement doesn't end the wait of the current
        // show.
        if (waitForShowAd && ReferenceEquals(waitForShowPlacement, p)) waitForShowAd = false;
        // Loads replacements straight away; Request passes over types whose ad is still ready.
        RequestAll();
    }

    private void HandleReward(Placement p)
    {
        Log.Info("OnAdReward: " + p.placement);
        // Only notes the reward; OnRewarded is raised by GetReward once the ad has closed.
        earnedReward = true;
    }

    private IEnumerator GetReward(Placement placement)
    {
        float timeout = RewardDecisionSeconds;
        // A reward already noted at the close skips the loop, so the decision comes without
        // waiting a frame.
        while (timeout > 0 && !earnedReward)
        {
            timeout -= Time.deltaTime;
            yield return null;
        }
        if (earnedReward) Callbacks.Raise(OnRewarded, placement, "AdsController.OnRewarded");
        else Callbacks.Raise(OnRewardedFailed, placement, "AdsController.OnRewardedFailed");
        // Lowered only after the outcome is settled, since this lets ShowRoutine go on and answer
        // its caller.
        waitForEarnReward = false;
        rewardRoutine = null;
    }
}
