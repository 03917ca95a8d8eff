/*
 * Hands Singular calls to the inherited Record and can announce one resolved link taken from the
 * settings. Configure has to run before InitializeSingularSDK, which records the two fields that
 * Configure stores. The link goes out through the WhenReady callback, first as a record and then
 * to the caller's handler.
 */
namespace MissingPiece.SDK.Analytics.Providers;

using MissingPiece.SDK.Utility;

/// <summary>
/// The desktop Singular client: every call goes to the "singular" outbox (never the key or the
/// secret). A link to announce as resolved after start-up can be given in the settings section
/// "singular": "deepLink", "passthrough", "deferred", besides the test switches.
/// </summary>
public sealed class SingularClient : ServiceClient, ISingularClient
{
    public const string ServiceName = "singular";

    public SingularClient(SdkSettings? settings = null) : base(ServiceName, settings) { }

    /// <summary>
    /// Keeps only the fact that both keys were non-empty; the key texts themselves are not stored.
    /// </summary>
    private bool hasKeys;
    private int trackingWait;

    public void Configure(string apiKey, string apiSecret, int waitForTrackingAuthorizationSeconds)
    {
        hasKeys = !string.IsNullOrEmpty(apiKey) && !string.IsNullOrEmpty(apiSecret);
        trackingWait = waitForTrackingAuthorizationSeconds;
    }

    public void InitializeSingularSDK(Action<SingularLinkParams> onLinkResolved)
    {
        Record("initialize", new OutboxArgs { { "keys", hasKeys }, { "waitForTrackingAuthorization", trackingWait } });
        string? link = Settings.GetString("deepLink");
        // Without a configured link there is nothing to announce, so onLinkResolved is not called.
        if (string.IsNullOrEmpty(link)) return;
        // Built before WhenReady, so the callback announces the settings as they were at this
        // call. A missing passthrough becomes an empty text.
        var resolved = new SingularLinkParams(link, Settings.GetString("passthrough") ?? "", Settings.GetBool("deferred", false));
        WhenReady(ok =>
        {
            // After a failed start the link is dropped without a record.
            if (!ok) return;
            Record("linkResolved", new OutboxArgs { { "deeplink", resolved.Deeplink }, { "passthrough", resolved.Passthrough }, { "isDeferred", resolved.IsDeferred } });
            onLinkResolved(resolved);
        });
    }

    public void Event(string name) => Record("event", new OutboxArgs { { "name", name } });

    public void Event(IReadOnlyDictionary<string, object> attributes, string name)
    {
        // Attributes are nested under their own key, so an attribute called "name" can't clash
        // with the event name.
        var a = new OutboxArgs();
        foreach (var pair in attributes) a.Add(pair.Key, pair.Value);
        Record("event", new OutboxArgs { { "name", name }, { "attributes", a } });
    }

    public void AdRevenue(SingularAdData data) => Record("adRevenue", new OutboxArgs
    {
        { "adPlatform", data.AdPlatform }, { "currency", data.Currency }, { "revenue", data.Revenue },
        { "adPlacementName", data.AdPlacementName }, { "adUnitId", data.AdUnitId }, { "adType", data.AdType },
        { "networkName", data.NetworkName }, { "precision", data.Precision },
    });
}
