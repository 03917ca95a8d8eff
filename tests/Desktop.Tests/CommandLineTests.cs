namespace MissingPiece.Desktop.Tests;

using MissingPiece.App;

// the content check makes its asset database the current one, so two checks must not overlap
[Collection(ContentCheckTests.SharedAssets)]
public class CommandLineTests
{
    /// <summary>
    /// Values follow the parameter order of Parses_good_lines, so a new option column has to be
    /// added in both places and in every row. The first row pins the defaults: an empty line gives
    /// 60 frames, even with no screenshot asked for, and null for the path, data folder and size.
    /// The "1080X1920" row shows that the size separator may be a capital X.
    /// </summary>
    public static IEnumerable<object?[]> GoodLines() => new[]
    {
        // args, screenshot, frames, demo, overlay, dataDir, width, height
        new object?[] { new string[0], null, 60, false, false, null, null, null },
        new object?[] { new[] { "--demo", "--screenshot", "/tmp/a.png" }, "/tmp/a.png", 60, true, false, null, null, null },
        new object?[] { new[] { "--screenshot", "s.png", "--frames", "30", "--data-dir", "/tmp/d" }, "s.png", 30, false, false, "/tmp/d", null, null },
        // order does not matter: --frames may come before --screenshot
        new object?[] { new[] { "--frames", "1", "--screenshot", "s.png", "--size", "800x900" }, "s.png", 1, false, false, null, 800, 900 },
        new object?[] { new[] { "--size", "1080X1920" }, null, 60, false, false, null, 1080, 1920 },
        new object?[] { new[] { "--debug-overlay", "--screenshot", "ov.png" }, "ov.png", 60, false, true, null, null, null },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Parses_good_lines(string[] args, string? shot, int frames, bool demo, bool overlay, string? dataDir, int? w, int? h)
    {
        var r = CommandLine.Parse(args);
        // The parser's own error is the failure message, so a broken row says why it was refused.
        // Options is read only after this check has passed.
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        // One tuple comparison covers all seven values, so a failure shows the whole parsed result
        // and not just the first difference.
        Assert.Equal((shot, frames, demo, overlay, dataDir, w, h), (o.ScreenshotPath, o.Frames, o.Demo, o.DebugOverlay, o.DataDir, o.Width, o.Height));
    }

    /// <summary>
    /// A lone null in InlineData is taken by xUnit as one null argument, and the missing params
    /// become an empty array: no --level gives a null Level. The second row keeps that apart from
    /// an explicit 0, which is a valid index.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0, "--level", "0")]
    [InlineData(12, "--screenshot", "s.png", "--level", "12", "--frames", "90")]
    public void Level_sets_the_starting_catalogue_index(int? expected, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, r.Options!.Level);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true, "--screenshot", "s.png", "--solve", "--frames", "300")]
    public void Solve_plays_the_solution_in_screenshot_runs(bool expected, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, r.Options!.Solve);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false, "--sdk-console")]
    [InlineData(false, true, "--bench-boot")]
    [InlineData(true, false, "--screenshot", "s.png", "--sdk-console", "--tap", "540,500@100")]
    public void Console_and_boot_bench_switches(bool console, bool bench, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        Assert.Equal((console, bench), (r.Options!.SdkConsole, r.Options.BenchBoot));
    }

    public static IEnumerable<object[]> TapLines() => new[]
    {
        new object[] { new[] { "--screenshot", "s.png" }, new TapOption[0] },
        new object[] { new[] { "--screenshot", "s.png", "--tap", "540,960@30" }, new[] { new TapOption(540, 960, 30) } },
        // repeatable, kept in command-line order; corners and decimals are fine
        new object[] { new[] { "--tap", "1080,1920@90", "--screenshot", "s.png", "--tap", "0.5,12.25@1" },
            new[] { new TapOption(1080, 1920, 90), new TapOption(0.5f, 12.25f, 1) } },
        // "+F" counts from the game scene, whenever the boot lets it in
        new object[] { new[] { "--bench-render", "--tap", "970,110@+12", "--tap", "10,10@12" },
            new[] { new TapOption(970, 110, 12), new TapOption(10, 10, 12) } },
    };

    [Theory]
    [MemberData(nameof(TapLines))]
    public void Tap_collects_reference_points_and_frames(string[] args, TapOption[] expected)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        // Arrays are compared element by element and in order, which relies on TapOption having
        // value equality, since the expected taps are separate instances.
        Assert.Equal(expected, r.Options!.Taps);
    }

    [Theory]
    [InlineData("--tap only makes sense with --screenshot", "--tap", "10,10@5")]
    [InlineData("--tap needs a value", "--screenshot", "s.png", "--tap")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "10,10")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "10@5")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "10,@5")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "10,10@0")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "10,10@+0")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "10,10@+")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "10,10@++5")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "1081,10@5")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "10,1921@5")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "-1,10@5")]
    [InlineData("--tap needs X,Y@FRAME", "--screenshot", "s.png", "--tap", "1,2,3@5")]
    public void Rejects_bad_taps(string expected, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        // Only a part of the message is matched, so wording around it may change without breaking
        // the rows.
        Assert.Contains(expected, r.Error);
    }

    /// <summary>
    /// The word after --record-script is optional: "failing" sets RecordFailing, while a following
    /// --watch is still read as an option of its own.
    /// </summary>
    [Theory]
    // watch, record, failing, force, content, drive
    [InlineData(true, false, false, false, null, null, "--watch", "--level", "3")]
    [InlineData(false, true, false, false, null, null, "--record-script")]
    [InlineData(false, true, true, true, null, null, "--record-script", "failing", "--force")]
    [InlineData(true, true, false, false, "c", "s.json", "--record-script", "--watch", "--content", "c", "--drive-pointer", "s.json")]
    public void Parses_the_level_making_options(bool watch, bool record, bool failing, bool force, string? content, string? drive, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal((watch, record, failing, force, content, drive), (o.Watch, o.RecordScript, o.RecordFailing, o.Force, o.ContentDir, o.DrivePointer));
    }

    /// <summary>
    /// A row should break just the rule it names, which is why the --drive-pointer row also passes
    /// --screenshot: without it, --solve would break a second rule. "--screenshot --demo" counts as
    /// a missing value, yet "-1" and "-3" are taken as values and fail the number check instead.
    /// </summary>
    [Theory]
    [InlineData("--force only makes sense with --record-script", "--force")]
    // "failing" belongs to --record-script, right after it
    [InlineData("unknown option 'failing'", "--watch", "failing")]
    [InlineData("--content needs a value", "--content")]
    [InlineData("--drive-pointer can't be combined with --solve or --tap", "--drive-pointer", "s.json", "--screenshot", "a.png", "--solve")]
    [InlineData("--watch and --record-script work on the game", "--demo", "--watch")]
    [InlineData("--solve only makes sense with --screenshot", "--solve")]
    [InlineData("--play-through only makes sense with --bench-render", "--screenshot", "s.png", "--play-through")]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("--level needs a value", "--level")]
    [InlineData("--level needs a catalogue index", "--level", "-1")]
    [InlineData("--level needs a catalogue index", "--level", "two")]
    [InlineData("unknown option 'demo'", "demo")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--contact-sheet needs a value", "--contact-sheet")]
    [InlineData("--screenshot needs a value", "--screenshot", "--demo")]
    [InlineData("--frames needs a value", "--screenshot", "a.png", "--frames")]
    [InlineData("--frames needs a whole number", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--screenshot", "a.png", "--frames", "-3")]
    [InlineData("--frames needs a whole number", "--screenshot", "a.png", "--frames", "ten")]
    [InlineData("--frames only makes sense with --screenshot", "--frames", "10")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "800")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "800x")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "800x-900")]
    public void Rejects_bad_lines_with_a_reason(string expected, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(expected, r.Error);
    }

    /// <summary>
    /// Code 2 stands for a line or folder that can't be used, and 0 for a request that was carried
    /// out.
    /// </summary>
    [Theory]
    [InlineData(2, "--nope")]
    [InlineData(2, "--data-dir")]
    [InlineData(2, "--frames", "5")]
    [InlineData(0, "--help")]
    [InlineData(0, "--check-content")]
    [InlineData(0, "--version")]
    [InlineData(2, "--content", "/no/such/folder")]
    public void Exit_codes_for_usage_help_and_stubs(int code, params string[] args)
    {
        // Saved before the try, so the finally block has the real writers to restore.
        var err = Console.Error;
        var outp = Console.Out;
        try
        {
            Console.SetError(TextWriter.Null);
            Console.SetOut(TextWriter.Null);
            // The assertion sits inside the try, so a wrong code or an exception from Main still
            // passes through the restore below. Otherwise later tests in this process would print
            // nothing.
            Assert.Equal(code, Program.Main(args));
        }
        finally
        {
            Console.SetError(err);
            Console.SetOut(outp);
        }
    }
}
