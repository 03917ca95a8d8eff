namespace MissingPiece.Game.Boot;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Scene;
using static MissingPiece.Engine.UI.Anchors;

/// <summary>
/// Builds the boot scene (build index 0): the services that live for the whole run (made by
/// <see cref="GameServices.ForRun"/>), the title with the animated loading caption, the
/// first-launch cover, and the loader that starts it all.
/// </summary>
public static class BootScene
{
    public const string SceneName = "Boot";
    public const string PieceArt = "art/demo/piece.svg";
    /// <summary>Where the title sits: the desktop host draws it at the same place before the first scene frame, so it doesn't jump.</summary>
    public static readonly Vector2 TitlePosition = new(0f, 154f);
    public const int TitleSize = 137;

    public static Loader Build(Scene scene, Assets? assets, BootSceneSettings? settings = null)
    {
        settings ??= new BootSceneSettings();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = ReferenceScreen.OrthographicSize;
        cam.backgroundColor = Palette.Paper;
        // the debug console takes clicks while the game loads, too
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var services = GameServices.ForRun(assets, settings.mediationClient);

        DebugConsoleUI.Install(assets);
        var (caption, cover) = BuildScreen(assets);

        var loaderGo = new GameObject("Loader");
        // the loader starts analytics when it wakes, so its references go in first
        loaderGo.SetActive(false);
        var loader = loaderGo.AddComponent<Loader>();
        loader.analytics = services.Analytics;
        loader.ads = services.Ads;
        loader.loading = caption;
        loader.readyTimeout = settings.readyTimeout;
        loaderGo.AddComponent<SceneStarter>().loader = loader;
        loaderGo.SetActive(true);
        cover.AddComponent<FakeLoader>();
        if (assets != null) new GameObject("GameScenePreload").AddComponent<GameScenePreload>().assets = assets;
        return loader;
    }

    private static (LoadingText caption, GameObject cover) BuildScreen(Assets? assets)
    {
        var rootGo = new GameObject("BootUI", true);
        rootGo.AddComponent<Canvas>();
        var scaler = rootGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(ReferenceScreen.Width, ReferenceScreen.Height);
        var root = rootGo.transform;
        var art = assets != null && File.Exists(assets.FullPath(PieceArt)) ? assets : null;

        var bg = UIKit.Stretch("Background", root).gameObject.AddComponent<Image>();
        bg.color = Palette.Paper;
        // one large soft shape, as the art direction keeps backgrounds
        UIKit.Panel("Hill", root, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1600, 760), Palette.WithAlpha(Palette.Sky, 0.6f), radius: 380);
        Title(root, art);

        var captionLabel = UIKit.Label("Loading", root, Centre, new Vector2(0, -140), new Vector2(600, 90), "Loading", 56, Palette.InkSoft);
        // left-aligned in a fixed box so the dots grow to the right without the word moving
        captionLabel.alignment = TextAnchor.MiddleLeft;
        ((RectTransform)captionLabel.transform).anchoredPosition = new Vector2(190, -140);
        var caption = captionLabel.gameObject.AddComponent<LoadingText>();
        caption.loadingText = captionLabel;
        captionLabel.gameObject.SetActive(false);

        // the first-launch cover: the same title on Sky with a bar that fills over its four seconds
        // the cover stays up its full four seconds even when the game scene is in sooner, so it lives on its own top canvas
        var coverRoot = new GameObject("FakeLoaderCanvas", true);
        coverRoot.AddComponent<Canvas>().sortingOrder = 1500;
        var coverScaler = coverRoot.AddComponent<CanvasScaler>();
        coverScaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        coverScaler.referenceResolution = new Vector2(ReferenceScreen.Width, ReferenceScreen.Height);
        EngineObject.DontDestroyOnLoad(coverRoot);
        var coverRt = UIKit.Stretch("FakeLoader", coverRoot.transform);
        var coverBg = coverRt.gameObject.AddComponent<Image>();
        coverBg.color = Palette.Sky;
        coverBg.raycastTarget = true;
        // a see-through Mint over Sky mixes to a teal outside the palette; a solid tint of Mint with the Ink rim keeps to it
        UIKit.Panel("HillRim", coverRt, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1612, 772), Palette.Ink, radius: 386);
        UIKit.Panel("Hill", coverRt, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1600, 760), Palette.Tint(Palette.Mint, 0.6f), radius: 380);
        Title(coverRt, art);
        UIKit.Label("Welcome", coverRt, Centre, new Vector2(0, -120), new Vector2(900, 80), "Getting your first puzzle ready", 48, Palette.InkSoft);
        var track = UIKit.Panel("Bar", coverRt, Centre, new Vector2(0, -260), new Vector2(640, 48), Palette.Cloud, radius: 24);
        UIKit.Shadow(track);
        var fill = UIKit.BarFill(track.transform, Palette.Mint, 8f, 16f);
        fill.fillAmount = 0f;
        coverRt.gameObject.AddComponent<CoverBar>().fill = fill;
        return (caption, coverRt.gameObject);
    }

    private static void Title(Transform parent, Assets? art)
    {
        var piece = UIKit.Icon("Piece", parent, new Vector2(380, 360), art, PieceArt);
        ((RectTransform)piece.transform).anchoredPosition = new Vector2(0, 480);
        UIKit.Label("Title", parent, Centre, TitlePosition, new Vector2(1000, 170), "Missing Piece", TitleSize, Palette.Ink);
    }
}
