/*
 * Sends analytics to a ByteBrew client and reads remote configuration back from it. Initialize
 * starts a coroutine that polls the client until it is ready and then raises the initialized
 * event; custom events are dropped before that, while progressions and ad revenue go straight to
 * the client, which is created on first use. When remote config defaults exist, the coroutine also
 * subscribes to the client's updates, and each update is applied on the main thread by replacing
 * the dictionary of fetched texts. GetRemoteConfigValue parses either the fetched text or the
 * default's text into the requested type.
 */
namespace MissingPiece.SDK.Analytics.Providers;

using System.Collections;
using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;

/// <summary>
/// ByteBrew: custom events, progression events, ad revenue and remote configuration. The
/// controller does not wait for it; it calls <see cref="Initialize"/> again while it is idle.
/// </summary>
public class ByteBrewProvider : AnalyticsProvider
{
    /// <summary>The service client; the desktop client unless a test set another before <see cref="Initialize"/>.</summary>
    public IByteBrewClient? byteBrew;

    /// <summary>Fetched remote values by key; rebuilt after each completed refresh.</summary>
    public Dictionary<string, string> fetchedRemoteConfig = new();

    /// <summary>
    /// Kept so that a new Initialize can stop the earlier start routine before it starts another.
    /// </summary>
    private Coroutine? initRoutine;

    public override void Initialize()
    {
        if (IsInitializing || IsInitialized) return;
        base.Initialize();
        var holder = new GameObject("ByteBrew");
        holder.transform.SetParent(transform, false);
        // Keeps a client set by a test or already created by an early report through Client, so
        // all calls reach the same instance.
        byteBrew ??= new ByteBrewClient();
        if (initRoutine != null) StopCoroutine(initRoutine);
        initRoutine = StartCoroutine(InitializeRoutine());
    }

    private IEnumerator InitializeRoutine()
    {
        // Held in a local so the whole routine talks to one client, even if the public field is
        // replaced between frames.
        var client = byteBrew!;
        client.InitializeByteBrew();
        while (!client.IsByteBrewInitialized()) yield return null;
        // Delays both the subscription and RaiseInitialized by a further second after the client
        // says it is ready.
        yield return new WaitForSeconds(1f);
        Log.Info("ByteBrew Initialized");
        // ApplyRemoteConfig asks only for keys found in the defaults, so with null or empty
        // defaults there would be nothing to read and no subscription is made.
        if (RemoteConfigDefaults is { Count: > 0 }) client.RemoteConfigsUpdated(OnRemoteConfigsUpdated);
        RaiseInitialized();
    }

    // May come from the service's thread: only hand the work to the main thread.
    private void OnRemoteConfigsUpdated() => ThreadDispatcher.ExecuteInUpdate(ApplyRemoteConfig);

    private void ApplyRemoteConfig()
    {
        var client = byteBrew!;
        // Filled aside and assigned in one step, so readers never see a half-filled dictionary and
        // no value from an earlier refresh lingers.
        var fetched = new Dictionary<string, string>();
        if (RemoteConfigDefaults != null)
            foreach (var pair in RemoteConfigDefaults)
                fetched[pair.Key] = client.RetrieveRemoteConfigValue(pair.Key, DefaultText(pair.Value));
        fetchedRemoteConfig = fetched;
        // Raised after the swap, so a listener that reads values in its handler gets the new ones.
        RaiseRemoteConfigFetched();
    }

    /// <summary>A typed default as ByteBrew holds it: "True"/"False", decimal integers, invariant floats, texts unchanged.</summary>
    public static string DefaultText(object? value) => ParameterMap.Text(value);

    public override void ReportEvent(string key, ParameterMap? parameters)
    {
        if (!IsInitialized) return;
        if (parameters == null || parameters.Count == 0)
        {
            byteBrew!.NewCustomEvent(key);
            return;
        }
        var texts = new Dictionary<string, string>(parameters.Count);
        foreach (var pair in parameters) texts[pair.Key] = ParameterMap.Text(pair.Value);
        byteBrew!.NewCustomEvent(key, texts);
    }

    /// <summary>
    /// Any status other than Fail and Complete is sent as Started, including one added to the enum
    /// later.
    /// </summary>
    public static ByteBrewProgressionType GetProgressionStatus(ProgressionStatus progressionStatus) => progressionStatus switch
    {
        ProgressionStatus.Fail => ByteBrewProgressionType.Failed,
        ProgressionStatus.Complete => ByteBrewProgressionType.Completed,
        _ => ByteBrewProgressionType.Started,
    };

    /// <summary>
    /// Fills the second argument when the caller gives a single name: "level1" goes out as
    /// "level1", "none".
    /// </summary>
    private const string NoStage = "none";

