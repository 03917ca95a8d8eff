namespace MissingPiece.Desktop.Rendering;

using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

/// <summary>
/// Where a frame's drawing time goes, pass by pass. Off unless MP_RENDER_PROFILE=1: then each
/// pass boundary flushes Raylib's batch and waits for the driver (glFinish), so the GPU work a pass
/// causes is charged to that pass. That sync makes frames slower; use it to compare passes, not
/// for the headline figure.
/// </summary>
public static class RenderProfile
{
    public enum Section { Mask, World, Overlays, UI, Count }

    public static readonly bool Enabled = Environment.GetEnvironmentVariable("MP_RENDER_PROFILE") is "1" or "nosync";
    private static readonly bool NoSync = Environment.GetEnvironmentVariable("MP_RENDER_PROFILE") == "nosync";

    private static readonly double[][] Samples = new double[(int)Section.Count][];
    private static readonly int[] Flushes = new int[(int)Section.Count];
    private static int frames;
    private static long start;
    private static int lastBuffer = -1;
    private static int capacity;

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    public static void Reset(int frames)
    {
        capacity = frames;
        for (int i = 0; i < Samples.Length; i++) Samples[i] = new double[frames];
        Array.Clear(Flushes);
        RenderProfile.frames = 0;
    }

    public static void BeginFrame()
    {
        if (!Enabled || capacity == 0) return;
        Sync();
        start = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the section that started at the last mark.</summary>
    public static void Mark(Section s)
    {
        if (!Enabled || capacity == 0 || frames >= capacity) return;
        Sync();
        long now = Stopwatch.GetTimestamp();
        Samples[(int)s][frames] += Stopwatch.GetElapsedTime(start, now).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
    }

    public static void EndFrame()
    {
        if (!Enabled || capacity == 0) return;
        if (frames < capacity) frames++;
    }

    /// <summary>Counts batch flushes (the batch rotates its buffer on each); call after every draw.</summary>
    internal static unsafe RenderBatch* Batch;

    public static unsafe void CountFlushes(Section s)
    {
        if (!Enabled || Batch == null) return;
        int b = Batch->CurrentBuffer;
        if (lastBuffer >= 0 && b != lastBuffer) Flushes[(int)s]++;
        lastBuffer = b;
    }

    private static void Sync()
    {
        if (NoSync) return;
        Rlgl.DrawRenderBatchActive();
        try { glFinish(); } catch (Exception) { }
    }

    public static void Print(TextWriter w)
    {
        if (!Enabled || frames == 0) return;
        var parts = new List<string>();
        for (int i = 0; i < (int)Section.Count; i++)
        {
            var copy = Samples[i].AsSpan(0, frames).ToArray();
            Array.Sort(copy);
            parts.Add($"{(Section)i} {copy[copy.Length / 2]:F2} ms ({Flushes[i] / (double)frames:F1} flushes)");
        }
        w.WriteLine("render profile (synced, median per frame): " + string.Join(", ", parts));
    }
}
