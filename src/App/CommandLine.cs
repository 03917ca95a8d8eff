/*
 * Turns the argument array into an Options record, or into a single error text when something in
 * the line is refused. Parse walks the arguments from left to right, finds the matching row in
 * Table and lets that row return a changed copy of the options gathered so far. Rules then judges
 * the finished record, when the order of typing no longer matters. The small parsers report a bad
 * value as null or false, and the row that called them supplies the message. Usage is made from
 * the same rows, so a row added to Table is both parsed and listed.
 */
namespace MissingPiece.App;

using System.Globalization;
using MissingPiece.Engine.Core;

/// <summary>
/// The command line: every option declared once in <see cref="Table"/> with its help lines, the
/// usage text made from that table, and the rules between options checked after the whole line is read.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The help lines of --frames spell this number out as plain text, so a change here has to be
    /// made there too.
    /// </summary>
    public const int DefaultScreenshotFrames = 60;
    /// <summary>
    /// Both limits are inclusive and apply to width and height separately. The refusal text of
    /// --size is built from them, so it follows a change by itself.
    /// </summary>
    public const int MaxWindowSide = 8192;
    public const int MinWindowSide = 64;

    // The usage text lists the options in this order. Help lines are kept as printed: the first
    // sits beside the option, the others below it, aligned with it.
    private static readonly OptionRow[] Table =
    [
        OptionRow.Value("--data-dir", "DIR", (o, v) => o with { DataDir = v },
            "preferences, logs and caches (default: the per-user data folder)"),
        OptionRow.Value("--sdk-settings", "FILE", (o, v) => o with { SdkSettingsPath = v },
            "keys, addresses and test switches of the outside services",
            "(default: $MP_SDK_SETTINGS, else sdk_settings.json in the data folder)"),
        OptionRow.Value("--screenshot", "PATH", (o, v) => o with { ScreenshotPath = v },
            "run a fixed number of frames, save the window as PNG, exit"),
        OptionRow.Checked("--frames", "N", (o, v) => FrameCount(v) is (int n and >= 1, bool game) ? o with { Frames = n, FramesGiven = true, FramesFromGame = game } : null,
            v => $"--frames needs a whole number of at least 1 (or game+N), got '{v}'",
            "frames before the screenshot (N >= 1, default 60; needs --screenshot);",
            "game+N: N frames of the game scene, however long the boot took"),
        OptionRow.Checked("--size", "WxH", (o, v) => TryParseSize(v, out int w, out int h) ? o with { Width = w, Height = h } : null,
            v => $"--size needs WIDTHxHEIGHT between {MinWindowSide} and {MaxWindowSide}, got '{v}'",
            "window size in pixels (default 540x960)"),
        OptionRow.Checked("--level", "N", (o, v) => WholeNumber(v) is int n ? o with { Level = n } : null,
            v => $"--level needs a catalogue index of 0 or more, got '{v}'",
            "debug: start at catalogue entry N (0 = the first level; kept as progress)"),
        OptionRow.Switch("--solve", o => o with { Solve = true },
            "debug: play the level's solution script (needs --screenshot)"),
        OptionRow.Checked("--demo-ad", "KIND", (o, v) => v is "rewarded" or "interstitial" or "appopen" ? o with { DemoAd = v } : null,
            v => $"--demo-ad needs rewarded, interstitial or appopen, got '{v}'",
            "debug: show a house ad (rewarded, interstitial or appopen) once",
            "the ads are ready"),
        OptionRow.Checked("--tap", "X,Y@F", (o, v) => TryParseTap(v, out var t) ? o with { Taps = new List<TapOption>(o.Taps) { t } } : null,
            v => $"--tap needs X,Y@FRAME with X in 0..{ReferenceScreen.Width}, Y in 0..{ReferenceScreen.Height} and FRAME >= 1, got '{v}'",
            "debug: tap at X,Y (1080x1920 reference, origin top left) on frame F",
            "of the game scene (1 = its first frame)",
            "(repeatable; needs --screenshot)"),
        OptionRow.Switch("--demo", o => o with { Demo = true },
            "show the renderer demo scene"),
        OptionRow.Switch("--debug-overlay", o => o with { DebugOverlay = true },
            "start with the F2 debug overlay open (colliders, level shapes, pointer)"),
        OptionRow.Switch("--sdk-console", o => o with { SdkConsole = true },
            "start with the SDK debug console open (F3 opens and closes it)"),
        OptionRow.Switch("--check-content", o => o with { CheckContent = true },
            "validate the content folder and exit"),
        OptionRow.Value("--contact-sheet", "PATH", (o, v) => o with { ContactSheetPath = v },
            "one PNG with every level as it starts and solved (needs a display; xvfb-run -a)"),
        OptionRow.Value("--content", "DIR", (o, v) => o with { ContentDir = v },
            "use this content folder (default: beside the executable, or the repository's)"),
        OptionRow.Switch("--watch", o => o with { Watch = true },
            "reload content files when they change and restart the level being played;",
            "a file that doesn't load shows its error and the last good version plays on"),
        OptionRow.WithWord("--record-script", "failing", (o, failing) => failing ? o with { RecordScript = true, RecordFailing = true } : o with { RecordScript = true },
            "record the pointer and, when the level is solved (or, with \"failing\", when an",
            "attempt fails), write it as the level's solution (failing) script"),
        OptionRow.Switch("--force", o => o with { Force = true },
            "with --record-script: replace the list the script already has"),
        OptionRow.Value("--drive-pointer", "FILE", (o, v) => o with { DrivePointer = v },
            "debug: the strokes of a level script move the window's pointer (the solution,",
            "or the failing ones with --record-script failing)"),
        OptionRow.Switch("--fetch-levels-order", o => o with { FetchLevelsOrder = true },
            "authoring: reorder the level sets after the planning spreadsheet",
            "(account from the SDK settings or --sheets-key) and exit"),
        OptionRow.Value("--sheets-key", "FILE", (o, v) => o with { SheetsKey = v },
            "a service-account key file for --fetch-levels-order"),
        OptionRow.ValueAndRest("--report", "OUT.html [SOURCE...]", (o, v, sources) => o with { ReportPath = v, ReportSources = sources },
            "studio: the play report (level funnel, return, ads, remote values) of",
            "data folders, outbox files or folders of NDJSON batches; exit 3 when",
            "they hold no events"),
        OptionRow.Checked("--simulate-players", "N", (o, v) => WholeNumber(v) is int n and >= 1 ? o with { SimulatePlayers = n } : null,
            v => $"--simulate-players needs a whole number of at least 1, got '{v}'",
            "studio: N synthetic players play the game headless (needs --out DIR); one",
            "data folder per player under DIR"),
        OptionRow.Checked("--days", "D", (o, v) => WholeNumber(v) is int n and >= 1 ? o with { Days = n } : null,
            v => $"--days needs a whole number of at least 1, got '{v}'",
            "with --simulate-players: the days after the install (default 7)"),
        OptionRow.Checked("--seed", "S", (o, v) => WholeNumber(v) is int n ? o with { Seed = n } : null,
            v => $"--seed needs a whole number, got '{v}'",
            "with --simulate-players: which players (default 1)"),
        OptionRow.Value("--out", "DIR", (o, v) => o with { OutDir = v },
            "where --simulate-players writes its data folders, or --difficulty its page"),
        OptionRow.Value("--simulate-slice", "FIRST:COUNT", (o, v) => o with { SimulateSlice = v },
            "studio helper: some of a simulation's players, in this process"),
        OptionRow.Switch("--difficulty", o => o with { Difficulty = true },
            "studio: the pass share of each level's solution under growing stroke",
            "noise and timing changes, as a table (--level N: one level; --out",
            "FILE.html: a page charting it); with --check-content: warn about",
            "levels far off their neighbours' ramp"),
        OptionRow.Switch("--bench-render", o => o with { BenchRender = true },
            "time 300 frames of a busy demo scene and print the figures; with",
            "--level/--solve/--tap: the real game at that state (--frames N:",
            "frames to reach it first), against a replay of its own draw calls"),
        OptionRow.Switch("--play-through", o => o with { PlayThrough = true },
            "with --bench-render: play level after level (solution, then Next) and",
            "print resident memory as each one starts"),
        OptionRow.Checked("--bench-peer", "KIND", (o, v) => v is "empty" or "sprites" ? o with { BenchPeer = v } : null,
            v => $"--bench-peer needs 'empty' or 'sprites', got '{v}'",
            "bench helper: a bare Raylib program (\"empty\" or \"sprites\")"),
        OptionRow.Switch("--bench-boot", o => o with { BenchBoot = true },
            "start the game on a fresh data folder, print the time from process",
            "start to the game scene's first frame and where it went, exit"),
        OptionRow.Value("--backend-smoke", "PATH", (o, v) => o with { BackendSmokePath = v },
            "draw a backend self-test frame to PATH and exit"),
        OptionRow.Switch("--version", o => o with { Version = true },
            "show the game's version"),
        OptionRow.Switch("--help", o => o with { Help = true },
            "show this text") with { Aliases = ["-h"] },
    ];

    /// <summary>Options that only work together, checked in this order once the whole line is read.</summary>
    private static readonly (Func<Options, bool> Broken, string Error)[] Rules =
    [
        (o => o.SheetsKey != null && !o.FetchLevelsOrder, "--sheets-key only makes sense with --fetch-levels-order"),
        (o => o.FramesGiven && !Scripted(o), "--frames only makes sense with --screenshot or --bench-render"),
        (o => o.FramesFromGame && (o.ScreenshotPath == null || o.Demo || o.BenchRender), "--frames game+N counts the game scene's frames for a --screenshot of the game, not the demo or a bench"),
        // the real mouse would fight the script in a live window
        (o => o.Solve && !Scripted(o), "--solve only makes sense with --screenshot or --bench-render"),
        (o => o.Taps.Count > 0 && !Scripted(o), "--tap only makes sense with --screenshot or --bench-render"),
        (o => o.PlayThrough && !o.BenchRender, "--play-through only makes sense with --bench-render"),
        (o => o.Force && !o.RecordScript, "--force only makes sense with --record-script"),
        // both would move the pointer at once
        (o => o.DrivePointer != null && (o.Solve || o.Taps.Count > 0), "--drive-pointer can't be combined with --solve or --tap"),
        (o => (o.Watch || o.RecordScript) && (o.Demo || o.BenchRender), "--watch and --record-script work on the game, not the demo or the bench"),
        (o => o.SimulatePlayers != null && o.OutDir == null, "--simulate-players needs --out DIR"),
        (o => (o.Days != null || o.Seed != null || o.SimulateSlice != null) && o.SimulatePlayers == null, "--days, --seed and --simulate-slice only make sense with --simulate-players"),
        (o => o.OutDir != null && o.SimulatePlayers == null && !o.Difficulty, "--out only makes sense with --simulate-players or --difficulty"),
    ];

    /// <summary>The left column of the usage text: the option and what follows it; longer ones put their help below.</summary>
    private const int NameColumn = 20;

    /// <summary>
    /// Built once, when the type is initialised. Static initialisers run in the order they are
    /// written, so this property must stay below Table: placed above it, MakeUsage would loop over
    /// null, the type initialiser would throw and Parse would be unusable as well.
    /// </summary>
    public static string Usage { get; } = MakeUsage();

    /// <summary>
    /// The result holds either options and a null error, or null options and an error. Parsing
    /// stops at the first problem. A repeated option such as "--level 2 --level 5" ends as 5
    /// because its row overwrites the property, while the row of --tap copies the list and appends,
    /// so taps add up in the order typed.
    /// </summary>
    public static ParseResult Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // The loop index stands on an option name at this point, since each row has consumed
            // its own values. A stray word that no row consumed is therefore looked up as an
            // option too, and reported as unknown.
            var spec = Array.Find(Table, s => s.Matches(a));
            if (spec == null) return Fail($"unknown option '{a}'");
            string? value = null;
            // TakeValue moves i onto the value it takes, so the loop's own increment then lands on
            // the next option.
            if (spec.TakesValue && !TakeValue(args, ref i, a, out value, out var error)) return Fail(error);
            // Only the exact word is consumed; anything else stays for the next round.
            // "--record-script failing" uses two arguments, while "--record-script --force" uses
            // one and leaves value null.
            if (spec.OptionalWord != null && i + 1 < args.Length && args[i + 1] == spec.OptionalWord) value = args[++i];
            // Collects the arguments up to the next one that starts with "--". For "--report
            // out.html a b --demo", value is out.html, rest is a and b, and --demo is handled in
            // the next round. For rows without ApplyRest the list stays empty and unused.
            var rest = new List<string>();
            while (spec.ApplyRest != null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) rest.Add(args[++i]);
            var applied = spec.ApplyRest != null ? spec.ApplyRest(o, value!, rest) : spec.Apply(o, value);
            // Null is how a row refuses its value. Only the lambdas of the Checked rows can return
            // it, and those bring the Refusal text. "--frames 0", for example, parses as a number
            // but misses the "at least 1" pattern, so its row gives null. A new row that can
            // return null needs a refusal text too.
            if (applied == null) return Fail(spec.Refusal!(value!));
            o = applied;
        }
        // This has to wait until the whole line is read: "--force --record-script" is valid,
        // though --force comes before the option it depends on. When several rules are broken, the
        // one listed first gives the error; "--frames 5 --solve" alone is answered with the
        // complaint about --frames.
        foreach (var (broken, error) in Rules)
            if (broken(o)) return Fail(error);
        return new ParseResult(o, null);
    }

    /// <summary>
    /// Lays the table out as two columns. It reads Help[0] without a check when the name fits its
    /// column, so a row with a short name needs at least one help line.
    /// </summary>
    private static string MakeUsage()
    {
        var lines = new List<string> { "Usage: MissingPiece [options]" };
        // Two leading spaces, the name column and one space between the columns: 23 spaces, which
        // puts continuation lines exactly under the first help line.
        string indent = new(' ', 2 + NameColumn + 1);
        foreach (var spec in Table)
        {
            // A row with nothing to show after its name is listed by name alone. Aliases are not
            // printed.
            string name = spec.Shown == null ? spec.Name : spec.Name + " " + spec.Shown;
            int below = 0;
            // A name of exactly 20 characters, such as "--contact-sheet PATH", still fits beside
            // its help. The increment marks the first help line as printed, so the loop below goes
            // on with the second; for a longer name it stays 0 and the loop prints them all.
            if (name.Length <= NameColumn) lines.Add("  " + name.PadRight(NameColumn) + " " + spec.Help[below++]);
            else lines.Add("  " + name);
            for (; below < spec.Help.Length; below++) lines.Add(indent + spec.Help[below]);
        }
        return string.Join("\n", lines);
    }

    /// <summary>The real game or the bench plays a script; a live window has the real mouse.</summary>
    private static bool Scripted(Options o) => o.ScreenshotPath != null || o.BenchRender;

    /// <summary>"N" or "game+N" (counted from the game scene's first frame).</summary>
    private static (int, bool)? FrameCount(string text) =>
        text.StartsWith("game+", StringComparison.Ordinal) ? WholeNumber(text[5..]) is int g ? (g, true) : null
        : WholeNumber(text) is int n ? (n, false) : null;

    /// <summary>
    /// NumberStyles.None admits digits only, so a sign, a space, a separator or a decimal point
    /// gives null, and so does a number too large for int. A result is thus 0 or more, which is why
    /// the rows of --level and --seed test no lower bound themselves.
    /// </summary>
    private static int? WholeNumber(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>
    /// Reads "X,Y@FRAME". For "540,1600@30" the comma is at 3 and the at sign at 8, so the pieces
    /// are 540, 1600 and 30. The tap is only meaningful when the method returns true.
    /// </summary>
    private static bool TryParseTap(string text, out TapOption tap)
    {
        tap = default;
        int comma = text.IndexOf(',');
        int at = text.IndexOf('@');
        // Each of the three pieces needs at least one character. A missing separator has index -1
        // and is caught by the same comparisons, and refusing a trailing at sign keeps the read of
        // the character after it in range.
        if (comma <= 0 || at <= comma + 1 || at == text.Length - 1) return false;
        // "@+F", as the bench scripts write it, means the same: every tap counts from the game scene
        bool plus = text[at + 1] == '+';
        // The invariant culture keeps the point as the decimal sign on every machine; under a
        // culture with a decimal comma, "12.5" could be read differently.
        var inv = CultureInfo.InvariantCulture;
        // Allows 12.5, but not a sign or an exponent, so an X of -5 already fails to parse and
        // doesn't reach the range check.
        var num = NumberStyles.AllowDecimalPoint;
        // The frame is parsed from behind an optional plus, because NumberStyles.None would refuse
        // the sign. With "@+" and nothing after it the slice is empty and the parse fails.
        if (!float.TryParse(text.AsSpan(0, comma), num, inv, out float x)
            || !float.TryParse(text.AsSpan(comma + 1, at - comma - 1), num, inv, out float y)
            || !int.TryParse(text.AsSpan(plus ? at + 2 : at + 1), NumberStyles.None, inv, out int frame))
            return false;
        // The right and bottom edges themselves are accepted. Frame 0 is refused because frames
        // count from 1.
        if (x > ReferenceScreen.Width || y > ReferenceScreen.Height || frame < 1) return false;
        tap = new TapOption(x, y, frame);
        return true;
    }

    /// <summary>
    /// Null options are what mark the result as failed.
    /// </summary>
    private static ParseResult Fail(string? error) => new(null, error);

    /// <summary>
    /// On success i is left on the value; on failure it is unchanged. An empty argument counts as
    /// missing, while a value with a single dash is taken as it is.
    /// </summary>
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

    /// <summary>
    /// Reads "1280x720" by splitting at the first x of either case, here at index 4. The numbers
    /// may be filled in even when the result is false, so they count only after true.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        // Refuses a missing x as well as an empty width or height.
        if (x <= 0 || x == text.Length - 1) return false;
        var inv = CultureInfo.InvariantCulture;
        var none = NumberStyles.None;
        // A second x, as in "1x2x3", stays in the height part and makes its parse fail, as do
        // signs and spaces.
        if (!int.TryParse(text.AsSpan(0, x), none, inv, out width) || !int.TryParse(text.AsSpan(x + 1), none, inv, out height)) return false;
        // Checked on both sides, limits included: 64x8192 passes and 63x960 doesn't.
        return width >= MinWindowSide && height >= MinWindowSide && width <= MaxWindowSide && height <= MaxWindowSide;
    }
}
