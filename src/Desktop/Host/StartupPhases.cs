namespace MissingPiece.Desktop.Host;

using System.Diagnostics;

/// <summary>Start-up time per phase, for the bench's start-up line.</summary>
internal sealed class StartupPhases
{
    private readonly Stopwatch clock;
    private readonly double beforeMain;
    private readonly List<string> parts = new();
    private double last;

    private StartupPhases(Stopwatch clock, double beforeMain)
    {
        this.clock = clock;
        this.beforeMain = beforeMain;
        parts.Add($"runtime and JIT before the loop {beforeMain:F0} ms");
    }

    /// <summary>Starts the clock; what the runtime spent before the host ran is counted as the first phase.</summary>
    public static StartupPhases StartNow()
    {
        var clock = Stopwatch.StartNew();
        double sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        return new StartupPhases(clock, sinceProcessStart);
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double SinceProcessStartMs => beforeMain + clock.Elapsed.TotalMilliseconds;

    public void Mark(string phase)
    {
        double now = clock.Elapsed.TotalMilliseconds;
        parts.Add($"{phase} {now - last:F0} ms");
        last = now;
    }

    public string Summary() => string.Join(", ", parts);
}
