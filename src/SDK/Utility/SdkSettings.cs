namespace MissingPiece.SDK.Utility;

using System.Globalization;
using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json;

/// <summary>
/// The outside services' keys, secrets, addresses and test switches, from <c>&lt;data-dir&gt;/sdk_settings.json</c>,
/// the file named by <c>--sdk-settings</c> or the environment variable <c>MP_SDK_SETTINGS</c>. One object
/// per service, e.g. <c>{ "firebase": { "collector": "https://…", "collectorToken": "…", "readiness": "ready" } }</c>.
/// Values are never logged; a missing or damaged file gives empty settings, so every service behaves as
/// it does without keys.
/// </summary>
public sealed class SdkSettings
{
    public const string FileName = "sdk_settings.json";
    public const string EnvironmentVariable = "MP_SDK_SETTINGS";

    private static SdkSettings? current;
    private static readonly object CurrentLock = new();

    private readonly Dictionary<string, ServiceSettings> services = new(StringComparer.OrdinalIgnoreCase);

    public static SdkSettings Empty => new();

    /// <summary>The file given with <c>--sdk-settings</c>; wins over the environment and the data folder.</summary>
    public static string? CommandLinePath { get; set; }

    /// <summary>The settings of this run: loaded on first use from where <see cref="ResolvePath"/> points.</summary>
    public static SdkSettings Current
    {
        get
        {
            lock (CurrentLock) return current ??= Load(ResolvePath(CommandLinePath, Application.persistentDataPath));
        }
        set { lock (CurrentLock) current = value; }
    }

    /// <summary>Where the settings come from: the explicit file, else <c>MP_SDK_SETTINGS</c>, else the data folder's file (null without one).</summary>
    public static string? ResolvePath(string? explicitPath, string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return explicitPath;
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        return string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, FileName);
    }

    /// <summary>Reads <paramref name="path"/>; never throws. A file that was named but is missing or damaged is warned about.</summary>
    public static SdkSettings Load(string? path)
    {
        if (path == null || !File.Exists(path))
        {
            if (path != null) Log.Info($"SDK settings: no {FileName} at {path}; services run without keys");
            return new SdkSettings();
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex)
        {
            Log.Warning($"SDK settings: cannot read {path} ({ex.GetType().Name}); services run without keys");
            return new SdkSettings();
        }
        return Parse(text, path);
    }

    /// <summary>Parses settings text; a damaged text gives empty settings and one warning that names where, never what.</summary>
    public static SdkSettings Parse(string text, string source)
    {
        var settings = new SdkSettings();
        JObject root;
        try
        {
            root = JObject.Parse(text);
        }
        catch (JsonReaderException ex)
        {
            // the reader's message quotes the text around the fault, which may be a secret
            Log.Warning($"SDK settings: {source} is not a JSON object (line {ex.LineNumber}, position {ex.LinePosition}); services run without keys");
            return settings;
        }
        catch (Exception ex)
        {
            Log.Warning($"SDK settings: {source} is not a JSON object ({ex.GetType().Name}); services run without keys");
            return settings;
        }
        foreach (var prop in root.Properties())
        {
            if (prop.Value is JObject section) settings.services[prop.Name] = new ServiceSettings(prop.Name, section);
            else Log.Warning($"SDK settings: \"{prop.Name}\" in {source} is not an object of service settings; ignored");
        }
        return settings;
    }

    /// <summary>The settings of one service; empty (never null) when the file has none.</summary>
    public ServiceSettings Service(string name) =>
        services.TryGetValue(name, out var s) ? s : new ServiceSettings(name, new JObject());

    /// <summary>
    /// Parses an outside address: absolute, https, or plain http on a loopback host (tests). Anything else is
    /// refused with a warning naming <paramref name="what"/>; the text itself is not logged (it may carry a key).
    /// </summary>
    public static Uri? ParseAddress(string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            Log.Warning($"SDK settings: {what} is not an absolute address; ignored");
            return null;
        }
        bool ok = uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
        if (!ok)
        {
            Log.Warning($"SDK settings: {what} must be https (plain http only on this machine), got a {uri.Scheme} address for {uri.Host}; ignored");
            return null;
        }
        return uri;
    }

    internal static void ResetForTests()
    {
        lock (CurrentLock) current = null;
        CommandLinePath = null;
    }
}

/// <summary>A secret from the settings. Its text form hides the value, so it can't reach a log line by accident.</summary>
public sealed class Secret
{
    private readonly string value;
    public Secret(string value) { this.value = value ?? ""; }
    public bool IsEmpty => value.Length == 0;

