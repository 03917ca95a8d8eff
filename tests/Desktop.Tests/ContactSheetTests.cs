/*
 * Drives ContactSheet.Run inside the test process with the built app as the command it is to
 * launch, then judges the resulting PNG by its pixels. The one test writes a small content folder
 * with a two-level catalogue and those levels' scripts, runs the sheet over it, and works out from
 * ContactSheet's own size constants where the thumbnails must sit. It needs a display, either a
 * real one or one made by xvfb-run. Content and PNG share one temporary folder, which is deleted
 * at the end.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.Authoring.Checks;
using MissingPiece.Desktop.Backend;
using SkiaSharp;
using Xunit.Abstractions;
using MissingPiece.Tests.Shared;

/// <summary>The contact sheet over a two-level catalogue: real screenshot runs of the app, laid out on one PNG.</summary>
public class ContactSheetTests
{
    /// <summary>
    /// Compared for exact equality with a pixel of the sheet, so it has to match the colour the
    /// sheet shows where no thumbnail lies.
    /// </summary>
    private static readonly SKColor Backdrop = new(0x2B, 0x2D, 0x42);
    private readonly ITestOutputHelper output;

    public ContactSheetTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Every_level_gets_a_start_and_a_solved_thumbnail_on_one_sheet()
    {
        // Null has two meanings here: a display is already set, or xvfb-run was not found. That is
        // why the next condition looks at DISPLAY again before skipping.
        string? xvfb = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : AppProcess.FindOnPath("xvfb-run");
        if (xvfb == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Returning early counts as a pass, so this line is the only sign that nothing was
            // checked.
            output.WriteLine("SKIPPED: no DISPLAY and no xvfb-run on PATH");
            return;
        }
        string shipped = ContentPaths.FindContentRoot()!;
        var firstTwo = ContactSheet.CatalogueLevels(shipped).Take(2).ToList();
        string dir = Path.Combine(Path.GetTempPath(), "mp-sheet-" + Guid.NewGuid().ToString("N"));
        try
        {
            // a catalogue of the shipped first two levels, with their scripts for the solved shots' length
            string root = Path.Combine(dir, "content");
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllText(Path.Combine(root, "data", "configuration.json"),
                "{ \"kind\": \"asset\", \"type\": \"Configuration\", \"fields\": { \"levelSets\": [ { \"id\": \"main\", \"levels\": ["
                + string.Join(", ", firstTwo.Select(l => $"{{ \"template\": \"{l}\" }}")) + "] } ] } }");
            foreach (var l in firstTwo)
            {
                // The script path is relative to a content root, so the same value serves for
                // reading under the shipped root and writing under the new one. Its folder has to
                // exist before File.Copy.
                var script = Game.Content.LevelScript.PathFor(l);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, script))!);
                File.Copy(Path.Combine(shipped, script), Path.Combine(root, script));
            }
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var command = new List<string>();
            // With -a, xvfb-run picks a free display number itself, so runs side by side do not
            // collide.
            if (xvfb != null) command.AddRange(new[] { xvfb, "-a", dotnet });
            else command.Add(dotnet);
            command.Add(Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll"));
            string png = Path.Combine(dir, "sheet.png");
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = ContactSheet.Run(png, root, stdout, stderr, command);

            Assert.True(code == 0, stderr.ToString());
            using var sheet = SKBitmap.Decode(png);
            int pairWidth = 2 * ContactSheet.ThumbWidth + ContactSheet.Gap;
            // The width is that of a full row of PairsPerRow pairs, though only two are filled. A
            // pair takes two thumbnails with a gap between them, then two gaps before the next
            // pair; the height below is that of one row.
            Assert.Equal(ContactSheet.Gap + ContactSheet.PairsPerRow * (pairWidth + 2 * ContactSheet.Gap), sheet.Width);
            Assert.Equal(ContactSheet.Gap + ContactSheet.ThumbHeight + ContactSheet.LabelHeight + 2 * ContactSheet.Gap, sheet.Height);
            for (int level = 0; level < 2; level++)
            {
                // Level 0 starts one gap from the left edge; level 1 starts a pair's width and two
                // gaps further right.
                int x = ContactSheet.Gap + level * (pairWidth + 2 * ContactSheet.Gap);
                int differ = 0;
                var startColours = new HashSet<SKColor>();
                var solvedColours = new HashSet<SKColor>();
                // Takes a pixel in six both ways and stays 10 pixels inside the thumbnail. The
                // same offset is read in both pictures, so differ counts places where they
                // disagree.
                for (int y = ContactSheet.Gap + 10; y < ContactSheet.Gap + ContactSheet.ThumbHeight - 10; y += 6)
                    for (int dx = 10; dx < ContactSheet.ThumbWidth - 10; dx += 6)
                    {
                        var start = sheet.GetPixel(x + dx, y);
                        var solved = sheet.GetPixel(x + ContactSheet.ThumbWidth + ContactSheet.Gap + dx, y);
                        startColours.Add(start);
                        solvedColours.Add(solved);
                        if (start != solved) differ++;
                    }
                // a missing shot is one flat block
                Assert.True(startColours.Count > 8 && solvedColours.Count > 8, $"level {level}: a thumbnail is flat ({startColours.Count}, {solvedColours.Count} colours)");
                // the solved shot is another picture (the solution, the level-complete banner), not the start again
                Assert.True(differ > 50, $"level {level}: start and solved thumbnails differ in only {differ} samples");
            }
            // the third pair's place stays empty
            Assert.Equal(Backdrop, sheet.GetPixel(ContactSheet.Gap + 2 * (pairWidth + 2 * ContactSheet.Gap) + 20, 40));
        }
        finally
        {
            // The folder may not exist yet if the test failed early, and deleting a missing one
            // would throw and hide the first failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
