/*
 * Runs the Windows executable under Wine, through one WineSession shared by the tests of the
 * class, and checks exit codes, output, screenshots and the files left behind. A test first asks
 * Skipped and returns, as a pass, when the session gives a reason. RunGame serves runs judged once
 * they are over, StartLive those whose window is looked at, killed or closed on the way.
 * FirstFrame gives the verdict on a start, and both the healthy build and the deliberately broken
 * ones go through it, so the check is itself tested. Comparisons with Linux run only when LinuxExe
 * is set, and Report is reached only after the assertions before it have held.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Services;
using MissingPiece.Tests.Shared;
using SkiaSharp;
using Xunit.Abstractions;

/// <summary>
/// The Windows release a player downloads, started under Wine: it prints its version, draws the
/// Linux build's first frame, keeps a solved level in the default data folder, sets a damaged
/// preference file aside as the Linux build does, and exits cleanly. A build that cannot start is
/// caught by the same checks.
/// </summary>
public class WindowsBuildTests : IClassFixture<WineSession>
{
    /// <summary>
    /// xUnit builds a new test object for each test but hands all of them this same session, so its
    /// scratch and default data folders are shared between tests.
    /// </summary>
    private readonly WineSession wine;
    private readonly ITestOutputHelper output;

    public WindowsBuildTests(WineSession wine, ITestOutputHelper output)
    {
        this.wine = wine;
        this.output = output;
    }

    /// <summary>
    /// True means the caller must return before it uses the session; the reason goes to the test's
    /// output, as the result itself shows a pass.
    /// </summary>
    private bool Skipped()
    {
        if (wine.SkipReason == null) return false;
        output.WriteLine("SKIPPED: " + wine.SkipReason);
        return true;
    }

    /// <summary>
    /// Eight hex digits of a GUID keep folders apart in the shared scratch folder, as in "win
    /// first-3f2a9c1e". Names with a space also put a space in the paths given to the game.
    /// </summary>
    private string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(wine.Scratch, name + "-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    /// <summary>
    /// Gives back the same result, so that a run can be wrapped where it is started and its output
    /// is on record before an assertion fails.
    /// </summary>
    private AppResult Logged(AppResult run)
    {
        output.WriteLine(run.ToString());
        return run;
    }

    [Fact]
    public void The_version_and_the_usage_reach_the_terminal()
    {
        if (Skipped()) return;
        var version = Logged(wine.RunGame(new[] { "--version" }));
        Assert.True(version.Exited, "--version hung");
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^Missing Piece \d+\.\d+\.\d+\s*$", version.Stdout);
        if (wine.LinuxExe != null) Assert.Equal(wine.RunLinux(new[] { "--version" }).Stdout.Trim(), version.Stdout.Trim());

        var help = Logged(wine.RunGame(new[] { "--help" }));
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--data-dir", help.Stdout);
        wine.Report($"--version prints \"{version.Stdout.Trim()}\", --help the usage: ok");
    }

    [Fact]
    public void Typed_in_a_terminal_the_options_answer_there_and_a_double_click_opens_no_console()
    {
        if (Skipped()) return;
        // a GUI program: Windows opens no console window for it when it is double-clicked
        var exe = File.ReadAllBytes(wine.WinExe);
        // In a Windows executable the four bytes at 0x3C hold the offset of the PE signature.
        int pe = BitConverter.ToInt32(exe, 0x3C);
        const int GuiSubsystem = 2;
        // The signature (4 bytes) and the file header (20) come before the optional header, whose
        // Subsystem field is at 68 in both 32 and 64 bit files. With the signature at 128 the
        // field is at 128 + 24 + 68 = 220.
        Assert.Equal(GuiSubsystem, BitConverter.ToUInt16(exe, pe + 24 + 68));

        var version = Logged(wine.RunFromTerminal(new[] { "--version" }));
        Assert.Contains("Missing Piece ", version.Stdout);
        // "many" is no frame count, so the game has to answer with an error and the usage, and
        // both must show up in the terminal.
        var wrong = Logged(wine.RunFromTerminal(new[] { "--frames", "many" }));
        Assert.Contains("MissingPiece: ", wrong.Stdout);
        Assert.Contains("--data-dir", wrong.Stdout);
        wine.Report("a GUI-subsystem executable; from a terminal (start /wait in a console) --version and a usage error are printed there: ok");
    }

    [Fact]
    public void The_first_frame_is_the_linux_builds()
    {
        if (Skipped()) return;
        var win = NewFolder("win first");
        var start = FirstFrame(win, null);
        Assert.True(start.Drew, start.Why);
        Assert.DoesNotContain("[Error]", File.ReadAllText(Path.Combine(win, "data", Log.FileName)));
        // With nothing to compare against, the test still passes on the drawn frame and a log
        // without errors, and the report says so.
        if (wine.LinuxExe == null) { wine.Report("first frame drawn; no Linux build given to compare it with"); return; }

        var linux = NewFolder("linux first");
        // The same options as in FirstFrame, but with plain paths: only the Windows build needs
        // WinPath.
        var run = Logged(wine.RunLinux(new[] { "--data-dir", Path.Combine(linux, "data"), "--screenshot", Path.Combine(linux, "first.png"), "--frames", "1" }));
        Assert.Equal(0, run.ExitCode);
        using var a = SKBitmap.Decode(Path.Combine(win, "first.png"));
        using var b = SKBitmap.Decode(Path.Combine(linux, "first.png"));
        // At 540x960, up to 518400 / 200 = 2592 pixels may differ, and none by more than 8 in a
        // channel.
        var (largest, differing) = Difference(a, b);
        // both draw through Mesa's software renderer, so they agree to the last bit or nearly
        Assert.True(largest <= 8 && differing <= a.Width * a.Height / 200,
                    $"the Windows build's first frame differs from the Linux build's: {differing} pixels, by up to {largest}");
        wine.Report($"first frame {a.Width}x{a.Height}, {differing} pixels differ from the Linux build's (largest channel difference {largest}): ok");
    }

    [Fact]
    public void A_solved_level_is_kept_in_the_default_data_folder_and_read_back()
    {
        if (Skipped()) return;
        // Holds only the screenshot; the progress under test goes to wine.DefaultDataDir.
        var dir = NewFolder("solve");
        // no --data-dir: the player's own %LOCALAPPDATA%\MissingPiece, below a user folder with a space and accents
        var run = Logged(wine.RunGame(new[] { "--level", "3", "--solve", "--screenshot", WineSession.WinPath(Path.Combine(dir, "solved.png")), "--frames", "100000" },
                                      closeAfter: line => line.Contains("active_screens: LevelCompleteScreen", StringComparison.Ordinal)));
        // The frame count is set so high that the run should end through closeAfter, once the log
        // shows the level complete screen.
        Assert.True(run.Exited, "the game did not close after the level was solved");
        Assert.Equal(0, run.ExitCode);
        string log = File.ReadAllText(Path.Combine(wine.DefaultDataDir, Log.FileName));
        // The saved entry is keyed by the level's name, which only the log tells. A failed match
        // gives an empty string, which the next line catches.
        var level = System.Text.RegularExpressions.Regex.Match(log, @"Set level: (\S+)").Groups[1].Value;
        Assert.NotEmpty(level);
        Assert.DoesNotContain("[Error]", log);

        PreferenceStore prefs;
        // The test opens the game's file with the engine's own store class, so the values are
        // checked as a next start would read them.
        using (Log.Capture()) prefs = PreferenceStore.Open(Path.Combine(wine.DefaultDataDir, "prefs.json"));
        Assert.Null(prefs.NotSavingReason);
        // Level 3 was solved, so the index has moved on to 4. The count of 1 also relies on no
        // other test completing a level in the shared default folder: they pass their own
        // --data-dir or never get to play.
        Assert.Equal(4, prefs.GetInt("levelIndex"));
        Assert.Equal(1, prefs.GetInt("totalCompletedLevels"));
        Assert.Contains("\"completed\":true", prefs.GetString("level_" + level), StringComparison.Ordinal);
        wine.Report($"--level 3 --solve: {level} completed, read back from C:\\users\\{WineSession.UserName}\\AppData\\Local\\MissingPiece\\prefs.json, closed by its window's close button, exit 0: ok");
    }

    [Fact]
    public void A_damaged_preference_file_is_set_aside_as_on_linux()
    {
        if (Skipped()) return;
        // Broken off after a comma, so it can't be parsed, yet it holds a value worth keeping.
        const string Damaged = "{\"ints\": {\"levelIndex\": 7, ";
        var outcomes = new List<(string Build, string Moved, string Warning)>();
        // Without a Linux build only the Windows run takes place, and the comparison at the end
        // then has a single entry.
        foreach (bool windows in wine.LinuxExe == null ? new[] { true } : new[] { true, false })
        {
            var dir = NewFolder(windows ? "win damaged" : "linux damaged");
            var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
            File.WriteAllText(Path.Combine(data, "prefs.json"), Damaged);
            var args = new[] { "--data-dir", windows ? WineSession.WinPath(data) : data, "--screenshot", windows ? WineSession.WinPath(Path.Combine(dir, "s.png")) : Path.Combine(dir, "s.png"), "--frames", "1" };
            var run = Logged(windows ? wine.RunGame(args) : wine.RunLinux(args));
            Assert.Equal(0, run.ExitCode);
            var moved = Directory.GetFiles(data, "prefs.json.damaged-*");
            Assert.Single(moved);
            // The player's damaged text must survive the move unchanged.
            Assert.Equal(Damaged, File.ReadAllText(moved[0]));
            // Single also fails on a second warning, so the damage is reported exactly once.
            var warning = File.ReadLines(Path.Combine(data, Log.FileName)).Single(l => l.Contains("is damaged", StringComparison.Ordinal));
            // the same words, whichever folder the message names
            outcomes.Add((windows ? "Windows" : "Linux", Path.GetFileName(moved[0])[..("prefs.json.damaged-".Length)], warning[(warning.IndexOf(" (", StringComparison.Ordinal))..(warning.IndexOf("moved to", StringComparison.Ordinal))]));
        }
        // The two builds use different folders and file suffixes, so only the fixed name prefix
        // and the words from " (" up to "moved to" are kept. "A is damaged (reason); moved to B"
        // is reduced to " (reason); ", and equal pairs collapse into one.
        Assert.Single(outcomes.Select(o => (o.Moved, o.Warning)).Distinct());
        wine.Report("a damaged prefs.json is moved aside with a warning and the game starts, as on Linux: ok");
    }

    /// <summary>
    /// Matches the game's own log wording, so a change of that message must be made here too, or
    /// the live tests wait in vain.
    /// </summary>
    private static bool FirstFrameLine(string line) => line.Contains("DesktopHost: first frame drawn", StringComparison.Ordinal);

    [Fact]
    public void A_killed_game_leaves_its_data_folder_free_for_the_next_start()
    {
        if (Skipped()) return;
        var dir = NewFolder("killed");
        var data = Path.Combine(dir, "data");
        // No --frames is given, so the game runs on until it is killed, and the first frame shows
        // that it had really started. The block ends before the next start on the same folder.
        using (var live = wine.StartLive(new[] { "--data-dir", WineSession.WinPath(data) }))
        {
            Assert.True(live.WaitFor(FirstFrameLine), "the game never drew: " + live);
            // as the task manager ends it: nothing saved, nothing unlocked by the game itself
            live.Kill();
        }
        // The leftover lock file is the point of the test: without it the second start would meet
        // no obstacle.
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)), "the lock file is gone; the test shows nothing");

        var again = Logged(wine.RunGame(new[] { "--data-dir", WineSession.WinPath(data), "--screenshot", WineSession.WinPath(Path.Combine(dir, "s.png")), "--frames", "1" }));
        Assert.Equal(0, again.ExitCode);
        wine.Report("after the game was killed, the next start on its data folder runs (the lock went with the process): ok");
    }

    [Fact]
    public void The_window_comes_back_where_the_player_left_it()
    {
        if (Skipped()) return;
        var data = Directory.CreateDirectory(Path.Combine(NewFolder("window"), "data")).FullName;
        // where an earlier session was closed (moving it is the Linux window tests' part)
        Assert.True(new WindowPlacement(300, 40, 540, 960, false).Save(data));
        using (var live = wine.StartLive(new[] { "--data-dir", WineSession.WinPath(data) }))
        {
            Assert.True(live.WaitFor(FirstFrameLine), "the game never drew: " + live);
            // Asked only after the first frame, when the window is up. xdotool answers in text,
            // with the place as "Position: x,y".
            string geometry = wine.Xdotool("getwindowgeometry", live.Window);
            Assert.Contains("Position: 300,40", geometry);
            Assert.Equal(0, live.Close());
        }
        var kept = WindowPlacement.Load(data);
        // An offset for the window's frame, added while opening or saving, would show here as a
        // shifted place. If Load gives null, reading Value throws and the test fails.
        Assert.Equal((300, 40, 540, 960, false), (kept!.Value.X, kept.Value.Y, kept.Value.Width, kept.Value.Height, kept.Value.Fullscreen));
        wine.Report("the window opens where window.json says and the place is written back at the close button: ok");
    }

    [Fact]
    public void Without_opengl_a_player_who_started_it_from_its_icon_gets_a_message_box()
    {
        if (Skipped()) return;
        var data = Path.Combine(NewFolder("message box"), "data");
        // In Wine's override syntax "d" disables a DLL, so the game finds no opengl32 in this one
        // run.
        using var live = wine.StartLive(new[] { "--data-dir", WineSession.WinPath(data) }, new Dictionary<string, string?> { ["WINEDLLOVERRIDES"] = "opengl32=d" });
        // the box has the game's title; the game waits for the player to close it
        string box = wine.Xdotool("search", "--sync", "--name", "^" + RaylibWindow.DefaultTitle + "$");
        Assert.False(string.IsNullOrEmpty(box), "no message box: " + live);
        // Has to be asked before Close, which ends the game: an exit by now would mean that nobody
        // had to dismiss the box.
        Assert.False(live.HasExited, "the game ended without waiting for the box to be read");
        Assert.Equal(GraphicsCheck.ExitNoGraphics, live.Close());
        Assert.Contains("GraphicsCheck: message box: this computer's graphics can't open an OpenGL 3.3 window", File.ReadAllText(Path.Combine(data, Log.FileName)));
        wine.Report("without OpenGL, a live start shows a message box with the reason (its text in the log) and exits 5 once it is closed: ok");
    }

    /// <summary>
    /// A null exit code or log text means that the row makes no demand on it. The first row has
    /// neither, so there only the missing first frame counts.
    /// </summary>
    public static TheoryData<string, string, string?, int?, string?> BrokenBuilds => new()
    {
        // the name, the variable and its value (null: taken away), and what the game says, when it can
        { "without the loader workaround", WineSession.LoaderWorkaround, null, null, null },
        { "without OpenGL", "WINEDLLOVERRIDES", "opengl32=d", GraphicsCheck.ExitNoGraphics,
          "GraphicsCheck: message box: this computer's graphics can't open an OpenGL 3.3 window, which the game needs (WGL: Failed to load opengl32.dll" },
    };

    [Theory]
    [MemberData(nameof(BrokenBuilds))]
    public void A_build_that_cannot_start_is_caught(string name, string variable, string? value, int? exitCode, string? logged)
    {
        if (Skipped()) return;
        var dir = NewFolder("broken");
        var start = FirstFrame(dir, new Dictionary<string, string?> { [variable] = value });
        // The expectation is turned round: the test passes when the smoke rejects the build.
        Assert.False(start.Drew, $"{name}, the smoke still saw a first frame");
        if (exitCode != null) Assert.Equal(exitCode, start.Run.ExitCode);
        if (logged != null) Assert.Contains(logged, File.ReadAllText(Path.Combine(dir, "data", Log.FileName)));
        wine.Report($"{name} ({variable}={value ?? "unset"}) the smoke fails it: {start.Why}");
    }

    /// <summary>
    /// Why is "drawn" on success and otherwise the reason for the failure; Run is kept so that
    /// callers can check the exit code themselves.
    /// </summary>
    private sealed record Start(bool Drew, string Why, AppResult Run);

    /// <summary>The smoke's verdict on one start of the Windows build into <paramref name="dir"/>: a clean exit and a drawn first frame.</summary>
    private Start FirstFrame(string dir, IDictionary<string, string?>? environment)
    {
        var shot = Path.Combine(dir, "first.png");
        var run = Logged(wine.RunGame(new[] { "--data-dir", WineSession.WinPath(Path.Combine(dir, "data")), "--screenshot", WineSession.WinPath(shot), "--frames", "1" }, environment));
        // The last line on the error stream usually tells why a start failed. Sound library lines
        // are passed over: "boom" followed by "ALSA lib x" gives "boom", and an empty stream gives
        // "".
        string last = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)) ?? "";
        // The checks go from coarse to fine: a hung run is turned away before its exit code is
        // looked at, and the picture is decoded only once the file is known to exist.
        if (!run.Exited) return new Start(false, "it hung", run);
        if (run.ExitCode != 0) return new Start(false, $"exit {run.ExitCode}, \"{last.Trim()}\"", run);
        if (!File.Exists(shot)) return new Start(false, "exit 0 but no screenshot", run);
        using var bmp = SKBitmap.Decode(shot);
        // Every ninth pixel both ways is enough: 540x960 gives 60 x 107 = 6420 samples. An empty
        // or nearly flat frame stays at 20 colours or fewer and counts as not drawn.
        var colours = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 9)
            for (int x = 0; x < bmp.Width; x += 9)
                colours.Add((uint)bmp.GetPixel(x, y));
        return colours.Count > 20 ? new Start(true, "drawn", run) : new Start(false, $"only {colours.Count} colours on screen", run);
    }

    /// <summary>
    /// A pixel's difference is that of its worst channel, alpha left out: (10, 20, 30) against (12,
    /// 20, 25) gives 5 and counts as one differing pixel.
    /// </summary>
    private static (int Largest, int Differing) Difference(SKBitmap a, SKBitmap b)
    {
        // The loops use the first picture's bounds for both, so the sizes must agree first.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int largest = 0, differing = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                int d = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Abs(p.Blue - q.Blue));
                if (d > 0) differing++;
                largest = Math.Max(largest, d);
            }
        return (largest, differing);
    }
}
