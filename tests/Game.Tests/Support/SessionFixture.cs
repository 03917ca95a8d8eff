/*
 * Sets up a playable session from levels made in code and exposes the scene's main objects to the
 * test. The constructor resets the static preferences and remote values, lets the caller adjust
 * them, builds the scene and steps one frame so the first level is live. Tests then drive it with
 * Tap or read Live and the screens. The static template builders need no fixture instance, so
 * levels can be made before the constructor is called, and other fixtures can use them too.
 */
namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Scene;
using MissingPiece.Game.UI;
using MissingPiece.Headless;

/// <summary>
/// Builds level templates in code and the real game scene (<see cref="GameScene.Build"/>, no art)
/// around them, plus one plain button over the play area for taps that land on UI.
/// </summary>
internal sealed class SessionFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameManager Gm { get; private set; } = null!;
    public InputHandler Input { get; private set; } = null!;
    public Camera Cam { get; private set; } = null!;
    public UI UI { get; private set; } = null!;
    public CollectionWiew Collection { get; private set; } = null!;
    public MetaLevelsWiew Meta { get; private set; } = null!;
    public RewardedTipView Tip { get; private set; } = null!;
    public Configuration Config { get; } = new() { name = "Configuration" };
    public Button Button { get; private set; } = null!;
    public GameObject PointerVisual { get; private set; } = null!;

    /// <summary>Builds the scene; <paramref name="beforeStart"/> runs first (stored preferences, remote values).</summary>
    public SessionFixture(Level[] levels, Action? beforeStart = null, int width = 1080, int height = 1920, int specialLevels = 2)
    {
        // Both static stores are replaced before beforeStart runs, so what the callback saves
        // lands in the new ones and is there when the scene is built. Swapping the order would
        // throw the callback's values away.
        PlayerPrefs.Store = PreferenceStore.InMemory();
        RemoteTuning.Values = new TableRemoteValues();
        Host = new HeadlessHost(width, height);
        beforeStart?.Invoke();
        Config.levelSets.Add(new LevelSet { id = "main", levels = levels });
        var bonus = new BonusLevel { name = "Bonus" };
        // Entries are named special0, special1 and so on, and only the name is set; passing 0
        // gives an empty bonus catalogue.
        for (int i = 0; i < specialLevels; i++) bonus.bonusLevels.Add(new BonusLevelComponent { levelName = "special" + i });
        Host.LoadScene(GameScene.SceneName, scene =>
        {
            Gm = GameScene.Build(scene, null, new GameSceneSettings
            {
                configuration = Config,
                specialLevels = bonus,
                playMusic = false,
                loadRemoteDefaults = false,
            });
            // These references are read after Build returns, because Build creates the objects
            // behind them.
            Cam = Camera.main!;
            Input = Gm.inputHandler!;
            UI = Gm.ui!;
            Collection = Gm.collectionWiew!;
            Meta = Gm.metaLevelsWiew!;
            Tip = Gm.rewardedTipView!;

            var canvasGo = new GameObject("Canvas", true);
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            var btnGo = new GameObject("HintButton", true);
            btnGo.transform.SetParent(canvasGo.transform, false);
            var rt = (RectTransform)btnGo.transform;
            rt.sizeDelta = new Vector2(200f, 200f);
            // The offset is from the button's anchor. With a centred pivot and a size of 200 it
            // spans x -500 to -300 and y 700 to 900 around that anchor, away from the middle where
            // levels are played.
            rt.anchoredPosition = new Vector2(-400f, 800f);
            btnGo.AddComponent<Image>();
            Button = btnGo.AddComponent<Button>();

            // the erase levels' pointer visual, which the shipped scene takes from its art
            PointerVisual = new GameObject("Eraser");
            Input.pointer = PointerVisual;
        });
        Host.Step(); // Start of everything, the first level is set
    }

    public T Screen<T>() where T : UIScreen => UI.GetScreen<T>()!;
    public Level Live => Gm.CurrentLevel!;

    /// <summary>Screen centre of the fixture's button.</summary>
    public Vector2 ButtonCenter()
    {
        // A UI pass runs before the rectangle is read, so the position doesn't depend on a frame
        // having been stepped since the last change. The result is in screen coordinates, whereas
        // Tap takes a world point.
        Host.Runtime.GetSystem<UISystem>().RunPass();
        return ((RectTransform)Button.transform).GetScreenRect().center;
    }

    /// <summary>Press, hold a few frames, release, one frame to judge.</summary>
    public void Tap(Vector2 world, int heldFrames = 2)
    {
        // The point goes through PressWorld, so it is a world position. The press is held for
        // heldFrames steps, and the step after the release lets the game react before the test
        // checks anything.
        Host.PressWorld(world);
        Host.Step(heldFrames);
        Host.Release();
        Host.Step();
    }

    public void Dispose()
    {
        // The remote values are static and outlive the host, so a fresh table keeps this test's
        // overrides from reaching the next one.
        RemoteTuning.Values = new TableRemoteValues();
        Host.Dispose();
    }

    // ---- level templates ----

    /// <summary>root(TestLevel) → begin/picture, complete/anim (optionally animated), optional gameOver/picture.</summary>
    public static TestLevel TestLevelTemplate(string name, float animationLength = -1f, bool withGameOver = false)
    {
        var root = GameObject.CreateTemplate(name);
        var level = root.AddComponent<TestLevel>();
        level.levelMode = levelModeGlobal.Mover;
        Stages(root, level, animationLength, withGameOver);
        return level;
    }

    /// <summary>
    /// Builds the child objects shared by the plain and the drawing templates and assigns them to
    /// the level's begin, complete and gameOver fields. The level component must already exist,
    /// since those fields are written here.
    /// </summary>
    public static void Stages(GameObject root, Level level, float animationLength, bool withGameOver)
    {
        level.begin = Node("begin", root);
        Node("picture", level.begin).AddComponent<SpriteRenderer>();
        level.complete = Node("complete", root);
        var anim = Node("anim", level.complete);
        anim.AddComponent<SpriteRenderer>();
        // A negative length, the default in TestLevelTemplate, means no Animation component at
        // all. Zero still adds one, with a clip of no duration, so the two cases are different for
        // code that looks for a clip.
        if (animationLength >= 0f)
        {
            var a = anim.AddComponent<Animation>();
            a.clip = new AnimationClip("done", animationLength);
        }
        // Without this branch the level's gameOver field is left unassigned.
        if (withGameOver)
        {
            level.gameOver = Node("gameOver", root);
            Node("picture", level.gameOver).AddComponent<SpriteRenderer>();
        }
    }

    /// <summary>
    /// The position is local to the parent. It equals the world position only while the parents sit
    /// at the origin unrotated and unscaled, which is what the checkpoint and area positions rely
    /// on.
    /// </summary>
    public static GameObject Node(string name, GameObject parent, Vector2 at = default)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(at.x, at.y, 0f);
        return go;
    }

    /// <summary>
    /// A drawing level: checkpoints (world positions, optional flags) and a drawing-area polygon,
    /// both under the root so they stay put while the picture slides in; plus a dozen picture pieces.
    /// </summary>
    public static Drawer DrawerTemplate(string name, Vector2[] checkpoints, Vector2[]? area = null, bool[]? optional = null, float range = 1f)
    {
        var root = GameObject.CreateTemplate(name);
        var d = root.AddComponent<Drawer>();
        d.levelMode = levelModeGlobal.Drawer;
        d.correctRangeMultiplier = range;
        Stages(root, d, -1f, false);
        // Pieces lie 0.1 apart, from x = 0 to x = 1.1, under begin, so they move with it. Together
        // with the picture from Stages, begin then holds 13 sprite renderers.
        for (int i = 0; i < 12; i++) Node("piece" + i, d.begin!, new Vector2(i * 0.1f, 0f)).AddComponent<SpriteRenderer>();
        var brush = GameObject.CreateTemplate("Brush");
        brush.AddComponent<LineRenderer>();
        d.brush = brush;
        var pts = Node("points", root);
        d.points = pts.transform;
        for (int i = 0; i < checkpoints.Length; i++)
        {
            var p = PointNode("check" + i, pts, checkpoints[i]);
            // A null array makes every checkpoint required. A given array needs at least as many
            // entries as there are checkpoints, or the index throws.
            p.isOptional = optional != null && optional[i];
        }
        var wrong = Node("wrongPoints", root);
        d.wrongPoints = wrong.transform;
        // Without an area wrongPoints is still assigned but has no children. Otherwise the
        // vertices are added in array order, which is the order of the polygon's corners.
        if (area != null)
            for (int i = 0; i < area.Length; i++) PointNode("v" + i, wrong, area[i]);
        return d;
    }

    /// <summary>
    /// Makes a Point with both of its renderers assigned, one on the node itself and one on a child
    /// called ring. Checkpoints and area corners are both built this way.
    /// </summary>
    private static Point PointNode(string name, GameObject parent, Vector2 at)
    {
        var go = Node(name, parent, at);
        var p = go.AddComponent<Point>();
        p.rend = go.AddComponent<SpriteRenderer>();
        var second = Node("ring", go);
        p.rendSecong = second.AddComponent<SpriteRenderer>();
        return p;
    }
}
