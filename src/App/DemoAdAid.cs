namespace MissingPiece.App;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Boot;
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

    private static AdType TypeOf(string kind) => kind switch { "interstitial" => AdType.Interstitial, "appopen" => AdType.AppOpen, _ => AdType.Rewarded };

    /// <summary>
    /// Gives the demo's ad type a unit when the settings have none. Set before the ads controller
    /// starts (the boot scene starts it before the game scene exists).
    /// </summary>
    public static void FillUnit(string kind) => AdsSetup.AdjustUnits = units =>
    {
        switch (TypeOf(kind))
        {
            case AdType.Rewarded when units.RewardedId.Length == 0: units.RewardedId = "demo-rewarded"; break;
            case AdType.Interstitial when units.InterstitialId.Length == 0: units.InterstitialId = "demo-interstitial"; break;
            case AdType.AppOpen when units.AppOpenId.Length == 0: units.AppOpenId = "demo-app-open"; break;
        }
    };

    public static Action<Scene, Assets> For(string kind) => (scene, assets) =>
    {
        if (EngineObject.FindObjectOfType<AdsController>() == null) { Log.Warning("--demo-ad: no ads controller"); return; }
        new GameObject("DemoAdAid").AddComponent<DemoAdAid>().type = TypeOf(kind);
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
