/*
 * Opens the generated page in Chromium twice: once to dump the DOM after its scripts have run,
 * once to take a screenshot. The page records its own check as data attributes on the body, and
 * the test compares the number of charts with the number drawn. Browse starts the process,
 * collects its output and removes its profile.
 */
namespace MissingPiece.Authoring.Tests.Report;

using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

/// <summary>The fixture's page in Debian's headless Chromium: every chart draws, and a screenshot is kept to look at.</summary>
[Collection(ChildProcesses.Name)]
public class ReportBrowserTests : IClassFixture<ReportFixture>
{
    private readonly ReportFixture fixture;
    private readonly ITestOutputHelper log;

    public ReportBrowserTests(ReportFixture fixture, ITestOutputHelper log) { this.fixture = fixture; this.log = log; }

    /// <summary>
    /// Takes the first path that exists and fails with the install hint when neither does.
    /// </summary>
    private static string Chromium =>
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException("Chromium is missing: scripts/setup.sh --test installs it");

    private static string Browse(params string[] args)
    {
        var start = new ProcessStartInfo(Chromium) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // a throw-away profile, no sandbox (tests run as root in CI), no GPU on a machine without one
        string profile = Path.Combine(Path.GetTempPath(), "mp-chromium-" + Guid.NewGuid().ToString("N"));
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--user-data-dir=" + profile }.Concat(args))
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Stderr is drained in the background while stdout is read; otherwise Chromium could block
        // on a full stderr pipe and stdout would never end.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        bool exited = p.WaitForExit(60_000);
        // Kills the child processes as well, and the profile is deleted before the assertion so
        // that a failed run also cleans up.
        if (!exited) p.Kill(true);
        try { Directory.Delete(profile, true); } catch (IOException) { }
        Assert.True(exited, "Chromium did not finish within a minute");
        return stdout;
    }

    [Fact]
    public void Every_chart_of_the_page_draws_in_a_real_browser()
    {
        string url = new Uri(fixture.Output).AbsoluteUri;
        string dom = Browse("--dump-dom", url);
        var body = Regex.Match(dom, "<body[^>]*>");
        Assert.True(body.Success, "no body in what Chromium made of the page");
        // A missing attribute gives an empty string, which fails the number parse below, so a page
        // whose script never ran cannot pass.
        string charts = Regex.Match(body.Value, "data-charts=\"(\\d+)\"").Groups[1].Value;
        string drawn = Regex.Match(body.Value, "data-drawn=\"(\\d+)\"").Groups[1].Value;
        string empty = Regex.Match(body.Value, "data-empty=\"([^\"]*)\"").Groups[1].Value;
        Assert.True(int.TryParse(charts, out int n) && n >= 8, $"the page's check did not run or found few charts: {body.Value}");
        Assert.True(charts == drawn, $"charts without marks: {empty}");

        string shot = Path.Combine(Path.GetDirectoryName(fixture.Output)!, "report.png");
        Browse("--window-size=1400,3000", "--screenshot=" + shot, url);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000, "no screenshot of the page");
        // The fixture's folder is deleted after the tests, so the image is copied beside the test
        // binaries, replacing that of an earlier run.
        string kept = Path.Combine(AppContext.BaseDirectory, "report-fixture.png");
        File.Copy(shot, kept, true);
        log.WriteLine("screenshot: " + kept);
    }
}
