/*
 * Checks that calls written to an outbox channel reach the disk as numbered JSON lines and are
 * then posted to a collector by HTTP. Each test works in the data folder of its own
 * SdkTestEnvironment, writes through Outbox.Channel, flushes, and reads back the files or the
 * requests a local WireMock server saw. A restart is played by Outbox.ResetForTests followed by
 * Outbox.Open on the same folder, so whatever survives must come from the files there.
 * MaxFileBytes and RetryDelay are static and shared, so tests that change them put them back in a
 * finally block.
 */
namespace MissingPiece.SDK.Tests.Utility;

using System.IO.Compression;
using System.Text;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Utility;
using Newtonsoft.Json.Linq;
using WireMock.RequestBuilders;
using WireMock.ResponseBuilders;
using WireMock.Server;
using MissingPiece.SDK.Tests.Support;

public class OutboxTests
{
    [Fact]
    public void Lines_keep_their_types_order_and_numbering_across_runs()
    {
        using var env = new SdkTestEnvironment();
        var ch = Outbox.Channel("svc");
        ch.Write("logEvent", new OutboxArgs
        {
            { "name", "level_start" }, { "int", 5 }, { "double", 12.5 }, { "bool", true }, { "none", null },
            { "list", new object[] { "a", 1 } }, { "obj", new OutboxArgs { { "k", "v" } } },
        });
        ch.Write("setCustomKey");
        var lines = env.OutboxLines("svc");
        // Numbers start at 1 in a new channel and go up by one per write, with or without
        // arguments.
        Assert.Equal(new long[] { 1, 2 }, lines.Select(l => (long)l["seq"]!));
        var args = (JObject)lines[0]["args"]!;
        // Token types are compared, not text, because a 5 written as "5" would still read the same
        // once cast.
        Assert.Equal(JTokenType.String, args["name"]!.Type);
        Assert.Equal(JTokenType.Integer, args["int"]!.Type);
        Assert.Equal(JTokenType.Float, args["double"]!.Type);
        Assert.Equal(JTokenType.Boolean, args["bool"]!.Type);
        Assert.Equal(JTokenType.Null, args["none"]!.Type);
        Assert.Equal("[\"a\",1]", args["list"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("v", (string)args["obj"]!["k"]!);
        // Json.NET by default turns ISO date text into date tokens, whose cast to string loses the
        // Z, so this holds only while OutboxLines hands the time back as text.
        Assert.EndsWith("Z", (string)lines[0]["time"]!);

        // a later run continues the numbering
        Outbox.ResetForTests();
        Outbox.Open(env.DataDir, SdkSettings.Empty);
        Outbox.Channel("svc").Write("again");
        Assert.Equal(3L, (long)env.OutboxLines("svc")[^1]["seq"]!);
    }

    [Fact]
    public void A_last_line_cut_short_by_a_power_cut_is_taken_off_before_appending()
    {
        using var env = new SdkTestEnvironment();
        var ch = Outbox.Channel("svc");
        ch.Write("one");
        ch.Write("two");
        // Both whole lines must be on disk before the fragment is added by hand, or it would not
        // be the end of the file.
        Assert.True(Outbox.Flush());
        Outbox.ResetForTests();
        string file = Path.Combine(env.DataDir, Outbox.FolderName, "svc.jsonl");
        // The fragment has no closing quote, brace or newline. Appending straight after it would
        // glue the next line to it, and counting its 3 as used would make the next write 4.
        using (var fs = new FileStream(file, FileMode.Append)) fs.Write(Encoding.UTF8.GetBytes("{\"seq\":3,\"time\":\"2027-01-0"));

        Outbox.Open(env.DataDir, SdkSettings.Empty);
        Outbox.Channel("svc").Write("three");
        Assert.True(Outbox.Flush());

        // every line whole: the torn one gone, the new one on its own line, numbered on from the last whole one
        var lines = File.ReadAllLines(file);
        // JObject.Parse throws on a broken line, so parsing alone is the check here.
        Assert.All(lines, l => JObject.Parse(l));
        Assert.Equal(new[] { "one", "two", "three" }, lines.Select(l => (string)JObject.Parse(l)["op"]!));
        Assert.Equal(3L, (long)JObject.Parse(lines[^1])["seq"]!);
        Assert.Contains(env.Logged, e => e.level == LogLevel.Warning && e.message.Contains("cut short", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each kind breaks a plain read differently: a pipe blocks until somebody writes, /dev/zero
    /// never ends, a folder cannot be opened as a file, and the last is three times the size limit.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("dev-zero")]
    [InlineData("folder")]
    [InlineData("too big")]
    public async Task An_outbox_file_that_is_not_a_sane_regular_file_is_set_aside_and_a_new_one_started(string kind)
    {
        // On other systems the cases return early and count as passed, not skipped.
        if (!OperatingSystem.IsLinux()) return;
        using var env = new SdkTestEnvironment();
        // The reset comes before the bad entry is put in place, so the Open inside the task below
        // is the one that meets it.
        Outbox.ResetForTests();
        string folder = Path.Combine(env.DataDir, Outbox.FolderName);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "svc.jsonl");
        switch (kind)
        {
            case "fifo": System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit(); break;
            case "dev-zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(file); break;
            // SetLength gives the file its size without writing any content.
            default: using (var fs = new FileStream(file, FileMode.Create)) fs.SetLength(Outbox.MaxFileBytes * 3); break;
        }

        // The work runs in a task so that a blocked read ends in a failed assertion and not in a
        // stuck test run.
        var write = Task.Run(() =>
        {
            Outbox.Open(env.DataDir, SdkSettings.Empty);
            Outbox.Channel("svc").Write("fresh");
            return Outbox.Flush(TimeSpan.FromSeconds(10));
        });
        // WhenAny returns whichever task finished first, and the write is awaited only if it won,
        // so a hung one is never waited for. The 15 seconds exceed the 10 given to Flush, so a
        // flush that merely times out fails through its false result.
        Assert.True(await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(15))) == write && await write, $"the outbox hung on a {kind}");

        Assert.Equal("fresh", (string)JObject.Parse(Assert.Single(File.ReadAllLines(file)))["op"]!);
        Assert.Single(Directory.GetFileSystemEntries(folder, "svc.jsonl.damaged-*"));
    }

    [Fact]
    public void Files_rotate_by_size_and_keep_a_few_older_ones()
    {
        using var env = new SdkTestEnvironment();
        long size = Outbox.MaxFileBytes;
        Outbox.MaxFileBytes = 2_000;
        try
        {
            var ch = Outbox.Channel("rot");
            // Flushes fall at i = 0, 20, 40 and so on to 380, so at most 20 lines wait at a time;
            // the flush after the loop takes 381 to 399.
            for (int i = 0; i < 400; i++) { ch.Write("e", new OutboxArgs { { "i", i } }); if (i % 20 == 0) Outbox.Flush(); }
            Outbox.Flush();
            var files = Outbox.FilesOf(Path.Combine(env.DataDir, Outbox.FolderName), "rot");
            // the current file plus the kept ones (the current one is gone for a moment right after a rotation)
            Assert.InRange(files.Count, Outbox.KeptFiles, Outbox.KeptFiles + 1);
            // The closing brace pins the value to exactly 0. Its absence shows that the oldest
            // lines were deleted and not just moved to another file.
            Assert.DoesNotContain(files, f => File.ReadAllText(f).Contains("\"i\":0}"));
            // A file may overshoot the 2,000 byte limit, but by less than that much again.
            Assert.All(files, f => Assert.True(new FileInfo(f).Length < 2_000 + 2_000));
            // FilesOf has to list the newest file last, since the final write, 399, is looked for
            // in files[^1].
            var last = File.ReadAllLines(files[^1]).Last();
            Assert.Equal(399, (int)SdkTestEnvironment.ParseLine(last)["args"]!["i"]!);
        }
        finally { Outbox.MaxFileBytes = size; }
    }

    [Fact]
    public void An_unwritable_folder_gives_one_warning_and_the_game_goes_on()
    {
        using var env = new SdkTestEnvironment();
        // a file where the outbox folder should be: every write fails (a folder in the file's own
        // place would only be moved aside)
        string folder = Path.GetDirectoryName(env.OutboxFile("blocked"))!;
        // A file cannot be created where a folder stands, so an existing one goes first.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "");
        var ch = Outbox.Channel("blocked");
        for (int i = 0; i < 5; i++) { ch.Write("e"); Outbox.Flush(); }
        // Five writes fail one after another, yet only one warning may appear, so a full disk does
        // not flood the log.
        Assert.Single(env.Logged, e => e.level == LogLevel.Warning && e.message.StartsWith("Outbox blocked: cannot write"));

        // once the disk takes it again, nothing queued was lost
        File.Delete(folder);
        ch.Write("e");
        // The five failed lines keep their numbers 1 to 5 and go out ahead of the sixth, so the
        // file reads 1 to 6 without gap or repeat.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => (long)i), env.OutboxLines("blocked").Select(l => (long)l["seq"]!));
    }
}

/// <summary>
/// Delivery goes on in the background, so the tests poll the position file, which holds the number
/// of the last delivered line as plain text.
/// </summary>
public class CollectorDeliveryTests
{
    /// <summary>
    /// Gives the lines of one posted body, told apart as packed or plain by the two bytes that open
    /// gzip data. An empty body gives an empty list.
    /// </summary>
    private static List<string> Lines(WireMock.Logging.ILogEntry e)
    {
        var bytes = e.RequestMessage.BodyAsBytes ?? Array.Empty<byte>();
        string text;
        // the server may already have unpacked the body
        if (bytes.Length > 2 && bytes[0] == 0x1f && bytes[1] == 0x8b)
        {
            using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var r = new StreamReader(gz, Encoding.UTF8);
            text = r.ReadToEnd();
        }
        else text = e.RequestMessage.Body ?? Encoding.UTF8.GetString(bytes);
        // The newline after the last line would otherwise leave an empty entry, on which
        // JObject.Parse throws.
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    [Fact]
    public void Lines_are_posted_as_gzip_ndjson_retried_after_errors_and_never_sent_twice()
    {
        using var server = WireMockServer.Start();
        // The first POST finds the scenario in its starting state, gets a 500 and moves it to
        // "up"; later ones match the second rule and get a 200.
        server.Given(Request.Create().WithPath("/in").UsingPost()).InScenario("flaky").WillSetStateTo("up")
            .RespondWith(Response.Create().WithStatusCode(500));
        server.Given(Request.Create().WithPath("/in").UsingPost()).InScenario("flaky").WhenStateIs("up")
            .RespondWith(Response.Create().WithStatusCode(200));

        var retry = CollectorDelivery.RetryDelay;
        // Shortened before the environment is built, so that the retry comes well within the 10
        // seconds waited below.
        CollectorDelivery.RetryDelay = TimeSpan.FromMilliseconds(20);
        try
        {
            // With two dollar signs, single braces are plain JSON and only double ones insert a
            // value.
            string settings = $$"""{ "svc": { "collector": "{{server.Url}}/in", "collectorToken": "tok" } }""";
            using var env = new SdkTestEnvironment(settings);
            var ch = Outbox.Channel("svc");
            ch.Write("a");
            ch.Write("b");
            Outbox.Flush();
            string position = CollectorDelivery.PositionPath(Path.Combine(env.DataDir, Outbox.FolderName), "svc");
            // Existence is tested first because ReadAllText throws while no position has been
            // stored.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(position) && File.ReadAllText(position) == "2", TimeSpan.FromSeconds(10)));

            var ok = server.LogEntries.Where(e => e.ResponseMessage.StatusCode is 200).ToList();
            Assert.Single(ok);
            Assert.Equal(new[] { "a", "b" }, Lines(ok[0]).Select(l => (string)JObject.Parse(l)["op"]!));
            var headers = ok[0].RequestMessage.Headers!;
            Assert.Equal("Bearer tok", headers["Authorization"].Single());
            Assert.StartsWith("application/x-ndjson", headers["Content-Type"].Single());
            Assert.True(server.LogEntries.Count() >= 2, "the first answer was an error, so it was retried");

            // a restart sends only what is new
            Outbox.ResetForTests();
            // SdkSettings.Current still carries the collector address; with Empty there would be
            // nowhere to send to.
            Outbox.Open(env.DataDir, SdkSettings.Current);
            Outbox.Channel("svc").Write("c");
            Outbox.Flush();
            Assert.True(SpinWait.SpinUntil(() => File.ReadAllText(position) == "3", TimeSpan.FromSeconds(10)));
            var last = server.LogEntries.Where(e => e.ResponseMessage.StatusCode is 200).Last();
            Assert.Equal(new[] { "c" }, Lines(last).Select(l => (string)JObject.Parse(l)["op"]!));

            // the outbox emptied by hand: numbering goes on past the delivered lines (their ids are
            // taken), and the new lines are sent too
            Outbox.ResetForTests();
            foreach (var f in Directory.GetFiles(Path.Combine(env.DataDir, Outbox.FolderName), "svc*.jsonl")) File.Delete(f);
            Outbox.Open(env.DataDir, SdkSettings.Current);
            Outbox.Channel("svc").Write("d");
            Outbox.Flush();
            // No lines are left to count from, so 4 can only come from the stored position 3 plus
            // one.
            Assert.True(SpinWait.SpinUntil(() => File.ReadAllText(position) == "4", TimeSpan.FromSeconds(10)));
            last = server.LogEntries.Where(e => e.ResponseMessage.StatusCode is 200).Last();
            Assert.Equal(new[] { "d" }, Lines(last).Select(l => (string)JObject.Parse(l)["op"]!));
        }
        finally { CollectorDelivery.RetryDelay = retry; }
    }

    [Fact]
    public void Without_an_address_nothing_leaves_the_machine()
    {
        // An address is given here, but it is plain http to a host that is not loopback.
        // SdkSettings refuses those, which leaves the service with none, so no delivery object is
        // made and no position file appears.
        using var env = new SdkTestEnvironment("""{ "svc": { "collector": "http://example.com/in" } }""");
        Outbox.Channel("svc").Write("a");
        Outbox.Flush();
        Assert.False(File.Exists(CollectorDelivery.PositionPath(Path.Combine(env.DataDir, Outbox.FolderName), "svc")));
        Assert.Null(Outbox.Channel("svc").delivery);
    }
}
