/*
 * Runs remote-config fetches end to end: a WireMock server or a file in the data folder supplies
 * the values, the Firebase provider fetches them, and Analytics answers the reads. Run does the
 * wiring for the fetch tests and must have the client factory, local file and event handler in
 * place before the fixture starts. ThreadNotingClient forwards to the real client and notes the
 * completion thread. The remaining classes cover the 32-bit limit and the choice of provider for a
 * read.
 */
namespace MissingPiece.SDK.Tests.Analytics.RemoteConfig;

using System.Net;
using System.Net.Sockets;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.Providers;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Utility;
using WireMock.RequestBuilders;
using WireMock.ResponseBuilders;
using WireMock.Server;
using MissingPiece.SDK.Tests.Support;

/// <summary>The desktop Firebase client, noting which thread its fetch completion came from.</summary>
internal sealed class ThreadNotingClient : IFirebaseClient
{
    private readonly FirebaseClient inner;
    /// <summary>
    /// Written on the thread that completes the fetch and read by the test thread, hence volatile.
    /// It stays 0 until a fetch completes.
    /// </summary>
    public volatile int FetchCompletionThread;
    public ThreadNotingClient(FirebaseClient inner) { this.inner = inner; }
    public void CheckAndFixDependencies(Action<string> completed) => inner.CheckAndFixDependencies(completed);
    public void GetDefaultApp() => inner.GetDefaultApp();
    public void SetAnalyticsCollectionEnabled(bool enabled) => inner.SetAnalyticsCollectionEnabled(enabled);
    public void LogEvent(string name) => inner.LogEvent(name);
    public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters) => inner.LogEvent(name, parameters);
    public void SubscribeMessaging(Action<string> tokenReceived, Action<string, string> messageReceived) => inner.SubscribeMessaging(tokenReceived, messageReceived);
    public void SetCustomKey(string name, string value) => inner.SetCustomKey(name, value);
    public void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action completed) => inner.SetDefaults(defaults, completed);
    /// <summary>
    /// The thread is noted before the completion is passed on, so it is already set when the
    /// provider reacts and a waiting test moves on.
    /// </summary>
    public void FetchAndActivate(Action<bool> completed) => inner.FetchAndActivate(ok => { FetchCompletionThread = Environment.CurrentManagedThreadId; completed(ok); });
    public void Activate(Action completed) => inner.Activate(completed);
    public IReadOnlyList<KeyValuePair<string, string>> AllValues() => inner.AllValues();
    public string GetString(string key) => inner.GetString(key);
    public long GetLong(string key) => inner.GetLong(key);
    public double GetDouble(string key) => inner.GetDouble(key);
    public bool GetBool(string key) => inner.GetBool(key);
}

public class RemoteFetchTests
{
    /// <summary>
    /// The order matters: snapshots are indexed by it, so 0 is interstitial_timeout and 3 is
    /// greeting. The ratio "0,5" is a Double default of 0.5.
    /// </summary>
    private static readonly RemoteConfigSettings[] Declared =
    {
        AnalyticsFixture.Defaults(RemoteConfigProvider.Firebase, ("interstitial_timeout", "60"), ("eraser_enabled", "false"), ("ratio", "0,5"), ("greeting", "hi")),
    };

    /// <summary>
    /// One started analytics fixture together with what its fetch produced. Disposing it disposes
    /// the fixture.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public AnalyticsFixture F { get; }
        /// <summary>
        /// Null until the provider invokes the factory during the start.
        /// </summary>
        public ThreadNotingClient? Client;
        public readonly List<(RemoteConfigProvider provider, int thread)> Fetched = new();

        public Run(string? url = null, string? localFile = null)
        {
            // With the doubled dollar sign, single braces are literal JSON and only {{url}} is
            // filled in. Without a url the settings are empty and no remote address is configured.
            string settings = url == null ? "{}" : $$"""{ "firebase": { "remoteConfigUrl": "{{url}}" } }""";
            F = new AnalyticsFixture(settings, remote: Declared);
            var dir = F.Env.DataDir;
            // Set after the fixture exists, because the data folder comes from it, and before the
            // start, which creates the client. The assignment both stores the wrapper and returns
            // it.
            FirebaseProvider.ClientFactory = () => Client = new ThreadNotingClient(new FirebaseClient(SdkSettings.Current, dir));
            // The file has to exist before the start, or the fetch could run without it.
            if (localFile != null) File.WriteAllText(Path.Combine(dir, LocalRemoteConfigSource.FileName), localFile);
            // Subscribed before the start so that an early fetch is not missed; the handler also
            // records the thread it was called on.
            F.Analytics.OnFetchRemoteConfig += p => Fetched.Add((p, Environment.CurrentManagedThreadId));
            F.StartAndWait();
        }

