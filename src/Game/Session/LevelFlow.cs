namespace MissingPiece.Game.Session;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;

/// <summary>
/// The live level's flow: a template set as a fresh copy, the next regular level, a restart, a
/// failure and its retry screen, and what acts on the live level between (the hint, a menu
/// freezing an erase level's input).
/// </summary>
internal sealed class LevelFlow
{
    private readonly GameManager gm;
    private readonly SessionSaves saves;
    private readonly SessionReports reports;
    private readonly PieceProgress pieces;
    private Coroutine? progressBarRoutine;

    public LevelFlow(GameManager gm, SessionSaves saves, SessionReports reports, PieceProgress pieces)
    {
        this.gm = gm;
        this.saves = saves;
        this.reports = reports;
        this.pieces = pieces;
    }

    /// <summary>The template the live level was copied from.</summary>
    public Level? CurrentTemplate { get; private set; }

    // ---- setting a level ----

    /// <summary>Scene start: the regular level at the stored place (an empty catalogue says so on the game screen).</summary>
    public void StartFirstLevel()
    {
        if (gm.levels.Length == 0)
        {
            Log.Error("GameManager: the level catalogue is empty");
            gm.ui?.GetScreen<GameScreen>()?.ShowMessage("No levels to play.\nCheck the content folder and the log.");
            return;
        }
        saves.ClampIndex(gm.levels.Length);
        SetLevel(gm.levels[saves.LevelIndex], PlayMode.Regular);
    }

    public void SetLevel(Level level, PlayMode playMode)
    {
        if (level == null)
        {
            Log.Error("Set level: no level template given");
            return;
        }
        using var batch = PlayerPrefs.BeginBatch();
        gm.collectionWiew?.Show(true);
        gm.metaLevelsWiew?.Show(true);
        gm.IsLevelStarted = false;

        Log.Info("Set level: " + level.name);

        if (gm.inputHandler != null)
        {
            gm.inputHandler.Enabled = false;
            gm.inputHandler.PointerSwitch(false);
        }
        gm.ui?.ShowScreen<MainScreens>(0f);

        var live = gm.CurrentLevel;
        if (live) EngineObject.Destroy(live!.gameObject);

        var copy = EngineObject.Instantiate(level);
        if (copy == null)
        {
            Log.Error("Set level: could not copy " + level.name);
            return;
        }
        // the copy bears the template's name, so its record is stored under the template's key
        copy.name = level.name;

        copy.Init(gm);
        gm.CurrentLevel = copy;
        CurrentTemplate = level;
        // the F2 overlay names the file, so an edit goes to the right one
        DebugFacts.Set("level", Assets.Current?.PathOf(level.gameObject) is string file ? Assets.Current.DisplayPath(file) : level.name);

        gm.currentlevelMode = copy.levelMode;
        if (gm.inputHandler != null) gm.inputHandler.levelIsDraw = gm.currentlevelMode == levelModeGlobal.Eraser;
        gm.drawAttempts = 0;

        reports.LevelStarted(copy);

        var gameScreen = gm.ui?.GetScreen<GameScreen>();
        bool run = playMode == PlayMode.Bonus || playMode == PlayMode.Meta;
        if (gameScreen != null)
        {
            gameScreen.SetLevelNumber(gm.TotalCompletedLevels + 1, copy.levelText);
            gameScreen.SetMode(gm.currentlevelMode, run);
        }
        gm.rewardedTipView?.Show(!copy.itsTutorial);
        if (gameScreen != null) gm.ui!.ShowScreen(gameScreen, 0f);

        if (run)
        {
            gm.collectionWiew?.Show(false);
            gm.metaLevelsWiew?.Show(false);
            if (progressBarRoutine != null) gm.StopCoroutine(progressBarRoutine);
            if (gameScreen != null) progressBarRoutine = gm.StartCoroutine(gameScreen.SetProgressBar(gm.bonusLevelCount, StageCount(playMode)));
        }
        else
        {
            if (gm.collectionWiew != null)
            {
                gm.collectionWiew.itsEnabled = true;
                gm.collectionWiew.Show(true);
            }
            gm.metaLevelsWiew?.Show(true);
            pieces.BadgeResting();
        }

        if (gm.inputHandler != null) gm.inputHandler.Enabled = true;
        copy.OnLoad.Invoke();
        gm.EnableInterstitialByConfig();
        gm.connectionController?.CheckConnectionOnce();
    }

