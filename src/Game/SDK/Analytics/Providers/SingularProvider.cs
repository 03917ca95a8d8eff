namespace MissingPiece.SDK.Analytics.Providers;

/// <summary>Singular as the controller calls it. Stand-in until its desktop client is built: ready at once, sends nothing.</summary>
public class SingularProvider : AnalyticsProvider
{
    public string APIKey { get; private set; } = "";
    public string APISecret { get; private set; } = "";

    public void SetKeys(string apiKey, string apiSecret)
    {
        APIKey = apiKey ?? "";
        APISecret = apiSecret ?? "";
    }

    public override void Initialize()
    {
        if (IsInitializing || IsInitialized) return;
        base.Initialize();
        RaiseInitialized();
    }
}
