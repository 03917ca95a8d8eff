namespace MissingPiece.Desktop.Tests;

using System.Collections;
using System.Diagnostics;
using MissingPiece.Tests.Shared;

/// <summary>
/// One Wine prefix and one virtual screen for every start of the Windows build: a Wine process left
/// from an earlier screen would keep the next start from making its window. The prefix's user has
/// a name with a space and letters outside ASCII, as many Windows players' folders do.
/// </summary>
public sealed class WineSession : IDisposable
{
    public const string UserName = "Zoë Ångström";

    /// <summary>
    /// The workaround every start gets: the single-file loader asks Windows for placeholder memory
    /// reservations, which Windows 10 (1803 and later) has and Wine 8 refuses; with this set the
    /// loader copies the bundled files instead of mapping them.
    /// </summary>
    public const string LoaderWorkaround = "DOTNET_PELoader_DisableMapping";

    private readonly Process? xvfb;
    private readonly object reportLock = new();

    /// <summary>Why the smoke can't run here, or null.</summary>
    public string? SkipReason { get; }
    /// <summary>The Windows build's folder (from test.sh) and its executable.</summary>
    public string WinFolder { get; } = "";
    public string WinExe => Path.Combine(WinFolder, "MissingPiece.exe");
    /// <summary>The Linux build test.sh published beside it, or null.</summary>
    public string? LinuxExe { get; }
    public string Scratch { get; } = Path.Combine(Path.GetTempPath(), "mp-wine-" + Guid.NewGuid().ToString("N"));
    public string Prefix => Path.Combine(Scratch, "prefix");
    /// <summary>The virtual screen, as DISPLAY names it.</summary>
    public string Display { get; } = "";
    public string WineVersion { get; } = "";
    /// <summary>What %LOCALAPPDATA%\MissingPiece is inside the prefix, as a Linux path.</summary>
    public string DefaultDataDir => Path.Combine(Prefix, "drive_c", "users", UserName, "AppData", "Local", "MissingPiece");

