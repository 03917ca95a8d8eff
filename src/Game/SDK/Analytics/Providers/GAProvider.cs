namespace MissingPiece.SDK.Analytics.Providers;

/// <summary>
/// GameAnalytics as the controller calls it. Stand-in until its desktop client is built: ready at once,
/// takes design, resource and progression events and sends them nowhere.
/// </summary>
public class GAProvider : AnalyticsProvider
{
    /// <summary>Send event parameters as custom fields (the controller's <c>enableCustomGameAnalytics</c>).</summary>
    public bool CustomFeaturesEnabled { get; private set; }

    public void SetCustomFeatures(bool enableCustomFeatures) => CustomFeaturesEnabled = enableCustomFeatures;

    public override void Initialize()
    {
        if (IsInitializing || IsInitialized) return;
        base.Initialize();
        RaiseInitialized();
    }

    public virtual void ReportDesignEvent(string key, float value, ParameterMap? parameters) { }

    public virtual void ReportResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId, ParameterMap? parameters) { }
}
