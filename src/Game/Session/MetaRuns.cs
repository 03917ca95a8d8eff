namespace MissingPiece.Game.Session;

using MissingPiece.Engine.Services;
using MissingPiece.Game.Progression;

/// <summary>
/// Meta-level runs: a meta level's stages played one after the other from the stage its record
/// reached, the record kept at every stage, and back to the regular flow after the last one.
/// </summary>
internal sealed class MetaRuns
{
    private readonly GameManager gm;

    public MetaRuns(GameManager gm) => this.gm = gm;

    /// <summary>The next stage of the meta level, or the regular flow once every stage was played.</summary>
    public void NextMetaLevel()
    {
        gm.currentPlayMode = PlayMode.Meta;
        using var batch = PlayerPrefs.BeginBatch();
        var mlc = gm.metaLevelComponent;
        if (mlc == null || gm.bonusLevelCount > mlc.Levels.Length - 1)
        {
            // stored before the regular level is set, so the menu that reappears with it already
            // lists this meta level as done
            if (mlc != null) SessionSaves.StoreMetaFinished(mlc);
            gm.NextLevel();
            gm.CheckReward();
            return;
        }
        SessionSaves.StoreMetaStage(mlc, gm.bonusLevelCount);
        gm.metaLevelsWiew?.UpdateData();
        gm.SetLevel(mlc.Levels[gm.bonusLevelCount], PlayMode.Meta);
        gm.bonusLevelCount += 1;
    }

    /// <summary>A meta level started from its menu at the stage its record reached.</summary>
    public void PlayMetaWithSave(MetaLevelComponent mtl)
    {
        gm.playFromCollection = true;
        gm.metaLevelComponent = mtl;
        gm.collectionWiew?.Show(false);
        gm.metaLevelsWiew?.Show(false);
        if (mtl.Levels.Length == 0) { Log.Error($"PlayMetaWithSave: meta level {mtl.levelName} has no stages"); gm.NextLevel(); return; }
        int s = mtl.metaLevelData.currentStage;
        if (s < 0 || s >= mtl.Levels.Length)
        {
            Log.Warning($"PlayMetaWithSave: meta level {mtl.levelName} saved at stage {s} of {mtl.Levels.Length}; starting from its first stage");
            s = 0;
        }
        gm.currentPlayMode = PlayMode.Meta;
        gm.bonusLevelCount = s;
        gm.SetLevel(mtl.Levels[s], PlayMode.Meta);
        gm.metaLevelsWiew?.UpdateData();
        // the stage after the one played: the menu passes the saved stage as save, which equals s
        // unless the record was out of range and the run restarted at stage 0
        gm.bonusLevelCount = s + 1;
    }
}
