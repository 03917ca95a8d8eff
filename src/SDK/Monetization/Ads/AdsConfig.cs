/*
 * Validates the ads settings loaded from content and hands them to an AdsController. Check reports
 * each problem as a field and a message and carries on to the next; ApplyTo then copies the values
 * over. ApplyTo reads every placement and named delay without a null test, so it relies on lists
 * in which Check found no empty entry.
 */
namespace MissingPiece.SDK.Monetization.Ads;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Math;

/// <summary>
/// The ads module's designer-set values (content/data/ads.json): the placement table, the ad types
/// that may show or are skipped, the delays, the named delays and the consent flags. Ad-unit
/// identifiers and the SDK key are deployment settings, never content.
/// </summary>
public sealed class AdsConfig : DataAsset
{
    /// <summary>Placements the game's own code asks for by name.</summary>
    public static readonly (string Name, AdType Type)[] RequiredPlacements = { ("DefaultBanner", AdType.Banner) };

    public Provider provider = Provider.ApplovinMAX;
    public bool isTest;
    public bool UMPConsent = true;
    public bool InitializeOnSetConsent;
    public string ConsentTermsOfUseUrl = "";
    public string ConsentPolicyUrl = "";
    public Placement[] placements = Array.Empty<Placement>();
    public List<AdType> enabledAd = new();
    public List<AdType> skipAd = new();
    public int appOpenAdDelay;
    public int interstitialDelay;
    public int rewardedDelay;
    public int interstitialAfterRewardedDelay;
    public int interstitialAfterAppOpenDelay;
    public List<AdDelay> adDelays = new();
    public Color bannerColor = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// As an iterator it tests nothing until the caller enumerates it, and a caller that stops
    /// early leaves the later checks unrun.
    /// </summary>
    public override IEnumerable<(string Field, string Message)> Check()
    {
        // Ordinal, to agree with the exact, case-sensitive comparison in GetPlacement: names that
        // differ only in case are two placements.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < placements.Length; i++)
        {
            var p = placements[i];
            // An empty entry gets one message and is passed over, since the tests below read its
            // fields.
            if (p == null) { yield return ($"placements[{i}]", "is empty"); continue; }
            if (string.IsNullOrEmpty(p.placement)) yield return ($"placements[{i}].placement", "needs a name");
            else if (!seen.Add(p.placement)) yield return ($"placements[{i}].placement", $"\"{p.placement}\" is already used by an earlier placement");
        }
        foreach (var (name, type) in RequiredPlacements)
        {
            // Finds the first placement of that name, the same one GetPlacement would return.
            var found = Array.Find(placements, p => p != null && p.placement == name);
            if (found == null) yield return ("placements", $"needs the placement \"{name}\" ({type}); the game asks for it by name");
            else if (found.type != type) yield return ("placements", $"\"{name}\" must be a {type} placement, not {found.type}");
        }
        // Zero passes and means no wait: the delay rules ask whether the elapsed time is less than
        // the delay, and 0 is not less than 0.
        foreach (var (field, value) in new[] { ("appOpenAdDelay", appOpenAdDelay), ("interstitialDelay", interstitialDelay),
            ("rewardedDelay", rewardedDelay), ("interstitialAfterRewardedDelay", interstitialAfterRewardedDelay),
            ("interstitialAfterAppOpenDelay", interstitialAfterAppOpenDelay) })
            if (value < 0) yield return (field, "is a number of seconds and can't be negative");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < adDelays.Count; i++)
        {
            var d = adDelays[i];
            if (d == null || string.IsNullOrEmpty(d.id)) yield return ($"adDelays[{i}].id", "needs a name");
            else if (!ids.Add(d.id)) yield return ($"adDelays[{i}].id", $"\"{d.id}\" is already used");
        }
    }

    /// <summary>Copies the values onto the controller (before its Initialize). Placements are copied, so the asset stays as loaded.</summary>
    public void ApplyTo(AdsController ads)
    {
        ads.provider = provider;
        ads.isTest = isTest;
        ads.UMPConsent = UMPConsent;
        ads.InitializeOnSetConsent = InitializeOnSetConsent;
        ads.ConsentTermsOfUseUrl = ConsentTermsOfUseUrl;
        ads.ConsentPolicyUrl = ConsentPolicyUrl;
        // Show writes adLocation and adPlace into the placement it is given, so shared objects
        // would carry one show's values back into the asset. A null location or place becomes
        // empty here.
        ads.placements = Array.ConvertAll(placements, p => new Placement
        {
            placement = p.placement, adLocation = p.adLocation ?? "", adPlace = p.adPlace ?? "", type = p.type,
        });
        // New lists, because EnableAd adds to and removes from the controller's list in place.
        ads.enabledAd = new List<AdType>(enabledAd);
        ads.skipAd = new List<AdType>(skipAd);
        ads.appOpenAdDelay = appOpenAdDelay;
        ads.interstitialDelay = interstitialDelay;
        ads.rewardedDelay = rewardedDelay;
        ads.interstitialAfterRewardedDelay = interstitialAfterRewardedDelay;
        ads.interstitialAfterAppOpenDelay = interstitialAfterAppOpenDelay;
        // Rebuilt from id and duration alone, so a countdown starts with time 0 and not ended,
        // whatever the asset holds.
        ads.AdDelays = adDelays.ConvertAll(d => new AdDelay(d.id, d.duration));
        ads.bannerColor = bannerColor;
    }
}
