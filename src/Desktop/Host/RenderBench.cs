namespace MissingPiece.Desktop.Host;

using System.Diagnostics;
using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Bench;
using MissingPiece.Desktop.Rendering;

/// <summary>
/// <c>--bench-render</c> inside the host: every frame's timings, the frame bench's hooks (game
/// frames after the warm-up, the replay of the last frame, a still screen paced at 60 Hz) and the
/// figures printed at the end.
/// </summary>
internal sealed class RenderBench
{
    private readonly DesktopOptions options;
    private readonly RunMode mode;
    private readonly DesktopRenderer renderer;
    private readonly StartupPhases phases;
    private readonly FrameBench frameBench;
    private readonly double[] frameTimes;
    private readonly double[] fullFrameTimes;
    private readonly double[] drawTimes;
    private long allocatedAtHalf;
    // the frame the anchor scene was first drawn on (0: the run's start; -1: not yet)
    private int anchorFrame;
    private double playableMs;
    private int lastFrame;

    /// <summary>All the measured frames ran (and their replays).</summary>
    public bool Done => frameBench.Full;

    public RenderBench(DesktopOptions options, RunMode mode, DesktopRenderer renderer, StartupPhases phases)
    {
        this.options = options;
        this.mode = mode;
        this.renderer = renderer;
        this.phases = phases;
        frameBench = new FrameBench(options.BenchName, options.BenchFrames);
        frameTimes = new double[mode.FrameLimit];
        fullFrameTimes = new double[mode.FrameLimit];
        drawTimes = new double[mode.FrameLimit];
        anchorFrame = options.BenchAnchorScene != null ? -1 : 0;
    }

    private bool Measuring(int frame) => anchorFrame >= 0 && frame > anchorFrame + mode.Warmup && !frameBench.Full;

    /// <summary>Once the window is open: no frame-rate cap, the per-pass profile sized for the run.</summary>
    public void Prepare()
    {
        RaylibWindow.SetTargetFps(0);
        RenderProfile.Reset(mode.FrameLimit);
    }

    public void FrameStarting(int frame)
    {
        if (!Measuring(frame)) return;
        if (frameBench.GameFrames == options.BenchFrames / 2) allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
        if (frameBench.GameFrames % FrameBench.BlockFrames == 0) frameBench.StartGameBlock();
    }

    /// <summary>A frame's timings: its work, its whole time (read from the clock started with its tick) and its drawing.</summary>
    public void FrameDone(int frame, double cpuMs, Stopwatch clock, FrameDraw draw)
    {
        frameTimes[frame - 1] = cpuMs;
        fullFrameTimes[frame - 1] = clock.Elapsed.TotalMilliseconds;
        drawTimes[frame - 1] = draw.DrawMs;
        lastFrame = frame;
        frameBench.NoteAnyFrame(frame, clock.Elapsed.TotalMilliseconds, cpuMs - draw.DrawMs, draw.DrawMs, renderer.RasterMs, renderer.Rasters);
        if (anchorFrame < 0 && Engine.Core.SceneManager.GetActiveScene().name == options.BenchAnchorScene)
        {
            anchorFrame = frame;
            playableMs = phases.SinceProcessStartMs;
        }
        if (Measuring(frame)
            && frameBench.AddGameFrame(clock.Elapsed.TotalMilliseconds, cpuMs - draw.DrawMs, draw.RecordMs, draw.DrawMs - draw.RecordMs, clock.Elapsed.TotalMilliseconds - cpuMs))
            frameBench.ReplayBlock(draw.Shown);
    }

    /// <summary>After the last measured frame: the replay and the still screen, then the host's own figures.</summary>
    public void Finish(FrameLoop loop, FrameDraw draw, string dataDir, double windowAtMs, double titleAtMs)
    {
        // what was measured, to check by eye that the run reached the screen it names
        string shot = Path.Combine(dataDir, "bench-screen.png");
        Raylib_cs.Raylib.BeginDrawing();
        draw.Shown.Execute();
        bool saved = Screenshot.Save(shot);
        RaylibWindow.Present();
        // a still screen paced at 60 Hz as a player has it: skipped frames, input still read
        draw.SkipStill = true;
        draw.MustDraw = true;
        // as a player has it who last touched the screen a moment ago (MP_BENCH_QUIET=SECONDS: longer ago)
        draw.NoteActivity(double.TryParse(Environment.GetEnvironmentVariable("MP_BENCH_QUIET"), System.Globalization.CultureInfo.InvariantCulture, out double quiet) ? quiet : FrameDraw.ActiveSeconds);
        RaylibWindow.SetTargetFps(60);
        frameBench.StartIdle();
        int skippedBefore = draw.StillFramesSkipped;
        int idleFrames = loop.PaceStill(FrameBench.IdleSeconds);
        frameBench.EndIdle(idleFrames, draw.StillFramesSkipped - skippedBefore, renderer.GpuTextureBytes, renderer.GpuTextureCount);

        // the replays between the blocks allocate too: per game frame, over the second half
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtHalf;
        int steady = options.BenchFrames - options.BenchFrames / 2;
        int ran = lastFrame;
        if (anchorFrame == 0) playableMs = loop.FirstFrameMs;
        Console.WriteLine($"render: median {Median(frameTimes, ran):F2} ms/frame ({renderer.SpritesDrawn} sprites, {renderer.LinesDrawn} lines), first frame after {loop.FirstFrameMs:F0} ms");
        RenderProfile.Print(Console.Out);
        Console.WriteLine("render: start-up " + phases.Summary());
        Console.WriteLine($"render: of which drawing median {Median(drawTimes, ran):F2} ms; with buffer swap median {Median(fullFrameTimes, ran):F2} ms/frame; {allocated / Math.Max(1, steady)} bytes allocated per frame over the last {steady} frames");
        Console.WriteLine($"render: window open at {windowAtMs:F0} ms, first drawn (title) at {titleAtMs:F0} ms, playable ({options.BenchAnchorScene ?? "first"} scene's first frame, frame {Math.Max(1, anchorFrame)}) at {playableMs:F0} ms after process start");
        Console.WriteLine($"render: measured frames {anchorFrame + mode.Warmup + 1}..{ran}; screen measured {(saved ? Path.GetFullPath(shot) : "not saved")}");
    }

    /// <summary>After the shutdown, with the window gone: the game's figures and the peers beside them.</summary>
    public void PrintBesidePeers()
    {
        frameBench.PrintGame(Console.Out);
        frameBench.RunPeers(Console.Out, options.Width, options.Height, options.BenchSpritePeer);
    }

    private static double Median(double[] values, int count)
    {
        if (count <= 0) return 0;
        var copy = values.AsSpan(0, Math.Min(count, values.Length)).ToArray();
        Array.Sort(copy);
        int mid = copy.Length / 2;
        return copy.Length % 2 == 1 ? copy[mid] : (copy[mid - 1] + copy[mid]) * 0.5;
    }
}
