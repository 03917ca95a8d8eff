namespace MissingPiece.Desktop.Tests;

using System.Globalization;
using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;
using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;
using Xunit.Abstractions;

/// <summary>
/// One level of each mechanic played in a live window by real X pointer events (press, drag,
/// release through the window's pointer feed), at the design size and letterboxed both ways (bars
/// at the sides, and bars above and below in a window taller than 9:16); the stored record must
/// show the level solved.
/// </summary>
public class RealPointerPlayTests
{
    /// <summary>Seconds per script step: a script is written in 60 Hz frames, a software-drawn window may run slower.</summary>
    private const double StepSeconds = 1.0 / 40.0;

    private readonly ITestOutputHelper output;

    public RealPointerPlayTests(ITestOutputHelper output) => this.output = output;

    private static string ContentRoot => ContentPaths.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder");

    /// <summary>The catalogue's first level of a mechanic: its index and file.</summary>
    private static (int Index, string Path) FirstOf(string mechanic)
    {
        var config = JObject.Parse(File.ReadAllText(Path.Combine(ContentRoot, "data", "configuration.json")));
        var levels = (JArray)config.SelectToken("$..levelSets[0].levels")!;
        for (int i = 0; i < levels.Count; i++)
        {
            string template = (string)levels[i]["template"]!;
            if (template.StartsWith($"levels/{mechanic}/", StringComparison.Ordinal)) return (i, template);
        }
        throw new InvalidOperationException($"no {mechanic} level in the catalogue");
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var size in new[] { "540x960", "800x900", "450x960" })
            foreach (var mechanic in new[] { "drawing", "move", "rotate", "scan", "erase" })
                yield return new object[] { mechanic, size };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_is_solved_by_real_pointer_events(string mechanic, string size)
    {
        var (index, level) = FirstOf(mechanic);
        var script = JObject.Parse(File.ReadAllText(Path.Combine(ContentRoot, level.Replace(".json", ".script.json"))));
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch("--size", size, "--level", index.ToString(CultureInfo.InvariantCulture));
        var view = new WorldView(0f, 0f, 5f, live.Viewport);

        foreach (var stroke in (JArray)script["solution"]!)
            live.Xdo(StrokeCommands(live.WindowId, view, stroke));

        string prefs = Path.Combine(live.DataDir, "prefs.json");
        int Completed() => File.Exists(prefs) ? PreferenceStore.Open(prefs).GetInt("totalCompletedLevels") : 0;
        LiveWindow.Until(() => Completed() == 1, $"{level} to be solved", seconds: 15);
        live.Stop();
        var record = PreferenceStore.Open(prefs);
        Assert.Equal(1, record.GetInt("totalCompletedLevels"));
        Assert.Equal(index + 1, record.GetInt("levelIndex"));
    }

    /// <summary>The catalogue index of a level file.</summary>
    private static int IndexOf(string template)
    {
        var config = JObject.Parse(File.ReadAllText(Path.Combine(ContentRoot, "data", "configuration.json")));
        var levels = (JArray)config.SelectToken("$..levelSets[0].levels")!;
        for (int i = 0; i < levels.Count; i++)
            if ((string)levels[i]["template"]! == template) return i;
        throw new InvalidOperationException($"{template} is not in the catalogue");
    }

