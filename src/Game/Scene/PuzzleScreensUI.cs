/*
 * Assembles two full-screen result cards from UIKit parts and stores the widgets they will change
 * later in the fields of their screen components. Build makes the picture card first and the
 * special-level card second, both under the screen manager's object. Each builder starts with
 * Screen, which supplies the stretched root, canvas and component, then adds the veil, the card
 * and its contents, and the buttons. Creation order matters, since later siblings draw over
 * earlier ones. Parts that must not show at first are switched off here, and the screens decide
 * when they appear.
 */
namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Game.UI;
using static MissingPiece.Engine.UI.Anchors;

/// <summary>Builds the piece result screen and the special level offer as children of the screen manager.</summary>
public static class PuzzleScreensUI
{
    /// <summary>
    /// Side of the square picture in canvas units. The 3 by 3 slot grid is derived from it, so a
    /// change here moves and resizes the slots too.
    /// </summary>
    public const float PictureSize = 720f;

    /// <summary>
    /// Filled on the first read of PiecePop; the nine slots then refer to this one clip.
    /// </summary>
    private static AnimationClip? piecePop;
    /// <summary>A revealed piece pops: scale 0 to 1.1 to 1 over 0.35 s (shared: clips are read-only).</summary>
    public static AnimationClip PiecePop => piecePop ??= CreatePiecePopClip();

