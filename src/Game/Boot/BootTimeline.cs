namespace MissingPiece.Game.Boot;

/// <summary>Named moments of one boot, as times since the process started (the boot bench prints them).</summary>
public sealed class BootTimeline
{
    private readonly List<(string name, DateTime at)> marks = new();
    private static readonly DateTime ProcessStart = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public void Mark(string name) => marks.Add((name, DateTime.UtcNow));

    /// <summary>Milliseconds from process start to the first mark of that name, or null.</summary>
    public double? SinceProcessStart(string name)
    {
        foreach (var m in marks) if (m.name == name) return (m.at - ProcessStart).TotalMilliseconds;
        return null;
    }

    /// <summary>The marks in the order they happened, each with its time since process start.</summary>
    public IEnumerable<(string name, double ms)> All() => marks.Select(m => (m.name, (m.at - ProcessStart).TotalMilliseconds));

    public void Clear() => marks.Clear();
}
