/*
 * Records Firebase calls in the outbox and serves remote configuration from a local source.
 * SetDefaults declares the keys and their order, FetchAndActivate reads the source on a worker
 * thread and keeps only declared keys, and Activate copies the last fetched set into use again.
 * The getters look in the active set first and then in the defaults, and parse the stored text on
 * each read. The maps are shared between threads, so every access after construction holds the
 * gate lock.
 */
namespace MissingPiece.SDK.Analytics.Providers;

using System.Globalization;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Utility;

/// <summary>
/// Firebase on the desktop: every call goes to the "firebase" outbox; remote configuration is fetched
/// from the local remote-config source (the data folder's file and the optional <c>"remoteConfigUrl"</c>).
/// Settings (<c>sdk_settings.json → "firebase"</c>): the client switches, <c>"messagingToken"</c> (a push token
/// to hand out after messaging is subscribed), <c>"remoteConfigUrl"</c>, <c>"collector"</c>.
/// </summary>
public sealed class FirebaseClient : ServiceClient, IFirebaseClient
{
    public const string ServiceName = "firebase";

    private readonly object gate = new();
    private readonly LocalRemoteConfigSource source;
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Declared keys in the order SetDefaults met them, because a dictionary doesn't promise an
    /// order to AllValues.
    /// </summary>
    private List<string> order = new();
    /// <summary>
    /// Null until a fetch succeeds, which tells Activate that there is nothing to copy.
    /// </summary>
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string> active = new(StringComparer.Ordinal);

    public FirebaseClient(SdkSettings? settings = null, string? dataDir = null) : base(ServiceName, settings)
    {
        source = new LocalRemoteConfigSource(ServiceName, dataDir ?? Application.persistentDataPath, Settings.GetAddress("remoteConfigUrl"));
    }

    public void CheckAndFixDependencies(Action<string> completed)
    {
        Record("checkAndFixDependencies");
        // FirebaseProvider goes on only when the status is exactly "Available", so this text must
        // not change on its own.
        WhenReady(ok => completed(ok ? "Available" : "UnavailableOther"));
    }

    public void GetDefaultApp() => Record("getDefaultApp");

    public void SetAnalyticsCollectionEnabled(bool enabled) => Record("setAnalyticsCollectionEnabled", new OutboxArgs { { "enabled", enabled } });

    public void LogEvent(string name) => Record("logEvent", new OutboxArgs { { "name", name } });

    public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters)
    {
        var list = new List<OutboxArgs>(parameters.Count);
        // A number is stored under "double" and anything else under "string", with null text
        // written as empty.
        foreach (var p in parameters)
            list.Add(p.Number is double d ? new OutboxArgs { { "name", p.Name }, { "double", d } } : new OutboxArgs { { "name", p.Name }, { "string", p.Text ?? "" } });
        Record("logEvent", new OutboxArgs { { "name", name }, { "parameters", list } });
    }

    public void SubscribeMessaging(Action<string> tokenReceived, Action<string, string> messageReceived)
    {
        Record("subscribeMessaging");
        // the desktop has no push service: a token comes only when the settings give one
        string? token = Settings.GetString("messagingToken");
        // Without a token in the settings the callback is never called, so callers must not wait
        // for it.
        if (!string.IsNullOrEmpty(token)) Deliver(() => tokenReceived(token));
    }

    public void SetCustomKey(string name, string value) => Record("setCustomKey", new OutboxArgs { { "key", name }, { "value", value } });

    public void SetDefaults(IReadOnlyDictionary<string, object> values, Action completed)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var keys = new List<string>();
        var args = new OutboxArgs();
        foreach (var (k, v) in values)
        {
            if (!map.ContainsKey(k)) keys.Add(k);
            // Booleans are written in lower case and other types as ParameterMap.Text gives them;
            // GetBool accepts any case.
            map[k] = v is bool b ? (b ? "true" : "false") : ParameterMap.Text(v);
            args.Add(k, v);
        }
        // Both are replaced under one lock, so AllValues never combines a new order with old
        // defaults. The earlier set is dropped, not merged.
        lock (gate) { defaults = map; order = keys; }
        Record("setDefaults", new OutboxArgs { { "defaults", args } });
        // Delivered after the swap, so a fetch started from the callback filters by the new keys.
        Deliver(completed);
    }

    public void FetchAndActivate(Action<bool> completed)
    {
        Record("fetchAndActivate");
        // network and disk: never on the caller's (main) thread
        Task.Run(() =>
        {
            Dictionary<string, string>? values;
            // An exception is logged and treated like a null result: the earlier values stay
            // active and the caller is told false.
            try { values = source.Fetch(); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Remote config firebase: fetch");
                values = null;
            }
            if (values != null)
            {
                lock (gate)
                {
                    // ToList finishes the query before the loop removes entries from the same
                    // dictionary. With defaults a and b and fetched keys a and c, c is dropped, a
                    // takes the fetched text and b keeps its default.
                    foreach (var key in values.Keys.Where(k => !defaults.ContainsKey(k)).ToList())
                    {
                        Log.Warning($"Remote config firebase: \"{key}\" is not among the declared keys; ignored");
                        values.Remove(key);
                    }
                    fetched = values;
                    active = new Dictionary<string, string>(values, StringComparer.Ordinal);
                }
            }
            // Counted after undeclared keys are removed: three fetched keys with one undeclared
            // give 2. A failed fetch gives 0.
            Record("fetchAndActivateResult", new OutboxArgs { { "success", values != null }, { "values", values?.Count ?? 0 } });
            // Called directly, since this is already a worker thread. Run logs an exception that
            // would otherwise be lost with the unobserved task.
            Run(() => completed(values != null));
        });
    }

    public void Activate(Action completed)
    {
        // Does nothing before the first successful fetch, but the callback is delivered either
        // way.
        lock (gate) if (fetched != null) active = new Dictionary<string, string>(fetched, StringComparer.Ordinal);
        Record("activate");
        Deliver(completed);
    }

    public IReadOnlyList<KeyValuePair<string, string>> AllValues()
    {
        lock (gate)
        {
            var list = new List<KeyValuePair<string, string>>(order.Count);
            // Every declared key gets an entry, with the default's text when nothing was fetched
            // for it.
            foreach (var k in order) list.Add(new(k, Current(k)));
            return list;
        }
    }

    public string GetString(string key) { lock (gate) return Current(key); }

    public long GetLong(string key)
    {
        string text = GetString(key);
        // Empty text means an unknown key or an empty value, and reads as 0 instead of failing.
        if (text.Length == 0) return 0;
        // Only digits with an optional leading sign pass: "-5" is read, while "5.0", "1,000" and "
        // 5" throw.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
        throw new FormatException($"Remote value with key: {key} is not a whole number");
    }

    public double GetDouble(string key)
    {
        string text = GetString(key);
        if (text.Length == 0) return 0;
        // TryParse accepts "NaN" and "Infinity", so the finite check is what turns them into a
        // failed read.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
        throw new FormatException($"Remote value with key: {key} is not a number");
    }

    public bool GetBool(string key)
    {
        string text = GetString(key);
        if (text.Length == 0) return false;
        // Case and surrounding spaces are ignored, but "1" and "yes" throw.
        if (bool.TryParse(text, out bool b)) return b;
        throw new FormatException($"Remote value with key: {key} is not true or false");
    }

    // the active (fetched) text, else the default's, else empty (the service answers "" for unknown keys)
    private string Current(string key) => active.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : "";

    private void Run(Action callback)
    {
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, "firebase client callback"); }
    }
}
