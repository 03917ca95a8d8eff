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
    public static AppResult RunBuilt(IEnumerable<string> args, TimeSpan? timeout = null)
    {
        string appDll = Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll");
        if (!File.Exists(appDll)) throw new FileNotFoundException($"app not built next to tests: {appDll}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        return Run(dotnet, new[] { appDll }.Concat(args), timeout: timeout);
    }

    /// <summary>
    /// Runs <paramref name="exe"/> with <paramref name="args"/>; <paramref name="environment"/> sets
    /// (or, with a null value, removes) variables of the child's environment.
    /// </summary>
    public static AppResult Run(string exe, IEnumerable<string> args, IDictionary<string, string?>? environment = null,
                                string? workingDirectory = null, TimeSpan? timeout = null)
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
        var stdout = proc.StandardOutput.ReadToEndAsync();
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
