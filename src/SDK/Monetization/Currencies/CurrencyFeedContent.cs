/*
 * Registers a check for the converter's resource kind that reads a table with the converter's own
 * parser, then holds the file name, the "currency" field and the table's own rate to one another.
 * The first rule broken ends the check and its message is returned.
 */
namespace MissingPiece.SDK.Monetization.Currencies;

using MissingPiece.Engine.Content;

/// <summary>Lets --check-content read the shipped exchange-rate tables the way a converter does.</summary>
public static class CurrencyFeedContent
{
    public static void Register(Assets assets) => assets.RegisterKindCheck(CurrencyConverter.ResourceKind, Check);

    /// <summary>What is wrong with a shipped table file, or null.</summary>
    public static string? Check(string relPath, string text)
    {
        if (!CurrencyConverter.TryParseResource(text, out var table, out var error)) return error;
        string name = Path.GetFileNameWithoutExtension(relPath);
        // Parsing the upper-cased name alone would accept "USD.json"; comparing with the
        // lower-case name rejects it.
        if (!CurrencyCodes.TryParse(name.ToUpperInvariant(), out var target) || CurrencyCodes.LowerName(target) != name)
            return $"the file name \"{name}\" must be the lower-case code of the table's currency";
        var root = Newtonsoft.Json.Linq.JObject.Parse(text);
        if ((string?)root["currency"] != CurrencyCodes.Name(target))
            return $"\"currency\" must be \"{CurrencyCodes.Name(target)}\", the currency the file is named after";
        if (!table!.TryGetValue(name, out var own) || own.rate != 1)
            return $"the table must give its own currency \"{name}\" the rate 1";
        return null;
    }
}
