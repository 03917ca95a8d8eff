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
        CompleteLevel(live.CheckLevels());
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
        level.OnComplete.Invoke();

        Vibration.VibratePeek();
        gm.rewardedTipView?.Show(false);

        if (pieces.CompletionWinsPiece())
            gm.ui?.ShowScreen<LevelCompleteScreenAndShowPuzzle>(0f);
        else
            gm.ui?.ShowScreen<LevelCompleteScreen>(0f);

        if (gm.confetti) gm.confetti!.Play();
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

    /// <summary>After the solved wait: the result screen's button, and a regular completion counted.</summary>
    public void AfterCompletion()
    {
        completionPending = false;
        if (gm.currentPlayMode == PlayMode.Bonus || gm.currentPlayMode == PlayMode.Meta)
        {
            gm.ui?.GetScreen<LevelCompleteScreen>()?.ShowButton();
            return;
        }
        if (!pieces.CompletionWinsPiece())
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
