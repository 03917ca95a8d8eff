/*
 * Builds the debug console's hidden template and registers it with DebugController under its
 * resource name. Install only sets up the lookup; the first request for that name goes through
 * Template to Build, and later requests get the same cached object. Build makes a canvas with four
 * screens (main, analytics, ads, outbox), each a card from Screen with its references filled in
 * right after. Rows that repeat are made once as inactive templates by the ...Template helpers, to
 * be copied when there is data to show.
 */
namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.SDK.Debugger;
using static MissingPiece.Engine.UI.Anchors;

/// <summary>
/// The debug console's template in the game's look: a Cloud card on an Ink veil per screen, built once
/// and kept hidden; the console copies it each time it opens (F3, or <c>--sdk-console</c>).
/// </summary>
public static class DebugConsoleUI
{
    /// <summary>
    /// Paired by index with StatusLabels and handed to the main screen together: index 3 is the
    /// darker Mint and "Initialized". Keep both arrays the same length and in the same order.
    /// </summary>
    public static readonly Color[] StatusColors = { Palette.Slate, Palette.Ocean, Palette.Darker(Palette.Sun, 0.85f), Palette.Darker(Palette.Mint, 0.8f), Palette.Coral };
    public static readonly string[] StatusLabels = { "Not installed", "Installed", "Initializing", "Initialized", "Failed" };

    /// <summary>
    /// The one cached template, null until the console is first asked for. Build keeps it alive
    /// across scene changes, so it outlives the scene it was made in.
    /// </summary>
    private static GameObject? template;

    /// <summary>Makes the console reachable: its template under its resource name, and the toggle key.</summary>
    public static void Install(Assets? assets)
    {
        // Answers for the template's name only and gives null for any other. Nothing is built
        // here; the captured assets are used when the first request comes.
        DebugController.Resources = name => name == DebugController.TemplateResource ? Template(assets) : null;
        DebugController.Install();
    }

    /// <summary>
    /// Tests the object itself, not just the reference, and builds a new template when that test
    /// fails.
    /// </summary>
    private static GameObject Template(Assets? assets)
    {
        if (template) return template!;
        template = Build(assets);
        return template;
    }

    /// <summary>
    /// Makes a fresh, inactive template on each call and doesn't store it; go through Template to
    /// share one.
    /// </summary>
    public static GameObject Build(Assets? assets)
    {
        var rootGo = new GameObject(DebugController.TemplateResource, true);
        var canvas = rootGo.AddComponent<Canvas>();
        // A high order, so the console draws over canvases with a lower one.
        canvas.sortingOrder = 2000;
        var scaler = rootGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(ReferenceScreen.Width, ReferenceScreen.Height);
        rootGo.AddComponent<DebugUI>();
        var root = rootGo.transform;

        var main = Screen<MainScreen>(root, "MainScreen", out var card, assets, out var mainClose);
        main.close = mainClose;
        main.title = UIKit.Label("Title", card, new Vector2(0.5f, 1f), new Vector2(-40, -90), new Vector2(700, 90), "", 64, Palette.Violet);
        main.version = UIKit.Label("Version", card, new Vector2(0.5f, 1f), new Vector2(-40, -165), new Vector2(700, 56), "", 40, Palette.InkSoft);
        main.colors = StatusColors;
        main.statusLabels = StatusLabels;
        // An empty container hanging from a point 240 below the card's top. The top pivot lets
        // modules stack downwards from there.
        main.modules = UIKit.Rect("Modules", card, new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(880, 0));
        main.modules.pivot = new Vector2(0.5f, 1f);
        // 30 more than the module template's height of 350, which leaves that much between modules
        // when it is used as the step from one to the next.
        main.moduleHeight = 380f;
        main.moduleTemplate = ModuleTemplate(main.modules);

        // Reuses the card variable, so everything that belongs on the main card must be built
        // above this line; the same holds for the two screens that follow.
        var analytics = Screen<AnalyticsScreen>(root, "AnalyticsScreen", out card, assets, out var aClose);
        analytics.close = aClose;
        Heading(card, "Remote configuration");
        analytics.scroll = Scroll(card, out var aContent);
        // The group only positions the foldouts and leaves their size alone, so one that grows
        // when opened pushes those below it down. Nothing here fits the content's own height to
        // them.
        var layout = aContent.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;
        layout.childControlWidth = false;
        layout.spacing = 24f;
        analytics.foldoutTemplate = FoldoutTemplate(aContent);

        var ads = Screen<AdsScreen>(root, "AdsScreen", out card, assets, out var dClose);
        ads.close = dClose;
        Heading(card, "Ad delays");
        ads.scroll = Scroll(card, out var dContent);
        // This list has no layout group, and the template sits at the top, so copies have to be
        // placed by the code that makes them.
        ads.delayTemplate = DelayTemplate(dContent);

        var outbox = Screen<OutboxScreen>(root, "OutboxScreen", out card, assets, out var oClose);
        outbox.close = oClose;
        Heading(card, "Sent to the services");
        UIKit.Label("Hint", card, new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(880, 44), "Click a line to read it whole", 30, Palette.InkSoft).fontStyle = FontStyle.Normal;
        // Centred 860 below the card's top and 1300 high, it runs from 210 to 1510, below the hint
        // and inside the 1640 card.
        outbox.body = UIKit.Label("Lines", card, new Vector2(0.5f, 1f), new Vector2(0, -860), new Vector2(880, 1300), "", 28, Palette.Ink);
        outbox.body.alignment = TextAnchor.UpperLeft;
        outbox.body.fontStyle = FontStyle.Normal;

        // Only the root is switched off; the screens under it keep their own active flags.
        rootGo.SetActive(false);
        // Without this a scene change would destroy the template that the static field still
        // points to.
        EngineObject.DontDestroyOnLoad(rootGo);
        return rootGo;
    }

