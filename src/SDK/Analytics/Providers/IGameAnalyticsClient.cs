namespace MissingPiece.SDK.Analytics.Providers;

public enum GAAdAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4, Request = 5, Loaded = 6 }

public enum GAAdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6, AppOpen = 7 }

public enum GAErrorSeverity { Undefined = 0, Debug = 1, Info = 2, Warning = 3, Error = 4, Critical = 5 }

/// <summary>What the GameAnalytics provider asks of the GameAnalytics service.</summary>
public interface IGameAnalyticsClient
{
    void Initialize();
    bool IsInitializeCalled { get; }

    /// <summary>Impression-level revenue of one mediation service ("MAX", "Fyber", ...) is reported by the client itself.</summary>
    void SubscribeImpressionListener(string mediation);

    void AdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement);
    void AdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement, long duration);
    void ErrorEvent(GAErrorSeverity severity, string message);

    void DesignEvent(string eventName, float eventValue);
    void DesignEvent(string eventName, float eventValue, IReadOnlyDictionary<string, object> customFields, bool mergeFields);

    void ResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId);
    void ResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId,
        IReadOnlyDictionary<string, object> customFields, bool mergeFields);

    /// <summary>One to three progression names (the unused ones null), optionally a score.</summary>
    void ProgressionEvent(ProgressionStatus status, string progression1, string? progression2, string? progression3, int? score);

    void StartTimer(string key);
    void PauseTimer(string key);
    void ResumeTimer(string key);
    /// <summary>Ends the timer and returns its running time in milliseconds (0 for an unknown timer).</summary>
    long StopTimer(string key);
}
