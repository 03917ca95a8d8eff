/*
 * Checks the report's figures against three hand-written players whose results can be computed on
 * paper. ReportFixture writes their events, resolves the data folders, runs the report and writes
 * the HTML page, all in its constructor. The tests then only read the resulting tables, the
 * printed summary and the page. Changing one event in the fixture can shift several expected
 * figures, so the two must be edited together.
 */
namespace MissingPiece.Authoring.Tests.Report;

using MissingPiece.Authoring.Report;
using static EventFixture;

/// <summary>
/// Three players with known events: one who quits at level 3, one who comes back on day 7 and takes a
/// hint through a rewarded ad, one who forfeits a reward, is paid in euros and comes back on day 1.
/// </summary>
public sealed class ReportFixture : IDisposable
{
    private readonly EventFixture events = new();

    public ReportData Data { get; }
    public string Output { get; }

    public ReportFixture()
    {
        // The three install on the same day at different hours, which makes day 0 count three
        // players and gives day 1 and day 7 a base of three.
        DateTime a = Day0.AddHours(10), b = Day0.AddHours(12), c = Day0.AddHours(15);
        // Level 1 takes 30 seconds and one attempt, level 2 takes 60 seconds and three attempts.
        // Level 3 is started but never ended, which makes it the level this player left.
        events.For("quitter").Session(a, install: true).Remote(a.AddSeconds(2), "levels_get_puzzle: 3,eraser_enabled: false")
            .Start(a.AddSeconds(5), 1, "Balloon").End(a.AddSeconds(35), 1, "Balloon", 1)
            .Start(a.AddSeconds(40), 2, "Book").End(a.AddSeconds(100), 2, "Book", 3)
            .Start(a.AddSeconds(105), 3, "Flower")
            .Write();
        DateTime b7 = Day0.AddDays(7).AddHours(9);
        // Level 1 takes 20 seconds and two attempts, level 2 takes 30 seconds and one. The ad runs
        // between the start and end of level 2, so its hint and its 0.0125 USD belong to that
        // level.
        events.For("returner").Session(b, install: true).Remote(b.AddSeconds(2), "levels_get_puzzle: 2,eraser_enabled: false")
            .Ad(b.AddSeconds(3), "rewarded", "upload")
            .Start(b.AddSeconds(5), 1, "Balloon").End(b.AddSeconds(25), 1, "Balloon", 2)
            .Start(b.AddSeconds(30), 2, "Book")
            .Ad(b.AddSeconds(40), "rewarded", "run", "DefaultRewarded", "hint").Paid(b.AddSeconds(41), 0.0125, "USD")
            .Ad(b.AddSeconds(50), "rewarded", "complete", "DefaultRewarded", "hint")
            .End(b.AddSeconds(60), 2, "Book", 1)
            .Session(b7).Start(b7.AddSeconds(5), 3, "Flower").End(b7.AddSeconds(15), 3, "Flower", 1)
            .Write();
        DateTime c1 = Day0.AddDays(1).AddHours(10);
        // Level 1 takes 40 seconds and includes a rewarded ad that is skipped, not completed: one
        // show and one forfeit, but no reward. One interstitial upload and one error give a fill
        // of 0.5. On day 1 level 2 is started and not ended, and the payment in XYZ has no rate,
        // so it counts as paid but adds 0 USD.
        events.For("forfeiter").Session(c, install: true).Remote(c.AddSeconds(2), "levels_get_puzzle: 3,eraser_enabled: false")
            .Start(c.AddSeconds(5), 1, "Balloon")
            .Ad(c.AddSeconds(6), "interstitial", "upload").Ad(c.AddSeconds(7), "interstitial", "error").Ad(c.AddSeconds(8), "rewarded", "upload")
            .Ad(c.AddSeconds(10), "rewarded", "run", "DefaultRewarded", "hint").Paid(c.AddSeconds(11), 0.02, "EUR")
            .Ad(c.AddSeconds(15), "rewarded", "skip", "DefaultRewarded", "hint")
            .End(c.AddSeconds(45), 1, "Balloon", 1)
            .Session(c1).Start(c1.AddSeconds(5), 2, "Book")
            .Ad(c1.AddSeconds(10), "interstitial", "run", "DefaultInterstitial", "level_end").Paid(c1.AddSeconds(12), 0.5, "XYZ", "in")
            .Write();
        // The page lies in the events' root, so Dispose removes it with the data, and tests can
        // find the players' folders from its path.
        Output = Path.Combine(events.Root, "report.html");
        // Sources are resolved before the page is written into the same folder.
        EventSources.TryResolve(new[] { events.Root }, out var files, out _);
        Data = PlayReport.Run(files, ContentRoot);
        ReportPage.Write(Output, Data, ContentRoot);
    }

