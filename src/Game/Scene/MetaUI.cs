namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Progression;
using static MissingPiece.Engine.UI.Anchors;

/// <summary>Builds the meta level menu: the button with its badge and pulse, and the panel of entries.</summary>
public static class MetaUI
{
    public const float EntryWidth = 820f;
    public const float EntryHeight = 230f;

    private static AnimationClip? pulse;
    /// <summary>One shared "New Meta" clip (clips are read-only assets).</summary>
    public static AnimationClip NewMetaClip => pulse ??= MetaLevelsWiew.CreateNewMetaClip();

    /// <param name="canvasRoot">The screen manager's object (the UI canvas); the menu sits above the screens built before it.</param>
    /// <param name="assets">Where the art comes from; null builds the widgets without art (tests).</param>
    public static MetaLevelsWiew Build(Transform canvasRoot, Assets? assets)
    {
        var root = UIKit.Stretch("MetaLevelsWiew", canvasRoot);
        var view = root.gameObject.AddComponent<MetaLevelsWiew>();

        // the menu button, bottom right, Violet like everything meta
        var open = UIKit.Button("OpenButton", root, BottomRight, new Vector2(-130, 130), new Vector2(160, 160), Palette.Violet, out var openFace);
        UIKit.Icon("Map", openFace, new Vector2(112, 112), assets, "art/ui/meta_map.svg");
        var badge = UIKit.Panel("New", openFace, TopRight, new Vector2(-14, -14), new Vector2(56, 56), Palette.Coral, radius: 28);
        UIKit.Label("Text", badge.transform, Centre, new Vector2(0, 2), new Vector2(56, 56), "!", 40, Palette.Cloud);
        var anim = open.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(NewMetaClip);
        view.openButton = open;
        view.newElement = badge.gameObject;
        view.anim = anim;

        // the panel over a dimmed screen; the backdrop takes the touches meant for the level below
        var screen = UIKit.Stretch("CollectionScreen", root);
        var dim = screen.gameObject.AddComponent<Image>();
        dim.color = Palette.WithAlpha(Palette.Ink, 0.45f);
        dim.raycastTarget = true;
        var panel = UIKit.ShadowedPanel("Panel", screen, Centre, new Vector2(0, 0), new Vector2(940, 1360), Palette.Cloud, rays: true, radius: 64);
        var p = panel.transform;
        var header = UIKit.Panel("Header", p, Top, new Vector2(0, -90), new Vector2(940, 180), Palette.Violet, radius: 64);
        UIKit.Label("Title", header.transform, Centre, new Vector2(0, 10), new Vector2(700, 110), "Adventures", 76, Palette.Cloud);

        var bar = UIKit.Panel("ProgressBar", p, Top, new Vector2(0, -240), new Vector2(760, 48), Palette.Darker(Palette.Cloud, 0.88f), radius: 24);
        var fill = UIKit.BarFill(bar.transform, Palette.Violet, 6f, 18f);
        fill.fillAmount = 0f;
        view.progressBar = fill;

        var content = UIKit.Rect("Content", p, Top, new Vector2(0, -300 - 520), new Vector2(EntryWidth, 1040));
        ((RectTransform)content).pivot = Centre;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 30f;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        view.content = content;

        var closeButton = UIKit.Button("CloseButton", screen, Centre, new Vector2(380, 610), new Vector2(110, 110), Palette.Coral, out var closeFace);
        UIKit.Icon("X", closeFace, new Vector2(84, 84), assets, "art/ui/close.svg");
        view.closeButton = closeButton;
        view.CollectionScreen = screen.gameObject;

        view.contentPrehub = BuildEntry(root, assets);
        return view;
    }

    /// <summary>The entry template: inactive, outside the list; the menu copies it once per meta level.</summary>
    private static GameObject BuildEntry(Transform parent, Assets? assets)
    {
        var b = UIKit.Button("EntryTemplate", parent, Centre, Vector2.zero, new Vector2(EntryWidth, EntryHeight), Palette.Paper, out var face);
        var element = b.gameObject.AddComponent<MetaLevelElement>();

        var frame = UIKit.Panel("PreviewFrame", face, Left, new Vector2(120, 0), new Vector2(190, 190), Palette.Violet, radius: 36);
        var preview = UIKit.Rect("Preview", frame.transform, Centre, Vector2.zero, new Vector2(174, 174)).gameObject.AddComponent<Image>();
        preview.preserveAspect = true;
        preview.cornerRadius = 30;
        preview.raycastTarget = false;
        element.prewiewImage = preview;

        var title = UIKit.Label("Header", face, Left, new Vector2(250 + 220, 26), new Vector2(440, 90), "", 54);
        title.alignment = TextAnchor.MiddleLeft;
        element.levelHeader = title;
        var hint = UIKit.Label("Stages", face, Left, new Vector2(250 + 220, -44), new Vector2(440, 60), "Four stages", 38, Palette.InkSoft);
        hint.alignment = TextAnchor.MiddleLeft;

        var done = UIKit.Icon("Complete", face, new Vector2(120, 120), assets, "art/ui/check.svg");
        var doneRt = done.rectTransform!;
        doneRt.anchorMin = doneRt.anchorMax = Right;
        doneRt.anchoredPosition = new Vector2(-90, 0);
        done.gameObject.SetActive(false);
        element.completeImage = done.gameObject;

        // kept for a locked state the game doesn't use: every meta level is unlocked at set-up
        var locked = UIKit.Panel("Reward", face, Right, new Vector2(-90, 0), new Vector2(100, 100), Palette.Slate, radius: 50);
        locked.gameObject.SetActive(false);
        element.rewardImage = locked.gameObject;

        element.levelOppener = b;
        b.gameObject.SetActive(false);
        return b.gameObject;
    }
}