    public WineSession()
    {
        var given = Environment.GetEnvironmentVariable("MP_PUBLISHED_WIN");
        if (string.IsNullOrEmpty(given)) { SkipReason = "MP_PUBLISHED_WIN is not set: ./test.sh publishes the Windows build and sets it"; return; }
        if (!OperatingSystem.IsLinux()) { SkipReason = "the Windows build is started under Wine, on Linux"; return; }
        WinFolder = given;
        var linux = Environment.GetEnvironmentVariable("MP_PUBLISHED");
        if (!string.IsNullOrEmpty(linux)) LinuxExe = Path.Combine(linux, "MissingPiece");
        // test.sh installed Wine and Xvfb through setup: missing ones are a fault, not a reason to skip
        foreach (var tool in new[] { "wine", "wineserver", "wineboot", "Xvfb" })
            if (AppProcess.FindOnPath(tool) == null) throw new InvalidOperationException($"{tool} is not on the PATH; scripts/setup.sh --test installs it");

        Directory.CreateDirectory(Scratch);
        var version = Run("wine", new[] { "--version" }, TimeSpan.FromSeconds(30));
        WineVersion = version.Stdout.Trim();
        // no Mono or Gecko in the prefix: the game brings its own runtime, and their installers would ask
        var boot = Run("wineboot", new[] { "-i" }, TimeSpan.FromMinutes(2), new Dictionary<string, string?> { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" });
        if (boot.ExitCode != 0) throw new InvalidOperationException("wineboot -i failed: " + boot);
        // no crash debugger: a crash must end the process, as on a player's Windows without a debugger
        Run("wine", new[] { "reg", "delete", @"HKLM\Software\Microsoft\Windows NT\CurrentVersion\AeDebug", "/v", "Debugger", "/f" }, TimeSpan.FromMinutes(1));

        xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }, RedirectStandardOutput = true, RedirectStandardError = true })!;
        _ = xvfb.StandardError.ReadToEndAsync();
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result)) throw new InvalidOperationException("Xvfb gave no display number");
        Display = ":" + number.Result.Trim();
        Report($"{WineVersion}, user folder C:\\users\\{UserName}, screen {Display} 1280x1024; every start sets {LoaderWorkaround}=1: "
               + "Wine 8 refuses the placeholder memory reservations the single-file loader asks for (Windows 10 1803 and later has them), "
               + "so the loader copies instead of mapping; the release itself leaves it unset");
    }

    /// <summary>A line of the smoke's verdict, printed by test.sh after the tests.</summary>
    public void Report(string line)
    {
        var file = Environment.GetEnvironmentVariable("MP_WINDOWS_SMOKE_REPORT");
        if (string.IsNullOrEmpty(file)) return;
        lock (reportLock) File.AppendAllText(file, "windows smoke: " + line + "\n");
    }

    /// <summary>A Linux path as the Windows build sees it (Wine's Z: drive), backslashes and all.</summary>
    public static string WinPath(string linuxPath) => "Z:" + linuxPath.Replace('/', '\\');

    /// <summary>
    /// Starts the Windows build with the workaround set (<paramref name="environment"/> may change or,
    /// with null, remove variables). With <paramref name="closeAfter"/>, the window is closed the way
    /// its close button does once a printed line matches, so the run ends on that event.
    /// </summary>
    internal AppResult RunGame(IEnumerable<string> args, IDictionary<string, string?>? environment = null, Func<string, bool>? closeAfter = null)
    {
        var env = new Dictionary<string, string?> { [LoaderWorkaround] = "1" };
        if (environment != null) foreach (var (k, v) in environment) env[k] = v;
        return Run("wine", new[] { WinExe }.Concat(args), TimeSpan.FromMinutes(3), env, closeAfter);
    }

    /// <summary>
    /// Starts the Windows build as a program started from a terminal window that doesn't hand it its
    /// own output: through <c>start /wait</c> in a console on a pseudo-terminal. What the build
    /// prints reaches the terminal only when it attaches to that console itself.
    /// </summary>
    internal AppResult RunFromTerminal(IEnumerable<string> args)
    {
        if (AppProcess.FindOnPath("script") == null) throw new InvalidOperationException("script (util-linux) is not on the PATH");
        string command = $"wine start /wait '{WinPath(WinExe)}' " + string.Join(' ', args.Select(a => $"'{a}'"));
        return Run("script", new[] { "-qec", command, "/dev/null" }, TimeSpan.FromMinutes(2), new Dictionary<string, string?> { [LoaderWorkaround] = "1" });
    }

    /// <summary>The Windows build playing live (no fixed frame count), for tests that act on its window.</summary>
    internal LiveGame StartLive(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var env = new Dictionary<string, string?> { [LoaderWorkaround] = "1" };
        if (environment != null) foreach (var (k, v) in environment) env[k] = v;
        return new(this, Start("wine", new[] { WinExe }.Concat(args), env));
    }

    /// <summary>xdotool on the session's screen; its output.</summary>
    internal string Xdotool(params string[] args)
    {
        var run = Run("xdotool", args, TimeSpan.FromSeconds(30));
        return run.Stdout.Trim();
    }

    /// <summary>The Linux build on the same screen, for the same command line.</summary>
    internal AppResult RunLinux(IEnumerable<string> args) => Run(LinuxExe!, args, TimeSpan.FromMinutes(2));

    private AppResult Run(string exe, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? environment = null, Func<string, bool>? closeAfter = null)
    {
        using var proc = Start(exe, args, environment);
        var stderr = proc.StandardError.ReadToEndAsync();
        var stdout = ReadLines(proc, closeAfter);
        bool exited = proc.WaitForExit(timeout);
        if (!exited) proc.Kill(entireProcessTree: true);
        // a process the game left behind (a crash handler) may hold its output open: don't wait on it for ever
        var grace = TimeSpan.FromSeconds(10);
        string Read(Task<string> text) => text.Wait(grace) ? text.Result : "(output still held open by a process left behind)";
        return new AppResult(exited ? proc.ExitCode : -1, Read(stdout), Read(stderr), exited);
    }

    private Process Start(string exe, IEnumerable<string> args, IDictionary<string, string?>? environment)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Scratch };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // a player's machine: nothing of the .NET SDK the tests run under (Wine hands Unix variables to Windows programs)
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (((string)e.Key).StartsWith("DOTNET_", StringComparison.Ordinal) || ((string)e.Key).StartsWith("MSBuild", StringComparison.Ordinal)) psi.Environment.Remove((string)e.Key);
        psi.Environment["WINEPREFIX"] = Prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        // the smoke follows the game by its info lines, which otherwise go to the log file only
        psi.Environment[MissingPiece.Engine.Services.Log.ShowInfoVariable] = "1";
        psi.Environment["USER"] = UserName;
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("XAUTHORITY");
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    private async Task<string> ReadLines(Process proc, Func<string, bool>? closeAfter)
    {
        var all = new System.Text.StringBuilder();
        bool closed = false;
        while (await proc.StandardOutput.ReadLineAsync() is string line)
        {
            all.Append(line).Append('\n');
            if (closed || closeAfter == null || !closeAfter(line)) continue;
            closed = true;
            XDelete.RequestClose(Display, "", Backend.RaylibWindow.DefaultTitle);
        }
        return all.ToString();
    }

    public void Dispose()
    {
        if (SkipReason != null) return;
        try
        {
            // the prefix's own processes (its desktop, services) end with its server
            Run("wineserver", new[] { "-k" }, TimeSpan.FromSeconds(30));
            Run("wineserver", new[] { "-w" }, TimeSpan.FromSeconds(30));
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        if (xvfb != null)
        {
            try { xvfb.Kill(); xvfb.WaitForExit(10_000); } catch (InvalidOperationException) { }
            xvfb.Dispose();
        }
        try { Directory.Delete(Scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A live run of the Windows build: its printed lines as they come, its window, its end.</summary>
internal sealed class LiveGame : IDisposable
{
    private readonly WineSession wine;
    private readonly Process proc;
    private readonly List<string> lines = new();
    private readonly Task<string> stderr;

    public LiveGame(WineSession wine, Process proc)
    {
        this.wine = wine;
        this.proc = proc;
        stderr = proc.StandardError.ReadToEndAsync();
        _ = Task.Run(async () =>
        {
            while (await proc.StandardOutput.ReadLineAsync() is string line)
                lock (lines) { lines.Add(line); Monitor.PulseAll(lines); }
            lock (lines) Monitor.PulseAll(lines);
        });
    }

    public string Output { get { lock (lines) return string.Join("\n", lines); } }

    public bool HasExited => proc.HasExited;

    /// <summary>Waits for a printed line that matches; false when the game ended or the time ran out first.</summary>
    public bool WaitFor(Func<string, bool> match, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromMinutes(2));
        lock (lines)
        {
            int seen = 0;
            while (true)
            {
                for (; seen < lines.Count; seen++) if (match(lines[seen])) return true;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || proc.HasExited) return false;
                Monitor.Wait(lines, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>The game's window on the session's screen.</summary>
    public string Window => wine.Xdotool("search", "--sync", "--name", "^" + Backend.RaylibWindow.DefaultTitle + "$").Split('\n')[0];

    /// <summary>Asks the window to close, as its close button does, and waits for the exit code.</summary>
    public int Close()
    {
        XDelete.RequestClose(wine.Display, "", Backend.RaylibWindow.DefaultTitle);
        return WaitExit();
    }

    /// <summary>Ends the game as a crash or the task manager would: no chance to save or unlock.</summary>
    public void Kill()
    {
        proc.Kill(entireProcessTree: true);
        proc.WaitForExit();
    }

    public int WaitExit()
    {
        if (!proc.WaitForExit(TimeSpan.FromMinutes(1))) { proc.Kill(entireProcessTree: true); return -1; }
        proc.WaitForExit();
        return proc.ExitCode;
    }

    public override string ToString() => $"--- stdout\n{Output}\n--- stderr\n{(stderr.IsCompleted ? stderr.Result : "(still running)")}";

    public void Dispose()
    {
        if (!proc.HasExited) Kill();
        proc.Dispose();
    }
}
