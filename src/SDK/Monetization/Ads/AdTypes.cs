namespace MissingPiece.SDK.Monetization.Ads;

/// <summary>The ad-type key of every ads operation and event.</summary>
public enum AdType { AppOpen = 0, Banner = 1, Interstitial = 2, Rewarded = 3, RewardedInterstitial = 4, MRec = 5 }

/// <summary>The mediation service the ads module is built for (not the analytics provider kind).</summary>
public enum Provider { None = 0, AdMob = 1, ApplovinMAX = 2 }

public enum ConsentStatus { NotInvoked = 0, Invoked = 1, Applied = 2, Rejected = 3 }

/// <summary>Unused by the game; kept because the mediation layer hands it around.</summary>
public sealed class AdInfo
{
    public string adIndetifier = "";
}

internal static class AdTypes
{
    /// <summary>Every ad type in the order the module walks them (provider set-up, counters).</summary>
    public static readonly AdType[] All =
        { AdType.AppOpen, AdType.Banner, AdType.Interstitial, AdType.Rewarded, AdType.RewardedInterstitial, AdType.MRec };
}
