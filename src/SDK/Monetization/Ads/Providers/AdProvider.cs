/*
 * Holds the state that ad providers share and passes their events on to listeners. Initialize
 * stores the ad units, subscribes handlers that clear the loading marks, and works out which ad
 * types are configured. A derived provider marks a type through Request, SetAdLoading or
 * TryMarkLoading, and the mark goes away when it raises a load, error, show or close for that
 * type. Listeners that need to see the mark still set must subscribe before Initialize runs.
 */
namespace MissingPiece.SDK.Monetization.Ads.Providers;

using MissingPiece.Engine.Core;
using MissingPiece.SDK.Utility;

/// <summary>
/// What the ads controller talks to: the ad-unit identifiers, which ad types are configured and
/// which are loading, and per-ad-type events. Events other than consent and initialisation may be
/// raised on the mediation service's threads, so the loading marks are kept under a lock.
/// </summary>
public abstract class AdProvider : Behaviour
{
    /// <summary>
    /// Guards the loading marks and the network map. Go through IsLoading, SetAdLoading,
    /// TryMarkLoading, SetAdNetwork and GetAdNetwork so that reads and writes happen under it.
    /// </summary>
    private readonly object loadingLock = new();

    public bool IsTest { get; set; }
    public bool UMPConsent { get; set; }
    public bool Consent { get; set; }
    public bool UserHasConsent { get; set; }
    public string ApiKey { get; private set; } = "";
    public string[] TestDevices { get; private set; } = Array.Empty<string>();
    /// <summary>
    /// Not touched by Initialize, which only stores settings; it stays false until something sets
    /// it.
    /// </summary>
    public bool IsInitialized { get; set; }
    public string AppOpenAdUnitId { get; private set; } = "";
    public string BannerAdUnitId { get; private set; } = "";
    public string InterstitialAdUnitId { get; private set; } = "";
    public string RewardedAdUnitId { get; private set; } = "";
    public string RewardedInterstitialAdUnitId { get; private set; } = "";
    public string MRecAdUnitId { get; private set; } = "";

    public event Action<bool>? OnConsent;
    public event Action? OnInitialize;
    public event Action<AdType, string, string>? OnError;
    public event Action<AdType, string>? OnLoad;
    public event Action<AdType, string>? OnShow;
    public event Action<AdType, string>? OnEarnReward;
    public event Action<AdType, string>? OnClose;
    public event Action<AdType, string>? OnClick;
    /// <summary>Never raised by the MAX provider; an analytics provider listens to it.</summary>
    public event Action<AdType, string>? OnImpression;
    public event Action<AdType, string, Revenue>? OnPaid;

    /// <summary>
    /// The types that have an ad unit, in the order of AdTypes.All. Being listed here says nothing
    /// about IsInitialized or about an ad being loaded.
    /// </summary>
    public List<AdType> InitializedAdTypes { get; private set; } = new();
    public List<AdType> RequestingAdTypes { get; private set; } = new();
    public Dictionary<AdType, string> AdNetworks { get; private set; } = new();

    /// <summary>
    /// Null strings and a null device array are stored as empty ones, so the properties can be read
    /// without null checks. An empty ad unit leaves its type out of InitializedAdTypes.
    /// </summary>
    public virtual void Initialize(bool isTest, bool umpConsent, bool consent, string apiKey, string[] testDevices,
        string appOpen, string banner, string interstitial, string rewarded, string rewardedInterstitial, string mrec)
    {
        IsTest = isTest;
        UMPConsent = umpConsent;
        Consent = consent;
        ApiKey = apiKey ?? "";
        TestDevices = testDevices ?? Array.Empty<string>();
        AppOpenAdUnitId = appOpen ?? "";
        BannerAdUnitId = banner ?? "";
        InterstitialAdUnitId = interstitial ?? "";
        RewardedAdUnitId = rewarded ?? "";
        RewardedInterstitialAdUnitId = rewardedInterstitial ?? "";
        MRecAdUnitId = mrec ?? "";

        var initialized = new List<AdType>();
        lock (loadingLock) RequestingAdTypes = new List<AdType>();
        AdNetworks = new Dictionary<AdType, string>();

        // after the controller's handlers, so it sees a type still marked loading when it looks
        OnError += (type, _, _) => SetAdLoading(type, false);
        // A load ends in either this event or OnError. A provider that raises neither leaves the
        // type marked, and TryMarkLoading then keeps refusing it.
        OnLoad += (type, _) => SetAdLoading(type, false);
        OnShow += (type, _) => SetAdLoading(type, false);
        OnClose += (type, _) => SetAdLoading(type, false);

        // Needs the ad unit properties assigned above. With only the banner and rewarded units
        // given, just those two types are added; the list is published once it is complete.
        foreach (var type in AdTypes.All)
            if (!string.IsNullOrEmpty(GetAdUnit(type))) initialized.Add(type);
        InitializedAdTypes = initialized;
    }

