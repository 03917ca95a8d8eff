namespace MissingPiece.Game;

using System.Collections;
using System.Globalization;
using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Particles;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// The session controller of the game scene: it owns the live level, the regular catalogue and the
/// player's place in it, judges each attempt on release, saves progress and chains levels in the
/// three play modes.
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

    public GameManager() => updateOrder = UpdateOrders.Session;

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
    [NonSerialized] private Level? currentTemplate;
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
    private int levelIndex;
    private int totalCompletedLevels;
    public bool isOutOfDrawArea;
    private int gameSession;
    public int drawAttempts;
    [NonSerialized] private AdsController? ads;
    [NonSerialized] private SoundManager? sound;
    [NonSerialized] private AnalyticsController? analytics;
    public List<int> reviewLevels = new();
    [NonSerialized] private EventSender? eventSender;
    public int bonusLevelCount;

    private Coroutine? animationRoutine;
    // a level was completed and its counters are not advanced yet
    private bool completionPending;
    private Coroutine? progressBarRoutine;

    // ---- properties with side effects ----

    public Level? CurrentLevel
    {
        get => currentLevel;
        set
        {
            currentLevel = value;
            analytics?.SetCustomKey("current_level", value ? value!.name : "null");
        }
    }

    /// <summary>The template the live level was copied from (its content file is the level being played).</summary>
    public Level? CurrentTemplate => currentTemplate;

    public bool IsLevelStarted
    {
        get => isLevelStarted;
        set
        {
            bool was = isLevelStarted;
            isLevelStarted = value;
            if (!was && value && currentLevel) currentLevel!.OnPlay.Invoke();
            analytics?.SetCustomKey("is_level_started", value ? "True" : "False");
        }
    }

    public int LevelIndex
    {
        get => levelIndex;
        set { levelIndex = value; PlayerPrefs.SetInt(StoredKeys.LevelIndex, value); PlayerPrefs.Save(); }
    }

    public int TotalCompletedLevels
    {
        get => totalCompletedLevels;
        set { totalCompletedLevels = value; PlayerPrefs.SetInt(StoredKeys.TotalCompletedLevels, value); PlayerPrefs.Save(); }
    }

    public int GameSession
    {
        get => gameSession;
        set
        {
            gameSession = value;
            PlayerPrefs.SetInt(StoredKeys.GameSession, value);
            PlayerPrefs.Save();
            analytics?.SetCustomKey("game_session", value.ToString(CultureInfo.InvariantCulture));
        }
    }

    public Configuration? Config => config;
    public UI.UI? UI => ui;
    public AdsController? AdsController => ads;
    public AnalyticsController? AnalyticsController => analytics;
    public SoundManager? Sound => sound;

    // ---- scene start ----

    protected override void Start()
    {
        if (config == null)
        {
            Log.Error("GameManager: no configuration asset; the session can't start");
            return;
        }
        inAppReview?.Init(config.DeveloperEmail, config.AndroidStoreUrl, config.IosStoreUrl);

        if (testCompleteLevel != null)
        {
            testCompleteLevel.onClick.AddListener(OnTestCompleteClicked);
            testCompleteLevel.gameObject.SetActive(config.DebugUI);
        }

        SetAspectRatio();

        // the scene start's writes (session count, puzzle records, ...) reach the disk as one
        using var batch = PlayerPrefs.BeginBatch();
        levelIndex = SavedCounter.Read(StoredKeys.LevelIndex);
        totalCompletedLevels = SavedCounter.Read(StoredKeys.TotalCompletedLevels);

        sound = SoundManager.Instance;
        analytics = FindObjectOfType<AnalyticsController>();
        ads = FindObjectOfType<AdsController>();
        if (connectionController != null) connectionController.config = config;
        eventSender = EventSender.Instance;

        GameSession = SavedCounter.Advance(SavedCounter.Read(StoredKeys.GameSession), 1, StoredKeys.GameSession);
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

        if (ui != null)
        {
            ui.Initialize();
            var main = ui.GetScreen<MainScreens>();
            if (main != null) main.gameManager = this;
            ui.GetScreen<RateScreen>()?.Init(this);
            ui.GetScreen<GameScreen>()?.Init(this);
            ui.GetScreen<LevelCompleteScreen>()?.Init(this);
            ui.GetScreen<GameOver>()?.Init(this);
            ui.GetScreen<LevelCompleteScreenAndShowPuzzle>()?.Init(this, collectionWiew);
            ui.GetScreen<BonusLevelCompleteScreen>()?.Init(this, collectionWiew);
        }

        Vibration.Init();

        settingsView?.Init(this, sound);
        if (metaLevelsWiew != null)
        {
            metaLevelsWiew.Init(this, metaLevel, settingsView, ui);
            metaLevelsWiew.Show(true);
        }
        if (collectionWiew != null)
        {
            collectionWiew.Init(this, bonusLevel, settingsView, ui, metaLevelsWiew);
            collectionWiew.Show(true);
        }

        BadgeResting();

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

        if (levels.Length == 0)
        {
            Log.Error("GameManager: the level catalogue is empty");
            ui?.GetScreen<GameScreen>()?.ShowMessage("No levels to play.\nCheck the content folder and the log.");
            return;
        }
        if (levelIndex >= levels.Length || levelIndex < 0) LevelIndex = 0;
        SetLevel(levels[levelIndex], PlayMode.Regular);
    }

    /// <summary>
    /// Closing the window or a stop signal during the completion wait still counts the completed
    /// level: the pending step runs now rather than being lost with the process.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (!completionPending) return;
        Log.Info("GameManager: quitting during the completion wait; counting the completed level first");
        CancelInvoke(nameof(ExecuteAction));
        if (animationRoutine != null) { StopCoroutine(animationRoutine); animationRoutine = null; }
        ExecuteAction();
        // the puzzle screen it may have opened reveals its piece over time; store it now
        ui?.GetScreen<LevelCompleteScreenAndShowPuzzle>()?.FinishPending();
        PlayerPrefs.Save();
    }

    protected override void OnDestroy()
    {
        // the analytics and ads controllers outlive the game scene; don't leave them calling into it
        if (analytics) analytics!.OnFetchRemoteConfig -= ApplyRemoteConfig;
        if (ads) ads!.OnInitialized -= AdsSetup;
    }

    private void OnTestCompleteClicked() => CompleteLevel(true);
    private void OnMoveIgnored() { }

    private void AdsSetup()
    {
        if (ads == null) return;
        ads.EnableAd(AdType.AppOpen, false);
        ads.EnableAd(AdType.Banner, false);
        ads.EnableAd(AdType.Interstitial, false);
        ads.EnableAd(AdType.MRec, false);
        ads.HideAll();
        ads.DestroyAll();
        ads.RequestAll();
        ads.Request("DefaultBanner");
        ads.RequestAll();
        if (rewardedTipView != null) rewardedTipView.IsAdRequired = false;
    }

    // ---- setting a level ----

    public void SetLevel(Level level, PlayMode playMode)
    {
        if (level == null)
        {
            Log.Error("Set level: no level template given");
            return;
        }
        using var batch = PlayerPrefs.BeginBatch();
        collectionWiew?.Show(true);
        metaLevelsWiew?.Show(true);
        IsLevelStarted = false;

        Log.Info("Set level: " + level.name);

        if (inputHandler != null)
        {
            inputHandler.Enabled = false;
            inputHandler.PointerSwitch(false);
        }
        ui?.ShowScreen<MainScreens>(0f);

        if (currentLevel) Destroy(currentLevel!.gameObject);

        var copy = Instantiate(level);
        if (copy == null)
        {
            Log.Error("Set level: could not copy " + level.name);
            return;
        }
        copy.name = level.name;

        copy.Init(this);
        CurrentLevel = copy;
        currentTemplate = level;

        currentlevelMode = copy.levelMode;
        if (inputHandler != null) inputHandler.levelIsDraw = currentlevelMode == levelModeGlobal.Eraser;
        drawAttempts = 0;

        var (data, dataDb) = EventData(false);
        var sender = eventSender;
        if (sender != null)
        {
            switch (currentPlayMode)
            {
                case PlayMode.Bonus:
                    sender.LevelStart(LevelMode.Special, data, false, copy.name, dataDb);
                    if (lastBonusLevel == 1) sender.CpiSpecialStartEarnUp();
                    break;
                case PlayMode.Meta:
                    sender.LevelStart(LevelMode.Meta, data, false, copy.name, dataDb);
                    break;
                default:
                    if (totalCompletedLevels == CpiLightLevels) sender.CpiLevelEndLight();
                    else if (totalCompletedLevels == CpiLoyaltyLevels) sender.CpiLevelEndLoyalty();
                    else if (totalCompletedLevels == CpiSpecialFifteenLevels) sender.CpiSpecialFifteen();
                    sender.LevelStart(LevelMode.Regular, data, ShouldSendEvent(totalCompletedLevels + 1), copy.name, dataDb);
                    break;
            }
        }

        var gameScreen = ui?.GetScreen<GameScreen>();
        if (gameScreen != null)
        {
            gameScreen.SetLevelNumber(totalCompletedLevels + 1, copy.levelText);
            gameScreen.SetMode(currentlevelMode, playMode == PlayMode.Bonus || playMode == PlayMode.Meta);
        }
        rewardedTipView?.Show(!copy.itsTutorial);
        if (gameScreen != null) ui!.ShowScreen(gameScreen, 0f);

        if (playMode == PlayMode.Bonus || playMode == PlayMode.Meta)
        {
            collectionWiew?.Show(false);
            metaLevelsWiew?.Show(false);
            if (progressBarRoutine != null) StopCoroutine(progressBarRoutine);
            if (gameScreen != null) progressBarRoutine = StartCoroutine(gameScreen.SetProgressBar(bonusLevelCount));
        }
        else
        {
            if (collectionWiew != null)
            {
                collectionWiew.itsEnabled = true;
                collectionWiew.Show(true);
            }
            metaLevelsWiew?.Show(true);
            BadgeResting();
        }

        if (inputHandler != null) inputHandler.Enabled = true;
        copy.OnLoad.Invoke();
        EnableInterstitialByConfig();
        connectionController?.CheckConnectionOnce();
    }

    private (Dictionary<string, object> data, Dictionary<string, object> dataDb) EventData(bool withAttempts)
    {
        string levelName = currentLevel ? currentLevel!.name : "";
        var data = new Dictionary<string, object>
        {
            ["level_number"] = totalCompletedLevels + 1,
            ["level_name"] = levelName,
        };
        if (withAttempts) data["attempts"] = drawAttempts;
        var dataDb = new Dictionary<string, object>
        {
            ["type_level"] = currentPlayMode switch { PlayMode.Bonus => "special", PlayMode.Meta => "meta", _ => "regular" },
            ["level_number"] = totalCompletedLevels + 1,
            ["level_name"] = levelName,
            ["start_from_collection"] = playFromCollection,
            ["level_part"] = bonusLevelCount + 1,
            ["type_mechanics"] = currentlevelMode.ToString().ToLowerInvariant(),
        };
        return (data, dataDb);
    }

    // ---- moves ----

    private void OnStartMove()
    {
        isOutOfDrawArea = false;
        IsLevelStarted = true;
        if (currentLevel) currentLevel!.Status(true);
    }

    private void OnEndMove()
    {
        if (!isLevelStarted || !currentLevel) return;
        drawAttempts += 1;
        currentLevel!.Status(false);
        CompleteLevel(currentLevel.CheckLevels());
    }

    // ---- completing ----

    public void CompleteLevel(bool complete)
    {
        var level = currentLevel;
        if (!level) { Log.Warning("CompleteLevel: no live level"); return; }
        level!.SetComplete(complete, true);
        if (inputHandler != null)
        {
            inputHandler.Enabled = !complete;
            inputHandler.PointerSwitch(false);
        }
        if (!complete) return;

        // the record, the first-play flag and the event counters of one completion: one write
        using var batch = PlayerPrefs.BeginBatch();
        completionPending = true;
        metaLevelsWiew?.Show(false);
        ui?.GetScreen<GameScreen>()?.Show(false);
        settingsView?.Show(false);
        if (levelToShowBonus <= 1) collectionWiew?.Show(false);

        var (data, dataDb) = EventData(true);
        var mode = currentPlayMode switch { PlayMode.Bonus => LevelMode.Special, PlayMode.Meta => LevelMode.Meta, _ => LevelMode.Regular };
        eventSender?.LevelEnd(mode, data, level.name, drawAttempts, dataDb);

        if (!PlayerPrefs.HasKey(StoredKeys.FirstPlayAppOpen))
        {
            PlayerPrefs.SetInt(StoredKeys.FirstPlayAppOpen, 1);
            PlayerPrefs.Save();
        }

        IsLevelStarted = false;
        level.Complete();
        var record = level.GetLevelData();
        record.attempts = drawAttempts;
        record.completed = true;
        level.Save();
        level.OnComplete.Invoke();

        Vibration.VibratePeek();
        rewardedTipView?.Show(false);

        if (CompletionWinsPiece())
            ui?.ShowScreen<LevelCompleteScreenAndShowPuzzle>(0f);
        else
            ui?.ShowScreen<LevelCompleteScreen>(0f);

        if (confetti) confetti!.Play();
        sound?.PlaySound(SoundBank.Completion);

        BadgeCompletion();

        var animObject = level.GetAnimationObject();
        var player = animObject ? animObject!.GetComponent<Animation>() : null;
        if (player != null)
        {
            if (animationRoutine != null) StopCoroutine(animationRoutine);
            animationRoutine = StartCoroutine(WaitForAnimation(player));
        }
        else
        {
            Log.Warning("Animation object is null");
            Invoke(nameof(ExecuteAction), AfterSolvedWait);
        }
    }

    /// <summary>
    /// Whether completing the live level wins a piece of the current picture: a regular level whose
    /// number is a multiple of the pace, while the picture list still has a picture to win.
    /// </summary>
    private bool CompletionWinsPiece()
    {
        lastBonusLevel = StoredKeys.LastBonusLevelValue;
        return currentPlayMode == PlayMode.Regular && lastBonusLevel < BonusCount && IsMultiple(totalCompletedLevels + 1, levelToShowBonus);
    }

    /// <summary>No level number is a multiple of 0 (the pace before remote tuning runs).</summary>
    private static bool IsMultiple(int value, int of) => of != 0 && value % of == 0;

    private int BonusCount => bonusLevel != null ? bonusLevel.bonusLevels.Count : 0;

    private IEnumerator WaitForAnimation(Animation animation)
    {
        float counter = 0f;
        // the solved state was switched on this frame; its clip player starts playing on the next
        // one, so look only once it had the chance (the frame counts towards the limit)
        yield return null;
        counter += Time.deltaTime;
        while (animation && animation.isPlaying && counter < SolvedAnimationLimit)
        {
            counter += Time.deltaTime;
            yield return null;
        }
        Invoke(nameof(ExecuteAction), AfterSolvedWait);
    }

    private void ExecuteAction()
    {
        completionPending = false;
        if (currentPlayMode == PlayMode.Bonus || currentPlayMode == PlayMode.Meta)
        {
            ui?.GetScreen<LevelCompleteScreen>()?.ShowButton();
            return;
        }
        if (!CompletionWinsPiece())
        {
            ui?.GetScreen<LevelCompleteScreen>()?.ShowButton();
        }
        else
        {
            ui?.GetScreen<LevelCompleteScreenAndShowPuzzle>()?.ShowButton();
            collectionWiew?.Show(false);
            metaLevelsWiew?.Show(false);
        }
        // both counters in one write, so no kill can leave them one apart
        using var batch = PlayerPrefs.BeginBatch();
        TotalCompletedLevels = SavedCounter.Advance(totalCompletedLevels, 1, StoredKeys.TotalCompletedLevels);
        LevelIndex = SavedCounter.Advance(levelIndex, 1, StoredKeys.LevelIndex);
        if (levelIndex >= levels.Length) LevelIndex = 0;
    }

    // ---- next level ----

    public void NextLevel()
    {
        playFromCollection = false;
        bonusLevelCount = 0;
        currentPlayMode = PlayMode.Regular;
        if (levels.Length == 0) { Log.Error("NextLevel: the level catalogue is empty"); return; }
        if (levelIndex >= levels.Length || levelIndex < 0) LevelIndex = 0;
        SetLevel(levels[levelIndex], PlayMode.Regular);
        CheckReward();
    }

    public void NextBonusLevel()
    {
        currentPlayMode = PlayMode.Bonus;
        var blc = customBonusLevel;
        if (blc == null || bonusLevelCount > blc.Levels.Length - 1)
        {
            NextLevel();
            CheckReward();
            return;
        }
        SetLevel(blc.Levels[bonusLevelCount], PlayMode.Bonus);
        bonusLevelCount += 1;
    }

    public void NextMetaLevel()
    {
        currentPlayMode = PlayMode.Meta;
        using var batch = PlayerPrefs.BeginBatch();
        var mlc = metaLevelComponent;
        if (mlc == null || bonusLevelCount > mlc.Levels.Length - 1)
        {
            // stored before the regular level is set, so the menu that reappears with it already
            // lists this meta level as done
            if (mlc != null)
            {
                mlc.metaLevelData.comleted = true;
                mlc.Save();
            }
            NextLevel();
            CheckReward();
            return;
        }
        mlc.metaLevelData.currentStage = bonusLevelCount;
        mlc.Save();
        metaLevelsWiew?.UpdateData();
        SetLevel(mlc.Levels[bonusLevelCount], PlayMode.Meta);
        bonusLevelCount += 1;
    }

    public void RestartLevel(int minus)
    {
        if (currentLevel) currentLevel!.OnRestart();
        using var batch = PlayerPrefs.BeginBatch();
        TotalCompletedLevels = SavedCounter.Advance(totalCompletedLevels, -minus, StoredKeys.TotalCompletedLevels);
        LevelIndex = SavedCounter.Advance(levelIndex, -minus, StoredKeys.LevelIndex);
        if (levels.Length == 0) { Log.Error("RestartLevel: the level catalogue is empty"); return; }
        if (levelIndex >= levels.Length || levelIndex < 0) LevelIndex = 0;
        SetLevel(levels[levelIndex], PlayMode.Regular);
    }

    // ---- failure ----

    public void GameOver()
    {
        ui?.GetScreen<GameScreen>()?.Show(false);
        rewardedTipView?.Show(false);
        if (currentLevel && currentLevel!.gameOver)
        {
            collectionWiew?.Show(false);
            metaLevelsWiew?.Show(false);
            Invoke(nameof(GameOverAction), GameOverWait);
            return;
        }
        if (inputHandler != null)
        {
            inputHandler.Enabled = false;
            inputHandler.PointerSwitch(false);
        }
        settingsView?.Show(false);
        collectionWiew?.Show(false);
        metaLevelsWiew?.Show(false);
        ui?.ShowScreen<GameOver>(0f);
    }

    private void GameOverAction()
    {
        if (currentLevel) currentLevel!.SetComplete(true, false);
        if (inputHandler != null)
        {
            inputHandler.Enabled = false;
            inputHandler.PointerSwitch(false);
        }
        settingsView?.Show(false);
        ui?.ShowScreen<GameOver>(0f);
    }

    // ---- small operations ----

    public void InputHandler(bool enabled)
    {
        if (!currentLevel || currentlevelMode != levelModeGlobal.Eraser) return;
        currentLevel!.GetComponent<IInputControl>()?.InputControl(enabled);
    }

    public void ShowRateScreen(bool show)
    {
        if (ui == null) return;
        if (show) ui.ShowScreen<RateScreen>(0f);
        else ui.ShowScreen<GameScreen>(0f);
    }

    public int CompletedLevelsCount()
    {
        int count = 0;
        for (int i = 0; i < levels.Length; i++)
            if (levels[i] != null && levels[i].Load().completed) count++;
        return count;
    }

    public BonusLevelComponent? bonusLevelComponent(int setter)
    {
        lastBonusLevel = StoredKeys.LastBonusLevelValue;
        int i = lastBonusLevel - setter;
        if (bonusLevel == null || i < 0 || i >= bonusLevel.bonusLevels.Count)
        {
            Log.Warning($"bonusLevelComponent: no special level {i} (lastBonusLevel {lastBonusLevel}, offset {setter})");
            return null;
        }
        return bonusLevel.bonusLevels[i];
    }

    public static bool ShouldSendEvent(int currentLevel)
    {
        if (currentLevel > EventLastLevel) return false;
        return currentLevel % EventEvery == 0 || (currentLevel >= 1 && currentLevel <= EventAllUpTo);
    }

    // ---- hints, special and meta play ----

    public void TipForRewardedVideo()
    {
        sound?.PlaySound(SoundBank.Hint);
        if (currentLevel) currentLevel!.SetRewardFade();
        rewardedTipView?.Show(false);
    }

    public void StartBonusLevelFree()
    {
        if (!PlayerPrefs.HasKey(StoredKeys.FirstSpecialOpenStarted)) PlayerPrefs.SetInt(StoredKeys.FirstSpecialOpenStarted, 1);
        var blc = bonusLevelComponent(1);
        if (blc == null) { NextLevel(); return; }
        customBonusLevel = blc;
        if (collectionWiew != null)
        {
            var puzzle = collectionWiew.CustomLoad(blc);
            puzzle.buttonUnlocked = true;
            collectionWiew.CustomSave(blc, puzzle);
        }
        eventSender?.SpecialLevelRewardWatch(new Dictionary<string, object>
        {
            ["reward"] = "free",
            ["source"] = "bonus_panel",
            ["bonus_level_name"] = blc.levelName,
        });
        NextBonusLevel();
    }

    public void UnlockFirstStart()
    {
        if (!PlayerPrefs.HasKey(StoredKeys.FirstSpecialOpenStarted)) PlayerPrefs.SetInt(StoredKeys.FirstSpecialOpenStarted, 1);
        var blc = bonusLevelComponent(1);
        if (blc == null || collectionWiew == null) return;
        var puzzle = collectionWiew.CustomLoad(blc);
        puzzle.buttonUnlocked = true;
        collectionWiew.CustomSave(blc, puzzle);
    }

    public void PlayCustom(BonusLevelComponent blc)
    {
        eventSender?.PlayFromCollection(new Dictionary<string, object> { ["level"] = blc.levelName });
        playFromCollection = true;
        collectionWiew?.Show(false);
        metaLevelsWiew?.Show(false);
        customBonusLevel = blc;
        currentPlayMode = PlayMode.Bonus;
        if (blc.Levels.Length == 0) { Log.Error($"PlayCustom: special level {blc.levelName} has no parts"); NextLevel(); return; }
        SetLevel(blc.Levels[0], PlayMode.Bonus);
        bonusLevelCount += 1;
    }

    public void PlayMetaWithSave(MetaLevelComponent mtl, int save)
    {
        playFromCollection = true;
        metaLevelComponent = mtl;
        collectionWiew?.Show(false);
        metaLevelsWiew?.Show(false);
        if (mtl.Levels.Length == 0) { Log.Error($"PlayMetaWithSave: meta level {mtl.levelName} has no stages"); NextLevel(); return; }
        int s = mtl.metaLevelData.currentStage;
        if (s < 0 || s >= mtl.Levels.Length)
        {
            Log.Warning($"PlayMetaWithSave: meta level {mtl.levelName} saved at stage {s} of {mtl.Levels.Length}; starting from its first stage");
            s = 0;
        }
        currentPlayMode = PlayMode.Meta;
        bonusLevelCount = s;
        SetLevel(mtl.Levels[s], PlayMode.Meta);
        metaLevelsWiew?.UpdateData();
        // the stage after the one played: the menu passes the saved stage as save, which equals s
        // unless the record was out of range and the run restarted at stage 0
        bonusLevelCount = s + 1;
    }

    // ---- remote tuning ----

    public void ApplyRemoteConfig(RemoteConfigProvider provider)
    {
        RemoteTuning.Apply(this);
    }

    public void SetRateLevels() => RemoteTuning.SetRateLevels(this);
    public void EnableInterstitialByConfig() => RemoteTuning.EnableInterstitialByConfig(this);
    public void CheckReward() => RemoteTuning.CheckReward(this);

    // ---- screens ----

    private void OnScreenOpened(UIScreen screen)
    {
        if (settingsView != null)
        {
            settingsView.Open(false);
            settingsView.Show(false);
            settingsView.Show(screen is GameScreen);
        }
        if (screen is GameScreen && currentLevel)
        {
            var eraser = currentLevel!.GetComponent<IRestorableOnScreenOpen>();
            eraser?.RestoreProgress();
        }
        if (ads != null && ads.IsInitialized) ads.RequestAll();
    }

    /// <summary>
    /// Portrait phones narrower than 9:16 see a little more of the level. A view less than a pixel
    /// off 9:16 (a window's whole-pixel rounding) is 9:16: it must not zoom out.
    /// </summary>
    public void SetAspectRatio()
    {
        var cam = Camera.main;
        if (cam == null) return;
        aspectScreen = (Screen.width, Screen.height);
        float aspect = cam.aspect;
        Log.Info("Camera aspect: " + aspect.ToString(CultureInfo.InvariantCulture));
        float pixel = Screen.height > 0 ? 1f / Screen.height : 0f;
        cam.orthographicSize = aspect < ReferenceScreen.Aspect - pixel ? NarrowScreenOrthographicSize : ReferenceScreen.OrthographicSize;
    }

    private (int Width, int Height) aspectScreen;

    // a desktop window can be resized while playing; the rule follows the new size
    protected override void Update()
    {
        if (aspectScreen != (Screen.width, Screen.height) && aspectScreen != default) SetAspectRatio();
    }

    // ---- the progress badge on the collection button ----

    private void BadgeResting()
    {
        if (collectionWiew == null) return;
        int L = levelToShowBonus, t = totalCompletedLevels, n = BonusCount;
        if (L < 2 || currentPlayMode == PlayMode.Bonus || lastBonusLevel > n - 1)
        {
            collectionWiew.DisableText();
            return;
        }
        float p = (float)(t % L) / L * 100f;
        collectionWiew.UpdatePercent(p, p, true);
    }

    private void BadgeCompletion()
    {
        if (collectionWiew == null) return;
        int L = levelToShowBonus, t = totalCompletedLevels, n = BonusCount;
        if (currentPlayMode != PlayMode.Regular || lastBonusLevel >= n)
        {
            collectionWiew.DisableText();
            return;
        }
        collectionWiew.Load();
        collectionWiew.itsEnabled = false;
        if (L <= 1) { collectionWiew.DisableText(); return; }
        int a = (t + 1) % L, b = t % L;
        if (a != 0) collectionWiew.UpdatePercent((float)b / L * 100f, (float)a / L * 100f, true);
        else collectionWiew.UpdatePercent((float)b / L * 100f, 100f, false);
    }
}

/// <summary>Levels whose scratch input can be frozen while a menu is open.</summary>
public interface IInputControl
{
    void InputControl(bool enabled);
}

/// <summary>Levels that undo a half-done attempt whenever the in-game screen opens.</summary>
public interface IRestorableOnScreenOpen
{
    void RestoreProgress();
}
