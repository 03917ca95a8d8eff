namespace MissingPiece.SDK.Monetization.Currencies;

using System.Globalization;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>
/// Converts amounts into one target currency with a table of exchange rates ("feeds"). It starts
/// from the cached table in the data folder or the table shipped with the game, and refreshes
/// itself once from the feed server in the background, retrying until that succeeds.
/// </summary>
public sealed class CurrencyConverter
{
    /// <summary>Feed bodies, cache files and shipped tables larger than this are refused.</summary>
    public const int MaxFeedBytes = 1 << 20;
    public const float RequestTimeoutSeconds = 5f;
    public const int MinRetrySeconds = 5;

    /// <summary>Where the shipped tables live in the content folder ("data/currency/usd.json").</summary>
    public const string ResourceFolder = "data/currency/";

    /// <summary>The kind of a shipped table file.</summary>
    public const string ResourceKind = "currency-feed";

    /// <summary>One row of a feed table; the field names are the JSON member names.</summary>
    public sealed class Feed
    {
        public string code = "";
        public string alphaCode = "";
        public string numericCode = "";
        public string name = "";
        /// <summary>Units of this currency per one unit of the converter's currency: the divisor of a conversion.</summary>
        public decimal rate;
        public string date = "";
        public decimal inverseRate;
    }

    /// <summary>Key = lower-case code of a source currency; null until a table was loaded.</summary>
    internal Dictionary<string, Feed>? feeds;

    /// <summary>Cache file name in the data folder ("currency_exchange_feeds_USD.json").</summary>
    internal readonly string path;

    public Currency Currency { get; private set; }

    // The feed URL template as it was when this converter was created.
    private readonly string? feedsUrl;

    // Raised by ResetForTests so that refreshes of earlier converters end.
    private static int generation;
    private readonly int createdIn;
    private bool Stopped => createdIn != Volatile.Read(ref generation);

    public CurrencyConverter(Currency currency) : this(currency, MinRetrySeconds) { }

    internal CurrencyConverter(Currency currency, int retryTimeout)
    {
        Currency = currency;
        feedsUrl = CurrencyConvert.currencyFeedsUrl;
        createdIn = Volatile.Read(ref generation);
        path = string.Format(CultureInfo.InvariantCulture, "currency_exchange_feeds_{0}.json", CurrencyCodes.Name(currency));
        LoadStoredTable();
        _ = RefreshAsync(retryTimeout);
    }

    /// <summary>Whether a table is loaded, and how many currencies it holds.</summary>
    public int FeedCount => feeds?.Count ?? 0;

    /// <summary>The rate of a source currency in the table in use, if it has one.</summary>
    public bool TryGetRate(Currency source, out decimal rate)
    {
        rate = 0;
        if (feeds == null || !feeds.TryGetValue(CurrencyCodes.LowerName(source), out var feed)) return false;
        rate = feed.rate;
        return true;
    }

    /// <summary>Converts <paramref name="value"/> from <paramref name="currency"/>; answers at once.</summary>
    public void Convert(Currency currency, double value, Action<bool, double> result)
    {
        bool ok = TryConvert(currency, value, out double converted);
        result(ok, converted);
    }

    /// <summary>The text form: the code must be an exact upper-case <see cref="Currency"/> name.</summary>
    public void Convert(string isoCurrencyCode, double value, Action<bool, double> result)
    {
        if (!CurrencyCodes.TryParse(isoCurrencyCode, out var currency))
        {
            result(false, value);
            return;
        }
        Convert(currency, value, result);
    }

    internal bool TryConvert(Currency currency, double value, out double converted)
    {
        converted = value;
        if (value == 0 || currency == Currency) return true;
        if (feeds == null || !feeds.TryGetValue(CurrencyCodes.LowerName(currency), out var feed)) return false;
        double q = value / (double)feed.rate;
        // Amounts below a hundredth of a cent (and negative ones) report as nothing.
        converted = q >= 0.0001 ? Math.Round(q, 4, MidpointRounding.ToEven) : 0;
        return true;
    }

    /// <summary>Ends the refresh of every converter created so far at its next step (tests start fresh).</summary>
    internal static void StopAll() => Interlocked.Increment(ref generation);

    // ---- stored tables ----

