namespace MissingPiece.SDK.Analytics.RemoteConfig;

using System.Globalization;
using System.Text.RegularExpressions;
using MissingPiece.Engine.Services;

public enum RemoteConfigStatus { Pending = 0, Fetched = 1, Failed = 2 }

/// <summary>
/// One declared remote key with its value written as text. Its type is inferred from the text, so a
/// designer writes "0,5", "true" or "30" and the game reads a double, a bool or an int.
/// </summary>
[Serializable]
public sealed class RemoteConfigValue
{
    public enum ValueType { None = 0, String = 1, Int = 2, Bool = 3, Double = 4, Json = 5 }

    private static readonly Regex Number = new(@"^[0-9]*\.?[0-9]+$", RegexOptions.CultureInvariant);

#pragma warning disable IDE1006 // field names are the module's own
    public string key = "";
    public string value = "";
#pragma warning restore IDE1006

    // the inference of the text last looked at: reads ask for it on every call, and the text rarely changes
    private sealed record Inferred(string Text, ValueType Type);
    [NonSerialized] private Inferred? inferred;

    public RemoteConfigValue() { }
    public RemoteConfigValue(string key, string value) { this.key = key; this.value = value; }

    public string Key { get => key; set => key = value; }
    public object? Value => GetValue();
    public ValueType Type => GetValueType();

    /// <summary>Bool for true/false in any case; Int or Double for plain unsigned digits ("," reads as "."); else String.</summary>
    public ValueType GetValueType()
    {
        var cached = inferred;
        if (cached != null && ReferenceEquals(cached.Text, value)) return cached.Type;
        var type = Infer();
        if (type != ValueType.None && value != null) inferred = new Inferred(value, type);
        return type;
    }

    private ValueType Infer()
    {
        try
        {
            if (string.IsNullOrEmpty(value)) return ValueType.String;
            string lower = value.ToLowerInvariant();
            if (lower == "true" || lower == "false") return ValueType.Bool;
            string dotted = value.Replace(',', '.');
            if (Number.IsMatch(dotted)) return dotted.Contains('.') ? ValueType.Double : ValueType.Int;
            return ValueType.String;
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Cannot get value type: {0} Error: {1}", key, ex.Message));
            return ValueType.None;
        }
    }

    /// <summary>The typed value (bool, int, double or the text); null, logged, when the text can't be read as its type.</summary>
    public object? GetValue()
    {
        if (string.IsNullOrEmpty(value)) return "";
        try
        {
            return GetValueType() switch
            {
                ValueType.Bool => bool.Parse(value),
                ValueType.Double => double.Parse(value.Replace(',', '.'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture),
                ValueType.Int => int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture),
                _ => value,
            };
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Cannot get value: {0} Error: {1}", key, ex.Message));
            return null;
        }
    }

    public override string ToString() => key + "=" + value;
}

/// <summary>The declared remote keys of one remote-configuration provider, with their default text.</summary>
[Serializable]
public sealed class RemoteConfigSettings
{
#pragma warning disable IDE1006 // field names are the module's own
    public RemoteConfigProvider provider;
    public RemoteConfigValue[] remoteConfigDefaults = Array.Empty<RemoteConfigValue>();
#pragma warning restore IDE1006

    public RemoteConfigProvider Provider { get => provider; set => provider = value; }
    public RemoteConfigValue[] RemoteConfigDefaults { get => remoteConfigDefaults; set => remoteConfigDefaults = value ?? Array.Empty<RemoteConfigValue>(); }
}