    /// <summary>
    /// Makes the veil, the card and the close button, then adds the screen component. The component
    /// comes back without its references, so the caller must set them, the close button included.
    /// </summary>
    private static T Screen<T>(Transform root, string name, out Transform card, Assets? assets, out Button close) where T : UIScreen, new()
    {
        var rt = UIKit.Stretch(name, root);
        // The veil takes raycasts, so presses beside the card don't reach the game behind it.
        UIKit.Veil(rt).raycastTarget = true;
        var panel = UIKit.ShadowedPanel("Card", rt, Centre, Vector2.zero, new Vector2(980, 1640), Palette.Cloud, rays: true, radius: 64);
        card = panel.transform;
        close = UIKit.GameButton("Close", card, new Vector2(1f, 1f), new Vector2(-90, -90), new Vector2(110, 110), Palette.Coral,
            face => UIKit.Icon("X", face, new Vector2(80, 80), assets, "art/ui/close.svg")).GetComponent<Button>()!;
        return rt.gameObject.AddComponent<T>();
    }

    /// <summary>
    /// Shifted 40 left to clear the close button: on the 980 wide card it spans 70 to 830, and the
    /// button starts at 835.
    /// </summary>
    private static void Heading(Transform card, string text) =>
        UIKit.Label("Heading", card, new Vector2(0.5f, 1f), new Vector2(-40, -90), new Vector2(760, 90), text, 56, Palette.Violet);

    /// <summary>
    /// Makes a masked viewport from 210 to 1590 below the card's top, with an empty content that
    /// hangs from its top edge. The content has no height yet, so there is nothing to scroll until
    /// it is given one.
    /// </summary>
    private static ScrollRect Scroll(Transform card, out RectTransform content)
    {
        var view = UIKit.Rect("Viewport", card, new Vector2(0.5f, 1f), new Vector2(0, -900), new Vector2(900, 1380));
        view.gameObject.AddComponent<RectMask2D>();
        // Fully transparent; it is there so that drags between rows have something to hit.
        view.gameObject.AddComponent<Image>().color = Palette.WithAlpha(Palette.Cloud, 0f);
        content = UIKit.Rect("Content", view, new Vector2(0.5f, 1f), Vector2.zero, new Vector2(900, 0));
        content.pivot = new Vector2(0.5f, 1f);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = view;
        scroll.content = content;
        scroll.horizontal = false;
        return scroll;
    }

    /// <summary>
    /// Makes an empty label placed by its top left corner: with the pivot moved there, (40, -24)
    /// means 40 right of and 24 below the parent's top left corner.
    /// </summary>
    private static Text Left(string name, Transform parent, Vector2 pos, Vector2 size, int fontSize, Color color, FontStyle style = FontStyle.Bold)
    {
        var t = UIKit.Label(name, parent, new Vector2(0f, 1f), pos, size, "", fontSize, color);
        var rt = (RectTransform)t.transform;
        rt.pivot = new Vector2(0f, 1f);
        t.alignment = TextAnchor.MiddleLeft;
        t.fontStyle = style;
        return t;
    }

