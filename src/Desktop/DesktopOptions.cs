namespace MissingPiece.Desktop;

using MissingPiece.Desktop.Backend;

/// <summary>How the desktop app runs this time.</summary>
public sealed record DesktopOptions
{
    /// <summary>Preferences, logs and caches.</summary>
    public string DataDir { get; init; } = "";
    /// <summary>When set: run <see cref="Frames"/> frames at a fixed 1/60 s, save the window as PNG here, exit.</summary>
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 60;
    /// <summary>
    /// When set, a screenshot's <see cref="Frames"/> count from the runtime frame this returns (1 =
    /// that frame) instead of from the first; null from it means the frame hasn't come yet.
    /// </summary>
    public Func<int?>? FramesFrom { get; init; }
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
    /// <summary>
    /// Bench: the warm-up counts from the first frame drawn with this scene active (the game scene,
    /// after however long the boot takes), which is also what "playable" means; null: from the first frame.
    /// </summary>
    public string? BenchAnchorScene { get; init; }
    /// <summary>Bench: what is measured, for the printed lines.</summary>
    public string BenchName { get; init; } = "demo";
    /// <summary>Bench: also time the bare 500-sprite Raylib program (the demo bench's peer).</summary>
    public bool BenchSpritePeer { get; init; }
}
