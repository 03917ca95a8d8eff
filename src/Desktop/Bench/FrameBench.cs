using System.Diagnostics;
using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;
using Raylib_cs;

namespace MissingPiece.Desktop.Bench;

/// <summary>
/// The whole-frame bench of the real game: frames timed with the buffer swap (where a software GL
/// driver does its drawing), the same frame's draw calls replayed with no engine in between, a
/// still screen paced as a player has it, and the peers (an empty Raylib window, a bare sprite
/// program) in child processes, all printed side by side.
/// </summary>
public sealed class FrameBench
{
    public const double IdleSeconds = 3.0;
    private readonly string name;
    private readonly double[] whole, tick, record, execute, swap;
    private int n;
    private double maxAny;
    private int maxAnyFrame;
    private TimeSpan cpuStart, cpuGame, cpuReplay, cpuIdle;
    private long wallStart;
    private double wallGame, wallReplay, wallIdle;
    private double[] replay = Array.Empty<double>();
    private readonly double[] passes = new double[(int)RenderProfile.Section.Count];
    private int idleFrames, idleSkipped;
    private long rss;
    private long managed;
    private long committed;

    public FrameBench(string name, int frames)
    {
        this.name = name;
        whole = new double[frames]; tick = new double[frames]; record = new double[frames]; execute = new double[frames]; swap = new double[frames];
    }

    private static TimeSpan Cpu() { using var p = Process.GetCurrentProcess(); return p.TotalProcessorTime; }

    public void StartGame() { cpuStart = Cpu(); wallStart = Stopwatch.GetTimestamp(); }

    public void AddGameFrame(double whole, double tick, double record, double execute, double swap)
    {
        if (n >= this.whole.Length) return;
        this.whole[n] = whole; this.tick[n] = tick; this.record[n] = record; this.execute[n] = execute; this.swap[n] = swap;
        n++;
    }

    /// <summary>Frames over one 60 Hz frame, with where their time went.</summary>
    public const double HitchMs = 1000.0 / 60.0;
    private readonly List<(double Ms, string Text)> hitches = new();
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
        lastJit = jit; lastGcs = gcs; lastRasterMs = rasterMs; lastRasters = rasters;
        // the first frames pay for start-up (JIT, first rasters); they have their own figure
        if (frame <= 2) return;
        if (whole > HitchMs)
            hitches.Add((whole, $"#{frame} {whole:F1} ms (tick {tick:F1}, draw {draw:F1} of which {rasterDelta} rasters {frameRaster:F1}, swap {whole - tick - draw:F1}; main-thread JIT {jitMs:F1}, {gcDelta} GCs)"));
        if (whole <= maxAny) return;
        maxAny = whole;
        maxAnyFrame = frame;
    }

    public void EndGame()
    {
        cpuGame = Cpu() - cpuStart;
        wallGame = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
    }

    public void Replay(DrawList list, RaylibWindow window)
    {
        replay = new double[whole.Length];
        var sums = new double[passes.Length];
        long passStart = 0;
        Action<int> marker = section =>
        {
            long now = Stopwatch.GetTimestamp();
            if ((uint)section < (uint)sums.Length) sums[section] += Stopwatch.GetElapsedTime(passStart, now).TotalMilliseconds;
            passStart = now;
        };
        var cpu = Cpu();
        long wall = Stopwatch.GetTimestamp();
        for (int i = 0; i < replay.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            passStart = Stopwatch.GetTimestamp();
            list.Execute(marker);
            Raylib.EndDrawing();
            replay[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        cpuReplay = Cpu() - cpu;
        wallReplay = Stopwatch.GetElapsedTime(wall).TotalSeconds;
        for (int i = 0; i < sums.Length; i++) passes[i] = sums[i] / Math.Max(1, replay.Length);
    }

    public void StartIdle() { cpuStart = Cpu(); wallStart = Stopwatch.GetTimestamp(); }

    private long gpuBytes;
    private int gpuTextures;

    public void EndIdle(int frames, int skipped, long gpuBytes, int gpuTextures)
    {
        this.gpuBytes = gpuBytes;
        this.gpuTextures = gpuTextures;
        cpuIdle = Cpu() - cpuStart;
        wallIdle = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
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
    private double ReplayMedian => Stats.Median(replay);

    public void PrintGame(TextWriter w)
    {
        var frames = whole.AsSpan(0, n);
        w.WriteLine($"bench {name}: whole frame (swap included, no vsync) median {GameMedian:F2} ms, p90 {Stats.Percentile(frames, 0.9):F2} ms over {n} frames;"
                    + $" bare replay of the same frame median {ReplayMedian:F2} ms, p90 {Stats.Percentile(replay, 0.9):F2} ms; ratio = game / replay = {GameMedian / Math.Max(1e-6, ReplayMedian):F2}");
        w.WriteLine($"bench {name}: split (median ms) engine tick {Stats.Median(tick.AsSpan(0, n)):F2}, recording the draw {Stats.Median(record.AsSpan(0, n)):F2}, "
                    + $"submitting it {Stats.Median(execute.AsSpan(0, n)):F2}, swap {Stats.Median(swap.AsSpan(0, n)):F2}; submit by pass (replay, mean ms) "
                    + string.Join(", ", Enumerable.Range(0, passes.Length).Select(i => $"{(RenderProfile.Section)i} {passes[i]:F2}")));
        w.WriteLine($"bench {name}: process CPU over the frames (all threads) game {cpuGame.TotalSeconds / Math.Max(1e-6, wallGame):F2} cores, replay {cpuReplay.TotalSeconds / Math.Max(1e-6, wallReplay):F2} cores; "
                    + $"worst frame {maxAny:F1} ms (frame {maxAnyFrame})");
        if (hitches.Count > 0)
            w.WriteLine($"bench {name}: {hitches.Count} frames over {HitchMs:F1} ms, the worst: "
                        + string.Join("; ", hitches.OrderByDescending(h => h.Ms).Take(6).Select(h => h.Text)));
        w.WriteLine($"bench {name}: still screen at 60 Hz for {wallIdle:F1} s: {cpuIdle.TotalSeconds / Math.Max(1e-6, wallIdle):F3} cores, {idleSkipped} of {idleFrames} frames not redrawn; "
                    + $"resident {rss / 1048576.0:F0} MB (managed heap {managed / 1048576.0:F0} MB of {committed / 1048576.0:F0} MB committed, {gpuTextures} textures {gpuBytes / 1048576.0:F0} MB)");
    }

    /// <summary>Runs the peers in child processes (a fresh process each, so their memory is their own) and prints them beside the game.</summary>
    public void RunPeers(TextWriter w, int width, int height, bool sprites)
    {
        var empty = BarePeer.RunChild("empty", width, height);
        if (empty != null)
        {
            double cores = cpuIdle.TotalSeconds / Math.Max(1e-6, wallIdle);
            w.WriteLine($"bench {name}: empty bare Raylib window at 60 Hz: {empty.Cores:F3} cores, resident {empty.RssMb:F0} MB; "
                        + $"still-screen CPU ratio {cores / Math.Max(1e-6, empty.Cores):F2}, memory ratio {rss / 1048576.0 / Math.Max(1e-6, empty.RssMb):F2}");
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
