/*
 * Listens to the ads controller for as long as this component lives. Start finds the controller
 * and attaches the handlers, and OnDestroy detaches them from that same controller. Most handlers
 * only write a log line, while Close also requests the placement again so the next ad can load.
 * Focus changes take a separate path, to the controller and to EventSender.
 */
namespace MissingPiece.Game.Services;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// Glue between the game and the ads controller: logs its events, reloads every placement as soon
/// as it closes, keeps app-open ads off whenever the app regains focus, and reports the app going
/// to the foreground or background.
/// </summary>
public sealed class AdsHelper : Behaviour
{
    public AdsController? ads;
    public AnalyticsController? analytics;

    /// <summary>
    /// The controller the handlers were attached to, kept apart from the public field so that
    /// reassigning ads can't leave them attached to the old one.
    /// </summary>
    private AdsController? subscribed;

    /// <summary>
    /// References set beforehand win; the scene search runs only when there is no Instance either.
    /// Without a controller nothing is attached, yet focus changes are still reported.
    /// </summary>
    protected override void Start()
    {
        ads ??= AdsController.Instance ?? FindObjectOfType<AdsController>();
        analytics ??= AnalyticsController.Instance;
        if (ads == null) { Log.Warning("AdsHelper: no ads controller in the scene"); return; }
        subscribed = ads;
        ads.OnPaid += Paid;
        ads.OnOpen += Open;
        ads.OnClose += Close;
        ads.OnLoaded += Loaded;
        ads.OnError += Error;
        ads.OnClick += Click;
        ads.OnGetNullPlacement += NullPlacement;
        ads.OnGetNullCurrentPlacement += NullCurrentPlacement;
    }

    /// <summary>
    /// Keep this list in step with Start: a handler left attached would go on being called, and
    /// Close would keep this object reachable.
    /// </summary>
    protected override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.OnPaid -= Paid;
        subscribed.OnOpen -= Open;
        subscribed.OnClose -= Close;
        subscribed.OnLoaded -= Loaded;
        subscribed.OnError -= Error;
        subscribed.OnClick -= Click;
        subscribed.OnGetNullPlacement -= NullPlacement;
        subscribed.OnGetNullCurrentPlacement -= NullCurrentPlacement;
        subscribed = null;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in the amount, so 0.5 is never logged as 0,5.
    /// </summary>
    private static void Paid(Placement placement, Revenue revenue) =>
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnPaid {0} {1} {2}", placement, revenue.value, revenue.currencyCode));

    private static void Open(Placement placement) => Log.Info(string.Format("OnOnpen {0} {1}", placement.type, placement.placement));

    private void Close(Placement placement)
    {
        Log.Info(string.Format("OnClose {0} {1}", placement.type, placement.placement));
        // Requests by the placement's name, so the one that just closed is the one reloaded.
        ads?.Request(placement.placement);
    }

    private static void Loaded(AdType type) => Log.Info(string.Format("OnLoaded {0}", type));
    private static void Error(AdType type, string error) => Log.Warning(string.Format("OnError {0} {1}", type, error));
    private static void Click(Placement placement) => Log.Info(string.Format("OnClick {0} {1}", placement.type, placement.placement));
    private static void NullPlacement(string name) { }
    private static void NullCurrentPlacement(AdType type) { }

    /// <summary>
    /// Gaining focus only ever switches app-open ads off; losing it leaves the ads alone. Both
    /// directions are reported, provided an EventSender exists.
    /// </summary>
    protected override void OnApplicationFocus(bool focus)
    {
        if (focus) ads?.EnableAd(AdType.AppOpen, false);
        EventSender.Instance?.StatusApp(focus);
    }
}
