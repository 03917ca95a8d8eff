namespace MissingPiece.Desktop.Host;

using System.Diagnostics;
using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;

/// <summary>
/// Draws a frame: the renderer, the notices and the overlay are recorded into a draw list, and the
/// list reaches the window only when it differs from the one on screen.
/// </summary>
internal sealed class FrameDraw
{
    private readonly WindowSession session;
    private readonly DesktopRenderer renderer;
    private readonly NoticeBand notices;
    // This frame's calls and the ones now on screen: a frame that records the same calls is not drawn again.
    private DrawList frameList = new();
    private DrawList shownList = new();
    private int framesSinceShown;

    public FrameDraw(WindowSession session, DesktopRenderer renderer, NoticeBand notices, DebugOverlay overlay)
    {
        this.session = session;
        this.renderer = renderer;
        this.notices = notices;
        Overlay = overlay;
        // Made once: the frame loop hands this to the runtime every frame.
        Draw = DrawFrame;
    }

    /// <summary>What the runtime calls when the frame is to be drawn.</summary>
    public Action Draw { get; }
    public DebugOverlay Overlay { get; }
    /// <summary>A still screen is not drawn again (live play); screenshots and benches draw every frame.</summary>
    public bool SkipStill { get; set; }
    /// <summary>The next frame is drawn even if it records the same calls (the window changed).</summary>
    public bool MustDraw { get; set; } = true;
    /// <summary>This frame reached the window (set by <see cref="Draw"/>; cleared by the loop before each tick).</summary>
    public bool Presented { get; set; }
    /// <summary>Recording and drawing the last frame, and recording alone.</summary>
    public double DrawMs { get; private set; }
    public double RecordMs { get; private set; }
    /// <summary>Frames that were recorded but not drawn because nothing had changed.</summary>
    public int StillFramesSkipped { get; private set; }
    /// <summary>The calls now on screen.</summary>
    public DrawList Shown => shownList;

    private void DrawFrame()
    {
        long start = Stopwatch.GetTimestamp();
        frameList.Clear();
        Gfx.Recording = frameList;
        try
        {
            Gfx.ClearBackground(DesktopRenderer.SideColour());
            renderer.Draw(session.Viewport, session.Dpi);
            notices.Draw(session.Viewport);
            if (Overlay.Open) Overlay.Draw(session.Viewport);
        }
        finally { Gfx.Recording = null; }
        RecordMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        bool still = SkipStill && !MustDraw && !Gfx.ContentChanged && framesSinceShown < DesktopHost.RedrawStillEveryFrames && frameList.SameAs(shownList);
        Gfx.ContentChanged = false;
        MustDraw = false;
        if (still)
        {
            framesSinceShown++;
            StillFramesSkipped++;
            DrawMs = RecordMs;
            return;
        }
        session.Window.BeginFrame();
        frameList.Execute();
        (frameList, shownList) = (shownList, frameList);
        framesSinceShown = 0;
        Presented = true;
        DrawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
