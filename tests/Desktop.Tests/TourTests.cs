namespace MissingPiece.Desktop.Tests;

using MissingPiece.Tests.Shared;
using SkiaSharp;
using Xunit.Abstractions;

/// <summary>
/// The screen tour's taps and screenshots count from the game scene's first frame, so a boot that
/// takes longer (a busy machine; here a service that is slow to get ready) reaches the same screen.
/// </summary>
public class TourTests
{
    private static readonly SKColor Paper = WindowFeelTests.Paper;
    private readonly ITestOutputHelper output;

    public TourTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_tap_counted_from_the_game_scene_opens_the_settings_however_long_the_boot_takes(int bootDelaySeconds)
    {
        if (!AppProcess.CanOpenWindow) { output.WriteLine("SKIPPED: no display and no xvfb-run"); return; }
        string dir = Path.Combine(Path.GetTempPath(), "mp-tour-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data"), withTap = Path.Combine(dir, "tap.png"), without = Path.Combine(dir, "none.png");
        try
        {
            foreach (var (png, taps) in new[] { (withTap, new[] { "--tap", "970,110@30" }), (without, Array.Empty<string>()) })
            {
                if (Directory.Exists(data)) Directory.Delete(data, true);
                Directory.CreateDirectory(data);
                // the tour's returning player, and a remote-configuration service that keeps the boot waiting
                File.Copy(Path.Combine(SourceUses.RepoRoot, "docs", "tour", "boot.prefs.json"), Path.Combine(data, "prefs.json"));
                File.WriteAllText(Path.Combine(data, "sdk_settings.json"), $$"""{ "firebase": { "readyDelaySeconds": {{bootDelaySeconds}} } }""");
                var run = AppProcess.RunBuilt(new[] { "--data-dir", data, "--screenshot", png, "--frames", "game+60" }.Concat(taps));
                output.WriteLine(run.ToString());
                Assert.Equal(0, run.ExitCode);
            }
            using var open = SKBitmap.Decode(withTap);
            using var closed = SKBitmap.Decode(without);
            // a Paper spot away from everything: the open drop-down lays its veil over it
            var (x, y) = (open.Width / 10, open.Height / 12);
            Assert.True(Near(Paper, closed.GetPixel(x, y)), $"the game screen is not in: {closed.GetPixel(x, y)}");
            Assert.False(Near(Paper, open.GetPixel(x, y)), "the tap did not open the settings");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    private static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) <= 10;
}
