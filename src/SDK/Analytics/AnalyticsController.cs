/*
 * Runs analytics from start-up to the single send. Initialize starts the Startup coroutine, which
 * attaches the providers one after another, waits for the ads controller and then sets
 * IsInitialized. Until then, and while held events are still being replayed, Holding makes event
 * and custom-key calls queue in delayedEvents and delayedCustomKeys; ReplayBatch later sends them
 * in order. After that, regular events reach the private ReportEvent, which refuses duplicates,
 * matches the wanted providers against Providers and logs the outcome. Resource and progression
 * events have no queue and go straight to whatever is registered.
 */
namespace MissingPiece.SDK.Analytics;

using System.Collections;
using System.Globalization;
using System.Text;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics.Providers;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;

/// <summary>
/// The module's single entry point for analytics. <see cref="Initialize"/> runs a start-up routine that
/// attaches one provider per outside service (Firebase, Facebook, GameAnalytics, ByteBrew, Singular),
/// hands the remote-configuration providers their defaults and waits for the ads controller. Regular and
/// design events and custom keys reported before start-up has finished are held and sent when it finishes.
/// Everything here runs on the main thread.
/// </summary>
public partial class AnalyticsController : SDKController
{
    /// <summary>An event reported before start-up finished, with everything needed to send it as it was reported.</summary>
    public sealed class DelayedEvent
    {
        /// <summary>
        /// Chooses the send path in ReplayBatch. Regular also covers automatic events, which
        /// autoEvent tells apart.
        /// </summary>
        public enum Type { Regular = 0, Design = 1 }

#pragma warning disable IDE1006 // field names are the module's own
        public Type type;
        public string key = "";
        /// <summary>
        /// Used by design events only.
        /// </summary>
        public float value;
        public ParameterMap? parameters;
        /// <summary>The caller's provider list (null or empty: every provider that takes the event).</summary>
        public Provider[]? reportTo;
        /// <summary>Set for events reported with a list of providers to leave out.</summary>
        public Provider[]? reportExcept;
        /// <summary>
        /// Makes the replay skip the duplicate check, just as a direct ReportAutoEvent call does.
        /// </summary>
        public bool autoEvent;
#pragma warning restore IDE1006
    }

    /// <summary>Held events and custom keys beyond this many drop the oldest (a controller that never starts must not grow without end).</summary>
    public const int MaxDelayed = 10_000;

