namespace MissingPiece.SDK.Monetization.Ads.Providers;

using MissingPiece.Engine.Math;

/// <summary>The ad formats of the mediation service.</summary>
public enum MaxAdFormat { AppOpen, Banner, Interstitial, Rewarded, RewardedInterstitial, MRec }

public enum MaxBannerPosition { TopCenter, BottomCenter, Centered }

/// <summary>What a callback knows about an ad: who filled it and what it earned.</summary>
public sealed record MaxAdInfo(string AdUnitIdentifier, string NetworkName, double Revenue, string RevenuePrecision);

public sealed record MaxReward(string Label, int Amount);

/// <summary>The networks the mediation service asked for one load.</summary>
public sealed record MaxWaterfallInfo(string Name, string TestName, IReadOnlyList<string> NetworksTried, long LatencyMillis)
{
    public override string ToString() =>
        $"[MaxWaterfallInfo name: {Name}, testName: {TestName}, networks: {string.Join(",", NetworksTried)}, latency: {LatencyMillis} ms]";
}

public sealed record MaxErrorInfo(int Code, string Message, MaxWaterfallInfo? WaterfallInfo)
{
    public override string ToString() => $"[MaxError code: {Code}, message: {Message}]";
}

public sealed record MaxSdkConfiguration(string CountryCode, bool IsSuccessfullyInitialized);

/// <summary>
/// The calls the MAX provider makes into the mediation service, in the service's words. The local
/// simulation implements it on the desktop; tests put their own in its place.
/// </summary>
public interface IMaxClient
{
    void SetHasUserConsent(bool consent);
    bool HasUserConsent();
    void SetSdkKey(string sdkKey);
    void SetTestDeviceAdvertisingIdentifiers(string[] advertisingIdentifiers);
    void InitializeSdk();
    event Action OnSdkConsentDialogDismissedEvent;
    event Action<MaxSdkConfiguration> OnSdkInitializedEvent;

    MaxAdCallbacks Callbacks(MaxAdFormat format);
    void Load(MaxAdFormat format, string adUnit);
    /// <summary>Full-screen formats only.</summary>
    bool IsReady(MaxAdFormat format, string adUnit);
    void Show(MaxAdFormat format, string adUnit);
    /// <summary>Banner and MRec only.</summary>
    void Hide(MaxAdFormat format, string adUnit);
    void CreateBanner(string adUnit, MaxBannerPosition position);
    void SetBannerBackgroundColor(string adUnit, Color color);
    void ShowMediationDebugger();
}
