namespace MissingPiece.Desktop;

using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Host;
using MissingPiece.Desktop.Rendering;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;

/// <summary>
/// The desktop app: services, the engine runtime, the window, input, drawing and a clean shutdown.
/// The game (or the demo) registers its scenes through the hook; scene 0 is loaded first. The run's
/// parts are in src/Desktop/Host: the start-up guards, the window session, the frame loop, the
/// render bench and the shutdown.
/// </summary>
public sealed class DesktopHost
{
    public const float MaxFrameTime = 0.1f;
    public const float FixedFrameTime = 1f / 60f;
    /// <summary>No display, or no usable data folder.</summary>
    public const int ExitCannotStart = 3;
    /// <summary>Another copy of the game runs on the same data folder.</summary>
    public const int ExitAlreadyRunning = 4;
    /// <summary>A scene could not be built from the content (a damaged content file); the window said so.</summary>
    public const int ExitSceneFailed = 6;
    /// <summary>How long a message that stops the start stays on screen.</summary>
    public const float MessageSeconds = 8f;
    public const string GameFontPath = "fonts/Quicksand-Bold.ttf";
    /// <summary>
    /// Even a still screen is redrawn this often, so a window uncovered on a desktop without a
    /// compositor never keeps stale pixels for long (<see cref="MayLackCompositor"/>).
    /// </summary>
    public const int RedrawStillEveryFrames = 30;

    /// <summary>
    /// Only an X11 session may run without a compositor: Windows, macOS and Wayland (XWayland
    /// included) keep every window's pixels, so a still screen there is never redrawn for that.
    /// </summary>
    public static bool MayLackCompositor { get; } =
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    /// <summary>The frame rate of a window in the background (the last frame redrawn).</summary>
    public const int PausedFps = 15;

    private readonly DesktopOptions options;
    private readonly WindowSession session;
    private readonly DesktopRenderer renderer = new();
    private readonly FontStore fonts = new();
    private readonly AudioOutput audio = new();
    private readonly UIPass ui = new();
    private readonly ParticlePass particles = new();
    private readonly NoticeBand notices;
    private readonly FrameDraw frameDraw;
    private readonly Shutdown shutdown;

    private DesktopHost(DesktopOptions options)
    {
        this.options = options;
        session = new WindowSession(options);
        notices = new NoticeBand(fonts);
        frameDraw = new FrameDraw(session, renderer, notices, new DebugOverlay(renderer, fonts, options.DebugOverlay));
        shutdown = new Shutdown(session, renderer, fonts, audio);
    }

    /// <returns>Process exit code.</returns>
    public static int Run(DesktopOptions options, Action<SceneRegistry> registerScenes)
    {
        FatalErrors.Install();
        return FatalErrors.Guard(() => new DesktopHost(options).RunLoop(registerScenes));
    }