        /// <summary>Waits for the fetch to end one way or the other.</summary>
        public void WaitForFetch() => Assert.True(F.Env.StepUntil(() =>
            Fetched.Count > 0 || F.Env.HasLog(LogLevel.Warning, "Remote config fetch failed"), 15), "the fetch never ended");

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_fetched_set_arrives_on_a_worker_thread_and_is_applied_on_the_main_thread()
    {
        using var server = WireMockServer.Start();
        // Mixes a text value, a bare JSON number, an undeclared key and a section for another
        // provider, so one answer exercises both acceptance and filtering.
        server.Given(Request.Create().WithPath("/rc").UsingGet()).RespondWith(Response.Create().WithStatusCode(200)
            .WithBody("""{ "firebase": { "interstitial_timeout": "45", "ratio": 0.75, "not_declared": "1" }, "byteBrew": { "x": "1" } }"""));
        using var run = new Run(server.Url + "/rc", """{ "firebase": { "greeting": "hello" } }""");
        run.WaitForFetch();

        var a = run.F.Analytics;
        Assert.Equal(new[] { (RemoteConfigProvider.Firebase, run.F.MainThread) }, run.Fetched);
        // Together with the check above, this proves the hand-over: the client completes on
        // another thread, yet the event is raised on the main thread.
        Assert.NotEqual(run.F.MainThread, run.Client!.FetchCompletionThread);
        // 45 comes from the server and replaces the declared 60.
        Assert.Equal(45, a.GetRemoteConfigValue<int>("interstitial_timeout"));
        Assert.Equal(0.75, a.GetRemoteConfigValue<double>("ratio"));
        Assert.Equal("hello", a.GetRemoteConfigValue<string>("greeting"));   // the data folder's file wins
        Assert.False(a.GetRemoteConfigValue<bool>("eraser_enabled"));          // not fetched: the default
        Assert.True(a.IsFetchedRemoteConfig(RemoteConfigProvider.Firebase));
        Assert.True(run.F.Env.HasLog(LogLevel.Warning, "\"not_declared\" is not among the declared keys; ignored"));
        // The summary lists the declared keys in declared order, with the kept default for
        // eraser_enabled and without the undeclared key.
        Assert.True(run.F.Env.HasLog(LogLevel.Info, "Analytics Firebase fetched config: interstitial_timeout 45 eraser_enabled False ratio 0.75 greeting hello "));
        // A successful fetch also leaves a cache file in the data folder.
        Assert.True(File.Exists(Path.Combine(run.F.Env.DataDir, LocalRemoteConfigSource.CacheFileName)));
    }

