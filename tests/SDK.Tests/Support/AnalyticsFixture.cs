namespace MissingPiece.SDK.Tests.Support;

using MissingPiece.Engine.Core;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.Providers;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;

/// <summary>What the recording providers received, in order.</summary>
internal sealed class Received
{
    private readonly List<string> calls = new();
    public void Add(string call) { lock (calls) calls.Add(call); }
    public List<string> Calls { get { lock (calls) return calls.ToList(); } }
    public void Clear() { lock (calls) calls.Clear(); }
    public static Received Shared = new();
}

internal sealed class RecordingFirebase : FirebaseProvider
{
    public override void ReportEvent(string key, ParameterMap? parameters) { Received.Shared.Add("Firebase " + key + Describe(parameters)); base.ReportEvent(key, parameters); }
    internal static string Describe(ParameterMap? p) => p == null ? "" : "(" + string.Join(",", p.Select(kv => kv.Key + "=" + ParameterMap.Text(kv.Value))) + ")";
}

internal sealed class RecordingGA : GAProvider
{
    public override void ReportEvent(string key, ParameterMap? parameters) => Received.Shared.Add("GameAnalytics " + key + RecordingFirebase.Describe(parameters));
    public override void ReportDesignEvent(string key, float value, ParameterMap? parameters) => Received.Shared.Add("GameAnalytics design " + key + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public override void ReportProgressionEvent(ProgressionStatus status, string progression) => Received.Shared.Add("GameAnalytics progression " + status + " " + progression);
}

internal sealed class RecordingFacebook : FacebookProvider
{
    public override void ReportEvent(string key, ParameterMap? parameters) => Received.Shared.Add("Facebook " + key + RecordingFirebase.Describe(parameters));
}

internal sealed class RecordingSingular : SingularProvider
{
    public override void ReportEvent(string key, ParameterMap? parameters) => Received.Shared.Add("Singular " + key + RecordingFirebase.Describe(parameters));
}

internal sealed class RecordingByteBrew : ByteBrewProvider
{
    public override void ReportEvent(string key, ParameterMap? parameters) => Received.Shared.Add("ByteBrew " + key + RecordingFirebase.Describe(parameters));
    public override void ReportProgressionEvent(ProgressionStatus status, string progression) => Received.Shared.Add("ByteBrew progression " + status + " " + progression);
}

/// <summary>
/// An analytics controller on its own object with recording providers attached beforehand (start-up finds
/// and uses them), the desktop Firebase client on the test's data folder, and the ads controller stand-in.
/// </summary>
internal sealed class AnalyticsFixture : IDisposable
{
    public SdkTestEnvironment Env { get; }
    public AnalyticsController Analytics { get; }
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public static RemoteConfigSettings Defaults(RemoteConfigProvider provider, params (string key, string value)[] values) =>
        new() { provider = provider, remoteConfigDefaults = values.Select(v => new RemoteConfigValue(v.key, v.value)).ToArray() };

    public AnalyticsFixture(string settingsJson = "{}", bool ads = true, bool byteBrew = false, RemoteConfigSettings[]? remote = null, Func<IFirebaseClient>? client = null)
    {
        Env = new SdkTestEnvironment(settingsJson);
        Received.Shared.Clear();
        var dataDir = Env.DataDir;
        FirebaseProvider.ClientFactory = client ?? (() => new FirebaseClient(SdkSettings.Current, dataDir));
        var go = new GameObject("AnalyticsController");
        go.AddComponent<RecordingFirebase>();
        go.AddComponent<RecordingFacebook>();
        go.AddComponent<RecordingGA>();
        go.AddComponent<RecordingSingular>();
        go.AddComponent<RecordingByteBrew>();
        Analytics = go.AddComponent<AnalyticsController>();
        Analytics.remoteConfigSettings = remote ?? Array.Empty<RemoteConfigSettings>();
        if (byteBrew) Analytics.ByteBrewSettings = new ByteBrewSettings { EnableAndroid = true, AndroidGameId = "g", AndroidSDKKey = "k" };
        // the ads controller becomes AdsController.Instance when it is initialised; it needs no mediation service here
        if (ads) new GameObject("AdsController").AddComponent<AdsController>().Initialize();
    }

    public void Start() => Analytics.Initialize();

    public void StartAndWait()
    {
        Start();
        Assert.True(Env.StepUntil(() => Analytics.IsInitialized), "start-up did not finish");
    }

    public void Dispose()
    {
        FirebaseProvider.ClientFactory = () => new FirebaseClient();
        Env.Dispose();
    }
}
