/*
 * Damages private copies of the shipped content and checks that the damage is reported. A row of
 * Faults pairs an action that breaks the copy with the fragments to look for; the theory copies,
 * breaks, runs StudioCommands.CheckContent, searches its stderr and deletes the copy. Two further
 * tests cover damage that only warns, and damage that the built app meets at start-up.
 * CopyOfShippedContent also serves ContentCheckTests, and whoever calls it must delete the parent
 * of the path it returns.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.Authoring;
using MissingPiece.Desktop.Backend;
using Newtonsoft.Json.Linq;
using MissingPiece.Tests.Shared;

/// <summary>
/// The shipped content with one thing broken per row: --check-content must name it. Each row
/// works on its own copy, so the broken file is the only difference from content that passes.
/// </summary>
public class ContentFaultTests
{
    /// <summary>
    /// The template most rows damage, with its picture below. Both are relative to the content
    /// root. The template refers to the picture, so deleting the picture is expected to be reported
    /// against balloon.json.
    /// </summary>
    private const string Balloon = "levels/drawing/balloon.json";
    private const string BalloonArt = "art/levels/balloon/balloon.svg";

    /// <summary>One broken copy: what to do to it and the fragments one error line must hold.</summary>
    public sealed record Fault(string Name, Action<string> Break, params string[] Expected)
    {
        /// <summary>
        /// Test output shows the row by its name instead of the record's full list of members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// File.Delete does not complain about a missing file. A wrong name in an existing folder would
    /// leave the copy whole, and the row would then fail on its exit code.
    /// </summary>
    private static void Delete(string root, string rel) => File.Delete(Path.Combine(root, rel));
    /// <summary>
    /// Replaces the whole file. The folder must already exist, as it does for files that ship with
    /// the game.
    /// </summary>
    private static void Write(string root, string rel, string text) => File.WriteAllText(Path.Combine(root, rel), text);

    /// <summary>
    /// Loads the file, lets the caller change the tree in place and writes it back. An edit that
    /// steps through a missing property throws, but removing a property that is not there does
    /// nothing, and the row then fails because the check comes out clean.
    /// </summary>
    private static void EditJson(string root, string rel, Action<JObject> edit)
    {
        string path = Path.Combine(root, rel);
        var doc = JObject.Parse(File.ReadAllText(path));
        edit(doc);
        File.WriteAllText(path, doc.ToString());
    }

    /// <summary>
    /// Takes the first component on the template's root, so the rows that use it depend on the
    /// component order in those level files.
    /// </summary>
    private static JObject Component(JObject template) => (JObject)template["root"]!["components"]![0]!["fields"]!;

    /// <summary>
    /// The size text replaces width and height together, which lets a row give a viewBox alone or
    /// sizes that are not numbers. The xlink prefix is declared because some rows use xlink:href,
    /// which would otherwise not parse as XML.
    /// </summary>
    private static string Svg(string inner, string size = "width=\"100\" height=\"100\"") =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" {size}>{inner}</svg>";

    /// <summary>
    /// Nested(2) gives &lt;g&gt;&lt;g&gt;&lt;rect/&gt;&lt;/g&gt;&lt;/g&gt;. The groups are
    /// balanced, so the text is well-formed at whatever depth and the depth itself is the only
    /// thing wrong.
    /// </summary>
    private static string Nested(int depth) => string.Concat(Enumerable.Repeat("<g>", depth)) + "<rect width=\"5\" height=\"5\"/>" + string.Concat(Enumerable.Repeat("</g>", depth));

    /// <summary>
    /// The action receives the copy's root folder, and the fragments after it must share one stderr
    /// line, in whatever order. Some rows depend on shipped values: the one with two templates
    /// renames the bridge to "Balloon" and clashes only while the balloon's root has that name. The
    /// raster row is 20000 wide, which is 10000 at the game's half scale. The svg rows replace the
    /// balloon picture completely, so nothing of the shipped drawing takes part in the result.
    /// </summary>
    public static TheoryData<Fault> Faults => new()
    {
        new("configuration missing", r => Delete(r, "data/configuration.json"), "configuration.json", "missing"),
        new("special levels missing", r => Delete(r, "data/bonus_levels.json"), "bonus_levels.json", "missing"),
        new("meta levels missing", r => Delete(r, "data/meta_levels.json"), "meta_levels.json", "missing"),
        new("remote defaults missing", r => Delete(r, "data/remote_config_defaults.json"), "remote_config_defaults.json", "missing"),
        new("scene wiring missing", r => Delete(r, "data/game_scene.json"), "game_scene.json", "missing"),
        new("empty catalogue", r => EditJson(r, "data/configuration.json", d => d["fields"]!["levelSets"]![0]!["levels"] = new JArray()),
            "configuration.json", "levelSets[0].levels", "empty"),
        new("template without a name", r => EditJson(r, Balloon, d => ((JObject)d["root"]!).Remove("name")), "balloon.json", "name"),
        new("two templates, one name", r => EditJson(r, "levels/drawing/bridge.json", d => d["root"]!["name"] = "Balloon"),
            "bridge.json", "Balloon", "saved record"),
        new("no script", r => Delete(r, "levels/drawing/balloon.script.json"), "balloon.script.json", "script"),
        new("script without a failing stroke", r => EditJson(r, "levels/drawing/balloon.script.json", d => d.Remove("failing")), "balloon.script.json", "failing"),
        new("removed rend", r => EditJson(r, Balloon, d =>
        {
            // Walks by name from the root to "begin", then "Points", and takes the first point's
            // first component. SelectToken gives null when a name no longer matches, so the Remove
            // below throws and the row cannot pass by accident.
            var point = (JObject)d.SelectToken("root.children[?(@.name=='begin')].children[?(@.name=='Points')].children[0].components[0].fields")!;
            point.Remove("rend");
        }), "balloon.json", "Point.rend"),
        new("no checkpoints", r => EditJson(r, Balloon, d => Component(d).Remove("points")), "balloon.json", "Drawer.points"),
        new("no scanner", r => EditJson(r, "levels/scan/scan_dog.json", d => Component(d).Remove("Scanner")), "scan_dog.json", "Scaner.Scanner"),
        new("right piece without a target", r => EditJson(r, "levels/move/move_book.json", d => ((JObject)Component(d)["objectsToMover"]![0]!).Remove("endPosition")),
            "move_book.json", "Mover.objectsToMover[0].endPosition"),
        new("nothing to erase", r => EditJson(r, "levels/erase/erase_window_cat.json", d => Component(d)["objectsToEraser"] = new JArray()),
            "erase_window_cat.json", "Eraser.objectsToEraser"),
        new("special picture cut differently from its art", r => EditJson(r, "data/bonus_levels.json",
            d => ((JArray)d["fields"]!["bonusLevels"]![0]!["puzzleElements"]!).RemoveAt(0)), "bonus_levels.json", "puzzleElements", "piece files"),
        new("meta level without stages", r => EditJson(r, "data/meta_levels.json", d => d["fields"]!["metaLevels"]![0]!["Levels"] = new JArray()),
            "meta_levels.json", "metaLevels[0]", "stage"),
        new("art path that does not exist", r => Delete(r, BalloonArt), "balloon.json", "balloon.svg"),
        new("svg that does not parse", r => Write(r, BalloonArt, "<svg><rect"), "balloon.svg"),
        new("svg nested too deep", r => Write(r, BalloonArt, Svg(Nested(10000))), "balloon.svg", "nested"),
        new("svg with too many elements", r => Write(r, BalloonArt, Svg(string.Concat(Enumerable.Repeat("<rect width=\"1\" height=\"1\"/>", 30000)))), "balloon.svg", "elements"),
        new("svg image from the web", r => Write(r, BalloonArt, Svg("<image href=\"http://127.0.0.1:9/x.png\" width=\"10\" height=\"10\"/>")), "balloon.svg", "outside", "http://127.0.0.1:9/x.png"),
        new("svg image of a device", r => Write(r, BalloonArt, Svg("<image xlink:href=\"file:///dev/zero\" width=\"10\" height=\"10\"/>")), "balloon.svg", "outside", "/dev/zero"),
        new("svg style from the web", r => Write(r, BalloonArt, Svg("<rect width=\"10\" height=\"10\" style=\"fill:url(https://example.com/p.svg#g)\"/>")), "balloon.svg", "outside"),
        new("svg of zero size", r => Write(r, BalloonArt, Svg("<rect width=\"5\" height=\"5\"/>", "width=\"0\" height=\"0\"")), "balloon.svg", "size"),
        new("svg of negative size", r => Write(r, BalloonArt, Svg("<rect width=\"5\" height=\"5\"/>", "viewBox=\"0 0 -5 -5\"")), "balloon.svg"),
        new("svg of no number size", r => Write(r, BalloonArt, Svg("<rect width=\"5\" height=\"5\"/>", "width=\"NaN\" height=\"NaN\"")), "balloon.svg"),
        // fits at the checker's old quarter scale, not at the game's half
        new("svg over the raster limit at the game's scale", r => Write(r, BalloonArt, Svg("<rect width=\"5\" height=\"5\"/>", "width=\"20000\" height=\"100\"")), "balloon.svg", "limit"),
        new("ad placements missing", r => Delete(r, "data/ads.json"), "ads.json", "missing"),
        new("currency table missing", r => Delete(r, "data/currency/usd.json"), "usd.json", "missing"),
        new("currency table that is not one", r => Write(r, "data/currency/eur.json", "{}"), "eur.json", "not a currency table"),
        new("no special levels", r => EditJson(r, "data/bonus_levels.json", d => d["fields"]!["bonusLevels"] = new JArray()), "bonus_levels.json", "no special levels"),
        new("svg use of its own group", r => Write(r, BalloonArt, Svg("<g id=\"a\"><rect width=\"5\" height=\"5\"/><use href=\"#a\"/></g>")), "balloon.svg", "leads back"),
        new("svg uses that use each other", r => Write(r, BalloonArt, Svg("<defs><g id=\"a\"><use href=\"#b\"/></g><g id=\"b\"><use xlink:href=\"#a\"/></g></defs><use href=\"#a\"/>")), "balloon.svg", "leads back"),
        new("svg gradients that inherit from each other", r => Write(r, BalloonArt, Svg("<linearGradient id=\"a\" href=\"#b\"/><linearGradient id=\"b\" href=\"#a\"/><rect width=\"5\" height=\"5\" fill=\"url(#a)\"/>")), "balloon.svg", "leads back"),
        new("svg pattern painted with itself", r => Write(r, BalloonArt, Svg("<pattern id=\"p\" width=\"4\" height=\"4\"><rect width=\"4\" height=\"4\" style=\"fill:url(#p)\"/></pattern><rect width=\"5\" height=\"5\" fill=\"url(#p)\"/>")), "balloon.svg", "leads back"),
        new("svg with many filter steps", r => Write(r, BalloonArt, Svg("<filter id=\"f\">" + string.Concat(Enumerable.Repeat("<feOffset dx=\"1\"/>", 40)) + "</filter><rect width=\"5\" height=\"5\" filter=\"url(#f)\"/>")), "balloon.svg", "filter steps"),
        new("svg with a huge blur", r => Write(r, BalloonArt, Svg("<filter id=\"f\"><feGaussianBlur stdDeviation=\"100000\"/></filter><rect width=\"5\" height=\"5\" filter=\"url(#f)\"/>")), "balloon.svg", "blur"),
        new("svg pattern inside a pattern", r => Write(r, BalloonArt, Svg("<pattern id=\"p\" width=\"4\" height=\"4\"><pattern id=\"q\" width=\"2\" height=\"2\"><rect width=\"1\" height=\"1\"/></pattern></pattern>")), "balloon.svg", "pattern inside a pattern"),
        new("svg pattern painted with another", r => Write(r, BalloonArt, Svg("<pattern id=\"p\" width=\"4\" height=\"4\"><rect width=\"4\" height=\"4\" fill=\"url(#q)\"/></pattern><pattern id=\"q\" width=\"2\" height=\"2\"><rect width=\"1\" height=\"1\"/></pattern><rect width=\"5\" height=\"5\" fill=\"url(#p)\"/>")), "balloon.svg", "another pattern"),
        new("font missing", r => Delete(r, "fonts/Quicksand-Bold.ttf"), "Quicksand-Bold.ttf", "not found"),
        new("font that is not a font", r => Write(r, "fonts/Quicksand-Bold.ttf", "<html>not a font</html>"), "Quicksand-Bold.ttf", "not a"),
    };

    /// <summary>
    /// Runs one row from start to finish on its own copy. The copy is made before the try, so the
    /// finally block has a folder to delete whether the break, the check or an assertion fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void The_checker_names_each_broken_thing(Fault fault)
    {
        string root = CopyOfShippedContent();
        try
        {
            fault.Break(root);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = StudioCommands.CheckContent(root, stdout, stderr);

            // Lines are split here because the fragments are matched line by line and not against
            // the whole output.
            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(code == 1, $"{fault.Name}: exit {code}\n{stderr}");
            // One line must hold the complete set. Otherwise "ads.json" from one message and
            // "missing" from another would pass together without the fault being named.
            Assert.True(lines.Any(l => fault.Expected.All(f => l.Contains(f, StringComparison.Ordinal))),
                $"{fault.Name}: no line holds {string.Join(" + ", fault.Expected)}:\n{stderr}");
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
    }

    /// <summary>
    /// Without children under "complete" the content still passes with exit code 0, but a line
    /// starting with "warning: " must name balloon.json and mention "1 s".
    /// </summary>
    [Fact]
    public void A_missing_completion_animation_is_a_warning_that_says_what_play_does_instead()
    {
        string root = CopyOfShippedContent();
        try
        {
            // The "complete" node itself stays and loses only its children. If no node had that
            // name, the null result would make this line throw.
            EditJson(root, Balloon, d => ((JObject)d.SelectToken("root.children[?(@.name=='complete')]")!).Remove("children"));
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.True(StudioCommands.CheckContent(root, stdout, stderr) == 0, stderr.ToString());
            Assert.Contains(stderr.ToString().Split('\n'), l => l.StartsWith("warning: ") && l.Contains("balloon.json") && l.Contains("1 s"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
    }

    /// <summary>
    /// Starts the built app on damaged content instead of calling the checker. It does its work
    /// only on Linux with a window available; elsewhere it returns early and counts as passed.
    /// </summary>
    [Fact]
    public void A_scene_that_cannot_be_built_says_so_in_the_window_and_the_log_and_ends_the_run_with_its_code()
    {
        if (!OperatingSystem.IsLinux() || !AppProcess.CanOpenWindow) return;
        string root = CopyOfShippedContent();
        // The data folder sits beside the content copy under the same parent, so deleting that
        // parent also removes the log and the screenshot.
        string data = Path.Combine(Path.GetDirectoryName(root)!, "data");
        try
        {
            // The property stays in the file with a JSON null as its value, which is a different
            // fault from a missing file or an empty list.
            EditJson(root, "data/ads.json", d => d["fields"]!["placements"] = JValue.CreateNull());
            var run = AppProcess.RunBuilt(new[] { "--content", root, "--data-dir", data, "--screenshot", Path.Combine(data, "x.png"), "--frames", "30" });
            // Checked before the exit code, which means something only for a run that ended by
            // itself.
            Assert.True(run.Exited, "the run did not end");
            Assert.True(run.ExitCode == DesktopHost.ExitSceneFailed, run.ToString());
            Assert.Contains("could not start", File.ReadAllText(Path.Combine(data, "missing-piece.log")));
            // The screenshot must be written even though the scene failed.
            Assert.True(File.Exists(Path.Combine(data, "x.png")));
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
    }

    /// <summary>A copy of the shipped content folder to break things in; delete its parent when done.</summary>
    internal static string CopyOfShippedContent()
    {
        // Throwing here gives callers a clear reason when the shipped folder cannot be found, and
        // lets them use the result without a null check.
        string shipped = ContentPaths.FindContentRoot() ?? throw new InvalidOperationException("no shipped content");
        // The random part keeps copies apart when tests run at the same time. The extra "content"
        // level gives the copy a parent that belongs to it alone, which is what makes deleting the
        // parent possible and leaves room for files beside the content.
        string root = Path.Combine(Path.GetTempPath(), "mp-content-fault-" + Guid.NewGuid().ToString("N"), "content");
        ContentCopy.Tree(shipped, root);
        return root;
    }
}
