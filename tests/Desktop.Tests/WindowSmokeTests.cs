namespace MissingPiece.Desktop.Tests;

using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

/// <summary>Runs the real executable in a child process (GL crashes stay out of the test host) and checks its PNG.</summary>
public class WindowSmokeTests
{
    private static readonly SKColor Paper = new(0xFF, 0xF4, 0xE0);
    private readonly ITestOutputHelper _out;

    public WindowSmokeTests(ITestOutputHelper output) => _out = output;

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
        if (barX >= 0) Assert.Equal(SKColors.Black, bmp.GetPixel(barX, h / 2));
        else
        {
            // The UI is drawn: the Mint button's body, top right, and the list's first (Coral) row, top left.
            AssertNear(new SKColor(0x06, 0xD6, 0xA0), bmp.GetPixel(350, 40));
            AssertNear(new SKColor(0xFF, 0x6B, 0x6B), bmp.GetPixel(36, 38));
        }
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

    /// <summary>Runs the app with <paramref name="pngOption"/> PATH appended; null when no display is available.</summary>
    private SKBitmap? RunForPng(List<string> args, string pngOption)
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfb = FindOnPath("xvfb-run");
        if (!hasDisplay && xvfb == null)
        {
            _out.WriteLine("SKIPPED: no DISPLAY and no xvfb-run on PATH; window smoke not run.");
            return null;
        }

        string appDll = Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll");
        Assert.True(File.Exists(appDll), $"app not built next to tests: {appDll}");
        string dir = Path.Combine(Path.GetTempPath(), "mp-smoke-" + Guid.NewGuid().ToString("N"));
        string png = Path.Combine(dir, "shot.png");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

        var psi = hasDisplay
            ? new ProcessStartInfo(dotnet)
            : new ProcessStartInfo(xvfb!) { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", dotnet } };
        psi.ArgumentList.Add(appDll);
        foreach (var a in args) psi.ArgumentList.Add(a == "DATA" ? Path.Combine(dir, "data") : a);
        psi.ArgumentList.Add(pngOption);
        psi.ArgumentList.Add(png);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;

        try
        {
            using var proc = Process.Start(psi)!;
            var stdout = proc.StandardOutput.ReadToEndAsync();
            var stderr = proc.StandardError.ReadToEndAsync();
            bool exited = proc.WaitForExit(TimeSpan.FromSeconds(90));
            if (!exited) proc.Kill(entireProcessTree: true);
            _out.WriteLine(stdout.Result);
            _out.WriteLine(stderr.Result);
            Assert.True(exited, "app hung");
            Assert.Equal(0, proc.ExitCode);
            Assert.True(File.Exists(png), $"no screenshot at {png}");
            var bmp = SKBitmap.Decode(png);
            Assert.NotNull(bmp);
            return bmp;
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
