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
    }

    /// <summary>Once the window is open: no frame-rate cap, the per-pass profile sized for the run.</summary>
    public void Prepare()
    {
        RaylibWindow.SetTargetFps(0);
        RenderProfile.Reset(mode.FrameLimit);
    }

    public void FrameStarting(int frame)
    {
        if (frame == mode.FrameLimit / 2) allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
        if (frame == mode.Warmup + 1) frameBench.StartGame();
    }

    /// <summary>A frame's timings: its work, its whole time (read from the clock started with its tick) and its drawing.</summary>
    public void FrameDone(int frame, double cpuMs, Stopwatch clock, FrameDraw draw)
    {
        frameTimes[frame - 1] = cpuMs;
        fullFrameTimes[frame - 1] = clock.Elapsed.TotalMilliseconds;
        drawTimes[frame - 1] = draw.DrawMs;
        if (frame > mode.Warmup) frameBench.AddGameFrame(clock.Elapsed.TotalMilliseconds, cpuMs - draw.DrawMs, draw.RecordMs, draw.DrawMs - draw.RecordMs, clock.Elapsed.TotalMilliseconds - cpuMs);
        frameBench.NoteAnyFrame(frame, clock.Elapsed.TotalMilliseconds, cpuMs - draw.DrawMs, draw.DrawMs, renderer.RasterMs, renderer.Rasters);
    }

    /// <summary>After the last measured frame: the replay and the still screen, then the host's own figures.</summary>
    public void Finish(FrameLoop loop, FrameDraw draw, WindowSession session, double windowAtMs, double titleAtMs)
    {
        frameBench.EndGame();
        // the same frame's calls with no engine in between, timed the same way
        frameBench.Replay(draw.Shown, session.Window);
        // a still screen paced at 60 Hz as a player has it: skipped frames, input still read
        draw.SkipStill = true;
        draw.MustDraw = true;
        RaylibWindow.SetTargetFps(60);
        frameBench.StartIdle();
        int skippedBefore = draw.StillFramesSkipped;
        int idleFrames = loop.PaceStill(FrameBench.IdleSeconds);
        frameBench.EndIdle(idleFrames, draw.StillFramesSkipped - skippedBefore, renderer.GpuTextureBytes, renderer.GpuTextureCount);

        int frameLimit = mode.FrameLimit;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtHalf;
        int steady = frameLimit - frameLimit / 2;
        Console.WriteLine($"render: median {Median(frameTimes):F2} ms/frame ({renderer.SpritesDrawn} sprites, {renderer.LinesDrawn} lines), first frame after {loop.FirstFrameMs:F0} ms");
        RenderProfile.Print(Console.Out);
        Console.WriteLine("render: start-up " + phases.Summary());
        Console.WriteLine($"render: of which drawing median {Median(drawTimes):F2} ms; with buffer swap median {Median(fullFrameTimes):F2} ms/frame; {allocated / Math.Max(1, steady)} bytes allocated per frame over the last {steady} frames");
        Console.WriteLine($"render: window open at {windowAtMs:F0} ms, first drawn (title) at {titleAtMs:F0} ms, playable (first scene frame) at {loop.FirstFrameMs:F0} ms after process start");
    }

    /// <summary>After the shutdown, with the window gone: the game's figures and the peers beside them.</summary>
    public void PrintBesidePeers()
    {
        frameBench.PrintGame(Console.Out);
        frameBench.RunPeers(Console.Out, options.Width, options.Height, options.BenchSpritePeer);
    }

    private static double Median(double[] values)
    {
        if (values.Length == 0) return 0;
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        int mid = copy.Length / 2;
        return copy.Length % 2 == 1 ? copy[mid] : (copy[mid - 1] + copy[mid]) * 0.5;
    }
}
