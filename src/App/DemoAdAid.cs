namespace MissingPiece.App;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// Debug aid: shows one full-screen house ad once the ads controller is up and the ad has loaded, so
/// the simulation's ad can be looked at (the game itself never shows one). Types the SDK settings
/// leave without an ad unit get a local one for this run.
/// </summary>
public sealed class DemoAdAid : Behaviour
{
    public AdType type;
    private bool shown;

    public static Action<Scene, Assets> For(string kind) => (scene, assets) =>
    {
        var ads = EngineObject.FindObjectOfType<AdsController>();
        if (ads == null) { Log.Warning("--demo-ad: no ads controller"); return; }
        var type = kind switch { "interstitial" => AdType.Interstitial, "appopen" => AdType.AppOpen, _ => AdType.Rewarded };
        var units = ads.applovin;
        switch (type)
        {
            case AdType.Rewarded when units.RewardedId.Length == 0: units.RewardedId = "demo-rewarded"; break;
            case AdType.Interstitial when units.InterstitialId.Length == 0: units.InterstitialId = "demo-interstitial"; break;
            case AdType.AppOpen when units.AppOpenId.Length == 0: units.AppOpenId = "demo-app-open"; break;
        }
        new GameObject("DemoAdAid").AddComponent<DemoAdAid>().type = type;
    };

    protected override void Update()
    {
        var ads = AdsController.Instance;
        if (shown || ads == null || !ads.IsInitialized) return;
        // wait for analytics too, so the impression's revenue reports can be seen in the outboxes
        if (AnalyticsController.Instance is { IsInitialized: false }) return;
        var placement = Array.Find(ads.Placements, p => p != null && p.type == type);
        if (placement == null) { Log.Warning($"--demo-ad: the placement table has no {type} placement"); shown = true; return; }
        // the game switches some types off; this run wants to see one
        ads.EnableAd(type, true);
        if (!ads.IsReady(placement)) { ads.Request(placement); return; }
        shown = true;
        ads.Show(placement.placement, (bool ok, bool rewarded) => Log.Info($"--demo-ad: {type} shown {ok}, rewarded {rewarded}"));
    }
}
