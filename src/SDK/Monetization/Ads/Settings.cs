namespace MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// Mediation settings: the SDK key, test devices and one ad-unit identifier per ad type. An empty
/// identifier switches its ad type off. Filled from the SDK settings file, never from content.
/// </summary>
[Serializable]
public sealed class Settings
{
    public string apiKey = "";
    public string[] testDevices = Array.Empty<string>();
    public string appOpenId = "";
    public string interstitialId = "";
    public string rewardedId = "";
    public string rewardedInterstitialId = "";
    public string bannerId = "";
    public string mrecId = "";
    public bool adapterDebug;

    public string ApiKey { get => apiKey; set => apiKey = value ?? ""; }
    /// <summary>Advertising identifiers of test devices.</summary>
    public string[] TestDevices { get => testDevices; private set => testDevices = value; }
    public string AppOpenId { get => appOpenId; set => appOpenId = value ?? ""; }
    public string InterstitialId { get => interstitialId; set => interstitialId = value ?? ""; }
    public string RewardedId { get => rewardedId; set => rewardedId = value ?? ""; }
    public string RewardedInterstitialId { get => rewardedInterstitialId; set => rewardedInterstitialId = value ?? ""; }
    public string BannerId { get => bannerId; set => bannerId = value ?? ""; }
    public string MrecId { get => mrecId; set => mrecId = value ?? ""; }
    public bool AdapterDebug { get => adapterDebug; set => adapterDebug = value; }

    public void SetTestDevices(string[]? devices) => TestDevices = devices ?? Array.Empty<string>();

    /// <summary>The ad-unit identifier for <paramref name="type"/>; "" when the type is off.</summary>
    public string AdUnitFor(AdType type) => type switch
    {
        AdType.AppOpen => appOpenId,
        AdType.Banner => bannerId,
        AdType.Interstitial => interstitialId,
        AdType.Rewarded => rewardedId,
        AdType.RewardedInterstitial => rewardedInterstitialId,
        AdType.MRec => mrecId,
        _ => "",
    };
}
