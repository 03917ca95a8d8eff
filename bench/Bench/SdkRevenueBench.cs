/*
 * Times currency conversion, feed parsing and the automatic revenue report, and joins the results
 * into one text. Run measures the first two directly from the content tables, then calls
 * AutoReport, which needs a scene, started analytics and an outbox in a temporary folder. PerOp
 * times very short calls as one long loop, while parses and reports are timed one by one so that a
 * median can be taken. Allocation is counted on the calling thread only, so work done on other
 * threads is not in the byte figures.
 */
namespace MissingPiece.Bench;

using System.Diagnostics;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Headless;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;
using MissingPiece.Engine.Services;
using MissingPiece.SDK;
using MissingPiece.SDK.Monetization.Currencies;

/// <summary>
/// Revenue conversion: one conversion through the entry point beside one through a converter,
/// reading a whole 180-currency feed beside the bare JSON parse it builds on, and a paid
/// impression's automatic report with and without conversion.
/// </summary>
public static class SdkRevenueBench
{
    private const int Conversions = 2_000_000;
    private const int Parses = 2_000;

    public static string Run()
    {
        using var quiet = Log.Capture();
        Assets.Current = new Assets(MechanicsSuite.FindContent());
        CurrencyConvert.SetFeedServer(null); // no network: the shipped tables answer
        CurrencyConvert.Initialize(Currency.USD, Currency.EUR);
        var eur = CurrencyConvert.Find(Currency.EUR)!;

        double sink = 0;
        // One delegate shared by all calls, so creating it is not counted as bytes per conversion.
        // Adding to the sink gives every result a use.
        Action<bool, double> result = (ok, v) => sink += v;
        double entryNs = PerOp(() => CurrencyConvert.Convert(Currency.USD, Currency.EUR, 0.0123, result), out long entryBytes);
        double converterNs = PerOp(() => eur.Convert(Currency.USD, 0.0123, result), out long converterBytes);

        CurrencyConverter.TryLoadResource("usd", out var table, out _);
        // The feed text is written from the loaded table, so both parsers read the same string and
        // no download is involved.
        string feed = CurrencyConverter.WriteTable(table!);
        var parse = new long[Parses];
        var bare = new long[Parses];
        long parseBytes = 0;
        // The first 200 passes are warm-up and are skipped, which is why the arrays are indexed
        // with i - 200.
        for (int i = 0; i < Parses + 200; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            CurrencyConverter.TryParseTable(feed, out _, out _);
            long t1 = Stopwatch.GetTimestamp();
            // Taken between the two parses, so parseBytes holds the table parser's allocation and
            // leaves out the bare JSON parse.
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            Newtonsoft.Json.Linq.JObject.Parse(feed);
            long t2 = Stopwatch.GetTimestamp();
            if (i < 200) continue; // warm-up
            parse[i - 200] = t1 - t0;
            bare[i - 200] = t2 - t1;
            parseBytes += b1 - b0;
        }
        GC.KeepAlive(sink);
        string report = AutoReport();
        return $"sdk: Convert {entryNs:0.0} ns/op {entryBytes} B/op (one converter's Convert {converterNs:0.0} ns/op {converterBytes} B/op)\n" +
               $"sdk: full feed ({table!.Count} currencies, {feed.Length / 1024} KiB) parsed and checked median {MedianUs(parse):0} µs, " +
               $"{parseBytes / Parses / 1024} KiB/parse (bare JSON parse median {MedianUs(bare):0} µs)\n" + report;
    }

    private const int ReportCount = 2_000;

