/*
 * Tests the ByteBrew provider against a client whose remote values the test supplies, and reads
 * what was sent from the "bytebrew" outbox. Attach puts the provider on a new object and hands it
 * the client and the defaults, which has to happen before Initialize. Ready then steps frames
 * until the provider is initialized. Fetching remote values is a later, separate step, so tests
 * that read them wait for IsFetchedRemoteConfig as well.
 */
namespace MissingPiece.SDK.Tests.Analytics.Providers;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.Providers;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;
using MissingPiece.SDK.Tests.Support;

public class ByteBrewProviderTests
{
    /// <summary>
    /// The client gets its remote values through a function and not as a fixed copy. With no remote
    /// values given, that function returns an empty dictionary, as if the service had nothing set.
    /// </summary>
    private static (ByteBrewProvider provider, ByteBrewClient client) Attach(SdkTestEnvironment env,
        Dictionary<string, object>? defaults, Dictionary<string, string>? remote = null)
    {
        var provider = new GameObject("Analytics").AddComponent<ByteBrewProvider>();
        var client = new ByteBrewClient(SdkSettings.Current, () => remote ?? new Dictionary<string, string>());
        provider.byteBrew = client;
        provider.SetConfigDefaults(defaults);
        return (provider, client);
    }

    /// <summary>
    /// Fails the test here if the provider never gets ready, so that later checks do not fail for a
    /// less obvious reason.
    /// </summary>
    private static void Ready(SdkTestEnvironment env, ByteBrewProvider provider)
    {
        provider.Initialize();
        Assert.True(env.StepUntil(() => provider.IsInitialized, 5));
    }

    /// <summary>
    /// The defaults are ratio 0.5 and count 3, and the service knows only count, as "7". After the
    /// refresh count reads 7 and ratio still reads its default.
    /// </summary>
    [Fact]
    public void Initializes_a_second_after_the_client_and_refreshes_remote_values_on_the_main_thread()
    {
        using var env = new SdkTestEnvironment();
        var (provider, _) = Attach(env, new() { ["ratio"] = 0.5, ["count"] = 3 }, new() { ["count"] = "7" });
        int mainThread = Environment.CurrentManagedThreadId;
        // Minus one is no managed thread id, so the comparison fails if the event is never raised.
        int fetchedOn = -1;
        provider.OnRemoteConfigFetched += () => fetchedOn = Environment.CurrentManagedThreadId;

        provider.Initialize();
        Assert.True(env.StepUntil(() => provider.IsInitialized, 5));
        Assert.True(env.HasLog(LogLevel.Info, "ByteBrew Initialized"));
        Assert.NotNull(provider.transform.Find("ByteBrew"));
        Assert.True(env.StepUntil(() => provider.IsFetchedRemoteConfig, 5));

        Assert.Equal(mainThread, fetchedOn);
        // the service has no value for "ratio": its default text answers, before and after the refresh
        Assert.Equal(new Dictionary<string, string> { ["ratio"] = "0.5", ["count"] = "7" }, provider.fetchedRemoteConfig);
        Assert.Equal(0.5, provider.GetRemoteConfigValue<double>(new RemoteConfigValue("ratio", "0.5")));
        Assert.Equal(7, provider.GetRemoteConfigValue<int>(new RemoteConfigValue("count", "3")));
    }

    /// <summary>
    /// Null defaults mean there are no keys to ask for. The ten frames leave time for a refresh to
    /// show up if one were requested after all.
    /// </summary>
    [Fact]
    public void Without_remote_defaults_no_refresh_is_asked_for()
    {
        using var env = new SdkTestEnvironment();
        var (provider, _) = Attach(env, null);
        bool fetched = false;
        provider.OnRemoteConfigFetched += () => fetched = true;
        Ready(env, provider);
        env.Host.Step(10);
        Assert.False(fetched);
        Assert.DoesNotContain(env.OutboxLines("bytebrew"), l => (string?)l["op"] == "remoteConfigsUpdated");
    }

