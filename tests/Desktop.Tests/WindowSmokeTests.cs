namespace MissingPiece.Desktop.Tests;

using MissingPiece.Desktop.Backend;
using MissingPiece.Tests.Shared;
using SkiaSharp;
using Xunit.Abstractions;

/// <summary>Runs the real executable in a child process (GL crashes stay out of the test host) and checks its PNG.</summary>
public class WindowSmokeTests
{
    private static readonly SKColor Paper = new(0xFF, 0xF4, 0xE0);
    private readonly ITestOutputHelper output;

    public WindowSmokeTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    // size, expected PNG size, a pixel that must be the bars' black (or -1 when there are no bars)
    [InlineData(null, 540, 960, -1)]
    [InlineData("800x900", 800, 900, 20)]
    public void Demo_screenshot_draws_the_scene_inside_the_viewport(string? size, int w, int h, int barX)
    {
        var args = new List<string> { "--demo", "--frames", "20", "--data-dir", "DATA" };
        if (size != null) { args.Add("--size"); args.Add(size); }
        using var bmp = RunForPng(args, "--screenshot");
        if (bmp == null) return;
        Assert.Equal((w, h), (bmp.Width, bmp.Height));

        var colours = new HashSet<uint>();
        int notBackground = 0, samples = 0;
        for (int y = 0; y < h; y += 5)
            for (int x = 0; x < w; x += 5)
            {
                var c = bmp.GetPixel(x, y);
                colours.Add((uint)c);
                samples++;
                if (c != Paper && c != SKColors.Black) notBackground++;
            }
        Assert.True(colours.Count > 8, $"only {colours.Count} distinct colours: nothing drawn?");
        // Sprites and the line cover a real share of the view, not a stray pixel or two.
        Assert.True(notBackground > samples / 20, $"{notBackground} of {samples} samples differ from the background");
        Assert.Equal(Paper, bmp.GetPixel(w / 2, 3));
        // beside the portrait view the camera's backdrop goes on to the edge: no black bars
        if (barX >= 0) Assert.Equal(Paper, bmp.GetPixel(barX, h / 2));
        else
        {
            // The UI is drawn: the Mint button's body, top right, and the list's first (Coral) row, top left.
            AssertNear(new SKColor(0x06, 0xD6, 0xA0), bmp.GetPixel(350, 40));
            AssertNear(new SKColor(0xFF, 0x6B, 0x6B), bmp.GetPixel(36, 38));
        }
    }

    private static readonly object DesignShareLock = new();
    private static double? designShare;

    private double GameShare(int w, int h)
    {
        using var bmp = RunForPng(new List<string> { "--frames", "50", "--data-dir", "DATA", "--size", $"{w}x{h}" }, "--screenshot");
        if (bmp == null) return double.NaN;
        return WindowFeelTests.PictureShare(bmp, Letterbox.Fit(w, h));
    }

    [Theory]
    [InlineData(800, 900)]
    [InlineData(540, 740)]
    [InlineData(600, 1200)]
    [InlineData(720, 1280)]
    public void The_level_picture_takes_the_same_share_of_the_view_at_any_window_size(int w, int h)
    {
        lock (DesignShareLock) designShare ??= GameShare(540, 960);
        double design = designShare.Value, here = GameShare(w, h);
        if (double.IsNaN(design)) return;
        output.WriteLine($"picture share: {design:P1} at 540x960, {here:P1} at {w}x{h}");
        Assert.InRange(here, design - 0.015, design + 0.015);
    }

    private static void AssertNear(SKColor want, SKColor got)
    {
        int d = Math.Abs(want.Red - got.Red) + Math.Abs(want.Green - got.Green) + Math.Abs(want.Blue - got.Blue);
        Assert.True(d <= 12, $"expected about {want}, got {got}");
    }

