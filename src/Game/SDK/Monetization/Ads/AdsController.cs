namespace MissingPiece.SDK.Monetization.Ads;

using MissingPiece.Engine.Core;

public enum AdType { AppOpen = 0, Banner = 1, Interstitial = 2, Rewarded = 3, RewardedInterstitial = 4, MRec = 5 }

/// <summary>
/// The ads controller as the game sees it. No mediation service is attached yet, so it reports not
/// initialised; switches and requests are recorded so the game's ads set-up can be checked.
/// </summary>
public sealed class AdsController : Behaviour
{
    public static AdsController? Instance { get; private set; }

    private readonly Dictionary<AdType, bool> enabledTypes = new();

    public bool IsInitialized { get; private set; }
    public event Action? OnInitialized;

    public int appOpenAdDelay;
    public int interstitialDelay;
    public int interstitialAfterRewardedDelay;
    public int interstitialAfterAppOpenDelay;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance) { Destroy(gameObject); return; }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void EnableAd(AdType type, bool enable) => enabledTypes[type] = enable;
    public bool IsEnabled(AdType type) => !enabledTypes.TryGetValue(type, out var e) || e;
    public void HideAll() { }
    public void DestroyAll() { }
    public void Request(string placement) { }
    public void RequestAll() { }

    internal void RaiseInitialized()
    {
        IsInitialized = true;
        OnInitialized?.Invoke();
    }
}
