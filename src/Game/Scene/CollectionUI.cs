/*
 * Assembles the collection's widgets under the root canvas and returns the view component with its
 * references filled in. Build makes the open button and bars first and the menu after them, so the
 * menu draws over them; the private helpers make the bars, their labels, the puzzle mark and the
 * entry card. No progress is read here: bars start empty and texts hold placeholders. The menu,
 * its close button and the entry template are switched off before Build returns, so code holding
 * the view has to switch them on.
 */
namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Progression;
using static MissingPiece.Engine.UI.Anchors;

/// <summary>Builds the collection's open button with its two bars, and the menu with one entry template.</summary>
public static class CollectionUI
{
    /// <summary>
    /// Used for the card's size and for its layout heights, so the list's spacing follows when this
    /// changes.
    /// </summary>
    public const float EntryHeight = 500f;
    /// <summary>
    /// Side of the square picture. The piece slots are a third of it (420 / 3 = 140), and the lock
    /// shade reuses it to cover the picture exactly.
    /// </summary>
    public const float PreviewSize = 420f;

    /// <param name="canvasRoot">The screen manager's object (the root canvas).</param>
    /// <param name="assets">Where the art comes from; null builds the widgets without art (tests).</param>
    public static CollectionWiew Build(Transform canvasRoot, Assets? assets)
    {
        var rootRt = UIKit.Stretch("CollectionWiew", canvasRoot);
        var view = rootRt.gameObject.AddComponent<CollectionWiew>();
        var root = rootRt.transform;

        // the open button, bottom left, with the two bars and the percentage beside it
        var open = UIKit.Button("OpenButton", root, BottomLeft, new Vector2(130, 130), new Vector2(160, 160), Palette.Violet, out var face);
        PuzzleIcon(face, 104f);
        view.openButton = open;

        // The group's three children are placed from its centre: bars at 40 and -10, 36 high,
        // leave a gap of 14, and the percentage sits below at -58.
        var bars = UIKit.Rect("BarPuzzles", root, BottomLeft, new Vector2(420, 130), new Vector2(360, 150));
        view.barPuzzles = bars.gameObject;
        var next = Bar("NextPiece", bars, new Vector2(0, 40), Palette.Sun);
        view.percentImage = next;
        var picture = Bar("Picture", bars, new Vector2(0, -10), Palette.Violet);
        view.percentPuzzleImage = picture;
        // what each bar counts, on the bar itself
        BarLabel(next, "Next piece");
        BarLabel(picture, "Picture");
        view.percentText = UIKit.Label("Percent", bars, Centre, new Vector2(0, -58), new Vector2(340, 50), "0 %", 40);

        // the menu
        var screen = UIKit.Stretch("CollectionScreen", root);
        // The shade fills the screen and takes raycasts, so presses beside the panel don't reach
        // the widgets behind the open menu.
        var shade = screen.gameObject.AddComponent<Image>();
        shade.color = Palette.WithAlpha(Palette.Ink, 0.45f);
        shade.raycastTarget = true;
        var panel = UIKit.ShadowedPanel("Panel", screen, Centre, new Vector2(0, -40), new Vector2(1000, 1640), Palette.Cloud, rays: true, radius: 64);
        UIKit.Label("Title", panel.transform, Top, new Vector2(0, -90), new Vector2(800, 110), "Collection", 80, Palette.Violet);

        // Insets of 30 at the sides leave 1000 - 60 = 940, the width of the content and of an
        // entry; the 170 at the top keeps the list below the title.
        var viewport = UIKit.Stretch("Viewport", panel.transform, new Vector2(30, 30), new Vector2(-30, -170));
        viewport.gameObject.AddComponent<RectMask2D>();
        // Invisible, but it takes raycasts, so a drag that starts between two entries still
        // reaches the ScrollRect on this object.
        var hit = viewport.gameObject.AddComponent<Image>();
        hit.color = Palette.WithAlpha(Palette.Cloud, 0f);
        hit.raycastTarget = true;
        // Starts with no height and is sized by the fitter below. The pivot at the top makes it
        // grow downwards, so the first entry stays at the top edge.
        var content = UIKit.Rect("Content", viewport, Top, Vector2.zero, new Vector2(940, 0));
        content.pivot = Top;
        content.anchoredPosition = Vector2.zero;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 30f;
        layout.childAlignment = TextAnchor.UpperCenter;
        // With expansion off and height control on, an entry gets its own preferred height instead
        // of a share of the free space.
        layout.childForceExpandHeight = false;
        layout.childControlHeight = true;
        layout.childControlWidth = true;
        // Takes the height from the active entries: three need 3 x 500 + 2 x 30 = 1560, more than
        // the viewport's 1440, so the list scrolls from the third on.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        view.content = content;

        // in the panel's title row, level with the title, so it doesn't straddle the panel's corner
        var close = UIKit.Button("CloseButton", root, TopRight, new Vector2(-130, -270), new Vector2(130, 130), Palette.Coral, out var closeFace);
        UIKit.Icon("X", closeFace, new Vector2(100, 100), assets, "art/ui/close.svg");
        // The close button hangs under the root and not under the menu, so switching
        // CollectionScreen on or off leaves it as it was; both must be switched together.
        view.closeButton = close;
        view.CollectionScreen = screen.gameObject;

        // the entry template stays inactive; the menu copies it once per special level
        view.contentPrehub = Entry(root, assets);
        // The template is a child of the root, outside the content, so it never takes up room in
        // the list.
        view.contentPrehub.gameObject.SetActive(false);

        screen.gameObject.SetActive(false);
        close.gameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Makes a rim, a track and a fill, and returns only the fill, whose fillAmount is what callers
    /// change; the rim is reached through its parent.
    /// </summary>
    private static Image Bar(string name, RectTransform parent, Vector2 pos, Color fillColor)
    {
        // an Ink rim round a lighter track, both see-through so the bar reads on any level's background
        var back = UIKit.Panel(name, parent, Centre, pos, new Vector2(340, 36), Palette.WithAlpha(Palette.Ink, 0.4f));
        // Inset by 4 on each side, the track is 332 x 28, so a corner radius of 14 rounds its ends
        // fully.
        var track = UIKit.Stretch("Track", back.transform, new Vector2(4, 4), new Vector2(-4, -4)).gameObject.AddComponent<Image>();
        track.color = Palette.WithAlpha(Palette.Cloud, 0.5f);
        track.cornerRadius = 14f;
        track.raycastTarget = false;
        var fill = UIKit.BarFill(back.transform, fillColor, 5f, 13f);
        fill.fillAmount = 0f;
        return fill;
    }

    /// <summary>
    /// Hangs the label on the fill's parent, so it is centred on the whole bar however full that
    /// is, and draws over the fill because it is added later. The fill must already have a parent.
    /// </summary>
    private static void BarLabel(Image fill, string text)
    {
        var label = UIKit.Label("Label", fill.transform.parent!, Centre, Vector2.zero, new Vector2(320, 34), text, 27, Palette.Ink);
        label.raycastTarget = false;
    }

    /// <summary>A 2x2 jigsaw mark made of rounded squares (no icon file needed).</summary>
    private static void PuzzleIcon(Transform parent, float size)
    {
        // For a size of 104 a cell is 47.84 wide and its centre lies 26 from the middle, which
        // leaves a gap of about 4 between cells.
        float cell = size * 0.46f, off = size * 0.25f;
        Color[] colours = { Palette.Sun, Palette.Cloud, Palette.Cloud, Palette.Sun };
        // Goes top left, top right, bottom left, bottom right, so the two Sun cells lie on one
        // diagonal and the Cloud cells on the other.
        for (int i = 0; i < 4; i++)
        {
            var p = UIKit.Panel("Piece" + i, parent, Centre, new Vector2(i % 2 == 0 ? -off : off, i < 2 ? off : -off), new Vector2(cell, cell), colours[i]);
            p.cornerRadius = cell * 0.25f;
        }
    }

    /// <summary>
    /// Builds one card with every state's widgets in it: picture, piece slots, texts, three buttons
    /// and the lock. Slots and buttons start hidden; the lock starts visible.
    /// </summary>
    private static CollectionElement Entry(Transform parent, Assets? assets)
    {
        var card = UIKit.Panel("Entry", parent, Top, Vector2.zero, new Vector2(940, EntryHeight), Palette.WithAlpha(Palette.Slate, 0.18f), radius: 48);
        // The list controls its children's height, so the card states it here. With the minimum
        // equal to the preferred height it can't be squeezed.
        var le = card.gameObject.AddComponent<LayoutElement>();
        le.preferredHeight = EntryHeight;
        le.minHeight = EntryHeight;
        var entry = card.gameObject.AddComponent<CollectionElement>();
        var t = card.transform;

        var preview = UIKit.Panel("Preview", t, Left, new Vector2(40 + PreviewSize / 2, 0), new Vector2(PreviewSize, PreviewSize), Color.white, radius: 0);
        preview.preserveAspect = true;
        entry.ImagePrewiew = preview;

        // one slot per piece over the preview, 3 x 3; its first child is a badge the entry keeps hidden
        float cell = PreviewSize / 3f;
        var pieces = new GameObject[9];
        for (int i = 0; i < 9; i++)
        {
            // Integer division gives the row and the remainder the column, from the top left. Slot
            // 5 has column 2 and row 1, so it sits at (140, 0), the right end of the middle row.
            var x = (i % 3 - 1) * cell;
            var y = (1 - i / 3) * cell;
            var slot = UIKit.Panel("Piece" + i, preview.transform, Centre, new Vector2(x, y), new Vector2(cell, cell), Color.white, radius: 0);
            UIKit.Panel("Badge", slot.transform, TopRight, new Vector2(-18, -18), new Vector2(28, 28), Palette.Violet).cornerRadius = 14;
            slot.gameObject.SetActive(false);
            pieces[i] = slot.gameObject;
        }
        entry.puzzleElement = pieces;

        // the number sits in the card's corner, clear of the picture and its won pieces
        var number = UIKit.Panel("NumberBadge", t, TopRight, new Vector2(-56, -56), new Vector2(76, 76), Palette.Violet);
        number.cornerRadius = 38;
        entry.LevelNumer = UIKit.Label("LevelNumer", number.transform, Centre, Vector2.zero, new Vector2(76, 76), "1", 44, Palette.Cloud);
        entry.Header = UIKit.Label("Header", t, Centre, new Vector2(215, 135), new Vector2(360, 90), "", 52);
        entry.Status = UIKit.Label("Status", t, Centre, new Vector2(230, 45), new Vector2(420, 90), "", 32, Palette.InkSoft);

        // The three buttons share one place and size, so no more than one should be active at a
        // time.
        var play = UIKit.Button("Play", t, Centre, new Vector2(230, -90), new Vector2(360, 140), Palette.Violet, out var playFace);
        UIKit.Label("Text", playFace, Centre, Vector2.zero, new Vector2(340, 120), "Play", 64, Palette.Cloud);
        var second = UIKit.Button("PlayAgain", t, Centre, new Vector2(230, -90), new Vector2(360, 140), Palette.Mint, out var secondFace);
        UIKit.Label("Text", secondFace, Centre, Vector2.zero, new Vector2(340, 120), "Play", 64);
        var inactive = UIKit.Button("PlayLocked", t, Centre, new Vector2(230, -90), new Vector2(360, 140), Palette.Slate, out var inactiveFace);
        entry.LockedLabel = UIKit.Label("Text", inactiveFace, Centre, Vector2.zero, new Vector2(340, 120), "Finish the puzzle", 38, Palette.Ink);
        inactive.interactable = false;
        // The index is the only thing that tells these apart from here on: 0 Play, 1 PlayAgain, 2
        // PlayLocked. Reordering them changes which button an index shows.
        entry.btnSpites = new[] { play, second, inactive };
        for (int i = 0; i < 3; i++) entry.btnSpites[i].gameObject.SetActive(false);

        // the lock covers the picture only while it isn't reached yet; the words beside it say how to get there
        var lockShade = UIKit.Panel("Lock", t, Left, new Vector2(40 + PreviewSize / 2, 0), new Vector2(PreviewSize, PreviewSize), Palette.WithAlpha(Palette.Slate, 0.7f), rays: true, radius: 24);
        // The padlock is stacked from plain panels in draw order. Top overlaps the body by 13, and
        // the Slate TopHole over it leaves an arch about 20 thick.
        var body = UIKit.Panel("Body", lockShade.transform, Centre, new Vector2(0, -20), new Vector2(150, 120), Palette.Ink, radius: 24);
        UIKit.Panel("Keyhole", body.transform, Centre, Vector2.zero, new Vector2(28, 44), Palette.Cloud, radius: 14);
        UIKit.Panel("Top", lockShade.transform, Centre, new Vector2(0, 62), new Vector2(96, 70), Palette.Ink, radius: 34);
        UIKit.Panel("TopHole", lockShade.transform, Centre, new Vector2(0, 52), new Vector2(52, 50), Palette.Slate, radius: 22);
        entry.Lock = lockShade.gameObject;
        return entry;
    }
}
