/*
 * Reads typed remote-configuration values and keeps the fetched ones. During start-up
 * SetRemoteConfigDefaults hands a provider its declared defaults before that provider is
 * initialised; when the provider announces a fetch, SetFetchedConfig reads every declared key back
 * and stores the results in RemoteConfig. A read by key first finds the declared RemoteConfigValue
 * in the settings and then asks the provider with it, so a key without a declaration cannot be
 * read by name. Overloads that name no provider use the one in the first settings entry.
 */
namespace MissingPiece.SDK.Analytics;

using System.Globalization;
using System.Text;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics.RemoteConfig;

// Remote configuration: declared keys with text defaults per provider, typed by inference, read by key or by value.
public partial class AnalyticsController
{
    /// <summary>The value of a declared key from the default provider (the first entry of <see cref="remoteConfigSettings"/>).</summary>
    /// <exception cref="InvalidOperationException">undeclared key, other type than the default's, or no provider to answer (after a logged line)</exception>
    public T GetRemoteConfigValue<T>(string key)
    {
        if (!TryDefaultProvider(out var provider)) return NoValue<T>();
        return GetRemoteConfigValue<T>(key, provider);
    }

    public T GetRemoteConfigValue<T>(string key, RemoteConfigProvider provider)
    {
        if (!remoteConfigProviders.Contains(provider))
        {
            Log.Error($"Analytics {provider} remote config not implemented!");
            return NoValue<T>();
        }
        // An undeclared key throws for every T, string included. The provider failures around it
        // go through NoValue instead, which gives null for a string.
        var value = GetRemoteConfigValueByKey(key, provider);
        if (value == null)
        {
            Log.Warning("Analytics Remote config value " + key + " not exist!");
            throw new InvalidOperationException("Remote value with key: " + key + " not defined!");
        }
        return GetRemoteConfigValue<T>(value, provider);
    }

    public T GetRemoteConfigValue<T>(RemoteConfigValue value)
    {
        if (!TryDefaultProvider(out var provider)) return NoValue<T>();
        return GetRemoteConfigValue<T>(value, provider);
    }

    public T GetRemoteConfigValue<T>(RemoteConfigValue value, RemoteConfigProvider provider)
    {
        if (!remoteConfigProviders.Contains(provider))
        {
            Log.Error($"Analytics {provider} remote config not implemented!");
            return NoValue<T>();
        }
        // A supported provider can still be absent: start-up adds it to this table only when it
        // reaches it, and leaves ByteBrew out when its keys are not set.
        if (!RemoteConfigProviders.TryGetValue(provider, out var p))
        {
            Log.Error($"Analytics {provider} remote config not available!");
            return NoValue<T>();
        }
        return p.GetRemoteConfigValue<T>(value);
    }

    /// <summary>The first entry of <see cref="remoteConfigSettings"/> for <paramref name="provider"/>, or null.</summary>
    public RemoteConfigSettings? SettingsOf(RemoteConfigProvider provider)
    {
        foreach (var s in remoteConfigSettings)
            if (s != null && s.provider == provider) return s;
        return null;
    }

    private bool TryDefaultProvider(out RemoteConfigProvider provider)
    {
        provider = RemoteConfigProvider.None;
        // Only the first entry counts; a null there is a failure even if later entries are filled.
        if (remoteConfigSettings.Length == 0 || remoteConfigSettings[0] == null)
        {
            Log.Error("Analytics remote config settings are empty: no provider to read from");
            return false;
        }
        provider = remoteConfigSettings[0].provider;
        return true;
    }

    // a text read answers null; any other type has no "no value", so the caller gets the error
    private static T NoValue<T>()
    {
        if (typeof(T) == typeof(string)) return default!;
        throw new InvalidOperationException("Remote value of type " + typeof(T).Name + " not available");
    }

    private RemoteConfigValue? GetRemoteConfigValueByKey(string key, RemoteConfigProvider provider)
    {
        // Null covers both cases, no settings for the provider and no entry with the key. If a key
        // is declared twice, the first entry is the one returned.
        var settings = SettingsOf(provider);
        if (settings == null) return null;
        foreach (var v in settings.remoteConfigDefaults)
            if (v != null && v.key == key) return v;
        return null;
    }

