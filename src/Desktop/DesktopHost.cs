namespace MissingPiece.Desktop;

using MissingPiece.Desktop.Bench;
using MissingPiece.Desktop.Backend;
using System.Runtime.InteropServices;
using System.Diagnostics;
using MissingPiece.Desktop.Rendering;
using MissingPiece.Engine.Audio;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

/// <summary>How the desktop app runs this time.</summary>
public sealed record DesktopOptions
{
    /// <summary>Preferences, logs and caches.</summary>
    public string DataDir { get; init; } = "";
    /// <summary>When set: run <see cref="Frames"/> frames at a fixed 1/60 s, save the window as PNG here, exit.</summary>
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 60;
    public bool Demo { get; init; }
    /// <summary>Start with the F2 debug overlay open, so a screenshot can show it.</summary>
    public bool DebugOverlay { get; init; }
    public int Width { get; init; } = RaylibWindow.DefaultWidth;
    public int Height { get; init; } = RaylibWindow.DefaultHeight;
    /// <summary>The size was asked for: it wins over the remembered one.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>When above 0: run this many frames without vsync and print frame timings.</summary>
    public int BenchFrames { get; init; }
    /// <summary>
    /// Replaces the mouse as the window's pointer (given the viewport, it returns window pixels and the
    /// button), also in fixed-step runs: a scripted hand for tests of what the window feed records.
    /// </summary>
    public Func<PixelRect, WindowPointer>? Pointer { get; init; }
    /// <summary>Bench: frames run before measuring starts (to reach a level, a menu or a result screen).</summary>
    public int BenchWarmupFrames { get; init; }
    /// <summary>Bench: what is measured, for the printed lines.</summary>
    public string BenchName { get; init; } = "demo";
    /// <summary>Bench: also time the bare 500-sprite Raylib program (the demo bench's peer).</summary>
    public bool BenchSpritePeer { get; init; }
}

/// <summary>The pointer as the window sees it: pixels from the window's top left, and the left button.</summary>
public readonly record struct WindowPointer(float X, float Y, bool Down);