    public void Dispose() => events.Dispose();
}

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(ChildProcesses.Name)]
public class PlayReportTests : IClassFixture<ReportFixture>
{
    /// <summary>
    /// xUnit makes a new test object for each case but shares one fixture across the class, so the
    /// report is computed once here and tests must not alter it.
    /// </summary>
    private readonly ReportFixture fixture;

    public PlayReportTests(ReportFixture fixture) { this.fixture = fixture; }

    // query, the column that picks the row, its value, the figure's column, the figure
    public static TheoryData<string, string, string, string, double> Figures => new()
    {
        { "totals", "players", "3", "sessions", 5 },
        // level 1: everyone completes it; the returner needed two attempts
        { "funnel", "number", "1", "reached", 3 },
        { "funnel", "number", "1", "completed", 3 },
        { "funnel", "number", "1", "failed", 1 },
        { "funnel", "number", "1", "left_here", 0 },
        { "funnel", "number", "1", "attempts_median", 1 },
        { "funnel", "number", "1", "attempts_p75", 1.5 },
        { "funnel", "number", "1", "seconds_median", 30 },
        { "funnel", "number", "1", "seconds_p25", 25 },
        { "funnel", "number", "1", "hints", 0 },
        // level 2: the forfeiter stops here; the returner takes its hint here
        { "funnel", "number", "2", "reached", 3 },
        { "funnel", "number", "2", "completed", 2 },
        { "funnel", "number", "2", "left_here", 1 },
        { "funnel", "number", "2", "attempts_median", 2 },
        { "funnel", "number", "2", "seconds_median", 45 },
        { "funnel", "number", "2", "hints", 1 },
        // level 3: the quitter leaves it; the returner solves it a week later
        { "funnel", "number", "3", "reached", 2 },
        { "funnel", "number", "3", "completed", 1 },
        { "funnel", "number", "3", "left_here", 1 },
        { "funnel", "number", "3", "seconds_median", 10 },
        { "days", "day", "0", "players", 3 },
        { "days", "day", "1", "players", 1 },
        { "days", "day", "7", "players", 1 },
        { "days", "day", "7", "eligible", 3 },
        // the euro impression is converted with the shipped table: 0.02 / 0.947 = 0.0211
        { "ad_types", "ad_type", "rewarded", "loads", 2 },
        { "ad_types", "ad_type", "rewarded", "fill", 1 },
        { "ad_types", "ad_type", "rewarded", "shows", 2 },
        { "ad_types", "ad_type", "rewarded", "rewards", 1 },
        { "ad_types", "ad_type", "rewarded", "forfeited", 1 },
        { "ad_types", "ad_type", "rewarded", "usd", 0.0336 },
        { "ad_types", "ad_type", "interstitial", "fill", 0.5 },
        { "ad_types", "ad_type", "interstitial", "paid", 1 },
        { "ad_types", "ad_type", "interstitial", "usd", 0 },
        { "ad_placements", "placement", "DefaultRewarded", "forfeited", 1 },
        { "ad_placements", "placement", "DefaultRewarded", "usd", 0.0336 },
        { "ad_placements", "placement", "DefaultInterstitial", "shows", 1 },
        { "ad_levels", "level", "regular 1", "usd", 0.0211 },
        { "ad_levels", "level", "regular 1", "forfeited", 1 },
        { "ad_levels", "level", "regular 2", "shows", 2 },
        { "ad_levels", "level", "regular 2", "usd", 0.0125 },
        { "unconverted", "currency", "XYZ", "impressions", 1 },
        { "remote", "value", "2", "players", 1 },
    };

