/*
 * Keeps one delegate chain per callback for a single ad format, along with a log of which
 * callbacks were subscribed to. Adding a listener through an event first writes the callback's
 * name to the log and then extends the matching private delegate field. A Raise method hands that
 * field, the arguments and a descriptive label to Callbacks.Raise, which does the calling. The log
 * only grows and has no influence on what is raised.
 */
namespace MissingPiece.SDK.Monetization.Ads.Providers;

using MissingPiece.SDK.Utility;

/// <summary>
/// The callbacks of one ad format. Subscriptions are recorded by name, in order, so the provider's
/// wiring can be checked. Raising is for clients; every listener is called even if one throws.
/// </summary>
public sealed class MaxAdCallbacks
{
    /// <summary>
    /// Serves as its own lock: Note appends under it and Subscriptions copies under it, so a reader
    /// gets a snapshot that later subscriptions do not alter. Names repeat when a callback gets
    /// several listeners.
    /// </summary>
    private readonly List<string> subscriptions = new();
    private Action<string, MaxAdInfo>? loaded, displayed, hidden, clicked, revenuePaid, expanded, collapsed;
    private Action<string, MaxErrorInfo>? loadFailed;
    private Action<string, MaxErrorInfo, MaxAdInfo>? displayFailed;
    private Action<string, MaxReward, MaxAdInfo>? receivedReward;

    public MaxAdCallbacks(MaxAdFormat format) { Format = format; }

    public MaxAdFormat Format { get; }

    /// <summary>Callback names in the order listeners were added ("loaded", "loadFailed", ...).</summary>
    public IReadOnlyList<string> Subscriptions { get { lock (subscriptions) return subscriptions.ToArray(); } }

    /// <summary>
    /// Explicit accessors are needed here because a field-like event could not record the name.
    /// Removing a listener leaves its entry in the log, so adding and removing one handler still
    /// leaves "loaded" behind. A new event needs its own name, the same in Note and in its Raise
    /// method.
    /// </summary>
    public event Action<string, MaxAdInfo> OnAdLoadedEvent { add { Note("loaded"); loaded += value; } remove => loaded -= value; }
    public event Action<string, MaxErrorInfo> OnAdLoadFailedEvent { add { Note("loadFailed"); loadFailed += value; } remove => loadFailed -= value; }
    public event Action<string, MaxErrorInfo, MaxAdInfo> OnAdDisplayFailedEvent { add { Note("displayFailed"); displayFailed += value; } remove => displayFailed -= value; }
    public event Action<string, MaxAdInfo> OnAdDisplayedEvent { add { Note("displayed"); displayed += value; } remove => displayed -= value; }
    public event Action<string, MaxAdInfo> OnAdHiddenEvent { add { Note("hidden"); hidden += value; } remove => hidden -= value; }
    public event Action<string, MaxAdInfo> OnAdClickedEvent { add { Note("clicked"); clicked += value; } remove => clicked -= value; }
    public event Action<string, MaxReward, MaxAdInfo> OnAdReceivedRewardEvent { add { Note("receivedReward"); receivedReward += value; } remove => receivedReward -= value; }
    public event Action<string, MaxAdInfo> OnAdRevenuePaidEvent { add { Note("revenuePaid"); revenuePaid += value; } remove => revenuePaid -= value; }
    public event Action<string, MaxAdInfo> OnAdExpandedEvent { add { Note("expanded"); expanded += value; } remove => expanded -= value; }
    public event Action<string, MaxAdInfo> OnAdCollapsedEvent { add { Note("collapsed"); collapsed += value; } remove => collapsed -= value; }

    /// <summary>
    /// The field is read at the moment of the call and is null while nobody listens, so
    /// Callbacks.Raise receives null in that case.
    /// </summary>
    public void RaiseLoaded(string adUnit, MaxAdInfo info) => Callbacks.Raise(loaded, adUnit, info, What("loaded"));
    public void RaiseLoadFailed(string adUnit, MaxErrorInfo error) => Callbacks.Raise(loadFailed, adUnit, error, What("loadFailed"));
    public void RaiseDisplayFailed(string adUnit, MaxErrorInfo error, MaxAdInfo info) => Callbacks.Raise(displayFailed, adUnit, error, info, What("displayFailed"));
    public void RaiseDisplayed(string adUnit, MaxAdInfo info) => Callbacks.Raise(displayed, adUnit, info, What("displayed"));
    public void RaiseHidden(string adUnit, MaxAdInfo info) => Callbacks.Raise(hidden, adUnit, info, What("hidden"));
    public void RaiseClicked(string adUnit, MaxAdInfo info) => Callbacks.Raise(clicked, adUnit, info, What("clicked"));
    public void RaiseReceivedReward(string adUnit, MaxReward reward, MaxAdInfo info) => Callbacks.Raise(receivedReward, adUnit, reward, info, What("receivedReward"));
    public void RaiseRevenuePaid(string adUnit, MaxAdInfo info) => Callbacks.Raise(revenuePaid, adUnit, info, What("revenuePaid"));
    public void RaiseExpanded(string adUnit, MaxAdInfo info) => Callbacks.Raise(expanded, adUnit, info, What("expanded"));
    public void RaiseCollapsed(string adUnit, MaxAdInfo info) => Callbacks.Raise(collapsed, adUnit, info, What("collapsed"));

    private void Note(string name) { lock (subscriptions) subscriptions.Add(name); }

    /// <summary>
    /// Builds the label passed along with a raise; a format whose text is Banner gives "mediation
    /// Banner loaded".
    /// </summary>
    private string What(string callback) => "mediation " + Format + " " + callback;
}
