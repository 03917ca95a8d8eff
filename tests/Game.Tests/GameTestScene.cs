using MissingPiece.Engine;
using MissingPiece.Headless;

namespace MissingPiece.Game.Tests;

/// <summary>
/// The smallest game scene a level can be played in: event system first (its pointer module must
/// run before the other Updates), camera, input handler, the screens and the session controller
/// holding one level. Stands in until the real scene builder can be used here.
/// </summary>
internal static class GameTestScene
{
    private static readonly Type[] ScreenTypes =
    {
        typeof(MainScreens), typeof(GameScreen), typeof(LevelCompleteScreen), typeof(GameOver),
        typeof(LevelCompleteScreenAndShowPuzzle), typeof(BonusLevelCompleteScreen), typeof(RateScreen),
    };

    /// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
    public static string ContentRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) dir = dir.Parent;
            return dir == null ? throw new DirectoryNotFoundException("no content folder above the test binaries") : Path.Combine(dir.FullName, "content");
        }
    }

    /// <summary>The asset database over a content folder, with the game's extra loaders.</summary>
    public static Assets UseGameContent(this HeadlessHost host, string contentRoot)
    {
        var assets = host.UseContent(contentRoot);
        GameContent.Prepare(assets);
        return assets;
    }

    public static GameManager Build(HeadlessHost host, Configuration config, params Level[] levels)
    {
        GameManager? manager = null;
        host.LoadScene("Game", _ =>
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.orthographicSize = 5f;
            var input = new GameObject("InputHandler").AddComponent<InputHandler>();
            input.cam = cam;

            var uiObject = new GameObject("UI");
            var ui = uiObject.AddComponent<UI>();
            foreach (var type in ScreenTypes)
            {
                var screen = new GameObject(type.Name);
                screen.transform.SetParent(uiObject.transform, false);
                ui.screens.Add((UIScreen)screen.AddComponent(type)!);
            }

            manager = new GameObject("GameManager").AddComponent<GameManager>();
            manager.config = config;
            manager.levels = levels;
            manager.ui = ui;
            manager.inputHandler = input;
        });
        return manager!;
    }

    /// <summary>One scripted stroke through the real pointer path: press, glide frame by frame, rest, lift.</summary>
    public static void PlayStroke(this HeadlessHost host, ScriptStroke stroke)
    {
        var pts = stroke.points;
        host.Press(host.WorldToScreen(pts[0]));
        host.Step();
        for (int i = 1; i < pts.Count; i++)
        {
            for (int f = 1; f <= stroke.framesPerSegment; f++)
            {
                host.MovePointer(host.WorldToScreen(Vector2.Lerp(pts[i - 1], pts[i], (float)f / stroke.framesPerSegment)));
                host.Step();
            }
        }
        host.Step(stroke.holdFrames);
        host.Release();
        host.Step(2);
    }

    public static void PlayStrokes(this HeadlessHost host, List<ScriptStroke> strokes)
    {
        foreach (var s in strokes) host.PlayStroke(s);
    }
}
