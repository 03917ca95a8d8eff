namespace MissingPiece.App;

using MissingPiece.Engine.Core;
/// <summary>What the command line asked for. Pure data: resolving defaults that touch the system is the caller's job.</summary>
public sealed record Options
{
    /// <summary>Null means the per-user default folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>The outside services' settings file; null means MP_SDK_SETTINGS or the data folder's sdk_settings.json.</summary>
    public string? SdkSettingsPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = CommandLine.DefaultScreenshotFrames;
    public bool Demo { get; init; }
    public bool DebugOverlay { get; init; }
    /// <summary>Open the SDK debug console at start (F3 opens and closes it too).</summary>
    public bool SdkConsole { get; init; }
    public bool CheckContent { get; init; }
    /// <summary>Write one PNG with every catalogue level as it starts and solved, then exit.</summary>
    public string? ContactSheetPath { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool BenchRender { get; init; }
    /// <summary>Start the real game on a fresh data folder, print where the time to its first game frame went, exit.</summary>
    public bool BenchBoot { get; init; }
    /// <summary>Bench: play level after level (solution, then Next) and print resident memory as each starts.</summary>
    public bool PlayThrough { get; init; }
    public string? BackendSmokePath { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>Debug: the catalogue index to start at (stored as the player's "levelIndex").</summary>
    public int? Level { get; init; }
    /// <summary>Debug: play the starting level's solution script (screenshots of the solved state).</summary>
    public bool Solve { get; init; }
    /// <summary>Debug: show one full-screen house ad of this kind ("rewarded", "interstitial", "appopen") once the ads are up.</summary>
    public string? DemoAd { get; init; }
    /// <summary>Debug: pointer taps at given frames, in 1080×1920 reference coordinates (origin top left).</summary>
    public IReadOnlyList<TapOption> Taps { get; init; } = Array.Empty<TapOption>();
    /// <summary>Reload content files when they change, restarting the level being played.</summary>
    public bool Watch { get; init; }
    /// <summary>Record the pointer and write the level's script on the matching verdict.</summary>
    public bool RecordScript { get; init; }
    /// <summary>With <see cref="RecordScript"/>: record the failing attempt instead of the solution.</summary>
    public bool RecordFailing { get; init; }
    /// <summary>With <see cref="RecordScript"/>: replace a list the script already has.</summary>
    public bool Force { get; init; }
    /// <summary>The content folder, instead of the one beside the executable or above the working directory.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Debug: a level script whose strokes drive the window's pointer instead of the mouse.</summary>
    public string? DrivePointer { get; init; }
    /// <summary>Authoring: rebuild the level sets' order from the planning spreadsheet and exit.</summary>
    public bool FetchLevelsOrder { get; init; }
    /// <summary>A service-account key file for the spreadsheet import, instead of the settings' own.</summary>
    public string? SheetsKey { get; init; }
    /// <summary>Bench: run one of the bare Raylib peers ("empty" or "sprites") and print its figures.</summary>
    public string? BenchPeer { get; init; }
    public bool FramesGiven { get; init; }
    /// <summary>Studio: write the play report of the sources' events to this HTML file and exit.</summary>
    public string? ReportPath { get; init; }
    public IReadOnlyList<string> ReportSources { get; init; } = Array.Empty<string>();
    /// <summary>Studio: this many synthetic players play the game headless; their data folders go to <see cref="OutDir"/>.</summary>
    public int? SimulatePlayers { get; init; }
    public int? Days { get; init; }
    public int? Seed { get; init; }
    public string? OutDir { get; init; }
    /// <summary>Studio helper: the players FIRST..FIRST+COUNT-1 of a simulation, in this process.</summary>
    public string? SimulateSlice { get; init; }
    /// <summary>Studio: the pass share of every level under noisy strokes (with --check-content: warn off the ramp).</summary>
    public bool Difficulty { get; init; }
}

/// <summary>One <c>--tap X,Y@F</c>: X, Y in 1080×1920 reference pixels from the top left; F the frame.</summary>
public readonly record struct TapOption(float X, float Y, int Frame);

public sealed record ParseResult(Options? Options, string? Error)
{
    public bool Ok => Options != null;
}

public static class CommandLine
{
    public const int DefaultScreenshotFrames = 60;
    public const int MaxWindowSide = 8192;
    public const int MinWindowSide = 64;

    public const string Usage = """
        Usage: MissingPiece [options]
          --data-dir DIR       preferences, logs and caches (default: the per-user data folder)
          --sdk-settings FILE  keys, addresses and test switches of the outside services
                               (default: $MP_SDK_SETTINGS, else sdk_settings.json in the data folder)
          --screenshot PATH    run a fixed number of frames, save the window as PNG, exit
          --frames N           frames before the screenshot (N >= 1, default 60; needs --screenshot)
          --size WxH           window size in pixels (default 540x960)
          --level N            debug: start at catalogue entry N (0 = the first level; kept as progress)
          --solve              debug: play the level's solution script (needs --screenshot)
          --demo-ad KIND       debug: show a house ad (rewarded, interstitial or appopen) once
                               the ads are ready
          --tap X,Y@F          debug: tap at X,Y (1080x1920 reference, origin top left) on frame F
                               (repeatable; needs --screenshot)
          --demo               show the renderer demo scene
          --debug-overlay      start with the F2 debug overlay open (colliders, level shapes, pointer)
          --sdk-console        start with the SDK debug console open (F3 opens and closes it)
          --check-content      validate the content folder and exit
          --contact-sheet PATH one PNG with every level as it starts and solved (needs a display; xvfb-run -a)
          --content DIR        use this content folder (default: beside the executable, or the repository's)
          --watch              reload content files when they change and restart the level being played;
                               a file that doesn't load shows its error and the last good version plays on
          --record-script [failing]
                               record the pointer and, when the level is solved (or, with "failing", when an
                               attempt fails), write it as the level's solution (failing) script
          --force              with --record-script: replace the list the script already has
          --drive-pointer FILE debug: the strokes of a level script move the window's pointer (the solution,
                               or the failing ones with --record-script failing)
          --fetch-levels-order authoring: reorder the level sets after the planning spreadsheet
                               (account from the SDK settings or --sheets-key) and exit
          --sheets-key FILE    a service-account key file for --fetch-levels-order
          --report OUT.html [SOURCE...]
                               studio: the play report (level funnel, return, ads, remote values) of
                               data folders, outbox files or folders of NDJSON batches; exit 3 when
                               they hold no events
          --simulate-players N --out DIR [--days D] [--seed S]
                               studio: N synthetic players play the game headless over D days
                               (default 7); one data folder per player under DIR
          --difficulty [--level N] [--out FILE.html]
                               studio: the pass share of each level's solution under growing stroke
                               noise and timing changes, as a table (and a page charting it over the
                               catalogue); with --check-content: warn about levels far off their
                               neighbours' ramp
          --bench-render       time 300 frames of a busy demo scene and print the figures; with
                               --level/--solve/--tap: the real game at that state (--frames N:
                               frames to reach it first), against a replay of its own draw calls
          --play-through       with --bench-render: play level after level (solution, then Next) and
                               print resident memory as each one starts
          --bench-peer KIND    bench helper: a bare Raylib program ("empty" or "sprites")
          --bench-boot         start the game on a fresh data folder, print the time from process
                               start to the game scene's first frame and where it went, exit
          --backend-smoke PATH draw a backend self-test frame to PATH and exit
          --version            show the game's version
          --help               show this text
        """;

    public static ParseResult Parse(string[] args)
    {
        var o = new Options();
        bool framesGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--demo":
                    o = o with { Demo = true };
                    break;
                case "--debug-overlay":
                    o = o with { DebugOverlay = true };
                    break;
                case "--bench-boot":
                    o = o with { BenchBoot = true };
                    break;
                case "--sdk-console":
                    o = o with { SdkConsole = true };
                    break;
                case "--check-content":
                    o = o with { CheckContent = true };
                    break;
                case "--fetch-levels-order":
                    o = o with { FetchLevelsOrder = true };
                    break;
                case "--sheets-key":
                    if (!TakeValue(args, ref i, a, out var key, out var keyErr)) return Fail(keyErr);
                    o = o with { SheetsKey = key };
                    break;
                case "--report":
                    if (!TakeValue(args, ref i, a, out var report, out var reportErr)) return Fail(reportErr);
                    var sources = new List<string>();
                    while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) sources.Add(args[++i]);
                    o = o with { ReportPath = report, ReportSources = sources };
                    break;
                case "--simulate-players" or "--days" or "--seed":
                    if (!TakeValue(args, ref i, a, out var count, out var countErr)) return Fail(countErr);
                    if (!int.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number) || (number < 1 && a != "--seed"))
                        return Fail($"{a} needs a whole number{(a == "--seed" ? "" : " of at least 1")}, got '{count}'");
                    o = a switch { "--days" => o with { Days = number }, "--seed" => o with { Seed = number }, _ => o with { SimulatePlayers = number } };
                    break;
                case "--out":
                    if (!TakeValue(args, ref i, a, out var outDir, out var outErr)) return Fail(outErr);
                    o = o with { OutDir = outDir };
                    break;
                case "--simulate-slice":
                    if (!TakeValue(args, ref i, a, out var slice, out var sliceErr)) return Fail(sliceErr);
                    o = o with { SimulateSlice = slice };
                    break;
                case "--difficulty":
                    o = o with { Difficulty = true };
                    break;
                case "--bench-render":
                    o = o with { BenchRender = true };
                    break;
                case "--play-through":
                    o = o with { PlayThrough = true };
                    break;
                case "--bench-peer":
                    if (!TakeValue(args, ref i, a, out var peer, out var peerErr)) return Fail(peerErr);
                    if (peer is not ("empty" or "sprites")) return Fail($"--bench-peer needs 'empty' or 'sprites', got '{peer}'");
                    o = o with { BenchPeer = peer };
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, a, out var dir, out var err)) return Fail(err);
                    o = o with { DataDir = dir };
                    break;
                case "--sdk-settings":
                    if (!TakeValue(args, ref i, a, out var sdk, out err)) return Fail(err);
                    o = o with { SdkSettingsPath = sdk };
                    break;
                case "--contact-sheet":
                    if (!TakeValue(args, ref i, a, out var sheet, out var sheetErr)) return Fail(sheetErr);
                    o = o with { ContactSheetPath = sheet };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out var shot, out err)) return Fail(err);
                    o = o with { ScreenshotPath = shot };
                    break;
                case "--backend-smoke":
                    if (!TakeValue(args, ref i, a, out var smoke, out err)) return Fail(err);
                    o = o with { BackendSmokePath = smoke };
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, a, out var n, out err)) return Fail(err);
                    if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"--frames needs a whole number of at least 1, got '{n}'");
                    o = o with { Frames = frames };
                    framesGiven = true;
                    break;
                case "--demo-ad":
                    if (!TakeValue(args, ref i, a, out var kind, out err)) return Fail(err);
                    if (kind is not ("rewarded" or "interstitial" or "appopen"))
                        return Fail($"--demo-ad needs rewarded, interstitial or appopen, got '{kind}'");
                    o = o with { DemoAd = kind };
                    break;
                case "--solve":
                    o = o with { Solve = true };
                    break;
                case "--watch":
                    o = o with { Watch = true };
                    break;
                case "--record-script":
                    o = o with { RecordScript = true };
                    if (i + 1 < args.Length && args[i + 1] == "failing") { i++; o = o with { RecordFailing = true }; }
                    break;
                case "--force":
                    o = o with { Force = true };
                    break;
                case "--content":
                    if (!TakeValue(args, ref i, a, out var content, out err)) return Fail(err);
                    o = o with { ContentDir = content };
                    break;
                case "--drive-pointer":
                    if (!TakeValue(args, ref i, a, out var drive, out err)) return Fail(err);
                    o = o with { DrivePointer = drive };
                    break;
                case "--tap":
                    if (!TakeValue(args, ref i, a, out var tap, out err)) return Fail(err);
                    if (!TryParseTap(tap!, out var t))
                        return Fail($"--tap needs X,Y@FRAME with X in 0..{ReferenceScreen.Width}, Y in 0..{ReferenceScreen.Height} and FRAME >= 1, got '{tap}'");
                    o = o with { Taps = new List<TapOption>(o.Taps) { t } };
                    break;
                case "--level":
                    if (!TakeValue(args, ref i, a, out var lv, out err)) return Fail(err);
                    if (!int.TryParse(lv, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level))
                        return Fail($"--level needs a catalogue index of 0 or more, got '{lv}'");
                    o = o with { Level = level };
                    break;
                case "--size":
                    if (!TakeValue(args, ref i, a, out var size, out err)) return Fail(err);
                    if (!TryParseSize(size!, out int w, out int h))
                        return Fail($"--size needs WIDTHxHEIGHT between {MinWindowSide} and {MaxWindowSide}, got '{size}'");
                    o = o with { Width = w, Height = h };
                    break;
                default:
                    return Fail($"unknown option '{a}'");
            }
        }
        if (o.SheetsKey != null && !o.FetchLevelsOrder) return Fail("--sheets-key only makes sense with --fetch-levels-order");
        if (o.SimulatePlayers != null && o.OutDir == null) return Fail("--simulate-players needs --out DIR");
        if ((o.Days != null || o.Seed != null) && o.SimulatePlayers == null) return Fail("--days and --seed only make sense with --simulate-players");
        if (o.OutDir != null && o.SimulatePlayers == null && !o.Difficulty) return Fail("--out only makes sense with --simulate-players or --difficulty");
        o = o with { FramesGiven = framesGiven };
        bool scripted = o.ScreenshotPath != null || o.BenchRender;
        if (framesGiven && !scripted) return Fail("--frames only makes sense with --screenshot or --bench-render");
        // the real mouse would fight the script in a live window
        if (o.Solve && !scripted) return Fail("--solve only makes sense with --screenshot or --bench-render");
        if (o.Taps.Count > 0 && !scripted) return Fail("--tap only makes sense with --screenshot or --bench-render");
        if (o.PlayThrough && !o.BenchRender) return Fail("--play-through only makes sense with --bench-render");
        if (o.Force && !o.RecordScript) return Fail("--force only makes sense with --record-script");
        // both would move the pointer at once
        if (o.DrivePointer != null && (o.Solve || o.Taps.Count > 0)) return Fail("--drive-pointer can't be combined with --solve or --tap");
        if ((o.Watch || o.RecordScript) && (o.Demo || o.BenchRender)) return Fail("--watch and --record-script work on the game, not the demo or the bench");
        return new ParseResult(o, null);
    }

    private static bool TryParseTap(string text, out TapOption tap)
    {
        tap = default;
        int comma = text.IndexOf(',');
        int at = text.IndexOf('@');
        if (comma <= 0 || at <= comma + 1 || at == text.Length - 1) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var num = System.Globalization.NumberStyles.AllowDecimalPoint;
        if (!float.TryParse(text.AsSpan(0, comma), num, inv, out float x)
            || !float.TryParse(text.AsSpan(comma + 1, at - comma - 1), num, inv, out float y)
            || !int.TryParse(text.AsSpan(at + 1), System.Globalization.NumberStyles.None, inv, out int frame))
            return false;
        if (x > ReferenceScreen.Width || y > ReferenceScreen.Height || frame < 1) return false;
        tap = new TapOption(x, y, frame);
        return true;
    }

    private static ParseResult Fail(string? error) => new(null, error);

    private static bool TakeValue(string[] args, ref int i, string option, out string? value, out string? error)
    {
        // A following option is a forgotten value, not a path called "--demo".
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = null;
            error = $"{option} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        if (x <= 0 || x == text.Length - 1) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var none = System.Globalization.NumberStyles.None;
        if (!int.TryParse(text.AsSpan(0, x), none, inv, out width) || !int.TryParse(text.AsSpan(x + 1), none, inv, out height)) return false;
        return width >= MinWindowSide && height >= MinWindowSide && width <= MaxWindowSide && height <= MaxWindowSide;
    }
}