    private void SetRemoteConfigDefaults(RemoteConfigProvider provider)
    {
        if (!remoteConfigProviders.Contains(provider))
        {
            Log.Warning($"Analytics {provider} remote config not implemented!");
            return;
        }
        var settings = SettingsOf(provider);
        if (settings == null || settings.remoteConfigDefaults.Length == 0)
        {
            Log.Warning($"Analytics {provider} remote config defaults not specified!");
            return;
        }
        // Ordinal comparison, so keys that differ only in case stay separate entries.
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        var sb = new StringBuilder("Remote config defaults: ");
        foreach (var v in settings.remoteConfigDefaults)
        {
            if (v == null) continue;
            object? typed = v.GetValue();
            // a default that can't be read has no value; reads of it fail at the provider's type check
            if (typed == null || map.ContainsKey(v.key)) continue;
            // Reached once per key: the first default that can be read wins and later repeats are
            // left out.
            map[v.key] = typed;
            string text = ParameterMap.Text(typed);
            sb.Append(text).Append(' ').Append(v.key).Append(':').Append(text).Append(' ');
        }
        if (RemoteConfigProviders.TryGetValue(provider, out var p)) p.SetConfigDefaults(map);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Analytics {0} {1}", provider, sb));
    }

    private void SetFetchedConfig(RemoteConfigProvider provider)
    {
        var settings = SettingsOf(provider);
        if (settings == null || settings.remoteConfigDefaults.Length == 0) return;
        // Works on a copy, because the declared array must stay as it is: it supplies the keys and
        // types for the next fetch and for reads by key.
        var values = (RemoteConfigValue?[])settings.remoteConfigDefaults.Clone();
        for (int i = 0; i < values.Length; i++)
        {
            // Empty slots stay in place, so an index in the stored array matches the same index in
            // the declared defaults.
            if (values[i] == null) continue;
            // one bad fetched value must not keep the others (and the listeners after this) from the update
            try { values[i] = GetFetchedRemoteConfigValue(values[i]!, provider); }
            catch (Exception ex)
            {
                // The failed assignment left the declared default in the slot, so its key can
                // still be logged before the slot is cleared.
                Log.Error($"Analytics {provider} fetched value of {values[i]!.key} cannot be read: {ex.Message}");
                values[i] = null;
            }
        }
        // Replaces the provider's whole earlier result, so nothing stale survives a second fetch.
        // A value that could not be read is null here; it does not fall back to its default.
        RemoteConfig[provider] = values;
        var sb = new StringBuilder().Append(string.Format(CultureInfo.InvariantCulture, "Analytics {0} fetched config: ", provider));
        foreach (var v in values)
            if (v != null) sb.Append(v.key).Append(' ').Append(ParameterMap.Text(v.GetValue())).Append(' ');
        Log.Info(sb.ToString());
    }

    private RemoteConfigValue? GetFetchedRemoteConfigValue(RemoteConfigValue value, RemoteConfigProvider provider)
    {
        // The type inferred from the default decides how the fetched value is read. The result
        // goes back to culture-independent text, the form a RemoteConfigValue is built from: a
        // fetched double of 0.5 becomes "0.5" even where the decimal sign is a comma. A null text
        // or another type gives null.
        string? text = value.GetValueType() switch
        {
            RemoteConfigValue.ValueType.String => GetRemoteConfigValue<string>(value, provider),
            RemoteConfigValue.ValueType.Int => GetRemoteConfigValue<int>(value, provider).ToString(CultureInfo.InvariantCulture),
            RemoteConfigValue.ValueType.Bool => GetRemoteConfigValue<bool>(value, provider) ? "True" : "False",
            RemoteConfigValue.ValueType.Double => GetRemoteConfigValue<double>(value, provider).ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
        return text == null ? null : new RemoteConfigValue(value.key, text);
    }
}
