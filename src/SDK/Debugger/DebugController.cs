/*
 * Creates the diagnostic console on demand and feeds it from the analytics and ads controllers.
 * Install hooks SDKTools.DebugUI and adds a key listener; the first request to show creates one
 * lasting controller, which clones the console template on each opening and destroys the clone on
 * closing. While the console is open, status events and a one-second timer push data into its
 * screens. Binding to a controller subscribes to its events, and Unbind has to undo that before
 * the screens go away.
 */
namespace MissingPiece.SDK.Debugger;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;
using SDKStatus = MissingPiece.SDK.SDKController.SDKStatus;

/// <summary>
/// The on-screen diagnostic console: the analytics and ads controllers' status, remote values and
/// ad delays, plus what each service's outbox received. It only reads the controllers.
/// </summary>
public sealed class DebugController : Behaviour
{
    public const string TemplateResource = "SDKToolsDebugUI";
    public const string AnalyticsKey = "analytics", AdsKey = "ads", OutboxKey = "outbox";
    /// <summary>The key that opens and closes the console in the window.</summary>
    public const KeyCode ToggleKey = KeyCode.F3;

    /// <summary>The host's resources by name; the console template is <see cref="TemplateResource"/>, a hidden object carrying <see cref="DebugUI"/>.</summary>
    public static Func<string, GameObject?>? Resources { get; set; }

    public GameObject? template;
    /// <summary>
    /// Null while the console is closed; IsOpen and ShowDebugUI take the state of the console from
    /// it.
    /// </summary>
    public DebugUI? ui;
    public static DebugController? Instance { get; private set; }
    public bool IsInitialized { get; private set; }
    public event Action? OnInitilize;
    public AnalyticsController? analytics;
    public AdsController? ads;
    public MainScreen? mainscreen;
    public AnalyticsScreen? analyticsScreen;
    public AdsScreen? adsScreen;
    public OutboxScreen? outboxScreen;

    static DebugController() => Runtime.RegisterStaticReset(() => Instance = null);

    /// <summary>Makes <see cref="SDKTools.ShowDebugUI"/> work: the controller is created on the first open and lives on.</summary>
    public static void Install()
    {
        SDKTools.DebugUI = show =>
        {
            var c = Instance;
            if (!c)
            {
                // Hiding a console that was never created needs no controller, so none is made.
                if (!show) return true;
                var go = new GameObject("DebugController");
                DontDestroyOnLoad(go);
                c = go.AddComponent<DebugController>();
                // Has to run before ShowDebugUI, which opens nothing while the template is null.
                c.Initialize();
            }
            c!.ShowDebugUI(show);
            return true;
        };
        // Looks for an existing listener first, so a second Install does not make one key press
        // toggle the console twice.
        if (!FindObjectOfType<DebugConsoleKey>())
        {
            var key = new GameObject("DebugConsoleKey");
            DontDestroyOnLoad(key);
            key.AddComponent<DebugConsoleKey>();
        }
    }

    /// <summary>Whether a console is on screen.</summary>
    public static bool IsOpen => Instance && Instance!.ui;

    public void Initialize()
    {
        // The template is fetched here and not on each opening, so Resources has to be set before
        // the console is first shown.
        template = Resources?.Invoke(TemplateResource);
        if (template == null) Log.Warning($"DebugController: no console template \"{TemplateResource}\"");
        Instance = this;
        IsInitialized = true;
        OnInitilize?.Invoke();
    }


