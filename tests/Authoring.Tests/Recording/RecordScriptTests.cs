namespace MissingPiece.Authoring.Tests.Recording;

using MissingPiece.Authoring.Recording;
using MissingPiece.Engine.Math;
using MissingPiece.Game.Content;
using MissingPiece.Game.Scene;
using MissingPiece.Tests.Shared;
using Newtonsoft.Json.Linq;
using Xunit.Abstractions;
using MissingPiece.Game;
using MissingPiece.Game.Tests.Support;

/// <summary>Recording a level's script by playing it in the real window, and what the recorder keeps of a stroke.</summary>
public class RecordScriptTests
{
    private const string Level = "levels/drawing/balloon.json";
    private readonly ITestOutputHelper output;

    public RecordScriptTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The window, playing catalogue entry 0 with its pointer driven by the shipped script's strokes,
    /// recording until the recorder reports the script written, when the test closes the game (a
    /// refusal closes it by itself). The screenshot run is what steps a driven pointer; its frame
    /// count and the timeout only stop a run that never gets there.
    /// </summary>
    private AppResult Record(TempContent content, string dataDir, params string[] extra)
    {
        var args = new List<string> { "--content", content.Root, "--level", "0", "--data-dir", dataDir, "--record-script" };
        args.AddRange(extra);
        args.AddRange(new[] { "--drive-pointer", Path.Combine(GameSession.ContentRoot, LevelScript.PathFor(Level)),
                              "--screenshot", Path.Combine(dataDir, "shot.png"), "--frames", "1000000" });
        var run = AppProcess.RunBuilt(args, TimeSpan.FromMinutes(3), closeAfter: RecorderDone);
        output.WriteLine(run.ToString());
        Assert.True(run.Exited, "the game hung");
        return run;
    }

    /// <summary>The script is written; a refusal closes the game by itself.</summary>
    private static bool RecorderDone(string line) => line.StartsWith("record-script: wrote ", StringComparison.Ordinal);

    [Theory]
    [InlineData("solution")]
    [InlineData("failing")]
    public void A_script_recorded_through_the_window_plays_back_to_the_same_verdict(string part)
    {
        if (!AppProcess.CanOpenWindow) { output.WriteLine("SKIPPED: no display and no xvfb-run"); return; }
        using var content = new TempContent();
        var file = Path.Combine(content.Root, LevelScript.PathFor(Level));
        var doc = JObject.Parse(File.ReadAllText(file));
        doc.Remove(part);
        File.WriteAllText(file, doc.ToString());

        var run = Record(content, Path.Combine(content.Root, "..", "data"), part == "failing" ? new[] { "failing" } : Array.Empty<string>());

        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"wrote the {part} of Balloon (1 stroke) to content/levels/drawing/balloon.script.json", run.Stdout);
        var script = LevelScript.Load(file, out var error);
        Assert.True(script != null, error);
        // the other list is kept as it was
        var other = part == "solution" ? "failing" : "solution";
        Assert.Equal(JObject.Parse(File.ReadAllText(Path.Combine(GameSession.ContentRoot, LevelScript.PathFor(Level))))[other]!.ToString(),
                     JObject.Parse(File.ReadAllText(file))[other]!.ToString());
        Assert.All(File.ReadAllText(file).Split(new[] { ' ', '\n', ',', '[', ']' }, StringSplitOptions.RemoveEmptyEntries)
                       .Where(t => t.Contains('.') && char.IsDigit(t[^1])),
                   n => Assert.True(n.Length - n.IndexOf('.') - 1 <= LevelScript.Decimals, $"{n} has more than {LevelScript.Decimals} decimals"));

        // the hand's strokes come back as they were played: the same points and timings
        var played = GameSession.Script(Level);
        var (want, got) = part == "solution" ? (played.solution, script!.solution) : (played.failing, script!.failing);
        Assert.Equal(want.Select(s => (s.points.Count, s.framesPerSegment, s.holdFrames)), got.Select(s => (s.points.Count, s.framesPerSegment, s.holdFrames)));
        Assert.All(want.SelectMany(s => s.points).Zip(got.SelectMany(s => s.points)), p => Assert.True(Vector2.Distance(p.First, p.Second) < 0.002f, $"{p.First} came back as {p.Second}"));

