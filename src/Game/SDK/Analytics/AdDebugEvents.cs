namespace MissingPiece.SDK.Analytics;

using MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// Debug events made from the ads controller's life cycle. Stand-in until revenue reporting is built:
/// it only names the ad types, which the controller's duplicate check needs.
/// </summary>
public sealed class AdDebugEvents
{
    [Serializable]
    public sealed class Settings { }

    public AdDebugEvents(Settings? settings, AnalyticsController analytics, AdsController ads)
    {
        EventKeys = new Dictionary<AdType, string>
        {
            [AdType.AppOpen] = "app_open", [AdType.Banner] = "banner", [AdType.Interstitial] = "interstitial",
            [AdType.Rewarded] = "rewarded", [AdType.RewardedInterstitial] = "rewarded_interstitial", [AdType.MRec] = "mrec",
        };
    }

    public Dictionary<AdType, string>? EventKeys { get; }
}