    /// <summary>
    /// One paid impression's whole automatic report on the main thread: ten Firebase events, the
    /// providers' own revenue reports and the custom key, with and without conversion.
    /// </summary>
    private static string AutoReport()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mp-bench-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        PlayerPrefs.Store = PreferenceStore.InMemory();
        SdkSettings.Current = SdkSettings.Parse("""{ "byteBrew": { "gameId": "g", "sdkKey": "k" }, "singular": { "apiKey": "a", "apiSecret": "s" } }""", "bench settings");
        // The outbox is opened on the fresh folder before any controller exists, and the finally
        // block shuts it down before that folder is deleted.
        Outbox.Open(dir, SdkSettings.Current);
        try
        {
            using var host = new HeadlessHost();
            AnalyticsController analytics = null!;
            host.LoadScene("Bench", _ =>
            {
                analytics = new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
                new GameObject("AdsController").AddComponent<AdsController>().Initialize();
            });
            // Revenue keys and settings are applied before Initialize, so both are in place when
            // start-up begins.
            analytics.AddDefaultRevenueKeys();
            analytics.ApplySettings(SdkSettings.Current);
            analytics.Initialize();
            var until = DateTime.UtcNow.AddSeconds(20);
            // Waits up to 20 seconds for analytics and the ByteBrew provider, stepping frames so
            // start-up can progress. Only analytics failing to start cancels the measurement.
            while (!(analytics.IsInitialized && analytics.ByteBrewProvider is { IsInitialized: true }) && DateTime.UtcNow < until)
            {
                host.Step();
                Thread.Sleep(1);
            }
            if (!analytics.IsInitialized) return "sdk: AutoReportAdRevenue not measured: analytics did not start";

            var placement = new Placement { placement = "Inter", type = AdType.Interstitial, adLocation = "level_end" };
            var revenue = new Revenue
            {
                adType = AdType.Interstitial, adLocation = "level_end", provider = "applovin_max", adUnit = "in",
                placement = "in", network = "AppLovin", value = 0.0123, currencyCode = "USD", precision = "exact",
            };
            // The same controller, placement and revenue serve both runs, so this flag is the only
            // setting changed between them.
            analytics.autoReportRevenueConverter = true;
            var (convertUs, convertBytes) = Reports(analytics, placement, revenue);
            analytics.autoReportRevenueConverter = false;
            var (plainUs, plainBytes) = Reports(analytics, placement, revenue);
            return $"sdk: AutoReportAdRevenue with conversion median {convertUs:0.0} µs, {convertBytes / 1024.0:0.0} KiB/report " +
                   $"(without conversion {plainUs:0.0} µs, {plainBytes / 1024.0:0.0} KiB); the outbox lines go to disk on the writer thread";
        }
        finally
        {
            Outbox.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static (double medianUs, long bytesPerReport) Reports(AnalyticsController analytics, Placement placement, Revenue revenue)
    {
        // Run again for each flag setting, so the path just switched to is warmed up before it is
        // timed.
        for (int i = 0; i < 200; i++) analytics.AutoReportAdRevenue(placement, revenue);
        var ticks = new long[ReportCount];
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ReportCount; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            analytics.AutoReportAdRevenue(placement, revenue);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / ReportCount;
        return (MedianUs(ticks), bytes);
    }

    /// <summary>
    /// Takes one clock reading around all 2,000,000 calls, since a single call is too short to
    /// time. A loop of 0.05 s gives 25 ns per call, which includes invoking the delegate. Bytes are
    /// divided as integers, so a rare allocation rounds down to 0.
    /// </summary>
    private static double PerOp(Action op, out long bytesPerOp)
    {
        for (int i = 0; i < 100_000; i++) op(); // warm-up to the final JIT tier
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Conversions; i++) op();
        long t1 = Stopwatch.GetTimestamp();
        bytesPerOp = (GC.GetAllocatedBytesForCurrentThread() - b0) / Conversions;
        return (t1 - t0) * 1e9 / Stopwatch.Frequency / Conversions;
    }

    /// <summary>
    /// Sorts the caller's array in place, so its time order is lost. The array must not be empty;
    /// for 2,000 entries it returns sorted entry 1,000, converted from ticks to microseconds.
    /// </summary>
    private static double MedianUs(long[] ticks)
    {
        Array.Sort(ticks);
        return ticks[ticks.Length / 2] * 1e6 / Stopwatch.Frequency;
    }
}
