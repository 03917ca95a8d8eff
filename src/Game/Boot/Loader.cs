namespace MissingPiece.Game.Boot;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Scene;
using MissingPiece.Game.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// The boot scene's driver: starts analytics and ads, records the first launch, loads the game scene
/// in the background and lets it in once the load is nearly done and both modules are initialised,
/// or, so a player never sits on the loading caption for good, once <see cref="readyTimeout"/> has
/// passed since the load got there.
/// </summary>
public sealed class Loader : Behaviour
{
    /// <summary>Seconds to wait for analytics and ads after the load reached 0.9.</summary>
    public const float DefaultReadyTimeout = 10f;

    public AdsController? ads;
    public AnalyticsController? analytics;
    /// <summary>The loading display; activated when the loader starts.</summary>
    public Behaviour? loading;
    public SceneLoadOperation? operation;
    public float readyTimeout = DefaultReadyTimeout;
    /// <summary>The scene let in once the services are up.</summary>
    public string sceneToLoad = GameScene.SceneName;

    /// <summary>What the game scene waited for, in order: "load", "analytics", "ads" as each became ready (tests and the boot bench read it).</summary>
    public static BootTimeline Timeline { get; } = new();

    static Loader() => Runtime.RegisterStaticReset(() => Timeline.Clear());

    protected override void Awake()
    {
        Timeline.Mark("boot scene built");
        if (analytics == null) { Log.Error("Loader: no analytics controller; the game scene will start without it"); return; }
        analytics.OnInitialize += OnAnalyticsInitialize;
        analytics.OnFetchRemoteConfig += OnAnalyticsFetch;
        analytics.Initialize();
    }

    private static void OnAnalyticsInitialize()
    {
#pragma warning disable RS0030 // the boot's two standard-output lines, which launch scripts wait for
        Console.WriteLine("OnInitialize Analytics");
#pragma warning restore RS0030
        Timeline.Mark("analytics initialised");
    }

#pragma warning disable RS0030 // as above
    private static void OnAnalyticsFetch(RemoteConfigProvider provider) => Console.WriteLine("OnFetchRemoteConfig Analytics");
#pragma warning restore RS0030

    protected override void OnDestroy()
    {
        // the controllers outlive the boot scene; this loader's handlers don't
        if (analytics == null) return;
        analytics.OnInitialize -= OnAnalyticsInitialize;
        analytics.OnFetchRemoteConfig -= OnAnalyticsFetch;
    }

    protected override void Start()
    {
        InitPrefs();
        StartCoroutine(LoadAsyncronously());
        StartCoroutine(AwaitLoader());
        if (loading != null) loading.gameObject.SetActive(true);
    }

    private void InitPrefs()
    {
        if (ads != null)
        {
            ads.OnInitialized += () => Timeline.Mark("ads initialised");
            ads.Initialize();
        }
        else Log.Error("Loader: no ads controller");
        if (PlayerPrefs.HasKey(StoredKeys.FirstStart)) return;
        var sender = EventSender.Instance;
        if (sender == null) { Log.Warning("Loader: no event layer; the install is reported at the next launch"); return; }
        sender.InstallApp();
        // the launch counts as installed only once the report has left for the services: held until
        // analytics is up, it would be lost if the game ended before that
        if (analytics != null && analytics.IsInitialized) WriteFirstStart();
        else if (analytics != null) FirstStartWhenDelivered(analytics);
    }

    /// <summary>
    /// Writes "first_start" on the frame after analytics initialised: its held events (the install
    /// among them) are handed to the providers right after the initialised event, in the same call.
    /// </summary>
    private static void FirstStartWhenDelivered(AnalyticsController analytics)
    {
        Action? handler = null;
        handler = () =>
        {
            analytics.OnInitialize -= handler;
            MissingPiece.SDK.Utility.ThreadDispatcher.ExecuteInUpdate(WriteFirstStart);
        };
        analytics.OnInitialize += handler;
    }

    private static void WriteFirstStart()
    {
        PlayerPrefs.SetInt(StoredKeys.FirstStart, 1);
        PlayerPrefs.Save();
    }

    private IEnumerator LoadAsyncronously()
    {
        operation = SceneManager.LoadSceneAsync(sceneToLoad);
        if (operation != null) operation.allowSceneActivation = false;
        yield return WaitForEndOfFrame.Instance;
    }

    private bool AnalyticsReady => analytics == null || analytics.IsInitialized;
    private bool AdsReady => ads == null || ads.IsInitialized;

    private IEnumerator AwaitLoader()
    {
        yield return new WaitUntil(() => operation == null || operation.progressValue >= 0.9f);
        Timeline.Mark("load at 0.9");
        float deadline = Time.unscaledTime + readyTimeout;
        yield return new WaitUntil(() => (AnalyticsReady && AdsReady) || Time.unscaledTime >= deadline);
        if (!AnalyticsReady || !AdsReady)
        {
            var missing = new List<string>(2);
            if (!AnalyticsReady) missing.Add("analytics");
            if (!AdsReady) missing.Add("ads");
            // the controllers go on starting; their queues hold what the game reports meanwhile
            Log.Warning($"Loader: {string.Join(" and ", missing)} not initialised {readyTimeout:0.#} s after the game scene loaded; starting the game without waiting");
        }
        EventSender.Instance?.StartApp();
        if (operation != null) operation.allowSceneActivation = true;
        Timeline.Mark("game scene allowed");
        SoundManager.Instance?.PlayMusic(0);
    }
}
