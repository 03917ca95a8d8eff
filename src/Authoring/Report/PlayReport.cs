namespace MissingPiece.Authoring.Report;

using System.Globalization;
using System.Text.Json;
using DuckDB.NET.Data;

/// <summary>The rows of one query: column names and values as the engine gave them.</summary>
public sealed class Table
{
    public Table(IReadOnlyList<string> columns, List<object?[]> rows) { Columns = columns; Rows = rows; }

    public IReadOnlyList<string> Columns { get; }
    public List<object?[]> Rows { get; }

    public int Index(string column)
    {
        for (int i = 0; i < Columns.Count; i++) if (Columns[i] == column) return i;
        throw new ArgumentException($"no column {column} in ({string.Join(", ", Columns)})");
    }

    public object? Value(int row, string column) => Rows[row][Index(column)];

    public double Number(int row, string column) => Value(row, column) is { } v and not DBNull ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : double.NaN;

    public string Text(int row, string column) => Convert.ToString(Value(row, column), CultureInfo.InvariantCulture) ?? "";

    /// <summary>The first row whose <paramref name="column"/> reads <paramref name="text"/>, or -1.</summary>
    public int Find(string column, string text)
    {
        for (int r = 0; r < Rows.Count; r++) if (Text(r, column) == text) return r;
        return -1;
    }

    public static readonly Table Empty = new(Array.Empty<string>(), new List<object?[]>());
}

/// <summary>Every figure of the report, one table per query of Queries.sql.</summary>
public sealed class ReportData
{
    public required IReadOnlyList<SourceFile> Files { get; init; }
    public required IReadOnlyDictionary<string, Table> Tables { get; init; }

    public Table this[string name] => Tables.TryGetValue(name, out var t) ? t : Table.Empty;

    public long Events => this["totals"].Rows.Count > 0 ? (long)this["totals"].Number(0, "events") : 0;
    public long Players => this["totals"].Rows.Count > 0 ? (long)this["totals"].Number(0, "players") : 0;
}

/// <summary>
/// Reads every source into an embedded DuckDB database and runs the report's queries
/// (Queries.sql, beside this file). The engine streams the files and keeps its memory within its
/// limit, its tables and intermediate results in a temporary folder, so the number of events doesn't bound the run.
/// </summary>
public static class PlayReport
{
    /// <summary>The queries whose rows become the report's tables, after the statements that build the working tables.</summary>
    public static readonly string[] Build = { "read", "counts", "remote_seen", "events", "drop_raw", "installs", "levels", "ads", "revenue" };
    public static readonly string[] Figures = { "totals", "rejected", "funnel", "players", "days", "ad_types", "ad_placements", "ad_levels", "unconverted", "remote", "services" };

    public const string MemoryLimit = "512MB";

    public static ReportData Run(IReadOnlyList<SourceFile> files, string? contentRoot)
    {
        var queries = Queries.Load();
        var tables = new Dictionary<string, Table>();
        if (files.Count == 0) return new ReportData { Files = files, Tables = tables };
        string spill = Path.Combine(Path.GetTempPath(), "mp-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(spill);
            // a database file, not memory: its tables can leave memory for the disk, so the memory
            // limit holds however many lines there are
            using var db = new DuckDBConnection("DataSource=" + Path.Combine(spill, "report.duckdb"));
            db.Open();
            Execute(db, $"SET memory_limit = '{MemoryLimit}'; SET temp_directory = '{spill.Replace("'", "''")}'; SET preserve_insertion_order = false;");
            Execute(db, "CREATE TABLE files (path VARCHAR, install VARCHAR, service VARCHAR); CREATE TABLE rates (code VARCHAR, rate DOUBLE);");
            using (var appender = db.CreateAppender("files"))
                foreach (var f in files) appender.CreateRow().AppendValue(f.Path).AppendValue(f.Install).AppendValue(f.Service).EndRow();
            using (var appender = db.CreateAppender("rates"))
                foreach (var (code, rate) in Rates(contentRoot)) appender.CreateRow().AppendValue(code).AppendValue(rate).EndRow();
            Execute(db, "SET VARIABLE paths = (SELECT list(path) FROM files);");
            foreach (var name in Build) Named(name, () => Execute(db, queries[name]));
            foreach (var name in Figures) Named(name, () => tables[name] = Query(db, queries[name]));
        }
        finally
        {
            try { if (Directory.Exists(spill)) Directory.Delete(spill, true); } catch (IOException) { }
        }
        return new ReportData { Files = files, Tables = tables };
    }

    /// <summary>
    /// The game's shipped exchange table against the US dollar (content/data/currency/usd.json): units
    /// of each currency per dollar, the divisor the game's converter uses.
    /// </summary>
    public static List<(string Code, double Rate)> Rates(string? contentRoot)
    {
        var list = new List<(string, double)>();
        if (contentRoot == null) return list;
        string path = Path.Combine(contentRoot, "data", "currency", "usd.json");
        if (!File.Exists(path)) return list;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (!doc.RootElement.TryGetProperty("feeds", out var feeds)) return list;
        foreach (var feed in feeds.EnumerateObject())
            if (feed.Value.TryGetProperty("rate", out var r) && r.TryGetDouble(out double rate))
                list.Add((feed.Name.ToLowerInvariant(), rate));
        return list;
    }

    private static void Named(string query, Action run)
    {
        try { run(); }
        catch (DuckDBException e) { throw new InvalidOperationException($"the report's query '{query}' failed: {e.Message}", e); }
    }

    private static void Execute(DuckDBConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static Table Query(DuckDBConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var columns = new List<string>();
        for (int i = 0; i < r.FieldCount; i++) columns.Add(r.GetName(i));
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (int i = 0; i < r.FieldCount; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return new Table(columns, rows);
    }
}

/// <summary>The statements of Queries.sql by name ("-- name: funnel" starts one).</summary>
public static class Queries
{
    public static IReadOnlyDictionary<string, string> Load()
    {
        using var stream = typeof(Queries).Assembly.GetManifestResourceStream("MissingPiece.Authoring.Report.Queries.sql")
            ?? throw new InvalidOperationException("the report's queries are not in the assembly");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    public static Dictionary<string, string> Parse(string text)
    {
        var result = new Dictionary<string, string>();
        string? name = null;
        var body = new System.Text.StringBuilder();
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("-- name:", StringComparison.Ordinal))
            {
                if (name != null) result[name] = body.ToString();
                name = line["-- name:".Length..].Trim();
                body.Clear();
                continue;
            }
            if (name != null) body.Append(line).Append('\n');
        }
        if (name != null) result[name] = body.ToString();
        return result;
    }
}
