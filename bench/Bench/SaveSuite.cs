namespace MissingPiece.Bench;

using System.Diagnostics;
using MissingPiece.Engine.Services;

/// <summary>
/// What a completion's saves cost on the real disk: fourteen separate durable writes (one per key
/// touched) beside the same changes written once in a batch.
/// </summary>
public static class SaveSuite
{
    private const int Completions = 40;
    private const int KeysPerCompletion = 14;

    public static string Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mp-bench-saves-" + Guid.NewGuid().ToString("N"));
        try
        {
            double separate = Median(dir, batched: false);
            double batched = Median(dir, batched: true);
            return $"saves: one completion ({KeysPerCompletion} keys, write + fsync + rename + folder sync), median of {Completions}: "
                   + $"{separate:F2} ms as {KeysPerCompletion} writes, {batched:F2} ms as one batched write";
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    private static double Median(string dir, bool batched)
    {
        using var quiet = Log.Capture();
        var store = PreferenceStore.Open(Path.Combine(dir, batched ? "batched.json" : "separate.json"));
        // a save of some weeks: level, puzzle and meta records
        for (int i = 0; i < 60; i++) store.SetString("level_L" + i, "{\"id\":null,\"attempts\":3,\"time\":0.0,\"completed\":true}");
        store.Save();
        var times = new double[Completions];
        for (int c = 0; c < Completions; c++)
        {
            long t0 = Stopwatch.GetTimestamp();
            IDisposable? batch = batched ? store.BeginBatch() : null;
            for (int k = 0; k < KeysPerCompletion; k++)
            {
                store.SetInt("counter" + k, c);
                store.Save();
            }
            batch?.Dispose();
            times[c] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Completions / 2];
    }
}
