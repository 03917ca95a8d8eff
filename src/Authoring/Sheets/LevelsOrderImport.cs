namespace MissingPiece.Authoring.Sheets;

using MissingPiece.Game;
using System.Text;
using MissingPiece.Engine.Services;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>A level template file under content/levels: its name (what the sheet lists) and its path.</summary>
public sealed record LevelTemplateFile(string Name, string Path);

/// <summary>One level set as the configuration file holds it: where its order comes from and its template paths.</summary>
public sealed class LevelSetOrder
{
    public string Id { get; init; } = "";
    public GoogleSheetsSettings Sheet { get; init; } = new();
    public List<string> Levels { get; set; } = new();
}

/// <summary>
/// The authoring operation that orders each level set after a column of level ids in the planning
/// spreadsheet. Never run by the game; the command line rewrites the configuration file with it.
/// </summary>
public static class LevelsOrderImport
{
    /// <summary>
    /// Rebuilds every set's level list from its sheet, in list order. Stops at the first set whose
    /// sheet gives no id (it and every later set keep their order). A set in which no id names a
    /// template keeps its order too, with a warning: a catalogue without levels is not playable.
    /// A read that fails throws <see cref="GoogleSheetsException"/>; the caller then writes nothing.
    /// </summary>
    /// <returns>How many sets were changed.</returns>
    public static int FetchLevelsOrder(IList<LevelSetOrder> sets, Func<ISheetRangeSource> openSheets, IReadOnlyList<LevelTemplateFile> templates, string defaultSheetId = "")
    {
        Log.Info("Fetch levels oreder...");
        int changed = 0;
        foreach (var set in sets)
        {
            var sheet = set.Sheet ?? new GoogleSheetsSettings();
            string sheetId = string.IsNullOrWhiteSpace(sheet.sheetId) ? defaultSheetId : sheet.sheetId;
            var rows = openSheets().GetRange(sheetId, sheet.page + "!" + sheet.range);

            var ids = new List<string>();
            string lastFirstCell = "";
            try
            {
                foreach (var row in rows ?? new List<List<string>>())
                {
                    lastFirstCell = row.Count > 0 ? row[0] : "";
                    // a row shorter than the id column is an empty id, not the end of the list
                    string cell = sheet.rowIndex >= 0 && sheet.rowIndex < row.Count ? row[sheet.rowIndex] ?? "" : "";
                    ids.Add(cell.Replace(" ", "").Trim());
                }
            }
            catch (Exception e) when (ids.Count > 0)
            {
                Log.Error(string.Format("{0} {1}", lastFirstCell, e.Message));
            }

            int empty = ids.Count(id => id.Length == 0);
            if (empty > 0) Log.Info(string.Format("Fetched list contains {0} empty ids!", empty));
            ids.RemoveAll(id => id.Length == 0);
            if (ids.Count == 0) break;

            var order = new List<string>();
            var report = new StringBuilder();
            for (int j = 0; j < ids.Count; j++)
            {
                var match = templates.FirstOrDefault(t => t.Name.Replace(" ", "") == ids[j]);
                if (match != null) order.Add(match.Path);
                else report.Append(string.Format("\n{0} {1}", j + 1, ids[j]));
            }
            if (report.Length > 0)
                Log.Warning("Missing levels: \n" + report + "\n\nCheck level ids or add levels to Resources\\Levels!");
            if (order.Count == 0)
            {
                Log.Warning($"Level set '{set.Id}': no id of the sheet names a level template; its order is left as it was");
                continue;
            }
            if (!order.SequenceEqual(set.Levels)) changed++;
            set.Levels = order;
        }
        return changed;
    }

