/*
 * Builds a playable erase session in the headless host and replays scripted strokes. Build
 * assembles all scene objects in one LoadScene callback and fills an inactive GameManager before
 * switching it on. From then on Level finds the live erase level on demand, and each finished move
 * stores the cards' percentages in LastPercents just before the session judges them. PlayStrokes
 * needs nothing but a host, as it drives the pointer and steps frames.
 */
using MissingPiece.Engine;
using MissingPiece.Headless;
using Newtonsoft.Json.Linq;

namespace MissingPiece.Game.Tests;

/// <summary>
/// A small game session for playing erase levels: event system, camera, input handler, the
/// session controller with its erase set-up from content, and the screens it talks to.
/// </summary>
internal sealed class EraserTestScene
{
    public GameManager Manager = null!;
    public InputHandler Input = null!;
    /// <summary>Each card's erased percent as the session is about to judge the last move.</summary>
    public string LastPercents = "";

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and takes the first content folder
    /// with a levels folder inside, so a content folder without levels is passed over. Throws when
    /// the climb ends without a match.
    /// </summary>
    public static string ContentRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "levels"))) return candidate;
            }
            throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Builds the session around one level template; the level is set when the manager starts.</summary>
    public static EraserTestScene Build(HeadlessHost host, Level template, Action<GameManager>? configure = null)
    {
        // Content already opened on the host is kept; the repository's own folder is opened only
        // if there is none.
        var assets = host.Assets ?? host.UseContent(ContentRoot);
        var scene = new EraserTestScene();
        host.LoadScene("EraseSession", _ =>
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.orthographicSize = 5f;

            var inputGo = new GameObject("InputHandler");
            scene.Input = inputGo.AddComponent<InputHandler>();
            scene.Input.cam = cam;
            // subscribed before the session's own listener, so it sees the cards before the verdict
            scene.Input.OnEndMove.AddListener(() => scene.LastPercents = Percents(scene.Level));
            // The pointer is optional: if its template does not load, the handler is left without
            // one and the session is still built.
            var pointer = assets.LoadTemplate("prefabs/erase/eraser_pointer.json");
            if (pointer != null) scene.Input.pointer = EngineObject.Instantiate(pointer);

            var uiGo = new GameObject("UI");
            var ui = uiGo.AddComponent<UI>();
            AddScreen<MainScreens>(ui);
            AddScreen<GameScreen>(ui);
            AddScreen<LevelCompleteScreen>(ui);
            AddScreen<GameOver>(ui);
            AddScreen<LevelCompleteScreenAndShowPuzzle>(ui);
            AddScreen<BonusLevelCompleteScreen>(ui);
            AddScreen<RateScreen>(ui);

            var gmGo = new GameObject("GameManager");
            // Kept inactive while its fields are filled, so that start-up, which sets the level,
            // finds everything in place once the object is activated at the end.
            gmGo.SetActive(false);
            var gm = gmGo.AddComponent<GameManager>();
            gm.config = new Configuration();
            gm.levels = new[] { template };
            gm.ui = ui;
            gm.inputHandler = scene.Input;
            gm.cardPrefab = assets.LoadTemplate("prefabs/erase/card.json");
            gm.EraseTextureBase = assets.LoadSprite("art/erase/brush_round.svg")?.texture;
            gm.EraseTexture = assets.LoadSprite("art/erase/brush_eraser.svg")?.texture;
            gm.MaskShader = assets.LoadAsset<Shader>("data/shaders/scratch_mask.json");
            gm.BrushShader = assets.LoadAsset<Shader>("data/shaders/scratch_brush.json");
            gm.MaskProgressShader = assets.LoadAsset<Shader>("data/shaders/scratch_progress.json");
            gm.MaskProgressCutOffShader = assets.LoadAsset<Shader>("data/shaders/scratch_progress_cutoff.json");
            gm.BrushScale = 0.3f;
            // Runs after the defaults, so a test can replace any of them, and before activation,
            // so that start-up sees the changes.
            configure?.Invoke(gm);
            scene.Manager = gm;
            gmGo.SetActive(true);
        });
        return scene;
    }

    private static void AddScreen<T>(UI ui) where T : UIScreen, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(ui.transform, false);
        ui.screens.Add(go.AddComponent<T>());
    }

    /// <summary>
    /// Pairs card i with target i, which relies on both lists having the same order. A fraction of
    /// 0.9 on a target named Mud reads "Mud:90.0%"; without a live level the text is empty.
    /// </summary>
    private static string Percents(Eraser? level)
    {
        if (level == null) return "";
        var parts = new List<string>();
        for (int i = 0; i < level.cards.Count; i++)
            parts.Add($"{level.objectsToEraser[i].TargetEraser?.name}:{level.cards[i].ErasedFraction * 100f:0.0}%");
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Searched for on each access, so it follows a change of level and is null while no erase
    /// level is live.
    /// </summary>
    public Eraser? Level => EngineObject.FindObjectOfType<Eraser>();

    /// <summary>Plays a sidecar script's strokes: press at the first point, move along, hold, release.</summary>
    public static void PlayStrokes(HeadlessHost host, JArray strokes)
    {
        foreach (var stroke in strokes)
        {
            var points = (JArray)stroke["points"]!;
            // Missing values count as 1, and the lower bound of 1 keeps the division below from
            // dividing by zero and lets each segment reach its end point.
            int perSegment = Math.Max(1, (int?)stroke["framesPerSegment"] ?? 1);
            int hold = Math.Max(0, (int?)stroke["holdFrames"] ?? 0);
            // Points are [x, y] pairs in world units. A stroke needs at least one, because the
            // press uses point 0; with just one it is a press and a release in place.
            Vector2 P(int i) => new((float)points[i][0]!, (float)points[i][1]!);
            host.PressWorld(P(0));
            host.Step();
            for (int i = 1; i < points.Count; i++)
            {
                var from = P(i - 1);
                var to = P(i);
                // Counts from 1 because the pointer already stands at the segment's start. With 4
                // frames per segment it moves to 0.25, 0.5, 0.75 and 1 of the way; the cast to
                // float keeps these from being cut to whole numbers.
                for (int f = 1; f <= perSegment; f++)
                {
                    host.MovePointerWorld(Vector2.Lerp(from, to, (float)f / perSegment));
                    host.Step();
                }
            }
            if (hold > 0) host.Step(hold);
            host.Release();
            host.Step(2);
        }
    }
}
