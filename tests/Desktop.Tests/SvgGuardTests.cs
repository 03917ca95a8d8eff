/*
 * Checks that SvgRasterizer draws or refuses risky SVG without hanging or reaching outside, and
 * which references SvgGuard.Allowed lets through. xunit builds a new instance for each test case,
 * so the constructor gives every case a fresh temporary folder with a content/art tree, and
 * Dispose deletes it. The loads run on a worker task raced against a delay, so that a hang fails
 * the test rather than stalling the run.
 */
namespace MissingPiece.Desktop.Tests;

using System.Net;
using System.Net.Sockets;
using MissingPiece.Art;
using MissingPiece.Engine.Services;

/// <summary>Art the SVG library must never see whole: too deep, too big, or reaching outside.</summary>
public class SvgGuardTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mp-svg-guard-" + Guid.NewGuid().ToString("N"));

    public SvgGuardTests() => Directory.CreateDirectory(Path.Combine(dir, "content", "art"));

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Svg(string inner) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"10\" height=\"10\"><rect width=\"10\" height=\"10\" fill=\"#06D6A0\"/>{inner}</svg>";

    [Fact]
    public async Task Outside_references_are_never_fetched_and_the_art_draws_without_them()
    {
        // Port 0 lets the system pick a free port, so the number can be read only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        int connections = 0;
        // Counts connections until Stop makes the pending accept throw, which ends the loop; the
        // count is shared with the test's thread, hence Interlocked and Volatile.
        var accepting = Task.Run(async () =>
        {
            try { while (true) { using var c = await listener.AcceptTcpClientAsync(); Interlocked.Increment(ref connections); } }
            catch (Exception) { /* stopped */ }
        });
        try
        {
            string path = Path.Combine(dir, "content", "art", "a.svg");
            // Four ways to point outside: href, xlink:href, a url() in a style attribute and a CSS
            // import. Reading /dev/zero never reaches an end, so following it would hang or
            // exhaust memory.
            File.WriteAllText(path, Svg(
                $"<image href=\"http://127.0.0.1:{port}/x.png\" width=\"5\" height=\"5\"/>" +
                "<image xlink:href=\"file:///dev/zero\" width=\"5\" height=\"5\"/>" +
                $"<rect width=\"2\" height=\"2\" style=\"fill:url(http://127.0.0.1:{port}/p.svg#g)\"/>" +
                $"<style>@import url(http://127.0.0.1:{port}/s.css);</style>"));
            using var log = Log.Capture();
            var load = Task.Run(() => new SvgRasterizer(Path.Combine(dir, "content")).LoadFile(path, 1f, out _));
            Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "loading the art hung");
            // Leaves time for a connection still on its way to be accepted and counted before zero
            // is asserted.
            Thread.Sleep(200);

            Assert.NotNull(await load);
            Assert.Equal(0, Volatile.Read(ref connections));
            Assert.True(log.Has(LogLevel.Warning, "not fetched"));
            Assert.True(log.Has(LogLevel.Warning, "/dev/zero"));
            Assert.True(log.Has(LogLevel.Warning, path));
        }
        finally { listener.Stop(); }
    }

    public static TheoryData<string, bool> References => new()
    {
        // reference, allowed for art under content/art
        { "#piece", true },
        { "data:image/png;base64,iVBORw0KGgo=", true },
        { "sibling.svg", true },
        { "../art/sibling.svg#g", true },
        { "../../outside.svg", false },
        { "missing.svg", false },
        { "/etc/passwd", false },
        { "file:///dev/zero", false },
        { "http://example.com/x.png", false },
        { "https://example.com/x.png", false },
        { "ftp://example.com/x.png", false },
    };

    [Theory]
    [MemberData(nameof(References))]
    public void Only_fragments_embedded_data_and_files_under_the_content_folder_are_allowed(string reference, bool allowed)
    {
        string art = Path.Combine(dir, "content", "art");
        File.WriteAllText(Path.Combine(art, "sibling.svg"), Svg(""));
        // This file must exist: its refusal then shows that the place counts, as a missing file is
        // refused anyway.
        File.WriteAllText(Path.Combine(dir, "outside.svg"), Svg(""));
        Assert.Equal(allowed, SvgGuard.Allowed(reference, art, Path.Combine(dir, "content")));
    }

    /// <summary>
    /// Both limits are inclusive. Depth 64 is the root, 62 groups and a rectangle, and draws; 65
    /// does not. With depth 2 there are no groups, so 19,999 rectangles and the root make 20,000
    /// elements and draw, while one more is refused.
    /// </summary>
    [Theory]
    [InlineData(10_000, 1, "nested")]
    [InlineData(65, 1, "nested")]
    [InlineData(64, 1, null)]         // the documented limit itself still draws
    [InlineData(2, 100_000, "elements")]
    [InlineData(2, 20_000, "elements")]
    [InlineData(2, 19_999, null)]      // with the root, exactly the limit
    public async Task Art_past_the_nesting_or_element_limit_is_refused_before_the_library_recurses_into_it(int depth, int count, string? reason)
    {
        // nested depth levels counting the root: groups in between, the rectangles innermost
        string inner = string.Concat(Enumerable.Repeat("<g>", depth - 2)) + string.Concat(Enumerable.Repeat("<rect width=\"1\" height=\"1\"/>", count)) + string.Concat(Enumerable.Repeat("</g>", depth - 2));
        string path = Path.Combine(dir, "deep.svg");
        File.WriteAllText(path, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">{inner}</svg>");
        // Tuple items are evaluated left to right, so error is already set when it is read as the
        // second item.
        var load = Task.Run(() => (new SvgRasterizer().LoadFile(path, 1f, out string? error), error));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "refusing the art took too long");
        var (svg, error) = await load;
        if (reason == null)
        {
            Assert.Null(error);
            Assert.NotNull(svg);
            return;
        }
        Assert.Null(svg);
        Assert.Contains(reason, error);
        Assert.Contains(path, error);
    }
}
