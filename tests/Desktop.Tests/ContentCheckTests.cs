/*
 * Calls Program.CheckContent in process on small made-up folders, a missing folder, a null path
 * and the shipped content, and checks the exit code and the text written to the two writers. The
 * theory unpacks each row's string into files under a fresh temp folder before the check and
 * deletes that folder afterwards.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.App;
using MissingPiece.Desktop.Backend;

/// <summary>The --check-content entry point: every problem on its own stderr line, exit 1 when any.</summary>
[Collection(SharedAssets)]
public class ContentCheckTests
{
    /// <summary>Tests that run the content check, which makes its asset database the current one: they must not overlap.</summary>
    public const string SharedAssets = "current asset database";

    /// <summary>
    /// Must not contain '|', which separates files in a row. Its many '=' signs do no harm, because
    /// only the first one in an entry is a separator.
    /// </summary>
    private const string GoodSvg = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"><rect width="8" height="8" fill="#06D6A0"/></svg>""";

    /// <summary>
    /// The last row, for example, unpacks to two files: art/broken.svg holding &lt;svg&gt;&lt;rect
    /// and x.json holding [1, so both must be reported in one run.
    /// </summary>
    public static TheoryData<string, string, string[]> Folders => new()
    {
        // name, file contents by relative path ("a=b|c=d"), fragments the error lines must hold (none = clean)
        { "clean", "art/ok.svg=" + GoodSvg, Array.Empty<string>() },
        { "broken json", "art/ok.svg=" + GoodSvg + "|levels/bad.json={ \"kind\": ", new[] { "bad.json" } },
        { "no kind", "data/thing.json={ \"name\": \"x\" }", new[] { "thing.json", "kind" } },
        { "bad svg and bad json", "art/broken.svg=<svg><rect|x.json=[1,", new[] { "broken.svg", "x.json" } },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Reports_each_bad_file_on_stderr_and_exits_1(string name, string files, string[] expected)
    {
        string root = Path.Combine(Path.GetTempPath(), "mp-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var entry in files.Split('|'))
            {
                // Cuts at the first '=' only: art/ok.svg=<svg xmlns=... gives the path art/ok.svg
                // and keeps the later '=' signs in the text.
                int eq = entry.IndexOf('=');
                var path = Path.Combine(root, entry[..eq]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, entry[(eq + 1)..]);
            }
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Program.CheckContent(root, stdout, stderr);

            // Empty entries and line-end characters are dropped, so the length is the number of
            // real messages, which the summary check below relies on.
            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(code == (expected.Length == 0 ? 0 : 1), $"{name}: exit {code}\n{stderr}");
            if (expected.Length == 0)
            {
                Assert.Empty(lines);
                Assert.Contains("clean", stdout.ToString());
                return;
            }
            // Each fragment may sit on a different line, since a row can break several files.
            foreach (var fragment in expected)
                Assert.Contains(lines, l => l.Contains(fragment, StringComparison.Ordinal));
            // The summary counts what was printed.
            Assert.Contains($"{lines.Length} error", stdout.ToString());
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Missing_folder_is_an_error_not_a_crash()
    {
        var stderr = new StringWriter();
        // The new Guid makes sure that the folder does not exist.
        Assert.Equal(1, Program.CheckContent(Path.Combine(Path.GetTempPath(), "mp-no-such-" + Guid.NewGuid().ToString("N")), new StringWriter(), stderr));
        Assert.Contains("not found", stderr.ToString());
        Assert.Equal(1, Program.CheckContent(null, new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void Shipped_content_is_clean()
    {
        var root = ContentPaths.FindContentRoot();
        Assert.NotNull(root);
        var stderr = new StringWriter();
        // Looks at the exit code alone, so warnings, which leave it at 0, do not fail this test.
        Assert.True(Program.CheckContent(root, new StringWriter(), stderr) == 0, stderr.ToString());
    }
}
