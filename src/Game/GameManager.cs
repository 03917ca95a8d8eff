namespace MissingPiece.Game;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Particles;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Levels;
using MissingPiece.SDK.Utility;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Services;
using MissingPiece.Game.Session;
using MissingPiece.Game.UI;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// The session controller of the game scene: it owns the live level, the regular catalogue and the
/// player's place in it, judges each attempt on release, saves progress and chains levels in the
/// three play modes. It is the face the scene, the screens, the menus and the levels use: its fields
/// and operations stay here, and its collaborators in src/Game/Session do the work, one per concern.
/// </summary>
public sealed class GameManager : Behaviour
{
    // ---- the numbers the session runs by ----

    /// <summary>Completed regular levels at which the acquisition events fire: a light player, a loyal one, a deep one.</summary>
    public const int CpiLightLevels = 7, CpiLoyaltyLevels = 11, CpiSpecialFifteenLevels = 49;
    /// <summary>Level numbers 1 to <see cref="EventAllUpTo"/> report every start, then every <see cref="EventEvery"/>th up to <see cref="EventLastLevel"/>.</summary>
    public const int EventAllUpTo = 15, EventEvery = 10, EventLastLevel = 90;
    /// <summary>Longest wait for a solved level's animation before the result screen's button shows (seconds).</summary>
    public const float SolvedAnimationLimit = 2f;
    /// <summary>Pause between the solved animation (or a level without one) and the result screen's button (seconds).</summary>
    public const float AfterSolvedWait = 1f;
    /// <summary>How long a failed level's picture shows before the retry screen (seconds).</summary>
    public const float GameOverWait = 2f;
    /// <summary>Camera size on screens narrower than the reference 9:16: a little more of the level shows.</summary>
    public const float NarrowScreenOrthographicSize = 6.25f;

    // the collaborators, one per concern; readonly, so copying the scene never copies them
    private readonly SessionSaves saves = new();
    private readonly CameraFraming framing = new();
    private readonly SessionReports reports;
    private readonly PieceProgress pieces;
    private readonly LevelFlow flow;
    private readonly LevelVerdict verdict;
    private readonly SpecialRuns specials;
    private readonly MetaRuns metas;
    private readonly SceneWiring wiring;

    public GameManager()
    {
        updateOrder = UpdateOrders.Session;
        reports = new SessionReports(this);
        pieces = new PieceProgress(this);
        flow = new LevelFlow(this, saves, reports, pieces);
        verdict = new LevelVerdict(this, saves, reports, pieces);
        specials = new SpecialRuns(this, reports);
        metas = new MetaRuns(this);
        wiring = new SceneWiring(this);
    }

    public InputField? fcmToken;
    public Button? testCompleteLevel;
    public Configuration? config;
    public Level[] levels = Array.Empty<Level>();
    public BonusLevel? bonusLevel;
    public List<BonusLevel> bonusLevelList = new();
    public MetaLevel? metaLevel;
    public UI.UI? ui;
    public InputHandler? inputHandler;
    public ParticleSystem? confetti;
    public InAppReview? inAppReview;
    public SettingsDropdownView? settingsView;
    public RewardedTipView? rewardedTipView;
    public CollectionWiew? collectionWiew;
    public MetaLevelsWiew? metaLevelsWiew;
    public ConnectionController? connectionController;
    [NonSerialized] private Level? currentLevel;
    public levelModeGlobal currentlevelMode;
    public bool playFromCollection;
    public Texture2D? EraseTexture;
    public Texture2D? EraseTextureBase;
    public GameObject? cardPrefab;
    public Shader? MaskShader;
    public Shader? BrushShader;
    public Shader? MaskProgressShader;
    public Shader? MaskProgressCutOffShader;
    public Vector2 offsetBrush;
    public bool isEraserMode;
    public float BrushScale = 1f;
    public int lastBonusLevel;
    public int levelToShowBonus;
    [NonSerialized] public BonusLevelComponent? customBonusLevel;
    [NonSerialized] public MetaLevelComponent? metaLevelComponent;
    public PlayMode currentPlayMode;
    private bool isLevelStarted;
    public bool isOutOfDrawArea;
    public int drawAttempts;
    [NonSerialized] private AdsController? ads;
    [NonSerialized] private SoundManager? sound;
    [NonSerialized] private AnalyticsController? analytics;
    public List<int> reviewLevels = new();
    public int bonusLevelCount;

