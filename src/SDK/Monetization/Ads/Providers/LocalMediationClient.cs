/*
 * Simulates an ad service from request to callback. Load posts FinishLoad to the worker, which
 * either reports an error or stores an ad under its format and ad unit; Show takes that ad and
 * hands it to the presenter or to a timer. What the user does with a HouseAd is posted back to the
 * worker, which records it and then raises the callback. The gate guards the loaded ads, the turn
 * counters and the random generator. Loads can fill only once InitializeSdk has completed.
 */
namespace MissingPiece.SDK.Monetization.Ads.Providers;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Utility;

/// <summary>
/// The desktop's stand-in for the mediation service: loads fill after a latency with the configured
/// fill rate, errors, networks and revenue; shown full-screen ads go to the window's house-ad
/// presenter (or, without one, count down on their own); every callback comes from the simulation's
/// thread (its own one, so their order is kept), and every call and callback is recorded in the
/// "mediation" outbox.
/// </summary>
public sealed class LocalMediationClient : ServiceClient, IMaxClient, IDisposable
{
    public const string OutboxName = "mediation";

    /// <summary>
    /// A code missing here still gets a text, "Error 500" for 500 for instance, when a load fails.
    /// The entry for -23 must stay, because DisplayFailed indexes it directly.
    /// </summary>
    private static readonly Dictionary<int, string> ErrorMessages = new()
    {
        [204] = "No Fill",
        [-1] = "Unspecified error",
        [-1001] = "The request timed out",
        [-1009] = "The device is not connected to the internet",
        [-5001] = "The ad failed to load",
        [-23] = "The ad failed to display",
    };

    private readonly MediationSimulationSettings settings;
    /// <summary>
    /// Callbacks are raised only from work posted here, so a handler never runs inside the call
    /// that caused it.
    /// </summary>
    private readonly SimulationWorker worker = new();
    private readonly Dictionary<MaxAdFormat, MaxAdCallbacks> callbacks = new();
    /// <summary>
    /// Held for short look-ups and draws only, and released before callbacks are raised or the
    /// presenter is called.
    /// </summary>
    private readonly object gate = new();
    // per ad unit: the loaded ad waiting to be shown
    private readonly Dictionary<(MaxAdFormat, string), MaxAdInfo> loaded = new();
    /// <summary>
    /// Finished loads per format, filled or not. The count picks the entry from the error, network
    /// and revenue arrays, and ad units of one format share it.
    /// </summary>
    private readonly Dictionary<MaxAdFormat, int> turns = new();
    private readonly Random random;
    private volatile bool hasUserConsent;
    /// <summary>
    /// Set on the worker and never reset. FinishLoad looks at it when the latency is over, so a
    /// load requested before initialisation can still fill if that completes in time.
    /// </summary>
    private volatile bool initialized;
    private string sdkKey = "";

    /// <param name="simulation">Its behaviour; by default the "simulation" object of the "mediation" settings.</param>
    /// <param name="sdkSettings">Where its settings come from; <see cref="SdkSettings.Current"/> by default.</param>
    public LocalMediationClient(MediationSimulationSettings? simulation = null, SdkSettings? sdkSettings = null)
        : base(OutboxName, sdkSettings)
    {
        settings = simulation ?? MediationSimulationSettings.FromJson(Settings.GetSection("simulation"), OutboxName + ".simulation");
        // A fixed seed repeats the same draws, so a run with the same order of loads and shows
        // gives the same fills and failures.
        random = new Random(settings.seed);
        // Each format gets its entry here and the map is not changed afterwards, which is why the
        // other methods index it without the gate.
        foreach (MaxAdFormat f in Enum.GetValues<MaxAdFormat>()) callbacks[f] = new MaxAdCallbacks(f);
    }

    public MediationSimulationSettings SimulationSettings => settings;
    /// <summary>Draws shown ads; set by the window. Without one a full-screen ad closes itself after its countdown.</summary>
    public IHouseAdPresenter? Presenter { get; set; }
    /// <summary>The thread callbacks come from (tests check it is not theirs).</summary>
    public int CallbackThreadId => worker.ManagedThreadId;
    public bool HasSdkKey => sdkKey.Length > 0;

    public event Action? OnSdkConsentDialogDismissedEvent;
    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    public void SetHasUserConsent(bool consent)
    {
        hasUserConsent = consent;
        Record("setHasUserConsent", ("consent", consent));
    }

    public bool HasUserConsent() => hasUserConsent;

