/*
 * Drives FirebaseProvider against the desktop FirebaseClient and checks the operations that reach
 * the "firebase" outbox, together with the log. Each test creates an SdkTestEnvironment first,
 * builds its provider through the shared helper, calls Initialize and then steps the host until
 * the awaited state appears. Settings JSON handed to the environment selects the client's
 * behaviour, such as a failing readiness check or a push token.
 */
namespace MissingPiece.SDK.Tests.Analytics.Providers;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.Providers;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Utility;
using Newtonsoft.Json.Linq;
using MissingPiece.SDK.Tests.Support;

public class FirebaseProviderTests
{
    /// <summary>
    /// The factory is static, so each call replaces the one an earlier test left behind. Its lambda
    /// reads SdkSettings.Current only when invoked, so the environment must already exist. Null
    /// defaults mean that none are declared.
    /// </summary>
    private static FirebaseProvider Provider(SdkTestEnvironment env, Dictionary<string, object>? defaults = null)
    {
        FirebaseProvider.ClientFactory = () => new FirebaseClient(SdkSettings.Current, env.DataDir);
        var p = new GameObject("Firebase").AddComponent<FirebaseProvider>();
        p.SetConfigDefaults(defaults);
        return p;
    }

    private static List<JObject> Ops(SdkTestEnvironment env, string op) => env.OutboxLines("firebase").Where(l => (string)l["op"]! == op).ToList();

    [Fact]
    public void Parameters_reach_firebase_as_numbers_for_floats_and_decimals_and_text_for_the_rest()
    {
        using var env = new SdkTestEnvironment();
        var p = Provider(env);
        // Reported before Initialize: the names checked below start at "with", so an early event
        // is dropped, not queued.
        p.ReportEvent("too_early", null);
        p.Initialize();
        Assert.True(env.StepUntil(() => p.IsInitialized));
        var map = new ParameterMap { { "int", 5 }, { "double", 12.5 }, { "bool", true }, { "float", 1.5f }, { "decimal", 2.25m }, { "text", "a b" }, { "long", 7L } };
        p.ReportEvent("with", map);
        p.ReportEvent("empty", new ParameterMap());
        p.ReportEvent("bare", null);

        var events = Ops(env, "logEvent");
        Assert.Equal(new[] { "with", "empty", "bare" }, events.Select(e => (string)e["args"]!["name"]!));
        // Only the double and the decimal travel under "double". The float 1.5f becomes the text
        // "1.5", as int, long and bool become text, and the order follows the map.
        Assert.Equal("""[{"name":"int","string":"5"},{"name":"double","double":12.5},{"name":"bool","string":"True"},{"name":"float","string":"1.5"},{"name":"decimal","double":2.25},{"name":"text","string":"a b"},{"name":"long","string":"7"}]""",
            events[0]["args"]!["parameters"]!.ToString(Newtonsoft.Json.Formatting.None));
        // An empty map still sends an empty array, whereas a null map leaves the "parameters"
        // property out altogether.
        Assert.Equal("[]", events[1]["args"]!["parameters"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Null(events[2]["args"]!["parameters"]);
    }

    [Fact]
    public void Reads_answer_with_the_defaults_until_a_fetch_and_check_the_type()
    {
        using var env = new SdkTestEnvironment();
        var p = Provider(env, new Dictionary<string, object> { ["ratio"] = 0.25, ["count"] = 3 });
        p.Initialize();
        // Both flags are awaited, so the reads below come after the fetch has ended. No remote
        // values are configured, so the answers equal the defaults.
        Assert.True(env.StepUntil(() => p.IsInitialized && p.IsFetchedRemoteConfig));
        Assert.Equal(0.25, p.GetRemoteConfigValue<double>(new RemoteConfigValue("ratio", "0.25")));
        Assert.Equal(3, p.GetRemoteConfigValue<int>(new RemoteConfigValue("count", "3")));
        // The default was the int 3, and asking for another type throws instead of converting.
        var e = Assert.Throws<InvalidOperationException>(() => p.GetRemoteConfigValue<bool>(new RemoteConfigValue("count", "3")));
        Assert.Equal("Remote value with key: count has type Int!", e.Message);
    }

    [Fact]
    public void Without_defaults_it_initialises_and_never_fetches()
    {
        using var env = new SdkTestEnvironment();
        var p = Provider(env);
        p.Initialize();
        Assert.True(env.StepUntil(() => p.IsInitialized));
        // The absence of a fetch proves something only after the host has had further steps in
        // which to start one.
        env.Host.Step(5);
        Assert.Empty(Ops(env, "fetchAndActivate"));
        Assert.False(p.IsFetchedRemoteConfig);
    }

    [Fact]
    public void A_failed_dependency_check_leaves_it_initialising()
    {
        using var env = new SdkTestEnvironment("""{ "firebase": { "readiness": "fail" } }""");
        var p = Provider(env);
        p.Initialize();
        Assert.True(env.StepUntil(() => env.HasLog(LogLevel.Warning, "Dependency error: UnavailableOther")));
        env.Host.Step(5);
        // A failed check ends in neither success nor a reset, so code that waits for IsInitialized
        // needs its own limit.
        Assert.True(p.IsInitializing);
        Assert.False(p.IsInitialized);
    }

    [Fact]
    public void A_push_token_is_kept_announced_and_written_to_a_custom_key()
    {
        using var env = new SdkTestEnvironment("""{ "firebase": { "messagingToken": "tok-1" } }""");
        var p = Provider(env);
        string? heard = null;
        p.OnReceiveToken += t => heard = t;
        p.Initialize();
        // Waits for the property and the event together, so the order in which the provider sets
        // them does not matter.
        Assert.True(env.StepUntil(() => p.FcmToken != null && heard != null));
        Assert.Equal("tok-1", p.FcmToken);
        Assert.Contains(Ops(env, "setCustomKey"), l => (string)l["args"]!["key"]! == "FCMToken" && (string)l["args"]!["value"]! == "tok-1");
    }
}