    public static AnalyticsController? Instance { get; private set; }

#pragma warning disable IDE1006 // field names are the module's own
    public bool DebugKeys { get; set; }
    public bool firebase, facebook, appMetrica, appsFlyer;
    public bool appsFlyerAutoIntegration = true;
    public bool gameAnalytics;
    public bool gameAnalytics_ilrd = true;
    public bool marrowfin, byteBrew, singular;
    public bool isByteBrewEnabledAndSet;
    public bool autoReportAdRevenue = true;
    public bool supressConversionWindowEvents, admobFirebaseLinked, autoReportRevenueConverter;
    public bool splitAppMetricaRevenue;
    public bool enableCustomGameAnalytics;
    /// <summary>
    /// Suffixes that IsDuplicate joins to the ad names in AdDebugEvents.EventKeys to find event
    /// names it must refuse.
    /// </summary>
    public string[] adDebugKeys = { "upload", "run", "click", "end", "error" };
    /// <summary>
    /// Names refused in ordinary reports while autoReportAdRevenue is on, because they are among
    /// the default names of the automatic revenue report.
    /// </summary>
    public string[] reservedRevenueEvents = { "ads_revenue", "app_revenue", "ad_impression" };
    public FirebaseProvider? FirebaseProvider { get; private set; }
    public RemoteConfigValue[] remoteConfigDefaults = Array.Empty<RemoteConfigValue>();
    public RemoteConfigValue[] RemoteConfigDefaults { get => remoteConfigDefaults; set => remoteConfigDefaults = value ?? Array.Empty<RemoteConfigValue>(); }
    public RemoteConfigSettings[] remoteConfigSettings = Array.Empty<RemoteConfigSettings>();
    public Dictionary<RemoteConfigProvider, RemoteConfigValue?[]> RemoteConfig { get; private set; } = new();
    /// <summary>
    /// Null until start-up has found the ads controller.
    /// </summary>
    public AdsController? ads;
    public AdDebugEvents? adDebugEvents;
    public FacebookProvider? FacebookProvider { get; private set; }
    public GAProvider? GameAnalyticsProvider { get; private set; }
    public ByteBrewSettings ByteBrewSettings { get; set; } = new();
    public ByteBrewProvider? ByteBrewProvider { get; private set; }
    public bool SingularDeepLinking { get; set; }
    public string SingularAPIKey { get; set; } = "";
    public string SingularAPISecret { get; set; } = "";
    public SingularProvider? SingularProvider { get; private set; }
    public Action? OnInitialize { get; set; }
    public Action<RemoteConfigProvider>? OnFetchRemoteConfig { get; set; }
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Oldest first: Delay adds at the end, while dropping and replaying both take from the front.
    /// </summary>
    public readonly List<DelayedEvent> delayedEvents = new();
    public readonly OrderedDictionary<string, string> delayedCustomKeys = new();
    public AdDebugEvents.Settings AdDebugEventSettings { get; set; } = new();
    /// <summary>
    /// Kept in the order start-up registers them, which is also the order in which an event is sent
    /// to them.
    /// </summary>
    public OrderedDictionary<Provider, AnalyticsProvider> Providers { get; private set; } = new();
    public Dictionary<RemoteConfigProvider, AnalyticsProvider> RemoteConfigProviders { get; private set; } = new();
    /// <summary>
    /// Being listed here is not enough to receive an event: the kind must also be in Providers, and
    /// start-up never puts AppMetrica there.
    /// </summary>
    public readonly List<Provider> eventReportingProviders = new() { Provider.AppMetrica, Provider.ByteBrew, Provider.Facebook, Provider.Firebase, Provider.GameAnalytics, Provider.Singular };
    public readonly List<Provider> designEventReportingProviders = new() { Provider.GameAnalytics };
    public readonly List<Provider> progressionEventReportingProviders = new() { Provider.GameAnalytics, Provider.ByteBrew };
    public readonly List<RemoteConfigProvider> remoteConfigProviders = new() { RemoteConfigProvider.Firebase, RemoteConfigProvider.ByteBrew };
    /// <summary>Nothing changes it: the fetched state lives in each provider.</summary>
    public RemoteConfigStatus RemoteConfigStatus { get; } = RemoteConfigStatus.Pending;
    public readonly List<string> failedCurrencyConvertions = new();
#pragma warning restore IDE1006

    /// <summary>
    /// The running start-up routine, null when there is none; Initialize needs it to stop an
    /// unfinished run before starting another.
    /// </summary>
    private Coroutine? startup;
    /// <summary>
    /// Drops since the last summary; ReplayBatch logs both counts and sets them back to zero.
    /// </summary>
    private int droppedEvents, droppedKeys;
    /// <summary>
    /// Written on every SetCustomKey call, held or sent, so GetCustomKey can answer before start-up
    /// has finished.
    /// </summary>
    private readonly Dictionary<string, string> lastCustomKeys = new(StringComparer.Ordinal);

    // ---- hooks for the currency converter and the revenue reports, which live in their own files ----

    /// <summary>Start-up step 1: subscribe the failed-conversion handler and start the converter (USD, EUR).</summary>
    partial void StartCurrencyConverter();

    /// <summary>Start-up step 6, once <see cref="adDebugEvents"/> exists: subscribe the automatic revenue report to the ads controller.</summary>
    partial void HookRevenue(AdsController adsController);

