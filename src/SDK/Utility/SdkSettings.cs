namespace MissingPiece.SDK.Utility;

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
    /// <summary>Keys and addresses for a few services: a larger file is not a settings file.</summary>
    public const long MaxFileBytes = 1024 * 1024;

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
        if (path == null) return new SdkSettings();
        // a pipe or a link to an endless device in its place must neither hang the start nor fill memory
        string? text = DataFiles.ReadText(path, MaxFileBytes, "SDK settings", out var verdict);
        if (text == null)
        {
            if (verdict == DataFiles.Verdict.Missing) Log.Info($"SDK settings: no {FileName} at {path}; services run without keys");
            else Log.Warning("SDK settings: services run without keys");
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
