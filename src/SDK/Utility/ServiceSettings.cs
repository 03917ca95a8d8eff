namespace MissingPiece.SDK.Utility;

using System.Globalization;
using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;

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
