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
