namespace MissingPiece.Desktop.Host;

using System.Globalization;
using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Audio;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;
using Raylib_cs;

/// <summary>
/// Follows the window's focus and minimised state. In a live window, focus lost or minimised pauses
/// the game; pictures and figures run on whether or not the window has focus.
/// </summary>
internal sealed class FocusPause
{
    private readonly Runtime runtime;
    private readonly bool fixedStep;
    private bool focused = Raylib.IsWindowFocused();
    private bool minimised = Raylib.IsWindowMinimized();
    private bool paused;
    private bool everFocused;
    private bool audioWasPaused;

    public FocusPause(Runtime runtime, bool fixedStep)
    {
        this.runtime = runtime;
        this.fixedStep = fixedStep;
    }

    /// <summary>Paused in a live window: nothing runs this frame, the last frame is drawn again.</summary>
    public bool Stopped => paused && !fixedStep;

    /// <summary>Reads the window's state once a frame. True when the window changed and must be drawn again.</summary>
    public bool Update()
    {
        bool changed = false;
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused) { focused = nowFocused; runtime.NotifyFocus(focused); changed = true; }
        everFocused |= focused;
        bool wasMinimised = minimised;
        minimised = Raylib.IsWindowMinimized();
        // a changed window must be drawn again even if the game drew the same calls
        if (minimised != wasMinimised || Raylib.IsWindowResized()) changed = true;
        // Pictures and figures run on whether or not the window has focus; and a desktop that
        // never reports focus at all must not leave the game paused for good.
        bool nowPaused = fixedStep ? minimised : minimised || (!focused && everFocused);
        if (nowPaused != paused)
        {
            paused = nowPaused;
            if (fixedStep) runtime.NotifyPause(paused);
            else SetPaused(paused);
        }
        return changed;
    }

    /// <summary>
    /// Focus lost or minimised: the engine hears it (pause callbacks), music and sounds pause, the
    /// pointer is let go, and the game stops ticking; all of it comes back with the focus.
    /// </summary>
    private void SetPaused(bool paused)
    {
        if (paused)
        {
            Input.FeedPointerButton(false);
            audioWasPaused = AudioListener.pause;
            AudioListener.pause = true;
            Log.Info($"DesktopHost: window inactive; game clock paused at {Time.time.ToString("F3", CultureInfo.InvariantCulture)} s");
        }
        else
        {
            AudioListener.pause = audioWasPaused;
            Log.Info($"DesktopHost: window active again; game clock resumes at {Time.time.ToString("F3", CultureInfo.InvariantCulture)} s");
        }
        runtime.NotifyPause(paused);
        // an inactive window needn't draw at full rate
        RaylibWindow.SetTargetFps(paused ? DesktopHost.PausedFps : 60);
    }
}
