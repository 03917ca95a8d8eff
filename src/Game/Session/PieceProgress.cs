namespace MissingPiece.Game.Session;

using MissingPiece.Engine.Services;
using MissingPiece.Game.Progression;

/// <summary>
/// The jigsaw pieces won by regular play: whether a completion wins one, which special level's
/// puzzle is being assembled, and the progress badge on the collection button.
/// </summary>
internal sealed class PieceProgress
{
    private readonly GameManager gm;

    public PieceProgress(GameManager gm) => this.gm = gm;

    private int BonusCount => gm.bonusLevel != null ? gm.bonusLevel.bonusLevels.Count : 0;

    /// <summary>
    /// Whether completing the live level wins a piece of the current picture: a regular level whose
    /// number is a multiple of the pace, while the picture list still has a picture to win.
    /// </summary>
    public bool CompletionWinsPiece()
    {
        gm.lastBonusLevel = StoredKeys.LastBonusLevelValue;
        return gm.currentPlayMode == PlayMode.Regular && gm.lastBonusLevel < BonusCount && IsMultiple(gm.TotalCompletedLevels + 1, gm.levelToShowBonus);
    }

    /// <summary>No level number is a multiple of 0 (the pace before remote tuning runs).</summary>
    private static bool IsMultiple(int value, int of) => of != 0 && value % of == 0;

    /// <summary>
    /// The special level <paramref name="setter"/> places before the one whose puzzle is being
    /// assembled (0: that one, 1: the one whose puzzle was just finished), or null (logged).
    /// </summary>
    public BonusLevelComponent? Special(int setter)
    {
        gm.lastBonusLevel = StoredKeys.LastBonusLevelValue;
        int i = gm.lastBonusLevel - setter;
        var list = gm.bonusLevel;
        if (list == null || i < 0 || i >= list.bonusLevels.Count)
        {
            Log.Warning($"bonusLevelComponent: no special level {i} (lastBonusLevel {gm.lastBonusLevel}, offset {setter})");
            return null;
        }
        return list.bonusLevels[i];
    }

    // ---- the progress badge on the collection button ----

    /// <summary>Between completions: the share of the pace done so far, or no text when no piece can be won.</summary>
    public void BadgeResting()
    {
        var collection = gm.collectionWiew;
        if (collection == null) return;
        int L = gm.levelToShowBonus, t = gm.TotalCompletedLevels, n = BonusCount;
        if (L < 2 || gm.currentPlayMode == PlayMode.Bonus || gm.lastBonusLevel > n - 1)
        {
            collection.DisableText();
            return;
        }
        float p = (float)(t % L) / L * 100f;
        collection.UpdatePercent(p, p, true);
    }

    /// <summary>On a completion: the badge fills from the old share to the new one (to 100 when a piece is won).</summary>
    public void BadgeCompletion()
    {
        var collection = gm.collectionWiew;
        if (collection == null) return;
        int L = gm.levelToShowBonus, t = gm.TotalCompletedLevels, n = BonusCount;
        if (gm.currentPlayMode != PlayMode.Regular || gm.lastBonusLevel >= n)
        {
            collection.DisableText();
            return;
        }
        collection.Load();
        collection.itsEnabled = false;
        if (L <= 1) { collection.DisableText(); return; }
        int a = (t + 1) % L, b = t % L;
        if (a != 0) collection.UpdatePercent((float)b / L * 100f, (float)a / L * 100f, true);
        else collection.UpdatePercent((float)b / L * 100f, 100f, false);
    }
}
