/*
 * Builds the HTML text of the play report from a ReportData and writes it to disk. Render creates
 * one StringBuilder and passes it through the section methods, so the order of those calls is the
 * order on the page. Overview runs in every case, while Funnel, Retention, Ads and Remote run only
 * when there are events. Sections pick row numbers from the named tables, feed columns to the
 * SvgChart builders and print the tables through TableOf. Colours, Bars, Lines and Esc come in
 * unqualified through the static using of SvgChart.
 */
namespace MissingPiece.Authoring.Report;

using System.Globalization;
using System.Text;
using MissingPiece.Engine.Services;
using static SvgChart;

/// <summary>
/// The report as one HTML page that asks for nothing outside itself: styles, the game's font and the
/// charts (inline SVG) are all in the file, so it opens the same from a mail, a share or an archive.
/// </summary>
public static class ReportPage
{
    /// <summary>
    /// Render finishes before the file call begins, so an exception while building the page leaves
    /// a report already at this path as it was.
    /// </summary>
    public static void Write(string path, ReportData data, string? contentRoot)
    {
        // written whole or not at all: an open browser tab never reads half a page
        AtomicFile.WriteAllText(path, Render(data, contentRoot));
    }

    public static string Render(ReportData data, string? contentRoot)
    {
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Missing Piece · play report</title><style>");
        // Comes before the rules that name the font. When it is empty, the family falls back to an
        // installed Quicksand or to sans-serif.
        sb.Append(FontFace(contentRoot));
        // The two dollar signs make double braces the mark for an inserted value, so the single
        // braces of the CSS stay literal. Cells are right-aligned by default for numbers, and the
        // class "t" that TableOf sets turns text columns to the left.
        sb.Append($$"""
            body { font-family: 'Quicksand', sans-serif; background: {{Paper}}; color: {{Ink}}; margin: 0 auto; max-width: 1600px; padding: 24px; }
            h1 { margin: 0 0 4px; } h2 { margin: 32px 0 8px; border-bottom: 3px solid {{Sun}}; padding-bottom: 4px; }
            .charts { display: flex; flex-wrap: wrap; gap: 16px; }
            svg.chart text { font-family: 'Quicksand', sans-serif; fill: {{Ink}}; }
            svg.chart .title { font-size: 16px; font-weight: bold; } svg.chart .tick { font-size: 11px; } svg.chart .axis { font-size: 13px; }
            table { border-collapse: collapse; margin: 12px 0; font-size: 13px; background: {{Cloud}}; }
            th, td { padding: 4px 10px; text-align: right; } th { background: {{Ink}}; color: {{Paper}}; }
            td.t, th.t { text-align: left; } tr:nth-child(even) td { background: #fff; }
            .note { color: {{Slate}}; font-size: 13px; } .warn { color: {{Coral}}; font-weight: bold; }
            .figures { display: flex; gap: 16px; flex-wrap: wrap; } .figure { background: {{Cloud}}; border-radius: 12px; padding: 10px 16px; }
            .figure b { display: block; font-size: 24px; }
            """);
        sb.Append("</style></head><body>");
        sb.Append("<h1>Play report</h1>");
        Overview(sb, data);
        // Without events the sections would show only empty charts and tables; Overview has
        // already printed the warning that explains it.
        if (data.Events > 0)
        {
            Funnel(sb, data);
            Retention(sb, data);
            Ads(sb, data);
            Remote(sb, data);
        }
        // Added without events too, in which case it records 0 charts. It leaves three data
        // attributes on the body: how many charts there are, how many have drawn marks, and the
        // ids of the rest. A chart with no categories has no marks and is listed as empty.
        sb.Append(CheckScript);
        sb.Append("</body></html>");
        return sb.ToString();
    }

