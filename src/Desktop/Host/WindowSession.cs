namespace MissingPiece.Desktop.Host;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using Raylib_cs;

/// <summary>
/// The window while the game runs: its size and place (remembered between runs), the viewport the
/// game is drawn into, fullscreen and the cursor.
/// </summary>
internal sealed class WindowSession
{
    private readonly DesktopOptions options;
    // where the windowed window was last: what is remembered when the player quits in fullscreen
    private WindowPlacement windowed;
    private bool handCursor;

    public WindowSession(DesktopOptions options)
    {
        this.options = options;
        Application.CanToggleFullscreen = true;
    }

    public RaylibWindow Window { get; } = new();
    /// <summary>The letterboxed portrait view in window pixels, kept through a minimised window.</summary>
    public PixelRect Viewport { get; private set; }
    public float Dpi { get; private set; } = 1f;

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The asked size wins over the remembered one; the remembered one over the default.</summary>
    public (int Width, int Height) SizeFor(WindowPlacement? remembered) =>
        remembered is { } r && !options.SizeGiven ? (r.Width, r.Height) : (options.Width, options.Height);

    public void UpdateScreen()
    {
        var vp = Window.Viewport;
        // A minimised window has no viewport; keep the last size so the game's maths stays sane.
        if (vp.IsEmpty) return;
        Viewport = vp;
        Dpi = Window.DpiScale.X > 0f ? Window.DpiScale.X : 1f;
        Screen.SetSize(vp.Width, vp.Height, 96f * Dpi);
    }

    /// <summary>F11 or Alt+Enter: fullscreen and back. True when F12 asks for a screenshot.</summary>
    public bool HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // the settings' Fullscreen button asks through the engine, as the keys do here
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)) || Application.TakeFullscreenRequest())
        {
            // borderless at the monitor's own resolution: no mode switch, so the portrait view stays sharp
            Raylib.ToggleBorderlessWindowed();
            Log.Info($"DesktopHost: {(IsFullscreen ? "fullscreen" : "windowed")} {Window.Width}x{Window.Height}");
        }
        return Raylib.IsKeyPressed(KeyboardKey.F12);
    }

    /// <summary>The hand over controls that react to the pointer; none over disabled ones.</summary>
    public void UpdateCursor(bool paused)
    {
        var control = paused ? null : EventSystem.current?.hoveredControl;
        bool hand = control != null && control.transition != Selectable.Transition.None;
        if (hand == handCursor) return;
        handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    public void RememberWindowed()
    {
        if (IsFullscreen || Raylib.IsWindowMinimized() || Window.Width <= 0) return;
        var at = Raylib.GetWindowPosition();
        windowed = new WindowPlacement((int)at.X, (int)at.Y, Window.Width, Window.Height, false);
    }

    public void RestorePlacement(WindowPlacement? remembered)
    {
        RememberWindowed();
        if (remembered is not { } r) return;
        var wanted = options.SizeGiven ? r with { Width = Window.Width, Height = Window.Height } : r;
        var monitors = new List<PixelRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var m = Raylib.GetMonitorPosition(i);
            monitors.Add(new PixelRect((int)m.X, (int)m.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var placed = wanted.OntoVisibleMonitor(monitors);
        if (placed != wanted) Log.Info($"DesktopHost: the remembered window place ({r.X}, {r.Y}) is off every screen; centred instead");
        if (placed.Width != Window.Width || placed.Height != Window.Height) Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        RememberWindowed();
        if (r.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    public void SavePlacement(string dataDir)
    {
        var p = windowed with { Fullscreen = IsFullscreen };
        if (p.Width >= WindowPlacement.MinSide && p.Height >= WindowPlacement.MinSide && !p.Save(dataDir))
            Log.Warning("DesktopHost: the window's place was not saved");
    }
}
