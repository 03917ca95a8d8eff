namespace MissingPiece.Desktop.Tests;

using MissingPiece.Tests.Shared;
using Xunit.Abstractions;
using Answer = MissingPiece.Tests.Shared.LoopbackCollector.Answer;

/// <summary>The real game killed while its outbox waits for a collector's answer, then started again.</summary>
public class OutboxKillTests
{
    private readonly ITestOutputHelper _out;

    public OutboxKillTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_game_killed_while_a_batch_waits_sends_that_batch_again_with_the_same_ids_and_key_and_nothing_else_twice()
    {
        // the first batch is never answered: the game is killed while it waits
        using var collector = new LoopbackCollector { Answers = i => i == 0 ? new Answer(Never: true) : Answer.Ok };
        using var live = LiveWindow.TryStart(_out);
        if (live == null) return;
        string settings = Path.Combine(live.DataDir, "sdk_settings.json");
        Directory.CreateDirectory(live.DataDir);
        File.WriteAllText(settings, $$"""{ "firebase": { "collector": "{{collector.Address}}" } }""");
        string outbox = Path.Combine(live.DataDir, "outbox");

        live.Launch("--sdk-settings", settings);
        Assert.True(collector.WaitFor(rs => rs.Count == 1), "the first batch was posted");
        live.Kill();
        var held = collector.Requests[0];
        Assert.NotEmpty(held.Lines);

        live.Launch("--sdk-settings", settings);
        Assert.True(collector.WaitFor(rs => rs.Count >= 2 && rs[1].Answered), "the batch went again");
        live.Stop();

        // as it was: the lines the second start wrote went in later batches
        var resent = collector.Requests[1];
        Assert.Equal(held.Lines, resent.Lines);
        Assert.Equal(held.Key, resent.Key);
        Assert.True(File.ReadAllLines(Path.Combine(outbox, "firebase.jsonl")).Length > held.Lines.Count, "the second start wrote lines of its own");

        // past that one batch no line arrived twice, and every line the position calls delivered arrived
        var after = collector.Requests.Skip(1).SelectMany(r => r.Lines).Select(LoopbackCollector.IdOf).ToList();
        Assert.Equal(after.Distinct(), after);
        long delivered = long.Parse(File.ReadAllText(Path.Combine(outbox, "firebase.delivered")).Split('\n')[0], System.Globalization.CultureInfo.InvariantCulture);
        var onDisk = File.ReadAllLines(Path.Combine(outbox, "firebase.jsonl")).Take((int)delivered).Select(LoopbackCollector.IdOf);
        Assert.Equal(onDisk, after);
    }
}
