namespace MissingPiece.SDK;

/// <summary>Code texts of <see cref="Currency"/> without allocating: the upper-case names and the lower-case feed keys.</summary>
public static class CurrencyCodes
{
    public const int Count = 182;

    private static readonly string[] Upper = Enum.GetNames<Currency>();
    private static readonly string[] Lower = Array.ConvertAll(Upper, s => s.ToLowerInvariant());
    private static readonly Dictionary<string, Currency> ByName = BuildByName();

    private static Dictionary<string, Currency> BuildByName()
    {
        var map = new Dictionary<string, Currency>(Count, StringComparer.Ordinal);
        foreach (var c in Enum.GetValues<Currency>()) map[c.ToString()] = c;
        return map;
    }

    /// <summary>The code in upper case ("USD"); the number itself for a value outside the list.</summary>
    public static string Name(Currency c) => (uint)c < Count ? Upper[(int)c] : ((int)c).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The code in lower case ("usd"), the key of a feed table.</summary>
    public static string LowerName(Currency c) => (uint)c < Count ? Lower[(int)c] : ((int)c).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads an exact upper-case code. Unlike Enum.TryParse this refuses numbers ("5"), lists
    /// ("AED, AFN"), other letter cases and surrounding spaces.
    /// </summary>
    public static bool TryParse(string? code, out Currency currency)
    {
        currency = default;
        return code != null && ByName.TryGetValue(code, out currency);
    }
}
