namespace MissingPiece.Authoring.Report;

using System.Text.RegularExpressions;

/// <summary>One file of outbox lines, the install (player) it belongs to and, when its name tells, its service.</summary>
public sealed record SourceFile(string Path, string Install, string? Service);

/// <summary>
/// Turns the report's sources into files of lines. A source is a data folder (its <c>outbox/</c>), one
/// outbox file, a folder holding data folders (a simulated run's output), or a folder of a collector's
/// NDJSON batches. A batch line carries no install, so a collector keeps one folder per install: the
/// first folder under the source names the player, and files straight in it are one player.
/// </summary>
public static partial class EventSources
{
    private static readonly string[] Services = { "firebase", "bytebrew", "facebook", "gameanalytics", "singular", "mediation" };

    // outbox files and their rotated copies: firebase.jsonl, firebase.jsonl.2; batches: any .ndjson/.jsonl, gzipped or not
    [GeneratedRegex(@"^(?<name>[A-Za-z0-9_-]+)\.jsonl(\.\d+)?$")]
    private static partial Regex OutboxName();

    [GeneratedRegex(@"\.(ndjson|jsonl|json)(\.\d+)?(\.gz)?$", RegexOptions.IgnoreCase)]
    private static partial Regex BatchName();

    /// <summary>The files of every source; false with the missing source named when one doesn't exist.</summary>
    public static bool TryResolve(IReadOnlyList<string> sources, out List<SourceFile> files, out string? error)
    {
        files = new List<SourceFile>();
        error = null;
        foreach (var s in sources)
        {
            string full = Path.GetFullPath(s);
            if (File.Exists(full)) { files.Add(ForOutboxFile(full)); continue; }
            if (!Directory.Exists(full)) { error = $"no file or folder at {s}"; return false; }
            if (IsDataFolder(full)) { AddDataFolder(full, files); continue; }
            var dataFolders = Directory.EnumerateDirectories(full, Outbox, SearchOption.AllDirectories)
                .Select(d => Path.GetDirectoryName(d)!).OrderBy(d => d, StringComparer.Ordinal).ToList();
            if (dataFolders.Count > 0) { foreach (var d in dataFolders) AddDataFolder(d, files); continue; }
            AddBatches(full, files);
        }
        return true;
    }

    private const string Outbox = "outbox";

    private static bool IsDataFolder(string dir) => Directory.Exists(Path.Combine(dir, Outbox));

    private static void AddDataFolder(string dir, List<SourceFile> files)
    {
        foreach (var f in Directory.EnumerateFiles(Path.Combine(dir, Outbox)).OrderBy(f => f, StringComparer.Ordinal))
        {
            var m = OutboxName().Match(Path.GetFileName(f));
            if (m.Success) files.Add(new SourceFile(f, dir, ServiceOf(m.Groups["name"].Value)));
        }
    }

    private static SourceFile ForOutboxFile(string file)
    {
        var m = OutboxName().Match(Path.GetFileName(file));
        string? service = m.Success ? ServiceOf(m.Groups["name"].Value) : null;
        string dir = Path.GetDirectoryName(file)!;
        // a file inside a data folder's outbox belongs to that data folder's player
        string install = Path.GetFileName(dir) == Outbox ? Path.GetDirectoryName(dir)! : dir;
        return new SourceFile(file, install, service);
    }

    private static void AddBatches(string root, List<SourceFile> files)
    {
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (!BatchName().IsMatch(f)) continue;
            string rel = Path.GetRelativePath(root, f);
            int sep = rel.IndexOf(Path.DirectorySeparatorChar);
            string install = sep > 0 ? Path.Combine(root, rel[..sep]) : root;
            string? service = Services.FirstOrDefault(s => rel.Contains(s, StringComparison.OrdinalIgnoreCase));
            files.Add(new SourceFile(f, install, service));
        }
    }

    private static string? ServiceOf(string name) => Array.IndexOf(Services, name) >= 0 ? name : null;
}
