/*
 * Runs one level in a headless session and replays recorded strokes on it. The constructor loads
 * the template, builds the scene and steps 40 frames, after which Live gives the level in play.
 * PlayScript turns the points of each stroke into presses, moves and releases, stepping frames
 * between them. Preferences are static, so they are wiped at both ends to keep stored progress
 * from passing between tests.
 */
using MissingPiece.Engine;
using MissingPiece.Game;
using MissingPiece.Headless;
using Newtonsoft.Json.Linq;

namespace MissingPiece.Game.Tests;

/// <summary>
/// A small session scene around one shipped level: event system first, the camera, the input
/// handler, the screens and a session controller whose catalogue is that one template.
/// </summary>
internal sealed class ScanerTestScene : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public GameManager Manager { get; private set; } = null!;
    public GameObject Template { get; }

    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor that holds content/levels. When
    /// none does, it gives the relative path "content", so a failure shows up later, when the level
    /// is loaded.
    /// </summary>
    public static string ContentRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "levels"))) dir = dir.Parent;
            return dir == null ? "content" : Path.Combine(dir.FullName, "content");
        }
    }

    public ScanerTestScene(string levelPath)
    {
        PlayerPrefs.DeleteAll();
        Host.UseContent(ContentRoot);
        Template = Host.Assets!.LoadTemplate(levelPath) ?? throw new InvalidOperationException("cannot load " + levelPath);
        var level = Template.GetComponent<Level>() ?? throw new InvalidOperationException(levelPath + " has no Level");
        Host.LoadScene("Game", _ =>
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.orthographicSize = 5f;
            var input = new GameObject("InputHandler").AddComponent<InputHandler>();
            input.cam = cam;

            var uiGo = new GameObject("UI", true);
            uiGo.AddComponent<Canvas>();
            var ui = uiGo.AddComponent<UI>();
            AddScreen<MainScreens>(ui);
            AddScreen<GameScreen>(ui);
            AddScreen<LevelCompleteScreen>(ui);
            AddScreen<GameOver>(ui);
            AddScreen<LevelCompleteScreenAndShowPuzzle>(ui);
            AddScreen<BonusLevelCompleteScreen>(ui);
            AddScreen<RateScreen>(ui);

            var gmGo = new GameObject("GameManager");
            // The fields below are filled after AddComponent, which is early enough because the
            // session first uses them in Start, during the steps after loading.
            Manager = gmGo.AddComponent<GameManager>();
            Manager.config = new Configuration();
            Manager.levels = new[] { level };
            Manager.ui = ui;
            Manager.inputHandler = input;
        });
        // Start sets the level; the picture then slides in.
        Host.Step(40);
    }

    private static void AddScreen<T>(UI ui) where T : UIScreen, new()
    {
        var go = new GameObject(typeof(T).Name, true);
        go.transform.SetParent(ui.transform, false);
        ui.screens.Add(go.AddComponent<T>());
    }

    /// <summary>
    /// Asks the manager on each read, so it follows a change of level; don't hold on to the result
    /// across one.
    /// </summary>
    public Level? Live => Manager.CurrentLevel;

    /// <summary>Plays the strokes of a script list ("solution" or "failing") from the level's sidecar file.</summary>
    public void PlayScript(string scriptPath, string which)
    {
        var json = JObject.Parse(File.ReadAllText(Path.Combine(ContentRoot, scriptPath)));
        foreach (var stroke in (JArray)json[which]!)
        {
            var pts = ((JArray)stroke["points"]!).Select(p => new Vector2((float)p[0]!, (float)p[1]!)).ToList();
            int perSegment = (int?)stroke["framesPerSegment"] ?? 1;
            int hold = (int?)stroke["holdFrames"] ?? 0;
            // The press gets a frame of its own, so the stroke is seen to begin at its first
            // point.
            Host.PressWorld(pts[0]);
            Host.Step();
            for (int i = 1; i < pts.Count; i++)
                for (int f = 1; f <= perSegment; f++)
                {
                    // With perSegment 4 the fractions are 0.25, 0.5, 0.75 and 1, so each segment
                    // ends exactly on its point. The cast matters: integer division would give 0
                    // until the last frame.
                    Host.MovePointerWorld(Vector2.Lerp(pts[i - 1], pts[i], f / (float)perSegment));
                    Host.Step();
                }
            // The finger stays down and still here, which is how a script spends time on one spot.
            Host.Step(hold);
            Host.Release();
            Host.Step(2);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        PlayerPrefs.DeleteAll();
    }
}
