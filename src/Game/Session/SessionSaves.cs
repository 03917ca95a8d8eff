namespace MissingPiece.Game.Session;

using MissingPiece.Engine.Services;
using MissingPiece.Game.Progression;

/// <summary>
/// What the session stores, and when: the regular counters (every write flushed at once), the count
/// of scene starts, a completed level's record and the first-play flag, the first special level's
/// unlock and the meta level's reached stage. Callers hold the write batches, so a step's writes
/// reach the disk together with the rest of that step.
/// </summary>
internal sealed class SessionSaves
{
    private int levelIndex;
    private int totalCompletedLevels;
    private int gameSession;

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
        set { gameSession = value; PlayerPrefs.SetInt(StoredKeys.GameSession, value); PlayerPrefs.Save(); }
    }

    /// <summary>Scene start: the regular counters as stored, taken without writing them back.</summary>
    public void ReadCounters()
    {
        levelIndex = SavedCounter.Read(StoredKeys.LevelIndex);
        totalCompletedLevels = SavedCounter.Read(StoredKeys.TotalCompletedLevels);
    }

    /// <summary>Scene start: the stored count of scene starts plus this one.</summary>
    public static int NextGameSession() => SavedCounter.Advance(SavedCounter.Read(StoredKeys.GameSession), 1, StoredKeys.GameSession);

    /// <summary>A stored place outside the catalogue starts it from its first level again.</summary>
    public void ClampIndex(int catalogueLength)
    {
        if (levelIndex >= catalogueLength || levelIndex < 0) LevelIndex = 0;
    }

    /// <summary>A regular completion is counted: the level number and the place move on together; the catalogue wraps.</summary>
    public void CountCompletion(int catalogueLength)
    {
        // both counters in one write, so no kill can leave them one apart
        using var batch = PlayerPrefs.BeginBatch();
        TotalCompletedLevels = SavedCounter.Advance(totalCompletedLevels, 1, StoredKeys.TotalCompletedLevels);
        LevelIndex = SavedCounter.Advance(levelIndex, 1, StoredKeys.LevelIndex);
        if (levelIndex >= catalogueLength) LevelIndex = 0;
    }

    /// <summary>A restart moves both counters back by <paramref name="minus"/> (inside the restart's write batch).</summary>
    public void StepBack(int minus)
    {
        TotalCompletedLevels = SavedCounter.Advance(totalCompletedLevels, -minus, StoredKeys.TotalCompletedLevels);
        LevelIndex = SavedCounter.Advance(levelIndex, -minus, StoredKeys.LevelIndex);
    }

    /// <summary>At the verdict: what the completion step will store, so a kill in the wait loses none of it.</summary>
    public void StorePending(int picture, int piece)
    {
        var pending = new PendingCompletion { levelIndex = levelIndex, totalCompletedLevels = totalCompletedLevels, picture = picture, piece = piece };
        PlayerPrefs.SetString(StoredKeys.PendingCompletion, JsonRecords.ToJson(pending));
    }

    /// <summary>The completion stored at a verdict whose step has not finished, or null.</summary>
    public static PendingCompletion? ReadPending()
    {
        if (!PlayerPrefs.HasKey(StoredKeys.PendingCompletion)) return null;
        if (JsonRecords.TryFromJson(PlayerPrefs.GetString(StoredKeys.PendingCompletion), out PendingCompletion? pending, out string? error) && pending != null)
            return pending;
        Log.Warning($"SessionSaves: the pending completion does not read ({error}); dropped");
        ClearPending();
        return null;
    }

    public static void ClearPending() => PlayerPrefs.DeleteKey(StoredKeys.PendingCompletion);

    /// <summary>
    /// Scene start: the counters of a completion whose step never ran are advanced, once (only while
    /// they still read as at its verdict).
    /// </summary>
    public bool ApplyPendingCounters(PendingCompletion pending, int catalogueLength)
    {
        if (pending.levelIndex != levelIndex || pending.totalCompletedLevels != totalCompletedLevels) return false;
        CountCompletion(catalogueLength);
        return true;
    }

    /// <summary>The first completion of any level is remembered once.</summary>
    public static void MarkFirstPlay()
    {
        if (!PlayerPrefs.HasKey(StoredKeys.FirstPlayAppOpen))
        {
            PlayerPrefs.SetInt(StoredKeys.FirstPlayAppOpen, 1);
            PlayerPrefs.Save();
        }
    }

    /// <summary>The completed level's record: its attempts, done, stored under the template's name.</summary>
    public static void StoreCompletion(Level level, int attempts)
    {
        var record = level.GetLevelData();
        record.attempts = attempts;
        record.completed = true;
        level.Save();
    }

    /// <summary>Templates of the catalogue whose stored record says completed.</summary>
    public static int CompletedCount(Level[] levels)
    {
        int count = 0;
        for (int i = 0; i < levels.Length; i++)
            if (levels[i] != null && levels[i].Load().completed) count++;
        return count;
    }

    /// <summary>The player has opened the first special level.</summary>
    public static void MarkSpecialOpened()
    {
        if (!PlayerPrefs.HasKey(StoredKeys.FirstSpecialOpenStarted)) PlayerPrefs.SetInt(StoredKeys.FirstSpecialOpenStarted, 1);
    }

    /// <summary>The special level's puzzle card in the collection can be played.</summary>
    public static void UnlockPuzzleButton(CollectionWiew collection, BonusLevelComponent special)
    {
        var puzzle = collection.CustomLoad(special);
        puzzle.buttonUnlocked = true;
        collection.CustomSave(special, puzzle);
    }

    /// <summary>The meta level's record: the stage being played.</summary>
    public static void StoreMetaStage(MetaLevelComponent meta, int stage)
    {
        meta.metaLevelData.currentStage = stage;
        meta.Save();
    }

    /// <summary>The meta level's record: every stage played.</summary>
    public static void StoreMetaFinished(MetaLevelComponent meta)
    {
        meta.metaLevelData.comleted = true;
        meta.Save();
    }
}
