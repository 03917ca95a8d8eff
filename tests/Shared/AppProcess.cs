using System.Diagnostics;

namespace MissingPiece.Tests.Shared;

/// <summary>What a run of the game's executable printed and how it ended.</summary>
internal sealed record AppResult(int ExitCode, string Stdout, string Stderr, bool Exited)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// Runs the game in a child process (GL crashes stay out of the test host), under xvfb-run when
/// there is no display. Shared by the test projects that start the real window.
/// </summary>
internal static class AppProcess
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>True when a window can be opened: a display, or xvfb-run to make one.</summary>
    public static bool CanOpenWindow => HasDisplay || FindOnPath("xvfb-run") != null;

    /// <summary>The build's MissingPiece.dll beside the test binaries, started through dotnet.</summary>
    public static AppResult RunBuilt(IEnumerable<string> args, TimeSpan? timeout = null, Func<string, bool>? closeAfter = null,
                                     IDictionary<string, string?>? environment = null)
    {
        string appDll = Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll");
        if (!File.Exists(appDll)) throw new FileNotFoundException($"app not built next to tests: {appDll}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        return Run(dotnet, new[] { appDll }.Concat(args), environment, timeout: timeout, closeAfter: closeAfter, gameFile: appDll);
    }

    /// <summary>
    /// Runs <paramref name="exe"/> with <paramref name="args"/>; <paramref name="environment"/> sets
    /// (or, with a null value, removes) variables of the child's environment. With
    /// <paramref name="closeAfter"/>, the game is asked to close (as a kill does: it saves and exits)
    /// once a line it prints matches, so a run ends on the event it is waiting for; the timeout is
    /// then only a safety net.
    /// </summary>
    public static AppResult Run(string exe, IEnumerable<string> args, IDictionary<string, string?>? environment = null,
                                string? workingDirectory = null, TimeSpan? timeout = null, Func<string, bool>? closeAfter = null,
                                string? gameFile = null)
    {
        var psi = HasDisplay ? new ProcessStartInfo(exe) : new ProcessStartInfo(FindOnPath("xvfb-run")!) { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24" } };
        if (!HasDisplay)
        {
            // xvfb-run replaces the game's exit status with its own when its clean-up trips over a
            // busy /tmp, so the game's status is printed on the way out
            psi.ArgumentList.Add("/bin/sh");
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("\"$0\" \"$@\"; code=$?; echo \"" + ExitMarker + "$code\" >&2; exit $code");
            // xvfb-run itself needs the usual PATH; a PATH meant for the game is applied by env after it
            if (environment != null && environment.TryGetValue("PATH", out var path))
            {
                psi.ArgumentList.Add("/usr/bin/env");
                psi.ArgumentList.Add("PATH=" + path);
            }
            psi.ArgumentList.Add(exe);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (key == "PATH" && !HasDisplay) continue;
                if (value == null) psi.Environment.Remove(key); else psi.Environment[key] = value;
            }
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;

        using var proc = Process.Start(psi)!;
        var stdout = closeAfter == null ? proc.StandardOutput.ReadToEndAsync() : ReadUntil(proc, closeAfter, gameFile ?? exe);
        var stderr = proc.StandardError.ReadToEndAsync();
        bool exited = proc.WaitForExit(timeout ?? TimeSpan.FromSeconds(90));
        if (!exited) proc.Kill(entireProcessTree: true);
        proc.WaitForExit();
        var err = stderr.Result;
        int code = exited ? proc.ExitCode : -1;
        int at = err.LastIndexOf(ExitMarker, StringComparison.Ordinal);
        if (exited && at >= 0 && int.TryParse(err.AsSpan(at + ExitMarker.Length).TrimEnd().ToString().Split('\n')[0], out int game)) code = game;
        return new AppResult(code, stdout.Result, err, exited);
    }

    private const string ExitMarker = "game exit status: ";

    /// <summary>Everything the child prints; the first line that matches <paramref name="closeAfter"/> closes the game.</summary>
    private static async Task<string> ReadUntil(Process proc, Func<string, bool> closeAfter, string game)
    {
        var all = new System.Text.StringBuilder();
        bool closed = false;
        while (await proc.StandardOutput.ReadLineAsync() is string line)
        {
            all.Append(line).Append('\n');
            if (!closed && closeAfter(line))
            {
                closed = true;
                Close(proc, game);
            }
        }
        return all.ToString();
    }

    /// <summary>
    /// Sends SIGTERM to the game itself: under xvfb-run it runs a few processes down, and the
    /// wrapper must stay until the game has exited and printed its status.
    /// </summary>
    private static void Close(Process proc, string game)
    {
        int pid = HasDisplay ? proc.Id : GameBelow(proc.Id, game) ?? proc.Id;
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture) } });
        kill?.WaitForExit();
    }

    /// <summary>The process below <paramref name="root"/> whose command line names <paramref name="game"/>, read from /proc.</summary>
    private static int? GameBelow(int root, string game)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                // "pid (name) state ppid ...": the name may hold spaces, so read after its closing parenthesis
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        // the deepest one: the shell that starts the game names it too
        int? found = null;
        var below = new Queue<int>(parents.Where(p => p.Value == root).Select(p => p.Key));
        while (below.Count > 0)
        {
            int pid = below.Dequeue();
            try
            {
                if (File.ReadAllText($"/proc/{pid}/cmdline").Split('\0').Contains(game)) found = pid;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            foreach (var child in parents.Where(p => p.Value == pid)) below.Enqueue(child.Key);
        }
        return found;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
