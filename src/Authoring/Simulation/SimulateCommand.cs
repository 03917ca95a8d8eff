namespace MissingPiece.Authoring.Simulation;

using System.Diagnostics;
using System.Globalization;

/// <summary>
/// <c>--simulate-players N --out DIR [--days D] [--seed S]</c>: N synthetic players, one data folder
/// each under DIR (player-0001, …), each playing its launches day after day. The engine has one
/// runtime per process, so players never share a process at once: the players are cut into one slice
/// per core and each slice runs in a child process of this program (<c>--simulate-slice FIRST:COUNT</c>),
/// its players one after another. The host's fixed step makes every player independent of the others:
/// the same seed gives the same players (skills, days, strokes); the services still answer on their own
/// threads in real time, so their moments in the outboxes shift a little from run to run.
/// </summary>
public static class SimulateCommand
{
    public const int DefaultDays = 7;
    public const int DefaultSeed = 1;
    public const int ProcessesPerCore = 3;
    /// <summary>Day 0 of every simulated install (UTC); each player starts at its own hour.</summary>
    public static readonly DateTime Epoch = new(2026, 11, 2, 0, 0, 0, DateTimeKind.Utc);

    public static int Run(int players, int? days, int? seed, string outDir, string? slice, string? contentRoot, TextWriter output, TextWriter errors)
    {
        if (contentRoot == null) { errors.WriteLine("simulate-players: no content folder found"); return 1; }
        int d = days ?? DefaultDays, s = seed ?? DefaultSeed;
        Directory.CreateDirectory(outDir);
        if (slice != null)
        {
            if (!TryParseSlice(slice, players, out int first, out int count)) { errors.WriteLine($"simulate-players: bad slice '{slice}'"); return 2; }
            return RunSlice(first, count, d, s, outDir, contentRoot, output);
        }
        var clock = Stopwatch.StartNew();
        // a launch spends much of its time waiting for the services' worker threads in real time,
        // so a few processes per core keep the cores busy
        int workers = Math.Clamp(ProcessesPerCore * Environment.ProcessorCount, 1, players);
        var slices = Enumerable.Range(0, workers).Select(w => (First: 1 + w * players / workers, Count: (w + 1) * players / workers - w * players / workers))
            .Where(x => x.Count > 0).ToList();
        int failed = 0;
        Parallel.ForEach(slices, new ParallelOptions { MaxDegreeOfParallelism = workers }, x =>
        {
            if (!Child(players, d, s, outDir, x.First, x.Count, contentRoot, output, errors)) Interlocked.Increment(ref failed);
        });
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate-players: {players} players over {d} days in {clock.Elapsed.TotalSeconds:0.0} s ({slices.Count} processes); data folders in {Path.GetFullPath(outDir)}"));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Players <paramref name="first"/>.. of the run, one after another in this process.</summary>
    public static int RunSlice(int first, int count, int days, int seed, string outDir, string contentRoot, TextWriter output)
    {
        for (int id = first; id < first + count; id++)
        {
            var profile = PlayerProfile.For(seed, id);
            string dataDir = Path.Combine(outDir, PlayerFolder(id));
            int levels = 0, sessions = 0;
            long frames = 0;
            foreach (int day in profile.PlayDays(seed, days))
            {
                var start = Epoch.AddDays(day).AddHours(profile.StartHour).AddMinutes(id % 60);
                var result = SimulatedSession.Play(profile, seed, day, dataDir, contentRoot, start);
                levels += result.LevelsCompleted;
                frames += result.Frames;
                sessions++;
            }
            lock (output) output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"player {id}: noise {profile.StrokeNoise:0.00}, patience {profile.Patience}, {sessions} sessions, {levels} levels, {frames} frames"));
        }
        return 0;
    }

    public static string PlayerFolder(int id) => string.Create(CultureInfo.InvariantCulture, $"player-{id:0000}");

    private static bool TryParseSlice(string text, int players, out int first, out int count)
    {
        first = count = 0;
        var parts = text.Split(':');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out count) && first >= 1 && count >= 1 && first + count - 1 <= players;
    }

    private static bool Child(int players, int days, int seed, string outDir, int first, int count, string contentRoot, TextWriter output, TextWriter errors)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo { FileName = self, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // run as `dotnet App.dll`, the first argument is the program's own file
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in new[] { "--content", contentRoot, "--simulate-players", Inv(players), "--days", Inv(days), "--seed", Inv(seed),
                     "--out", outDir, "--simulate-slice", $"{first}:{count}" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is { } line && line.StartsWith("player ", StringComparison.Ordinal)) lock (output) output.WriteLine(line); };
        p.BeginOutputReadLine();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        lock (errors) errors.WriteLine($"simulate-players: players {first}..{first + count - 1} failed (exit {p.ExitCode}): {err.Trim()}");
        return false;
    }

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);
}
