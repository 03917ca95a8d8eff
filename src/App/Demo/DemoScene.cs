/*
 * Assembles two scenes in code: Build makes the feature demo, and BuildBench runs Build and then
 * piles spinning sprites and waving lines on top of it. AddSprite, UIRect and AddLabel create the
 * objects, while components such as Spinner, PointerTrail, Wave and BurstOnFrame move or trigger
 * them once frames run. Build makes the confetti before the UI, because the button's click
 * listener needs the finished particle system. BurstAtFrame is read during the build, so a caller
 * has to set it beforehand.
 */
namespace MissingPiece.App.Demo;

using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Particles;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.Tweening;
using MissingPiece.Engine.UI;
using static MissingPiece.Game.Scene.Palette;

/// <summary>
/// A small scene that exercises the renderer: SVG sprites (rotated, flipped, tinted), a sprite
/// shown only inside a mask, a line that follows the pointer while the button is held, a bobbing
/// sun tween, a UI panel with a button and a scrolling list, and a confetti burst on click.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Enough rows to overflow the viewport, so there is something to scroll: 15 rows of 90 plus 14
    /// gaps of 12 come to 1518 units, against a visible height of 520.
    /// </summary>
    public const int ListRows = 15;
    private const float PanelWidth = 300f;

    /// <summary>When above 0, the demo fires one confetti burst on this frame (screenshots show it without a click).</summary>
    public static int BurstAtFrame;

    public static void Build(Scene scene)
    {
        // First, so UI events reach the button before other behaviours update.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var art = ArtFolder();
        var sun = SvgSprites.Load(Path.Combine(art, "sun.svg"));
        var piece = SvgSprites.Load(Path.Combine(art, "piece.svg"));
        var card = SvgSprites.Load(Path.Combine(art, "card.svg"));

        // PointerTrail works through Camera.main and does nothing while that is null, so the
        // pointer line depends on this camera.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = ReferenceScreen.OrthographicSize;
        cam.backgroundColor = Paper;

        var sunGo = AddSprite("Sun", sun, new Vector3(0f, 3.1f, 0f), 0f, 1.6f);
        sunGo.AddComponent<Spinner>().degreesPerSecond = 20f;
        // The tween drives only the position and Spinner only the rotation, so the two don't
        // fight. One way takes 1.4 seconds, from y 3.1 up to 3.45, so a full bob lasts 2.8
        // seconds; -1 repeats it without end.
        sunGo.transform.DOMoveY(3.45f, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        AddSprite("Piece", piece, new Vector3(-1.25f, 0.9f, 0f), 12f, 1f);
        // Shares the sprite with the piece above: the mirroring and the 60% opacity are set on
        // this renderer, so the first piece keeps its look.
        var mirrored = AddSprite("Piece mirrored", piece, new Vector3(1.3f, 0.9f, 0f), 0f, 0.8f);
        var mr = mirrored.GetComponent<SpriteRenderer>()!;
        mr.flipX = true;
        mr.color = new Color(1f, 1f, 1f, 0.6f);

        // The card only shows through a piece-shaped window.
        var cardGo = AddSprite("Card (masked)", card, new Vector3(0f, -1.7f, 0f), 0f, 1.1f);
        // The mask is a separate object with its own position and scale, so moving the card does
        // not move the window it is seen through.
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
        // Nine points from x -2.2 to 2.2 (8 steps of 0.55), with y alternating between -4.25 on
        // even points and -3.75 on odd ones.
        for (int i = 0; i < 9; i++)
            line.SetPosition(i, new Vector3(-2.2f + i * 0.55f, -4.0f + (i % 2 == 0 ? -0.25f : 0.25f), 0f));
        // Added after the LineRenderer, which its Awake looks up on the same object. The first
        // press clears the squiggle.
        lineGo.AddComponent<PointerTrail>();

        var confetti = BuildConfetti();
        BuildUI(confetti);
    }

    /// <summary>
    /// Returns the system idle. It plays when the button is clicked, or through BurstOnFrame when a
    /// burst frame is set.
    /// </summary>
    private static ParticleSystem BuildConfetti()
    {
        var go = new GameObject("Confetti");
        go.transform.position = new Vector3(0f, -3.2f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        // Two bursts can overlap within the cap of 256 (180 particles). A third while both are
        // still alive would ask for 270, more than the cap holds.
        ps.burstCount = 90;
        ps.maxParticles = 256;
        ps.startSpeed = new MinMax(5f, 9f);
        ps.startSize = new MinMax(0.1f, 0.18f);
        ps.startLifetime = new MinMax(1.6f, 2.4f);
        ps.drag = 0.8f;
        ps.shape = new ParticleShape(Vector2.up, 40f, 0.2f);
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.randomSeed = 7; // the same burst every run, so screenshots compare
        ps.colors = new[] { Coral, Sun, Mint, Ocean, Violet };
        // BurstOnFrame tests for an exact frame number, so it is attached only for a positive one;
        // the default 0 leaves the confetti to the button.
        if (BurstAtFrame > 0) go.AddComponent<BurstOnFrame>().frame = BurstAtFrame;
        return ps;
    }

    /// <summary>
    /// Both widgets hang from the top corners of one canvas, laid out in the reference resolution's
    /// units. The confetti system must already exist, since its Play method becomes the click
    /// listener.
    /// </summary>
    private static void BuildUI(ParticleSystem confetti)
    {
        var canvasGo = new GameObject("Canvas", true);
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceScreen.Resolution;
        var root = canvasGo.transform;

        // A rounded Mint button, top right.
        var button = UIRect("Confetti button", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(380f, 150f));
        var buttonImage = button.gameObject.AddComponent<Image>();
        buttonImage.color = Mint;
        buttonImage.cornerRadius = 40f;
        var b = button.gameObject.AddComponent<Button>();
        b.onClick.AddListener(confetti.Play);
        AddLabel(button, "Confetti!", 64, Color.white, TextAnchor.MiddleCenter);

        // A scrolling list, top left: a rounded panel, a clipped viewport and a fitted column of rows.
        var panel = UIRect("List panel", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(PanelWidth, 560f));
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.color = new Color(Ink.r, Ink.g, Ink.b, 0.85f);
        panelImage.cornerRadius = 32f;

        // Anchored to all four sides, so the size is relative to the panel: -40 on a 300 by 560
        // panel gives 260 by 520, a margin of 20 all round.
        var view = UIRect("Viewport", panel, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-40f, -40f));
        view.pivot = new Vector2(0.5f, 0.5f);
        view.anchoredPosition = Vector2.zero;
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;

        // Stretched across the viewport but pinned to its top edge. With the pivot at the top,
        // added height extends downwards and the first row stays at the top.
        var content = UIRect("Content", view, new Vector2(0f, 1f), Vector2.one, Vector2.zero, Vector2.zero);
        content.pivot = new Vector2(0.5f, 1f);
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 12f;
        column.childForceExpandHeight = false;
        // The zero height given above is replaced by the column's preferred height, which comes
        // from the rows' LayoutElements and the spacing. The scroll range depends on it.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = view;

        var rowColours = new[] { Coral, Sun, Mint, Ocean, Violet };
        for (int i = 0; i < ListRows; i++)
        {
            // The column places the rows, so the anchors and zero position here are only starting
            // values. The width matches the viewport: 300 - 40 = 260.
            var row = UIRect("Row " + (i + 1), content, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(PanelWidth - 40f, 90f));
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 90f;
            var img = row.gameObject.AddComponent<Image>();
            img.color = rowColours[i % rowColours.Length];
            img.cornerRadius = 20f;
            // Index 1 of each group of five is the Sun colour, which gets dark text; the other
            // rows get white. This test must follow any change to the order or length of
            // rowColours.
            AddLabel(row, "Item " + (i + 1), 48, i % 5 == 1 ? Ink : Color.white, TextAnchor.MiddleLeft, 28f);
        }
    }

    /// <summary>
    /// Creates a UI object under the parent. On an axis where both anchors are equal, size is the
    /// actual size and the pivot moves to that anchor: with both at (1, 1), a position of (-40,
    /// -40) puts the top right corner 40 units in from the parent's. On a stretched axis the size
    /// is added to the parent's and the pivot is centred.
    /// </summary>
    private static RectTransform UIRect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, true);
        go.transform.SetParent(parent, false);
        // The cast relies on the true passed to the constructor, which makes this a UI object with
        // a RectTransform.
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        // Corner-anchored rects hang from that corner.
        rt.pivot = new Vector2(anchorMin.x == anchorMax.x ? anchorMin.x : 0.5f, anchorMin.y == anchorMax.y ? anchorMin.y : 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Fills the parent with text, less the inset at both left and right. An inset of 28 gives a
    /// size of -56, so a row 260 wide leaves 204 for its label.
    /// </summary>
    private static Text AddLabel(RectTransform parent, string text, int size, Color color, TextAnchor alignment, float inset = 0f)
    {
        var rt = UIRect(parent.name + " label", parent, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-2f * inset, 0f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.zero;
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        return label;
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
        // A fixed seed gives the same layout on each run, so timings compare. Each sprite draws x,
        // y, angle and scale in that order; adding or reordering a draw changes the sprites that
        // follow.
        var rng = new Random(1234);
        for (int i = 0; i < sprites; i++)
        {
            var go = AddSprite("Bench sprite " + i, pics[i % pics.Length],
                new Vector3((float)(rng.NextDouble() * 5.2 - 2.6), (float)(rng.NextDouble() * 9.4 - 4.7), 0f),
                (float)(rng.NextDouble() * 360.0), 0.2f + (float)rng.NextDouble() * 0.3f);
            // Speeds run from 30 to 89 degrees per second and repeat after 60 sprites.
            go.AddComponent<Spinner>().degreesPerSecond = 30f + i % 60;
        }
        // Rows start at y -4.5 and rise by 0.18, so 50 lines end at 4.32. Only the point count is
        // set here; Wave gives the points their positions as it updates.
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

    /// <summary>
    /// A missing content root is logged but does not stop the build: the path falls back to a
    /// relative "content" folder.
    /// </summary>
    private static string ArtFolder()
    {
        var content = ContentPaths.FindContentRoot();
        if (content == null) Log.Error("DemoScene: content folder not found; sprites will be missing");
        return Path.Combine(content ?? "content", "art", "demo");
    }

    /// <summary>
    /// Accepts a null sprite and still creates the object and its renderer, so callers can go on
    /// adding components. The angle is in degrees about Z.
    /// </summary>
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
