namespace MissingPiece.Desktop.Host;

/// <summary>What kind of run this is: live play, a screenshot or a bench, and how many frames it lasts.</summary>
internal readonly record struct RunMode(bool Bench, bool Screenshot, int Warmup, int FrameLimit)
{
    /// <summary>Pictures and figures run at a fixed 1/60 s, whatever the clock and the focus say.</summary>
    public bool FixedStep => Bench || Screenshot;

    /// <summary>How many frames an anchored bench waits for its scene (a minute at the fixed step).</summary>
    public const int BootFramesAllowed = 3600;

    public static RunMode Of(DesktopOptions options)
    {
        bool bench = options.BenchFrames > 0;
        bool screenshot = options.ScreenshotPath != null;
        int warmup = bench ? Math.Max(0, options.BenchWarmupFrames) : 0;
        // 0: until the window closes; an anchored bench ends when it has its frames, the limit only stops a boot that never ends
        int frameLimit = bench ? warmup + options.BenchFrames + (options.BenchAnchorScene != null ? BootFramesAllowed : 0) : screenshot ? Math.Max(1, options.Frames) : 0;
        return new RunMode(bench, screenshot, warmup, frameLimit);
    }
}
