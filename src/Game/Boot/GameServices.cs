namespace MissingPiece.Game.Boot;

using MissingPiece.Engine.Audio;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Game.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;
using MissingPiece.SDK.Utility;

/// <summary>
/// The one place the run's services are made: the event layer, the sound manager, and the analytics
/// and ads controllers. The boot scene makes them for the whole run; a game scene built alone (tests,
/// benches) takes the ones alive or makes its own. The types keep their <c>Instance</c>, set as the
/// objects made here wake (the SDK controllers' again as they start). The outbox opens itself in the
/// data folder at its first record and analytics starts the currency converter as its first start-up
/// step; both stay there, so no start-up step moves.
/// </summary>
public sealed class GameServices
{
    private readonly TaskCompletionSource<AnalyticsController> analyticsMade = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool ownAnalytics;
    private bool ownAds;

    public EventSender Events { get; private set; } = null!;
    public SoundManager? Sound { get; private set; }
    public AnalyticsController Analytics { get; private set; } = null!;
    public AdsController Ads { get; private set; } = null!;

    /// <summary>Completes once the analytics controller is made: the ads controller waits on it before its first start-up step.</summary>
    public Task<AnalyticsController> AnalyticsMade => analyticsMade.Task;

    private GameServices() { }

    /// <summary>
    /// The boot scene's services, kept across scene changes; configured but not started (the boot
    /// scene's loader starts analytics and ads).
    /// </summary>
    public static GameServices ForRun(Assets? assets, IMaxClient? mediationClient)
    {
        var s = new GameServices();
        s.Events = Persistent<EventSender>("EventSender");
        s.Events.playtimeTracker = s.Events.gameObject.AddComponent<PlaytimeTracker>();
        s.Sound = BuildSound(playMusic: false);

        // analytics declares the shipped remote defaults per provider
        RemoteTuning.LoadDefaults(assets);
        s.Analytics = Persistent<AnalyticsController>("AnalyticsController");
        ConfigureAnalytics(s.Analytics);
        s.analyticsMade.SetResult(s.Analytics);
        s.Ads = Persistent<AdsController>("AdsController");
        s.Ads.analyticsReady = s.AnalyticsMade;
        AdsSetup.Configure(s.Ads, assets, mediationClient, persistent: true);
        return s;
    }

    /// <summary>
    /// A game scene's services: those the boot scene made, else (a game scene built alone) its own,
    /// which <see cref="StartOwn"/> starts once the scene is in place.
    /// </summary>
    /// <param name="playMusic">Start music track 0 when this call makes the sound manager.</param>
    public static GameServices ForScene(bool playMusic)
    {
        var s = new GameServices();
        s.Sound = SoundManager.Instance ? SoundManager.Instance : BuildSound(playMusic);
        s.ownAnalytics = !AnalyticsController.Instance;
        s.Analytics = s.ownAnalytics ? new GameObject("AnalyticsController").AddComponent<AnalyticsController>() : AnalyticsController.Instance!;
        s.analyticsMade.SetResult(s.Analytics);
        s.ownAds = !AdsController.Instance;
        s.Ads = s.ownAds ? new GameObject("AdsController").AddComponent<AdsController>() : AdsController.Instance!;
        if (s.ownAds) s.Ads.analyticsReady = s.AnalyticsMade;
        s.Events = EventSender.Instance ? EventSender.Instance! : new GameObject("EventSender").AddComponent<EventSender>();
        return s;
    }

    /// <summary>Configures and starts the controllers <see cref="ForScene"/> made itself (the boot scene's are started by its loader).</summary>
    public void StartOwn(Assets? assets, IMaxClient? mediationClient)
    {
        if (ownAnalytics)
        {
            ConfigureAnalytics(Analytics);
            Analytics.Initialize();
        }
        if (ownAds) AdsSetup.Start(Ads, assets, mediationClient);
    }

    /// <summary>The shipped remote defaults, revenue names and the services' keys from the SDK settings; not started.</summary>
    private static void ConfigureAnalytics(AnalyticsController analytics)
    {
        analytics.remoteConfigSettings = RemoteTuning.Shipped?.remoteConfigSettings ?? Array.Empty<RemoteConfigSettings>();
        // revenue reports under the usual names, each in its own currency (euros but one in dollars)
        analytics.AddDefaultRevenueKeys();
        analytics.autoReportRevenueConverter = true;
        analytics.ApplySettings(SdkSettings.Current);
    }

    /// <summary>The sound manager with its two sources and the game's sounds; a second one removes itself and answers the first.</summary>
    private static SoundManager? BuildSound(bool playMusic)
    {
        var go = new GameObject("SoundManager");
        var sm = go.AddComponent<SoundManager>();
        if (SoundManager.Instance != sm)
        {
            // one manager lives for the whole run; this scene's copy removed itself
            return SoundManager.Instance;
        }
        var sfx = new GameObject("Sounds");
        sfx.transform.SetParent(go.transform, false);
        sm.soundSource = sfx.AddComponent<AudioSource>();
        var mus = new GameObject("Music");
        mus.transform.SetParent(go.transform, false);
        sm.musicSource = mus.AddComponent<AudioSource>();
        sm.musicSource.loop = true;
        SoundBank.Fill(sm);
        if (playMusic) sm.PlayMusic(0);
        return sm;
    }

    private static T Persistent<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        var c = go.AddComponent<T>();
        EngineObject.DontDestroyOnLoad(go);
        return c;
    }
}