    /// <summary>
    /// Quartiles interpolate between sorted values. Level 1 times of 20, 30 and 40 seconds give a
    /// median of 30 and a lower quartile of 25; attempts of 1, 1 and 2 give an upper quartile of
    /// 1.5. Level 2 has only two finishers, so 30 and 60 seconds give 45.
    /// </summary>
    [Theory]
    [MemberData(nameof(Figures))]
    public void Every_figure_of_the_fixture_matches(string query, string keyColumn, string key, string column, double expected)
    {
        var t = fixture.Data[query];
        int row = t.Find(keyColumn, key);
        Assert.True(row >= 0, $"{query}: no row with {keyColumn} = {key}");
        // Compared to four decimals: 0.0125 + 0.02 / 0.947 = 0.03362, which matches 0.0336.
        Assert.Equal(expected, t.Number(row, column), 4);
    }

    [Fact]
    public void Day_one_and_day_seven_return_and_remote_values_per_player()
    {
        var players = fixture.Data["players"];
        foreach (var (who, sessions, lastLevel, day1, day7) in new[] { ("quitter", 1, 3, false, false), ("returner", 2, 3, false, true), ("forfeiter", 2, 2, true, false) })
        {
            // The install column holds the data folder's full path, so it is rebuilt from the
            // page's folder and the player's name.
            int r = players.Find("install", Path.Combine(Path.GetDirectoryName(fixture.Output)!, who));
            Assert.True(r >= 0, who);
            Assert.Equal(sessions, players.Number(r, "sessions"));
            Assert.Equal(lastLevel, players.Number(r, "last_level"));
            Assert.Equal(day1, players.Value(r, "day1"));
            Assert.Equal(day7, players.Value(r, "day7"));
        }
        var remote = fixture.Data["remote"];
        // One row per key and value: levels_get_puzzle was 3 for two players and 2 for the other,
        // hence two rows, while eraser_enabled is the same for all three and needs one.
        Assert.Equal(2, remote.Rows.Count(row => (string?)row[remote.Index("key")] == "levels_get_puzzle"));
        Assert.Equal(3, remote.Number(remote.Find("key", "eraser_enabled"), "players"));

        var text = new StringWriter();
        ReportCommand.Summary(fixture.Data, text);
        // Each return rate is one player out of three: the forfeiter on day 1, the returner on day
        // 7.
        Assert.Contains("day-1 return 1/3 (33%)", text.ToString());
        Assert.Contains("day-7 return 1/3 (33%)", text.ToString());
        Assert.Contains("revenue 0.0336 USD", text.ToString());
        // Money without a rate is reported on its own line and left out of the revenue above.
        Assert.Contains("not converted: 1 impression(s) in 'XYZ'", text.ToString());
        Assert.Contains("players differ on levels_get_puzzle", text.ToString());
    }

    [Fact]
    public void The_page_asks_for_nothing_outside_itself()
    {
        string html = File.ReadAllText(fixture.Output);
        // The SVG namespace is an identifier that browsers do not fetch, so it is removed before
        // the search. The src pattern catches addresses that leave out the scheme.
        foreach (var outside in new[] { "http://", "https://", "src=\"//", "<link", "@import" })
            Assert.DoesNotContain(outside, html.Replace("http://www.w3.org/2000/svg", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);
        // The font has to be embedded, as a linked one would be a request.
        Assert.Contains("data:font/ttf;base64,", html);
    }
}