    // marks the page once every chart has drawn marks of a real size (read by the browser check)
    private const string CheckScript = """
        <script>
        addEventListener('load', () => {
          const charts = [...document.querySelectorAll('svg.chart')];
          const drawn = charts.filter(c => [...c.querySelectorAll('.mark')].some(m => { const b = m.getBBox(); return b.width > 0 || b.height > 0; }));
          document.body.dataset.charts = charts.length;
          document.body.dataset.drawn = drawn.length;
          document.body.dataset.empty = charts.filter(c => !drawn.includes(c)).map(c => c.id).join(' ');
        });
        </script>
        """;

    /// <summary>
    /// Returns the font as a base64 data URL inside a font-face rule, or an empty string when there
    /// is no content root or the file is absent, so a missing font changes the look but does not
    /// stop the report.
    /// </summary>
    private static string FontFace(string? contentRoot)
    {
        string? font = contentRoot == null ? null : Path.Combine(contentRoot, "fonts", "Quicksand-Bold.ttf");
        if (font == null || !File.Exists(font)) return "";
        return "@font-face { font-family: 'Quicksand'; src: url(data:font/ttf;base64," + Convert.ToBase64String(File.ReadAllBytes(font)) + ") format('truetype'); }\n";
    }

    private static void Overview(StringBuilder sb, ReportData data)
    {
        // Returns before row 0 of the totals is read, and leaves out the skipped and services
        // tables as well.
        if (data.Files.Count == 0) { sb.Append("<p class=\"warn\">No events: the sources hold no outbox or batch files.</p>"); return; }
        var t = data["totals"];
        sb.Append("<p class=\"note\">").Append(Esc(Inv($"{data.Files.Count} files, {t.Number(0, "lines")} lines read"))).Append("</p>");
        // Only the figures depend on events. The tables below follow either way, so a reader can
        // see what the sources held instead.
        if (data.Events == 0) sb.Append("<p class=\"warn\">No events: nothing the game reports was in the sources.</p>");
        else
        {
            sb.Append("<div class=\"figures\">");
            Figure(sb, "players", t.Text(0, "players"));
            Figure(sb, "sessions", t.Text(0, "sessions"));
            Figure(sb, "game events", t.Text(0, "events"));
            Figure(sb, "from", t.Text(0, "first_ts"));
            Figure(sb, "to", t.Text(0, "last_ts"));
            sb.Append("</div>");
        }
        var rejected = data["rejected"];
        // Tested here because TableOf would print "(none)" under a warning that has nothing to
        // warn of.
        if (rejected.Rows.Count > 0)
        {
            sb.Append("<p class=\"warn\">Lines skipped (not counted in any figure):</p>");
            // Each tuple gives the column to read, the header to show and a number format; a null
            // format marks a text column.
            TableOf(sb, rejected, ("file", "file", null), ("kind", "kind", null), ("lines", "lines", "0"), ("example", "first of them", null));
        }
        TableOf(sb, data["services"], ("service", "service", null), ("lines", "lines", "0"));
    }

    /// <summary>
    /// Escapes both parts, so callers pass plain text and must not encode it beforehand.
    /// </summary>
    private static void Figure(StringBuilder sb, string label, string value) =>
        sb.Append("<div class=\"figure\"><b>").Append(Esc(value)).Append("</b>").Append(Esc(label)).Append("</div>");