    private void LoadStoredTable()
    {
        string code = CurrencyCodes.Name(Currency);
        string? file = CacheFilePath();
        // the cache gets the save file's rules: a pipe or an endless device is moved aside, not read
        string? text = file == null ? null : DataFiles.ReadText(file, MaxFeedBytes, "CurrencyConverter: Load feeds: " + code + " error");
        if (text != null)
        {
            if (TryParseTable(text, out var table, out var error))
            {
                feeds = table;
                return;
            }
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "CurrencyConverter: Load feeds: {0} error: {1}", code, error));
        }
        LoadDefaultTable();
    }

    private void LoadDefaultTable()
    {
        string name = CurrencyCodes.LowerName(Currency);
        if (Assets.Current == null)
        {
            // a scene built without any content (tests, benches): nothing is missing from the game's content
            Log.Info($"CurrencyConverter: no content folder; {name} has no default feeds");
            return;
        }
        if (TryLoadResource(name, out var table, out var error))
        {
            feeds = table;
            Log.Info("CurrencyConverter: load default feeds from " + name);
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "CurrencyConverter: cannot load default feeds from {0} {1}", name, error));
        }
    }

    /// <summary>The shipped table named <paramref name="name"/> ("usd") from the content folder.</summary>
    public static bool TryLoadResource(string name, out Dictionary<string, Feed>? table, out string error)
    {
        table = null;
        var assets = Assets.Current;
        if (assets == null)
        {
            error = "no content folder is set up";
            return false;
        }
        string rel = ResourceFolder + name + ".json";
        string full = assets.FullPath(rel);
        try
        {
            if (!File.Exists(full))
            {
                error = assets.DisplayPath(rel) + " not found";
                return false;
            }
            // shipped content is never moved; one that is not a plain file of a sane size is only refused
            string? text = DataFiles.ReadText(full, MaxFeedBytes, "CurrencyConverter", setAside: false);
            if (text == null)
            {
                error = $"{assets.DisplayPath(rel)} is not a readable file of at most {MaxFeedBytes} bytes";
                return false;
            }
            return TryParseResource(text, out table, out error);
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// A shipped table file: <c>{ "kind": "currency-feed", "currency": "USD", "date": ..., "feeds": { table } }</c>.
    /// </summary>
    public static bool TryParseResource(string text, out Dictionary<string, Feed>? table, out string error)
    {
        table = null;
        if (!TryReadObject(text, out var root, out error)) return false;
        if (root["kind"] is not JValue { Type: JTokenType.String } kind || (string?)kind != ResourceKind)
        {
            error = $"\"kind\" must be \"{ResourceKind}\"";
            return false;
        }
        if (root["feeds"] is not JObject feedsObject)
        {
            error = "\"feeds\" must be an object of rates";
            return false;
        }
        return TryReadTable(feedsObject, out table, out error);
    }

    private string? CacheFilePath()
    {
        string dir = Application.persistentDataPath;
        return dir.Length == 0 ? null : Path.Combine(dir, path);
    }

    // ---- feed tables ----

    /// <summary>
    /// Reads a feed table. It is accepted only when it is one JSON object, not empty, every member
    /// name is three lower-case letters, and every member is an object whose "rate" is a finite
    /// number above 0; the text members, when present, must be texts.
    /// </summary>
    public static bool TryParseTable(string text, out Dictionary<string, Feed>? table, out string error)
    {
        table = null;
        return TryReadObject(text, out var root, out error) && TryReadTable(root, out table, out error);
    }

    private static bool TryReadObject(string text, out JObject root, out string error)
    {
        root = null!;
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the text is empty";
            return false;
        }
        if (text.Length > MaxFeedBytes)
        {
            error = $"the text is longer than {MaxFeedBytes} characters";
            return false;
        }
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                // rates stay exact, and an out-of-range number ("1e400") is an error rather than infinity
                FloatParseHandling = FloatParseHandling.Decimal,
                DateParseHandling = DateParseHandling.None,
                MaxDepth = 16,
                Culture = CultureInfo.InvariantCulture,
            };
            var token = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            if (token is not JObject obj)
            {
                error = "expected a JSON object, got " + token.Type;
                return false;
            }
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    error = "unexpected text after the JSON object";
                    return false;
                }
            }
            root = obj;
            return true;
        }
        catch (JsonException ex)
        {
            error = "invalid JSON: " + ex.Message;
            return false;
        }
    }

    private static bool TryReadTable(JObject root, out Dictionary<string, Feed>? table, out string error)
    {
        table = null;
        error = "";
        if (!root.HasValues)
        {
            error = "the table holds no rates";
            return false;
        }
        var result = new Dictionary<string, Feed>(root.Count, StringComparer.Ordinal);
        foreach (var member in root.Properties())
        {
            string key = member.Name;
            if (!IsFeedKey(key))
            {
                error = $"member \"{Shorten(key)}\" is not a lower-case three-letter currency code";
                return false;
            }
            if (member.Value is not JObject entry)
            {
                error = $"\"{key}\" is not an object";
                return false;
            }
            if (!TryReadRate(entry["rate"], out decimal rate, out string why))
            {
                error = $"\"{key}\" rate {why}";
                return false;
            }
            var feed = new Feed { rate = rate };
            if (!TryText(entry, "code", ref feed.code, key, ref error)
                || !TryText(entry, "alphaCode", ref feed.alphaCode, key, ref error)
                || !TryText(entry, "numericCode", ref feed.numericCode, key, ref error)
                || !TryText(entry, "name", ref feed.name, key, ref error)
                || !TryText(entry, "date", ref feed.date, key, ref error))
                return false;
            // nothing reads the inverse rate, so a missing or odd one is not worth refusing the table for
            if (TryReadRate(entry["inverseRate"], out decimal inverse, out _)) feed.inverseRate = inverse;
            result[key] = feed;
        }
        table = result;
        return true;
    }

    private static bool IsFeedKey(string key) =>
        key.Length == 3 && key[0] is >= 'a' and <= 'z' && key[1] is >= 'a' and <= 'z' && key[2] is >= 'a' and <= 'z';

    private static bool TryReadRate(JToken? token, out decimal rate, out string why)
    {
        rate = 0;
        switch (token)
        {
            case null:
                why = "is missing";
                return false;
            case JValue { Type: JTokenType.Float or JTokenType.Integer } v:
                try { rate = System.Convert.ToDecimal(v.Value, CultureInfo.InvariantCulture); }
                catch (Exception) { why = "is out of range: " + Shorten(v.ToString(Formatting.None)); return false; }
                if (rate <= 0 || (double)rate <= 0)
                {
                    why = "must be above 0, got " + rate.ToString(CultureInfo.InvariantCulture);
                    return false;
                }
                why = "";
                return true;
            default:
                why = "must be a number, got " + Shorten(token.ToString(Formatting.None));
                return false;
        }
    }

    private static bool TryText(JObject entry, string member, ref string field, string key, ref string error)
    {
        var token = entry[member];
        if (token == null || token.Type == JTokenType.Null) return true;
        if (token is JValue { Type: JTokenType.String } s)
        {
            field = (string)s!;
            return true;
        }
        error = $"\"{key}\" {member} must be a text";
        return false;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>The table as the cache file holds it: members in declaration order, numbers in the invariant form.</summary>
    public static string WriteTable(Dictionary<string, Feed> table)
    {
        var sw = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.Indented, Culture = CultureInfo.InvariantCulture })
        {
            w.WriteStartObject();
            foreach (var pair in table)
            {
                var f = pair.Value;
                w.WritePropertyName(pair.Key);
                w.WriteStartObject();
                w.WritePropertyName("code"); w.WriteValue(f.code);
                w.WritePropertyName("alphaCode"); w.WriteValue(f.alphaCode);
                w.WritePropertyName("numericCode"); w.WriteValue(f.numericCode);
                w.WritePropertyName("name"); w.WriteValue(f.name);
                w.WritePropertyName("rate"); w.WriteValue(f.rate);
                w.WritePropertyName("date"); w.WriteValue(f.date);
                w.WritePropertyName("inverseRate"); w.WriteValue(f.inverseRate);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return sw.ToString();
    }

    // ---- background refresh ----

    private async Task RefreshAsync(int retryTimeout)
    {
        string code = CurrencyCodes.Name(Currency);
        try
        {
            // 0 or less would hammer the server; the floor applies to every value below it
            int retry = Math.Max(retryTimeout, MinRetrySeconds);
            await ConverterExtensions.RealTimeDelay(1f);
            if (Stopped) return;
            string? template = feedsUrl;
            if (template == null)
            {
                Log.Info($"CurrencyConverter: no feed server is set; {code} converts with its stored table");
                return;
            }
            string url = template.Replace(CurrencyConvert.CodeToken, CurrencyCodes.LowerName(Currency), StringComparison.Ordinal);
            string? lastFailure = null;
            for (int attempt = 1; !Stopped; attempt++)
            {
                // A server that stays down would otherwise add two lines every few seconds for the
                // whole run: the first failure is logged, then only a different outcome.
                bool requestLogged = attempt == 1;
                if (requestLogged) Log.Info("CurrencyConverter request: " + LoggedAddress.Of(url));
                var op = HttpRequest.Get(url, RequestTimeoutSeconds, MaxFeedBytes);
                op.LogFailures = false;
                await op;
                if (Stopped) return;

                string failure;
                if (op.Result != HttpResult.Success)
                {
                    failure = "CurrencyConverter: " + op.Error;
                }
                else if (TryParseTable(op.Text, out var table, out var error))
                {
                    feeds = table;
                    if (!requestLogged) Log.Info("CurrencyConverter request: " + LoggedAddress.Of(url));
                    WriteCache(code, table!);
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "CurrencyConverter: Update feeds: {0}", code)
                        + (attempt > 1 ? string.Format(CultureInfo.InvariantCulture, " (after {0} attempts)", attempt) : ""));
                    return;
                }
                else
                {
                    failure = string.Format(CultureInfo.InvariantCulture, "CurrencyConverter: Update feeds: {0} error: {1}", code, error);
                }

                if (failure != lastFailure)
                {
                    if (!requestLogged) Log.Info("CurrencyConverter request: " + LoggedAddress.Of(url));
                    Log.Warning(failure);
                    if (lastFailure == null)
                        Log.Info($"CurrencyConverter: {code} retries every {retry} s; the same failure is not logged again");
                    lastFailure = failure;
                }
                await ConverterExtensions.RealTimeDelay(retry);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"CurrencyConverter: refresh of {code}");
        }
    }

    private void WriteCache(string code, Dictionary<string, Feed> table)
    {
        string? file = CacheFilePath();
        if (file == null) return;
        try
        {
            AtomicFile.WriteAllText(file, WriteTable(table));
        }
        catch (Exception ex)
        {
            // The new table is in use; fetching it again would not make the folder writable, so
            // the refresh still ends and the next start loads the old cache or the shipped table.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "CurrencyConverter: Update feeds: {0} error: {1}", code, ex.Message));
        }
    }
}
