using MissingPiece.Engine.Services;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace MissingPiece.SDK.Analytics.RemoteConfig;

/// <summary>
/// The local remote-config source: <c>&lt;data-dir&gt;/remote_config.json</c>, one object of key → text per
/// remote-config service (<c>{ "bytebrew": { "levels_get_puzzle": "4" } }</c>), so a designer can tune the
/// game without a server. A missing file is no values; a damaged one is a warning and no values.
/// </summary>
public static class LocalRemoteConfig
{
    public const string FileName = "remote_config.json";
    public const int MaxBytes = 1 << 20;

    /// <summary>The values of one service's section; non-text values are written out in their JSON form.</summary>
    public static IReadOnlyDictionary<string, string> Section(string service, string? dataDir = null)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string dir = dataDir ?? Application.persistentDataPath;
        if (dir.Length == 0) return values;
        string path = Path.Combine(dir, FileName);
        try
        {
            if (!File.Exists(path)) return values;
            if (new FileInfo(path).Length > MaxBytes)
            {
                Log.Warning($"Remote config: {FileName} is larger than {MaxBytes} bytes; ignored");
                return values;
            }
            var root = JObject.Parse(File.ReadAllText(path));
            if (root[service] is not JObject section) return values;
            foreach (var p in section.Properties())
                values[p.Name] = p.Value is JValue { Type: JTokenType.String } s ? (string)s! : p.Value.ToString(Formatting.None);
        }
        catch (Exception ex)
        {
            Log.Warning($"Remote config: cannot read {FileName} ({ex.GetType().Name}: {ex.Message}); no local values");
        }
        return values;
    }
}