    // ---- properties with side effects ----

    public Level? CurrentLevel
    {
        get => currentLevel;
        set
        {
            currentLevel = value;
            reports.CurrentLevelKey(value);
        }
    }

    /// <summary>The template the live level was copied from (its content file is the level being played).</summary>
    public Level? CurrentTemplate => flow.CurrentTemplate;

    public bool IsLevelStarted
    {
        get => isLevelStarted;
        set
        {
            bool was = isLevelStarted;
            isLevelStarted = value;
            if (!was && value && currentLevel) currentLevel!.OnPlay.Invoke();
            reports.LevelStartedKey(value);
        }
    }

    public int LevelIndex
    {
        get => saves.LevelIndex;
        set => saves.LevelIndex = value;
    }

    public int TotalCompletedLevels
    {
        get => saves.TotalCompletedLevels;
        set => saves.TotalCompletedLevels = value;
    }

    public int GameSession
    {
        get => saves.GameSession;
        set
        {
            saves.GameSession = value;
            reports.GameSessionKey(value);
        }
    }

    public Configuration? Config => config;
    public UI.UI? UI => ui;
    public AdsController? AdsController => ads;
    public AnalyticsController? AnalyticsController => analytics;
    public SoundManager? Sound => sound;

    // ---- scene start: the order below is the order the scene starts in ----

    protected override void Start()
    {
        if (config == null)
        {
            Log.Error("GameManager: no configuration asset; the session can't start");
            return;
        }
        inAppReview?.Init(config.DeveloperEmail, config.AndroidStoreUrl, config.IosStoreUrl);
        var rate = ui?.GetScreen<RateScreen>();
        if (rate != null) rate.storePage = RateScreen.StorePageFrom(SdkSettings.Current);

        if (testCompleteLevel != null)
        {
            testCompleteLevel.onClick.AddListener(OnTestCompleteClicked);
            testCompleteLevel.gameObject.SetActive(config.DebugUI);
        }

        SetAspectRatio();

        // the scene start's writes (session count, puzzle records, ...) reach the disk as one
        using var batch = PlayerPrefs.BeginBatch();
        saves.ReadCounters();

        sound = SoundManager.Instance;
        analytics = FindObjectOfType<AnalyticsController>();
        ads = FindObjectOfType<AdsController>();
        if (connectionController != null) connectionController.config = config;
        reports.Attach(EventSender.Instance);

        GameSession = SessionSaves.NextGameSession();
        lastBonusLevel = StoredKeys.LastBonusLevelValue;

        // the shipped defaults are there before any fetch, so pieces and the rating prompt follow them from the first level
        if ((analytics != null && analytics.IsInitialized) || RemoteTuning.HasDefaults) ApplyRemoteConfig(RemoteConfigProvider.None);
        SetRateLevels();
        EnableInterstitialByConfig();
        if (analytics != null) analytics.OnFetchRemoteConfig += ApplyRemoteConfig;

        if (fcmToken != null) fcmToken.gameObject.SetActive(config.DebugUI);

        currentPlayMode = PlayMode.Regular;

        if (ads != null)
        {
            if (ads.IsInitialized) AdsSetup();
            else ads.OnInitialized += AdsSetup;
        }

        wiring.InitScreens();
        Vibration.Init();
        wiring.InitMenus();
        // a completion the last run did not live to count: after the collection's Init, before the first level
        verdict.ApplyPendingCompletion();
        // after the collection menu's Init, which reads the badge's stored percentage back
        pieces.BadgeResting();

        if (rewardedTipView != null)
        {
            rewardedTipView.Init();
            rewardedTipView.OnClick.AddListener(TipForRewardedVideo);
        }

        ui?.OnOpen.AddListener(OnScreenOpened);

        if (inputHandler != null)
        {
            inputHandler.OnStartMove.AddListener(OnStartMove);
            inputHandler.OnMove.AddListener(OnMoveIgnored);
            inputHandler.OnEndMove.AddListener(OnEndMove);
        }

        flow.StartFirstLevel();
    }

