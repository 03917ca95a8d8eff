namespace MissingPiece.SDK.Tests.Utility;

using System.Diagnostics;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Utility;
using MissingPiece.SDK.Tests.Support;
using MissingPiece.Tests.Shared;
using Answer = MissingPiece.Tests.Shared.LoopbackCollector.Answer;

/// <summary>
/// Each outbox line reaches a real collector on 127.0.0.1 once, across quits, restarts and a position
/// file that refuses or loses what it is told; the one batch a lost answer can repeat keeps its ids and key.
/// </summary>
public class DeliveredOnceTests
{
    private static string Settings(LoopbackCollector c) => $$"""{ "svc": { "collector": "{{c.Address}}" } }""";

    private static string Folder(SdkTestEnvironment env) => Path.Combine(env.DataDir, Outbox.FolderName);

    private static void Write(int count, string op = "e")
    {
        var ch = Outbox.Channel("svc");
        for (int i = 0; i < count; i++) ch.Write(op, new OutboxArgs { { "i", i } });
        Assert.True(Outbox.Flush(TimeSpan.FromSeconds(5)));
    }

    /// <summary>A later run of the game on the same data folder.</summary>
    private static void Restart(SdkTestEnvironment env)
    {
        Outbox.ResetForTests();
        Outbox.Open(env.DataDir, SdkSettings.Current);
    }

    /// <summary>Waits until the collector was sent this many lines, repeats included.</summary>
    private static bool Has(LoopbackCollector c, int lines) => c.WaitFor(rs => rs.Sum(r => r.Lines.Count) >= lines);

    public static TheoryData<int, bool> SlowAnswers => new()
    {
        // answered within the quit's grace: kept, so the next run starts after it
        { 400, false },
        // answered after it: the quit does not wait, and the next run sends that batch once more, as it was
        { 2500, true },
    };

    [Theory]
    [MemberData(nameof(SlowAnswers))]
    public void A_quit_during_a_slow_answer_waits_a_bounded_time_and_repeats_at_most_that_batch(int answerMs, bool repeated)
    {
        using var collector = new LoopbackCollector { Answers = i => i == 0 ? new Answer(DelayMs: answerMs) : Answer.Ok };
        var grace = CollectorDelivery.QuitGrace;
        CollectorDelivery.QuitGrace = TimeSpan.FromSeconds(1);
        try
        {
            using var env = new SdkTestEnvironment(Settings(collector));
            Write(10);
            Assert.True(collector.WaitFor(rs => rs.Count == 1), "the first batch was posted");
            // written while that batch waits for its answer: it must not join the batch when it goes again
            Write(1);

            var quit = Stopwatch.StartNew();
            Outbox.Shutdown();
            quit.Stop();
            // well short of the slow answer: the quit never waits past its grace
            Assert.True(quit.Elapsed < CollectorDelivery.QuitGrace + TimeSpan.FromSeconds(1), $"the quit took {quit.Elapsed}");
            // kept as answered, or as still on its way so that it goes again as it was
            Assert.Equal(repeated ? "0\nsending 1 10\n" : "10", File.ReadAllText(CollectorDelivery.PositionPath(Folder(env), "svc")));

            Restart(env);
            Write(1);
            Assert.True(Has(collector, repeated ? 22 : 12), "everything reached the collector");
            var firstRun = collector.Requests[0];
            Assert.Equal(10, firstRun.Lines.Count);
            var ids = collector.Ids();
            Assert.Equal(12, ids.Distinct().Count());
            Assert.Equal(repeated ? 22 : 12, ids.Count);
            if (repeated)
            {
                var again = collector.Requests[1];
                Assert.Equal(firstRun.Lines, again.Lines);
                Assert.Equal(firstRun.Key, again.Key);
            }
            // the key names the batch's first and last line
            Assert.Equal(LoopbackCollector.IdOf(firstRun.Lines[0]) + ".." + LoopbackCollector.IdOf(firstRun.Lines[^1]), firstRun.Key);
            Assert.All(collector.Requests.Skip(repeated ? 2 : 1), r => Assert.DoesNotContain(r.Lines, firstRun.Lines.Contains));
        }
        finally { CollectorDelivery.QuitGrace = grace; }
    }

    [Fact]
    public void Line_ids_name_the_install_the_service_and_the_seq_and_survive_restarts()
    {
        using var collector = new LoopbackCollector();
        using var env = new SdkTestEnvironment(Settings(collector));
        Write(2);
        Assert.True(Has(collector, 2));
        Restart(env);
        Write(1);
        Assert.True(Has(collector, 3));

        string install = File.ReadAllText(Path.Combine(Folder(env), LineIdentity.FileName));
        Assert.Matches("^[0-9a-f]{32}$", install);
        Assert.Equal(new[] { 1, 2, 3 }.Select(s => $"{install}-svc-{s}"), collector.Ids());
        // what is on disk is what was sent
        Assert.Equal(collector.Ids(), env.OutboxLines("svc").Select(l => (string)l["id"]!));
    }

