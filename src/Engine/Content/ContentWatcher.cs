namespace MissingPiece.Engine.Content;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

/// <summary>
/// Watches a content folder and reports the files that changed, once the writing has settled:
/// editors save in several steps (a temporary file, a rename, a second write), so changes are
/// gathered until the folder has been quiet for <see cref="Settle"/>. The report runs on the main
/// thread (through <see cref="MainThreadQueue"/>) with paths relative to the folder, using '/'.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>The file kinds content is made of; editor swap and backup files are ignored.</summary>
    private static readonly string[] Watched = { ".json", ".svg" };

    private readonly FileSystemWatcher watcher;
    private readonly Timer timer;
    private readonly object gate = new();
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private readonly Action<IReadOnlyCollection<string>> changed;
    private bool disposed;

    /// <param name="contentRoot">The folder to watch, with its subfolders.</param>
    /// <param name="changed">Runs on the main thread with the changed files (relative paths, sorted).</param>
    /// <param name="settle">How long the folder must stay quiet before a report (default 150 ms).</param>
    public ContentWatcher(string contentRoot, Action<IReadOnlyCollection<string>> changed, TimeSpan? settle = null)
    {
        Root = Path.GetFullPath(contentRoot);
        Settle = settle ?? TimeSpan.FromMilliseconds(150);
        this.changed = changed;
        timer = new Timer(_ => Flush());
        watcher = new FileSystemWatcher(Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        watcher.Changed += OnEvent;
        watcher.Created += OnEvent;
        watcher.Deleted += OnEvent;
        watcher.Renamed += (_, e) => { Note(e.OldFullPath); Note(e.FullPath); };
        // a lost event buffer: nothing is known about which files, so report the folder itself
        watcher.Error += (_, e) => { Log.Warning($"ContentWatcher: {e.GetException().Message}; treating the whole folder as changed"); NoteRel(""); };
        watcher.EnableRaisingEvents = true;
    }

    public string Root { get; }
    public TimeSpan Settle { get; }

    private void OnEvent(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    private void Note(string fullPath)
    {
        if (!Watched.Any(ext => fullPath.EndsWith(ext, StringComparison.OrdinalIgnoreCase))) return;
        NoteRel(Path.GetRelativePath(Root, fullPath).Replace('\\', '/'));
    }

    private void NoteRel(string rel)
    {
        lock (gate)
        {
            if (disposed) return;
            pending.Add(rel);
            // every event restarts the quiet period
            timer.Change(Settle, Timeout.InfiniteTimeSpan);
        }
    }

    private void Flush()
    {
        string[] batch;
        lock (gate)
        {
            if (disposed || pending.Count == 0) return;
            batch = pending.Order(StringComparer.Ordinal).ToArray();
            pending.Clear();
        }
        MainThreadQueue.Post(() => { if (!disposed) changed(batch); });
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        watcher.EnableRaisingEvents = false;
        watcher.Dispose();
        timer.Dispose();
    }
}
