namespace MissingPiece.Desktop.Backend;

#pragma warning disable RS0030 // the child's verdict is a stdout line its parent reads; a refusal is the process's last word on stderr

using System.Diagnostics;
using System.Runtime.InteropServices;
using MissingPiece.Engine.Services;
using Raylib_cs;

/// <summary>
/// Finds out whether an OpenGL 3.3 window can be made before the game makes its own. The window
/// library crashes the process when it can't (it asks the monitor of the window it failed to make),
/// so a machine without the graphics the game needs (a bare virtual machine, a remote desktop, an
/// old driver) would end without a word. The check runs a hidden window in a short child process of
/// the game itself; a child that fails or crashes is what the parent reports.
/// The child costs a start of its own (0.15 s on Linux, near a second under Wine), so it runs only
/// when the window's fate is unknown: the first start of this version on this machine with this
/// data folder, the start after one that ended while opening its window, and every start in a
/// Windows remote session. <see cref="StateFile"/> remembers how the last window opening went.
/// </summary>
public static class GraphicsCheck
{
    /// <summary>The exit code of a start refused because no OpenGL 3.3 window can be made.</summary>
    public const int ExitNoGraphics = 5;
    /// <summary>Set in the child's environment: the process is the check, not the game.</summary>
    public const string ChildVariable = "MP_GRAPHICS_CHECK_CHILD";
    /// <summary>What a working child prints last.</summary>
    public const string OkLine = "graphics check: ok";
    /// <summary>A child that takes longer (a very busy machine) lets the game try its window anyway.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public const string Advice =
        "Install the graphics driver from the maker of the graphics card (or update it); in a virtual machine turn on its 3D acceleration; "
        + "over a remote desktop, play on the machine itself.";

    /// <summary>In the data folder: which build on which machine last opened its window, and whether that finished.</summary>
    public const string StateFile = "graphics-check.txt";
    private const string Opening = "opening";
    private const string Opened = "opened";

    private static Task<Verdict>? running;
    private static string? stateDir;
    private static string skipped = "not checked";

    private sealed record Verdict(string? Problem, string Detail);

    /// <summary>True in the child that <see cref="Start"/> starts.</summary>
    public static bool IsChild => Environment.GetEnvironmentVariable(ChildVariable) == "1";

    /// <summary>The child's side: a hidden window, and a line saying it worked. Returns the exit code.</summary>
    public static int RunChild()
    {
        // a crash here is the answer, not something to report: no "stopped working" box, no debugger
        if (OperatingSystem.IsWindows()) QuietCrashes();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // a title of its own: tests and tools find the game by its window's title
        Raylib.InitWindow(64, 64, "OpenGL 3.3 check");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.CloseWindow();
        Console.WriteLine(OkLine);
        return 0;
    }

    /// <summary>
    /// Starts the check once per process (the game's own executable, in a child), unless the state in
    /// <paramref name="dataDir"/> shows this build opened its window here before.
    /// </summary>
    public static void Start(string dataDir)
    {
        if (running != null || IsChild) return;
        stateDir = dataDir;
        string[] last = ReadState();
        bool known = last.Length == 2 && last[0] == Key;
        if (known && last[1] == Opened && !InRemoteSession())
        {
            skipped = "opened on an earlier start of this build";
            return;
        }
        if (known && last[1] == Opening) Log.Warning("GraphicsCheck: the last start ended while opening its window; checking the graphics first");
        running = Task.Run(RunCheck);
    }

    /// <summary>Just before the game's window is made: a start that dies in there leaves this behind.</summary>
    public static void OpeningWindow() => WriteState(Opening);

    /// <summary>The window is there: later starts of this build needn't check.</summary>
    public static void WindowOpened() => WriteState(Opened);

    // a new version, another machine (a data folder carried along) or another copy of the game is checked again
    private static string Key => $"{Environment.MachineName}|{Environment.ProcessPath}|{typeof(GraphicsCheck).Assembly.ManifestModule.ModuleVersionId}";

