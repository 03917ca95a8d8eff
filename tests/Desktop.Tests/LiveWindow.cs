namespace MissingPiece.Desktop.Tests;

using MissingPiece.Authoring;
using System.Diagnostics;
using System.Globalization;
using MissingPiece.Desktop.Backend;
using SkiaSharp;
using Xunit.Abstractions;
using MissingPiece.Tests.Shared;

/// <summary>
/// The real executable in a live window on its own Xvfb screen, driven from outside through the X
/// server (xdotool: pointer and keys arrive as real X events). Skips (returns null from
/// <see cref="TryStart"/>) when Xvfb or xdotool is missing.
/// </summary>
internal sealed class LiveWindow : IDisposable
{
    public const int ScreenWidth = 1280, ScreenHeight = 1024;

    private readonly ITestOutputHelper output;
    private readonly Process xvfb;
    private Process? app;
    private string window = "";
    public string Display { get; }
    public string DataDir { get; }
    /// <summary>The game's current folder; the test's own when null.</summary>
    public string? WorkingDirectory { get; set; }

    private LiveWindow(ITestOutputHelper output, Process xvfb, string display, string dataDir)
    {
        this.output = output;
        this.xvfb = xvfb;
        Display = display;
        DataDir = dataDir;
    }

    public static LiveWindow? TryStart(ITestOutputHelper output, string? dataDir = null)
    {
        string? xvfbPath = AppProcess.FindOnPath("Xvfb"), xdotool = AppProcess.FindOnPath("xdotool");
        if (xvfbPath == null || xdotool == null)
        {
            output.WriteLine("SKIPPED: Xvfb or xdotool is not installed (scripts/setup.sh --test installs them)");
            return null;
        }
        var psi = new ProcessStartInfo(xvfbPath) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result == null)
        {
            xvfb.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }
        dataDir ??= NewDataDir();
        return new LiveWindow(output, xvfb, ":" + line.Result.Trim(), dataDir);
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "mp-live-" + Guid.NewGuid().ToString("N"));

    public string LogPath => Path.Combine(DataDir, "missing-piece.log");
    public string LogText => File.Exists(LogPath) ? ReadShared(LogPath) : "";

    /// <summary>Starts the game with these options (the data folder is added) and waits for its first level.</summary>
    public void Launch(params string[] args)
    {
        string appDll = Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll");
        Assert.True(File.Exists(appDll), $"app not built next to tests: {appDll}");
        // every signal at its default, whatever the runner ignores: Stop's SIGTERM must reach the game
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (WorkingDirectory != null) psi.WorkingDirectory = WorkingDirectory;
        psi.Environment["DISPLAY"] = Display;
        psi.ArgumentList.Add("--default-signal");
        psi.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(appDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // the window tests play levels: start as a returning player, past the first-launch cover
        ReturningPlayer.Seed(DataDir);
        int linesBefore = CountLines("Set level:");
        int framesBefore = CountLines("DesktopHost: first frame drawn");
        app = Process.Start(psi)!;
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        // searched for once the game draws: the hidden window of its graphics check comes and goes
        // before that, and xdotool fails the search when a window vanishes while it looks
        Until(() => CountLines("DesktopHost: first frame drawn") > framesBefore, "the first frame");
        window = Xdo("search", "--sync", "--name", "Missing Piece").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Until(() => CountLines("Set level:") > linesBefore, "the first level to be set");
        // past the level's slide-in
        Thread.Sleep(1200);
    }

    private int CountLines(string text)
    {
        int n = 0, at = 0;
        string log = LogText;
        while ((at = log.IndexOf(text, at, StringComparison.Ordinal)) >= 0) { n++; at += text.Length; }
        return n;
    }

    /// <summary>The window's position and size on the X screen.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var o = Xdo("getwindowgeometry", "--shell", window);
        int Get(string key) => int.Parse(o.Split('\n').First(l => l.StartsWith(key + "=")).Substring(key.Length + 1), CultureInfo.InvariantCulture);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    public PixelRect Viewport { get { var g = Geometry(); return Letterbox.Fit(g.Width, g.Height); } }

    /// <summary>A key held for a few frames (a tap within one frame could be missed), e.g. "Escape", "F11".</summary>
    public void Key(params string[] keys)
    {
        var args = new List<string>();
        foreach (var k in keys) { args.Add("keydown"); args.Add(k); }
        args.Add("sleep"); args.Add("0.2");
        for (int i = keys.Length - 1; i >= 0; i--) { args.Add("keyup"); args.Add(keys[i]); }
        Xdo(args.ToArray());
        Thread.Sleep(400);
    }

    /// <summary>Clicks at a point given in 1080x1920 reference pixels of the portrait view (origin top left).</summary>
    public void ClickReference(float x, float y)
    {
        var vp = Viewport;
        var (wx, wy) = (vp.X + x / 1080f * vp.Width, vp.Y + y / 1920f * vp.Height);
        Xdo("mousemove", "--window", window, I(wx), I(wy), "sleep", "0.2", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        Thread.Sleep(500);
    }

    /// <summary>Runs xdotool commands chained in one call: moves with "mousemove --window" are relative to the game's window.</summary>
    public string Xdo(params string[] args) => Run("xdotool", args);

    public string WindowId => window;

    /// <summary>Takes the focus away from the game (the pointer leaves too: the pointer's window would keep it).</summary>
    public void FocusAway()
    {
        Xdo("mousemove", "2", "2");
        string root = Xdo("search", "--maxdepth", "0", "--name", "").Trim().Split('\n')[0];
        Xdo("windowfocus", root);
    }

    public void FocusBack() => Xdo("windowfocus", window);

    /// <summary>F12 in the game: it saves what it shows now in its data folder.</summary>
    public SKBitmap Screenshot()
    {
        string dir = Path.Combine(DataDir, "screenshots");
        int before = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").Length : 0;
        Key("F12");
        Until(() => Directory.Exists(dir) && Directory.GetFiles(dir, "*.png").Length > before, "the F12 screenshot");
        var newest = new DirectoryInfo(dir).GetFiles("*.png").OrderBy(f => f.LastWriteTimeUtc).Last();
        Thread.Sleep(200);
        var bmp = SKBitmap.Decode(newest.FullName);
        Assert.NotNull(bmp);
        return bmp;
    }

    /// <summary>Whether the game has ended by itself (Quit in its settings); its exit code when it has.</summary>
    public bool Exited(out int exitCode)
    {
        exitCode = app != null && app.HasExited ? app.ExitCode : -1;
        return app == null || app.HasExited;
    }

    /// <summary>Ends the game as a desktop's "close" does (SIGTERM) and waits for it to save and exit.</summary>
    public void Stop()
    {
        if (app == null || app.HasExited) return;
        Run("kill", "-TERM", app.Id.ToString(CultureInfo.InvariantCulture));
        bool exited = app.WaitForExit(TimeSpan.FromSeconds(20));
        if (!exited) app.Kill(entireProcessTree: true);
        Assert.True(exited, "the game did not close on SIGTERM");
        Assert.Equal(0, app.ExitCode);
        app.Dispose();
        app = null;
    }

    public static void Until(Func<bool> done, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(100);
        }
    }

    public static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }

    public static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException($"{file} {string.Join(' ', args)} hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    public void Dispose()
    {
        try
        {
            if (app != null && !app.HasExited) app.Kill(entireProcessTree: true);
            app?.Dispose();
        }
        catch (InvalidOperationException) { }
        try { if (!xvfb.HasExited) xvfb.Kill(); xvfb.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
        output.WriteLine(LogText);
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
