namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Levels.Scratch;
using MissingPiece.Headless;

/// <summary>
/// An erase level built in code over plain square targets (10 x 10 opaque pixels, one world unit),
/// so tests can set exact erased percentages.
/// </summary>
internal sealed class EraserFixture
{
    public const int Side = 10;

    public GameManager Manager = null!;
    public Eraser Level = null!;
    public readonly List<GameObject> Targets = new();

    public static Sprite SquareSprite(int w = Side, int h = Side, byte alpha = 255, float ppu = Side)
    {
        var tex = new Texture2D(w, h, "square");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, new Color(1f, 0.4f, 0.4f, alpha / 255f));
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu);
    }

    public static GameObject CardTemplate()
    {
        var card = GameObject.CreateTemplate("Card");
        card.AddComponent<ScratchCard>();
        card.AddComponent<EraseProgress>();
        return card;
    }

    /// <param name="host">The host the rule scene loads in.</param>
    /// <param name="mode">Which targets count: the level's erase rule.</param>
    /// <param name="targets">One entry per target: right or wrong, custom size, and whether it has a sprite renderer.</param>
    /// <param name="configure">Last touches on the level before it is set up.</param>
    /// <param name="init">Whether to run the level's set-up (false leaves it to the test).</param>
    public static EraserFixture Build(HeadlessHost host, Eraser.LevelMode mode, (bool right, int customSize, bool renderer)[] targets,
        Action<Eraser>? configure = null, bool init = true)
    {
        var f = new EraserFixture();
        host.LoadScene("EraseRules", _ =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.AddComponent<Camera>().orthographicSize = 5f;

            var gmGo = new GameObject("GameManager");
            gmGo.SetActive(false);
            f.Manager = gmGo.AddComponent<GameManager>();
            f.Manager.cardPrefab = CardTemplate();

            var levelGo = new GameObject("EraseRuleLevel");
            f.Level = levelGo.AddComponent<Eraser>();
            f.Level.mode = mode;
            var begin = new GameObject("Begin");
            begin.transform.SetParent(levelGo.transform, false);
            var picture = new GameObject("Picture");
            picture.transform.SetParent(begin.transform, false);
            var holder = new GameObject("Erasers");
            holder.transform.SetParent(levelGo.transform, false);
            f.Level.begin = begin;
            f.Level.erasersHolder = holder;
            for (int i = 0; i < targets.Length; i++)
            {
                var t = new GameObject("Target" + i);
                t.transform.SetParent(picture.transform, false);
                // side by side, two units apart, so a stroke over one misses the others
                t.transform.localPosition = new Vector3(-2f + 2f * i, 0f, 0f);
                if (targets[i].renderer) t.AddComponent<SpriteRenderer>().sprite = SquareSprite();
                f.Targets.Add(t);
                f.Level.objectsToEraser.Add(new EraserObject { trueEraser = targets[i].right, TargetEraser = t, customSize = targets[i].customSize });
            }
            configure?.Invoke(f.Level);
        });
        if (init) f.Level.Init(f.Manager);
        return f;
    }

    public ScratchCard Card(int i) => Level.cards[i];
    public float Percent(int i) => Card(i).ProgressMeter!.GetProgress() * 100f;

    /// <summary>Erases exactly this many whole pixels of a 10 x 10 card, row by row from the bottom.</summary>
    public void ErasePixels(int card, int count)
    {
        int rows = count / Side, rest = count % Side;
        if (rows > 0) Card(card).PaintMask(0, 0, Side, rows, 255);
        if (rest > 0) Card(card).PaintMask(0, rows, rest, 1, 255);
    }
}