    // the key is a secret: only whether one was given is recorded
    public void SetSdkKey(string key)
    {
        // A null key becomes an empty one, so HasSdkKey can test the length.
        sdkKey = key ?? "";
        Record("setSdkKey", ("given", sdkKey.Length > 0));
    }

    public void SetTestDeviceAdvertisingIdentifiers(string[] ids) =>
        Record("setTestDevices", ("count", (ids ?? Array.Empty<string>()).Length));

    public void InitializeSdk()
    {
        // Read once, so the readiness that is recorded is the one acted on.
        var switches = Switches;
        Record("initializeSdk", ("readiness", switches.Readiness.ToString().ToLowerInvariant()));
        switch (switches.Readiness)
        {
            // Neither this case nor the failing one raises OnSdkInitializedEvent or sets the flag.
            // Loads keep answering with code -1 in both.
            case ClientReadiness.Never:
                Log.Warning("Mediation simulation: set never to become ready; ads stay off");
                return;
            case ClientReadiness.Fail:
                worker.Post(switches.ReadyDelaySeconds, () =>
                {
                    Log.Warning("Mediation simulation: initialisation failed (as set); ads stay off");
                    Record("initializeFailed");
                });
                return;
        }
        worker.Post(switches.ReadyDelaySeconds, () =>
        {
            // Set before the event, so that loads started by its handlers find the service
            // initialised.
            initialized = true;
            Record("sdkInitialized", ("countryCode", settings.countryCode));
            OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration(settings.countryCode, true));
        });
    }

    /// <summary>Simulates the user closing the consent dialog.</summary>
    public void DismissConsentDialog(bool consent)
    {
        // Stored right away, ahead of the posted event, so a handler that asks HasUserConsent gets
        // the new answer.
        hasUserConsent = consent;
        worker.Post(0, () =>
        {
            Record("consentDialogDismissed", ("consent", consent));
            OnSdkConsentDialogDismissedEvent?.Invoke();
        });
    }

    public MaxAdCallbacks Callbacks(MaxAdFormat format) => callbacks[format];

    /// <summary>
    /// Loads are not merged: two requests for one ad unit give two answers, and if both fill, the
    /// later ad replaces the earlier one.
    /// </summary>
    public void Load(MaxAdFormat format, string adUnit)
    {
        Record("load", ("format", Name(format)), ("adUnit", adUnit));
        var t = settings.For(TypeOf(format));
        worker.Post(t.latencySeconds, () => FinishLoad(format, adUnit, t));
    }

    private void FinishLoad(MaxAdFormat format, string adUnit, AdTypeSimulation t)
    {
        int turn;
        bool fill;
        lock (gate)
        {
            // The turn advances on failures too. With networks A and B, a fill on turn 0 gives A,
            // a failure uses up turn 1, and a fill on turn 2 gives A again.
            turn = turns.TryGetValue(format, out var n) ? n : 0;
            turns[format] = turn + 1;
            // NextDouble is below 1, so a rate of 1 fills every time and a rate of 0 never does.
            // Before initialisation no number is drawn, which leaves the seeded sequence
            // untouched.
            fill = initialized && random.NextDouble() < t.fillRate;
        }
        var c = callbacks[format];
        if (!fill)
        {
            // Before initialisation the configured codes are passed over for -1. The modulo needs
            // at least one entry in the array.
            int code = initialized ? t.errorCodes[turn % t.errorCodes.Length] : -1;
            // Only a no-fill carries a waterfall; its latency is the configured one in
            // milliseconds, 0.5 s giving 500. Handlers must expect null for other codes.
            var waterfall = code == 204
                ? new MaxWaterfallInfo("Default Waterfall", "control", t.networks, (long)(t.latencySeconds * 1000))
                : null;
            var error = new MaxErrorInfo(code, ErrorMessages.TryGetValue(code, out var m) ? m : "Error " + code, waterfall);
            Record("loadFailed", ("format", Name(format)), ("adUnit", adUnit), ("code", code), ("message", error.Message));
            c.RaiseLoadFailed(adUnit, error);
            return;
        }
        var info = new MaxAdInfo(adUnit, t.networks[turn % t.networks.Length], t.revenue[turn % t.revenue.Length], t.precision);
        // Stored before the callback, so a handler that calls IsReady or Show at once finds the
        // ad. A failed load leaves an ad stored earlier in place.
        lock (gate) loaded[(format, adUnit)] = info;
        Record("loaded", ("format", Name(format)), ("adUnit", adUnit), ("network", info.NetworkName));
        c.RaiseLoaded(adUnit, info);
    }

    public bool IsReady(MaxAdFormat format, string adUnit)
    {
        lock (gate) return loaded.ContainsKey((format, adUnit));
    }

    /// <summary>
    /// Calls the presenter directly on the calling thread. As the presenter expects the main
    /// thread, Show has to be called from there whenever one is set.
    /// </summary>
    public void Show(MaxAdFormat format, string adUnit)
    {
        MaxAdInfo? info;
        bool fullScreen = format is not (MaxAdFormat.Banner or MaxAdFormat.MRec);
        lock (gate)
        {
            loaded.TryGetValue((format, adUnit), out info);
            // a full-screen ad is used up by its show; a banner keeps showing what it loaded
            if (fullScreen) loaded.Remove((format, adUnit));
        }
        Record("show", ("format", Name(format)), ("adUnit", adUnit), ("ready", info != null));
        var c = callbacks[format];
        if (info == null)
        {
            // A full-screen show with nothing loaded is answered with a display failure carrying
            // an empty network and no revenue, so the caller is not left waiting. A second Show
            // without a new Load ends here. A strip with nothing loaded gets no callback.
            if (fullScreen)
                worker.Post(0, () => DisplayFailed(c, format, adUnit, new MaxAdInfo(adUnit, "", 0, "")));
            return;
        }
        if (!fullScreen)
        {
            // Strips raise no displayed or hidden callback. Each Show of a loaded strip reports
            // its revenue again, since the ad stays stored.
            Presenter?.SetStrip(format, adUnit, true);
            worker.Post(0, () => Paid(c, format, adUnit, info));
            return;
        }
        double failRate = settings.For(TypeOf(format)).displayFailRate;
        bool fail;
        // With a rate of 0 no number is drawn, so shows do not shift the sequence that decides the
        // fills. The ad has already been removed, so a failed show uses it up as well.
        lock (gate) fail = failRate > 0 && random.NextDouble() < failRate;
        if (fail) { worker.Post(0, () => DisplayFailed(c, format, adUnit, info)); return; }

        // The ad reports from the presenter's thread or from the timer; each handler posts to the
        // worker, so the callbacks come from the same thread as the others.
        var ad = new HouseAd(format, adUnit, info.NetworkName, settings.countdownSeconds,
            onCountdown: a => worker.Post(0, () => CountdownEnded(c, a, info)),
            onClick: a => worker.Post(0, () =>
            {
                Record("clicked", ("format", Name(format)), ("adUnit", adUnit));
                c.RaiseClicked(adUnit, info);
            }),
            onClose: a => worker.Post(0, () =>
            {
                Record("hidden", ("format", Name(format)), ("adUnit", adUnit));
                c.RaiseHidden(adUnit, info);
            }));
        // Queued before the presenter gets the ad, so displayed and its revenue come ahead of a
        // click, reward or close, even if the presenter closes the ad at once.
        worker.Post(0, () =>
        {
            Record("displayed", ("format", Name(format)), ("adUnit", adUnit), ("network", info.NetworkName));
            c.RaiseDisplayed(adUnit, info);
            Paid(c, format, adUnit, info);
        });
        // A local copy, as the property may change between the null check and the call.
        var presenter = Presenter;
        if (presenter != null)
        {
            // If the presenter throws, control falls through to the timer below, so the close is
            // still reported. There the countdown has to finish before Close, because a closed ad
            // ignores CountdownFinished and the reward would be lost.
            try { presenter.Present(ad); return; }
            catch (Exception e) { Log.Exception(e, "Mediation simulation: house ad presenter"); }
        }
        // nobody draws it: it counts down on its own and closes
        worker.Post(settings.countdownSeconds, () => { ad.CountdownFinished(); ad.Close(); });
    }

    /// <summary>
    /// Runs on the worker. The end of the countdown is recorded for every full-screen format, while
    /// the reward goes only to the rewarded ones and comes before the hidden callback.
    /// </summary>
    private void CountdownEnded(MaxAdCallbacks c, HouseAd ad, MaxAdInfo info)
    {
        Record("countdownEnded", ("format", Name(ad.Format)), ("adUnit", ad.AdUnit));
        if (!ad.IsRewarded) return;
        var reward = new MaxReward("coins", 1);
        Record("receivedReward", ("format", Name(ad.Format)), ("adUnit", ad.AdUnit), ("label", reward.Label), ("amount", reward.Amount));
        c.RaiseReceivedReward(ad.AdUnit, reward, info);
    }

    private void Paid(MaxAdCallbacks c, MaxAdFormat format, string adUnit, MaxAdInfo info)
    {
        Record("revenuePaid", ("format", Name(format)), ("adUnit", adUnit), ("network", info.NetworkName),
            ("revenue", info.Revenue), ("precision", info.RevenuePrecision));
        c.RaiseRevenuePaid(adUnit, info);
    }

    /// <summary>
    /// Used both for a show without a loaded ad and for a simulated failure; only in the second
    /// case does info name a network.
    /// </summary>
    private void DisplayFailed(MaxAdCallbacks c, MaxAdFormat format, string adUnit, MaxAdInfo info)
    {
        var error = new MaxErrorInfo(-23, ErrorMessages[-23], null);
        Record("displayFailed", ("format", Name(format)), ("adUnit", adUnit), ("code", error.Code), ("message", error.Message));
        c.RaiseDisplayFailed(adUnit, error, info);
    }

    /// <summary>
    /// Leaves the loaded ad stored, so a later Show brings the strip back without another Load.
    /// </summary>
    public void Hide(MaxAdFormat format, string adUnit)
    {
        Record("hide", ("format", Name(format)), ("adUnit", adUnit));
        Presenter?.SetStrip(format, adUnit, false);
    }

    /// <summary>As the service does, a created banner starts loading at once (and shows nothing until shown).</summary>
    public void CreateBanner(string adUnit, MaxBannerPosition position)
    {
        // The position is only recorded; the presenter is not told about it.
        Record("createBanner", ("adUnit", adUnit), ("position", position.ToString()));
        Load(MaxAdFormat.Banner, adUnit);
    }

    public void SetBannerBackgroundColor(string adUnit, Color color) =>
        Record("setBannerBackgroundColor", ("adUnit", adUnit), ("color", color.ToString()));

    public void ShowMediationDebugger()
    {
        Record("showMediationDebugger");
        Log.Info("Mediation simulation: the mediation debugger is the mediation outbox (" + OutboxName + ")");
    }

    /// <summary>Simulates banner expand/collapse (a tap on the strip).</summary>
    public void ExpandBanner(string adUnit, bool expanded)
    {
        var c = callbacks[MaxAdFormat.Banner];
        MaxAdInfo? info;
        // The ad is looked up now rather than when the callback runs. A banner that has not loaded
        // is reported with an empty network and zero revenue.
        lock (gate) loaded.TryGetValue((MaxAdFormat.Banner, adUnit), out info);
        info ??= new MaxAdInfo(adUnit, "", 0, "");
        worker.Post(0, () =>
        {
            Record(expanded ? "expanded" : "collapsed", ("adUnit", adUnit));
            if (expanded) c.RaiseExpanded(adUnit, info); else c.RaiseCollapsed(adUnit, info);
        });
    }

    /// <summary>Waits until the simulation has nothing queued or running (tests).</summary>
    public bool WaitIdle(double seconds = 5) => worker.WaitIdle(TimeSpan.FromSeconds(seconds));

    public void Dispose() => worker.Dispose();

    /// <summary>
    /// Packs the pairs in the order given and passes them to the inherited Record, which the
    /// OutboxArgs argument selects. Without pairs it passes an empty set.
    /// </summary>
    private void Record(string op, params (string Key, object? Value)[] args)
    {
        var a = new OutboxArgs();
        foreach (var (key, value) in args) a.Add(key, value);
        Record(op, a);
    }

    /// <summary>
    /// Picks the simulation settings for a format. MRec is the fallback, so a format added to the
    /// enum would use the MRec settings until it has a case here.
    /// </summary>
    internal static AdType TypeOf(MaxAdFormat f) => f switch
    {
        MaxAdFormat.AppOpen => AdType.AppOpen,
        MaxAdFormat.Banner => AdType.Banner,
        MaxAdFormat.Interstitial => AdType.Interstitial,
        MaxAdFormat.Rewarded => AdType.Rewarded,
        MaxAdFormat.RewardedInterstitial => AdType.RewardedInterstitial,
        _ => AdType.MRec,
    };

    /// <summary>
    /// These spellings end up in the outbox records, so changing one changes what readers of the
    /// outbox have to match. An unlisted format is recorded as "mrec".
    /// </summary>
    private static string Name(MaxAdFormat f) => f switch
    {
        MaxAdFormat.AppOpen => "appOpen",
        MaxAdFormat.Banner => "banner",
        MaxAdFormat.Interstitial => "interstitial",
        MaxAdFormat.Rewarded => "rewarded",
        MaxAdFormat.RewardedInterstitial => "rewardedInterstitial",
        _ => "mrec",
    };
}
