namespace MissingPiece.Desktop.Host;

using System.Diagnostics;
using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using Raylib_cs;

/// <summary>
/// The frames of a run: the window's state and input read, the runtime ticked (or, paused, the last
/// frame drawn again), the frame shown or rested, until the window closes, the game quits, a stop
/// signal comes or a screenshot or bench run has its frames.
/// </summary>
internal sealed class FrameLoop
{
    private readonly DesktopOptions options;
    private readonly RunMode mode;
    private readonly string dataDir;
    private readonly Runtime runtime;
    private readonly WindowSession session;
    private readonly FrameDraw draw;
    private readonly NoticeBand notices;
    private readonly AudioOutput audio;
    private readonly StopSignals stop;
    private readonly StartupPhases phases;
    private readonly RenderBench? bench;
    private readonly Stopwatch loopClock = new();

    public FrameLoop(DesktopOptions options, RunMode mode, string dataDir, Runtime runtime, WindowSession session, FrameDraw draw,
        NoticeBand notices, AudioOutput audio, StopSignals stop, StartupPhases phases, RenderBench? bench)
    {
        this.options = options;
        this.mode = mode;
        this.dataDir = dataDir;
        this.runtime = runtime;
        this.session = session;
        this.draw = draw;
        this.notices = notices;
        this.audio = audio;
        this.stop = stop;
        this.phases = phases;
        this.bench = bench;
    }

    private readonly SceneFailure sceneFailure = new();

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }
    /// <summary>Milliseconds from the process start to the end of the first frame.</summary>
    public double FirstFrameMs { get; private set; }
    /// <summary>A screenshot or bench run that got all its frames.</summary>
    public bool Completed => bench != null ? bench.Done : Frame == mode.FrameLimit;

    /// <summary>A screenshot counted from a later frame gives up after this many frames without it (a minute of game time).</summary>
    public const int AnchorWaitFrames = 3600;

    /// <returns>The exit code: 1 when the screenshot could not be saved.</returns>
    public int Run()
    {
        bool fixedStep = mode.FixedStep;
        int frameLimit = mode.FrameLimit;
        // counted from a frame still to come: the loop runs until that count is reached instead
        var anchor = mode.Screenshot ? options.FramesFrom : null;
        if (anchor != null) frameLimit = 0;
        var focus = new FocusPause(runtime, fixedStep);
        var clock = new Stopwatch();
        int exit = 0;
        loopClock.Start();

        while (!session.Window.ShouldClose && !Application.QuitRequested && !stop.Signalled && (frameLimit == 0 || Frame < frameLimit) && !(bench?.Done ?? false))
        {
            int frame = ++Frame;
            bench?.FrameStarting(frame);

            if (focus.Update()) { draw.MustDraw = true; draw.NoteActivity(); }
            bool stopped = focus.Stopped;

            session.UpdateScreen();
            notices.ShowSaveTrouble();
            bool screenshotKey = false;
            if (!fixedStep)
            {
                // Screenshots must not depend on where the real mouse happens to be.
                if (!stopped) InputFeed.FromWindow(session.Viewport, options.Pointer);
                if (!stopped && InputFeed.AnyActivity()) draw.NoteActivity();
                if (session.HandleWindowKeys())
                {
                    // the picture is read back from a drawn frame, so this one must not rest
                    screenshotKey = true;
                    draw.MustDraw = true;
                }
                session.RememberWindowed();
            }
            else if (options.Pointer != null) InputFeed.Pointer(options.Pointer(session.Viewport), session.Viewport);
            if (Raylib.IsKeyPressed(KeyboardKey.F2)) draw.Overlay.Open = !draw.Overlay.Open;

            // Measured here, not by Raylib: a skipped frame never reaches its frame timer.
            float dt = fixedStep ? DesktopHost.FixedFrameTime : MathF.Min((float)loopClock.Elapsed.TotalSeconds, DesktopHost.MaxFrameTime);
            loopClock.Restart();
            clock.Restart();
            draw.Presented = false;
            // Paused, nothing runs: the game clock, routines and tweens stand still; the last frame is drawn again.
            if (stopped) draw.Draw();
            else runtime.Tick(dt, draw.Draw);
            if (sceneFailure.Check(runtime, fixedStep) is int failed) exit = failed;
            double cpuMs = clock.Elapsed.TotalMilliseconds;
            if (!fixedStep) session.UpdateCursor(stopped);
            if (screenshotKey) SaveScreenshotKey();

            bool shoot = anchor == null ? mode.Screenshot && frame == frameLimit : anchor() is int from && Time.frameCount - from + 1 >= options.Frames;
            if (shoot && !SaveScreenshot(frame)) exit = 1;
            if (anchor != null && !shoot && frame >= options.Frames + AnchorWaitFrames)
            {
                Console.Error.WriteLine($"MissingPiece: the frame the screenshot counts from never came in {frame} frames; no screenshot");
                exit = 1;
                shoot = true;
            }
            if (draw.Presented) session.Window.EndFrame();
            else RestFrame(loopClock);
            audio.Update();
            draw.Overlay.NoteFrame((float)clock.Elapsed.TotalMilliseconds, (float)cpuMs);

            if (frame == 1)
            {
                FirstFrameMs = phases.SinceProcessStartMs;
                phases.Mark("first frame");
                Log.Info($"DesktopHost: first frame drawn {FirstFrameMs:F0} ms after the process started");
            }
            bench?.FrameDone(frame, cpuMs, clock, draw);
            if (anchor != null && shoot) break;
        }
        return exit;
    }

    /// <summary>Live-play pacing for <paramref name="seconds"/>, whatever the run: how many frames passed.</summary>
    public int PaceStill(double seconds)
    {
        var idleClock = Stopwatch.StartNew();
        int frames = 0;
        while (idleClock.Elapsed.TotalSeconds < seconds && !session.Window.ShouldClose)
        {
            session.UpdateScreen();
            float dt = MathF.Min((float)loopClock.Elapsed.TotalSeconds, DesktopHost.MaxFrameTime);
            loopClock.Restart();
            draw.Presented = false;
            runtime.Tick(dt, draw.Draw);
            if (draw.Presented) session.Window.EndFrame();
            else RestFrame(loopClock);
            frames++;
        }
        return frames;
    }

    private bool SaveScreenshot(int frame)
    {
        if (!Screenshot.Save(options.ScreenshotPath!))
        {
            Console.Error.WriteLine($"MissingPiece: could not save the screenshot to {options.ScreenshotPath}");
            return false;
        }
        Console.WriteLine($"screenshot: {Path.GetFullPath(options.ScreenshotPath!)} ({session.Window.Width}x{session.Window.Height}, frame {frame})");
        return true;
    }

    /// <summary>F12: a screenshot in the data folder.</summary>
    private void SaveScreenshotKey()
    {
        string path = Path.Combine(dataDir, "screenshots", $"missing-piece-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        if (Screenshot.Save(path)) Log.Shown($"DesktopHost: screenshot {path}");
        else Log.Warning($"DesktopHost: could not save a screenshot to {path}");
    }

    /// <summary>The end of a frame that drew nothing: read input and wait out the rest of the 60 Hz frame.</summary>
    private static void RestFrame(Stopwatch sinceFrameStart)
    {
        Raylib.PollInputEvents();
        double left = DesktopHost.FixedFrameTime - sinceFrameStart.Elapsed.TotalSeconds;
        if (left > 0.0005) Raylib.WaitTime(left);
    }
}
