namespace MissingPiece.Game.Progression;

/// <summary>Saved state of one special level's picture, stored under "puzzle_" + its name.</summary>
[Serializable]
public class PuzzleData
{
    public bool unlocked;
    public bool buttonUnlocked;
    public bool[] itsBlurred = Array.Empty<bool>();
    public bool[] itsUncloked = Array.Empty<bool>();

    /// <summary>The record of a picture nobody has played: nothing revealed, the blurred marks copied from the pieces.</summary>
    public static PuzzleData Fresh(BonusLevelComponent blc)
    {
        var pieces = blc.puzzleElements ?? Array.Empty<PuzzlePieses>();
        var data = new PuzzleData { itsBlurred = new bool[pieces.Length], itsUncloked = new bool[pieces.Length] };
        for (int i = 0; i < pieces.Length; i++) data.itsBlurred[i] = pieces[i] != null && pieces[i].itsBlurred;
        return data;
    }

    /// <summary>
    /// <paramref name="stored"/> cut to the picture's pieces: the first entries as stored, any new
    /// piece not won (its blurred mark from the piece). "Complete" then follows the pieces, by the
    /// rule a reveal uses (no free piece left): a finished picture cut into more pieces is not complete,
    /// and one whose every piece is now revealed is (the collection's play button follows it).
    /// </summary>
    public static PuzzleData Refit(PuzzleData stored, BonusLevelComponent blc)
    {
        var fresh = Fresh(blc);
        fresh.unlocked = stored.unlocked;
        fresh.buttonUnlocked = stored.buttonUnlocked;
        if (stored.itsUncloked != null)
            Array.Copy(stored.itsUncloked, fresh.itsUncloked, Math.Min(stored.itsUncloked.Length, fresh.itsUncloked.Length));
        if (stored.itsBlurred != null)
            Array.Copy(stored.itsBlurred, fresh.itsBlurred, Math.Min(stored.itsBlurred.Length, fresh.itsBlurred.Length));
        fresh.unlocked = fresh.itsUncloked.Length > 0 && fresh.FreeLeft() == 0;
        return fresh;
    }

    /// <summary>Both per-piece arrays have one entry per piece (a stored record can be damaged or from another cut).</summary>
    public bool Fits(int pieces) =>
        itsBlurred != null && itsUncloked != null && itsBlurred.Length == pieces && itsUncloked.Length == pieces;

    /// <summary>Index of the next piece to win: the lowest neither revealed nor marked blurred; -1 when none is left.</summary>
    public int NextFree()
    {
        if (itsBlurred == null || itsUncloked == null) return -1;
        int n = Math.Min(itsBlurred.Length, itsUncloked.Length);
        for (int i = 0; i < n; i++)
            if (!itsUncloked[i] && !itsBlurred[i]) return i;
        return -1;
    }

    /// <summary>How many pieces are neither revealed nor marked blurred.</summary>
    public int FreeLeft()
    {
        if (itsBlurred == null || itsUncloked == null) return 0;
        int n = Math.Min(itsBlurred.Length, itsUncloked.Length), count = 0;
        for (int i = 0; i < n; i++)
            if (!itsUncloked[i] && !itsBlurred[i]) count++;
        return count;
    }

    public int RevealedCount()
    {
        if (itsUncloked == null) return 0;
        int count = 0;
        for (int i = 0; i < itsUncloked.Length; i++) if (itsUncloked[i]) count++;
        return count;
    }
}