    /// <summary>
    /// The whole card is the button, with its background as the target graphic. The two line
    /// templates inside are hidden on their own, so a copied module still starts without lines.
    /// </summary>
    private static SDKModuleItem ModuleTemplate(RectTransform parent)
    {
        var rt = UIKit.Rect("Module", parent, new Vector2(0.5f, 1f), Vector2.zero, new Vector2(880, 350));
        rt.pivot = new Vector2(0.5f, 1f);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = Palette.Paper;
        bg.cornerRadius = 40f;
        var item = rt.gameObject.AddComponent<SDKModuleItem>();
        item.btn = rt.gameObject.AddComponent<Button>();
        item.btn.targetGraphic = bg;
        item.title = Left("Title", rt, new Vector2(40, -24), new Vector2(500, 70), 52, Palette.Ink);
        item.statusTxt = Left("Status", rt, new Vector2(40, -100), new Vector2(800, 56), 38, Palette.InkSoft);
        item.primaryLineTemplate = Left("Primary", rt, new Vector2(40, -160), new Vector2(800, 44), 32, Palette.InkSoft, FontStyle.Normal);
        item.primaryLineTemplate.gameObject.SetActive(false);
        item.secondaryLineTemplate = Left("Secondary", rt, new Vector2(440, -160), new Vector2(420, 40), 30, Palette.InkSoft, FontStyle.Normal);
        // Text may run past the 40 high box. With the upper left alignment below it grows
        // downwards, so several lines fit in one label.
        item.secondaryLineTemplate.verticalOverflow = VerticalWrapMode.Overflow;
        item.secondaryLineTemplate.alignment = TextAnchor.UpperLeft;
        item.secondaryLineTemplate.gameObject.SetActive(false);
        rt.gameObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// Starts as a header only, with a Rows container of no height right beneath it. The row
    /// template lives inside that container, so a copied foldout brings its own.
    /// </summary>
    private static RemoteConfigFoldout FoldoutTemplate(RectTransform parent)
    {
        var rt = UIKit.Rect("Foldout", parent, new Vector2(0.5f, 1f), Vector2.zero, new Vector2(900, AnalyticsScreen.HeaderHeight));
        rt.pivot = new Vector2(0.5f, 1f);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = Palette.Paper;
        bg.cornerRadius = 32f;
        var f = rt.gameObject.AddComponent<RemoteConfigFoldout>();
        f.header = Left("Header", rt, new Vector2(32, -10), new Vector2(700, 70), 44, Palette.Violet);
        f.collapse = UIKit.FlatButton("Collapse", rt, new Vector2(1f, 1f), new Vector2(-60, -45), new Vector2(70, 50), Palette.Sky);
        f.rows = UIKit.Rect("Rows", rt, new Vector2(0.5f, 1f), new Vector2(0, -AnalyticsScreen.HeaderHeight), new Vector2(860, 0));
        f.rows.pivot = new Vector2(0.5f, 1f);
        // Must match the height of the row template below, or rows would overlap or leave gaps.
        f.rowHeight = 56f;
        var row = UIKit.Rect("Row", f.rows, new Vector2(0.5f, 1f), Vector2.zero, new Vector2(860, 56));
        row.pivot = new Vector2(0.5f, 1f);
        var item = row.gameObject.AddComponent<RemoteConfigItem>();
        // The key takes 0 to 600 and the value 610 to 860, which fills the row's width with a gap
        // of 10.
        item.key = Left("Key", row, new Vector2(0, 0), new Vector2(600, 56), 30, Palette.Ink, FontStyle.Normal);
        item.value = Left("Value", row, new Vector2(610, 0), new Vector2(250, 56), 30, Palette.Ocean);
        row.gameObject.SetActive(false);
        f.rowTemplate = item;
        rt.gameObject.SetActive(false);
        return f;
    }

    /// <summary>
    /// Key and time share the top line, from 4 to 54 below the edge, and the bar's track runs from
    /// 66 to 94 in the row's 110.
    /// </summary>
    private static AdDelayItem DelayTemplate(RectTransform parent)
    {
        var rt = UIKit.Rect("Delay", parent, new Vector2(0.5f, 1f), Vector2.zero, new Vector2(900, 110));
        rt.pivot = new Vector2(0.5f, 1f);
        var item = rt.gameObject.AddComponent<AdDelayItem>();
        item.key = Left("Key", rt, new Vector2(20, -4), new Vector2(600, 50), 36, Palette.Ink);
        item.time = Left("Time", rt, new Vector2(680, -4), new Vector2(200, 50), 36, Palette.Ocean);
        var track = UIKit.Panel("Track", rt, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(860, 28), Palette.Paper, radius: 14);
        item.fill = UIKit.BarFill(track.transform, Palette.Mint, 4f, 10f);
        rt.gameObject.SetActive(false);
        return item;
    }
}
