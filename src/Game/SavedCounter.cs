namespace MissingPiece.Game;

using MissingPiece.Engine.Services;

/// <summary>
/// The session's stored counters (<see cref="StoredKeys.LevelIndex"/>, <see cref="StoredKeys.TotalCompletedLevels"/>,
/// <see cref="StoredKeys.GameSession"/>, <see cref="StoredKeys.LastBonusLevel"/>, the ad steps' <see cref="StoredKeys.AdCounters"/>) stay in 0..<see cref="Max"/>: a damaged or hand-edited value is clamped on read,
/// and an advance can't wrap around.
/// </summary>
public static class SavedCounter
{
    /// <summary>One below int.MaxValue, so "the number shown is the count plus one" never wraps.</summary>
    public const int Max = int.MaxValue - 1;

    public static int Read(string key)
    {
        int stored = PlayerPrefs.GetInt(key, 0);
        int clamped = Math.Clamp(stored, 0, Max);
        if (clamped != stored) Log.Warning($"SavedCounter: stored \"{key}\" {stored} is out of range; using {clamped}");
        return clamped;
    }

    /// <summary><paramref name="value"/> + <paramref name="by"/>, held in 0..<see cref="Max"/>.</summary>
    public static int Advance(int value, int by, string key)
    {
        long next;
        try { next = checked((long)value + by); }
        catch (OverflowException) { next = by > 0 ? long.MaxValue : long.MinValue; }
        int clamped = (int)Math.Clamp(next, 0, Max);
        if (clamped != next) Log.Warning($"SavedCounter: \"{key}\" {value} {(by < 0 ? "-" : "+")} {Math.Abs((long)by)} is out of range; kept at {clamped}");
        return clamped;
    }
}
