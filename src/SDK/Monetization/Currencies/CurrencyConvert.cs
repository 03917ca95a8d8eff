namespace MissingPiece.SDK.Monetization.Currencies;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Utility;

/// <summary>
/// The one entry point for conversions: one converter per target currency, created on first use
/// and kept for the whole run.
/// </summary>
public static class CurrencyConvert
{
    /// <summary>Replaced by the lower-case code of a converter's currency.</summary>
    public const string CodeToken = "[isoCurrencyCode]";
    public const string FeedPath = "/currency/" + CodeToken + ".json";

    /// <summary>The feed URL template; null while no valid feed server is set, and then nothing is requested.</summary>
    public static string? currencyFeedsUrl { get; private set; }

    /// <summary>One converter per target currency, in creation order; null until first used.</summary>
    public static List<CurrencyConverter>? converters { get; private set; }

    public static int ConvertQueries { get; private set; }
    public static int SuccessConvertQueries { get; private set; }

    /// <summary>Raised after every conversion with the source, the target and whether it succeeded.</summary>
    public static event Action<Currency, Currency, bool>? OnConvert;

    /// <summary>The settings section and key of the feed server's address.</summary>
    public const string SettingsSection = "currency";
    public const string SettingsKey = "feedServer";

    private static bool feedServerSet;

    /// <summary>
    /// Points the converters at a feed server. Only https is accepted, plain http only on a loopback
    /// address, and no user, query or fragment; anything else is refused with a warning and nothing
    /// is ever requested. Null or empty clears it quietly. Converters created before this call keep
    /// the server they were created with. Without a call, the settings' "currency" → "feedServer"
    /// is used when the first converter is created.
    /// </summary>
    public static bool SetFeedServer(string? address)
    {
        feedServerSet = true;
        currencyFeedsUrl = null;
        var uri = SdkSettings.ParseAddress(address, SettingsSection + "." + SettingsKey);
        if (uri == null) return false;
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            Log.Warning($"SDK settings: {SettingsSection}.{SettingsKey} must not carry a user, a query or a fragment; ignored");
            return false;
        }
        currencyFeedsUrl = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + FeedPath;
        return true;
    }

    private static void EnsureFeedServer()
    {
        if (!feedServerSet) SetFeedServer(SdkSettings.Current.Service(SettingsSection).GetString(SettingsKey));
    }

    /// <summary>Adds a converter for each currency, in order, unless one exists for it.</summary>
    public static void Initialize(params Currency[] currencies)
    {
        EnsureFeedServer();
        converters ??= new List<CurrencyConverter>();
        if (currencies == null) return;
        foreach (var c in currencies)
            if (Find(c) == null) converters.Add(new CurrencyConverter(c));
    }

    /// <summary>
    /// Converts <paramref name="value"/> and answers at once through <paramref name="result"/>
    /// (success, converted value; the amount unchanged on failure). A target without a converter
    /// gets one now, which answers from its stored table.
    /// </summary>
    public static void Convert(Currency fromCurrency, Currency toCurrency, double value, Action<bool, double> result)
    {
        ConvertQueries++;
        converters ??= new List<CurrencyConverter>();
        var converter = Find(toCurrency);
        if (converter == null)
        {
            EnsureFeedServer();
            converter = new CurrencyConverter(toCurrency);
            converters.Add(converter);
        }
        bool success = converter.TryConvert(fromCurrency, value, out double converted);
        if (success) SuccessConvertQueries++;
        try { OnConvert?.Invoke(fromCurrency, toCurrency, success); }
        catch (Exception ex) { Log.Exception(ex, "CurrencyConvert.OnConvert handler"); }
        result(success, converted);
    }

    /// <summary>The converter for <paramref name="currency"/>, or null.</summary>
    public static CurrencyConverter? Find(Currency currency)
    {
        var list = converters;
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Currency == currency) return list[i];
        return null;
    }

    // a new runtime (each test's host) starts without converters, as a new process does
    static CurrencyConvert() => Runtime.RegisterStaticReset(Reset);

    /// <summary>Forgets every converter, counter and handler, and stops the refreshes.</summary>
    internal static void Reset()
    {
        CurrencyConverter.StopAll();
        converters = null;
        currencyFeedsUrl = null;
        feedServerSet = false;
        ConvertQueries = 0;
        SuccessConvertQueries = 0;
        OnConvert = null;
    }
}
