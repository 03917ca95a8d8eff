using MissingPiece.Desktop;
using MissingPiece.Engine;

namespace MissingPiece.App.Demo;

/// <summary>
/// A small scene that exercises the renderer: SVG sprites (rotated, flipped, tinted), a sprite
/// shown only inside a mask, and a line that follows the pointer while the button is held.
/// </summary>
public static class DemoScene
{
    public static readonly Color Paper = Color.FromHex("#FFF4E0");
    public static readonly Color Ink = Color.FromHex("#2B2D42");

    public static void Build(Scene scene)
    {
        var art = ArtFolder();
        var sun = SvgSprites.Load(Path.Combine(art, "sun.svg"));
        var piece = SvgSprites.Load(Path.Combine(art, "piece.svg"));
        var card = SvgSprites.Load(Path.Combine(art, "card.svg"));

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = Paper;

        var sunGo = AddSprite("Sun", sun, new Vector3(0f, 3.1f, 0f), 0f, 1.6f);
        sunGo.AddComponent<Spinner>().degreesPerSecond = 20f;

        AddSprite("Piece", piece, new Vector3(-1.25f, 0.9f, 0f), 12f, 1f);
        var mirrored = AddSprite("Piece mirrored", piece, new Vector3(1.3f, 0.9f, 0f), 0f, 0.8f);
        var mr = mirrored.GetComponent<SpriteRenderer>()!;
        mr.flipX = true;
        mr.color = new Color(1f, 1f, 1f, 0.6f);

        // The card only shows through a piece-shaped window.
        var cardGo = AddSprite("Card (masked)", card, new Vector3(0f, -1.7f, 0f), 0f, 1.1f);
        cardGo.GetComponent<SpriteRenderer>()!.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var maskGo = new GameObject("Piece mask");
        maskGo.transform.position = new Vector3(0.1f, -1.6f, 0f);
        maskGo.transform.localScale = new Vector3(1.15f, 1.15f, 1f);
        maskGo.AddComponent<SpriteMask>().sprite = piece;

        var lineGo = new GameObject("Pointer trail");
        var line = lineGo.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.14f;
        line.color = Ink;
        line.sortingOrder = 10;
        // A starting squiggle so a still screenshot shows the line too.
        line.positionCount = 9;
        for (int i = 0; i < 9; i++)
            line.SetPosition(i, new Vector3(-2.2f + i * 0.55f, -4.0f + (i % 2 == 0 ? -0.25f : 0.25f), 0f));
        lineGo.AddComponent<PointerTrail>();
    }

    /// <summary>The demo plus many moving sprites and lines, for timing the renderer.</summary>
    public static void BuildBench(Scene scene, int sprites, int lines)
    {
        Build(scene);
        var art = ArtFolder();
        var pics = new[]
        {
            SvgSprites.Load(Path.Combine(art, "sun.svg")),
            SvgSprites.Load(Path.Combine(art, "piece.svg")),
            SvgSprites.Load(Path.Combine(art, "card.svg")),
        };
        var rng = new Random(1234);
        for (int i = 0; i < sprites; i++)
        {
            var go = AddSprite("Bench sprite " + i, pics[i % pics.Length],
                new Vector3((float)(rng.NextDouble() * 5.2 - 2.6), (float)(rng.NextDouble() * 9.4 - 4.7), 0f),
                (float)(rng.NextDouble() * 360.0), 0.2f + (float)rng.NextDouble() * 0.3f);
            go.AddComponent<Spinner>().degreesPerSecond = 30f + i % 60;
        }
        for (int i = 0; i < lines; i++)
        {
            var go = new GameObject("Bench line " + i);
            var lr = go.AddComponent<LineRenderer>();
            lr.startWidth = lr.endWidth = 0.05f;
            lr.color = i % 2 == 0 ? Color.FromHex("#118AB2") : Color.FromHex("#06D6A0");
            lr.positionCount = 16;
            go.AddComponent<Wave>().row = -4.5f + i * 0.18f;
        }
    }

    private static string ArtFolder()
    {
        var content = ContentPaths.FindContentRoot();
        if (content == null) Log.Error("DemoScene: content folder not found; sprites will be missing");
        return Path.Combine(content ?? "content", "art", "demo");
    }

    private static GameObject AddSprite(string name, Sprite? sprite, Vector3 position, float angle, float scale)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localEulerAngles = new Vector3(0f, 0f, angle);
        go.transform.localScale = new Vector3(scale, scale, 1f);
        go.AddComponent<SpriteRenderer>().sprite = sprite;
        return go;
    }
}

/// <summary>Turns its object about Z at a steady rate.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 30f;
    private float angle = float.NaN;

    protected override void Update()
    {
        if (float.IsNaN(angle)) angle = transform.localEulerAngles.z;
        angle = (angle + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localEulerAngles = new Vector3(0f, 0f, angle);
    }
}

/// <summary>Draws the pointer's path while the button is held; a new press starts a new stroke.</summary>
public sealed class PointerTrail : Behaviour
{
    public const int MaxPoints = 1024;
    public float minStep = 0.04f;
    private LineRenderer? line;

    protected override void Awake() => line = GetComponent<LineRenderer>();

    protected override void Update()
    {
        var cam = Camera.main;
        if (line == null || cam == null) return;
        if (Input.GetMouseButtonDown(0)) line.positionCount = 0;
        if (!Input.GetMouseButton(0)) return;
        var w = cam.ScreenToWorldPoint(Input.mousePosition);
        w.z = 0f;
        int n = line.positionCount;
        if (n >= MaxPoints) return;
        if (n > 0)
        {
            var last = line.GetPosition(n - 1);
            float dx = w.x - last.x, dy = w.y - last.y;
            if (dx * dx + dy * dy < minStep * minStep) return;
        }
        line.positionCount = n + 1;
        line.SetPosition(n, w);
    }
}

/// <summary>Moves a line's vertices along a sine wave (benchmark load).</summary>
public sealed class Wave : Behaviour
{
    public float row;
    private LineRenderer? line;

    protected override void Awake() => line = GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (line == null) return;
        int n = line.positionCount;
        for (int i = 0; i < n; i++)
        {
            float x = -2.7f + i * 5.4f / Math.Max(1, n - 1);
            line.SetPosition(i, new Vector3(x, row + 0.15f * MathF.Sin(Time.time * 2f + x * 2f + row), 0f));
        }
    }
}