        using var host = Fresh.Host();
        var assets = host.UseGameContent(content.Root);
        GameManager gm = null!;
        host.LoadScene(GameScene.SceneName, scene => gm = GameScene.Build(scene, assets, new GameSceneSettings { playMusic = false }));
        host.Step(GameSession.SlideInFrames);
        Assert.Equal("Balloon", gm.CurrentLevel!.name);
        host.PlayStrokes(part == "solution" ? script!.solution : script!.failing);
        Assert.Equal(part == "solution", gm.CurrentLevel!.isCompleted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // the level the stored progress plays: a fresh data folder's is the first
    public void Recording_over_an_existing_script_is_refused_without_force_before_a_window_opens(bool levelGiven)
    {
        using var content = new TempContent();
        var file = Path.Combine(content.Root, LevelScript.PathFor(Level));
        var before = File.ReadAllText(file);
        string data = Path.Combine(content.Root, "..", "data");

        var args = new List<string> { "--content", content.Root, "--data-dir", data, "--record-script" };
        if (levelGiven) args.InsertRange(0, new[] { "--level", "0" });
        var run = AppProcess.RunBuilt(args, TimeSpan.FromMinutes(1));
        output.WriteLine(run.ToString());

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("content/levels/drawing/balloon.script.json already has a solution; add --force to replace it", run.Stdout);
        Assert.Equal(before, File.ReadAllText(file));
        // the log is opened once the window's display is found: no log, no window
        Assert.False(File.Exists(Path.Combine(data, "missing-piece.log")), "the game started before refusing");
    }

    [Fact]
    public void A_written_script_has_a_line_per_stroke_and_reads_back_as_the_shipped_one()
    {
        string root = GameSession.ContentRoot;
        var files = Directory.GetFiles(root, "*.script.json", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        string dir = Path.Combine(Path.GetTempPath(), "mp-scripts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var shipped in files)
            {
                var doc = JObject.Parse(File.ReadAllText(shipped));
                string text = LevelScript.ToText(doc);
                Assert.True(JToken.DeepEquals(doc, JObject.Parse(text)), $"{shipped} changed in writing:\n{text}");
                // one line per key, per stroke and move, and the braces and brackets around them
                int strokes = new[] { "solution", "failing", "moves" }.Sum(k => (doc[k] as JArray)?.Count ?? 0);
                int arrays = new[] { "solution", "failing", "moves" }.Count(k => doc[k] is JArray { Count: > 0 });
                Assert.Equal(2 + doc.Count + strokes + arrays, text.TrimEnd('\n').Split('\n').Length);

                string copy = Path.Combine(dir, Path.GetFileName(shipped));
                File.WriteAllText(copy, text);
                var (a, b) = (LevelScript.Load(shipped, out var e1), LevelScript.Load(copy, out var e2));
                Assert.True(a != null && b != null, e1 ?? e2);
                foreach (var (x, y) in new[] { (a!.solution, b!.solution), (a.failing, b.failing) })
                    Assert.Equal(x.Select(s => (string.Join(" ", s.points), s.framesPerSegment, s.holdFrames)), y.Select(s => (string.Join(" ", s.points), s.framesPerSegment, s.holdFrames)));
                Assert.Equal(a.moves.Select(m => (m.path, m.afterSolution, m.frames)), b.moves.Select(m => (m.path, m.afterSolution, m.frames)));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    public static TheoryData<string, Vector2[], Vector2[], int, int> Strokes() => new()
    {
        // name, samples (one a frame), expected points, frames per segment, hold frames
        { "a press that rests", new[] { V(1, 1), V(1, 1), V(1, 1) }, new[] { V(1, 1) }, 6, 2 },
        { "a straight glide is one segment per eight frames", Line(V(0, 0), V(1.6f, 0), 17), new[] { V(0, 0), V(0.8f, 0), V(1.6f, 0) }, 8, 0 },
        { "the rest after a glide is its hold", Line(V(0, 0), V(0, 0.8f), 9).Concat(Enumerable.Repeat(V(0, 0.8f), 4)).ToArray(), new[] { V(0, 0), V(0, 0.8f) }, 8, 4 },
    };

    private static Vector2 V(float x, float y) => new(x, y);
    private static Vector2[] Line(Vector2 from, Vector2 to, int samples) =>
        Enumerable.Range(0, samples).Select(i => Vector2.Lerp(from, to, (float)i / (samples - 1))).ToArray();

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_stroke_keeps_its_path_and_timing_in_the_fewest_points(string name, Vector2[] samples, Vector2[] points, int framesPerSegment, int hold)
    {
        var stroke = ScriptRecorder.Compress(samples);

        Assert.True(points.Length == stroke.points.Count, $"{name}: {string.Join(" ", stroke.points)}");
        for (int i = 0; i < points.Length; i++) Assert.True(Vector2.Distance(points[i], stroke.points[i]) < 1e-4f, $"{name}: point {i} is {stroke.points[i]}");
        Assert.Equal((framesPerSegment, hold), (stroke.framesPerSegment, stroke.holdFrames));
    }

    [Fact]
    public void A_curve_is_thinned_only_as_far_as_it_stays_with_the_finger()
    {
        // a quarter circle of radius 5 over 40 frames: eight frames a segment would cut the corner too far
        var samples = Enumerable.Range(0, 41).Select(i => { float a = i / 40f * MathF.PI / 2; return V(5 * MathF.Cos(a), 5 * MathF.Sin(a)); }).ToArray();

        var stroke = ScriptRecorder.Compress(samples);

        Assert.InRange(stroke.framesPerSegment, 1, ScriptRecorder.MaxFramesPerSegment - 1);
        // replayed frame by frame, the stroke stays within the tolerance of every sample
        var hand = new ScriptHand(new List<ScriptStroke> { stroke }, 0);
        for (int j = 0; j < samples.Length; j++)
        {
            Assert.True(hand.Step(out var at, out bool down) && down);
            Assert.True(Vector2.Distance(at, samples[j]) <= ScriptRecorder.Tolerance + 1e-4f, $"frame {j}: {at} vs {samples[j]}");
        }
    }
}