    /// <summary>
    /// The hint shows every checkpoint and from then on requires each one, optional ones too: the
    /// stroke along the path it shows must still solve the level (the flower every new player meets, the kite).
    /// </summary>
    [Theory]
    [InlineData("levels/drawing/flower.json")]
    [InlineData("levels/drawing/kite.json")]
    public void A_drawing_level_is_solved_along_the_path_its_hint_shows(string level)
    {
        var script = JObject.Parse(File.ReadAllText(Path.Combine(ContentRoot, level.Replace(".json", ".script.json"))));
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch("--size", "540x960", "--level", IndexOf(level).ToString(CultureInfo.InvariantCulture));
        var vp = live.Viewport;
        // the button face beside the bulb
        var (hx, hy) = (vp.X + 52 * vp.Width / 1080, vp.Y + 110 * vp.Height / 1920);
        static bool Sun(SkiaSharp.SKColor c) => Math.Abs(c.Red - 0xFF) + Math.Abs(c.Green - 0xD1) + Math.Abs(c.Blue - 0x66) < 30;
        using (var before = live.Screenshot()) Assert.True(Sun(before.GetPixel(hx, hy)), $"no hint button at {hx},{hy}: {before.GetPixel(hx, hy)}");

        live.ClickReference(110, 110); // the hint button, top left
        // the button goes once the hint is shown
        LiveWindow.Until(() => { using var shot = live.Screenshot(); return !Sun(shot.GetPixel(hx, hy)); }, "the hint to be taken");
        var view = new WorldView(0f, 0f, 5f, live.Viewport);
        foreach (var stroke in (JArray)script["solution"]!)
            live.Xdo(StrokeCommands(live.WindowId, view, stroke));

        string prefs = Path.Combine(live.DataDir, "prefs.json");
        int Completed() => File.Exists(prefs) ? PreferenceStore.Open(prefs).GetInt("totalCompletedLevels") : 0;
        LiveWindow.Until(() => Completed() == 1, $"{level} to be solved after the hint", seconds: 15);
        live.Stop();
    }

    /// <summary>
    /// A miss through real pointer events is answered (the stroke fades with a shake, the soft sound,
    /// one log line) and changes nothing stored: no record, no completion.
    /// </summary>
    [Fact]
    public void A_missed_stroke_is_answered_and_stores_nothing()
    {
        const string Flower = "levels/drawing/flower.json";
        var script = JObject.Parse(File.ReadAllText(Path.Combine(ContentRoot, Flower.Replace(".json", ".script.json"))));
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch("--size", "540x960", "--level", IndexOf(Flower).ToString(CultureInfo.InvariantCulture));
        var view = new WorldView(0f, 0f, 5f, live.Viewport);

        var failing = (JArray)script["failing"]!;
        foreach (var stroke in failing) live.Xdo(StrokeCommands(live.WindowId, view, stroke));

        LiveWindow.Until(() => live.LogText.Contains($"Miss answered on Flower (attempt {failing.Count})", StringComparison.Ordinal), "the miss to be answered");
        live.Stop();
        var prefs = PreferenceStore.Open(Path.Combine(live.DataDir, "prefs.json"));
        Assert.Equal(0, prefs.GetInt("totalCompletedLevels"));
        Assert.False(prefs.HasKey("level_Flower"));
    }

    /// <summary>Enter on the result screen presses Next: the next level starts (its start event reaches the outbox).</summary>
    [Fact]
    public void Enter_on_the_result_screen_starts_the_next_level()
    {
        var (index, level) = FirstOf("move");
        var script = JObject.Parse(File.ReadAllText(Path.Combine(ContentRoot, level.Replace(".json", ".script.json"))));
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch("--size", "540x960", "--level", index.ToString(CultureInfo.InvariantCulture));
        var view = new WorldView(0f, 0f, 5f, live.Viewport);
        foreach (var stroke in (JArray)script["solution"]!)
            live.Xdo(StrokeCommands(live.WindowId, view, stroke));
        string prefs = Path.Combine(live.DataDir, "prefs.json");
        LiveWindow.Until(() => File.Exists(prefs) && PreferenceStore.Open(prefs).GetInt("totalCompletedLevels") == 1, $"{level} to be solved");

        string outbox = Path.Combine(live.DataDir, "outbox");
        int Starts() => Directory.Exists(outbox)
            ? Directory.GetFiles(outbox, "*.jsonl").Sum(f => LiveWindow.ReadShared(f).Split('\n').Count(l => l.Contains("\"level_start\"", StringComparison.Ordinal)))
            : 0;
        LiveWindow.Until(() => Starts() > 0, "the first level's start event");
        int before = Starts();
        // Next pops in once the solved picture has played; until then Enter does nothing
        LiveWindow.Until(() => { live.Key("Return"); return Starts() > before; }, "Enter to start the next level", seconds: 15);
        live.Stop();
    }

