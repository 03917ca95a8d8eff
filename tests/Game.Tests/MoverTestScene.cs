/*
 * Puts a playable level on a headless host and drives it with scripted pointer input. Tests get a
 * Level from LoadLevel, hand it to Build, which assembles camera, input, screens and GameManager,
 * and then send a Stroke through Play. LoadScript reads the strokes that go with a shipped level
 * from a JSON file beside it. FixtureContent serves tests that need hand-written content: it
 * writes into a unique temp folder and deletes that folder when disposed.
 */
using System.Text.Json;
using MissingPiece.Engine;
using MissingPiece.Headless;

namespace MissingPiece.Game.Tests;

/// <summary>
/// A small game scene for playing move and rotate levels: event system first, a 1080x1920 camera with
/// orthographic size 5, the input handler, the session controller with a configuration made in code,
/// and the screens under a UI object.
/// </summary>
internal static class MoverTestScene
{
    public static string ContentRoot
    {
        get
        {
            // Climbs from the test binaries' folder until a parent holds content/fonts, so the
            // lookup doesn't depend on the build output depth. Checking for the fonts subfolder
            // keeps an unrelated folder named content from matching.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) dir = dir.Parent;
            if (dir == null) throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
            return Path.Combine(dir.FullName, "content");
        }
    }

    /// <summary>Builds the scene playing <paramref name="template"/> and steps past the slide-in.</summary>
    public static GameManager Build(HeadlessHost host, Level template)
    {
        // Clears stored progress first, so values saved by an earlier test can't change how this
        // scene starts.
        PlayerPrefs.DeleteAll();
        GameManager? gm = null;
        host.LoadScene("Game", _ =>
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0f, 0f, -10f);
            var cam = camGo.AddComponent<Camera>();
            cam.orthographicSize = 5f;

            var input = new GameObject("InputHandler").AddComponent<InputHandler>();
            input.cam = cam;

            var uiGo = new GameObject("UI");
            var ui = uiGo.AddComponent<UI>();
            AddScreen<MainScreens>(ui);
            AddScreen<GameScreen>(ui);
            AddScreen<LevelCompleteScreen>(ui);
            AddScreen<GameOver>(ui);
            AddScreen<LevelCompleteScreenAndShowPuzzle>(ui);
            AddScreen<BonusLevelCompleteScreen>(ui);
            AddScreen<RateScreen>(ui);

            // gm is captured from inside the load callback, so the non-null return below relies on
            // LoadScene having run the callback by then.
            gm = new GameObject("GameManager").AddComponent<GameManager>();
            gm.config = new Configuration();
            gm.levels = new[] { template };
            gm.ui = ui;
            gm.inputHandler = input;
        });
        host.Step(40);
        return gm!;
    }

    private static void AddScreen<T>(UI ui) where T : UIScreen, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(ui.transform, false);
        ui.screens.Add(go.AddComponent<T>());
    }

    /// <summary>Loads a level template from the shipped content (or the given folder) through the asset database.</summary>
    public static Level LoadLevel(HeadlessHost host, string rel, string? contentRoot = null)
    {
        var assets = host.UseContent(contentRoot ?? ContentRoot);
        var template = assets.LoadTemplate(rel);
        // The assert message carries LastError, so a failed load reports its cause and not just a
        // null.
        Assert.True(template != null, $"{rel} did not load: {assets.LastError}");
        var level = template!.GetComponent<Level>();
        Assert.NotNull(level);
        return level!;
    }

    /// <summary>Press at the first point, move along the points, hold, release, then let the level settle.</summary>
    public static void Play(HeadlessHost host, Stroke stroke, int settleFrames = 5)
    {
        var pts = stroke.points;
        host.PressWorld(pts[0]);
        host.Step();
        // The press already covered the first point, so k starts at 1 and each segment ends
        // exactly on its end point. With framesPerSegment 4 the samples lie at 0.25, 0.5, 0.75 and
        // 1. The float cast matters: integer division would give 0 until the last sample.
        for (int i = 1; i < pts.Length; i++)
            for (int k = 1; k <= stroke.framesPerSegment; k++)
            {
                host.MovePointerWorld(Vector2.Lerp(pts[i - 1], pts[i], (float)k / stroke.framesPerSegment));
                host.Step();
            }
        host.Step(stroke.holdFrames);
        host.Release();
        host.Step(settleFrames);
    }

    /// <summary>
    /// Maps a level path to its script path, for example levels/a.json to levels/a.script.json.
    /// Both the solution and failing properties must exist, or GetProperty throws.
    /// </summary>
    public static MoverLevelScript LoadScript(string levelRel)
    {
        var path = Path.Combine(ContentRoot, levelRel.Replace(".json", ".script.json"));
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return new MoverLevelScript(ReadStrokes(doc.RootElement.GetProperty("solution")), ReadStrokes(doc.RootElement.GetProperty("failing")));
    }

    /// <summary>
    /// Turns each JSON entry into a Stroke, keeping the array order. A point is a two-number array,
    /// x before y.
    /// </summary>
    private static Stroke[] ReadStrokes(JsonElement array)
    {
        var list = new List<Stroke>();
        foreach (var s in array.EnumerateArray())
        {
            var pts = new List<Vector2>();
            foreach (var p in s.GetProperty("points").EnumerateArray()) pts.Add(new Vector2(p[0].GetSingle(), p[1].GetSingle()));
            list.Add(new Stroke(pts.ToArray(), s.GetProperty("framesPerSegment").GetInt32(), s.GetProperty("holdFrames").GetInt32()));
        }
        return list.ToArray();
    }
}

/// <summary>
/// Record equality compares the points array by reference, so two strokes with the same coordinates
/// in different arrays aren't equal.
/// </summary>
internal sealed record Stroke(Vector2[] points, int framesPerSegment, int holdFrames);
internal sealed record MoverLevelScript(Stroke[] Solution, Stroke[] Failing);

/// <summary>A throw-away content folder for broken or hand-made level fixtures.</summary>
internal sealed class FixtureContent : IDisposable
{
    /// <summary>
    /// The GUID sits in the parent folder's name, so parallel tests don't collide, and Dispose
    /// removes that parent together with the content folder.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "mp-fixture-" + Guid.NewGuid().ToString("N"), "content");

    /// <summary>
    /// Creates missing folders, overwrites an existing file and returns the same instance so that
    /// calls can be chained.
    /// </summary>
    public FixtureContent Write(string rel, string text)
    {
        var full = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so disposing a fixture that never wrote a
        // file passes quietly.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, true); } catch (IOException) { }
    }
}