    /// <summary>
    /// Closing the window or a stop signal during the completion wait still counts the completed
    /// level: the pending step runs now rather than being lost with the process.
    /// </summary>
    protected override void OnApplicationQuit() => verdict.FinishOnQuit();

    protected override void OnDestroy()
    {
        // the analytics and ads controllers outlive the game scene; don't leave them calling into it
        if (analytics) analytics!.OnFetchRemoteConfig -= ApplyRemoteConfig;
        if (ads) ads!.OnInitialized -= AdsSetup;
    }

    // a desktop window can be resized while playing; the rule follows the new size
    protected override void Update()
    {
        if (framing.NeedsFraming()) SetAspectRatio();
    }

    // The hooks the scene's events call stay methods of this behaviour: the listeners are removed
    // by these same method groups, and a failing listener is logged under its name.
    private void OnTestCompleteClicked() => CompleteLevel(true);
    private void OnMoveIgnored() { }
    private void OnStartMove() => verdict.OnStartMove();
    private void OnEndMove() => verdict.OnEndMove();
    private void AdsSetup() => wiring.SetUpAds();
    private void OnScreenOpened(UIScreen screen) => wiring.OnScreenOpened(screen);

    // Called by name after a delay (Invoke), so they are methods of this behaviour: the delayed
    // call is then timed, cancelled and stopped with the scene like any other of its calls.
    internal void ExecuteAction() => verdict.AfterCompletion();
    internal void GameOverAction() => flow.AfterGameOver();

    // ---- level flow and verdict ----

    public void SetLevel(Level level, PlayMode playMode) => flow.SetLevel(level, playMode);
    public void CompleteLevel(bool complete) => verdict.CompleteLevel(complete);
    public void NextLevel() => flow.NextLevel();
    public void RestartLevel(int minus) => flow.RestartLevel(minus);
    public void GameOver() => flow.GameOver();
    public void InputHandler(bool enabled) => flow.InputHandler(enabled);
    public void TipForRewardedVideo() => flow.TipForRewardedVideo();

    /// <summary>The second burst of confetti of a finished adventure or special picture.</summary>
    public void ConfettiAgain()
    {
        if (confetti) confetti!.Play();
    }
    public void ShowRateScreen(bool show) => wiring.ShowRateScreen(show);
    public int CompletedLevelsCount() => SessionSaves.CompletedCount(levels);
    public static bool ShouldSendEvent(int currentLevel) => SessionReports.ShouldSendEvent(currentLevel);

    // ---- pieces, special and meta play ----

    public BonusLevelComponent? bonusLevelComponent(int setter) => pieces.Special(setter);
    public void NextBonusLevel() => specials.NextBonusLevel();
    public void StartBonusLevelFree() => specials.StartBonusLevelFree();
    public void UnlockFirstStart() => specials.UnlockFirstStart();
    public void PlayCustom(BonusLevelComponent blc) => specials.PlayCustom(blc);
    public void NextMetaLevel() => metas.NextMetaLevel();
    // the menu passes the saved stage; the run starts from the record's own stage
    public void PlayMetaWithSave(MetaLevelComponent mtl, int save) => metas.PlayMetaWithSave(mtl);

    // ---- remote tuning ----

    public void ApplyRemoteConfig(RemoteConfigProvider provider)
    {
        RemoteTuning.Apply(this);
    }

    public void SetRateLevels() => RemoteTuning.SetRateLevels(this);
    public void EnableInterstitialByConfig() => RemoteTuning.EnableInterstitialByConfig(this);
    public void CheckReward() => RemoteTuning.CheckReward(this);

    // ---- camera ----

    /// <summary>Portrait phones narrower than 9:16 see a little more of the level.</summary>
    public void SetAspectRatio() => framing.Frame();
}
