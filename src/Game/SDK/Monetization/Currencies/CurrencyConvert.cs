using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

namespace MissingPiece.SDK.Monetization.Currencies;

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

    /// <summary>
    /// Points the converters at a feed server (from the settings). Only https is accepted, plain
    /// http only on a loopback address; anything else is refused with a warning and no request is
    /// ever made. Null or empty clears it quietly. Converters created before this call keep the
    /// server they were created with.
    /// </summary>
    public static bool SetFeedServer(string? address)
    {
        currencyFeedsUrl = null;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            || uri.Host.Length == 0)
        {
            Log.Warning("CurrencyConverter: feed server refused (only https, or http on a loopback address, is used)");
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            Log.Warning("CurrencyConverter: feed server refused (the address must not carry a user, a query or a fragment)");
            return false;
        }
        currencyFeedsUrl = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + FeedPath;
        return true;
    }

    /// <summary>Adds a converter for each currency, in order, unless one exists for it.</summary>
    public static void Initialize(params Currency[] currencies)
    {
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

    /// <summary>Forgets every converter, counter and handler, and stops the refreshes (tests start fresh).</summary>
    internal static void ResetForTests()
    {
        CurrencyConverter.StopAll();
        converters = null;
        currencyFeedsUrl = null;
        ConvertQueries = 0;
        SuccessConvertQueries = 0;
        OnConvert = null;
    }
}
