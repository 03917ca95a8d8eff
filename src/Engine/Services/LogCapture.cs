/*
 * Collects log lines in memory and answers queries on them by level and text. Add, Has, Count and
 * Entries lock the list itself, so one thread can log while another asks. Dispose ends collecting
 * through Log.EndCapture, yet Add doesn't look at the active flag, so a caller that must not add
 * to an ended capture has to check IsActive first.
 */
namespace MissingPiece.Engine.Services;

/// <summary>Lines collected by <see cref="Log.Capture"/>; dispose to stop collecting.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private volatile bool active = true;

    internal LogCapture(LogCapture? parent, bool echo)
    {
        Parent = parent;
        Echo = echo;
    }

    internal LogCapture? Parent { get; }
    internal bool Echo { get; }
    internal bool IsActive => active;

    /// <summary>A snapshot of the lines captured so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public bool Has(LogLevel level, string substring)
    {
        lock (entries)
        {
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].Level == level && entries[i].Message.Contains(substring, StringComparison.Ordinal))
                    return true;
        }
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (entries)
        {
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].Level == level) n++;
        }
        return n;
    }

    internal void Add(LogLevel level, string message)
    {
        lock (entries) entries.Add(new LogEntry(level, message));
    }

    public void Dispose()
    {
        // Cleared before EndCapture runs, so IsActive is already false during that call; the
        // collected lines stay readable afterwards.
        active = false;
        Log.EndCapture(this);
    }
}
