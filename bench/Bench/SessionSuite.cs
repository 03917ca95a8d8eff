namespace MissingPiece.Bench;

using System.Diagnostics;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Scene;
using MissingPiece.Headless;

/// <summary>
/// The session's two hot spots: switching to a typical drawing level, and a frame while a stroke
/// is drawn (input handler, drawing level and the rest of the real game scene).
/// </summary>
public static class SessionSuite
{
    private const int Switches = 200;
    private const int StrokeFrames = 2000;

    public static string Run()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var quiet = Log.Capture(); // "Set level" lines would swamp the figures
        using var host = new HeadlessHost();
        var template = DrawingLevel();
        GameManager gm = null!;
        host.LoadScene(GameScene.SceneName, scene => gm = BuildScene(scene, template));
        host.Step(30);

        // (a) switches: SetLevel plus the frame that retires the old copy
        var ticks = new long[Switches];
        for (int i = 0; i < 20; i++) { gm.SetLevel(template, PlayMode.Regular); host.Step(); }
        for (int i = 0; i < Switches; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            gm.SetLevel(template, PlayMode.Regular);
            host.Step();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        double switchMs = Median(ticks);

        // (b) one long stroke circling inside the area, the pointer moving every frame
        host.Step(40); // the picture has slid in
        var drawer = (Drawer)gm.CurrentLevel!;
        int frame = 0;
        host.PressWorld(Circle(frame++));
        host.Step();
        // warm-up until the line's vertex store has doubled past what the measured frames add
        while (drawer.lineRenderer != null && drawer.lineRenderer.positionCount < 4200)
        {
            host.MovePointerWorld(Circle(frame++));
            host.Step();
        }
        var frameTicks = new long[StrokeFrames];
        var screen = new Vector2[StrokeFrames];
        for (int i = 0; i < StrokeFrames; i++) screen[i] = host.WorldToScreen(Circle(frame + i));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < StrokeFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.MovePointer(screen[i]);
            host.Step();
            frameTicks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int vertices = drawer.lineRenderer?.positionCount ?? -1;
        string inside = drawer.isOutOfDrawArea ? " (left the area!)" : "";
        host.Release();
        host.Step();

        return $"session: level switch median {switchMs:0.000} ms, stroke frame median {Median(frameTicks):0.000} ms, " +
               $"alloc {bytes / StrokeFrames} B/frame ({vertices} vertices in the stroke){inside}";
    }

    private static Vector2 Circle(int i)
    {
        float a = i * 0.05f;
        return new Vector2(MathF.Cos(a) * 1.2f, MathF.Sin(a) * 1.2f - 0.5f);
    }

    private static double Median(long[] ticks)
    {
        Array.Sort(ticks);
        return ticks[ticks.Length / 2] * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>The game scene (<see cref="GameScene.Build"/>, no art) with one level as the whole catalogue.</summary>
    internal static GameManager BuildScene(Scene scene, Level template)
    {
        var config = new Configuration { name = "Configuration" };
        config.levelSets.Add(new LevelSet { levels = new Level[] { template } });
        return GameScene.Build(scene, null, new GameSceneSettings
        {
            configuration = config,
            specialLevels = new BonusLevel { name = "bonus_levels" },
            metaLevels = new MetaLevel { name = "meta_levels" },
            playMusic = false,
            loadRemoteDefaults = false,
        });
    }

    private static GameObject Node(string name, GameObject parent, float x = 0f, float y = 0f)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0f);
        return go;
    }

    /// <summary>About forty objects: picture pieces, six checkpoints with two sprites each, a six-vertex area.</summary>
    private static Drawer DrawingLevel()
    {
        var root = GameObject.CreateTemplate("DrawLevel");
        var d = root.AddComponent<Drawer>();
        d.levelMode = levelModeGlobal.Drawer;
        d.begin = Node("begin", root);
        var picture = Node("picture", d.begin);
        picture.AddComponent<SpriteRenderer>();
        for (int i = 0; i < 12; i++) Node("piece" + i, picture, i * 0.2f - 1.2f, 0.5f).AddComponent<SpriteRenderer>();
        d.complete = Node("complete", root);
        var anim = Node("anim", d.complete);
        for (int i = 0; i < 4; i++) Node("done" + i, anim, i * 0.3f).AddComponent<SpriteRenderer>();
        var brush = GameObject.CreateTemplate("Brush");
        brush.AddComponent<LineRenderer>();
        d.brush = brush;
        var points = Node("points", d.begin);
        d.points = points.transform;
        for (int i = 0; i < 6; i++)
        {
            // far from the stroke's circle so every sample tests all six
            var p = Node("check" + i, points, -1.5f + i * 0.6f, 3f);
            var pt = p.AddComponent<Point>();
            pt.rend = p.AddComponent<SpriteRenderer>();
            pt.rendSecong = Node("ring", p).AddComponent<SpriteRenderer>();
        }
        var area = Node("wrongPoints", d.begin);
        d.wrongPoints = area.transform;
        float[] xs = { -2.5f, 0f, 2.5f, 2.5f, 0f, -2.5f };
        float[] ys = { -2f, -3f, -2f, 5f, 6f, 5f };
        for (int i = 0; i < xs.Length; i++) Node("v" + i, area, xs[i], ys[i] + 2.57f).AddComponent<Point>();
        return d;
    }
}
