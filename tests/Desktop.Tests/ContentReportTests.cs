/*
 * Each case damages a fresh copy of the shipped content by rewriting its JSON, then runs the
 * content check in process with two string writers in place of the console. The error text is
 * split into lines, and these are sorted into faults, indented follow-ons and warnings. The faults
 * must match the case's fragments one to one, the follow-ons are checked for number and place, and
 * the summary is looked for in standard output. The copy is deleted whether or not the asserts
 * pass.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.Authoring;
using MissingPiece.Authoring.Checks;
using Newtonsoft.Json.Linq;

/// <summary>
/// --check-content on shipped content with several faults at once: every fault in one run, each on
/// one line, the lines that only follow from a broken file set under it, and the count.
/// </summary>
[Collection(ContentCheckTests.SharedAssets)]
public class ContentReportTests
{
    private const string Balloon = "levels/drawing/balloon.json";
    private const string Bridge = "levels/drawing/bridge.json";

    /// <summary>What to break, the fragments of each fault line (one line each), the follow-on lines and the summary.</summary>
    public sealed record Case(string Name, Action<string> Break, string[][] Faults, int FollowOn, string Summary)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The callback must change the parsed document in place, since that same object is written
    /// back over the file.
    /// </summary>
    private static void Edit(string root, string rel, Action<JObject> edit)
    {
        string path = Path.Combine(root, rel);
        var doc = JObject.Parse(File.ReadAllText(path));
        edit(doc);
        File.WriteAllText(path, doc.ToString());
    }

    /// <summary>
    /// Returns the live object inside the document, so assignments to it reach the file when Edit
    /// saves. It reads the first component on the root, which the expected lines call Drawer.
    /// </summary>
    private static JObject Fields(JObject template) => (JObject)template["root"]!["components"]![0]!["fields"]!;

    /// <summary>An unknown component on a child, a number that isn't one and a field the mechanic hasn't.</summary>
    private static void ThreeFaults(JObject d)
    {
        Fields(d)["correctRangeMultiplier"] = "wide";
        Fields(d)["bogusField"] = 1;
        ((JObject)d.SelectToken("root.children[?(@.name=='begin')]")!)["components"] = new JArray(new JObject { ["type"] = "NoSuchComponent" });
    }

    /// <summary>
    /// The first fragment of each fault has to be the file name, because the follow-on check looks
    /// for it in the preceding line. Follow-ons here count broken level files, not faults: three
    /// faults in balloon.json give 1, one fault in each of two levels gives 2, and the data file
    /// gives 0.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("one file, three faults", r => Edit(r, Balloon, ThreeFaults),
            new[]
            {
                new[] { "balloon.json", "Balloon/begin", "NoSuchComponent" },
                new[] { "balloon.json", "Drawer.correctRangeMultiplier", "\"wide\"" },
                new[] { "balloon.json", "Drawer.bogusField", "no field" },
            },
            1, "3 errors in 1 file"),
        new("two files, one fault each", r =>
            {
                Edit(r, Balloon, d => Fields(d)["bogusField"] = 1);
                Edit(r, Bridge, d => Fields(d)["levelText"] = new JArray());
            },
            new[]
            {
                new[] { "balloon.json", "Drawer.bogusField" },
                new[] { "bridge.json", "Drawer.levelText", "expected a string" },
            },
            2, "2 errors in 2 files"),
        new("a data file with two faults", r => Edit(r, "data/meta_levels.json", d =>
            {
                d["fields"]!["metaLevels"]![0]!["levelHeader"] = 5;
                d["fields"]!["surplus"] = true;
            }),
            new[]
            {
                new[] { "meta_levels.json", "levelHeader", "expected a string" },
                new[] { "meta_levels.json", "surplus" },
            },
            0, "2 errors in 1 file"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_fault_is_reported_once_in_one_run_with_its_follow_ons_under_it(Case c)
    {
        // The clean-up deletes the parent of this folder, so the helper must return a folder whose
        // parent belongs to this run alone.
        string root = ContentFaultTests.CopyOfShippedContent();
        try
        {
            c.Break(root);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = StudioCommands.CheckContent(root, stdout, stderr);
            string report = stderr.ToString();
            // The writers use the platform's line ending, so a trailing carriage return is trimmed
            // to make the comparisons work on Windows too.
            var lines = report.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
            // Whatever is neither a follow-on nor a warning counts as a fault, so a stray message
            // makes the count below fail.
            var faultLines = lines.Where(l => !l.StartsWith(ContentReport.FollowOnIndent.TrimEnd(), StringComparison.Ordinal) && !l.StartsWith(' ') && !l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
            var followOns = lines.Where(l => l.StartsWith(' ')).ToList();

            Assert.True(code == 1, $"exit {code}\n{report}");
            foreach (var fragments in c.Faults)
                Assert.True(faultLines.Count(l => fragments.All(f => l.Contains(f, StringComparison.Ordinal))) == 1,
                    $"not exactly one line holds {string.Join(" + ", fragments)}:\n{report}");
            Assert.Equal(c.Faults.Length, faultLines.Count);
            // This covers warnings and follow-ons as well, and it makes the IndexOf below find the
            // right line, as no text occurs twice.
            Assert.Equal(lines.Count, lines.Distinct().Count());
            Assert.Equal(c.FollowOn, followOns.Count);
            // a follow-on line comes right after the faults of the file it follows from
            foreach (var f in followOns)
            {
                int at = lines.IndexOf(f);
                // A follow-on can't open the report: above it must be another follow-on or a line
                // naming a file the case broke.
                Assert.True(at > 0 && (lines[at - 1].StartsWith(' ') || c.Faults.Any(fr => lines[at - 1].Contains(fr[0], StringComparison.Ordinal))), report);
            }
            Assert.Contains(c.Summary, stdout.ToString());
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
    }
}
