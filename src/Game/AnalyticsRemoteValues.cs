namespace MissingPiece.Game;

using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.RemoteConfig;

/// <summary>
/// Remote values read through the analytics controller's typed reads once it has started up. A read that
/// fails (undeclared key, other type, unreadable fetched text, no provider) is logged and answered with
/// the last value applied for that key, else the shipped default; before start-up the shipped defaults answer.
/// </summary>
public sealed class AnalyticsRemoteValues : IRemoteValues
{
    private readonly Func<AnalyticsController?> controller;
    private readonly RemoteConfigSettings[] shipped;
    private readonly Dictionary<string, object> lastApplied = new(StringComparer.Ordinal);

    public AnalyticsRemoteValues(Func<AnalyticsController?> controller, RemoteConfigSettings[] shipped)
    {
        this.controller = controller;
        this.shipped = shipped ?? Array.Empty<RemoteConfigSettings>();
    }

    public int GetInt(string key) => Read(key, 0);
    public bool GetBool(string key) => Read(key, false);

    private T Read<T>(string key, T zero) where T : notnull
    {
        var a = controller();
        if (a == null || !a || !a.IsInitialized) return Shipped(key, zero);
        try
        {
            T v = a.GetRemoteConfigValue<T>(key);
            lastApplied[key] = v;
            return v;
        }
        catch (Exception ex)
        {
            T fallback = lastApplied.TryGetValue(key, out var last) && last is T t ? t : Shipped(key, zero);
            Log.Error($"Apply remote config: {key} could not be read ({ex.Message}); using {ParameterMap.Text(fallback)}");
            return fallback;
        }
    }

    // the defaults of the provider that answers reads by key: the first entry
    private T Shipped<T>(string key, T zero)
    {
        if (shipped.Length == 0 || shipped[0] == null) return zero;
        foreach (var v in shipped[0].remoteConfigDefaults)
            if (v != null && v.key == key) return v.GetValue() is T t ? t : zero;
        return zero;
    }
}