    /// <summary>
    /// Leaves a live Instance in place, whereas Initialize claims the slot for its own controller
    /// regardless.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        // screens look the controller up before the boot code initialises it
        if (Instance == null || !Instance) Instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered controller clears the slot, so destroying a spare one does not
        // unhook the one in use.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Fills the services' ids and keys from the SDK settings (never from content): <c>"byteBrew"</c>
    /// (<c>"gameId"</c>, <c>"sdkKey"</c>, <c>"enabled"</c>, default on when both ids are there) and <c>"singular"</c> (<c>"apiKey"</c>, <c>"apiSecret"</c>).
    /// </summary>
    public void ApplySettings(SdkSettings settings)
    {
        // Has to run before start-up reaches these services, since Startup reads the ids and keys
        // at that point. A missing value becomes empty text, which Startup takes as not set for
        // ByteBrew.
        var bb = settings.Service("byteBrew");
        string gameId = bb.GetString("gameId") ?? "";
        string sdkKey = bb.GetSecret("sdkKey")?.Reveal() ?? "";
        // With a game id but no key, "enabled" defaults to false, and Startup then logs its
        // warning about half-set keys instead of the plain information line.
        ByteBrewSettings = new ByteBrewSettings
        {
            EnableAndroid = bb.GetBool("enabled", gameId.Length > 0 && sdkKey.Length > 0),
            AndroidGameId = gameId,
            AndroidSDKKey = sdkKey,
        };
        var sg = settings.Service("singular");
        SingularAPIKey = sg.GetSecret("apiKey")?.Reveal() ?? "";
        SingularAPISecret = sg.GetSecret("apiSecret")?.Reveal() ?? "";
    }

    // ---- start-up ----

    public void Initialize()
    {
        // Once start-up has finished, a further call does nothing. A call while it is still
        // running stops that routine and begins again with empty provider tables; events and
        // custom keys already held are kept for the new run.
        if (IsInitialized) return;
        Status = SDKStatus.Initializing;
        Instance = this;
        Providers = new();
        RemoteConfigProviders = new();
        RemoteConfig = new();
        // the providers hand their completions to the main thread through it; without it start-up would wait forever
        ThreadDispatcher.Initialize(false);
        if (startup != null) StopCoroutine(startup);
        startup = StartCoroutine(Startup());
    }

    private IEnumerator Startup()
    {
        // Firebase, GameAnalytics and Singular are waited for without a time limit, so each has to
        // report IsInitialized even when its service is absent; otherwise the later steps and the
        // replay of held events never run. Facebook and ByteBrew are started but not waited for.
        StartCurrencyConverter();
        yield return new WaitForSeconds(0.5f);

        var fb = FirebaseProvider = Attach<FirebaseProvider>();
        StartRemoteConfigProvider(fb, Provider.Firebase, RemoteConfigProvider.Firebase, OnFirebaseRemoteConfigFetched);
        yield return new WaitUntil(() => fb.IsInitialized);

        var facebookProvider = FacebookProvider = Attach<FacebookProvider>();
        Providers[Provider.Facebook] = facebookProvider;
        facebookProvider.Initialize();
        var ga = GameAnalyticsProvider = Attach<GAProvider>();
        Providers[Provider.GameAnalytics] = ga;
        // Set before Initialize, so the choice is already there when the provider starts.
        ga.SetCustomFeatures(enableCustomGameAnalytics);
        ga.Initialize();
        yield return new WaitUntil(() => ga.IsInitialized);

        var bbs = ByteBrewSettings;
        // All three parts are needed. When this is false ByteBrew never enters Providers, so
        // events aimed at it are filtered out, and CheckInitializedSDKs makes no attempt to start
        // it.
        isByteBrewEnabledAndSet = bbs.EnableAndroid && !string.IsNullOrEmpty(bbs.AndroidGameId) && !string.IsNullOrEmpty(bbs.AndroidSDKKey);
        if (!isByteBrewEnabledAndSet)
        {
            // no keys at all is the desktop's normal case; half-set keys are a mistake worth a warning
            if (string.IsNullOrEmpty(bbs.AndroidGameId) && string.IsNullOrEmpty(bbs.AndroidSDKKey))
                Log.Info("Analytics ByteBrew: no keys set; ByteBrew is not started");
            else Log.Warning("Analytics ByteBrew " + "Android" + " is disabled or has incorrect SDK keys!");
        }
        else
        {
            var bb = ByteBrewProvider = Attach<ByteBrewProvider>();
            StartRemoteConfigProvider(bb, Provider.ByteBrew, RemoteConfigProvider.ByteBrew, OnByteBrewRemoteConfigFetched);
        }
        var sg = SingularProvider = Attach<SingularProvider>();
        Providers[Provider.Singular] = sg;
        sg.SetKeys(SingularAPIKey, SingularAPISecret);
        sg.Initialize();
        yield return new WaitUntil(() => sg.IsInitialized);

        // The ads controller announces itself through its static Instance, so it may come up
        // before or after this point.
        yield return new WaitUntil(() => AdsController.Instance != null);

        ads = AdsController.Instance;
        // Must exist before the replay: IsDuplicate takes the ad event names from it, and held
        // events are checked only when they are replayed.
        adDebugEvents = new AdDebugEvents(AdDebugEventSettings, this, ads!);
        HookRevenue(ads!);

        // Set before the listeners are called, so they can report at once. No replay is pending
        // yet, so what they send goes out ahead of the held events.
        IsInitialized = true;
        Status = SDKStatus.Initialized;
        Callbacks.Raise(OnInitialize, "AnalyticsController.OnInitialize");
        ReplayDelayed();
        if (DebugKeys)
        {
            // If more than one batch of events was held, these two keys wait with the other custom
            // keys and go out after the last batch.
            SetCustomKey(SDKTools.packageName + "_Version", SDKTools.version);
            SetCustomKey(SDKTools.packageName + "_ADS_AutoReportRevenue", autoReportAdRevenue ? "True" : "False");
        }
        // Cancelled first so that only one timer runs; the first check comes after 5 s, then one
        // every 10 s.
        CancelInvoke(nameof(CheckInitializedSDKs));
        InvokeRepeating(nameof(CheckInitializedSDKs), 5f, 10f);
        startup = null;
    }

