/*
 * Checks that a burst of file changes reaches the ContentWatcher callback as one report, on the
 * thread that steps the host. The test makes its changes, then alternates short sleeps with
 * host.Step until a report comes, and goes on stepping to catch a surplus one.
 */
namespace MissingPiece.Engine.Tests.Content;

using System.Diagnostics;
using MissingPiece.Engine.Content;
using MissingPiece.Headless;

public class ContentWatcherTests
{
    [Fact]
    public void A_save_in_several_steps_is_reported_once_on_the_main_thread_and_other_files_are_ignored()
    {
        using var host = new HeadlessHost();
        using var folder = new ContentFolder();
        folder.Write("levels/a.json", "{}").Write("art/b.svg", ContentFolder.BoxSvg);
        var reports = new List<(string[] Files, int Thread)>();
        using var watcher = new ContentWatcher(folder.Root, files => reports.Add((files.ToArray(), Environment.CurrentManagedThreadId)), TimeSpan.FromMilliseconds(200));

        // an editor's save: a swap file, a temporary file renamed over the target, a second write; then art
        folder.Write("levels/.a.json.swp", "x").Write("levels/a.json.tmp", "{ }");
        File.Move(Path.Combine(folder.Root, "levels/a.json.tmp"), Path.Combine(folder.Root, "levels/a.json"), overwrite: true);
        folder.Write("levels/a.json", "{  }").Write("art/b.svg", ContentFolder.BoxSvg + " ");

        var clock = Stopwatch.StartNew();
        // The ten seconds are only a limit for a failing run; the loop ends with the first report.
        while (reports.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) { Thread.Sleep(5); host.Step(); }
        // nothing more arrives for what was one save
        var quiet = Stopwatch.StartNew();
        // Longer than the 200 ms given to the watcher, so a second report for the same save would
        // turn up here and fail Assert.Single.
        while (quiet.Elapsed < TimeSpan.FromMilliseconds(500)) { Thread.Sleep(5); host.Step(); }

        var report = Assert.Single(reports);
        // The swap and temporary files are missing, and a.json is listed once despite the rename
        // and the write after it.
        Assert.Equal(new[] { "art/b.svg", "levels/a.json" }, report.Files);
        Assert.Equal(Environment.CurrentManagedThreadId, report.Thread);
    }
}