    /// <summary>Every level template under <paramref name="contentRoot"/>/levels, by its root object's name.</summary>
    public static List<LevelTemplateFile> FindTemplates(string contentRoot)
    {
        var found = new List<LevelTemplateFile>();
        string levels = Path.Combine(contentRoot, "levels");
        if (!Directory.Exists(levels)) return found;
        foreach (var file in Directory.EnumerateFiles(levels, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (file.EndsWith(".script.json", StringComparison.Ordinal)) continue;
            try
            {
                var o = JObject.Parse(File.ReadAllText(file));
                if ((string?)o["kind"] != "template" || o["root"]?["name"] is not JValue { Type: JTokenType.String } name) continue;
                found.Add(new LevelTemplateFile((string)name!, Path.GetRelativePath(contentRoot, file).Replace('\\', '/')));
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Log.Warning($"Fetch levels order: {file} is skipped: {e.Message}");
            }
        }
        return found;
    }

    /// <summary>The level sets of a configuration file's text, with each set's sheet settings (defaults where absent).</summary>
    public static List<LevelSetOrder> ReadSets(string configurationText)
    {
        var sets = new List<LevelSetOrder>();
        var root = JObject.Parse(configurationText);
        if (root["fields"]?["levelSets"] is not JArray array) return sets;
        foreach (var item in array)
        {
            var sheet = new GoogleSheetsSettings();
            if (item["sheet"] is JObject s)
            {
                if (s["sheetId"] is JValue id) sheet.sheetId = (string?)id ?? "";
                if (s["page"] is JValue page) sheet.page = (string?)page ?? sheet.page;
                if (s["range"] is JValue range) sheet.range = (string?)range ?? sheet.range;
                if (s["rowIndex"] is JValue { Type: JTokenType.Integer } row) sheet.rowIndex = (int)row;
            }
            var levels = new List<string>();
            if (item["levels"] is JArray ls)
                foreach (var l in ls)
                    levels.Add((string?)l["template"] ?? "");
            sets.Add(new LevelSetOrder { Id = (string?)item["id"] ?? "", Sheet = sheet, Levels = levels });
        }
        return sets;
    }

    /// <summary>
    /// The configuration text with each set's "levels" array replaced by <paramref name="sets"/>' lists,
    /// written one entry a line in the file's own indentation; every other byte is kept.
    /// </summary>
    public static string RewriteLevels(string configurationText, IReadOnlyList<LevelSetOrder> sets)
    {
        var spans = LevelsArraySpans(configurationText);
        var sb = new StringBuilder(configurationText);
        // replace from the end so earlier offsets stay valid
        for (int i = Math.Min(spans.Count, sets.Count) - 1; i >= 0; i--)
        {
            var span = spans[i];
            string text = WriteLevels(configurationText, span, sets[i].Levels);
            sb.Remove(span.Start, span.End - span.Start + 1).Insert(span.Start, text);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The new array in the style the file already uses: the first entry's own text (with the path
    /// swapped) and the spacing around and between entries as it stands. A list of fewer than two
    /// entries has no spacing to copy, so it gets one entry a line in the file's indentation.
    /// </summary>
    private static string WriteLevels(string file, LevelsSpan span, IReadOnlyList<string> levels)
    {
        var entry = span.Entries.Count > 0 ? span.Entries[0] : default;
        string? entryText = span.Entries.Count > 0 ? file[entry.Start..(entry.End + 1)] : null;
        string? pathLiteral = entry.Path != null ? JsonConvert.ToString(entry.Path) : null;
        string open, between, close;
        if (span.Entries.Count >= 2 && entryText != null && pathLiteral != null && entryText.Contains(pathLiteral, StringComparison.Ordinal))
        {
            open = file[(span.Start + 1)..entry.Start];
            between = file[(entry.End + 1)..span.Entries[1].Start];
            close = file[(span.Entries[^1].End + 1)..span.End];
        }
        else
        {
            string closingIndent = IndentOfLine(file, span.End);
            open = "\n" + closingIndent + "  ";
            between = ",\n" + closingIndent + "  ";
            close = "\n" + closingIndent;
            entryText = null;
        }
        var text = new StringBuilder("[");
        if (levels.Count > 0) text.Append(open);
        for (int k = 0; k < levels.Count; k++)
        {
            if (k > 0) text.Append(between);
            string literal = JsonConvert.ToString(levels[k]);
            text.Append(entryText != null ? entryText.Replace(pathLiteral!, literal, StringComparison.Ordinal) : "{\"template\": " + literal + "}");
        }
        if (levels.Count > 0) text.Append(close);
        return text.Append(']').ToString();
    }

    /// <summary>What changed between two orders, as lines a designer can read.</summary>
    public static List<string> Describe(string setId, IReadOnlyList<string> before, IReadOnlyList<string> after)
    {
        var lines = new List<string>();
        if (before.SequenceEqual(after)) return lines;
        lines.Add($"level set '{setId}': {before.Count} → {after.Count} levels");
        int n = Math.Max(before.Count, after.Count);
        for (int i = 0; i < n; i++)
        {
            string b = i < before.Count ? before[i] : "—";
            string a = i < after.Count ? after[i] : "—";
            if (a != b) lines.Add($"  {i}: {b} → {a}");
        }
        return lines;
    }

    private readonly record struct LevelEntry(int Start, int End, string? Path);

    private sealed record LevelsSpan(int Start, int End, List<LevelEntry> Entries);

    // character offsets of '[' and ']' of fields.levelSets[i].levels, and of each entry's '{' and '}', in set order
    private static List<LevelsSpan> LevelsArraySpans(string text)
    {
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lineStarts.Add(i + 1);
        int Offset(int line, int pos) => lineStarts[line - 1] + pos - 1; // Newtonsoft's position is just after the token

        var spans = new List<LevelsSpan>();
        using var reader = new JsonTextReader(new StringReader(text));
        int start = -1, entryStart = -1;
        string? startPath = null, entryPath = null, entryTemplate = null;
        var entries = new List<LevelEntry>();
        while (reader.Read())
        {
            if (reader.TokenType == JsonToken.StartArray && IsLevelsPath(reader.Path))
            {
                start = Offset(reader.LineNumber, reader.LinePosition);
                startPath = reader.Path;
                entries = new List<LevelEntry>();
            }
            else if (start >= 0 && reader.TokenType == JsonToken.StartObject && reader.Depth == startDepth(startPath) + 1)
            {
                entryStart = Offset(reader.LineNumber, reader.LinePosition);
                entryPath = reader.Path;
                entryTemplate = null;
            }
            else if (entryStart >= 0 && reader.TokenType == JsonToken.String && reader.Path == entryPath + ".template")
            {
                entryTemplate = (string?)reader.Value;
            }
            else if (entryStart >= 0 && reader.TokenType == JsonToken.EndObject && reader.Path == entryPath)
            {
                entries.Add(new LevelEntry(entryStart, Offset(reader.LineNumber, reader.LinePosition), entryTemplate));
                entryStart = -1;
            }
            else if (reader.TokenType == JsonToken.EndArray && start >= 0 && reader.Path == startPath)
            {
                spans.Add(new LevelsSpan(start, Offset(reader.LineNumber, reader.LinePosition), entries));
                start = -1;
            }
        }
        return spans;
    }

    // fields(1) . levelSets(2) [i](3) . levels(4): the array sits at depth 4, its entries at 5
    private static int startDepth(string? path) => path == null ? -1 : 4;

    private static bool IsLevelsPath(string path) =>
        path.StartsWith("fields.levelSets[", StringComparison.Ordinal) && path.EndsWith("].levels", StringComparison.Ordinal)
        && path.IndexOf('.', "fields.levelSets[".Length) == path.Length - ".levels".Length;

    private static string IndentOfLine(string text, int offset)
    {
        int lineStart = text.LastIndexOf('\n', Math.Max(0, offset - 1)) + 1;
        int i = lineStart;
        while (i < text.Length && (text[i] == ' ' || text[i] == '\t')) i++;
        return text[lineStart..i];
    }
}

/// <summary>The authoring command: import the sheets' order into the configuration file, atomically.</summary>
public static class FetchLevelsOrderCommand
{
    public const string ConfigurationPath = "data/configuration.json";

    /// <summary>
    /// Reads the account from <paramref name="settings"/>, imports every set's order and rewrites
    /// content/data/configuration.json when anything changed. The file is left as it was on any failure.
    /// </summary>
    /// <returns>0 on success (changed or not), 1 on failure.</returns>
    public static int Run(string contentRoot, JObject? settings, string settingsDir, string? keyFile, TextWriter output, TextWriter errors,
        Func<GoogleSheetsAccount, ISheetRangeSource>? openSheets = null)
    {
        string path = Path.Combine(contentRoot, ConfigurationPath);
        string text;
        List<LevelSetOrder> sets;
        try
        {
            text = File.ReadAllText(path);
            sets = LevelsOrderImport.ReadSets(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            errors.WriteLine($"fetch-levels-order: cannot read {path}: {e.Message}");
            return 1;
        }
        if (!GoogleSheetsAccount.TryLoad(settings?["googleSheets"] as JObject, keyFile, settingsDir, out var account, out var error))
        {
            errors.WriteLine($"fetch-levels-order: {error}");
            return 1;
        }
        var before = sets.Select(s => s.Levels.ToList()).ToList();
        var templates = LevelsOrderImport.FindTemplates(contentRoot);
        var opened = new List<IDisposable>();
        try
        {
            LevelsOrderImport.FetchLevelsOrder(sets, () =>
            {
                var source = openSheets?.Invoke(account!) ?? new GoogleSheets(account!);
                if (source is IDisposable d) opened.Add(d);
                return source;
            }, templates, account!.DefaultSheetId);
        }
        catch (GoogleSheetsException e)
        {
            errors.WriteLine($"fetch-levels-order: {e.Message}; {ConfigurationPath} is unchanged");
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // whatever else breaks on the way (a library's own fault included) ends the same way
            errors.WriteLine($"fetch-levels-order: the import failed ({e.GetType().Name}); {ConfigurationPath} is unchanged");
            return 1;
        }
        finally
        {
            foreach (var d in opened) d.Dispose();
        }

        var changes = new List<string>();
        for (int i = 0; i < sets.Count; i++) changes.AddRange(LevelsOrderImport.Describe(sets[i].Id, before[i], sets[i].Levels));
        if (changes.Count == 0)
        {
            output.WriteLine($"fetch-levels-order: {ConfigurationPath} already has the sheet's order");
            return 0;
        }
        try
        {
            AtomicFile.WriteAllText(path, LevelsOrderImport.RewriteLevels(text, sets));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"fetch-levels-order: cannot write {path}: {e.Message}; it is unchanged");
            return 1;
        }
        foreach (var line in changes) output.WriteLine(line);
        output.WriteLine($"fetch-levels-order: {ConfigurationPath} rewritten");
        return 0;
    }
}
