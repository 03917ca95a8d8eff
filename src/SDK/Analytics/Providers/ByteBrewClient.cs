namespace MissingPiece.SDK.Analytics.Providers;

using MissingPiece.Engine.Services;
using MissingPiece.SDK.Utility;

/// <summary>
/// The desktop ByteBrew client: every call goes to the "bytebrew" outbox. Its remote values come from
/// the "bytebrew" section of the local remote-config source (and its "remoteConfigUrl" setting),
/// read when a refresh is asked for. Settings section "bytebrew": "gameId", "sdkKey" and the test switches.
/// </summary>
public sealed class ByteBrewClient : ServiceClient, IByteBrewClient
{
    public const string ServiceName = "bytebrew";

    private volatile bool initialized;
    private volatile IReadOnlyDictionary<string, string> remote = new Dictionary<string, string>();
    private readonly Func<IReadOnlyDictionary<string, string>> readRemote;

    /// <param name="settings">the settings to read the "bytebrew" section from; the current ones by default</param>
    /// <param name="readRemote">the remote values (key → text); the local remote-config source's section by default</param>
    public ByteBrewClient(SdkSettings? settings = null, Func<IReadOnlyDictionary<string, string>>? readRemote = null)
        : base(ServiceName, settings)
    {
        if (readRemote == null)
        {
            var source = new RemoteConfig.LocalRemoteConfigSource(ServiceName, Application.persistentDataPath, Settings.GetAddress("remoteConfigUrl"));
            readRemote = () => source.Fetch() ?? new Dictionary<string, string>();
        }
        this.readRemote = readRemote;
    }

    public void InitializeByteBrew()
    {
        Record("initialize", new OutboxArgs
        {
            { "gameId", Settings.GetSecret("gameId") != null },
            { "sdkKey", Settings.GetSecret("sdkKey") != null },
        });
        WhenReady(ok => initialized = ok);
    }

    public bool IsByteBrewInitialized() => initialized;

    public void NewCustomEvent(string name) => Record("newCustomEvent", new OutboxArgs { { "name", name } });

    public void NewCustomEvent(string name, IReadOnlyDictionary<string, string> parameters)
    {
        var p = new OutboxArgs();
        foreach (var pair in parameters) p.Add(pair.Key, pair.Value);
        Record("newCustomEvent", new OutboxArgs { { "name", name }, { "parameters", p } });
    }

    public void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage) =>
        Record("newProgressionEvent", Progression(type, environment, stage));

    public void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage, float value) =>
        Record("newProgressionEvent", Progression(type, environment, stage).Add("value", value));

    public void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage, string value) =>
        Record("newProgressionEvent", Progression(type, environment, stage).Add("value", value));

    private static OutboxArgs Progression(ByteBrewProgressionType type, string environment, string stage) =>
        new() { { "type", type.ToString() }, { "environment", environment }, { "stage", stage } };

    public void TrackAdEvent(ByteBrewAdType adType, string adProvider, string adUnit, string adLocation, double revenue) =>
        Record("trackAdEvent", new OutboxArgs
        {
            { "adType", adType.ToString() }, { "adProvider", adProvider }, { "adUnit", adUnit },
            { "adLocation", adLocation }, { "revenue", revenue },
        });

    public void RemoteConfigsUpdated(Action completion)
    {
        Record("remoteConfigsUpdated");
        // the source is a file; read it off the caller's thread, as the service answers from its own
        Task.Run(() =>
        {
            remote = readRemote();
            Deliver(completion);
        });
    }

    public string RetrieveRemoteConfigValue(string key, string fallback) =>
        remote.TryGetValue(key, out var v) ? v : fallback;
}
