/*
 * Feeds argument arrays straight to CommandLine.Parse, with no process started, and checks both
 * outcomes: Ok with the values in Options, or not Ok with the exact text in Error. Options is read
 * only where the arguments are expected to parse.
 */
namespace MissingPiece.Authoring.Tests.Options;

using MissingPiece.App;

/// <summary>The report, simulation and difficulty options as the command line reads them.</summary>
public class StudioOptionsTests
{
    [Fact]
    public void The_report_takes_every_source_up_to_the_next_option()
    {
        // Two sources follow the report's own path, and "--content" ends the list, so "c" must
        // land in ContentDir and not become a third source.
        var parsed = CommandLine.Parse(new[] { "--report", "out.html", "a", "b/outbox/firebase.jsonl", "--content", "c" });
        Assert.True(parsed.Ok, parsed.Error);
        Assert.Equal("out.html", parsed.Options!.ReportPath);
        Assert.Equal(new[] { "a", "b/outbox/firebase.jsonl" }, parsed.Options.ReportSources);
        Assert.Equal("c", parsed.Options.ContentDir);
    }

    /// <summary>
    /// The expected error comes first in each row because the arguments vary in number and fill the
    /// params array. The match is on the whole text, so rewording a message in the parser breaks
    /// its row.
    /// </summary>
    [Theory]
    [InlineData("--simulate-players needs --out DIR", "--simulate-players", "3")]
    [InlineData("--simulate-players needs a whole number of at least 1, got '0'", "--simulate-players", "0", "--out", "d")]
    [InlineData("--days, --seed and --simulate-slice only make sense with --simulate-players", "--days", "3")]
    [InlineData("--days, --seed and --simulate-slice only make sense with --simulate-players", "--simulate-slice", "1:2")]
    [InlineData("--out only makes sense with --simulate-players or --difficulty", "--out", "d")]
    [InlineData("--report needs a value", "--report")]
    public void Misused_options_are_refused_with_a_reason(string error, params string[] args)
    {
        var parsed = CommandLine.Parse(args);
        Assert.False(parsed.Ok);
        Assert.Equal(error, parsed.Error);
    }

    [Fact]
    public void Simulation_and_difficulty_options_carry_their_values()
    {
        // Seed 0 is a valid value and must be carried as given, unlike a player count of 0, which
        // is refused.
        var sim = CommandLine.Parse(new[] { "--simulate-players", "5", "--days", "2", "--seed", "0", "--out", "d" }).Options!;
        Assert.Equal((5, 2, 0, "d"), (sim.SimulatePlayers, sim.Days, sim.Seed, sim.OutDir));
        var difficulty = CommandLine.Parse(new[] { "--difficulty", "--level", "4" }).Options!;
        Assert.Equal((true, 4), (difficulty.Difficulty, difficulty.Level));
    }
}
