namespace MissingPiece.Authoring.Tests.Simulation;

using System.Diagnostics;
using MissingPiece.Authoring.Report;
using MissingPiece.Authoring.Simulation;
using MissingPiece.Authoring.Tests.Report;

/// <summary>
/// A few synthetic players through the real executable (its child processes included): their data
/// folders hold the outboxes the game writes, on the simulated days, and the report reads them.
/// </summary>
[Collection(ChildProcesses.Name)]
public class SimulatedPlayersTests
{
    private static (int Exit, string Output) RunApp(params string[] args)
    {
        string appDll = Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(appDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(240_000), "the simulation did not finish within four minutes");
        return (p.ExitCode, output + err.GetAwaiter().GetResult());
    }

    [Fact]
    public void Players_play_the_game_over_their_days_and_the_report_reads_their_outboxes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mp-sim-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            const int Players = 3, Days = 2, Seed = 7;
            var (exit, output) = RunApp("--content", EventFixture.ContentRoot, "--simulate-players", $"{Players}", "--days", $"{Days}", "--seed", $"{Seed}", "--out", dir);
            Assert.True(exit == 0, output);
            for (int id = 1; id <= Players; id++)
            {
                string firebase = Path.Combine(dir, SimulateCommand.PlayerFolder(id), "outbox", "firebase.jsonl");
                Assert.True(File.Exists(firebase), $"no outbox for player {id}: {output}");
                // every line is stamped on one of the player's own days
                var playDays = PlayerProfile.For(Seed, id).PlayDays(Seed, Days).Select(d => SimulateCommand.Epoch.AddDays(d).ToString("yyyy-MM-dd")).ToHashSet();
                foreach (var line in File.ReadLines(firebase))
                    Assert.Contains(line.Substring(line.IndexOf("\"time\":\"", StringComparison.Ordinal) + 8, 10), playDays);
            }

            EventSources.TryResolve(new[] { dir }, out var files, out _);
            var data = PlayReport.Run(files, EventFixture.ContentRoot);
            Assert.Equal(Players, data.Players);
            Assert.Empty(data["rejected"].Rows);
            var funnel = data["funnel"];
            int first = funnel.Find("number", "1");
            Assert.True(first >= 0, "nobody started the first level");
            Assert.Equal(Players, funnel.Number(first, "reached"));
            // the even-numbered player ran with the other value of the A/B key
            var remote = data["remote"];
            var ab = Enumerable.Range(0, remote.Rows.Count).Where(r => remote.Text(r, "key") == SimulatedSession.AbKey)
                .ToDictionary(r => remote.Text(r, "value"), r => remote.Number(r, "players"));
            Assert.Equal(1, ab[SimulatedSession.AbValue]);
            Assert.Equal(2, ab.Where(p => p.Key != SimulatedSession.AbValue).Sum(p => p.Value));
            var sessions = data["players"];
            Assert.All(Enumerable.Range(0, Players), r => Assert.Equal(
                PlayerProfile.For(Seed, r + 1).PlayDays(Seed, Days).Count, sessions.Number(sessions.Find("install", Path.Combine(dir, SimulateCommand.PlayerFolder(r + 1))), "sessions")));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_noisier_hand_strays_further_from_the_solution_and_pace_changes_the_timing()
    {
        var stroke = new MissingPiece.Game.Content.ScriptStroke
        {
            points = new() { new(0, 0), new(1, 0), new(2, 1) }, framesPerSegment = 10, holdFrames = 4,
        };
        double Stray(double noise)
        {
            var rng = new Random(3);
            double sum = 0;
            for (int i = 0; i < 200; i++)
            {
                var p = SimulatedSession.Perturb(stroke, noise, 1, rng);
                for (int k = 0; k < p.points.Count; k++) sum += (p.points[k] - stroke.points[k]).magnitude;
            }
            return sum / 600;
        }
        Assert.Equal(0, Stray(0), 6);
        Assert.InRange(Stray(0.1), 0.1, 0.14);
        Assert.InRange(Stray(0.4) / Stray(0.1), 3.5, 4.5);
        var slow = SimulatedSession.Perturb(stroke, 0, 1.5, new Random(1));
        Assert.Equal((15, 6), (slow.framesPerSegment, slow.holdFrames));
    }
}