    /// <summary>Registers a remote-configuration provider, hands it its defaults, puts the fetched handler ahead of its own and starts it.</summary>
    private void StartRemoteConfigProvider(AnalyticsProvider provider, Provider kind, RemoteConfigProvider remoteKind, Action onFetched)
    {
        // The order matters. SetRemoteConfigDefaults looks the provider up in
        // RemoteConfigProviders, so registration comes first; Initialize comes last, so that even
        // a fetch finishing at once finds the defaults set and the handler attached.
        Providers[kind] = provider;
        RemoteConfigProviders[remoteKind] = provider;
        SetRemoteConfigDefaults(remoteKind);
        // a restarted start-up finds the provider from the first run: attach the handler once
        provider.OnRemoteConfigFetched -= onFetched;
        provider.OnRemoteConfigFetched += onFetched;
        provider.Initialize();
    }

    /// <summary>
    /// Reuses a component left by an earlier, interrupted start-up instead of adding a second one;
    /// the reused provider keeps whatever state it had.
    /// </summary>
    private T Attach<T>() where T : AnalyticsProvider, new() => GetComponent<T>() ?? gameObject.AddComponent<T>();

    private void OnFirebaseRemoteConfigFetched()
    {
        // The fetched values are stored before the listeners are called, so they can read them
        // from RemoteConfig.
        SetFetchedConfig(RemoteConfigProvider.Firebase);
        Callbacks.Raise(OnFetchRemoteConfig, RemoteConfigProvider.Firebase, "AnalyticsController.OnFetchRemoteConfig");
    }

    private void OnByteBrewRemoteConfigFetched()
    {
        SetFetchedConfig(RemoteConfigProvider.ByteBrew);
        Callbacks.Raise(OnFetchRemoteConfig, RemoteConfigProvider.ByteBrew, "AnalyticsController.OnFetchRemoteConfig");
    }

    /// <summary>Held events sent per frame once start-up ends: ten thousand at once would stall a frame for a tenth of a second.</summary>
    public const int ReplayPerFrame = 200;
    // events still held after start-up, sent a batch a frame; until they are all out new ones queue behind them
    private bool replayPending, inReplayBatch;

    /// <summary>An event reported now waits: start-up has not finished, or older held events are still going out.</summary>
    private bool Holding => !IsInitialized || (replayPending && !inReplayBatch);

    private void ReplayDelayed()
    {
        // The first batch goes out in the frame start-up ends, and a coroutine is needed only for
        // the rest. With 450 events held, 200 go now, 200 in the next frame and 50 in the one
        // after, followed by the custom keys.
        if (ReplayBatch()) StartCoroutine(ReplayRest());
    }

    private System.Collections.IEnumerator ReplayRest()
    {
        // Yields before sending, because this frame's batch has already gone out.
        do yield return null;
        while (ReplayBatch());
    }

