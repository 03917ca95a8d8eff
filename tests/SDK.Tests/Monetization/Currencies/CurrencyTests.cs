namespace MissingPiece.SDK.Tests.Monetization.Currencies;

using System.Diagnostics;
using System.Globalization;
using MissingPiece.Engine.Services;
using MissingPiece.SDK;
using MissingPiece.SDK.Monetization.Currencies;
using Newtonsoft.Json.Linq;
using MissingPiece.Tests.Shared;
using WireMock.RequestBuilders;
using WireMock.ResponseBuilders;
using MissingPiece.SDK.Tests.Support;

public class CurrencyConversionTests
{
    [Fact]
    public void Codes_are_numbered_alphabetically_and_only_exact_names_read()
    {
        var names = Enum.GetNames<Currency>();
        Assert.Equal(182, names.Length);
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        Assert.Equal((0, 48, 152, 181), ((int)Currency.AED, (int)Currency.EUR, (int)Currency.USD, (int)Currency.ZWL));
        Assert.True(CurrencyCodes.TryParse("USD", out var usd) && usd == Currency.USD);
        foreach (var bad in new[] { "usd", "5", "AED, AFN", " USD", "", null })
            Assert.False(CurrencyCodes.TryParse(bad, out _));
    }

    public static TheoryData<Currency, double, bool, double> Conversions => new()
    {
        { Currency.GBP, 0, true, 0 },              // nothing to convert, whatever the currency
        { Currency.USD, 12.34567, true, 12.34567 }, // already the target currency: unchanged, unrounded
        { Currency.EUR, 9.2, true, 10 },
        { Currency.EUR, 0.00009, true, 0 },        // under a hundredth of a cent
        { Currency.EUR, -5, true, 0 },
        { Currency.JPY, 100, true, 0.6645 },       // 100 / 150.5 = 0.66445..., four places
        { Currency.GBP, 3, false, 3 },             // not in the table: the amount comes back unchanged
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void A_converter_divides_by_the_rate_and_keeps_four_places(Currency from, double value, bool ok, double expected)
    {
        using var fx = new CurrencyFixture();
        var usd = new CurrencyConverter(Currency.USD);
        Assert.True(CurrencyConverter.TryParseTable(CurrencyFixture.Table(("eur", "0.92"), ("jpy", "150.5")), out var table, out _));
        usd.feeds = table;

        bool? gotOk = null;
        double got = double.NaN;
        usd.Convert(from, value, (s, v) => { gotOk = s; got = v; });

        Assert.Equal(ok, gotOk);
        Assert.Equal(expected, got, 10);
    }

    [Fact]
    public void The_entry_point_counts_raises_and_creates_missing_converters()
    {
        using var fx = new CurrencyFixture();
        using var log = Log.Capture();
        var seen = new List<(Currency, Currency, bool)>();
        CurrencyConvert.OnConvert += (f, t, s) => seen.Add((f, t, s));
        CurrencyConvert.Initialize(Currency.USD, Currency.EUR, Currency.USD);
        Assert.Equal(new[] { Currency.USD, Currency.EUR }, CurrencyConvert.converters!.Select(c => c.Currency));

        var answers = new List<(bool, double)>();
        CurrencyConvert.Convert(Currency.USD, Currency.EUR, 1.0, (s, v) => answers.Add((s, v)));
        // a fresh installation has no table for GBP: the converter is created now and cannot answer
        CurrencyConvert.Convert(Currency.EUR, Currency.GBP, 2.5, (s, v) => answers.Add((s, v)));

        Assert.Equal(new[] { Currency.USD, Currency.EUR, Currency.GBP }, CurrencyConvert.converters!.Select(c => c.Currency));
        Assert.Equal((true, 0.947), answers[0]);
        Assert.Equal((false, 2.5), answers[1]);
        Assert.Equal(new[] { (Currency.USD, Currency.EUR, true), (Currency.EUR, Currency.GBP, false) }, seen);
        Assert.Equal((2, 1), (CurrencyConvert.ConvertQueries, CurrencyConvert.SuccessConvertQueries));
        Assert.True(log.Has(LogLevel.Error, "CurrencyConverter: cannot load default feeds from gbp"));
    }

    [Fact]
    public void The_text_form_takes_exact_upper_case_codes_only()
    {
        using var fx = new CurrencyFixture();
        var usd = new CurrencyConverter(Currency.USD);
        var answers = new List<(bool, double)>();
        foreach (var code in new[] { "EUR", "eur", "48", "XYZ" }) usd.Convert(code, 9.47, (s, v) => answers.Add((s, v)));
        Assert.Equal(new[] { (true, 10.0), (false, 9.47), (false, 9.47), (false, 9.47) }, answers);
    }

    [Theory]
    [InlineData("usd")]
    [InlineData("eur")]
    public void The_shipped_tables_rate_every_currency_and_agree_with_each_other(string name)
    {
        using var fx = new CurrencyFixture();
        Assert.True(CurrencyConverter.TryLoadResource(name, out var table, out var error), error);
        var missing = Enum.GetValues<Currency>().Select(CurrencyCodes.LowerName).Where(c => !table!.ContainsKey(c)).ToList();
        // no exchange rate exists for the testing code and for "no currency"
        Assert.Equal(new[] { "xts", "xxx" }, missing);
        Assert.Equal(1m, table![name].rate);
        Assert.All(table.Values, f => Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", f.date));

        Assert.True(CurrencyConverter.TryLoadResource(name == "usd" ? "eur" : "usd", out var other, out _));
        foreach (var code in table.Keys)
        {
            // rate(x per target) / rate(other per target) is the same cross rate in both tables
            double here = (double)table[code].rate / (double)table[name == "usd" ? "eur" : "usd"].rate;
            Assert.Equal((double)other![code].rate, here, (double)other[code].rate * 1e-4);
        }
        Assert.Null(CurrencyFeedContent.Check($"data/currency/{name}.json", File.ReadAllText(Path.Combine(ContentFolder.Root, "data", "currency", name + ".json"))));
    }

    public static TheoryData<string, string> BadTables => new()
    {
        { "{}", "holds no rates" },
        { "[]", "expected a JSON object" },
        { """{"eur":{"code":"EUR","name":"Euro"}}""", "\"eur\" rate is missing" },
        { """{"eur":{"rate":0}}""", "\"eur\" rate must be above 0" },
        { """{"eur":{"rate":-1}}""", "\"eur\" rate must be above 0" },
        { """{"eur":{"rate":1e400}}""", "invalid JSON" },
        { """{"eur":{"rate":"0.92"}}""", "\"eur\" rate must be a number" },
        { """{"eur":{"rate":0.92},"gbp":{"rate":0.""", "invalid JSON" },
        { """{"EUR":{"rate":0.92}}""", "\"EUR\" is not a lower-case three-letter currency code" },
        { """{"euro":{"rate":0.92}}""", "\"euro\" is not a lower-case" },
        { """{"eur":0.92}""", "\"eur\" is not an object" },
        { """{"eur":{"rate":0.92,"name":5}}""", "\"eur\" name must be a text" },
        { """{"eur":{"rate":0.92}} {"x":1}""", "Additional text" },
        { """{"eur":{"rate":0.92},"eur":{"rate":0.93}}""", "invalid JSON" },
        { "", "empty" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_table_is_refused_unless_every_rate_is_a_number_above_zero(string json, string reason)
    {
        Assert.False(CurrencyConverter.TryParseTable(json, out var table, out var error));
        Assert.Null(table);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_good_table_keeps_exact_rates_and_is_written_back_member_by_member()
    {
        var json = """{"eur":{"code":"EUR","alphaCode":"EUR","numericCode":"978","name":"Euro","rate":0.9212345678901234,"date":"d","inverseRate":1.0855}}""";
        Assert.True(CurrencyConverter.TryParseTable(json, out var table, out var error), error);
        Assert.Equal(0.9212345678901234m, table!["eur"].rate);

        var previous = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            var written = CurrencyConverter.WriteTable(table);
            Assert.Equal(new[] { "code", "alphaCode", "numericCode", "name", "rate", "date", "inverseRate" },
                ((JObject)JObject.Parse(written)["eur"]!).Properties().Select(p => p.Name));
            Assert.Contains("\"rate\": 0.9212345678901234", written);
            Assert.True(CurrencyConverter.TryParseTable(written, out var again, out _));
            Assert.Equal(table["eur"].rate, again!["eur"].rate);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    public static TheoryData<string, string> BadCaches => new()
    {
        { "truncated", """{"eur":{"rate":0.""" },
        { "empty", "" },
        { "not JSON", "<html>oops</html>" },
        { "folder", "" },
    };

    [Theory]
    [MemberData(nameof(BadCaches))]
    public void A_damaged_cache_falls_back_to_the_shipped_table_with_a_warning(string what, string text)
    {
        using var fx = new CurrencyFixture();
        if (what == "folder") Directory.CreateDirectory(fx.CachePath("USD"));
        else File.WriteAllText(fx.CachePath("USD"), text);
        using var log = Log.Capture();

        var usd = new CurrencyConverter(Currency.USD);

        Assert.True(log.Has(LogLevel.Warning, "CurrencyConverter: Load feeds: USD error: "), what);
        Assert.True(log.Has(LogLevel.Info, "CurrencyConverter: load default feeds from usd"));
        Assert.True(usd.TryGetRate(Currency.EUR, out var rate) && rate == 0.947m);
    }

    public static TheoryData<string?, string?> FeedServers => new()
    {
        { "https://feeds.example.com", "https://feeds.example.com/currency/[isoCurrencyCode].json" },
        { "https://feeds.example.com/rates/", "https://feeds.example.com/rates/currency/[isoCurrencyCode].json" },
        { "http://127.0.0.1:8080", "http://127.0.0.1:8080/currency/[isoCurrencyCode].json" },
        { "file:///etc/passwd", null },
        { "http://feeds.example.com", null },
        { "ftp://127.0.0.1", null },
        { "https://user:secret@feeds.example.com", null },
        { "feeds.example.com", null },
        { "https://feeds.example.com/?key=1", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(FeedServers))]
    public void Only_https_or_loopback_http_feed_servers_are_used(string? address, string? template)
    {
        using var fx = new CurrencyFixture();
        using var log = Log.Capture();
        Assert.Equal(template != null, CurrencyConvert.SetFeedServer(address));
        Assert.Equal(template, CurrencyConvert.currencyFeedsUrl);
        Assert.Equal(template == null && address != null, log.Has(LogLevel.Warning, "currency.feedServer"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("secret"));
    }
}

/// <summary>The refresh against a real feed server on the loopback address.</summary>
public class CurrencyRefreshTests
{
    private static string Usd => CurrencyFixture.Table(("usd", "1"), ("eur", "0.9"), ("gbp", "0.8"));

    [Fact]
    public void A_refresh_asks_for_the_currency_file_and_the_next_start_reads_its_cache()
    {
        using var fx = new CurrencyFixture();
        fx.Server.Given(Request.Create().WithPath("/currency/usd.json").UsingGet())
            .RespondWith(Response.Create().WithStatusCode(200).WithBody(Usd));
        using var log = Log.Capture();

        var clock = Stopwatch.StartNew();
        var usd = new CurrencyConverter(Currency.USD);
        Assert.True(clock.Elapsed.TotalSeconds < 0.5, "the constructor does not wait for the network");
        Assert.True(usd.TryGetRate(Currency.EUR, out var before) && before == 0.947m);

        Assert.True(CurrencyFixture.Pump(() => usd.TryGetRate(Currency.GBP, out var r) && r == 0.8m, 5));
        var request = Assert.Single(fx.Server.LogEntries).RequestMessage;
        Assert.Equal(("/currency/usd.json", "GET"), (request.Path, request.Method));
        Assert.True(log.Has(LogLevel.Info, "CurrencyConverter request: " + fx.Server.Url + "/currency/usd.json"));
        Assert.True(log.Has(LogLevel.Info, "CurrencyConverter: Update feeds: USD"));
        Assert.True(File.Exists(fx.CachePath("USD")));
        Assert.False(File.Exists(fx.CachePath("USD") + ".tmp"));

        // the next start: no server at all, the cache answers instead of the shipped table
        CurrencyConvert.Reset();
        using var nextLog = Log.Capture();
        var next = new CurrencyConverter(Currency.USD);
        Assert.True(next.TryGetRate(Currency.EUR, out var cached) && cached == 0.9m);
        Assert.False(nextLog.Has(LogLevel.Info, "load default feeds"));
    }

    [Fact]
    public void A_failing_server_is_asked_again_every_five_seconds_and_logged_once()
    {
        using var fx = new CurrencyFixture();
        fx.Server.Given(Request.Create().WithPath("/currency/usd.json")).RespondWith(Response.Create().WithStatusCode(500));
        using var log = Log.Capture();

        var usd = new CurrencyConverter(Currency.USD);
        Assert.True(CurrencyFixture.Pump(() => fx.Server.LogEntries.Count() >= 2, 10));

        var times = fx.Server.LogEntries.Select(e => e.RequestMessage.DateTime).OrderBy(t => t).ToList();
        double spacing = (times[1] - times[0]).TotalSeconds;
        Assert.InRange(spacing, 4.9, 6.5);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("CurrencyConverter: HTTP 500", StringComparison.Ordinal));
        Assert.Single(log.Entries, e => e.Message.StartsWith("CurrencyConverter request: ", StringComparison.Ordinal));
        Assert.True(usd.TryGetRate(Currency.EUR, out var rate) && rate == 0.947m);
    }

    [Fact]
    public void Bad_answers_keep_the_last_good_table_and_its_cache()
    {
        using var fx = new CurrencyFixture();
        var good = CurrencyFixture.Table(("usd", "2"));
        // one converter per case, each with a good cached table, all refreshing at once
        var cases = new (Currency currency, Action<IResponseBuilder> answer, string warning)[]
        {
            (Currency.AED, r => r.WithBody("{}"), "Update feeds: AED error: the table holds no rates"),
            (Currency.AFN, r => r.WithBody("""{"usd":{"code":"USD"}}"""), "Update feeds: AFN error: \"usd\" rate is missing"),
            (Currency.ALL, r => r.WithBody("""{"usd":{"rate":0}}"""), "Update feeds: ALL error: \"usd\" rate must be above 0"),
            (Currency.AMD, r => r.WithBody("""{"usd":{"rate":-1}}"""), "Update feeds: AMD error: \"usd\" rate must be above 0"),
            (Currency.ANG, r => r.WithBody("""{"usd":{"rate":1e400}}"""), "Update feeds: ANG error: invalid JSON"),
            (Currency.AOA, r => r.WithBody("""{"usd":{"rate":"3"}}"""), "Update feeds: AOA error: \"usd\" rate must be a number"),
            (Currency.ARS, r => r.WithBody("""{"usd":{"ra"""), "Update feeds: ARS error: invalid JSON"),
            (Currency.AUD, r => r.WithBody(new string(' ', 2 << 20) + "{}"), "CurrencyConverter: response body larger than 1048576 bytes"),
            (Currency.AWG, r => r.WithStatusCode(500), "CurrencyConverter: HTTP 500"),
            (Currency.AZN, r => r.WithBody(good).WithDelay(TimeSpan.FromSeconds(7)), "CurrencyConverter: timeout after 5 s"),
        };
        foreach (var (currency, answer, _) in cases)
        {
            var code = CurrencyCodes.LowerName(currency);
            File.WriteAllText(fx.CachePath(CurrencyCodes.Name(currency)), good);
            var response = Response.Create().WithStatusCode(200);
            answer(response);
            fx.Server.Given(Request.Create().WithPath($"/currency/{code}.json")).RespondWith(response);
        }
        using var log = Log.Capture();

        var converters = cases.Select(c => new CurrencyConverter(c.currency)).ToList();
        bool all = CurrencyFixture.Pump(() => cases.All(c => log.Has(LogLevel.Warning, c.warning)), 12);

        Assert.True(all, "missing: " + string.Join("; ", cases.Where(c => !log.Has(LogLevel.Warning, c.warning)).Select(c => c.warning)));
        foreach (var (converter, (currency, _, _)) in converters.Zip(cases))
        {
            Assert.True(converter.TryGetRate(Currency.USD, out var rate) && rate == 2m, currency.ToString());
            Assert.Equal(good, File.ReadAllText(fx.CachePath(CurrencyCodes.Name(currency))));
        }
    }

    [Fact]
    public void A_refused_connection_is_a_warning_and_the_shipped_table_stays()
    {
        using var fx = new CurrencyFixture();
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.True(CurrencyConvert.SetFeedServer($"http://127.0.0.1:{port}"));
        using var log = Log.Capture();

        var eur = new CurrencyConverter(Currency.EUR);

        Assert.True(CurrencyFixture.Pump(() => log.Has(LogLevel.Warning, "CurrencyConverter: connection failed"), 8));
        Assert.True(eur.TryGetRate(Currency.USD, out var rate) && rate > 1m);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_leaves_the_new_table_in_use_and_ends_the_refresh()
    {
        using var fx = new CurrencyFixture();
        fx.Server.Given(Request.Create().WithPath("/currency/usd.json")).RespondWith(Response.Create().WithBody(Usd));
        using var log = Log.Capture();

        var usd = new CurrencyConverter(Currency.USD);
        // after the load (which would move a folder found there aside), before the refresh's write
        Directory.CreateDirectory(fx.CachePath("USD"));
        Assert.True(CurrencyFixture.Pump(() => log.Has(LogLevel.Info, "CurrencyConverter: Update feeds: USD"), 5));
        CurrencyFixture.Pump(() => false, 0.2);

        Assert.True(log.Has(LogLevel.Warning, "CurrencyConverter: Update feeds: USD error: "));
        Assert.True(usd.TryGetRate(Currency.GBP, out var rate) && rate == 0.8m);
        Assert.Single(fx.Server.LogEntries);
    }
}
