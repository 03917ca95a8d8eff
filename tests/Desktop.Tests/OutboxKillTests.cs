namespace MissingPiece.Desktop.Tests;

using System.Diagnostics;
using System.Globalization;
using MissingPiece.Tests.Shared;
using Xunit.Abstractions;
using Answer = MissingPiece.Tests.Shared.LoopbackCollector.Answer;

/// <summary>The real game killed while its outbox waits for a collector's answer, then started again.</summary>
public class OutboxKillTests
{
    private readonly ITestOutputHelper output;

    public OutboxKillTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The built game on the live window's X screen, its output dropped (the log file keeps it).</summary>
    private static Process StartGame(LiveWindow screen, string settings)
    {
        string appDll = Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll");
        Assert.True(File.Exists(appDll), $"app not built next to tests: {appDll}");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["DISPLAY"] = screen.Display;
        foreach (var a in new[] { appDll, "--data-dir", screen.DataDir, "--sdk-settings", settings }) psi.ArgumentList.Add(a);
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    [Fact]
    public void A_game_killed_while_a_batch_waits_sends_that_batch_again_with_the_same_ids_and_key_and_nothing_else_twice()
    {
        // the first batch is never answered: the game is killed while it waits
        using var collector = new LoopbackCollector { Answers = i => i == 0 ? new Answer(Never: true) : Answer.Ok };
        // only its X screen and data folder are used; the game is started here, to be killed
        using var screen = LiveWindow.TryStart(output);
        if (screen == null) return;
        Directory.CreateDirectory(screen.DataDir);
        string settings = Path.Combine(screen.DataDir, "sdk_settings.json");
        File.WriteAllText(settings, $$"""{ "firebase": { "collector": "{{collector.Address}}" } }""");
        string outbox = Path.Combine(screen.DataDir, "outbox");

        using (var killed = StartGame(screen, settings))
        {
            try { Assert.True(collector.WaitFor(rs => rs.Count == 1, 60), "the first batch was posted"); }
            finally
            {
                // SIGKILL: nothing of the quit runs, as after a crash or a power cut
                killed.Kill(entireProcessTree: true);
                killed.WaitForExit();
            }
        }
        var held = collector.Requests[0];
        Assert.NotEmpty(held.Lines);

        using (var again = StartGame(screen, settings))
        {
            try { Assert.True(collector.WaitFor(rs => rs.Count >= 2 && rs[1].Answered, 60), "the batch went again"); }
            finally
            {
                // a desktop's close: the game quits as it should
                Process.Start("kill", new[] { "-TERM", again.Id.ToString(CultureInfo.InvariantCulture) })!.WaitForExit();
                if (!again.WaitForExit(TimeSpan.FromSeconds(20))) again.Kill(entireProcessTree: true);
            }
            Assert.Equal(0, again.ExitCode);
        }

        // as it was: the lines the second start wrote went in later batches
        var resent = collector.Requests[1];
        Assert.Equal(held.Lines, resent.Lines);
        Assert.Equal(held.Key, resent.Key);
        Assert.True(File.ReadAllLines(Path.Combine(outbox, "firebase.jsonl")).Length > held.Lines.Count, "the second start wrote lines of its own");

        // past that one batch no line arrived twice, and every line the position calls delivered arrived
        var after = collector.Requests.Skip(1).SelectMany(r => r.Lines).Select(LoopbackCollector.IdOf).ToList();
        Assert.Equal(after.Distinct(), after);
        long delivered = long.Parse(File.ReadAllText(Path.Combine(outbox, "firebase.delivered")).Split('\n')[0], CultureInfo.InvariantCulture);
        var onDisk = File.ReadAllLines(Path.Combine(outbox, "firebase.jsonl")).Take((int)delivered).Select(LoopbackCollector.IdOf);
        Assert.Equal(onDisk, after);
    }
}