    /// <summary>The stage bar's filled share, read along its middle row in a screenshot (Violet pixels over the bar's width).</summary>
    private static double StageBarShare(SkiaSharp.SKBitmap shot, PixelRect vp)
    {
        int y = vp.Y + 190 * vp.Height / 1920;
        int left = vp.X + (540 - 280) * vp.Width / 1080, right = vp.X + (540 + 280) * vp.Width / 1080;
        int violet = 0;
        for (int x = left; x < right; x++)
        {
            var c = shot.GetPixel(x, y);
            if (Math.Abs(c.Red - 0x83) + Math.Abs(c.Green - 0x38) + Math.Abs(c.Blue - 0xEC) < 40) violet++;
        }
        return violet / (double)(right - left);
    }

    /// <summary>
    /// An adventure at its third of four stages, played on in a live window: the bar shows three
    /// quarters, the stage solved by real pointer events and Enter on Next, then the fourth shows it full.
    /// </summary>
    [Fact]
    public void The_stage_bar_fills_by_share_through_the_last_stages_of_an_adventure()
    {
        string dataDir = LiveWindow.NewDataDir();
        Directory.CreateDirectory(dataDir);
        File.Copy(Path.Combine(ContentRoot, "..", "docs", "tour", "meta.prefs.json"), Path.Combine(dataDir, "prefs.json"));
        var script = JObject.Parse(File.ReadAllText(Path.Combine(ContentRoot, "levels/meta/garden/stage3.script.json")));
        using var live = LiveWindow.TryStart(output, dataDir);
        if (live == null) return;
        live.Launch("--size", "540x960");
        live.ClickReference(950, 1790); // the adventures button, bottom right
        live.ClickReference(540, 694);  // "Garden day", saved at its third stage
        var vp = live.Viewport;
        LiveWindow.Until(() => { using var shot = live.Screenshot(); return Math.Abs(StageBarShare(shot, vp) - 0.75) < 0.05; }, "the bar at three quarters");

        var view = new WorldView(0f, 0f, 5f, vp);
        foreach (var stroke in (JArray)script["solution"]!)
            live.Xdo(StrokeCommands(live.WindowId, view, stroke));
        LiveWindow.Until(() =>
        {
            live.Key("Return");
            using var shot = live.Screenshot();
            return StageBarShare(shot, vp) > 0.95;
        }, "the last stage with the bar full", seconds: 30);
        live.Stop();
    }

    /// <summary>One stroke as a single chained xdotool call: press, glide through the points, hold, release.</summary>
    private static string[] StrokeCommands(string window, WorldView view, JToken stroke)
    {
        var points = ((JArray)stroke["points"]!).Select(p => (X: (float)p[0]!, Y: (float)p[1]!)).ToList();
        int perSegment = (int?)stroke["framesPerSegment"] ?? 6, hold = (int?)stroke["holdFrames"] ?? 2;
        string step = StepSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        var args = new List<string>();
        void MoveTo((float X, float Y) w)
        {
            var p = view.WorldToWindow(w.X, w.Y);
            args.AddRange(new[] { "mousemove", "--window", window, LiveWindow.I(p.X), LiveWindow.I(p.Y), "sleep", step });
        }
        MoveTo(points[0]);
        args.AddRange(new[] { "sleep", "0.1", "mousedown", "1", "sleep", step });
        for (int seg = 0; seg + 1 < points.Count; seg++)
            for (int f = 1; f <= perSegment; f++)
            {
                float t = f / (float)perSegment;
                MoveTo((points[seg].X + (points[seg + 1].X - points[seg].X) * t, points[seg].Y + (points[seg + 1].Y - points[seg].Y) * t));
            }
        // held at least as long as at 60 frames a second, wherever the window's rate is
        args.AddRange(new[] { "sleep", (hold * 2 * StepSeconds + 0.05).ToString("0.###", CultureInfo.InvariantCulture), "mouseup", "1", "sleep", "0.3" });
        return args.ToArray();
    }
}
