namespace MissingPiece.SDK.Analytics.Providers;

/// <summary>One paid impression as Singular takes it.</summary>
public sealed record SingularAdData(string AdPlatform, string Currency, double Revenue, string AdPlacementName,
    string AdUnitId, string AdType, string NetworkName, string Precision);

/// <summary>A link the Singular service resolved.</summary>
public sealed record SingularLinkParams(string Deeplink, string Passthrough, bool IsDeferred);

/// <summary>What the Singular provider asks of the Singular service.</summary>
public interface ISingularClient
{
    /// <summary>Key and secret of the app, and how long to wait for the tracking authorization.</summary>
    void Configure(string apiKey, string apiSecret, int waitForTrackingAuthorizationSeconds);

    /// <summary>Starts the service; a link it resolves later reaches <paramref name="onLinkResolved"/>, possibly on another thread.</summary>
    void InitializeSingularSDK(Action<SingularLinkParams> onLinkResolved);

    void Event(string name);
    void Event(IReadOnlyDictionary<string, object> attributes, string name);
    void AdRevenue(SingularAdData data);
}
