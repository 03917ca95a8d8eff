/*
 * Checks how ads behave once the whole game scene is running, and which diagnostic keys reach the
 * Firebase log. The first test loads the scene from temporary content with the local mediation
 * client answering almost at once, then reads that client's outbox to see which formats were
 * loaded or shown. The second uses EventRig with debug keys on and reads the custom keys from the
 * firebase outbox.
 */
namespace MissingPiece.Game.Tests.Services;

using MissingPiece.Engine.Services;
using MissingPiece.Game.Boot;
using MissingPiece.Game.Scene;
using MissingPiece.SDK.Tests.Support;
using MissingPiece.Game.UI;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;
using MissingPiece.Game.Tests.Support;

public class GameAdsTests
{
    /// <summary>
    /// Zero latency lets the four listed formats load within a few steps. MRec has a unit id but no
    /// simulation entry, so it keeps the default timing, and the test does not expect its load.
    /// </summary>
    private const string Settings = """
        { "mediation": { "sdkKey": "secret-key", "appOpenId": "ao", "bannerId": "ba", "interstitialId": "in", "rewardedId": "rw", "mrecId": "mr",
                         "simulation": { "countdownSeconds": 0.1, "types": { "interstitial": { "latencySeconds": 0 }, "rewarded": { "latencySeconds": 0 },
                                         "appOpen": { "latencySeconds": 0 }, "banner": { "latencySeconds": 0 } } } } }
        """;

    /// <summary>
    /// Lists five types as enabled on purpose: when four of them are later found off, it is the
    /// running scene that switched them off and not this configuration.
    /// </summary>
    private const string AdsJson = """
        { "kind": "asset", "type": "AdsConfig", "fields": {
            "placements": [ { "placement": "DefaultBanner", "type": "Banner" }, { "placement": "Inter", "type": "Interstitial" },
                            { "placement": "Reward", "type": "Rewarded", "adLocation": "hint" }, { "placement": "AppOpen", "type": "AppOpen" } ],
            "enabledAd": ["AppOpen", "Banner", "Interstitial", "Rewarded", "MRec"] } }
        """;

    [Fact]
    public void The_game_scene_loads_its_placements_switches_four_types_off_and_draws_no_ad()
    {
        using var env = new SdkTestEnvironment(Settings);
        using var content = new TestContent(TestContent.Config("levels/first.json"),
            ("levels/first.json", TestContent.Level("Level_First", "")), (AdsSetup.ConfigPath, AdsJson));
        var assets = env.Host.UseContent(content.Root, 0.25f);
        env.Host.LoadScene(GameScene.SceneName, scene => GameScene.Build(scene, assets));
        var ads = AdsController.Instance!;
        Assert.True(env.StepUntil(() => ads.IsInitialized && AnalyticsController.Instance!.IsInitialized));
        // The condition is never true, so this runs the host for the full 0.5 limit. It gives late
        // loads, and any ad shown by mistake, time to reach the outbox; the result is not needed.
        env.StepUntil(() => false, 0.5);

        foreach (var off in new[] { AdType.AppOpen, AdType.Banner, AdType.Interstitial, AdType.MRec })
            Assert.False(ads.IsEnabled(off), off + " should be off");
        Assert.True(ads.IsEnabled(AdType.Rewarded));
        // Rewarded is the one type left on, and it must have an ad loaded without the test
        // requesting it.
        Assert.True(ads.IsReady("Reward"));

        // Pairs each operation with its ad format. The format is null for operations logged
        // without one, so those lines stay in the list instead of throwing.
        var ops = env.OutboxLines(LocalMediationClient.OutboxName).Select(l => ((string)l["op"]!, (string?)l["args"]?["format"])).ToList();
        // Switching a type off does not stop its start-up load: banner, interstitial and app-open
        // still appear as loaded, but nothing may be shown.
        foreach (var format in new[] { "banner", "interstitial", "rewarded", "appOpen" })
            Assert.Contains(("loaded", format), ops);
        Assert.DoesNotContain(ops, o => o.Item1 is "show" or "displayed");
        // The SDK key given in the settings must not be written to the outbox file.
        Assert.DoesNotContain("secret-key", File.ReadAllText(env.OutboxFile(LocalMediationClient.OutboxName)));
        var view = Engine.Core.EngineObject.FindObjectOfType<HouseAdView>(true)!;
        Assert.False(view.fullScreen!.activeSelf);
        Assert.False(view.banner!.activeSelf);
        Assert.True(env.HasLog(LogLevel.Info, "OnLoaded Rewarded"));
    }

    /// <summary>
    /// A lookup of an unknown placement records the requested name, and a failed load records the
    /// ad type, not the error code or message.
    /// </summary>
    [Fact]
    public void Diagnostic_keys_report_missing_placements_and_errors_once_analytics_is_up()
    {
        using var rig = new EventRig(debugKeys: true);
        rig.Ads.GetPlacement("Nowhere");
        rig.Raise(MaxAdFormat.Interstitial, c => c.RaiseLoadFailed("in", new MaxErrorInfo(204, "No Fill", null)));
        var keys = rig.Env.OutboxLines("firebase").Where(l => (string)l["op"]! == "setCustomKey")
            .Select(l => ((string)l["args"]!["key"]!, (string)l["args"]!["value"]!)).ToList();
        Assert.Contains(("SDK Tools_Ads_OnGetNullPlacement", "Nowhere"), keys);
        Assert.Contains(("SDK Tools_Ads_OnError", "Interstitial"), keys);
        // the advertising id is read before the reporters exist, and fails on the desktop anyway
        Assert.DoesNotContain(keys, k => k.Item1 == "SDK Tools_Ads_AdvertissingId");
    }
}