    /// <summary>
    /// The default count = 3 makes the key an Int. The rows are a text that does not parse as an
    /// Int, a read as another type than the default's, and a key that has no default.
    /// </summary>
    public static TheoryData<string, Type, string, string> RemoteReadFailures => new()
    {
        // key, read as, fetched text, message
        { "count", typeof(int), "abc", "Analytics ByteBrew failed get remote config Int32 abc Error: " },
        { "count", typeof(bool), "3", "Remote value with key: count has type Int!" },
        { "other", typeof(int), "3", "Remote config doesnt contain value: other!" },
    };

    [Theory]
    [MemberData(nameof(RemoteReadFailures))]
    public void Remote_reads_fail_with_their_messages(string key, Type readAs, string fetched, string message)
    {
        using var env = new SdkTestEnvironment();
        var (provider, _) = Attach(env, new() { ["count"] = 3 }, new() { ["count"] = fetched });
        Ready(env, provider);
        Assert.True(env.StepUntil(() => provider.IsFetchedRemoteConfig, 5));

        var value = new RemoteConfigValue(key, "3");
        // The type to read as is known only at run time, so the generic method is closed through
        // reflection.
        var read = typeof(ByteBrewProvider).GetMethod(nameof(ByteBrewProvider.GetRemoteConfigValue), new[] { typeof(RemoteConfigValue) })!
            .MakeGenericMethod(readAs);
        var error = Assert.ThrowsAny<Exception>(() =>
        {
            try { read.Invoke(provider, new object[] { value }); }
            catch (System.Reflection.TargetInvocationException e) { throw e.InnerException!; }
        });
        // Only the start is compared, because the first message goes on with the parser's own
        // error text.
        Assert.StartsWith(message, error.Message);
    }

    /// <summary>
    /// The outbox is compared as exact JSON, so field order and number form count. Event parameters
    /// go out as strings, while a numeric progression value stays a number: 40 becomes 40.0.
    /// </summary>
    [Fact]
    public void Events_progressions_and_revenue_reach_the_outbox_as_the_service_takes_them()
    {
        using var env = new SdkTestEnvironment();
        var (provider, _) = Attach(env, null);
        // Sent before the provider is ready, so it must be missing from the lines below instead of
        // being held.
        provider.ReportEvent("dropped_before_ready", null);
        Ready(env, provider);

        // An empty map leaves out the "parameters" field altogether.
        provider.ReportEvent("plain", new ParameterMap());
        provider.ReportEvent("with", new ParameterMap { ["n"] = 5, ["x"] = 12.5, ["ok"] = true });
        provider.ReportProgressionEvent(ProgressionStatus.Fail, "regular", "Level_3", 40);
        // With no stage given, "none" is sent in its place.
        provider.ReportProgressionEvent(ProgressionStatus.Start, "regular");
        provider.ReportProgressionEvent(ProgressionStatus.Complete, "meta", "stage", "2");
        // This ad type leaves no line in the outbox; the banner revenue after it does.
        provider.ReportAdRevenue(new Revenue { adType = AdType.RewardedInterstitial, value = 1 });
        provider.ReportAdRevenue(new Revenue { adType = AdType.Banner, provider = "applovin_max", adUnit = "banner-unit", adLocation = "bottom", value = 0.0012 });

        var lines = env.OutboxLines("bytebrew").Where(l => (string?)l["op"] != "initialize").Select(l => l["args"]!.ToString(Newtonsoft.Json.Formatting.None)).ToList();
        Assert.Equal(new[]
        {
            """{"name":"plain"}""",
            """{"name":"with","parameters":{"n":"5","x":"12.5","ok":"True"}}""",
            """{"type":"Failed","environment":"regular","stage":"Level_3","value":40.0}""",
            """{"type":"Started","environment":"regular","stage":"none"}""",
            """{"type":"Completed","environment":"meta","stage":"stage","value":"2"}""",
            """{"adType":"Banner","adProvider":"applovin_max","adUnit":"banner-unit","adLocation":"bottom","revenue":0.0012}""",
        }, lines);
        Assert.True(env.HasLog(LogLevel.Warning, "Analytics ByteBrew ad types AppOpen, MRec, Rewarded not implemented yet."));
        Assert.True(env.HasLog(LogLevel.Info, "Analytics ByteBrew.TrackAdEvent(Banner,applovin_max,banner-unit,bottom,0.0012)"));
    }
}
