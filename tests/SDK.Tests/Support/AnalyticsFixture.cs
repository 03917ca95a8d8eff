namespace MissingPiece.SDK.Tests.Support;

using MissingPiece.Engine.Core;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.Providers;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;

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