    private int RunLoop(Action<SceneRegistry> registerScenes)
    {
        MallocArenas.Limit();
        var phases = StartupPhases.StartNow();
        if (new StartupGuards(options, session, fonts, notices).Refuse(out string dataDir, out var folderLock) is int refused) return refused;
        using var heldLock = folderLock;
        StartupGuards.UseDataFolder(dataDir);
        // overlaps the rest of the start; the window waits for its answer
        GraphicsCheck.Start(dataDir);
        using var stop = new StopSignals();

        var mode = RunMode.Of(options);
        // runs that make pictures or figures neither use nor change where the player keeps the window
        var remembered = mode.FixedStep ? null : WindowPlacement.Load(dataDir);
        var (width, height) = session.SizeFor(remembered);
        var bench = mode.Bench ? new RenderBench(options, mode, renderer, phases) : null;

        // Independent of the window: overlaps the SVG library's first-use cost with window creation.
        var svgWarm = Task.Run(SvgSprites.Warm);
        var runtime = new Runtime();
        // on disk before the window library gets its chance to end the process
        Log.Info($"DesktopHost: opening a {width}x{height} window");
        if (GraphicsCheck.Problem() is string noGraphics)
        {
            int refusedCode = GraphicsCheck.Refuse(noGraphics, interactive: !mode.FixedStep);
            shutdown.Release(runtime);
            return refusedCode;
        }
        Log.Info("DesktopHost: graphics: " + GraphicsCheck.Detail);
        GraphicsCheck.OpeningWindow();
        // pictures and figures keep MSAA, as on the first start (MP_MSAA=0 shows a software-GL player's later starts)
        bool msaa = mode.FixedStep ? Environment.GetEnvironmentVariable("MP_MSAA") != "0" : GlDriver.WantMsaa(dataDir);
        if (!session.Window.Open(width, height, vsync: !mode.Bench, msaa: msaa))
        {
            Console.Error.WriteLine("MissingPiece: could not open the window");
            shutdown.Release(runtime);
            return 1;
        }
        GraphicsCheck.WindowOpened();
        bench?.Prepare();
        if (!mode.FixedStep)
        {
            session.RestorePlacement(remembered);
            GlDriver.Remember(dataDir, GlDriver.Renderer());
        }

        phases.Mark("window");
        double windowAtMs = phases.SinceProcessStartMs;
        double titleAtMs = PrepareDrawingAndSound(phases);
        LoadFirstScene(runtime, registerScenes, svgWarm, phases);

        // Screenshots and benches draw every frame; live play lets a still screen rest.
        frameDraw.SkipStill = !mode.FixedStep && Environment.GetEnvironmentVariable("MP_DRAW_EVERY_FRAME") != "1";
        var loop = new FrameLoop(options, mode, dataDir, runtime, session, frameDraw, notices, audio, stop, phases, bench);
        int exit = loop.Run();

        if (bench != null && loop.Completed) bench.Finish(loop, frameDraw, dataDir, windowAtMs, titleAtMs);
        if (!mode.FixedStep) shutdown.SavePlacement(dataDir);
        shutdown.Release(runtime);
        if (bench != null && loop.Completed) bench.PrintBesidePeers();
        return exit;
    }

    /// <summary>The renderer, the font, the title frame, the passes and the audio.</summary>
    /// <returns>When the title frame was drawn, in milliseconds after the process started.</returns>
    private double PrepareDrawingAndSound(StartupPhases phases)
    {
        renderer.Init();
        phases.Mark("renderer");
        var content = ContentPaths.FindContentRoot();
        if (content == null || !fonts.Load(Path.Combine(content, GameFontPath)))
            Log.Warning("DesktopHost: font not loaded; text is hidden");
        else
        {
            renderer.Fonts = fonts;
            // UI layout must wrap with the widths the font will actually draw.
            Text.measurer = fonts.CreateMeasurer();
        }
        phases.Mark("font");
        TitleFrame.Draw(session, fonts);
        double titleAtMs = phases.SinceProcessStartMs;
        phases.Mark("title frame");
        renderer.UI = ui;
        renderer.WorldOverlays.Add(particles);
        renderer.DebugShapes.Add(new ColliderShapes());
        renderer.DebugShapes.Add(new DebugDrawableShapes());
        audio.Open();
        phases.Mark("audio");
        Assets.ArtReplaced += renderer.ForgetArt;
        return titleAtMs;
    }

    private void LoadFirstScene(Runtime runtime, Action<SceneRegistry> registerScenes, Task svgWarm, StartupPhases phases)
    {
        session.UpdateScreen();
        svgWarm.Wait();
        phases.Mark("svg warm-up wait");
        try { registerScenes(runtime.Scenes); }
        catch (Exception e) { Log.Exception(e, "DesktopHost: registering scenes"); }
        if (runtime.Scenes.BuildList.Count > 0) runtime.Scenes.LoadImmediately(0);
        else Log.Warning("DesktopHost: no scenes registered; the window stays empty");
        phases.Mark("scene");
    }
}
