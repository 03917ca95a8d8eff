namespace MissingPiece.SDK.Analytics.Providers;

/// <summary>Facebook as the controller calls it. Stand-in until its desktop client is built: ready at once, sends nothing.</summary>
public class FacebookProvider : AnalyticsProvider
{
    public override void Initialize()
    {
        if (IsInitializing || IsInitialized) return;
        base.Initialize();
        RaiseInitialized();
    }
}
