namespace MissingPiece.SDK.Analytics.RemoteConfig;

using System.Globalization;
using MissingPiece.Engine.Content;

/// <summary>
/// The shipped remote-configuration defaults: per provider, the declared keys with their default text.
/// The first entry names the provider that answers reads by key.
/// </summary>
public sealed class RemoteConfigSettingsAsset : DataAsset
{
#pragma warning disable IDE1006 // field names are the module's own
    public RemoteConfigSettings[] remoteConfigSettings = Array.Empty<RemoteConfigSettings>();
#pragma warning restore IDE1006

    /// <summary>
    /// What a designer should look at: texts that look like numbers to a person but that the type
    /// inference reads otherwise ("-1", "5." and "1e3" are text, "1,000" is 1.0), whole numbers beyond
    /// the 32-bit range (no value), repeated keys and repeated or unknown providers (later ones unused).
    /// </summary>
    public List<string> Warnings()
    {
        var warnings = new List<string>();
        var seenProviders = new HashSet<RemoteConfigProvider>();
        for (int i = 0; i < remoteConfigSettings.Length; i++)
        {
            var s = remoteConfigSettings[i];
            if (s == null) { warnings.Add($"remoteConfigSettings[{i}] is empty"); continue; }
            string where = $"remoteConfigSettings[{i}] ({s.provider})";
            if (s.provider == RemoteConfigProvider.None) warnings.Add($"{where}: no provider; nothing reads these defaults");
            else if (!seenProviders.Add(s.provider)) warnings.Add($"{where}: a second entry for {s.provider}; only the first is used");
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var v in s.remoteConfigDefaults)
            {
                if (v == null) continue;
                if (!keys.Add(v.key)) warnings.Add($"{where}: \"{v.key}\" is declared twice; only the first is used");
                string? w = MisreadNumber(v);
                if (w != null) warnings.Add($"{where}: \"{v.key}\" = \"{v.value}\" {w}");
            }
        }
        return warnings;
    }

    /// <summary>Why the inference reads <paramref name="v"/>'s text differently than a person would, or null.</summary>
    public static string? MisreadNumber(RemoteConfigValue v)
    {
        string text = v.value ?? "";
        var type = Infer(text);
        if (type == RemoteConfigValue.ValueType.Int && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return "is beyond the 32-bit range and has no value";
        if (type == RemoteConfigValue.ValueType.Double && text.Contains(','))
        {
            // "0,5" is meant as a decimal comma; "1,000" reads like a thousands separator but is 1.0
            int comma = text.IndexOf(',');
            if (text.Length - comma - 1 == 3) return $"reads as {Number(text)}, not as a thousands-separated whole number";
        }
        if (type == RemoteConfigValue.ValueType.String && text.Trim().Length > 0
            && double.TryParse(text.Trim(), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out _))
            return "looks like a number but reads as text (no sign, exponent, spaces or trailing point are taken)";
        return null;
    }

    private static RemoteConfigValue.ValueType Infer(string text) => new RemoteConfigValue("", text).GetValueType();

    private static string Number(string text) =>
        double.Parse(text.Replace(',', '.'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}