    /// <summary>Sends the oldest held events, up to a frame's batch, and the custom keys after the last; true while more wait.</summary>
    private bool ReplayBatch()
    {
        if (droppedEvents > 0) Log.Warning($"Analytics {droppedEvents} events reported before start-up were dropped: more than {MaxDelayed} were waiting");
        if (droppedKeys > 0) Log.Warning($"Analytics {droppedKeys} custom keys set before start-up were dropped: more than {MaxDelayed} were waiting");
        droppedEvents = droppedKeys = 0;

        int count = Math.Min(ReplayPerFrame, delayedEvents.Count);
        // The batch leaves the list before it is sent, so the count that remains decides
        // replayPending, and with it whether newly reported events must keep queueing.
        var events = delayedEvents.GetRange(0, count);
        delayedEvents.RemoveRange(0, count);
        replayPending = delayedEvents.Count > 0;
        // Lets the replay's own sends through. Without it Holding would stay true while more
        // events wait, and each event sent below would be queued again at the end of the list. The
        // finally block resets it even if a send throws.
        inReplayBatch = true;
        try
        {
            foreach (var e in events)
            {
                // Design events and exclusion lists are recognised first; what is left is
                // automatic or regular. Lists meaning "all" are worked out now, against the
                // providers registered by this time, not those present when the event was
                // reported.
                if (e.type == DelayedEvent.Type.Design) ReportDesignEvent(e.key, e.value, e.parameters);
                else if (e.reportExcept != null) ReportEventExcept(e.key, e.parameters, e.reportExcept);
                else if (e.autoEvent) ReportEvent(true, e.key, e.reportTo ?? AllRegistered(), e.parameters);
                else ReportEvent(e.key, e.parameters, e.reportTo);
            }
            // Custom keys wait for the last batch. Keys set in the meantime join
            // delayedCustomKeys, so each one is sent once, with its latest value.
            if (replayPending) return true;
            var keys = delayedCustomKeys.ToArray();
            delayedCustomKeys.Clear();
            foreach (var (k, v) in keys) SetCustomKey(k, v);
            return false;
        }
        finally { inReplayBatch = false; }
    }

    private void Delay(DelayedEvent e)
    {
        // Checked before adding, so the list never exceeds the limit: event 10,001 pushes out the
        // first. Only the first drop is logged here; ReplayBatch gives the total.
        if (delayedEvents.Count >= MaxDelayed)
        {
            if (droppedEvents == 0) Log.Warning($"Analytics more than {MaxDelayed} events wait for start-up; the oldest are dropped");
            delayedEvents.RemoveAt(0);
            droppedEvents++;
        }
        delayedEvents.Add(e);
    }

    // ---- regular and automatic events ----

    public void ReportEvent(string key, Provider[]? reportTo = null) => ReportEvent(key, null, reportTo);

    public void ReportEvent(string key, ParameterMap? parameters, Provider[]? reportTo = null)
    {
        // The event keeps a reference to the caller's parameter map, not a copy, so the map must
        // not be changed after the call while the event waits.
        if (Holding) { Delay(new DelayedEvent { key = key, parameters = parameters, reportTo = reportTo }); return; }
        ReportEvent(false, key, reportTo == null || reportTo.Length == 0 ? AllRegistered() : reportTo, parameters);
    }

    public void ReportEventExcept(string key, Provider[] reportExcept) => ReportEventExcept(key, null, reportExcept);

    public void ReportEventExcept(string key, ParameterMap? parameters, Provider[] reportExcept)
    {
        // A null list is stored as an empty array, because ReplayBatch knows this kind of event by
        // reportExcept not being null.
        if (Holding) { Delay(new DelayedEvent { key = key, parameters = parameters, reportExcept = reportExcept ?? Array.Empty<Provider>() }); return; }
        var list = new List<Provider>(Providers.Count);
        foreach (var kind in Providers.Keys)
            if (reportExcept == null || Array.IndexOf(reportExcept, kind) < 0) list.Add(kind);
        ReportEvent(key, parameters, list.ToArray());
    }

    public void ReportAutoEvent(string key, ParameterMap? parameters)
    {
        // reportTo stays null here, which the replay reads as all providers registered by then.
        if (Holding) { Delay(new DelayedEvent { key = key, parameters = parameters, autoEvent = true }); return; }
        ReportEvent(true, key, AllRegistered(), parameters);
    }

    public void ReportAutoEvent(string key, Provider[] reportTo) => ReportAutoEvent(key, null, reportTo);

