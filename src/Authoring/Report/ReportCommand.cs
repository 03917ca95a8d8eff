/*
 * Turns event sources into an HTML play report plus a short text summary, and answers with an exit
 * code. Run checks the sources, has PlayReport gather them into one ReportData, hands that to
 * ReportPage for the file and then to Summary for the text. Page and text are therefore two
 * readings of the same tables, which are looked up by table and column name. Usage errors return
 * before Run creates a folder or writes the page.
 */
namespace MissingPiece.Authoring.Report;

using System.Globalization;

/// <summary>
/// <c>--report OUT.html [SOURCE…]</c>: the play report of the sources' events as one page, and its
/// figures in short on the output. Exit 0 when the sources held events, <see cref="ExitNoEvents"/>
/// when they held none (the page says so), <see cref="ExitUsage"/> when a source doesn't exist.
/// </summary>
public static class ReportCommand
{
    public const int ExitEvents = 0;
    public const int ExitUsage = 2;
    public const int ExitNoEvents = 3;

    public static int Run(string outputPath, IReadOnlyList<string> sources, string? contentRoot, TextWriter output, TextWriter errors)
    {
        if (sources.Count == 0)
        {
            errors.WriteLine("report: name at least one source (a data folder, an outbox file or a folder of NDJSON batches)");
            return ExitUsage;
        }
        if (!EventSources.TryResolve(sources, out var files, out var error))
        {
            errors.WriteLine("report: " + error);
            return ExitUsage;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        var data = PlayReport.Run(files, contentRoot);
        // GetFullPath comes first so that a bare name such as "out.html" yields the current folder
        // instead of an empty string, which CreateDirectory refuses. The result is null when the
        // path is a root.
        var dir = Path.GetDirectoryName(Path.GetFullPath(outputPath));
        if (dir != null) Directory.CreateDirectory(dir);
        ReportPage.Write(outputPath, data, contentRoot);
        Summary(data, output);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"report: {Path.GetFullPath(outputPath)} ({started.Elapsed.TotalSeconds:0.0} s)"));
        // The page has been written by now in both cases, so the code tells a caller whether it
        // holds figures, not whether it exists.
        return data.Events > 0 ? ExitEvents : ExitNoEvents;
    }

    /// <summary>The page's figures in a few lines of text.</summary>
    public static void Summary(ReportData data, TextWriter o)
    {
        var inv = CultureInfo.InvariantCulture;
        // Has to come before the reads of row 0 below, which count on the totals table having a
        // row.
        if (data.Files.Count == 0) { o.WriteLine("no events: the sources hold no outbox or batch files"); return; }
        var totals = data["totals"];
        long lines = (long)totals.Number(0, "lines");
        o.WriteLine(string.Create(inv, $"{data.Files.Count} files, {lines} lines, {data.Events} game events from {data.Players} players"));
        // Skipped lines are listed ahead of the no-events return, so a source whose lines were all
        // rejected still shows why.
        var rejected = data["rejected"];
        for (int r = 0; r < rejected.Rows.Count; r++)
            o.WriteLine(string.Create(inv, $"  skipped {rejected.Number(r, "lines")} {rejected.Text(r, "kind")} line(s) in {rejected.Text(r, "file")}"));
        if (data.Events == 0) { o.WriteLine("no events: nothing the game reports was in the sources"); return; }
        o.WriteLine(string.Create(inv, $"period: {totals.Text(0, "first_ts")} to {totals.Text(0, "last_ts")} UTC, {totals.Number(0, "sessions")} sessions"));

        var funnel = data["funnel"];
        // Holds row numbers of the funnel table, not rows, because cells are fetched by row number
        // and column name.
        var regular = Enumerable.Range(0, funnel.Rows.Count).Where(r => funnel.Text(r, "mode") == "regular").ToList();
        if (regular.Count > 0)
        {
            // The sort is stable, so among levels with equal losses the earliest row wins.
            int worst = regular.OrderByDescending(r => funnel.Number(r, "left_here")).First();
            // the hardest: the most players needing another try, of those who completed it (ties: the higher median)
            int hardest = regular.OrderByDescending(r => funnel.Number(r, "failed") / Math.Max(1, funnel.Number(r, "completed")))
                .ThenByDescending(r => Nan0(funnel.Number(r, "attempts_median"))).First();
            // The ratio behind the hardest level divides by at least 1: 3 failed of 4 completed
            // ranks as 0.75, and 2 failed of 0 completed ranks as 2 instead of infinity.
            o.WriteLine(string.Create(inv, $"levels: {regular.Count} reached; most left at level {funnel.Number(worst, "number")} {funnel.Text(worst, "level_name")} ({funnel.Number(worst, "left_here")} of {funnel.Number(worst, "reached")}); most tried again at level {funnel.Number(hardest, "number")} {funnel.Text(hardest, "level_name")} ({funnel.Number(hardest, "failed")} of {funnel.Number(hardest, "completed")}, median {funnel.Number(hardest, "attempts_median"):0.#} attempts)"));
            long hints = (long)regular.Sum(r => funnel.Number(r, "hints"));
            o.WriteLine(string.Create(inv, $"hints taken: {hints}"));
        }
        var players = data["players"];
        int n = players.Rows.Count;
        // Average throws on an empty sequence, hence the separate zero for no players.
        double sessions = n == 0 ? 0 : Enumerable.Range(0, n).Average(r => players.Number(r, "sessions"));
        o.WriteLine(string.Create(inv, $"players: {n}, {sessions:0.0} sessions each; {Retention(players, 1)}; {Retention(players, 7)}"));

        var types = data["ad_types"];
        // These sums need no such guard, since Sum over no rows is 0.
        double usd = Enumerable.Range(0, types.Rows.Count).Sum(r => types.Number(r, "usd"));
        long shows = (long)Enumerable.Range(0, types.Rows.Count).Sum(r => types.Number(r, "shows"));
        long earned = (long)Enumerable.Range(0, types.Rows.Count).Sum(r => types.Number(r, "rewards"));
        long forfeited = (long)Enumerable.Range(0, types.Rows.Count).Sum(r => types.Number(r, "forfeited"));
        o.WriteLine(string.Create(inv, $"ads: {shows} shows, {earned} rewards earned, {forfeited} forfeited, revenue {usd:0.0000} USD"));
        var unconverted = data["unconverted"];
        for (int r = 0; r < unconverted.Rows.Count; r++)
            o.WriteLine(string.Create(inv, $"  not converted: {unconverted.Number(r, "impressions")} impression(s) in '{unconverted.Text(r, "currency")}' (not in the exchange table)"));
        var remote = data["remote"];
        // The remote table has a row per key and value, so a key with several rows is one whose
        // values differ. Rows speed=1, speed=2 and hints=3 give 2 keys, with "speed" named as
        // differing.
        var keys = Enumerable.Range(0, remote.Rows.Count).Select(r => remote.Text(r, "key")).Distinct().Count();
        var split = Enumerable.Range(0, remote.Rows.Count).GroupBy(r => remote.Text(r, "key")).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        o.WriteLine($"remote config: {keys} keys seen" + (split.Count > 0 ? $"; players differ on {string.Join(", ", split)}" : "; every player ran with the same values"));
    }

    /// <summary>"day-7 return 1/3 (33%)": of the players whose install is at least that many days before the data ends.</summary>
    private static string Retention(Table players, int day)
    {
        // ReportPage.Retention works out the same share for the page, so a change to who is
        // eligible belongs in both places.
        var eligible = Enumerable.Range(0, players.Rows.Count).Where(r => players.Number(r, "days_seen") >= day).ToList();
        if (eligible.Count == 0) return $"day-{day} return: no player installed {day} days before the data ends";
        // The column name is built from the day ("day1", "day7"), and only a boxed true counts as
        // a return; null or another type does not.
        int back = eligible.Count(r => players.Value(r, "day" + day) is true);
        return string.Create(CultureInfo.InvariantCulture, $"day-{day} return {back}/{eligible.Count} ({100.0 * back / eligible.Count:0}%)");
    }

    /// <summary>
    /// Lets a level without a median rank as 0 in the tie-break.
    /// </summary>
    private static double Nan0(double v) => double.IsNaN(v) ? 0 : v;
}
