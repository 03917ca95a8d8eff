namespace MissingPiece.SDK.Tests.Support;

using System.Diagnostics;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Monetization.Currencies;
using MissingPiece.SDK.Utility;
using MissingPiece.Tests.Shared;
using WireMock.Server;

/// <summary>
/// Fresh converter state for one test: a throw-away data folder, the shipped content as the
/// resource tables, and optionally a real feed server on the loopback address.
/// </summary>
internal sealed class CurrencyFixture : IDisposable
{
    private readonly string? previousDataPath;
    private readonly Assets? previousAssets;
    private WireMockServer? server;

    public string DataDir { get; }

    public CurrencyFixture()
    {
        previousDataPath = Application.persistentDataPath;
        previousAssets = Assets.Current;
        DataDir = Path.Combine(Path.GetTempPath(), "mp-currency-tests-" + Guid.NewGuid().ToString("N"));
        Application.Initialize(DataDir);
        Assets.Current = new Assets(ContentFolder.Root);
        CurrencyConvert.Reset();
        SdkSettings.Current = SdkSettings.Empty;
        while (MainThreadQueue.Drain() > 0) { }
    }

    /// <summary>A loopback feed server; the converters created afterwards ask it.</summary>
    public WireMockServer Server
    {
        get
        {
            if (server == null)
            {
                server = WireMockServer.Start();
                Assert.True(CurrencyConvert.SetFeedServer(server.Url));
            }
            return server;
        }
    }

    public string CachePath(string code) => Path.Combine(DataDir, $"currency_exchange_feeds_{code}.json");

    /// <summary>Runs the main thread's queue in real time until <paramref name="done"/> holds or the time is up.</summary>
    public static bool Pump(Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            MainThreadQueue.Drain();
            if (done()) return true;
            Thread.Sleep(5);
        }
        MainThreadQueue.Drain();
        return done();
    }

    /// <summary>A small valid table: one entry per (code, rate).</summary>
    public static string Table(params (string code, string rate)[] rows) =>
        "{" + string.Join(",", rows.Select(r =>
            $"\"{r.code}\":{{\"code\":\"{r.code.ToUpperInvariant()}\",\"alphaCode\":\"{r.code.ToUpperInvariant()}\",\"numericCode\":\"000\"," +
            $"\"name\":\"{r.code}\",\"rate\":{r.rate},\"date\":\"Tue, 1 Dec 2026 00:00:00 GMT\",\"inverseRate\":1}}")) + "}";

    public void Dispose()
    {
        CurrencyConvert.Reset();
        SdkSettings.ResetForTests();
        server?.Stop();
        server?.Dispose();
        Assets.Current = previousAssets;
        if (!string.IsNullOrEmpty(previousDataPath)) Application.Initialize(previousDataPath);
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
