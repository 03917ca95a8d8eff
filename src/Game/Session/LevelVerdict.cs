namespace MissingPiece.Game.Session;

using System.Collections;
using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;

/// <summary>
/// The verdict on an attempt: every release of the pointer is judged by the live level; a solved
/// level is reported, stored and celebrated, and once its solved animation (or a second) has
/// passed, the result screen's button shows and a regular completion is counted.
/// </summary>
internal sealed class LevelVerdict
{
    private readonly GameManager gm;
    private readonly SessionSaves saves;
    private readonly SessionReports reports;
    private readonly PieceProgress pieces;
    private Coroutine? animationRoutine;
    // a level was completed and its counters are not advanced yet
    private bool completionPending;

    public LevelVerdict(GameManager gm, SessionSaves saves, SessionReports reports, PieceProgress pieces)
    {
        this.gm = gm;
        this.saves = saves;
        this.reports = reports;
        this.pieces = pieces;
    }

    // ---- moves ----

    public void OnStartMove()
    {
        gm.isOutOfDrawArea = false;
        gm.IsLevelStarted = true;
        var live = gm.CurrentLevel;
        if (live) live!.Status(true);
    }

    /// <summary>Every release after the first press is judged, failed attempts included.</summary>
    public void OnEndMove()
    {
        var live = gm.CurrentLevel;
        if (!gm.IsLevelStarted || !live) return;
        gm.drawAttempts += 1;
        live!.Status(false);
        bool solved = live.CheckLevels();
        CompleteLevel(solved);
        // a miss is answered at once and kindly; it changes nothing the rules count
        if (!solved && live.AnswerMiss())
        {
            gm.Sound?.PlaySound(SoundBank.Miss);
            Log.Info($"Miss answered on {live.name} (attempt {gm.drawAttempts})");
        }
    }

    // ---- completing ----

    public void CompleteLevel(bool complete)
    {
        var level = gm.CurrentLevel;
        if (!level) { Log.Warning("CompleteLevel: no live level"); return; }
        level!.SetComplete(complete, true);
        if (gm.inputHandler != null)
        {
            gm.inputHandler.Enabled = !complete;
            gm.inputHandler.PointerSwitch(false);
        }
        if (!complete) return;

        // the record, the first-play flag and the event counters of one completion: one write
        using var batch = PlayerPrefs.BeginBatch();
        completionPending = true;
        gm.metaLevelsWiew?.Show(false);
        gm.ui?.GetScreen<GameScreen>()?.Show(false);
        gm.settingsView?.Show(false);
        if (gm.levelToShowBonus <= 1) gm.collectionWiew?.Show(false);

        reports.LevelEnded(level);
        SessionSaves.MarkFirstPlay();

        gm.IsLevelStarted = false;
        level.Complete();
        SessionSaves.StoreCompletion(level, gm.drawAttempts);
        // the counters (and a won piece) follow after the solved wait; a kill in it must not lose them
        if (gm.currentPlayMode == PlayMode.Regular) StorePending();
        level.OnComplete.Invoke();

        Vibration.VibratePeek();
        gm.rewardedTipView?.Show(false);

        if (pieces.CompletionWinsPiece())
            gm.ui?.ShowScreen<LevelCompleteScreenAndShowPuzzle>(0f);
        else
            gm.ui?.ShowScreen<LevelCompleteScreen>(0f);

        // the run's last stage is a moment of its own: its banner, and a second burst of confetti
        var run = gm.currentPlayMode == PlayMode.Meta ? gm.metaLevelComponent?.Levels.Length : gm.currentPlayMode == PlayMode.Bonus ? gm.customBonusLevel?.Levels.Length : null;
        bool wholeRun = gm.ui?.GetScreen<LevelCompleteScreen>()?.Celebrate(gm.currentPlayMode, gm.bonusLevelCount - 1, run ?? 0) ?? false;
        if (gm.confetti) gm.confetti!.Play();
        if (wholeRun && gm.confetti) gm.Invoke(nameof(GameManager.ConfettiAgain), 0.5f);
        gm.Sound?.PlaySound(SoundBank.Completion);

        pieces.BadgeCompletion();

        var animObject = level.GetAnimationObject();
        var player = animObject ? animObject!.GetComponent<Animation>() : null;
        if (player != null)
        {
            if (animationRoutine != null) gm.StopCoroutine(animationRoutine);
            animationRoutine = gm.StartCoroutine(WaitForAnimation(player));
        }
        else
        {
            Log.Warning("Animation object is null");
            gm.Invoke(nameof(GameManager.ExecuteAction), GameManager.AfterSolvedWait);
        }
    }