    [Fact]
    public void Backend_smoke_draws_a_non_blank_frame_to_png()
    {
        using var bmp = RunForPng(new List<string>(), "--backend-smoke");
        if (bmp == null) return;
        Assert.Equal((540, 960), (bmp.Width, bmp.Height));
        var colours = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 7)
            for (int x = 0; x < bmp.Width; x += 7)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 1, "screenshot is a single flat colour");
        Assert.Equal(Paper, bmp.GetPixel(3, 3));
    }

    [Fact]
    public void A_game_run_reports_the_level_start_to_the_firebase_outbox()
    {
        string? outbox = null, log = null;
        using var bmp = RunForPng(new List<string> { "--level", "1", "--solve", "--frames", "120", "--data-dir", "DATA" }, "--screenshot", data =>
        {
            string file = Path.Combine(data, "outbox", "firebase.jsonl");
            outbox = File.Exists(file) ? File.ReadAllText(file) : "";
            log = File.ReadAllText(Path.Combine(data, "missing-piece.log"));
        });
        if (bmp == null) return;
        Assert.Contains("\"op\":\"logEvent\",\"args\":{\"name\":\"level_start\"", outbox);
        Assert.Contains("Analytics report event level_start", log);
    }

    [Fact]
    public void A_demo_ad_is_loaded_and_shown_by_the_simulation_after_the_boot_scene_started_the_ads()
    {
        // the boot scene starts the ads controller before the game scene exists, so the demo's ad
        // unit has to be in place before that; a unit filled in later would never load
        string? mediation = null;
        using var bmp = RunForPng(new List<string> { "--demo-ad", "rewarded", "--frames", "150", "--data-dir", "DATA" }, "--screenshot", data =>
        {
            string file = Path.Combine(data, "outbox", "mediation.jsonl");
            mediation = File.Exists(file) ? File.ReadAllText(file) : "";
        });
        if (bmp == null) return;
        Assert.Contains("\"op\":\"show\",\"args\":{\"format\":\"rewarded\"", mediation);
        Assert.Contains("\"op\":\"displayed\",\"args\":{\"format\":\"rewarded\"", mediation);
    }

    [Fact]
    public void Without_a_sound_card_one_line_says_so_and_the_sound_library_stays_quiet()
    {
        if (!AppProcess.CanOpenWindow) { output.WriteLine("SKIPPED: no DISPLAY and no xvfb-run on PATH"); return; }
        string dir = Path.Combine(Path.GetTempPath(), "mp-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = AppProcess.RunBuilt(new[] { "--frames", "5", "--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(dir, "shot.png") });
            Assert.Equal(0, run.ExitCode);
            // ALSA's own messages (about thirty without a card) never reach the terminal
            Assert.DoesNotContain("ALSA lib", run.Stderr, StringComparison.Ordinal);
            Assert.True(run.Stderr.Split('\n').Count(l => l.Contains("Audio: no audio device", StringComparison.Ordinal)) <= 1, run.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Runs the app with <paramref name="pngOption"/> PATH appended; null when no display is available.</summary>
    /// <param name="args">the command line; "DATA" stands for a fresh data folder</param>
    /// <param name="pngOption">the option that takes the PNG path</param>
    /// <param name="inspect">looks at the data folder before it is deleted</param>
    private SKBitmap? RunForPng(List<string> args, string pngOption, Action<string>? inspect = null)
    {
        if (!AppProcess.CanOpenWindow)
        {
            output.WriteLine("SKIPPED: no DISPLAY and no xvfb-run on PATH; window smoke not run.");
            return null;
        }
        string dir = Path.Combine(Path.GetTempPath(), "mp-smoke-" + Guid.NewGuid().ToString("N"));
        string png = Path.Combine(dir, "shot.png");
        var full = args.Select(a => a == "DATA" ? Path.Combine(dir, "data") : a).Append(pngOption).Append(png);
        try
        {
            var run = AppProcess.RunBuilt(full);
            output.WriteLine(run.ToString());
            Assert.True(run.Exited, "app hung");
            Assert.Equal(0, run.ExitCode);
            Assert.True(File.Exists(png), $"no screenshot at {png}");
            var bmp = SKBitmap.Decode(png);
            Assert.NotNull(bmp);
            inspect?.Invoke(Path.Combine(dir, "data"));
            return bmp;
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
