namespace MissingPiece.Authoring.Simulation;

/// <summary>
/// How one synthetic player plays: how far its strokes stray from a level's solution (world units
/// of noise on every point), how much faster or slower it draws, how many failed attempts it puts up
/// with before a hint or quitting, and how likely it is to come back on a later day.
/// </summary>
public sealed record PlayerProfile(
    int Id,
    double StrokeNoise,
    double Pace,
    int Patience,
    double ReturnChance,
    int LevelsPerSession,
    double HintChance,
    double ForfeitChance,
    int StartHour)
{
    /// <summary>The profile of player <paramref name="id"/> of a run with <paramref name="seed"/>: the same pair always gives the same player.</summary>
    public static PlayerProfile For(int seed, int id)
    {
        var r = new Random(Mix(seed, id, 0x5EED));
        // most players are steady, a few stray a lot: a skewed spread of noise
        double noise = 0.02 + 0.5 * Math.Pow(r.NextDouble(), 2);
        return new PlayerProfile(
            Id: id,
            StrokeNoise: noise,
            Pace: 0.7 + 0.6 * r.NextDouble(),
            Patience: 1 + r.Next(5),
            ReturnChance: 0.15 + 0.7 * r.NextDouble(),
            LevelsPerSession: 2 + r.Next(8),
            HintChance: r.NextDouble(),
            ForfeitChance: 0.3 * r.NextDouble(),
            StartHour: 7 + r.Next(15));
    }

    /// <summary>The days this player starts the game on: the install day (0), then any of the <paramref name="days"/> after it.</summary>
    public List<int> PlayDays(int seed, int days)
    {
        var r = new Random(Mix(seed, Id, 0xDA75));
        var list = new List<int> { 0 };
        double chance = ReturnChance;
        for (int d = 1; d <= days; d++)
        {
            if (r.NextDouble() < chance) list.Add(d);
            // the habit fades a little every day
            chance *= 0.9;
        }
        return list;
    }

    /// <summary>A seed from several numbers that is the same in every process (HashCode's is not).</summary>
    public static int Mix(params int[] parts)
    {
        ulong h = 0x9E3779B97F4A7C15;
        foreach (int p in parts)
        {
            h ^= (uint)p;
            h *= 0xBF58476D1CE4E5B9;
            h ^= h >> 31;
        }
        return (int)(h & 0x7FFFFFFF);
    }
}