    private static void Funnel(StringBuilder sb, ReportData data)
    {
        var f = data["funnel"];
        sb.Append("<h2 id=\"funnel\">Level funnel</h2><p class=\"note\">Per entry of the catalogue in the order players meet it: players who started it, completed it, needed more than one attempt, and left there (started, never completed). Attempts and time to solve: median over the players who completed it, with the middle half as a spread.</p>");
        // Only regular entries are charted, while the table at the end of this section prints the
        // rows of all modes. The three charts share this list and the labels made from it, so one
        // position means the same level in each.
        var rows = Enumerable.Range(0, f.Rows.Count).Where(r => f.Text(r, "mode") == "regular").ToList();
        var cats = rows.Select(r => f.Text(r, "number")).ToList();
        sb.Append("<div class=\"charts\">");
        sb.Append(Bars("funnel-players", "Players per level", cats, new[]
        {
            new Series("reached", rows.Select(r => f.Number(r, "reached")).ToList(), Ocean),
            new Series("completed", rows.Select(r => f.Number(r, "completed")).ToList(), Mint),
            new Series("left here", rows.Select(r => f.Number(r, "left_here")).ToList(), Coral),
        }, "level", "players", format: "0"));
        // The 25th and 75th percentiles become the whiskers, in the same row order as the bars.
        // The format stays at its default because "0" would round a median of 1.5 in the tooltip
        // and force whole steps on the axis.
        sb.Append(Bars("funnel-attempts", "Attempts to solve (median, middle half)", cats, new[]
        {
            new Series("attempts", rows.Select(r => f.Number(r, "attempts_median")).ToList(), Sun),
        }, "level", "attempts", rows.Select(r => (f.Number(r, "attempts_p25"), f.Number(r, "attempts_p75"))).ToList()));
        // The format is given by position here, after the whiskers.
        sb.Append(Bars("funnel-time", "Time to solve (median, middle half)", cats, new[]
        {
            new Series("seconds", rows.Select(r => f.Number(r, "seconds_median")).ToList(), Violet),
        }, "level", "seconds", rows.Select(r => (f.Number(r, "seconds_p25"), f.Number(r, "seconds_p75"))).ToList(), "0.#"));
        sb.Append("</div>");
        TableOf(sb, f, ("mode", "mode", null), ("number", "level", "0"), ("level_name", "entry", null), ("reached", "reached", "0"), ("completed", "completed", "0"),
            ("failed", "failed once or more", "0"), ("left_here", "left here", "0"), ("attempts_median", "attempts", "0.#"),
            ("attempts_p25", "p25", "0.#"), ("attempts_p75", "p75", "0.#"), ("seconds_median", "seconds", "0.#"),
            ("seconds_p25", "p25", "0.#"), ("seconds_p75", "p75", "0.#"), ("hints", "hints taken", "0"));
    }

    private static void Retention(StringBuilder sb, ReportData data)
    {
        var d = data["days"];
        var p = data["players"];
        sb.Append("<h2 id=\"return\">Sessions and return</h2><p class=\"note\">Day 0 is each player's install day (UTC). A day's share counts the players who started the game that day among those installed at least that many days before the data ends.</p>");
        int n = p.Rows.Count;
        sb.Append("<div class=\"figures\">");
        // A dash stands in when there are no players, as Average would throw on an empty sequence.
        Figure(sb, "sessions per player", n == 0 ? "-" : Inv($"{Enumerable.Range(0, n).Average(r => p.Number(r, "sessions")):0.0}"));
        foreach (int day in new[] { 1, 7 })
        {
            // A player counts towards a day only once the data reaches that far past the install;
            // without this, recent installs would lower the share although they had no chance to
            // return.
            var eligible = Enumerable.Range(0, n).Where(r => p.Number(r, "days_seen") >= day).ToList();
            int back = eligible.Count(r => p.Value(r, "day" + day) is true);
            // The percent sign stands outside the braces and is plain text, so the factor 100.0 is
            // needed: 1 of 3 gives 33%. With nobody eligible the dash avoids dividing by zero.
            Figure(sb, $"day-{day} return ({back} of {eligible.Count})", eligible.Count == 0 ? "-" : Inv($"{100.0 * back / eligible.Count:0}%"));
        }
        sb.Append("</div><div class=\"charts\">");
        var cats = Enumerable.Range(0, d.Rows.Count).Select(r => d.Text(r, "day")).ToList();
        // Each point is 100 times the players of that day over those eligible, so 1 of 4 plots at
        // 25. The divisor is at least 1, which puts a day with no eligible player at 0 instead of
        // NaN.
        sb.Append(Lines("return", "Players who played, per day since install", cats, new[]
        {
            new Series("share of players (%)", Enumerable.Range(0, d.Rows.Count).Select(r => 100 * d.Number(r, "players") / Math.Max(1, d.Number(r, "eligible"))).ToList(), Ocean),
        }, "day since install", "% of players", "0"));
        sb.Append(Bars("playtime", "Play time per playing player, per day", cats, new[]
        {
            new Series("minutes", Enumerable.Range(0, d.Rows.Count).Select(r => d.Number(r, "minutes_per_player")).ToList(), Mint),
        }, "day since install", "minutes", format: "0.#"));
        sb.Append("</div>");
        TableOf(sb, d, ("day", "day", "0"), ("players", "played", "0"), ("eligible", "installed by then", "0"), ("sessions", "sessions", "0"), ("minutes_per_player", "minutes each", "0.0"));
    }

