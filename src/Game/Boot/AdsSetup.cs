namespace MissingPiece.Game.Boot;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Scene;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;
using MissingPiece.SDK.Utility;

/// <summary>
/// Sets the ads controller up the way the boot scene would: the designer's table and delays from
/// content, ad-unit ids and the SDK key from the SDK settings, the local mediation simulation drawn
/// by the house-ad view, then <see cref="AdsController.Initialize"/>.
/// </summary>
public static class AdsSetup
{
    public const string ConfigPath = "data/ads.json";
    public const string SettingsSection = LocalMediationClient.OutboxName;

    /// <summary>Debug runs (a demo ad) fill in an ad unit the settings leave empty; null in play.</summary>
    public static Action<Settings>? AdjustUnits;

    public static void Start(AdsController ads, Assets? assets, IMaxClient? client = null)
    {
        Configure(ads, assets, client);
        ads.Initialize();
    }

    /// <summary>
    /// Everything <see cref="Start"/> does but the initialisation (the boot scene's loader starts it).
    /// The house-ad view is kept across scene changes with the controller it draws for.
    /// </summary>
    public static void Configure(AdsController ads, Assets? assets, IMaxClient? client = null, bool persistent = false)
    {
        var config = assets != null && File.Exists(assets.FullPath(ConfigPath)) ? assets.LoadAsset<AdsConfig>(ConfigPath) : null;
        if (config != null) config.ApplyTo(ads);
        else Log.Warning($"AdsSetup: no ads configuration at {ConfigPath}; no placements");
        ads.applovin = ReadSettings(SdkSettings.Current.Service(SettingsSection));
        // before the controller starts: the units it loads are fixed then
        AdjustUnits?.Invoke(ads.applovin);
        if (client == null)
        {
            var simulation = new LocalMediationClient();
            var view = HouseAdUI.Build(assets);
            simulation.Presenter = view;
            if (persistent) EngineObject.DontDestroyOnLoad(view.gameObject);
            ads.ownsMediationClient = true;
            client = simulation;
        }
        ads.mediationClient = client;
    }

    /// <summary>
    /// "mediation" → "sdkKey", "appOpenId", "bannerId", "interstitialId", "rewardedId",
    /// "rewardedInterstitialId", "mrecId", "testDevices"; anything missing stays empty (that ad type off).
    /// </summary>
    public static Settings ReadSettings(ServiceSettings s)
    {
        var settings = new Settings
        {
            ApiKey = s.GetSecret("sdkKey")?.Reveal() ?? "",
            AppOpenId = s.GetString("appOpenId") ?? "",
            BannerId = s.GetString("bannerId") ?? "",
            InterstitialId = s.GetString("interstitialId") ?? "",
            RewardedId = s.GetString("rewardedId") ?? "",
            RewardedInterstitialId = s.GetString("rewardedInterstitialId") ?? "",
            MrecId = s.GetString("mrecId") ?? "",
        };
        settings.SetTestDevices(s.GetStrings("testDevices"));
        return settings;
    }
}
