namespace MissingPiece.Desktop.Backend;

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

#pragma warning disable RS0030 // the backend's GL and device faults are plain stderr lines, without the log's prefix

/// <summary>
/// The one desktop window. Owns Raylib's GL context: everything that loads textures,
/// shaders or fonts must run after <see cref="Open"/> succeeds and before <see cref="Close"/>.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string DefaultTitle = "Missing Piece";
    public const int DesignAspectWidth = 9;
    public const int DesignAspectHeight = 16;

    public bool IsOpen { get; private set; }
    /// <summary>False when the driver refused a multisampled surface and we fell back.</summary>
    public bool HasMsaa { get; private set; }

    public int Width => IsOpen ? Raylib.GetScreenWidth() : 0;
    public int Height => IsOpen ? Raylib.GetScreenHeight() : 0;
    /// <summary>Framebuffer size; differs from Width/Height only on HiDPI setups.</summary>
    public int RenderWidth => IsOpen ? Raylib.GetRenderWidth() : 0;
    public int RenderHeight => IsOpen ? Raylib.GetRenderHeight() : 0;
    public Vector2 DpiScale => IsOpen ? Raylib.GetWindowScaleDPI() : Vector2.One;

    /// <summary>True once the user asked to close (or the window never opened).</summary>
    public bool ShouldClose => !IsOpen || Raylib.WindowShouldClose();

    /// <summary>Portrait 9:16 area inside the current window.</summary>
    public PixelRect Viewport => Letterbox.Fit(Width, Height, DesignAspectWidth, DesignAspectHeight);

    public bool Open(int width = DefaultWidth, int height = DefaultHeight, string title = DefaultTitle,
                     bool vsync = true, bool msaa = true, bool quietLog = true)
    {
        if (IsOpen) return true;
        // the window library would crash the process rather than fail
        if (GraphicsCheck.Problem() != null) return false;
        if (quietLog) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (msaa && TryInit(flags | ConfigFlags.Msaa4xHint, width, height, title))
        {
            HasMsaa = true;
        }
        else if (!TryInit(flags, width, height, title))
        {
            Console.Error.WriteLine($"RaylibWindow.Open: could not create a {width}x{height} GL window (is DISPLAY set?)");
            return false;
        }

        IsOpen = true;
        // Vsync may be ignored (Xvfb, some drivers); the FPS cap keeps us from spinning.
        SetTargetFps(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private static bool TryInit(ConfigFlags flags, int width, int height, string title)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }

    /// <summary>Starts drawing into the back buffer; the frame's own calls clear it.</summary>
    public void BeginFrame()
    {
        if (!IsOpen) return;
        Raylib.BeginDrawing();
    }

    public void EndFrame()
    {
        if (!IsOpen) return;
        Present();
    }

    private static readonly Stopwatch sinceLastFrame = Stopwatch.StartNew();
    private static double targetFrameSeconds;

    /// <summary>The frame-rate cap of <see cref="Present"/>; 0 = none.</summary>
    public static void SetTargetFps(int fps) => targetFrameSeconds = fps > 0 ? 1.0 / fps : 0.0;

    /// <summary>
    /// Ends a frame begun with BeginDrawing, in place of Raylib's EndDrawing: the same batch flush,
    /// swap, frame cap and input poll, without EndDrawing's built-in F12 capture, which writes
    /// screenshotNNN.png into the current folder. F12 is the host's own key.
    /// </summary>
    public static void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        double left = targetFrameSeconds - sinceLastFrame.Elapsed.TotalSeconds;
        if (left > 0) Raylib.WaitTime(left);
        sinceLastFrame.Restart();
        Raylib.PollInputEvents();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Raylib.CloseWindow();
    }

    public void Dispose() => Close();
}