    /// <summary>
    /// Builds a new clip on each call; PiecePop is the cached way in. The last key sits at 0.35 s,
    /// the clip's length, with scale 1, so a finished pop leaves the piece at full size.
    /// </summary>
    public static AnimationClip CreatePiecePopClip()
    {
        return AnimationClip.UniformScale("PiecePop", 0.35f, WrapMode.Once,
            new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.22f, 1.1f), new Keyframe(0.35f, 1f)));
    }

    /// <summary>Both screens; <paramref name="ui"/> is the screen manager (its object is their parent).</summary>
    public static (LevelCompleteScreenAndShowPuzzle puzzle, BonusLevelCompleteScreen bonus) Build(UI ui, Assets? assets)
    {
        // The order sets the sibling order under the manager: the special-level card comes after
        // the picture card and draws over it if both are visible.
        var puzzle = BuildShowPuzzle(ui);
        var bonus = BuildBonusComplete(ui.transform, assets);
        return (puzzle, bonus);
    }

    /// <summary>
    /// Shared root for both cards. The canvas is assigned only once AddComponent has returned, so T
    /// can't rely on it while it is being added.
    /// </summary>
    private static T Screen<T>(string name, Transform root) where T : UIScreen, new()
    {
        var rt = UIKit.Stretch(name, root);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        var screen = rt.gameObject.AddComponent<T>();
        screen.canvas = canvas;
        return screen;
    }

    public static LevelCompleteScreenAndShowPuzzle BuildShowPuzzle(UI ui)
    {
        var screen = Screen<LevelCompleteScreenAndShowPuzzle>("LevelCompleteScreenAndShowPuzzle", ui.transform);
        screen.ui = ui;
        var t = screen.transform;
        // the card covers most of the picture; the veil keeps the rest from peeking around it
        UIKit.Veil(t);
        // The card catches the pointer (rays) because the veil does not: touches on the card stop
        // there, touches beside it pass through.
        var panel = UIKit.ShadowedPanel("Panel", t, Centre, new Vector2(0, 140), new Vector2(900, 1220), Palette.Cloud, rays: true, radius: 64);
        screen.toper = UIKit.Label("Toper", panel.transform, Top, new Vector2(0, -90), new Vector2(860, 110), LevelCompleteScreenAndShowPuzzle.NewPuzzleText, 72, Palette.Violet);
        // Starts empty, so the level's name has to be written before the card is shown.
        screen.levelName = UIKit.Label("LevelName", panel.transform, Top, new Vector2(0, -180), new Vector2(860, 80), "", 48);

        // Radius 0 keeps the corners square; the default of 0.4 of the height would round a 720
        // picture by 288.
        var preview = UIKit.Panel("Preview", panel.transform, Centre, new Vector2(0, -90), new Vector2(PictureSize, PictureSize), Color.white, radius: 0);
        preview.preserveAspect = true;
        screen.ImagePrewiew = preview;

        // Same size and centre as the picture, so slot positions measured from the group's middle
        // line up with it.
        var group = UIKit.Rect("PuzzleElements", preview.transform, Centre, Vector2.zero, new Vector2(PictureSize, PictureSize));
        screen.PuzzleElements = group.gameObject;
        float cell = PictureSize / 3f;
        var slots = new GameObject[9];
        for (int i = 0; i < 9; i++)
        {
            // Slots run left to right, then top to bottom, with y pointing up. With a cell of 240,
            // slot 0 sits at (-240, 240), slot 4 at (0, 0) and slot 5 at (240, 0). The index in
            // Puzzle therefore fixes the place in the picture.
            var slot = UIKit.Panel("Piece" + i, group, Centre, new Vector2((i % 3 - 1) * cell, (1 - i / 3) * cell), new Vector2(cell, cell), Color.white, radius: 0);
            var button = slot.gameObject.AddComponent<Button>();
            button.targetGraphic = slot;
            // No hover or pressed tint, which would discolour the part of the picture the slot
            // shows.
            button.transition = Selectable.Transition.None;
            var badge = UIKit.Panel("Lock", slot.transform, Centre, Vector2.zero, new Vector2(64, 64), Palette.Violet);
            // Half of 64 makes the badge a circle; Panel's default would give 25.6.
            badge.cornerRadius = 32;
            badge.gameObject.SetActive(false);
            var anim = slot.gameObject.AddComponent<Animation>();
            // Showing a slot must not start the pop by itself; the clip runs only when it is
            // played. It is also registered under its own name for playing by name.
            anim.playAutomatically = false;
            anim.clip = PiecePop;
            anim.AddClip(PiecePop, PiecePop.name);
            // The slot is hidden as a whole, badge included; the badge has its own switch and
            // stays hidden when the slot is turned on.
            slot.gameObject.SetActive(false);
            slots[i] = slot.gameObject;
        }
        screen.Puzzle = slots;

        // Added after the preview, with the same centre, so it draws over the middle of the
        // picture.
        var mark = UIKit.Panel("CheckMark", panel.transform, Centre, new Vector2(0, -90), new Vector2(200, 200), Palette.Mint);
        mark.cornerRadius = 100;
        mark.gameObject.SetActive(false);
        screen.CheckMark = mark.gameObject;

        // Parented to the screen, not the card: the card's lower edge is at 140 - 610 = -470, and
        // the button's top is at about -591, clear below it.
        var next = UIKit.GameButton("Next", t, Centre, new Vector2(0, -680), new Vector2(520, 170), Palette.Mint,
            face => UIKit.Label("Text", face, Centre, Vector2.zero, new Vector2(500, 150), "Next", 80));
        next.gameObject.SetActive(false);
        screen.next = next;
        return screen;
    }

    public static BonusLevelCompleteScreen BuildBonusComplete(Transform root, Assets? assets)
    {
        var screen = Screen<BonusLevelCompleteScreen>("BonusLevelCompleteScreen", root);
        var t = screen.transform;
        UIKit.Veil(t);
        var panel = UIKit.ShadowedPanel("Panel", t, Centre, new Vector2(0, 160), new Vector2(900, 1180), Palette.Cloud, rays: true, radius: 64);
        UIKit.Panel("Ribbon", panel.transform, Top, new Vector2(0, -90), new Vector2(640, 120), Palette.Violet);
        screen.levelLabel = UIKit.Label("LevelLabel", panel.transform, Top, new Vector2(0, -86), new Vector2(620, 110), BonusLevelCompleteScreen.Title, 68, Palette.Cloud);

        // The picture's base size of 500 is scaled by 1.4 below, so it covers 700 units on the
        // card.
        var shaded = UIKit.Panel("Shaded", panel.transform, Centre, new Vector2(0, -60), new Vector2(500, 500), Color.white, radius: 0);
        shaded.preserveAspect = true;
        // the finished picture gets its native size (500 units); shown larger on this card
        shaded.transform.localScale = new Vector3(1.4f, 1.4f, 1f);
        screen.shaded = shaded;

        var badges = new GameObject[9];
        for (int i = 0; i < 9; i++)
        {
            // Positions are in the picture's own units and inherit its scale: a step of 166
            // becomes about 232 on the card and a 40 badge becomes 56. The index order matches the
            // slots of the other card, with 0 at top left.
            var b = UIKit.Panel("Badge" + i, shaded.transform, Centre, new Vector2((i % 3 - 1) * 166f, (1 - i / 3) * 166f), new Vector2(40, 40), Palette.Violet);
            UIKit.Panel("Dot", b.transform, Centre, Vector2.zero, new Vector2(16, 16), Palette.Cloud);
            b.gameObject.SetActive(false);
            badges[i] = b.gameObject;
        }
        screen.puzzleElement = badges;

        var free = UIKit.GameButton("NextFree", t, Centre, new Vector2(0, -560), new Vector2(560, 170), Palette.Violet,
            face => UIKit.Label("Text", face, Centre, Vector2.zero, new Vector2(540, 150), "Play", 80, Palette.Cloud));
        screen.nextFree = free;
        // Shares its place, size and look with NextFree, so only one of the two should be active
        // at a time; this one starts hidden.
        var second = UIKit.GameButton("Next", t, Centre, new Vector2(0, -560), new Vector2(560, 170), Palette.Violet,
            face => UIKit.Label("Text", face, Centre, Vector2.zero, new Vector2(540, 150), "Play", 80, Palette.Cloud));
        second.gameObject.SetActive(false);
        screen.next = second;
        // Sits below the play button with a gap: that one ends at -649 and this one starts at
        // -696.
        var skip = UIKit.GameButton("Lose", t, Centre, new Vector2(0, -760), new Vector2(360, 120), Palette.Slate,
            face => UIKit.Label("Text", face, Centre, Vector2.zero, new Vector2(340, 110), "Skip", 56, Palette.Cloud));
        skip.gameObject.SetActive(false);
        screen.lose = skip;
        return screen;
    }
}