    /// <summary>The value, for the one place that hands it to the service.</summary>
    public string Reveal() => value;

    public override string ToString() => "(secret)";
}

/// <summary>How a desktop client answers, so waiting, queueing and main-thread rules can be exercised.</summary>
public enum ClientReadiness { Ready = 0, Never = 1, Fail = 2 }

/// <param name="Readiness">whether the client becomes ready, never does, or fails</param>
/// <param name="ReadyDelaySeconds">how long it takes to become ready (or to fail)</param>
/// <param name="CallbacksOnWorkerThread">callbacks come from a worker thread, as the real services' do (default), or at once on the caller's thread</param>
public sealed record ClientSwitches(ClientReadiness Readiness = ClientReadiness.Ready, double ReadyDelaySeconds = 0, bool CallbacksOnWorkerThread = true)
{
    public static readonly ClientSwitches Default = new();
}

/// <summary>One service's section of the settings file.</summary>
public sealed class ServiceSettings
{
    private readonly JObject section;

    internal ServiceSettings(string name, JObject section) { Name = name; this.section = section; }

    public string Name { get; }

    public bool Has(string key) => section.TryGetValue(key, StringComparison.OrdinalIgnoreCase, out _);

    public string? GetString(string key) =>
        section.TryGetValue(key, StringComparison.OrdinalIgnoreCase, out var t) && t.Type is not (JTokenType.Null or JTokenType.Object or JTokenType.Array)
            ? Convert.ToString(((JValue)t).Value, CultureInfo.InvariantCulture) : null;

    /// <summary>A key or secret; null when absent or empty.</summary>
    public Secret? GetSecret(string key)
    {
        string? s = GetString(key);
        return string.IsNullOrEmpty(s) ? null : new Secret(s);
    }

    public bool GetBool(string key, bool fallback)
    {
        if (!section.TryGetValue(key, StringComparison.OrdinalIgnoreCase, out var t)) return fallback;
        if (t.Type == JTokenType.Boolean) return (bool)t;
        Log.Warning($"SDK settings: {Name}.{key} must be true or false; using {fallback}");
        return fallback;
    }

    public double GetNumber(string key, double fallback)
    {
        if (!section.TryGetValue(key, StringComparison.OrdinalIgnoreCase, out var t)) return fallback;
        if (t.Type is JTokenType.Integer or JTokenType.Float) return (double)t;
        Log.Warning($"SDK settings: {Name}.{key} must be a number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    /// <summary>A nested object of settings (a client's own options), or null when absent or not an object.</summary>
    public JObject? GetSection(string key) =>
        section.TryGetValue(key, StringComparison.OrdinalIgnoreCase, out var t) ? t as JObject : null;

    /// <summary>A list of texts; null when absent, and a warning when it isn't a list of texts.</summary>
    public string[]? GetStrings(string key)
    {
        if (!section.TryGetValue(key, StringComparison.OrdinalIgnoreCase, out var t)) return null;
        if (t is JArray a && a.All(e => e.Type == JTokenType.String)) return a.Select(e => (string)e!).ToArray();
        Log.Warning($"SDK settings: {Name}.{key} must be a list of texts; ignored");
        return null;
    }

    /// <summary>An address setting, checked by <see cref="SdkSettings.ParseAddress"/>.</summary>
    public Uri? GetAddress(string key) => SdkSettings.ParseAddress(GetString(key), Name + "." + key);

    /// <summary>Where the outbox is delivered ("collector"); null keeps everything on this machine.</summary>
    public Uri? Collector => GetAddress("collector");

    /// <summary>Sent as a bearer token to the collector ("collectorToken").</summary>
    public Secret? CollectorToken => GetSecret("collectorToken");

    /// <summary>The client's test switches: "readiness" ("ready", "never", "fail"), "readyDelaySeconds", "callbacksOnWorkerThread".</summary>
    public ClientSwitches Switches
    {
        get
        {
            var readiness = ClientReadiness.Ready;
            string? r = GetString("readiness");
            if (r != null && !Enum.TryParse(r, ignoreCase: true, out readiness))
            {
                Log.Warning($"SDK settings: {Name}.readiness must be ready, never or fail; using ready");
                readiness = ClientReadiness.Ready;
            }
            double delay = Math.Clamp(GetNumber("readyDelaySeconds", 0), 0, 3600);
            return new ClientSwitches(readiness, delay, GetBool("callbacksOnWorkerThread", true));
        }
    }
}