    // Only custom events wait for the service to be ready; progressions and revenue pass at any time.
    public override void ReportProgressionEvent(ProgressionStatus status, string progression) =>
        Client.NewProgressionEvent(GetProgressionStatus(status), progression, NoStage);

    public override void ReportProgressionEvent(ProgressionStatus status, string progression, int score) =>
        Client.NewProgressionEvent(GetProgressionStatus(status), progression, NoStage);

    public override void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2) =>
        Client.NewProgressionEvent(GetProgressionStatus(status), progression1, progresion2);

    /// <summary>
    /// The cast sends the score as a single-precision number, which holds whole numbers exactly up
    /// to 16,777,216.
    /// </summary>
    public override void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, int score) =>
        Client.NewProgressionEvent(GetProgressionStatus(status), progression1, progresion2, (float)score);

    public override void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, string progression3) =>
        Client.NewProgressionEvent(GetProgressionStatus(status), progression1, progresion2, progression3);

    public override void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, string progression3, int score) =>
        Client.NewProgressionEvent(GetProgressionStatus(status), progression1, progresion2, progression3);

    /// <summary>
    /// Creates the client on demand, so progressions and revenue can be reported before Initialize,
    /// which then keeps this instance.
    /// </summary>
    private IByteBrewClient Client => byteBrew ??= new ByteBrewClient();

    public override void ReportAdRevenue(Revenue revenue)
    {
        // These types have no arm in the switch below; without this return its default arm would
        // send them as Banner.
        if (revenue.adType is AdType.AppOpen or AdType.RewardedInterstitial or AdType.MRec)
        {
            Log.Warning("Analytics ByteBrew ad types AppOpen, MRec, Rewarded not implemented yet.");
            return;
        }
        var type = revenue.adType switch
        {
            AdType.Interstitial => ByteBrewAdType.Interstitial,
            AdType.Rewarded => ByteBrewAdType.Reward,
            _ => ByteBrewAdType.Banner,
        };
        ReportAdRevenue(type, revenue.provider, revenue.adUnit, revenue.value, revenue.adLocation);
    }

    /// <summary>
    /// The client takes the location before the amount, the reverse of this method's own parameter
    /// order.
    /// </summary>
    public void ReportAdRevenue(ByteBrewAdType adType, string adProvider, string adUnit, double revenue, string adLocation)
    {
        Client.TrackAdEvent(adType, adProvider, adUnit, adLocation, revenue);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Analytics ByteBrew.TrackAdEvent({0},{1},{2},{3},{4})",
            adType, adProvider, adUnit, adLocation, revenue));
    }

    public override T GetRemoteConfigValue<T>(RemoteConfigValue value)
    {
        var typed = value.GetValue();
        // The type must match exactly: asking for a double when the declared value is an int
        // throws instead of converting. A null value is refused too.
        if (typed == null || typed.GetType() != typeof(T)) throw WrongType(value);
        if (RemoteConfigDefaults == null || !RemoteConfigDefaults.TryGetValue(value.key, out var fallback))
            throw new KeyNotFoundException("Remote config doesnt contain value: " + value.key + "!");
        // The fetched text wins once a fetch is done and holds the key. Otherwise the default is
        // turned into the same text form, so both sources pass through the same parsers: a default
        // of 1.5 becomes "1.5" and is parsed back to 1.5.
        string text = IsFetchedRemoteConfig && fetchedRemoteConfig.TryGetValue(value.key, out var f) ? f : DefaultText(fallback);
        try
        {
            // The arms share no common type, so each is converted to object by itself and an int
            // is boxed as an int. With only the int and double arms left, the int would be widened
            // to double and the cast to T would fail.
            object read = typeof(T) == typeof(int) ? int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture)
                : typeof(T) == typeof(double) ? double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
                : typeof(T) == typeof(bool) ? ParseBool(text)
                : typeof(T) == typeof(string) ? text
                : throw new NotImplementedException($"ByteBrew remote values can't be read as {typeof(T).Name}");
            return (T)read;
        }
        catch (NotImplementedException) { throw; }
        catch (Exception ex)
        {
            // Bad text and overflow both end up here, for example "12.5" read as an int. The type
            // and the text are added to the message and the cause is kept as the inner exception.
            throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                "Analytics ByteBrew failed get remote config {0} {1} Error: {2}", typeof(T).Name, text, ex.Message), ex);
        }
    }

    /// <summary>
    /// Case is ignored, so "true" and "TRUE" pass, but "1", an empty text or one with spaces around
    /// it throws, and the caller wraps that error.
    /// </summary>
    private static bool ParseBool(string text) =>
        text.Equals("True", StringComparison.OrdinalIgnoreCase) ? true
        : text.Equals("False", StringComparison.OrdinalIgnoreCase) ? false
        : throw new FormatException($"\"{text}\" is not True or False");
}
