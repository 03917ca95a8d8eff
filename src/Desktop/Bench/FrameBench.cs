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
    private readonly string _name;
    private readonly double[] _whole, _tick, _record, _execute, _swap;
    private int _n;
    private double _maxAny;
    private int _maxAnyFrame;
    private TimeSpan _cpuStart, _cpuGame, _cpuReplay, _cpuIdle;
    private long _wallStart;
    private double _wallGame, _wallReplay, _wallIdle;
    private double[] _replay = Array.Empty<double>();
    private readonly double[] _passes = new double[(int)RenderProfile.Section.Count];
    private int _idleFrames, _idleSkipped;
    private long _rss;
    private long _managed;
    private long _committed;

    public FrameBench(string name, int frames)
    {
        _name = name;
        _whole = new double[frames]; _tick = new double[frames]; _record = new double[frames]; _execute = new double[frames]; _swap = new double[frames];
    }

    private static TimeSpan Cpu() { using var p = Process.GetCurrentProcess(); return p.TotalProcessorTime; }

    public void StartGame() { _cpuStart = Cpu(); _wallStart = Stopwatch.GetTimestamp(); }

    public void AddGameFrame(double whole, double tick, double record, double execute, double swap)
    {
        if (_n >= _whole.Length) return;
        _whole[_n] = whole; _tick[_n] = tick; _record[_n] = record; _execute[_n] = execute; _swap[_n] = swap;
        _n++;
    }

    /// <summary>Every frame, warm-up included: the worst one is where a level switch or a screen opening shows.</summary>
    public void NoteAnyFrame(int frame, double whole)
    {
        // the first frames pay for start-up (JIT, first rasters); they have their own figure
        if (frame <= 2 || whole <= _maxAny) return;
        _maxAny = whole;
        _maxAnyFrame = frame;
    }

    public void EndGame()
    {
        _cpuGame = Cpu() - _cpuStart;
        _wallGame = Stopwatch.GetElapsedTime(_wallStart).TotalSeconds;
    }

    public void Replay(DrawList list, RaylibWindow window)
    {
        _replay = new double[_whole.Length];
        var sums = new double[_passes.Length];
        long passStart = 0;
        Action<int> marker = section =>
        {
            long now = Stopwatch.GetTimestamp();
            if ((uint)section < (uint)sums.Length) sums[section] += Stopwatch.GetElapsedTime(passStart, now).TotalMilliseconds;
            passStart = now;
        };
        var cpu = Cpu();
        long wall = Stopwatch.GetTimestamp();
        for (int i = 0; i < _replay.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            passStart = Stopwatch.GetTimestamp();
            list.Execute(marker);
            Raylib.EndDrawing();
            _replay[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        _cpuReplay = Cpu() - cpu;
        _wallReplay = Stopwatch.GetElapsedTime(wall).TotalSeconds;
        for (int i = 0; i < sums.Length; i++) _passes[i] = sums[i] / Math.Max(1, _replay.Length);
    }

    public void StartIdle() { _cpuStart = Cpu(); _wallStart = Stopwatch.GetTimestamp(); }

    private long _gpuBytes;
    private int _gpuTextures;

    public void EndIdle(int frames, int skipped, long gpuBytes, int gpuTextures)
    {
        _gpuBytes = gpuBytes;
        _gpuTextures = gpuTextures;
        _cpuIdle = Cpu() - _cpuStart;
        _wallIdle = Stopwatch.GetElapsedTime(_wallStart).TotalSeconds;
        _idleFrames = frames;
        _idleSkipped = skipped;
        GC.Collect();
        var gcInfo = GC.GetGCMemoryInfo();
        _managed = gcInfo.HeapSizeBytes;
        _committed = gcInfo.TotalCommittedBytes;
        using var p = Process.GetCurrentProcess();
        _rss = p.WorkingSet64;
    }

    private double GameMedian => Stats.Median(_whole.AsSpan(0, _n));
    private double ReplayMedian => Stats.Median(_replay);

    public void PrintGame(TextWriter w)
    {
        var whole = _whole.AsSpan(0, _n);
        w.WriteLine($"bench {_name}: whole frame (swap included, no vsync) median {GameMedian:F2} ms, p90 {Stats.Percentile(whole, 0.9):F2} ms over {_n} frames;"
                    + $" bare replay of the same frame median {ReplayMedian:F2} ms, p90 {Stats.Percentile(_replay, 0.9):F2} ms; ratio = game / replay = {GameMedian / Math.Max(1e-6, ReplayMedian):F2}");
        w.WriteLine($"bench {_name}: split (median ms) engine tick {Stats.Median(_tick.AsSpan(0, _n)):F2}, recording the draw {Stats.Median(_record.AsSpan(0, _n)):F2}, "
                    + $"submitting it {Stats.Median(_execute.AsSpan(0, _n)):F2}, swap {Stats.Median(_swap.AsSpan(0, _n)):F2}; submit by pass (replay, mean ms) "
                    + string.Join(", ", Enumerable.Range(0, _passes.Length).Select(i => $"{(RenderProfile.Section)i} {_passes[i]:F2}")));
        w.WriteLine($"bench {_name}: process CPU over the frames (all threads) game {_cpuGame.TotalSeconds / Math.Max(1e-6, _wallGame):F2} cores, replay {_cpuReplay.TotalSeconds / Math.Max(1e-6, _wallReplay):F2} cores; "
                    + $"worst frame {_maxAny:F1} ms (frame {_maxAnyFrame})");
        w.WriteLine($"bench {_name}: still screen at 60 Hz for {_wallIdle:F1} s: {_cpuIdle.TotalSeconds / Math.Max(1e-6, _wallIdle):F3} cores, {_idleSkipped} of {_idleFrames} frames not redrawn; "
                    + $"resident {_rss / 1048576.0:F0} MB (managed heap {_managed / 1048576.0:F0} MB of {_committed / 1048576.0:F0} MB committed, {_gpuTextures} textures {_gpuBytes / 1048576.0:F0} MB)");
    }

    /// <summary>Runs the peers in child processes (a fresh process each, so their memory is their own) and prints them beside the game.</summary>
    public void RunPeers(TextWriter w, int width, int height, bool sprites)
    {
        var empty = BarePeer.RunChild("empty", width, height);
        if (empty != null)
        {
            double cores = _cpuIdle.TotalSeconds / Math.Max(1e-6, _wallIdle);
            w.WriteLine($"bench {_name}: empty bare Raylib window at 60 Hz: {empty.Cores:F3} cores, resident {empty.RssMb:F0} MB; "
                        + $"still-screen CPU ratio {cores / Math.Max(1e-6, empty.Cores):F2}, memory ratio {_rss / 1048576.0 / Math.Max(1e-6, empty.RssMb):F2}");
        }
        if (sprites)
        {
            var bare = BarePeer.RunChild("sprites", width, height);
            if (bare != null)
                w.WriteLine($"bench {_name}: bare Raylib program (500 rotated 64x64 sprites, 50 thick lines, a text) whole frame median {bare.MedianMs:F2} ms; "
                            + $"ratio = game / bare program = {GameMedian / Math.Max(1e-6, bare.MedianMs):F2}");
        }
    }
}

internal static class Stats
{
    public static double Median(ReadOnlySpan<double> v) => Percentile(v, 0.5);

    public static double Percentile(ReadOnlySpan<double> v, double p)
    {
        if (v.Length == 0) return 0;
        var copy = v.ToArray();
        Array.Sort(copy);
        int i = Math.Clamp((int)Math.Round(p * (copy.Length - 1)), 0, copy.Length - 1);
        return copy[i];
    }
}
