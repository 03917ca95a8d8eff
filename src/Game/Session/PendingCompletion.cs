namespace MissingPiece.Game.Session;

/// <summary>
/// What a regular completion still has to store once its solved wait is over, written at the
/// verdict in the same write as the level's record: the counters as they were (they advance only
/// if they still read so, which makes applying it twice harmless) and the piece it wins, if any.
/// </summary>
[Serializable]
public sealed class PendingCompletion
{
    public int levelIndex;
    public int totalCompletedLevels;
    /// <summary>The picture (lastBonusLevel) the piece belongs to, and the piece; -1 when none is won.</summary>
    public int picture = -1;
    public int piece = -1;
}