    private static string[] ReadState()
    {
        try { return stateDir == null ? Array.Empty<string>() : File.ReadAllLines(Path.Combine(stateDir, StateFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    private static void WriteState(string state)
    {
        if (stateDir == null) return;
        try { AtomicFile.WriteAllText(Path.Combine(stateDir, StateFile), Key + "\n" + state + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"GraphicsCheck: {StateFile} not written: {e.Message}"); }
    }

    private static bool InRemoteSession()
    {
        const int RemoteSession = 0x1000;   // SM_REMOTESESSION: drivers there seldom have OpenGL 3.3
        if (!OperatingSystem.IsWindows()) return false;
        try { return GetSystemMetrics(RemoteSession) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Null when the window can be made (or no check was started); else what to tell the player.
    /// Waits for the check started by <see cref="Start"/>.
    /// </summary>
    public static string? Problem()
    {
        var check = running;
        if (check == null) return null;
        if (!check.Wait(Patience))
        {
            Log.Warning($"GraphicsCheck: no answer within {Patience.TotalSeconds:F0} s; opening the window anyway");
            return null;
        }
        return check.Result.Problem;
    }

    /// <summary>What the check found, for the log (the driver and the OpenGL version when it worked).</summary>
    public static string Detail => running is { IsCompleted: true } c ? c.Result.Detail : skipped;

    /// <summary>
    /// Tells the player: standard error and the log always, and on Windows, where a game started
    /// from its icon has no terminal, a message box too (not in scripted runs, which nobody watches).
    /// </summary>
    /// <returns><see cref="ExitNoGraphics"/>.</returns>
    public static int Refuse(string problem, bool interactive)
    {
        string message = "MissingPiece: " + problem;
        Console.Error.WriteLine(message);
        Log.Error("GraphicsCheck: " + problem);
        if (OperatingSystem.IsWindows())
        {
            Log.Error("GraphicsCheck: message box: " + problem);
            if (interactive) ShowMessageBox(problem);
        }
        return ExitNoGraphics;
    }

    private static Verdict RunCheck()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // run as `dotnet App.dll`, the first argument is the program's own file
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
            psi.Environment[ChildVariable] = "1";
            using var child = Process.Start(psi)!;
            var stderr = child.StandardError.ReadToEndAsync();
            var stdout = child.StandardOutput.ReadToEndAsync();
            if (!child.WaitForExit(Patience))
            {
                child.Kill();
                return new Verdict(null, "the check did not finish");
            }
            var lines = (stdout.Result + "\n" + stderr.Result).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            string took = $"{clock.ElapsedMilliseconds} ms";
            if (child.ExitCode == 0 && lines.Contains(OkLine))
            {
                string driver = string.Join(", ", lines.Where(l => l.Contains("> Renderer:", StringComparison.Ordinal) || l.Contains("> Version:", StringComparison.Ordinal))
                                                      .Select(l => l[(l.IndexOf('>') + 1)..].Trim()));
                return new Verdict(null, $"an OpenGL 3.3 window can be made ({(driver.Length > 0 ? driver : "driver not named")}; checked in {took})");
            }
            // the window library's own words: "GLFW: Error: 65543 Description: GLX: Failed to create context: ..."
            var why = lines.Where(l => l.Contains("GLFW: Error", StringComparison.Ordinal))
                           .Select(l => l.Contains("Description:", StringComparison.Ordinal) ? l[(l.IndexOf("Description:", StringComparison.Ordinal) + 12)..].Trim() : l)
                           .Distinct().ToList();
            string said = why.Count > 0 ? string.Join("; ", why) : $"the window library ended with code {child.ExitCode}";
            return new Verdict($"this computer's graphics can't open an OpenGL 3.3 window, which the game needs ({said}). " + Advice, said + $"; checked in {took}");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            // the check itself could not run: leave it to the window
            return new Verdict(null, "the check could not start: " + e.Message);
        }
    }

    private static void QuietCrashes()
    {
        const uint FailCriticalErrors = 0x1, NoGpFaultErrorBox = 0x2;
        try { _ = SetErrorMode(FailCriticalErrors | NoGpFaultErrorBox); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static void ShowMessageBox(string text)
    {
        const uint IconError = 0x10;
        try { _ = MessageBoxW(IntPtr.Zero, text, RaylibWindow.DefaultTitle, IconError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("user32.dll")]
    private static extern int GetSystemMetrics(int index);

    [DllImport("kernel32.dll")]
    private static extern uint SetErrorMode(uint mode);

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    private static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
