using System.Diagnostics;
using System.Runtime.InteropServices;
using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;
using Raylib_cs;

namespace MissingPiece.Desktop.Bench;

/// <summary>
/// The whole-frame bench of the real game: frames timed with the buffer swap (where a software GL
/// driver does its drawing), the same frame's draw calls replayed with no engine in between, a
/// still screen paced as a player has it, and the peers (an empty Raylib window, a bare sprite
/// program) in child processes, all printed side by side. Game and replay run in alternating
/// blocks, so a change of load on a shared machine moves both sides of a ratio alike.
/// </summary>
public sealed class FrameBench
{
    public const double IdleSeconds = 3.0;
    /// <summary>Game frames per block; each is followed by as many replayed frames.</summary>
    public const int BlockFrames = 30;
    private readonly string name;
    private readonly double[] whole, tick, record, execute, swap;
    private int n;
    private double maxAny;
    private int maxAnyFrame;
    private readonly List<double> replay = new();
    private readonly List<double> blockRatios = new();
    private int blockStart;
    private readonly double[] passes = new double[(int)RenderProfile.Section.Count];
    private int passFrames;
    private int idleFrames, idleSkipped;
    private long rss;
    private long managed;
    private long committed;
    // CPU over the measured frames: process (all threads, the driver's included) and main thread, per side
    private readonly Cpu gameCpu = new(), replayCpu = new(), idleCpu = new();

    /// <summary>CPU seconds and wall seconds accumulated over the spans a side was timed.</summary>
    private sealed class Cpu
    {
        private TimeSpan processAt;
        private double threadAt;
        private long wallAt;
        public double Process, Thread, Wall;

        public void Start() { processAt = ProcessCpu(); threadAt = ThreadCpu.Seconds(); wallAt = Stopwatch.GetTimestamp(); }

        public void Stop()
        {
            Process += (ProcessCpu() - processAt).TotalSeconds;
            Thread += ThreadCpu.Seconds() - threadAt;
            Wall += Stopwatch.GetElapsedTime(wallAt).TotalSeconds;
        }

        public double ProcessCores => Process / Math.Max(1e-6, Wall);
        public double ThreadCores => Thread / Math.Max(1e-6, Wall);
    }

    public FrameBench(string name, int frames)
    {
        this.name = name;
        whole = new double[frames]; tick = new double[frames]; record = new double[frames]; execute = new double[frames]; swap = new double[frames];
    }

    private static TimeSpan ProcessCpu() { using var p = Process.GetCurrentProcess(); return p.TotalProcessorTime; }

    /// <summary>Measured game frames so far.</summary>
    public int GameFrames => n;
    public bool Full => n >= whole.Length;

    /// <summary>A block of game frames starts (the frame about to run is the first one timed).</summary>
    public void StartGameBlock() { blockStart = n; gameCpu.Start(); }

    /// <summary>The block's last game frame is done; true when the block is complete and its replay is due.</summary>
    public bool AddGameFrame(double whole, double tick, double record, double execute, double swap)
    {
        if (n >= this.whole.Length) return false;
        this.whole[n] = whole; this.tick[n] = tick; this.record[n] = record; this.execute[n] = execute; this.swap[n] = swap;
        n++;
        if (n - blockStart < BlockFrames && n < this.whole.Length) return false;
        gameCpu.Stop();
        return true;
    }

    /// <summary>Frames over one 60 Hz frame, with where their time went.</summary>
    public const double HitchMs = 1000.0 / 60.0;
    private readonly List<(double Ms, string Text)> hitches = new();
    /// <summary>
    /// Running totals as of the previous NoteAnyFrame call; subtracting them gives one frame's
    /// share.
    /// </summary>
    private TimeSpan lastJit;
    private int lastGcs;
    private double lastRasterMs;
    private int lastRasters;

    /// <summary>Every frame, warm-up included: the worst one is where a level switch or a screen opening shows.</summary>
    public void NoteAnyFrame(int frame, double whole, double tick, double draw, double rasterMs, int rasters)
    {
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        double jitMs = (jit - lastJit).TotalMilliseconds, frameRaster = rasterMs - lastRasterMs;
        int gcDelta = gcs - lastGcs, rasterDelta = rasters - lastRasters;
        // Must come before the early return below, or frame 3 would be charged with the JIT,
        // collections and rasters of start-up.
        lastJit = jit; lastGcs = gcs; lastRasterMs = rasterMs; lastRasters = rasters;
        // the first frames pay for start-up (JIT, first rasters); they have their own figure
        if (frame <= 2) return;
        // Swap is what remains: a 40 ms frame with tick 10 and draw 25 reports swap 5.
        if (whole > HitchMs)
            hitches.Add((whole, $"#{frame} {whole:F1} ms (tick {tick:F1}, draw {draw:F1} of which {rasterDelta} rasters {frameRaster:F1}, swap {whole - tick - draw:F1}; main-thread JIT {jitMs:F1}, {gcDelta} GCs)"));
        // On a tie the earlier frame stays the worst.
        if (whole <= maxAny) return;
        maxAny = whole;
        maxAnyFrame = frame;
    }

