/*
 * Runs ContentChecker.CheckAll over small content trees written to disk and compares its errors
 * with the files known to be bad. Each test starts a host, fills a ContentFolder and only then
 * opens the log capture, so the capture covers the check and not the set-up. The using
 * declarations end in reverse order: the capture closes first, then the folder is deleted, then
 * the host goes.
 */
namespace MissingPiece.Engine.Tests.Content;

using MissingPiece.Art;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;
using MissingPiece.Headless;

public class ContentCheckerTests
{
    [Fact]
    public void Finds_every_broken_file_and_skips_what_it_does_not_own()
    {
        using var host = new HeadlessHost();
        using var folder = new ContentFolder();
        // Three of these seven files must be reported: the SVG tag is never closed, "hitz" is no
        // field of ProbeTarget, and ProbeConfig lacks its quotes. The clip and the font's
        // METADATA.json must pass without an error, though the latter isn't JSON.
        folder.Write("art/box.svg", ContentFolder.BoxSvg)
            .Write("art/broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\"")
            .Write("levels/good.json", """{ "kind": "template", "root": { "name": "Good", "sprite": { "art": "art/box.svg" } } }""")
            .Write("levels/typo.json", """{ "kind": "template", "root": { "name": "Typo", "components": [ { "type": "ProbeTarget", "fields": { "hitz": 1 } } ] } }""")
            .Write("data/bad.json", "{ \"kind\": \"asset\",\n \"type\": ProbeConfig }")
            .Write("anim/wave.json", """{ "kind": "clip", "curves": [] }""")
            .Write("fonts/Quicksand/METADATA.json", "not json at all");
        using var log = Log.Capture();

        var errors = ContentChecker.CheckAll(folder.Root, new SvgRasterizer());

        Assert.Equal(new[] { "content/art/broken.svg", "content/data/bad.json", "content/levels/typo.json" }, errors.Select(e => e.File).Order().ToArray());
        Assert.Contains("line 2", errors.Single(e => e.File.EndsWith("bad.json")).Message);
        Assert.Equal(("Typo", "ProbeTarget.hitz"), errors.Where(e => e.File.EndsWith("typo.json")).Select(e => (e.ObjectPath, e.Field)).Single());
        Assert.Equal(3, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Art_a_template_uses_is_reported_once_against_the_template()
    {
        using var host = new HeadlessHost();
        using var folder = new ContentFolder();
        folder.Write("art/broken.svg", "<svg")
            .Write("levels/level.json", """{ "kind": "template", "root": { "name": "Level", "sprite": { "art": "art/broken.svg" } } }""");
        using var log = Log.Capture();

        var error = Assert.Single(ContentChecker.CheckAll(folder.Root, new SvgRasterizer()));

        // The SVG is broken in its own right too, so a check that reported art apart from its
        // users would give two errors and fail Assert.Single.
        Assert.Equal(("content/levels/level.json", "Level", "sprite.art"), (error.File, error.ObjectPath, error.Field));
    }
}