    /// <summary>How many stages the run being played has: the special level's parts or the meta level's stages.</summary>
    private int StageCount(PlayMode playMode) => playMode switch
    {
        PlayMode.Bonus => gm.customBonusLevel?.Levels.Length ?? 0,
        PlayMode.Meta => gm.metaLevelComponent?.Levels.Length ?? 0,
        _ => 0,
    };

    // ---- next level and restart ----

    /// <summary>Leaves any special or meta run and plays the regular level at the stored place.</summary>
    public void NextLevel()
    {
        gm.playFromCollection = false;
        gm.bonusLevelCount = 0;
        gm.currentPlayMode = PlayMode.Regular;
        if (gm.levels.Length == 0) { Log.Error("NextLevel: the level catalogue is empty"); return; }
        saves.ClampIndex(gm.levels.Length);
        SetLevel(gm.levels[saves.LevelIndex], PlayMode.Regular);
        gm.CheckReward();
    }

    /// <summary>Replays the regular level at the stored place after moving both counters back; the play mode stays.</summary>
    public void RestartLevel(int minus)
    {
        var live = gm.CurrentLevel;
        if (live) live!.OnRestart();
        using var batch = PlayerPrefs.BeginBatch();
        saves.StepBack(minus);
        if (gm.levels.Length == 0) { Log.Error("RestartLevel: the level catalogue is empty"); return; }
        saves.ClampIndex(gm.levels.Length);
        SetLevel(gm.levels[saves.LevelIndex], PlayMode.Regular);
    }

    // ---- failure ----

    /// <summary>Fails the live level: its failed picture first (when it has one), then the retry screen.</summary>
    public void GameOver()
    {
        gm.ui?.GetScreen<GameScreen>()?.Show(false);
        gm.rewardedTipView?.Show(false);
        var live = gm.CurrentLevel;
        if (live && live!.gameOver)
        {
            gm.collectionWiew?.Show(false);
            gm.metaLevelsWiew?.Show(false);
            gm.Invoke(nameof(GameManager.GameOverAction), GameManager.GameOverWait);
            return;
        }
        FreezeInput();
        gm.settingsView?.Show(false);
        gm.collectionWiew?.Show(false);
        gm.metaLevelsWiew?.Show(false);
        gm.ui?.ShowScreen<GameOver>(0f);
    }

    /// <summary>After the failed picture's wait: the picture stays, the retry screen shows.</summary>
    public void AfterGameOver()
    {
        var live = gm.CurrentLevel;
        if (live) live!.SetComplete(true, false);
        FreezeInput();
        gm.settingsView?.Show(false);
        gm.ui?.ShowScreen<GameOver>(0f);
    }

    private void FreezeInput()
    {
        if (gm.inputHandler == null) return;
        gm.inputHandler.Enabled = false;
        gm.inputHandler.PointerSwitch(false);
    }

    // ---- acting on the live level ----

    /// <summary>The hint: the live level fades its answer in; the hint button goes.</summary>
    public void TipForRewardedVideo()
    {
        gm.Sound?.PlaySound(SoundBank.Hint);
        var live = gm.CurrentLevel;
        if (live) live!.SetRewardFade();
        gm.rewardedTipView?.Show(false);
    }

    /// <summary>A menu opened or closed over an erase level freezes or frees its scratching.</summary>
    public void InputHandler(bool enabled)
    {
        var live = gm.CurrentLevel;
        if (!live || gm.currentlevelMode != levelModeGlobal.Eraser) return;
        live!.GetComponent<IInputControl>()?.InputControl(enabled);
    }
}