    /// <summary>The frame now on screen, its draw calls replayed with no engine in between, as many frames as the game block had.</summary>
    public void ReplayBlock(DrawList list)
    {
        int count = n - blockStart;
        var sums = new double[passes.Length];
        long passStart = 0;
        Action<int> marker = section =>
        {
            long now = Stopwatch.GetTimestamp();
            if ((uint)section < (uint)sums.Length) sums[section] += Stopwatch.GetElapsedTime(passStart, now).TotalMilliseconds;
            passStart = now;
        };
        var times = new double[count];
        replayCpu.Start();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            passStart = Stopwatch.GetTimestamp();
            list.Execute(marker);
            Raylib.EndDrawing();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        replayCpu.Stop();
        replay.AddRange(times);
        for (int i = 0; i < sums.Length; i++) passes[i] += sums[i];
        passFrames += count;
        blockRatios.Add(Stats.Median(whole.AsSpan(blockStart, count)) / Math.Max(1e-6, Stats.Median(times)));
    }

    public void StartIdle() => idleCpu.Start();

    private long gpuBytes;
    private int gpuTextures;

    public void EndIdle(int frames, int skipped, long gpuBytes, int gpuTextures)
    {
        this.gpuBytes = gpuBytes;
        this.gpuTextures = gpuTextures;
        idleCpu.Stop();
        idleFrames = frames;
        idleSkipped = skipped;
        GC.Collect();
        var gcInfo = GC.GetGCMemoryInfo();
        managed = gcInfo.HeapSizeBytes;
        committed = gcInfo.TotalCommittedBytes;
        using var p = Process.GetCurrentProcess();
        rss = p.WorkingSet64;
    }

    private double GameMedian => Stats.Median(whole.AsSpan(0, n));
    private double ReplayMedian => Stats.Median(CollectionsMarshal.AsSpan(replay));

    public void PrintGame(TextWriter w)
    {
        var frames = whole.AsSpan(0, n);
        var replayed = CollectionsMarshal.AsSpan(replay);
        var ratios = CollectionsMarshal.AsSpan(blockRatios);
        w.WriteLine($"bench {name}: whole frame (swap included, no vsync) median {GameMedian:F2} ms, p90 {Stats.Percentile(frames, 0.9):F2} ms over {n} frames;"
                    + $" bare replay of the same frame median {ReplayMedian:F2} ms, p90 {Stats.Percentile(replayed, 0.9):F2} ms; ratio = game / replay = {GameMedian / Math.Max(1e-6, ReplayMedian):F2}"
                    + $" (median of {ratios.Length} interleaved blocks of {BlockFrames} {Stats.Median(ratios):F2}, blocks {Stats.Percentile(ratios, 0):F2}-{Stats.Percentile(ratios, 1):F2})");
        w.WriteLine($"bench {name}: split (median ms) engine tick {Stats.Median(tick.AsSpan(0, n)):F2}, recording the draw {Stats.Median(record.AsSpan(0, n)):F2}, "
                    + $"submitting it {Stats.Median(execute.AsSpan(0, n)):F2}, swap {Stats.Median(swap.AsSpan(0, n)):F2}; submit by pass (replay, mean ms) "
                    + string.Join(", ", Enumerable.Range(0, passes.Length).Select(i => $"{(RenderProfile.Section)i} {passes[i] / Math.Max(1, passFrames):F2}")));
        w.WriteLine($"bench {name}: CPU over the frames: game {gameCpu.ProcessCores:F2} cores (main thread {gameCpu.ThreadCores:F2}), replay {replayCpu.ProcessCores:F2} cores (main thread {replayCpu.ThreadCores:F2}); "
                    + $"worst frame {maxAny:F1} ms (frame {maxAnyFrame})");
        if (hitches.Count > 0)
            w.WriteLine($"bench {name}: {hitches.Count} frames over {HitchMs:F1} ms, the worst: "
                        + string.Join("; ", hitches.OrderByDescending(h => h.Ms).Take(6).Select(h => h.Text)));
        w.WriteLine($"bench {name}: still screen at 60 Hz for {idleCpu.Wall:F1} s: {idleCpu.ProcessCores:F3} cores (main thread {idleCpu.ThreadCores:F3}), {idleSkipped} of {idleFrames} frames not redrawn; "
                    + $"resident {rss / 1048576.0:F0} MB (managed heap {managed / 1048576.0:F0} MB of {committed / 1048576.0:F0} MB committed, {gpuTextures} textures {gpuBytes / 1048576.0:F0} MB)");
    }

    /// <summary>Runs the peers in child processes (a fresh process each, so their memory is their own) and prints them beside the game.</summary>
    public void RunPeers(TextWriter w, int width, int height, bool sprites)
    {
        var empty = BarePeer.RunChild("empty", width, height);
        if (empty != null)
        {
            w.WriteLine($"bench {name}: empty bare Raylib window at 60 Hz: {empty.Cores:F3} cores (main thread {empty.MainCores:F3}), resident {empty.RssMb:F0} MB; "
                        + $"still-screen CPU ratio {idleCpu.ProcessCores / Math.Max(1e-6, empty.Cores):F2} (main thread {idleCpu.ThreadCores / Math.Max(1e-6, empty.MainCores):F2}), memory ratio {rss / 1048576.0 / Math.Max(1e-6, empty.RssMb):F2}");
        }
        if (sprites)
        {
            var bare = BarePeer.RunChild("sprites", width, height);
            if (bare != null)
                w.WriteLine($"bench {name}: bare Raylib program (500 rotated 64x64 sprites, 50 thick lines, a text) whole frame median {bare.MedianMs:F2} ms; "
                            + $"ratio = game / bare program = {GameMedian / Math.Max(1e-6, bare.MedianMs):F2}");
        }
    }
}
