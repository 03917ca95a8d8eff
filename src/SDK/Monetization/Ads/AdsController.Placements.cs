/*
 * Finds the placement a call means and decides whether the delay rules hold it back. GetPlacement
 * searches by name, while GetCurrentPlacement gives the one last shown for a type, which provider
 * callbacks need because they carry only a type. The stamps set as ads open and close feed
 * IsDelayed, which IsReady consults before a show. A failed lookup logs a warning and gives null,
 * so callers have to test the result.
 */
namespace MissingPiece.SDK.Monetization.Ads;

using MissingPiece.Engine.Services;
using MissingPiece.SDK.Utility;

// Placements, the delay rules between full-screen ads, the named delays and the build hook.
public sealed partial class AdsController
{
    public int appOpenAdDelay;
    public int interstitialDelay;
    public int rewardedDelay;
    public int interstitialAfterRewardedDelay;
    public int interstitialAfterAppOpenDelay;

    private List<AdDelay> adDelays = new();
    /// <summary>
    /// Null becomes an empty list, so GetAdDelay can loop without a test.
    /// </summary>
    public List<AdDelay> AdDelays { get => adDelays; set => adDelays = value ?? new List<AdDelay>(); }

    public Placement[] placements = Array.Empty<Placement>();
    public Placement[] Placements => placements;

    private ShowStamp lastAppOpenAdWatch = ShowStamp.Never;
    private ShowStamp lastInterstitialShow = ShowStamp.Never;
    private ShowStamp lastRewardedShow = ShowStamp.Never;

    /// <summary>Nothing in the game writes it; the delay rules still read it.</summary>
    public DateTime LastAppOpenAdWatch
    {
        get => lastAppOpenAdWatch.Wall;
        set => lastAppOpenAdWatch = ShowStamp.FromWall(Clock, value);
    }

    public DateTime LastInterstitialShow => lastInterstitialShow.Wall;
    public DateTime LastRewardedShow => lastRewardedShow.Wall;

    public void SetAppOpenDelay(int delay) => appOpenAdDelay = delay;
    public void SetInterstitialDelay(int delay) => interstitialDelay = delay;
    public void SetRewardedDelay(int delay) => rewardedDelay = delay;
    public void SetInterstitialAfterRewardedDelay(int delay) => interstitialAfterRewardedDelay = delay;
    public void SetInterstitialAfterAppOpenDelay(int delay) => interstitialAfterAppOpenDelay = delay;

    /// <summary>
    /// The name must match exactly, case included, and the first match in table order wins. A miss
    /// also raises OnGetNullPlacement with the name asked for.
    /// </summary>
    public Placement? GetPlacement(string placement)
    {
        var table = placements;
        for (int i = 0; i < table.Length; i++)
        {
            var p = table[i];
            if (p != null && string.Equals(p.placement, placement, StringComparison.Ordinal)) return p;
        }
        Log.Warning("Placement '" + placement + "' not found!");
        Callbacks.Raise(OnGetNullPlacement, placement, "AdsController.OnGetNullPlacement");
        return null;
    }

    public Placement? GetCurrentPlacement(AdType type)
    {
        // Complete enters null for each initialised type, so a found key alone doesn't mean there
        // is a placement.
        if (currentPlacements.TryGetValue(type, out var current) && current != null) return current;
        Log.Warning(string.Format("Current placement '{0}' not found!", type));
        Placement? only = null;
        int count = 0;
        foreach (var p in placements)
        {
            if (p == null || p.type != type) continue;
            only = p;
            count++;
        }
        // Exactly one placement of the type leaves no doubt, so it is stored and later calls find
        // it directly. With two interstitials and neither shown yet, the choice is open: the event
        // is raised and the result is null.
        if (count == 1)
        {
            Log.Warning(string.Format("Set '{0}' as default current placement '{1}'", only, type));
            currentPlacements[type] = only;
        }
        else Callbacks.Raise(OnGetNullCurrentPlacement, type, "AdsController.OnGetNullCurrentPlacement");
        return currentPlacements.TryGetValue(type, out current) ? current : null;
    }

    public bool IsDelayed(Placement placement)
    {
        if (!IsInitialized) return false;
        switch (placement.type)
        {
            case AdType.Rewarded:
                return lastRewardedShow.Elapsed(Clock) < rewardedDelay;
            case AdType.Interstitial:
                // One rule is enough to hold it back: with interstitialDelay 30 and
                // interstitialAfterRewardedDelay 60, an interstitial 40 seconds ago no longer
                // matters, but a rewarded ad 50 seconds ago still does.
                return lastInterstitialShow.Elapsed(Clock) < interstitialDelay
                    || lastRewardedShow.Elapsed(Clock) < interstitialAfterRewardedDelay
                    || lastAppOpenAdWatch.Elapsed(Clock) < interstitialAfterAppOpenDelay;
            case AdType.AppOpen:
                // Uses the fixed gap after other full-screen ads; the configured appOpenAdDelay is
                // tested separately, by IsAppOpenDelayed.
                return lastInterstitialShow.Elapsed(Clock) < AppOpenAfterFullScreenSeconds
                    || lastRewardedShow.Elapsed(Clock) < AppOpenAfterFullScreenSeconds;
            // Banner, MRec and RewardedInterstitial have no delay rule.
            default:
                return false;
        }
    }

    /// <summary>An app-open ad waits this long after any interstitial or rewarded video opened or closed.</summary>
    public const double AppOpenAfterFullScreenSeconds = 5;

    public bool IsAppOpenDelayed => lastAppOpenAdWatch.Elapsed(Clock) < appOpenAdDelay;

    /// <summary>Makes the last show of the type one minute old.</summary>
    public void DropDelay(AdType adType)
    {
        // Both clocks go back by the same 60 seconds, so the stamp's two readings agree. A longer
        // delay is only shortened: with rewardedDelay 90, another 30 seconds remain. Types other
        // than the two below are left alone.
        var minuteAgo = new ShowStamp { Wall = Clock.Now.AddMinutes(-1), Mono = Clock.MonotonicSeconds - 60 };
        if (adType == AdType.Rewarded) lastRewardedShow = minuteAgo;
        else if (adType == AdType.Interstitial) lastInterstitialShow = minuteAgo;
    }

    public AdDelay? GetAdDelay(string id)
    {
        foreach (var d in adDelays)
            if (d != null && string.Equals(d.id, id, StringComparison.Ordinal)) return d;
        Log.Warning("Ads Ad delay '" + id + "' not found!");
        return null;
    }

    private static readonly string[] AdMobAdapters =
        { "APPLOVIN", "CHARTBOOST", "FACEBOOK", "INMOBI", "IRONSOURCE", "MINTEGRAL", "PANGLE", "UNITY", "VUNGLE" };

    /// <summary>Build-configuration hook; at run time only the log line remains.</summary>
    public void ApplySDK()
    {
        SetDefineSymbols("SDK_MONETIZATION_ADS", true);
        SetDefineSymbols("SDK_ADMOB", provider == Provider.AdMob);
        SetDefineSymbols("SDK_IRONSOURCE", false);
        SetDefineSymbols("SDK_CLEVERADS", false);
        SetDefineSymbols("SDK_APPLOVINMAX", provider == Provider.ApplovinMAX);
        foreach (var adapter in AdMobAdapters) SetDefineSymbols("SDK_ADMOB_" + adapter, false);
        SDKTools.CompileScriptingDefines();
        Log.Info(string.Format("Ad provider: {0}", provider));
    }
}