/// <summary>
/// The desktop app loop: services, the engine runtime, the window, input, drawing and a clean shutdown.
/// The game (or the demo) registers its scenes through the hook; scene 0 is loaded first.
/// </summary>
public sealed class DesktopHost
{
    public const float MaxFrameTime = 0.1f;
    public const float FixedFrameTime = 1f / 60f;
    /// <summary>No display, or no usable data folder.</summary>
    public const int ExitCannotStart = 3;
    /// <summary>Another copy of the game runs on the same data folder.</summary>
    public const int ExitAlreadyRunning = 4;
    /// <summary>How long a message that stops the start stays on screen.</summary>
    public const float MessageSeconds = 8f;
    public const string GameFontPath = "fonts/Quicksand-Bold.ttf";

    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] KeyMap = BuildKeyMap();

    private readonly DesktopOptions _options;
    private readonly RaylibWindow _window = new();
    private readonly DesktopRenderer _renderer = new();
    private readonly FontStore _fonts = new();
    private readonly AudioDevice _audio = new();
    private RaylibAudioBackend? _audioBackend;
    private readonly UIPass _ui = new();
    private readonly ParticlePass _particles = new();
    private readonly Action _draw;
    private PixelRect _viewport;
    private float _dpi = 1f;
    private bool _overlay;
    private string _overlayText = "";
    private float _lastFrameMs;
    private float _lastWorkMs;
    private double _drawMs;
    private bool _screenshotKey;
    private bool _handCursor;
    private volatile bool _stopSignalled;
    // where the windowed window was last: what is remembered when the player quits in fullscreen
    private WindowPlacement _windowed;
    // This frame's calls and the ones now on screen: a frame that records the same calls is not drawn again.
    private DrawList _frameList = new();
    private DrawList _shownList = new();
    private bool _presented;
    private bool _mustDraw = true;
    private bool _skipStill;
    private int _framesSinceShown;
    private double _recordMs;

    /// <summary>
    /// Even a still screen is redrawn this often, so a window uncovered on a desktop without a
    /// compositor never keeps stale pixels for long.
    /// </summary>
    public const int RedrawStillEveryFrames = 30;

    /// <summary>Frames that were recorded but not drawn because nothing had changed.</summary>
    public int StillFramesSkipped { get; private set; }

    private DesktopHost(DesktopOptions options)
    {
        _options = options;
        _overlay = options.DebugOverlay;
        // Made once: the frame loop hands this to the runtime every frame.
        _draw = DrawFrame;
    }

    public DesktopRenderer Renderer => _renderer;

    /// <returns>Process exit code.</returns>
    public static int Run(DesktopOptions options, Action<SceneRegistry> registerScenes)
    {
        FatalErrors.Install();
        return FatalErrors.Guard(() => new DesktopHost(options).RunLoop(registerScenes));
    }

    private int RunLoop(Action<SceneRegistry> registerScenes)
    {
        LimitMallocArenas();
        var startup = Stopwatch.StartNew();
        double sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

        // the window library crashes the process without a display, so ask first
        string? noDisplay = DisplayCheck.Problem();
        if (noDisplay != null)
        {
            Console.Error.WriteLine("MissingPiece: " + noDisplay);
            return ExitCannotStart;
        }
        string dataDir = _options.DataDir;
        if (string.IsNullOrWhiteSpace(dataDir) && !Application.TryDefaultDataDir(out dataDir, out string? noFolder))
            return StopWithMessage("MissingPiece: " + noFolder, ExitCannotStart);
        if (!Application.Initialize(dataDir))
            return StopWithMessage($"MissingPiece: the data folder '{dataDir}' can't be created or used, so progress could not be saved; start the game with --data-dir DIR", ExitCannotStart);
        dataDir = Application.persistentDataPath;
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out string? lockError);
        if (folderLock == null) return StopWithMessage("MissingPiece: " + lockError, ExitAlreadyRunning);

        Log.OpenFile(dataDir);
        PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(dataDir, "prefs.json"));
        if (PlayerPrefs.Store.NotSavingReason != null) PlayerNotice.Show(PlayerPrefs.Store.NotSavingReason);
        // Ctrl+C, a kill or a closed terminal end the loop like closing the window, so progress is flushed
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnStopSignal);

        bool bench = _options.BenchFrames > 0;
        bool screenshot = _options.ScreenshotPath != null;
        bool fixedStep = bench || screenshot;
        // runs that make pictures or figures neither use nor change where the player keeps the window
        var remembered = fixedStep ? null : WindowPlacement.Load(dataDir);
        int width = _options.Width, height = _options.Height;
        if (remembered is { } r && !_options.SizeGiven) (width, height) = (r.Width, r.Height);
        int warmup = bench ? Math.Max(0, _options.BenchWarmupFrames) : 0;
        int frameLimit = bench ? warmup + _options.BenchFrames : screenshot ? Math.Max(1, _options.Frames) : 0;
        var benchRun = bench ? new FrameBench(_options.BenchName, _options.BenchFrames) : null;

        var phases = new StartupPhases(startup, sinceProcessStart);
        // Independent of the window: overlaps the SVG library's first-use cost with window creation.
        var svgWarm = Task.Run(SvgSprites.Warm);
        var runtime = new Runtime();
        if (!_window.Open(width, height, vsync: !bench))
        {
            Console.Error.WriteLine("MissingPiece: could not open the window");
            Shutdown(runtime);
            return 1;
        }
        if (bench) { Raylib.SetTargetFPS(0); RenderProfile.Reset(frameLimit); }
        if (!fixedStep) RestorePlacement(remembered);

        phases.Mark("window");
        double windowAtMs = sinceProcessStart + startup.Elapsed.TotalMilliseconds;
        _renderer.Init();
        phases.Mark("renderer");
        var content = ContentPaths.FindContentRoot();
        if (content == null || !_fonts.Load(Path.Combine(content, GameFontPath)))
            Log.Warning("DesktopHost: font not loaded; text is hidden");
        else
        {
            _renderer.Fonts = _fonts;
            // UI layout must wrap with the widths the font will actually draw.
            Text.measurer = _fonts.CreateMeasurer();
        }
        phases.Mark("font");
        // Something of the game's own on screen while the scene builds, never a black window.
        DrawSplash();
        double splashAtMs = sinceProcessStart + startup.Elapsed.TotalMilliseconds;
        phases.Mark("title frame");
        _renderer.UI = _ui;
        _renderer.WorldOverlays.Add(_particles);
        _renderer.DebugShapes.Add(new ColliderShapes());
        _renderer.DebugShapes.Add(new DebugDrawableShapes());
        _audio.Init();
        _audioBackend = new RaylibAudioBackend(_audio);
        AudioSystem.Backend = _audioBackend;
        phases.Mark("audio");
        Assets.ArtReplaced += _renderer.ForgetArt;

        UpdateScreen();
        svgWarm.Wait();
        phases.Mark("svg warm-up wait");
        try { registerScenes(runtime.Scenes); }
        catch (Exception e) { Log.Exception(e, "DesktopHost: registering scenes"); }
        if (runtime.Scenes.BuildList.Count > 0) runtime.Scenes.LoadImmediately(0);
        else Log.Warning("DesktopHost: no scenes registered; the window stays empty");
        phases.Mark("scene");

        // Screenshots and benches draw every frame; live play lets a still screen rest.
        _skipStill = !fixedStep && Environment.GetEnvironmentVariable("MP_DRAW_EVERY_FRAME") != "1";
        var loopClock = Stopwatch.StartNew();
        bool focused = Raylib.IsWindowFocused();
        bool minimised = Raylib.IsWindowMinimized();
        bool paused = false, everFocused = false;
        var frameTimes = bench ? new double[frameLimit] : Array.Empty<double>();
        var fullFrameTimes = bench ? new double[frameLimit] : Array.Empty<double>();
        var drawTimes = bench ? new double[frameLimit] : Array.Empty<double>();
        var clock = new Stopwatch();
        long allocatedAtHalf = 0;
        double firstFrameMs = 0;
        int exit = 0;
        int frame = 0;

        while (!_window.ShouldClose && !Application.QuitRequested && !_stopSignalled && (frameLimit == 0 || frame < frameLimit))
        {
            frame++;
            if (bench && frame == frameLimit / 2) allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
            if (benchRun != null && frame == warmup + 1) benchRun.StartGame();

            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; runtime.NotifyFocus(focused); _mustDraw = true; }
            everFocused |= focused;
            bool wasMinimised = minimised;
            minimised = Raylib.IsWindowMinimized();
            // a changed window must be drawn again even if the game drew the same calls
            if (minimised != wasMinimised || Raylib.IsWindowResized()) _mustDraw = true;
            // Pictures and figures run on whether or not the window has focus; and a desktop that
            // never reports focus at all must not leave the game paused for good.
            bool nowPaused = fixedStep ? minimised : minimised || (!focused && everFocused);
            if (nowPaused != paused)
            {
                paused = nowPaused;
                if (fixedStep) runtime.NotifyPause(paused);
                else SetPaused(runtime, paused);
            }
            bool stopped = paused && !fixedStep;

            UpdateScreen();
            ShowSaveTrouble();
            if (!fixedStep)
            {
                // Screenshots must not depend on where the real mouse happens to be.
                if (!stopped) FeedInput();
                HandleWindowKeys();
                RememberWindowed();
            }
            else if (_options.Pointer != null) FeedPointer(_options.Pointer(_viewport));
            if (Raylib.IsKeyPressed(KeyboardKey.F2)) _overlay = !_overlay;

            // Measured here, not by Raylib: a skipped frame never reaches its frame timer.
            float dt = fixedStep ? FixedFrameTime : MathF.Min((float)loopClock.Elapsed.TotalSeconds, MaxFrameTime);
            loopClock.Restart();
            clock.Restart();
            _presented = false;
            // Paused, nothing runs: the game clock, routines and tweens stand still; the last frame is drawn again.
            if (stopped) _draw();
            else runtime.Tick(dt, _draw);
            double cpuMs = clock.Elapsed.TotalMilliseconds;
            if (!fixedStep) UpdateCursor(stopped);
            if (_screenshotKey) { _screenshotKey = false; SaveScreenshotKey(dataDir); }

            if (screenshot && frame == frameLimit)
            {
                if (!Screenshot.Save(_options.ScreenshotPath!))
                {
                    Console.Error.WriteLine($"MissingPiece: could not save the screenshot to {_options.ScreenshotPath}");
                    exit = 1;
                }
                else Console.WriteLine($"screenshot: {Path.GetFullPath(_options.ScreenshotPath!)} ({_window.Width}x{_window.Height}, frame {frame})");
            }
            if (_presented) _window.EndFrame();
            else RestFrame(loopClock);
            _audio.Update();
            _audioBackend?.Update();
            _lastFrameMs = (float)clock.Elapsed.TotalMilliseconds;
            _lastWorkMs = (float)cpuMs;

            if (frame == 1)
            {
                firstFrameMs = sinceProcessStart + startup.Elapsed.TotalMilliseconds;
                phases.Mark("first frame");
                Log.Info($"DesktopHost: first frame drawn {firstFrameMs:F0} ms after the process started");
            }
            if (bench)
            {
                frameTimes[frame - 1] = cpuMs;
                fullFrameTimes[frame - 1] = clock.Elapsed.TotalMilliseconds;
                drawTimes[frame - 1] = _drawMs;
                if (frame > warmup) benchRun!.AddGameFrame(clock.Elapsed.TotalMilliseconds, cpuMs - _drawMs, _recordMs, _drawMs - _recordMs, clock.Elapsed.TotalMilliseconds - cpuMs);
                benchRun!.NoteAnyFrame(frame, clock.Elapsed.TotalMilliseconds, cpuMs - _drawMs, _drawMs, _renderer.RasterMs, _renderer.Rasters);
            }
        }
        if (benchRun != null && frame == frameLimit)
        {
            benchRun.EndGame();
            // the same frame's calls with no engine in between, timed the same way
            benchRun.Replay(_shownList, _window);
            // a still screen paced at 60 Hz as a player has it: skipped frames, input still read
            _skipStill = true;
            _mustDraw = true;
            Raylib.SetTargetFPS(60);
            benchRun.StartIdle();
            var idleClock = Stopwatch.StartNew();
            int skippedBefore = StillFramesSkipped, idleFrames = 0;
            while (idleClock.Elapsed.TotalSeconds < FrameBench.IdleSeconds && !_window.ShouldClose)
            {
                UpdateScreen();
                float dt = MathF.Min((float)loopClock.Elapsed.TotalSeconds, MaxFrameTime);
                loopClock.Restart();
                _presented = false;
                runtime.Tick(dt, _draw);
                if (_presented) _window.EndFrame();
                else RestFrame(loopClock);
                idleFrames++;
            }
            benchRun.EndIdle(idleFrames, StillFramesSkipped - skippedBefore, _renderer.GpuTextureBytes, _renderer.GpuTextureCount);
        }

        if (bench && frame == frameLimit)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtHalf;
            int steady = frameLimit - frameLimit / 2;
            Console.WriteLine($"render: median {Median(frameTimes):F2} ms/frame ({_renderer.SpritesDrawn} sprites, {_renderer.LinesDrawn} lines), first frame after {firstFrameMs:F0} ms");
            RenderProfile.Print(Console.Out);
            Console.WriteLine("render: start-up " + phases.Summary());
            Console.WriteLine($"render: of which drawing median {Median(drawTimes):F2} ms; with buffer swap median {Median(fullFrameTimes):F2} ms/frame; {allocated / Math.Max(1, steady)} bytes allocated per frame over the last {steady} frames");
            Console.WriteLine($"render: window open at {windowAtMs:F0} ms, first drawn (title) at {splashAtMs:F0} ms, playable (first scene frame) at {firstFrameMs:F0} ms after process start");
        }

        if (!fixedStep && _window.IsOpen) SavePlacement(dataDir);
        Shutdown(runtime);
        if (benchRun != null && frame == frameLimit)
        {
            benchRun.PrintGame(Console.Out);
            benchRun.RunPeers(Console.Out, _options.Width, _options.Height, _options.BenchSpritePeer);
        }
        return exit;
    }

    /// <summary>
    /// Focus lost or minimised: the engine hears it (pause callbacks), music and sounds pause, the
    /// pointer is let go, and the game stops ticking; all of it comes back with the focus.
    /// </summary>
    private void SetPaused(Runtime runtime, bool paused)
    {
        if (paused)
        {
            Input.FeedPointerButton(false);
            _audioWasPaused = AudioListener.pause;
            AudioListener.pause = true;
            Log.Info($"DesktopHost: window inactive; game clock paused at {Time.time.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        else
        {
            AudioListener.pause = _audioWasPaused;
            Log.Info($"DesktopHost: window active again; game clock resumes at {Time.time.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        runtime.NotifyPause(paused);
        // an inactive window needn't draw at full rate
        Raylib.SetTargetFPS(paused ? PausedFps : 60);
    }

    public const int PausedFps = 15;
    private bool _audioWasPaused;

    /// <summary>F11 or Alt+Enter: fullscreen and back; F12: a screenshot in the data folder.</summary>
    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            // borderless at the monitor's own resolution: no mode switch, so the portrait view stays sharp
            Raylib.ToggleBorderlessWindowed();
            Log.Info($"DesktopHost: {(IsFullscreen ? "fullscreen" : "windowed")} {_window.Width}x{_window.Height}");
        }
        // the picture is read back from a drawn frame, so this one must not rest
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) { _screenshotKey = true; _mustDraw = true; }
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void SaveScreenshotKey(string dataDir)
    {
        string path = Path.Combine(dataDir, "screenshots", $"missing-piece-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        if (Screenshot.Save(path)) Log.Info($"DesktopHost: screenshot {path}");
        else Log.Warning($"DesktopHost: could not save a screenshot to {path}");
    }

    /// <summary>The hand over controls that react to the pointer; none over disabled ones.</summary>
    private void UpdateCursor(bool paused)
    {
        var control = paused ? null : EventSystem.current?.hoveredControl;
        bool hand = control != null && control.transition != Selectable.Transition.None;
        if (hand == _handCursor) return;
        _handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private void RememberWindowed()
    {
        if (IsFullscreen || Raylib.IsWindowMinimized() || _window.Width <= 0) return;
        var at = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)at.X, (int)at.Y, _window.Width, _window.Height, false);
    }

    private void RestorePlacement(WindowPlacement? remembered)
    {
        RememberWindowed();
        if (remembered is not { } r) return;
        var wanted = _options.SizeGiven ? r with { Width = _window.Width, Height = _window.Height } : r;
        var monitors = new List<PixelRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var m = Raylib.GetMonitorPosition(i);
            monitors.Add(new PixelRect((int)m.X, (int)m.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var placed = wanted.OntoVisibleMonitor(monitors);
        if (placed != wanted) Log.Info($"DesktopHost: the remembered window place ({r.X}, {r.Y}) is off every screen; centred instead");
        if (placed.Width != _window.Width || placed.Height != _window.Height) Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        RememberWindowed();
        if (r.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    private void SavePlacement(string dataDir)
    {
        var p = _windowed with { Fullscreen = IsFullscreen };
        if (p.Width >= WindowPlacement.MinSide && p.Height >= WindowPlacement.MinSide && !p.Save(dataDir))
            Log.Warning("DesktopHost: the window's place was not saved");
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    /// <summary>
    /// Art is rasterised on pool threads, and glibc gives each thread that allocates a malloc arena
    /// of its own, which keeps what the thread freed; a couple of arenas serve this app as well and
    /// keep resident memory down over a long session.
    /// </summary>
    private static void LimitMallocArenas()
    {
        const int arenaMax = -8; // M_ARENA_MAX
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try { MallOpt(arenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private void DrawFrame()
    {
        long start = Stopwatch.GetTimestamp();
        _frameList.Clear();
        Gfx.Recording = _frameList;
        try
        {
            Gfx.ClearBackground(Color.Black);
            _renderer.Draw(_viewport, _dpi);
            DrawNotices();
            if (_overlay) DrawOverlay();
        }
        finally { Gfx.Recording = null; }
        _recordMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        bool still = _skipStill && !_mustDraw && !Gfx.ContentChanged && _framesSinceShown < RedrawStillEveryFrames && _frameList.SameAs(_shownList);
        Gfx.ContentChanged = false;
        _mustDraw = false;
        if (still)
        {
            _framesSinceShown++;
            StillFramesSkipped++;
            _drawMs = _recordMs;
            return;
        }
        _window.BeginFrame();
        _frameList.Execute();
        (_frameList, _shownList) = (_shownList, _frameList);
        _framesSinceShown = 0;
        _presented = true;
        _drawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The background and the title, drawn once before the first scene frame.</summary>
    private void DrawSplash()
    {
        if (!_window.IsOpen) return;
        UpdateScreen();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var vp = _viewport;
        Raylib.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, SplashPaper);
        if (_fonts.IsLoaded)
        {
            float size = vp.Height / 14f;
            _fonts.Draw(RaylibWindow.DefaultTitle, new Vector2(vp.X + vp.Width * 0.5f, vp.Y + vp.Height * 0.42f), size, SplashInk, TextAlign.Center);
        }
        Raylib.EndDrawing();
    }

    private static readonly Color SplashPaper = new(0xFF, 0xF4, 0xE0, 0xFF);
    private static readonly Color SplashInk = new(0x2B, 0x2D, 0x42, 0xFF);

    /// <summary>The end of a frame that drew nothing: read input and wait out the rest of the 60 Hz frame.</summary>
    private static void RestFrame(Stopwatch sinceFrameStart)
    {
        Raylib.PollInputEvents();
        double left = FixedFrameTime - sinceFrameStart.Elapsed.TotalSeconds;
        if (left > 0.0005) Raylib.WaitTime(left);
    }

    private string? _shownSaveError;

    /// <summary>A save that failed (full disk, ...) is told to the player until a later save works.</summary>
    private void ShowSaveTrouble()
    {
        string? error = PlayerPrefs.Store.LastSaveError;
        if (error == _shownSaveError) return;
        if (_shownSaveError != null) PlayerNotice.Hide(_shownSaveError);
        if (error != null) PlayerNotice.Show(error);
        _shownSaveError = error;
    }

    private static readonly Color NoticeBack = new(0x2B, 0x2D, 0x42, 0xE8);
    private static readonly Color NoticeText = new(0xFF, 0xF4, 0xE0, 0xFF);

    /// <summary>Messages the player must read (progress not saved, ...) in a band at the bottom of the view.</summary>
    private void DrawNotices(bool middle = false)
    {
        var notices = PlayerNotice.Current;
        if (notices.Count == 0 || !_fonts.IsLoaded) return;
        float size = MathF.Max(14f, _viewport.Height / 44f);
        float pad = size * 0.6f;
        float width = _viewport.Width - 2 * pad;
        float height = pad;
        for (int i = 0; i < notices.Count; i++) height += _fonts.WrappedHeight(notices[i], width, size) + pad;
        float y = middle ? _viewport.Y + (_viewport.Height - height) * 0.5f : _viewport.Y + _viewport.Height - height;
        Gfx.DrawRectangle(_viewport.X, (int)y, _viewport.Width, (int)MathF.Ceiling(height), NoticeBack);
        y += pad;
        for (int i = 0; i < notices.Count; i++)
            y += _fonts.DrawWrapped(notices[i], new Vector2(_viewport.X + pad, y), width, size, NoticeText) + pad;
    }

    /// <summary>
    /// A start that can't go on: the reason on standard error and, since a player who started the
    /// game from a menu never sees that, in a window of its own for a few seconds (or, for
    /// screenshots, for the asked number of frames).
    /// </summary>
    private int StopWithMessage(string message, int exitCode)
    {
        Console.Error.WriteLine(message);
        if (!_window.Open(_options.Width, _options.Height, vsync: true)) return exitCode;
        var content = ContentPaths.FindContentRoot();
        if (content != null) _fonts.Load(Path.Combine(content, GameFontPath));
        PlayerNotice.Show(message.StartsWith("MissingPiece: ", StringComparison.Ordinal) ? message["MissingPiece: ".Length..] : message);
        bool screenshot = _options.ScreenshotPath != null;
        int frames = screenshot ? Math.Max(1, _options.Frames) : (int)(MessageSeconds * 60);
        for (int frame = 1; frame <= frames && !_window.ShouldClose; frame++)
        {
            UpdateScreen();
            _window.BeginFrame();
            Raylib.ClearBackground(new Color(0xFF, 0xF4, 0xE0, 0xFF));
            DrawNotices(middle: true);
            if (screenshot && frame == frames) Screenshot.Save(_options.ScreenshotPath!);
            _window.EndFrame();
        }
        _fonts.Unload();
        _window.Close();
        return exitCode;
    }

    private void DrawOverlay()
    {
        _renderer.DrawDebugShapes();
        // Refreshing the text a few times a second keeps the overlay from allocating every frame.
        if (Time.frameCount % 10 == 0 || _overlayText.Length == 0)
        {
            var cam = Camera.main;
            var world = cam != null ? (Engine.Math.Vector2)cam.ScreenToWorldPoint(Input.mousePosition) : default;
            // The whole frame includes the wait for the display (16.7 ms at 60 Hz whatever the load),
            // so the frame's own work (update and draw) is shown beside it.
            _overlayText = $"pointer {world.x:F2}, {world.y:F2}   work {_lastWorkMs:F1} ms, frame {_lastFrameMs:F1} ms";
        }
        float size = MathF.Max(14f, _viewport.Height / 48f);
        var at = new Vector2(_viewport.X + 8, _viewport.Y + 8);
        Gfx.DrawRectangle((int)at.X - 4, (int)at.Y - 2, (int)(_viewport.Width - 8), (int)(size * 1.3f), new Color(0x2B, 0x2D, 0x42, 0xB0));
        _fonts.Draw(_overlayText, at, size, Color.White);
    }

    private void UpdateScreen()
    {
        var vp = _window.Viewport;
        // A minimised window has no viewport; keep the last size so the game's maths stays sane.
        if (vp.IsEmpty) return;
        _viewport = vp;
        _dpi = _window.DpiScale.X > 0f ? _window.DpiScale.X : 1f;
        Screen.SetSize(vp.Width, vp.Height, 96f * _dpi);
    }

    private void FeedInput()
    {
        var mouse = Raylib.GetMousePosition();
        FeedPointer(_options.Pointer?.Invoke(_viewport) ?? new WindowPointer(mouse.X, mouse.Y, Raylib.IsMouseButtonDown(MouseButton.Left)));
        for (int i = 0; i < KeyMap.Length; i++)
            Input.FeedKey(KeyMap[i].Engine, Raylib.IsKeyDown(KeyMap[i].Raylib));
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (c <= 0xFFFF) Input.FeedText((char)c);
            else foreach (char ch in char.ConvertFromUtf32(c)) Input.FeedText(ch);
        }
    }

    private void FeedPointer(WindowPointer pointer)
    {
        var p = WorldView.WindowToGameView(pointer.X, pointer.Y, _viewport);
        Input.FeedPointerPosition(new Engine.Math.Vector2(p.X, p.Y));
        Input.FeedPointerButton(pointer.Down);
    }

    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        // read by the loop itself: a paused window runs no queued work
        _stopSignalled = true;
        Log.Info($"DesktopHost: {context.Signal} received, closing");
    }

    private void Shutdown(Runtime runtime)
    {
        Assets.ArtReplaced -= _renderer.ForgetArt;
        try { runtime.Dispose(); } catch (Exception e) { Log.Exception(e, "DesktopHost: runtime shutdown"); }
        PlayerPrefs.Save();
        AudioSystem.Backend = NullAudioBackend.Instance;
        _audioBackend?.Dispose();
        _audioBackend = null;
        Text.measurer = null!;
        // GPU resources go before the GL context does.
        _renderer.Dispose();
        _fonts.Unload();
        _audio.Close();
        _window.Close();
        Log.Close();
    }

    /// <summary>Start-up time per phase, for the bench's start-up line.</summary>
    private sealed class StartupPhases
    {
        private readonly Stopwatch _clock;
        private readonly List<string> _parts = new();
        private double _last;

        public StartupPhases(Stopwatch clock, double beforeMain)
        {
            _clock = clock;
            _parts.Add($"runtime and JIT before the loop {beforeMain:F0} ms");
        }

        public void Mark(string phase)
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            _parts.Add($"{phase} {now - _last:F0} ms");
            _last = now;
        }

        public string Summary() => string.Join(", ", _parts);
    }

    private static double Median(double[] values)
    {
        if (values.Length == 0) return 0;
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        int mid = copy.Length / 2;
        return copy.Length % 2 == 1 ? copy[mid] : (copy[mid - 1] + copy[mid]) * 0.5;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Enter),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
        };
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        return map.ToArray();
    }
}