    public static TheoryData<string, int, string, int, string> Failures => new()
    {
        // name, status, body, delay ms, the one line that says why
        { "server error", 500, "{}", 0, "answered 500" },
        { "time-out", 200, "{}", 2000, "did not answer within" },
        { "truncated", 200, """{ "firebase": { "interstitial_timeout": "4""", 0, "is not a JSON object" },
        { "not an object", 200, """[ "interstitial_timeout", "45" ]""", 0, "is not a JSON object" },
        { "ten megabytes", 200, "TEN_MB", 0, "is larger than" },
        { "section not an object", 200, """{ "firebase": [ 1 ] }""", 0, "is not an object of key" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_bad_answer_is_one_log_line_and_the_defaults_keep_answering(string name, int status, string body, int delayMs, string why)
    {
        using var server = WireMockServer.Start();
        // The marker becomes ten megabytes of spaces followed by an empty object. That is still
        // valid JSON, so only its size can be the reason for refusal.
        if (body == "TEN_MB") body = new string(' ', 10 * 1024 * 1024) + "{}";
        var response = Response.Create().WithStatusCode(status).WithBody(body);
        if (delayMs > 0) response = response.WithDelay(delayMs);
        server.Given(Request.Create().WithPath("/rc").UsingGet()).RespondWith(response);
        // The time-out is static and would leak into other tests, so it is saved here and put back
        // in the finally block, after run has been disposed. The slow case answers after 2000 ms
        // against a limit of 500 ms.
        var timeout = LocalRemoteConfigSource.FetchTimeout;
        // only the slow answer needs a short time-out; the others keep the real one, so a busy machine
        // can't turn a bad body into a time-out
        if (delayMs > 0) LocalRemoteConfigSource.FetchTimeout = TimeSpan.FromMilliseconds(500);
        try
        {
            using var run = new Run(server.Url + "/rc");
            run.WaitForFetch();
            // A failed fetch raises no fetch event; listeners hear only of successful ones.
            Assert.Empty(run.Fetched);
            // Exactly one line may explain the failure. The general "fetch failed" warning is
            // separate and is checked next.
            Assert.Single(run.F.Env.Logged, l => l.message.StartsWith("Remote config firebase:") && l.message.Contains(why));
            Assert.True(run.F.Env.HasLog(LogLevel.Warning, "Remote config fetch failed"), name);
            // The declared default of 60 still answers, although the fetched flag stays false.
            Assert.Equal(60, run.F.Analytics.GetRemoteConfigValue<int>("interstitial_timeout"));
            Assert.False(run.F.Analytics.IsFetchedRemoteConfig(RemoteConfigProvider.Firebase));
        }
        finally { LocalRemoteConfigSource.FetchTimeout = timeout; }
    }

    [Fact]
    public void A_refused_connection_is_a_failed_fetch()
    {
        // Port 0 lets the system pick a free port. Closing the listener then leaves a known port
        // on which a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // nothing listens there now
        using var run = new Run($"http://127.0.0.1:{port}/rc");
        run.WaitForFetch();
        Assert.True(run.F.Env.HasLog(LogLevel.Warning, "cannot reach 127.0.0.1"));
        Assert.Equal("hi", run.F.Analytics.GetRemoteConfigValue<string>("greeting"));
    }

    [Fact]
    public void One_unreadable_value_is_left_out_and_the_rest_still_apply()
    {
        // No url is given, so the file is the only source. "lots" is text that fails on
        // conversion, the nested object is left out with a warning, and greeting is good.
        using var run = new Run(localFile: """{ "firebase": { "interstitial_timeout": "lots", "eraser_enabled": { "on": true }, "greeting": "yo" } }""");
        run.WaitForFetch();
        // One bad value does not fail the fetch: the event is still raised, and just once.
        Assert.Single(run.Fetched);
        var snapshot = run.F.Analytics.RemoteConfig[RemoteConfigProvider.Firebase];
        // The unreadable value leaves null in its own slot, so later entries keep their positions
        // and greeting is still at index 3. Code that walks a snapshot must expect such gaps.
        Assert.Null(snapshot[0]);
        Assert.Equal("yo", snapshot[3]!.value);
        Assert.True(run.F.Env.HasLog(LogLevel.Error, "Analytics Firebase fetched value of interstitial_timeout cannot be read"));
        Assert.True(run.F.Env.HasLog(LogLevel.Warning, "\"eraser_enabled\" in"));
        // Reading the bad key throws; it does not fall back to the default of 60.
        Assert.Throws<FormatException>(() => run.F.Analytics.GetRemoteConfigValue<int>("interstitial_timeout"));
    }
}

public class RemoteRangeTests
{
    [Fact]
    public void A_fetched_whole_number_beyond_32_bits_is_a_failed_read_not_a_wrapped_one()
    {
        var declared = new[] { AnalyticsFixture.Defaults(RemoteConfigProvider.Firebase, ("interstitial_timeout", "60")) };
        using var f = new AnalyticsFixture(remote: declared);
        // 4294967356 is 2 to the power 32 plus 60. Cut down to 32 bits it would give 60, the same
        // as the default, and the error would go unseen. The file must be written before the
        // start.
        File.WriteAllText(Path.Combine(f.Env.DataDir, LocalRemoteConfigSource.FileName), """{ "firebase": { "interstitial_timeout": "4294967356" } }""");
        f.StartAndWait();
        // The fetch still counts as successful; only the read of this key fails.
        Assert.True(f.Env.StepUntil(() => f.Analytics.IsFetchedRemoteConfig(RemoteConfigProvider.Firebase)));
        Assert.Throws<OverflowException>(() => f.Analytics.GetRemoteConfigValue<int>("interstitial_timeout"));
        Assert.True(f.Env.HasLog(LogLevel.Error, "Analytics Firebase fetched value of interstitial_timeout cannot be read"));
    }
}

public class RemoteReadTests
{
    [Fact]
    public void Reads_go_to_the_first_entry_s_provider_and_name_what_is_missing()
    {
        // The first entry decides which provider answers a read that names none, so ByteBrew is
        // the default here. The different counts, 3 and 4, show which provider replied.
        var settings = new[]
        {
            AnalyticsFixture.Defaults(RemoteConfigProvider.ByteBrew, ("count", "3")),
            AnalyticsFixture.Defaults(RemoteConfigProvider.Firebase, ("count", "4"), ("only_firebase", "x")),
        };
        // The block disposes this fixture before the second one starts, so the two do not overlap.
        using (var f = new AnalyticsFixture(remote: settings))
        {
            f.StartAndWait();
            // no ByteBrew ids: the default provider is not there
            Assert.Throws<InvalidOperationException>(() => f.Analytics.GetRemoteConfigValue<int>("count"));
            Assert.True(f.Env.HasLog(LogLevel.Error, "Analytics ByteBrew remote config not available!"));
            // Naming the provider bypasses the missing default and gives Firebase's 4.
            Assert.Equal(4, f.Analytics.GetRemoteConfigValue<int>("count", RemoteConfigProvider.Firebase));
            // None is handled differently from a missing provider: it logs an error and returns
            // null instead of throwing.
            Assert.Null(f.Analytics.GetRemoteConfigValue<string>("x", RemoteConfigProvider.None));
            Assert.True(f.Env.HasLog(LogLevel.Error, "Analytics None remote config not implemented!"));
        }
        using (var f = new AnalyticsFixture(byteBrew: true, remote: settings))
        {
            f.StartAndWait();
            Assert.Equal(3, f.Analytics.GetRemoteConfigValue<int>("count"));
            // The key is declared for Firebase only, and the read does not go on to search there:
            // it throws and names the key.
            var e = Assert.Throws<InvalidOperationException>(() => f.Analytics.GetRemoteConfigValue<string>("only_firebase"));
            Assert.Equal("Remote value with key: only_firebase not defined!", e.Message);
            Assert.True(f.Env.HasLog(LogLevel.Warning, "Analytics Remote config value only_firebase not exist!"));
        }
    }
}
