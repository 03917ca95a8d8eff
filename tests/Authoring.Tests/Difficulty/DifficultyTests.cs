/*
 * Tests the difficulty reading in two ways. One test runs the built game as a child process for
 * two levels through Reading and compares the numbers it prints. The other stays in process: it
 * turns the made-up difficulties of Ramps into rows, checks which levels the off-ramp warnings
 * name, then checks that the chart page written from those rows repeats the warnings.
 */
namespace MissingPiece.Authoring.Tests.Difficulty;

using System.Diagnostics;
using System.Globalization;
using MissingPiece.Authoring.Difficulty;
using MissingPiece.Authoring.Tests.Report;

[Collection(ChildProcesses.Name)]
public class DifficultyTests
{
    /// <summary>
    /// Returns the numbers of the level's printed row in order: the difficulty first, then the pass
    /// shares by growing noise, so [1] belongs to the least noise and [^1] to the most.
    /// </summary>
    private static List<double> Reading(int level)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll"), "--content", EventFixture.ContentRoot, "--difficulty", "--level", level.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Stderr is drained in the background while stdout is read to its end; otherwise a child
        // that filled the stderr pipe would block and stdout would never close.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the reading did not finish");
        Assert.True(p.ExitCode == 0, output + err.GetAwaiter().GetResult());
        string row = output.Split('\n').First(l => l.StartsWith("difficulty-row ", StringComparison.Ordinal));
        return row["difficulty-row ".Length..].Trim().Split(' ').Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToList();
    }

    [Fact]
    public void The_exact_solution_passes_and_a_fussy_stroke_reads_harder_than_a_forgiving_one()
    {
        // the flower's missing stem forgives a wobbly hand; the rainbow's arcs must follow their bands
        var flower = Reading(2);
        var rainbow = Reading(39);
        Assert.Equal(1, flower[1]);
        Assert.Equal(1, rainbow[1]);
        // A higher number is a harder level, and the gap must exceed 0.3: 0.2 against 0.45 would
        // fail.
        Assert.True(flower[0] < rainbow[0] - 0.3, $"flower {flower[0]}, rainbow {rainbow[0]}");
        // pass shares fall as the noise grows
        Assert.True(rainbow[^1] < rainbow[1]);
    }

    public static TheoryData<double[], int[], string[]> Ramps => new()
    {
        // a steady ramp: no warning
        { new[] { 0.0, 0.1, 0.2, 0.3, 0.4, 0.5 }, Array.Empty<int>(), Array.Empty<string>() },
        // one spike among easy neighbours
        { new[] { 0.1, 0.1, 0.9, 0.15, 0.2, 0.2 }, new[] { 2 }, new[] { "above" } },
        // a give-away in the middle of hard levels
        { new[] { 0.6, 0.7, 0.7, 0.1, 0.7, 0.8 }, new[] { 3 }, new[] { "below" } },
    };

    [Theory]
    [MemberData(nameof(Ramps))]
    public void A_level_far_off_its_neighbours_ramp_is_named(double[] difficulty, int[] warned, string[] side)
    {
        var rows = difficulty.Select((d, i) => new LevelDifficulty(i, $"levels/l{i}", Array.Empty<double>(), d)).ToList();
        var warnings = DifficultyReading.OffRampWarnings(rows);
        Assert.Equal(warned.Length, warnings.Count);
        for (int k = 0; k < warned.Length; k++)
        {
            // Rows are numbered by their index, so the 0.9 at index 2 must come out as "level 2 ";
            // the closing space keeps it from matching level 20.
            Assert.StartsWith($"level {warned[k]} ", warnings[k]);
            Assert.Contains(side[k], warnings[k]);
        }
        // the page charts every level and names the same ones
        string page = Path.Combine(Path.GetTempPath(), "mp-difficulty-" + Guid.NewGuid().ToString("N") + ".html");
        try
        {
            // The rows were built with empty pass shares, so each gets one per noise step, all 1 -
            // difficulty: 0.9 gives 0.1 throughout.
            DifficultyReading.WritePage(page, rows.Select(r => r with { PassShare = DifficultyReading.Noise.Select(_ => 1 - r.Difficulty).ToList() }).ToList(), EventFixture.ContentRoot);
            string html = File.ReadAllText(page);
            Assert.Equal(rows.Count, System.Text.RegularExpressions.Regex.Matches(html, "<rect class=\"mark\"").Count);
            foreach (var w in warnings) Assert.Contains(System.Net.WebUtility.HtmlEncode(w), html);
        }
        finally { File.Delete(page); }
    }
}