    // runs on the session controller, so it stops with the scene and keeps its name in the log
    private IEnumerator WaitForAnimation(Animation animation)
    {
        float counter = 0f;
        // the solved state was switched on this frame; its clip player starts playing on the next
        // one, so look only once it had the chance (the frame counts towards the limit)
        yield return null;
        counter += Time.deltaTime;
        while (animation && animation.isPlaying && counter < GameManager.SolvedAnimationLimit)
        {
            counter += Time.deltaTime;
            yield return null;
        }
        gm.Invoke(nameof(GameManager.ExecuteAction), GameManager.AfterSolvedWait);
    }

    private void StorePending()
    {
        int picture = -1, piece = -1;
        if (pieces.CompletionWinsPiece() && gm.collectionWiew != null)
        {
            picture = StoredKeys.LastBonusLevelValue;
            piece = (gm.collectionWiew.puzzleData ?? gm.collectionWiew.Load()).NextFree();
        }
        saves.StorePending(picture, piece);
    }

    /// <summary>
    /// Scene start: a regular completion whose solved wait the process did not live through (a kill,
    /// a power cut) is counted now, its piece won, exactly once.
    /// </summary>
    public void ApplyPendingCompletion()
    {
        var pending = SessionSaves.ReadPending();
        if (pending == null) return;
        using var batch = PlayerPrefs.BeginBatch();
        bool counted = saves.ApplyPendingCounters(pending, gm.levels.Length);
        bool won = pending.piece >= 0 && WinPendingPiece(pending);
        if (counted || won)
            Log.Info($"GameManager: the last run ended before its completion step; {(counted ? "the completed level is counted" : "")}{(counted && won ? " and " : "")}{(won ? $"piece {pending.piece} is won" : "")} now");
        SessionSaves.ClearPending();
    }

    // the piece only while its picture is the current one; revealing it and handing a finished
    // picture over to the next are each done only if not done yet
    private bool WinPendingPiece(PendingCompletion pending)
    {
        var collection = gm.collectionWiew;
        if (collection == null || StoredKeys.LastBonusLevelValue != pending.picture) return false;
        var data = collection.Load();
        bool revealed = pending.piece < data.itsUncloked.Length && !data.itsUncloked[pending.piece];
        if (revealed) data.itsUncloked[pending.piece] = true;
        bool finished = data.itsUncloked.Length > 0 && data.FreeLeft() == 0;
        if (finished) data.unlocked = true;
        if (revealed || finished) collection.Save();
        // a finished picture hands over to the next one, as the result screen does after its pause
        if (finished) { StoredKeys.LastBonusLevelValue = pending.picture + 1; collection.Load(); }
        return revealed || finished;
    }

    /// <summary>After the solved wait: the result screen's button, and a regular completion counted.</summary>
    public void AfterCompletion()
    {
        completionPending = false;
        if (gm.currentPlayMode == PlayMode.Bonus || gm.currentPlayMode == PlayMode.Meta)
        {
            gm.ui?.GetScreen<LevelCompleteScreen>()?.ShowButton();
            return;
        }
        // the counters and the pending record's end reach the disk in one write
        using var batch = PlayerPrefs.BeginBatch();
        bool winsPiece = pieces.CompletionWinsPiece();
        // without a piece the record is done with now; a piece's reveal ends it when it stores the piece
        if (!winsPiece) SessionSaves.ClearPending();
        if (!winsPiece)
        {
            gm.ui?.GetScreen<LevelCompleteScreen>()?.ShowButton();
        }
        else
        {
            gm.ui?.GetScreen<LevelCompleteScreenAndShowPuzzle>()?.ShowButton();
            gm.collectionWiew?.Show(false);
            gm.metaLevelsWiew?.Show(false);
        }
        saves.CountCompletion(gm.levels.Length);
    }

    /// <summary>
    /// Closing the window or a stop signal during the completion wait still counts the completed
    /// level: the pending step runs now rather than being lost with the process.
    /// </summary>
    public void FinishOnQuit()
    {
        if (!completionPending) return;
        Log.Info("GameManager: quitting during the completion wait; counting the completed level first");
        gm.CancelInvoke(nameof(GameManager.ExecuteAction));
        if (animationRoutine != null) { gm.StopCoroutine(animationRoutine); animationRoutine = null; }
        AfterCompletion();
        // the puzzle screen it may have opened reveals its piece over time; store it now
        gm.ui?.GetScreen<LevelCompleteScreenAndShowPuzzle>()?.FinishPending();
        PlayerPrefs.Save();
    }
}
