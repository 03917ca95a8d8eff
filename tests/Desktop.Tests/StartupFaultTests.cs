namespace MissingPiece.Desktop.Tests;

using System.Diagnostics;
using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Services;
using Xunit.Abstractions;

/// <summary>Runs the real executable: start-up faults end with a reason and a status, stop signals keep progress.</summary>
public class StartupFaultTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mp-startup-" + Guid.NewGuid().ToString("N"));

    public StartupFaultTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll");
    /// <summary>
    /// The dotnet command line sets DOTNET_HOST_PATH to the host it runs on; using it keeps the
    /// child on the same installation as the tests.
    /// </summary>
    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private static bool CanShowWindows => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || File.Exists("/usr/bin/xvfb-run");

    /// <summary>
    /// The app, under xvfb-run unless a display is there; the shell wrapper prints the app's own pid
    /// first. The app starts with every signal at its default: a runner started under nohup (HUP
    /// ignored) or as a background job (INT ignored) would hand its ignored signals down, and the
    /// game rightly keeps a signal it was told to ignore. A shell cannot undo an ignore it inherited
    /// (trap - HUP does nothing then); env --default-signal can (coreutils 8.31 or later).
    /// </summary>
    private static ProcessStartInfo App(bool virtualDisplay, params string[] args)
    {
        bool useXvfb = virtualDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = useXvfb
            ? new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24" } }
            : new ProcessStartInfo("sh") { ArgumentList = { } };
        if (useXvfb) psi.ArgumentList.Add("sh");
        foreach (var a in new[] { "-c", "echo PID:$$ DISPLAY:$DISPLAY XAUTHORITY:$XAUTHORITY; exec env --default-signal \"$@\"", "sh", Dotnet, AppDll }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    private (int Code, string Stdout, string Stderr) RunToEnd(ProcessStartInfo psi, int seconds = 90)
    {
        using var proc = Process.Start(psi)!;
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        bool exited = proc.WaitForExit(TimeSpan.FromSeconds(seconds));
        if (!exited) proc.Kill(entireProcessTree: true);
        output.WriteLine(stdout.Result);
        output.WriteLine(stderr.Result);
        Assert.True(exited, "app hung");
        return (proc.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Null removes DISPLAY altogether; the other case names a display number that no X server is
    /// expected to serve.
    /// </summary>
    public static TheoryData<string?> MissingDisplays => new() { null, ":987" };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_display_the_game_says_so_and_how_to_run_it_instead_of_crashing(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var psi = App(false, "--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(dir, "x.png"), "--frames", "2");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;

        var (code, _, stderr) = RunToEnd(psi);

        Assert.Equal(DesktopHost.ExitCannotStart, code);
        Assert.Contains("no display could be opened", stderr);
        Assert.Contains("xvfb-run", stderr);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_names_it_and_exits_non_zero()
    {
        if (!OperatingSystem.IsLinux() || !CanShowWindows) return;
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        using var first = DataFolderLock.TryAcquire(data, out string? error);
        Assert.NotNull(first);

        var (code, _, stderr) = RunToEnd(App(true, "--data-dir", data, "--screenshot", Path.Combine(dir, "x.png"), "--frames", "2"));

        Assert.Equal(DesktopHost.ExitAlreadyRunning, code);
        Assert.Contains("already running", stderr);
        Assert.Contains(data, stderr);
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
        // the message is in the window too
        Assert.True(File.Exists(Path.Combine(dir, "x.png")));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    [InlineData("close")]   // the window's close button: the window manager's delete request
    public async Task Quitting_during_the_completion_wait_still_counts_the_level(string how)
    {
        if (!OperatingSystem.IsLinux() || !CanShowWindows) return;
        string data = Path.Combine(dir, "data");
        string prefs = Path.Combine(data, "prefs.json");
        using var proc = Process.Start(App(true, "--data-dir", data, "--solve", "--screenshot", Path.Combine(dir, "x.png"), "--frames", "100000"))!;
        var stderr = proc.StandardError.ReadToEndAsync();
        try
        {
            string? first = proc.StandardOutput.ReadLine();
            Assert.StartsWith("PID:", first);
            var words = first!.Split(' ');
            int pid = int.Parse(words[0]["PID:".Length..]);
            string display = words[1]["DISPLAY:".Length..];
            string auth = words[2]["XAUTHORITY:".Length..];
            var stdout = proc.StandardOutput.ReadToEndAsync();

            // the verdict's write holds the completed record; the counters follow 1 to 3 s later
            var clock = Stopwatch.StartNew();
            while (!CompletedOnDisk(prefs) && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(15);
            Assert.True(CompletedOnDisk(prefs), "the level was never completed");
            Assert.Equal(0, Counter(prefs, "totalCompletedLevels"));
            if (how == "close") XDelete.RequestClose(display, auth, RaylibWindow.DefaultTitle);
            else Process.Start("kill", new[] { "-" + how, pid.ToString() })!.WaitForExit();

            Assert.True(proc.WaitForExit(TimeSpan.FromSeconds(30)), $"the game did not stop on {how}");
            output.WriteLine(await stdout);
            output.WriteLine(await stderr);
            Assert.Equal(1, Counter(prefs, "totalCompletedLevels"));
            Assert.Equal(1, Counter(prefs, "levelIndex"));
        }
        finally
        {
            if (!proc.HasExited) proc.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_kill_between_the_verdict_and_the_completion_counts_the_level_once_at_the_next_start()
    {
        if (!OperatingSystem.IsLinux() || !CanShowWindows) return;
        string data = Path.Combine(dir, "data");
        string prefs = Path.Combine(data, "prefs.json");
        using (var proc = Process.Start(App(true, "--data-dir", data, "--solve", "--screenshot", Path.Combine(dir, "x.png"), "--frames", "100000"))!)
        {
            try
            {
                string? first = proc.StandardOutput.ReadLine();
                Assert.StartsWith("PID:", first);
                int pid = int.Parse(first!.Split(' ')[0]["PID:".Length..]);
                _ = proc.StandardOutput.ReadToEndAsync();
                _ = proc.StandardError.ReadToEndAsync();
                var clock = Stopwatch.StartNew();
                while (!CompletedOnDisk(prefs) && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(15);
                Assert.True(CompletedOnDisk(prefs), "the level was never completed");
                Assert.Equal(0, Counter(prefs, "totalCompletedLevels"));
                // no quit callback, no flush: the process is gone as in a power cut
                Process.Start("kill", new[] { "-KILL", pid.ToString() })!.WaitForExit();
                Assert.True(proc.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not die");
            }
            finally
            {
                if (!proc.HasExited) proc.Kill(entireProcessTree: true);
            }
        }
        for (int start = 0; start < 2; start++)
        {
            // until the game scene sets its first level, which comes after the pending step is applied
            var run = MissingPiece.Tests.Shared.AppProcess.RunBuilt(new[] { "--data-dir", data, "--screenshot", Path.Combine(dir, "x.png"), "--frames", "100000" },
                closeAfter: line => line.Contains("Set level:", StringComparison.Ordinal));
            output.WriteLine(run.ToString());
            Assert.Equal(0, run.ExitCode);
            Assert.Equal(1, Counter(prefs, "totalCompletedLevels"));
            Assert.Equal(1, Counter(prefs, "levelIndex"));
        }
    }

    // a level record, as it sits escaped inside the file's "strings"
    private static bool CompletedOnDisk(string prefs) =>
        File.Exists(prefs) && File.ReadAllText(prefs).Contains("\\\"completed\\\":true", StringComparison.Ordinal);

    /// <summary>
    /// Opens the file anew on each call, so the number is what is on disk now and not a value held
    /// from an earlier read.
    /// </summary>
    private static int Counter(string prefs, string key) => PreferenceStoreRead(prefs).GetInt(key);

    private static PreferenceStore PreferenceStoreRead(string prefs)
    {
        using var quiet = Log.Capture();
        return PreferenceStore.Open(prefs);
    }
}

/// <summary>Asks a window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
internal static class XDelete
{
    /// <param name="display">The X display the window is on.</param>
    /// <param name="auth">The X authority file of that display (xvfb-run makes one of its own).</param>
    /// <param name="title">The window's title.</param>
    public static void RequestClose(string display, string auth, string title)
    {
        // libX11 reads the process environment itself, which Environment.SetEnvironmentVariable does not change
        if (auth.Length > 0) setenv("XAUTHORITY", auth, 1);
        // --sync makes xdotool wait until a window with this title exists. It prints one id per
        // line, and the first is taken.
        var search = new ProcessStartInfo("xdotool") { ArgumentList = { "search", "--sync", "--name", title }, RedirectStandardOutput = true };
        search.Environment["DISPLAY"] = display;
        if (auth.Length > 0) search.Environment["XAUTHORITY"] = auth;
        using var p = Process.Start(search)!;
        string? id = p.StandardOutput.ReadLine();
        p.WaitForExit(10_000);
        Assert.False(string.IsNullOrEmpty(id), "no game window found");
        ulong window = ulong.Parse(id!);

        // Gives a null pointer when the server cannot be reached or refuses the authority.
        IntPtr d = XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            // Atoms are numbers given out by the X server, so they are looked up on this
            // connection; false means the atom is created if absent.
            ulong protocols = XInternAtom(d, "WM_PROTOCOLS", false);
            ulong delete = XInternAtom(d, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent on 64-bit Linux: type, serial, send_event, display, window, message_type, format, data
            var ev = new byte[192];
            // Longs and pointers are 8 bytes and aligned to 8, so the ints at 0, 16 and 48 are
            // each followed by 4 bytes of padding. The 192 bytes are the full XEvent union, 24
            // longs, which Xlib expects to be able to read.
            BitConverter.GetBytes(33).CopyTo(ev, 0);            // ClientMessage
            BitConverter.GetBytes(1).CopyTo(ev, 16);            // send_event
            BitConverter.GetBytes((long)d).CopyTo(ev, 24);
            BitConverter.GetBytes(window).CopyTo(ev, 32);
            BitConverter.GetBytes(protocols).CopyTo(ev, 40);
            // Format 32 marks the data as longs, which Xlib holds as 8 bytes each here, so the
            // atom fills bytes 56 to 63.
            BitConverter.GetBytes(32).CopyTo(ev, 48);           // format
            BitConverter.GetBytes(delete).CopyTo(ev, 56);       // data.l[0]
            // With an empty event mask the server delivers the event to the client that created
            // the window, here the game.
            Assert.NotEqual(0, XSendEvent(d, window, false, 0, ev));
            // Xlib only queues requests; the flush pushes this one out to the server.
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// A non-zero overwrite replaces a value that is already set.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int setenv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
                                     [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>
    /// Returns the connection handle that the other calls take; window and atom ids are passed as
    /// ulong because C's unsigned long is 64 bits on 64-bit Linux.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name, bool onlyIfExists);

    /// <summary>
    /// The default marshalling turns a bool into a 4-byte integer, which matches Xlib's Bool.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, byte[] ev);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