    protected override void OnDestroy()
    {
        // The analytics and ads controllers can outlive this object, and their events would go on
        // calling its handlers.
        Unbind();
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Acts only on a change of state: showing an open console or hiding a closed one just writes
    /// the log line.
    /// </summary>
    public void ShowDebugUI(bool show)
    {
        Log.Info("ShowDebugUI" + (show ? "True" : "False"));
        if (show && !ui)
        {
            if (template == null) return;
            var copy = Instantiate(template);
            copy.SetActive(true);
            DontDestroyOnLoad(copy);
            ui = copy.GetComponent<DebugUI>();
            if (ui == null) { Log.Error("DebugController: the console template has no DebugUI"); Destroy(copy); return; }
            InitializeUI();
            // Clears any timer still pending, so that only one DoEverySecond runs.
            CancelInvoke(nameof(DoEverySecond));
            InvokeRepeating(nameof(DoEverySecond), 1f, 1f);
        }
        else if (!show && ui)
        {
            CancelInvoke(nameof(DoEverySecond));
            // Unsubscribes before the screens are destroyed, so no status event writes into a dead
            // screen. It also clears both controller fields, which lets the next opening bind
            // again.
            Unbind();
            DestroyImmediate(ui!.gameObject);
            ui = null;
            mainscreen = null; analyticsScreen = null; adsScreen = null; outboxScreen = null;
        }
    }

    public void DoEverySecond()
    {
        // a console opened before the controllers existed picks them up once they do
        if (!analytics && AnalyticsController.Instance) BindAnalytics(AnalyticsController.Instance!);
        if (!ads && AdsController.Instance) BindAds(AdsController.Instance!);
        // Remaining times are polled, and only while the ads screen is open; SetDelay finds each
        // row by the id that BindAds registered.
        if (adsScreen != null && adsScreen.IsOpen && ads)
            foreach (var d in ads!.AdDelays) adsScreen.SetDelay(d.Id, d.Duration, d.Time);
        if (outboxScreen != null && outboxScreen.IsOpen) outboxScreen.Refresh();
    }

    /// <summary>
    /// Wires a fresh console in a fixed order: collect the screens, close all but the main one, add
    /// the modules, then bind and open. Modules come before their statuses because MainScreen
    /// ignores a status for an unknown id.
    /// </summary>
    private void InitializeUI()
    {
        ui!.Initialize(false);
        mainscreen = ui.GetScreen<MainScreen>();
        analyticsScreen = ui.GetScreen<AnalyticsScreen>();
        adsScreen = ui.GetScreen<AdsScreen>();
        outboxScreen = ui.GetScreen<OutboxScreen>();
        if (mainscreen == null) { Log.Error("DebugController: the console has no main screen"); return; }
        foreach (var s in ui.screens) if (s != mainscreen) s.Close();
        mainscreen.SetTitle(SDKTools.packageName, SDKTools.version);
        mainscreen.AddSDKModule(AnalyticsKey, "Analytics");
        mainscreen.AddSDKModule(AdsKey, "Ads");
        // Both start as not installed and keep that status until a controller exists to be bound,
        // here or later from DoEverySecond.
        mainscreen.SetStatus(AnalyticsKey, SDKStatus.NotInstalled);
        mainscreen.SetStatus(AdsKey, SDKStatus.NotInstalled);
        if (outboxScreen != null)
        {
            mainscreen.AddSDKModule(OutboxKey, "Outbox");
            // The outbox has no controller to report for it, so its status is read from the folder
            // setting once per opening.
            mainscreen.SetStatus(OutboxKey, Outbox.Folder != null ? SDKStatus.Initialized : SDKStatus.NotInstalled);
            mainscreen.SetSecondaryInfo(OutboxKey, new[] { "What each service was sent" });
        }
        mainscreen.OnHide += () => ShowDebugUI(false);
        if (AnalyticsController.Instance) BindAnalytics(AnalyticsController.Instance!);
        if (AdsController.Instance) BindAds(AdsController.Instance!);
        if (analyticsScreen != null) analyticsScreen.OnHide += OpenMain;
        if (adsScreen != null) adsScreen.OnHide += OpenMain;
        if (outboxScreen != null) outboxScreen.OnHide += OpenMain;
        mainscreen.OnSelectModule += key =>
        {
            // An unknown module id, or a screen the template lacks, gives null and the click does
            // nothing.
            UIScreen? target = key switch { AnalyticsKey => analyticsScreen, AdsKey => adsScreen, OutboxKey => outboxScreen, _ => null };
            if (target != null) ui.Open(target, 0f);
        };
        ui.Open(mainscreen, 0f);
    }

    private void OpenMain() { if (ui && mainscreen != null) ui!.Open(mainscreen, 0f); }

    /// <summary>
    /// The field is set first because OnAnalyticsStatus returns early without it. The direct call
    /// at the end shows the current status, since the event reports only what happens after
    /// subscribing.
    /// </summary>
    private void BindAnalytics(AnalyticsController a)
    {
        analytics = a;
        a.OnChangeStatus += OnAnalyticsStatus;
        a.OnFetchRemoteConfig += OnFetch;
        OnAnalyticsStatus(a.status);
    }

    private void BindAds(AdsController a)
    {
        ads = a;
        a.OnChangeStatus += OnAdsStatus;
        mainscreen?.SetPrimaryInfo(AdsKey, new[] { "Consent: -" });
        mainscreen?.SetSecondaryInfo(AdsKey, new[] { "" });
        // Rows are made from the ids known at binding; their numbers follow from the next timer
        // tick.
        adsScreen?.AddDelay(a.AdDelays.Select(d => d.Id));
        OnAdsStatus(a.status);
    }

    private void Unbind()
    {
        if (analytics) { analytics!.OnChangeStatus -= OnAnalyticsStatus; analytics.OnFetchRemoteConfig -= OnFetch; }
        if (ads) ads!.OnChangeStatus -= OnAdsStatus;
        analytics = null;
        ads = null;
    }

    private void OnAnalyticsStatus(SDKStatus status)
    {
        if (mainscreen == null || !analytics) return;
        mainscreen.SetStatus(AnalyticsKey, status);
        // Each provider goes on its own line: A and B give "Providers:", then " A", then " B".
        mainscreen.SetSecondaryInfo(AnalyticsKey, new[] { "Providers:" + string.Concat(analytics!.Providers.Keys.Select(p => "\n " + p)) });
        // the providers come up during start-up: their foldouts are added as they appear
        if (analyticsScreen == null) return;
        foreach (var kv in analytics.RemoteConfigProviders)
        {
            string name = kv.Key.ToString();
            if (!analyticsScreen.RemoteConfigs.ContainsKey(name))
            {
                analyticsScreen.AddRemoteConfigFoldout(name, name);
                foreach (var key in kv.Value.RemoteConfigDefaults?.Keys ?? Enumerable.Empty<string>())
                    analyticsScreen.AddRemoteConfigFoldoutValue(name, key);
            }
        }
        // Fills the new rows at once instead of waiting for a fetch. The argument is a filler, as
        // OnFetch does not look at it.
        OnFetch(RemoteConfigProvider.None);
    }

    /// <summary>
    /// Rewrites the values of all providers whichever one was fetched, and skips those without
    /// defaults.
    /// </summary>
    private void OnFetch(RemoteConfigProvider fetched)
    {
        if (analyticsScreen == null || !analytics) return;
        foreach (var kv in analytics!.RemoteConfigProviders)
        {
            var defaults = kv.Value.RemoteConfigDefaults;
            if (defaults == null) continue;
            // Invariant culture writes a double such as 0.5 with a point on any machine, and a
            // null value becomes empty text.
            foreach (var d in defaults)
                analyticsScreen.SetRemoteConfigFoldoutValue(kv.Key.ToString(), d.Key, Convert.ToString(d.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }
    }

    private void OnAdsStatus(SDKStatus status) => mainscreen?.SetStatus(AdsKey, status);
}

/// <summary>Opens and closes the console with <see cref="DebugController.ToggleKey"/>.</summary>
public sealed class DebugConsoleKey : Behaviour
{
    /// <summary>
    /// Lives on its own object, apart from DebugController, so the key works before the console has
    /// ever been opened.
    /// </summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(DebugController.ToggleKey)) SDKTools.ShowDebugUI(!DebugController.IsOpen);
    }
}