    private static void Ads(StringBuilder sb, ReportData data)
    {
        var types = data["ad_types"];
        var places = data["ad_placements"];
        var levels = data["ad_levels"];
        sb.Append("<h2 id=\"ads\">Ads</h2><p class=\"note\">Loads and fill (loads over loads and load errors) per ad type; shows, rewards earned and forfeited (a rewarded ad closed before its end); revenue of the paid impressions in US dollars, converted with the game's exchange table as the game converts (four places, ties to even).</p>");
        sb.Append("<div class=\"charts\">");
        // Row numbers again, as for tc and lc below; labels and values are drawn from the same
        // list, which keeps them paired.
        var pc = Enumerable.Range(0, places.Rows.Count).ToList();
        // Small sums need the four decimals. The format "0" would also stretch the axis to at
        // least 5 dollars and flatten the bars.
        sb.Append(Bars("ads-revenue", "Revenue per placement (USD)", pc.Select(r => places.Text(r, "placement")).ToList(), new[]
        {
            new Series("USD", pc.Select(r => places.Number(r, "usd")).ToList(), Sun),
        }, "placement", "USD", format: "0.####"));
        var tc = Enumerable.Range(0, types.Rows.Count).ToList();
        sb.Append(Bars("ads-steps", "Ad steps per ad type", tc.Select(r => types.Text(r, "ad_type")).ToList(), new[]
        {
            new Series("loads", tc.Select(r => types.Number(r, "loads")).ToList(), Slate),
            new Series("shows", tc.Select(r => types.Number(r, "shows")).ToList(), Ocean),
            new Series("rewards", tc.Select(r => types.Number(r, "rewards")).ToList(), Mint),
            new Series("forfeited", tc.Select(r => types.Number(r, "forfeited")).ToList(), Coral),
        }, "ad type", "count", format: "0"));
        var lc = Enumerable.Range(0, levels.Rows.Count).ToList();
        // "regular 12" is shortened to "12" so the labels fit under the axis. Text without that
        // prefix stays whole, and the table below keeps the full names.
        sb.Append(Bars("ads-levels", "Ad shows per level", lc.Select(r => levels.Text(r, "level").Replace("regular ", "", StringComparison.Ordinal)).ToList(), new[]
        {
            new Series("shows", lc.Select(r => levels.Number(r, "shows")).ToList(), Ocean),
        }, "level", "shows", format: "0"));
        sb.Append("</div>");
        // Here the percent sign is part of the number format, which multiplies by 100 itself: a
        // fill of 0.85 prints as 85%. The column must therefore hold a ratio, not a percentage.
        TableOf(sb, types, ("ad_type", "ad type", null), ("loads", "loads", "0"), ("errors", "load errors", "0"), ("fill", "fill", "0%"),
            ("shows", "shows", "0"), ("rewards", "rewards earned", "0"), ("forfeited", "forfeited", "0"), ("paid", "paid impressions", "0"), ("usd", "USD", "0.0000"));
        TableOf(sb, places, ("placement", "placement", null), ("ad_type", "ad type", null), ("location", "location", null), ("fill", "fill", "0%"),
            ("shows", "shows", "0"), ("rewards", "rewards earned", "0"), ("forfeited", "forfeited", "0"), ("paid", "paid impressions", "0"), ("usd", "USD", "0.0000"));
        TableOf(sb, levels, ("level", "level", null), ("shows", "shows", "0"), ("rewards", "rewards earned", "0"), ("forfeited", "forfeited", "0"), ("usd", "USD", "0.0000"));
        var unconverted = data["unconverted"];
        // The warning and its table appear only when some impressions could not be converted, so
        // the revenue figures above are not read as complete.
        if (unconverted.Rows.Count > 0)
        {
            sb.Append("<p class=\"warn\">Paid impressions in a currency the exchange table doesn't hold (left out of the revenue):</p>");
            TableOf(sb, unconverted, ("currency", "currency", null), ("impressions", "impressions", "0"), ("value", "value", "0.0000"));
        }
    }