    public virtual bool IsLoading(AdType type)
    {
        lock (loadingLock) return RequestingAdTypes.Contains(type);
    }

    public virtual bool IsReady(AdType type) => false;
    /// <summary>
    /// The base only sets the mark and loads nothing; the actual load is up to the override.
    /// </summary>
    public virtual void Request(AdType type) => SetAdLoading(type, true);
    public virtual void Show(AdType type) { }
    public virtual void Hide(AdType type) { }
    public virtual void Destroy(AdType type) { }
    public virtual void OnPause(bool pause) { }

    public void SetAdNetwork(AdType adType, string network)
    {
        lock (loadingLock) AdNetworks[adType] = network;
    }

    /// <summary>
    /// Gives the network stored last for the type, or "unknown" when none has been stored since
    /// Initialize.
    /// </summary>
    public string GetAdNetwork(AdType adType)
    {
        lock (loadingLock) return AdNetworks.TryGetValue(adType, out var n) ? n : "unknown";
    }

    /// <summary>
    /// An empty result means the type has no unit configured, null that the value has no case here.
    /// Initialize treats both as not configured, so a new ad type needs its own case.
    /// </summary>
    public string? GetAdUnit(AdType adType) => adType switch
    {
        AdType.AppOpen => AppOpenAdUnitId,
        AdType.Banner => BannerAdUnitId,
        AdType.Interstitial => InterstitialAdUnitId,
        AdType.Rewarded => RewardedAdUnitId,
        AdType.RewardedInterstitial => RewardedInterstitialAdUnitId,
        AdType.MRec => MRecAdUnitId,
        _ => null,
    };

    protected void SetAdLoading(AdType type, bool isLoading)
    {
        lock (loadingLock)
        {
            // A type is in the list at most once, so a single Remove clears the mark whatever
            // number of times it was set. Clearing a type that is not marked does nothing.
            if (isLoading) { if (!RequestingAdTypes.Contains(type)) RequestingAdTypes.Add(type); }
            else RequestingAdTypes.Remove(type);
        }
    }

    /// <summary>Marks a load as started unless one is running; true when the caller may load.</summary>
    protected bool TryMarkLoading(AdType type)
    {
        // Test and mark happen under one lock. With IsLoading followed by Request, two threads
        // could both find the type free and start two loads.
        lock (loadingLock)
        {
            if (RequestingAdTypes.Contains(type)) return false;
            RequestingAdTypes.Add(type);
            return true;
        }
    }

    // Raisers for derived providers: listener by listener, so one listener's fault neither skips the
    // others (the loading marks come last) nor reaches the mediation service's thread.
    protected void RaiseConsent(bool consent) => Callbacks.Raise(OnConsent, consent, What(nameof(OnConsent)));
    protected void RaiseInitialize() => Callbacks.Raise(OnInitialize, What(nameof(OnInitialize)));
    protected void RaiseError(AdType t, string adUnit, string error) => Callbacks.Raise(OnError, t, adUnit, error, What(nameof(OnError)));
    protected void RaiseLoad(AdType t, string adUnit) => Callbacks.Raise(OnLoad, t, adUnit, What(nameof(OnLoad)));
    protected void RaiseShow(AdType t, string adUnit) => Callbacks.Raise(OnShow, t, adUnit, What(nameof(OnShow)));
    protected void RaiseEarnReward(AdType t, string adUnit) => Callbacks.Raise(OnEarnReward, t, adUnit, What(nameof(OnEarnReward)));
    protected void RaiseClose(AdType t, string adUnit) => Callbacks.Raise(OnClose, t, adUnit, What(nameof(OnClose)));
    protected void RaiseClick(AdType t, string adUnit) => Callbacks.Raise(OnClick, t, adUnit, What(nameof(OnClick)));
    protected void RaiseImpression(AdType t, string adUnit) => Callbacks.Raise(OnImpression, t, adUnit, What(nameof(OnImpression)));
    protected void RaisePaid(AdType t, string adUnit, Revenue revenue) => Callbacks.Raise(OnPaid, t, adUnit, revenue, What(nameof(OnPaid)));

    /// <summary>
    /// GetType gives the concrete class, so the label names the derived provider, followed by the
    /// event, rather than this base class.
    /// </summary>
    private string What(string evt) => GetType().Name + "." + evt;
}
