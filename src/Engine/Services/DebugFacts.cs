namespace MissingPiece.Engine.Services;

/// <summary>
/// A few named facts the game states for a host's debug overlay ("level": the file being played),
/// so the overlay can say them without knowing the game. Main thread only.
/// </summary>
public static class DebugFacts
{
    private static readonly List<(string Name, string Value)> facts = new();

    /// <summary>Sets (or, with null, removes) a fact; facts keep the order they were first set in.</summary>
    public static void Set(string name, string? value)
    {
        int at = facts.FindIndex(f => f.Name == name);
        if (value == null) { if (at >= 0) facts.RemoveAt(at); return; }
        if (at >= 0) facts[at] = (name, value);
        else facts.Add((name, value));
    }

    public static string? Get(string name) => facts.Find(f => f.Name == name).Value;

    /// <summary>"name value" per fact, joined by three spaces; empty when there are none.</summary>
    public static string Line => string.Join("   ", facts.Select(f => f.Name + " " + f.Value));

    public static void Clear() => facts.Clear();
}