    private static void Remote(StringBuilder sb, ReportData data)
    {
        var r = data["remote"];
        sb.Append("<h2 id=\"remote\">Remote configuration</h2><p class=\"note\">Each remote value the players' games ran with, and how many players saw it (a player whose values changed counts under each).</p>");
        // Rows are grouped by key and only keys with several values are kept, since a chart of one
        // bar compares nothing. Groups come in the order their keys first appear in the table.
        var keys = Enumerable.Range(0, r.Rows.Count).GroupBy(i => r.Text(i, "key")).Where(g => g.Count() > 1).ToList();
        if (keys.Count > 0)
        {
            sb.Append("<div class=\"charts\">");
            // At most six charts are drawn, for the first such keys in table order. The table
            // below still lists the rows of every key.
            foreach (var g in keys.Take(6))
            {
                var rows = g.ToList();
                // The key becomes part of the chart's id, which keeps the ids of these charts
                // apart for the browser check.
                sb.Append(Bars("remote-" + g.Key, $"Players per value of {g.Key}", rows.Select(i => r.Text(i, "value")).ToList(), new[]
                {
                    new Series("players", rows.Select(i => r.Number(i, "players")).ToList(), Violet),
                }, "value", "players", format: "0"));
            }
            sb.Append("</div>");
        }
        TableOf(sb, r, ("key", "key", null), ("value", "value", null), ("players", "players", "0"));
    }

    /// <summary>
    /// Prints the chosen columns of a table in the order given, or "(none)" when it has no rows.
    /// The format decides two things at once: how a value is written and whether its column is
    /// aligned as a number or as text.
    /// </summary>
    private static void TableOf(StringBuilder sb, Table t, params (string Column, string Header, string? Format)[] columns)
    {
        if (t.Rows.Count == 0) { sb.Append("<p class=\"note\">(none)</p>"); return; }
        sb.Append("<table><tr>");
        foreach (var c in columns) sb.Append(c.Format == null ? "<th class=\"t\">" : "<th>").Append(Esc(c.Header)).Append("</th>");
        sb.Append("</tr>");
        for (int r = 0; r < t.Rows.Count; r++)
        {
            sb.Append("<tr>");
            foreach (var c in columns)
            {
                var v = t.Value(r, c.Column);
                // Null gives an empty cell. The format is applied only to values that support one,
                // so a string in a number column prints unchanged instead of failing, and
                // everything else is converted with the invariant culture.
                string text = v == null ? "" : c.Format != null && v is IFormattable f && v is not string ? f.ToString(c.Format, CultureInfo.InvariantCulture) : Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
                sb.Append(c.Format == null ? "<td class=\"t\">" : "<td>").Append(Esc(text)).Append("</td>");
            }
            sb.Append("</tr>");
        }
        sb.Append("</table>");
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is fixed, so a machine
    /// set to decimal commas still writes 2.5 and not 2,5.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
