using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace MissingPiece.Desktop.Tests;

/// <summary>Runs the real executable's backend smoke in a child process (GL crashes stay out of the test host).</summary>
public class WindowSmokeTests
{
    private readonly ITestOutputHelper _out;

    public WindowSmokeTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Backend_smoke_draws_a_non_blank_frame_to_png()
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfb = FindOnPath("xvfb-run");
        if (!hasDisplay && xvfb == null)
        {
            _out.WriteLine("SKIPPED: no DISPLAY and no xvfb-run on PATH; window smoke not run.");
            return;
        }

        string appDll = Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll");
        Assert.True(File.Exists(appDll), $"app not built next to tests: {appDll}");
        string png = Path.Combine(Path.GetTempPath(), "mp-smoke-" + Guid.NewGuid().ToString("N"), "shot.png");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

        var psi = hasDisplay
            ? new ProcessStartInfo(dotnet)
            : new ProcessStartInfo(xvfb!) { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", dotnet } };
        psi.ArgumentList.Add(appDll);
        psi.ArgumentList.Add("--backend-smoke");
        psi.ArgumentList.Add(png);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;

        using var proc = Process.Start(psi)!;
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        bool exited = proc.WaitForExit(TimeSpan.FromSeconds(90));
        if (!exited) proc.Kill(entireProcessTree: true);
        _out.WriteLine(stdout.Result);
        _out.WriteLine(stderr.Result);
        Assert.True(exited, "backend smoke hung");
        Assert.Equal(0, proc.ExitCode);

        Assert.True(File.Exists(png), $"no screenshot at {png}");
        using var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        Assert.Equal((540, 960), (bmp.Width, bmp.Height));
        var colours = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 7)
            for (int x = 0; x < bmp.Width; x += 7)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 1, "screenshot is a single flat colour");
        // Paper background fills the 9:16 viewport, so a corner must be Paper.
        Assert.Equal(new SKColor(0xFF, 0xF4, 0xE0), bmp.GetPixel(3, 3));
        Directory.Delete(Path.GetDirectoryName(png)!, recursive: true);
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
