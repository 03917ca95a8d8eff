namespace MissingPiece.Game.Session;

using MissingPiece.Engine.Services;
using MissingPiece.Game.Progression;

/// <summary>
/// Special-level runs: a special level's parts played one after the other, entered free from the
/// bonus panel or from the collection, and back to the regular flow after the last part.
/// </summary>
internal sealed class SpecialRuns
{
    private readonly GameManager gm;
    private readonly SessionReports reports;

    public SpecialRuns(GameManager gm, SessionReports reports)
    {
        this.gm = gm;
        this.reports = reports;
    }

    /// <summary>The next part of the special level, or the regular flow once every part was played.</summary>
    public void NextBonusLevel()
    {
        gm.currentPlayMode = PlayMode.Bonus;
        var blc = gm.customBonusLevel;
        if (blc == null || gm.bonusLevelCount > blc.Levels.Length - 1)
        {
            gm.NextLevel();
            gm.CheckReward();
            return;
        }
        gm.SetLevel(blc.Levels[gm.bonusLevelCount], PlayMode.Bonus);
        gm.bonusLevelCount += 1;
    }

    /// <summary>The special level whose puzzle was just finished, unlocked and started free.</summary>
    public void StartBonusLevelFree()
    {
        SessionSaves.MarkSpecialOpened();
        var blc = gm.bonusLevelComponent(1);
        if (blc == null) { gm.NextLevel(); return; }
        gm.customBonusLevel = blc;
        if (gm.collectionWiew != null) SessionSaves.UnlockPuzzleButton(gm.collectionWiew, blc);
        reports.SpecialOpenedFree(blc);
        NextBonusLevel();
    }

    /// <summary>The special level whose puzzle was just finished, unlocked without starting it.</summary>
    public void UnlockFirstStart()
    {
        SessionSaves.MarkSpecialOpened();
        var blc = gm.bonusLevelComponent(1);
        if (blc == null || gm.collectionWiew == null) return;
        SessionSaves.UnlockPuzzleButton(gm.collectionWiew, blc);
    }

    /// <summary>A special level started from the collection, from its first part.</summary>
    public void PlayCustom(BonusLevelComponent blc)
    {
        reports.PlayedFromCollection(blc);
        gm.playFromCollection = true;
        gm.collectionWiew?.Show(false);
        gm.metaLevelsWiew?.Show(false);
        gm.customBonusLevel = blc;
        gm.currentPlayMode = PlayMode.Bonus;
        if (blc.Levels.Length == 0) { Log.Error($"PlayCustom: special level {blc.levelName} has no parts"); gm.NextLevel(); return; }
        gm.SetLevel(blc.Levels[0], PlayMode.Bonus);
        gm.bonusLevelCount += 1;
    }
}
