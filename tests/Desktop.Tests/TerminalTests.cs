namespace MissingPiece.Desktop.Tests;

using MissingPiece.Authoring;
using MissingPiece.Tests.Shared;
using Xunit.Abstractions;

/// <summary>What a person at the terminal sees of a run: warnings, errors and what they asked for; the log file keeps the rest.</summary>
public class TerminalTests
{
    private readonly ITestOutputHelper output;

    public TerminalTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_run_prints_what_was_asked_for_and_files_the_info_lines()
    {
        if (!AppProcess.CanOpenWindow) { output.WriteLine("SKIPPED: no display and no xvfb-run"); return; }
        string dir = Path.Combine(Path.GetTempPath(), "mp-terminal-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data"), shot = Path.Combine(dir, "shot.png");
        try
        {
            ReturningPlayer.Seed(data);
            var run = AppProcess.RunBuilt(new[] { "--data-dir", data, "--screenshot", shot, "--frames", "game+30" });
            output.WriteLine(run.ToString());
            Assert.Equal(0, run.ExitCode);

            var stdout = Lines(run.Stdout);
            // the boot's two lines and the screenshot the person asked for, and no info line of the log
            Assert.Contains(stdout, l => l.StartsWith("screenshot: ", StringComparison.Ordinal));
            Assert.DoesNotContain(stdout, l => l.StartsWith("[Info]", StringComparison.Ordinal));
            Assert.True(stdout.Length <= 3, string.Join("\n", stdout));
            // a machine without a sound card says so once, not in the audio libraries' thirty lines
            var stderr = Lines(run.Stderr).Where(l => !l.StartsWith("game exit status", StringComparison.Ordinal)).ToArray();
            Assert.DoesNotContain(stderr, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("WARNING: AUDIO", StringComparison.Ordinal));
            Assert.True(stderr.Count(l => l.StartsWith("Audio:", StringComparison.Ordinal)) <= 1, run.Stderr);
            // desktop facts are no warnings
            Assert.DoesNotContain(stderr, l => l.Contains("advertising", StringComparison.OrdinalIgnoreCase) || l.Contains("banner ad unit", StringComparison.Ordinal) || l.Contains("ByteBrew", StringComparison.Ordinal));

            string log = LiveWindow.ReadShared(Path.Combine(data, "missing-piece.log"));
            Assert.Contains("[Info] Set level: Balloon", log);
            Assert.Contains("[Info] OnAdGetAdvertisingId", log);
            Assert.DoesNotContain("to: \n", log.Replace("\r", ""));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
