namespace MissingPiece.Desktop.Host;

using System.Diagnostics;
using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;

/// <summary>
/// Draws a frame: the renderer, the notices and the overlay are recorded into a draw list, and the
/// list reaches the window only when it differs from the one on screen. When the player has not
/// touched anything for a while, what still moves (a hint hand, a pulsing badge, a scene's drift)
/// is shown at a calm rate: the game runs on at 60 Hz, only fewer of its frames are drawn, which
/// is most of the cost on a laptop (and all of it under a software GL driver).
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
    private int releasesSeen;
    // when the player last did something; the start counts as a touch, so a boot's animation is drawn in full
    private long lastActivity = Stopwatch.GetTimestamp();

    /// <summary>
    /// How often a changed frame is drawn, by seconds since the player's last input: every frame at
    /// first, then 20, 10 and 5 Hz (at 60 Hz). A loop left running slows down rather than freezing:
    /// the host can't tell a decorative loop from a countdown the player is watching.
    /// </summary>
    public static readonly (double QuietSeconds, int EveryFrames)[] Rates = { (3.0, 1), (20.0, 3), (60.0, 6), (double.PositiveInfinity, 12) };
    /// <summary>Seconds after the last input during which every changed frame is drawn.</summary>
    public static double ActiveSeconds => Rates[0].QuietSeconds;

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

    /// <summary>The player did something (pointer, button, key, window): changed frames are drawn at the full rate again.</summary>
    /// <param name="secondsAgo">When it happened (a bench sets the player's last touch in the past).</param>
    public void NoteActivity(double secondsAgo = 0) =>
        lastActivity = Stopwatch.GetTimestamp() - (long)(secondsAgo * Stopwatch.Frequency);

    /// <summary>How many frames a changed frame may wait to be drawn: 1 while the player is active.</summary>
    private int DrawEveryFrames()
    {
        double quiet = Stopwatch.GetElapsedTime(lastActivity).TotalSeconds;
        foreach (var (seconds, every) in Rates)
            if (quiet < seconds) return every;
        return Rates[^1].EveryFrames;
    }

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
        if (renderer.Releases != releasesSeen)
        {
            releasesSeen = renderer.Releases;
            MallocArenas.TrimSoon();
        }

        bool still = false;
        if (SkipStill && !MustDraw && !Gfx.ContentChanged)
        {
            // unchanged: rest until the periodic redraw; changed but nobody is touching: wait for the calm rate
            still = frameList.SameAs(shownList)
                ? framesSinceShown < DesktopHost.RedrawStillEveryFrames || !DesktopHost.MayLackCompositor
                : framesSinceShown + 1 < DrawEveryFrames();
        }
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