    public void ReportAutoEvent(string key, ParameterMap? parameters, Provider[] reportTo)
    {
        // Unlike in ReportEvent, an empty list means no provider rather than all of them. Null is
        // turned into an empty list before queueing, or the replay would read it as all.
        reportTo ??= Array.Empty<Provider>();
        if (Holding) { Delay(new DelayedEvent { key = key, parameters = parameters, reportTo = reportTo, autoEvent = true }); return; }
        ReportEvent(true, key, reportTo, parameters);
    }

    private Provider[] AllRegistered()
    {
        // A snapshot of everything registered, including kinds that take no regular events; the
        // sending methods filter those out.
        var all = new Provider[Providers.Count];
        int i = 0;
        foreach (var kind in Providers.Keys) all[i++] = kind;
        return all;
    }

    private void ReportEvent(bool autoEvent, string key, Provider[] providers, ParameterMap? parameters)
    {
        // Automatic events pass unchecked: the check exists to keep ordinary reports from doubling
        // them, and they carry the very names it refuses.
        if (!autoEvent && IsDuplicate(key)) return;
        foreach (var (kind, provider) in Providers)
        {
            // A provider gets the event if it is registered, takes regular events and was asked
            // for. For a request naming Firebase and AppsFlyer, only Firebase is sent to, as
            // AppsFlyer is not in eventReportingProviders.
            if (!eventReportingProviders.Contains(kind) || Array.IndexOf(providers, kind) < 0) continue;
            // Caught for each provider, so a failure in one does not keep the event from the next.
            try { provider.ReportEvent(key, parameters); }
            catch (Exception ex) { Log.Exception(ex, "Analytics " + kind + " ReportEvent " + key); }
        }
        // Collects who was addressed, for the log. A provider that threw above is still named.
        var to = new List<Provider>(providers.Length);
        foreach (var kind in providers)
            if (eventReportingProviders.Contains(kind) && Providers.ContainsKey(kind)) to.Add(kind);
        if (to.Count == 0)
        {
            // a send aimed only at services that aren't running here: said once per event, not per send
            if (unheardEvents.Add(key))
                Log.Info($"Analytics event {key} reaches no service here (asked for: {(providers.Length == 0 ? "none" : string.Join(",", providers))}); later sends of it are not logged");
            return;
        }
        var sb = new StringBuilder("Analytics report event ").Append(key);
        AppendParameters(sb, parameters);
        sb.Append(" to: ").Append(string.Join(",", to));
        Log.Info(sb.ToString());
    }

    /// <summary>
    /// Names already logged as reaching no service; Add returns false for a name it holds, which is
    /// what silences the repeats.
    /// </summary>
    private readonly HashSet<string> unheardEvents = new(StringComparer.Ordinal);

    private bool IsDuplicate(string key)
    {
        // Null until start-up has created adDebugEvents. When it is set, ad_banner_run is refused,
        // for example: "banner" comes from EventKeys and "run" from adDebugKeys.
        var eventKeys = adDebugEvents?.EventKeys;
        if (eventKeys != null)
        {
            foreach (var name in eventKeys.Values)
                foreach (var suffix in adDebugKeys)
                    if (key == "ad_" + name + "_" + suffix)
                    {
                        Log.Warning("Analytics Prevent duplicate debug Ad key " + key + "!");
                        return true;
                    }
        }
        // An ordinary ad_impression is refused while automatic reporting is on, so that the same
        // impression is not counted from two sides.
        if (autoReportAdRevenue && Array.IndexOf(reservedRevenueEvents, key) >= 0)
        {
            Log.Warning("Analytics Prevent duplicate " + key + " with auto report enabled!");
            return true;
        }
        return false;
    }

    private static void AppendParameters(StringBuilder sb, ParameterMap? parameters)
    {
        if (parameters == null || parameters.Count == 0) return;
        sb.Append(" with parameters: ");
        foreach (var (k, v) in parameters) sb.Append(k).Append(':').Append(ParameterMap.Text(v)).Append(", ");
        // Cuts one character, the closing space, so two parameters read "a:1, b:2,".
        sb.Length--;
    }

    // ---- design, resource and progression events ----

    public void ReportDesignEvent(string key, ParameterMap? parameters) => ReportDesignEvent(key, 0f, parameters);

