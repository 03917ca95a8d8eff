/*
 * Drives the report command as a caller would, with an output path and source folders, and checks
 * its exit code, its messages and the page. Run captures both text streams, so no child process is
 * needed. The cases cover damaged input mixed with good events, sources that hold no game events,
 * and wrong usage.
 */
namespace MissingPiece.Authoring.Tests.Report;

using MissingPiece.Authoring.Report;
using static EventFixture;

[Collection(ChildProcesses.Name)]
public class ReportCommandTests
{
    /// <summary>
    /// With no sources the params array is empty, which is how the test of a call without any
    /// source is made.
    /// </summary>
    private static (int Exit, string Output, string Errors) Run(string outputPath, params string[] sources)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = ReportCommand.Run(outputPath, sources, ContentRoot, output, errors);
        return (exit, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Broken_and_foreign_lines_are_counted_and_named_and_the_good_ones_still_count()
    {
        using var events = new EventFixture();
        DateTime t = Day0.AddHours(9);
        // a collector's folder of batches: one folder per install, lines as the outbox wrote them
        var player = events.For("batches/install-a").Session(t, install: true).Start(t.AddSeconds(5), 1, "Balloon")
            .Raw("this is not JSON at all")
            .Raw("{\"level\":\"info\",\"msg\":\"another program's NDJSON\"}")
            .End(t.AddSeconds(20), 1, "Balloon", 1)
            .Raw("{\"seq\":99,\"time\":\"2026-11-02T09:00:3");
        player.Write();
        string batch = Path.Combine(events.Root, "batches", "install-a", "batch-0001.ndjson");
        File.Move(player.Outbox, batch);
        // A non-recursive delete throws unless the folder is empty, so this also confirms that the
        // batch was moved out.
        Directory.Delete(Path.Combine(events.Root, "batches", "install-a", "outbox"));

        // the same batch gzipped, as a shipper stores it, for a second install
        string zipped = Path.Combine(events.Root, "batches", "install-b", "batch-0001.ndjson.gz");
        Directory.CreateDirectory(Path.GetDirectoryName(zipped)!);
        // The block closes the gzip stream before the command runs; its last bytes are only
        // written on disposal.
        using (var from = File.OpenRead(batch))
        using (var to = new System.IO.Compression.GZipStream(File.Create(zipped), System.IO.Compression.CompressionLevel.Fastest))
            from.CopyTo(to);

        var (exit, output, _) = Run(Path.Combine(events.Root, "report.html"), Path.Combine(events.Root, "batches"));

        Assert.Equal(ReportCommand.ExitEvents, exit);
        foreach (var kind in new[] { "not JSON", "foreign", "cut short" })
        {
            Assert.Contains($"skipped 1 {kind} line(s) in {batch}", output);
            Assert.Contains($"skipped 1 {kind} line(s) in {zipped}", output);
        }
        // Four events from each of two folders. The contents are identical, yet each folder counts
        // as its own player.
        Assert.Contains("8 game events from 2 players", output);
        string html = File.ReadAllText(Path.Combine(events.Root, "report.html"));
        // Stops before the apostrophe, which may be encoded in HTML.
        Assert.Contains("another program", html);
    }

    [Fact]
    public void Sources_without_events_say_so_with_their_own_exit_code()
    {
        using var events = new EventFixture();
        string empty = Path.Combine(events.Root, "empty");
        Directory.CreateDirectory(empty);
        var onlyOthers = events.For("others");
        // A well-formed outbox line, but it is moved to facebook.jsonl, so this source has a file
        // and still yields no game events.
        onlyOthers.Raw("{\"seq\":1,\"time\":\"2026-11-02T09:00:00.000Z\",\"op\":\"init\",\"args\":{\"appId\":false}}").Write();
        File.Move(onlyOthers.Outbox, Path.Combine(onlyOthers.DataDir, "outbox", "facebook.jsonl"));

        foreach (var source in new[] { empty, onlyOthers.DataDir })
        {
            // Pages are named after their source and lie outside both source folders. A page is
            // written even when there is nothing to report.
            string page = Path.Combine(events.Root, Path.GetFileName(source) + ".html");
            var (exit, output, _) = Run(page, source);
            Assert.Equal(ReportCommand.ExitNoEvents, exit);
            Assert.Contains("no events", output);
            Assert.Contains("No events", File.ReadAllText(page));
        }
    }

    [Fact]
    public void A_missing_source_or_none_at_all_is_a_usage_error()
    {
        using var events = new EventFixture();
        string page = Path.Combine(events.Root, "report.html");
        var (exit, _, errors) = Run(page, Path.Combine(events.Root, "nowhere"));
        Assert.Equal(ReportCommand.ExitUsage, exit);
        Assert.Contains("nowhere", errors);
        // A usage error must leave no page behind.
        Assert.False(File.Exists(page));
        Assert.Equal(ReportCommand.ExitUsage, Run(page).Exit);
    }
}