    [Fact]
    public void Lines_of_an_older_build_without_an_id_are_sent_with_one_and_numbering_goes_on()
    {
        using var collector = new LoopbackCollector();
        using var env = new SdkTestEnvironment();
        Directory.CreateDirectory(Folder(env));
        File.WriteAllText(env.OutboxFile("svc"),
            "{\"seq\":1,\"time\":\"2026-12-01T10:00:00.000Z\",\"op\":\"old\",\"args\":{\"n\":1}}\n" +
            "{\"seq\":2,\"time\":\"2026-12-01T10:00:01.000Z\",\"op\":\"old\",\"args\":{\"n\":2}}\n");
        // the position as an older build wrote it: the first line is delivered
        File.WriteAllText(CollectorDelivery.PositionPath(Folder(env), "svc"), "1");

        Outbox.ResetForTests();
        SdkSettings.Current = SdkSettings.Parse(Settings(collector), "test settings");
        Outbox.Open(env.DataDir, SdkSettings.Current);
        Write(1, "new");
        Assert.True(Has(collector, 2));

        string install = File.ReadAllText(Path.Combine(Folder(env), LineIdentity.FileName));
        var sent = collector.Requests.SelectMany(r => r.Lines).Select(SdkTestEnvironment.ParseLine).ToList();
        Assert.Equal(new[] { $"{install}-svc-2", $"{install}-svc-3" }, sent.Select(l => (string)l["id"]!));
        Assert.Equal(new[] { "old", "new" }, sent.Select(l => (string)l["op"]!));
        Assert.Equal(2, (int)sent[0]["args"]!["n"]!);
        Assert.Equal("2026-12-01T10:00:01.000Z", (string)sent[0]["time"]!);
    }

    [Fact]
    public void A_line_cut_short_by_a_kill_is_left_out_and_the_next_one_starts_a_line_of_its_own()
    {
        using var collector = new LoopbackCollector();
        using var env = new SdkTestEnvironment();
        Directory.CreateDirectory(Folder(env));
        File.WriteAllText(env.OutboxFile("svc"), "{\"seq\":1,\"id\":\"x-svc-1\",\"time\":\"2027-01-01T00:00:00.000Z\",\"op\":\"whole\",\"args\":{}}\n{\"seq\":2,\"id\":\"x-svc-2\",\"ti");

        Outbox.ResetForTests();
        SdkSettings.Current = SdkSettings.Parse(Settings(collector), "test settings");
        Outbox.Open(env.DataDir, SdkSettings.Current);
        Write(1, "after");
        Assert.True(Has(collector, 2));

        var sent = collector.Requests.SelectMany(r => r.Lines).Select(SdkTestEnvironment.ParseLine).ToList();
        Assert.Equal(new[] { "whole", "after" }, sent.Select(l => (string)l["op"]!));
        // the torn line was cut back before the append, so its number, never delivered, is used again
        Assert.Equal(2L, (long)sent[1]["seq"]!);
    }

    public static TheoryData<string, bool, bool, string, int> PositionFaults => new()
    {
        // fault, the file made a folder (unwritable) or filled with junk (damaged), applied from the start
        // or between the runs, and the warning it gives (once in each run that meets the fault)
        { "the position file unwritable", true, true, "the other file of the pair holds it", 2 },
        { "its copy unwritable", true, true, "the other file of the pair holds it", 2 },
        { "the position file damaged", false, false, "svc.delivered is damaged; delivery goes on from its copy", 1 },
        { "its copy damaged", false, false, "svc.delivered.bak is damaged; delivery goes on from its copy", 1 },
    };

    [Theory]
    [MemberData(nameof(PositionFaults))]
    public void A_position_file_that_refuses_or_loses_the_position_costs_no_repeats(string fault, bool unwritable, bool fromStart, string warning, int warnings)
    {
        using var collector = new LoopbackCollector();
        using var env = new SdkTestEnvironment(Settings(collector));
        string target = fault.StartsWith("its copy", StringComparison.Ordinal)
            ? DeliveryPosition.CopyPathOf(Folder(env), "svc")
            : DeliveryPosition.PathOf(Folder(env), "svc");
        void Break()
        {
            if (unwritable) { File.Delete(target); Directory.CreateDirectory(target); }
            else File.WriteAllText(target, "\0\0\0garbage");
        }
        if (fromStart) Break();

        // several batches, one after another, each answered
        for (int b = 1; b <= 3; b++) { Write(4); Assert.True(Has(collector, 4 * b), $"batch {b} was delivered"); }
        // between two runs: the quit lets the last answer be kept first
        Outbox.ResetForTests();
        if (!fromStart) Break();
        Outbox.Open(env.DataDir, SdkSettings.Current);
        Write(2);
        Assert.True(Has(collector, 14));

        var ids = collector.Ids();
        Assert.Equal(ids.Distinct(), ids);
        Assert.Equal(14, ids.Count);
        Assert.Equal(warnings, env.Logged.Count(l => l.level == LogLevel.Warning && l.message.Contains(warning, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_position_nowhere_to_be_kept_sends_each_batch_once_in_the_run_and_keeps_delivering()
    {
        using var collector = new LoopbackCollector();
        using var env = new SdkTestEnvironment(Settings(collector));
        foreach (var p in new[] { DeliveryPosition.PathOf(Folder(env), "svc"), DeliveryPosition.CopyPathOf(Folder(env), "svc") })
            Directory.CreateDirectory(p);

        for (int b = 1; b <= 3; b++) { Write(4); Assert.True(Has(collector, 4 * b), $"batch {b} was delivered"); }
        // answered batches are not sent again: the next round sends the new line alone
        Write(1);
        Assert.True(Has(collector, 13));
        var ids = collector.Ids();
        Assert.Equal(ids.Distinct(), ids);
        Assert.Single(env.Logged, l => l.level == LogLevel.Warning && l.message.Contains("a restart may send these lines again", StringComparison.Ordinal));
    }
}