    public void ReportDesignEvent(string key, float value, ParameterMap? parameters)
    {
        // Design events go to GameAnalytics alone, so they carry no provider list and pass no
        // duplicate check, now or in the replay.
        if (Holding) { Delay(new DelayedEvent { type = DelayedEvent.Type.Design, key = key, value = value, parameters = parameters }); return; }
        try { GameAnalyticsProvider?.ReportDesignEvent(key, value, parameters); }
        catch (Exception ex) { Log.Exception(ex, "Analytics GameAnalytics ReportDesignEvent " + key); }
        var sb = new StringBuilder("Analytics report GA design event: ").Append(key);
        AppendParameters(sb, parameters);
        Log.Info(sb.ToString());
    }

    public void ReportResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId, ParameterMap? parameters)
    {
        // Resource events are not held: before start-up has attached GameAnalytics, the call does
        // nothing.
        try { GameAnalyticsProvider?.ReportResourceEvent(flow, currency, amount, itemType, itemId, parameters); }
        catch (Exception ex) { Log.Exception(ex, "Analytics GameAnalytics ReportResourceEvent"); }
    }

    /// <summary>
    /// The last placeholder in each format belongs to the provider list, which Progression adds
    /// after the arguments given here. With status and progression as {0} and {1}, the list is {2};
    /// an overload with one more argument needs its list one number higher.
    /// </summary>
    public void ReportProgressionEvent(ProgressionStatus status, string progression, Provider[]? reportTo = null) =>
        Progression(reportTo, p => p.ReportProgressionEvent(status, progression), "Analytics report progression event {0} {1} to: {2}", status, progression);

    public void ReportProgressionEvent(ProgressionStatus status, string progression, int score, Provider[]? reportTo = null) =>
        Progression(reportTo, p => p.ReportProgressionEvent(status, progression, score), "Analytics report progression event {0} {1} {2} to: {3}", status, progression, score);

    public void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, Provider[]? reportTo = null) =>
        Progression(reportTo, p => p.ReportProgressionEvent(status, progression1, progresion2), "Analytics report progression event {0} {1} {2} to: {3}", status, progression1, progresion2);

    public void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, int score, Provider[]? reportTo = null) =>
        Progression(reportTo, p => p.ReportProgressionEvent(status, progression1, progresion2, score), "Analytics report progression event {0} {1} {2} {3} to: {4}", status, progression1, progresion2, score);

    public void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, string progression3, Provider[]? reportTo = null) =>
        Progression(reportTo, p => p.ReportProgressionEvent(status, progression1, progresion2, progression3), "Analytics report progression event {0} {1} {2} {3} to: {4}", status, progression1, progresion2, progression3);

    public void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, string progression3, int score, Provider[]? reportTo = null) =>
        Progression(reportTo, p => p.ReportProgressionEvent(status, progression1, progresion2, progression3, score), "Analytics report progression event {0} {1} {2} {3} {4} to: {5}", status, progression1, progresion2, progression3, score);

    private void Progression(Provider[]? reportTo, Action<AnalyticsProvider> send, string format, params object[] args)
    {
        var available = new List<Provider>(2);
        // Null or empty means all registered providers. Kinds that are not registered or take no
        // progression events fall out, and a kind named twice is sent to once.
        foreach (var kind in reportTo == null || reportTo.Length == 0 ? AllRegistered() : reportTo)
            if (Providers.ContainsKey(kind) && progressionEventReportingProviders.Contains(kind) && !available.Contains(kind)) available.Add(kind);
        // Nothing is held for later: if no provider is ready the event ends here, without a log
        // line.
        if (available.Count == 0) return;
        foreach (var kind in available)
        {
            // As with regular events, one provider's exception is logged and the others still get
            // the event.
            try { send(Providers[kind]); }
            catch (Exception ex) { Log.Exception(ex, "Analytics " + kind + " ReportProgressionEvent"); }
        }
        var all = new object[args.Length + 1];
        Array.Copy(args, all, args.Length);
        all[^1] = string.Join(",", available);
        Log.Info(string.Format(CultureInfo.InvariantCulture, format, all));
    }

    // ---- custom keys ----

    public void SetCustomKey(string key, string value)
    {
        lastCustomKeys[key] = value;
        if (!Holding)
        {
            // Custom keys go to Firebase only.
            FirebaseProvider?.SetCustomKey(key, value);
            return;
        }
        // Only a new key can push out an old one; giving a waiting key a new value needs no room,
        // even at the limit.
        if (!delayedCustomKeys.ContainsKey(key) && delayedCustomKeys.Count >= MaxDelayed)
        {
            if (droppedKeys == 0) Log.Warning($"Analytics more than {MaxDelayed} custom keys wait for start-up; the oldest are dropped");
            delayedCustomKeys.RemoveAt(0);
            droppedKeys++;
        }
        // A key that is already waiting takes the new value but keeps its place, and so its turn
        // to be dropped.
        delayedCustomKeys[key] = value;
    }

    /// <summary>The last value given to a custom key (held or sent); null when never set. For diagnostics.</summary>
    public string? GetCustomKey(string key) => lastCustomKeys.TryGetValue(key, out var v) ? v : null;

    /// <summary>The currency converter's answer: a failed pair is recorded, written to a custom key and logged.</summary>
    public void OnCurrencyConvert(string from, string to, bool success)
    {
        if (success) return;
        string pair = string.Format(CultureInfo.InvariantCulture, "{0} to {1}", from, to);
        // A pair is listed once however often it fails, but every failure writes the key again and
        // logs an error. After failures from EUR and GBP to USD the key holds "EUR to USD,GBP to
        // USD".
        if (!failedCurrencyConvertions.Contains(pair)) failedCurrencyConvertions.Add(pair);
        SetCustomKey("FailedCurrencyConvertions", string.Join(",", failedCurrencyConvertions));
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed convert {0} to {1}", from, to));
    }

    // ---- look-ups ----

    public Provider[] GetProviders(bool firebase, bool facebook, bool appMetrica, bool appsFlyer, bool gameAnalytics, bool marrowfin, bool byteBrew, bool singular)
    {
        // The parameters hide the fields of the same names, so the result depends on the arguments
        // alone. All eight are plain booleans told apart by position, so swapping two in a call
        // still compiles.
        var list = new List<Provider>(8);
        if (firebase) list.Add(Provider.Firebase);
        if (facebook) list.Add(Provider.Facebook);
        if (appMetrica) list.Add(Provider.AppMetrica);
        if (appsFlyer) list.Add(Provider.AppsFlyer);
        if (gameAnalytics) list.Add(Provider.GameAnalytics);
        if (marrowfin) list.Add(Provider.Marrowfin);
        if (byteBrew) list.Add(Provider.ByteBrew);
        if (singular) list.Add(Provider.Singular);
        return list.ToArray();
    }

    public AnalyticsProvider? GetProvider(Provider provider)
    {
        // Empty-handed before start-up reaches the provider, and for kinds that it does not
        // attach, such as AppMetrica; each such call logs a warning.
        if (Providers.TryGetValue(provider, out var p)) return p;
        Log.Warning($"Analytics provider {provider} not available!");
        return null;
    }

    public AnalyticsProvider? GetRemoteConfigProvider(RemoteConfigProvider provider)
    {
        // Two warnings for two causes: a kind this module does not support, and a supported one
        // that is not registered, such as ByteBrew without keys.
        if (!remoteConfigProviders.Contains(provider))
        {
            Log.Warning($"Analytics remote config provider {provider} not implemented!");
            return null;
        }
        if (!RemoteConfigProviders.TryGetValue(provider, out var p))
        {
            Log.Warning($"Analytics remote config provider {provider} not available!");
            return null;
        }
        return p;
    }

    /// <summary>
    /// Also false when the provider is missing; the look-up then logs a warning on every call, so
    /// polling this before start-up fills the log.
    /// </summary>
    public bool IsFetchedRemoteConfig(RemoteConfigProvider provider) => GetRemoteConfigProvider(provider)?.IsFetchedRemoteConfig ?? false;

    /// <summary>Retries ByteBrew while it is not starting; runs every 10 s once start-up has finished.</summary>
    public void CheckInitializedSDKs()
    {
        // Does nothing when start-up left ByteBrew out or while an attempt is already under way.
        if (!isByteBrewEnabledAndSet || ByteBrewProvider == null || ByteBrewProvider.IsInitializing) return;
        ByteBrewProvider.Initialize();
        Log.Info("Analytics try reinitialize ByteBrew");
    }
}
