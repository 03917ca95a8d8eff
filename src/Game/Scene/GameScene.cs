/*
 * Puts the whole game scene together in one call to Build and returns the session controller.
 * Objects are made first (camera, input, services, confetti, UI), then GameManager is added and
 * given its references, and the level lists follow; all of this must be done before its Start runs
 * on the first frame. BuildUI creates the widgets in drawing order, later ones on top, and passes
 * the ones the session needs back in a UIRefs. Settings can replace content files, and with null
 * assets the objects are still built without art. Missing content is logged and replaced by an
 * empty value or skipped, so the scene still comes up.
 */
namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Particles;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Boot;
using MissingPiece.Game.Content;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;
using MissingPiece.SDK.Utility;
using static MissingPiece.Engine.UI.Anchors;

/// <summary>
/// Builds the game scene in code: services, camera, input, confetti, the screen manager with every
/// screen and panel, and the session controller last, so its Start finds everything in place.
/// </summary>
public static class GameScene
{
    public const string SceneName = "Game";
    public const string ConfigurationPath = "data/configuration.json";
    public const string SceneAssetsPath = "data/game_scene.json";

    /// <param name="scene">The scene being loaded.</param>
    /// <param name="assets">The content folder; null builds every object without art or content files (tests).</param>
    /// <param name="settings">What to use instead of the content files; the shipped game passes none.</param>
    /// <returns>The session controller (its Start runs on the first frame).</returns>
    public static GameManager Build(Scene scene, Assets? assets, GameSceneSettings? settings = null)
    {
        // Null means the defaults, so the code below can read settings without checks.
        settings ??= new GameSceneSettings();
        // level templates name clip files, so the loaders must be in place before the catalogue loads
        if (assets != null) GameContent.Prepare(assets);

        // its pointer module runs before every other Update (UpdateOrders.EventSystem)
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = ReferenceScreen.OrthographicSize;
        cam.backgroundColor = Palette.Paper;

        // pointer events reach the session before the level steps (UpdateOrders.InputHandler)
        var input = new GameObject("InputHandler").AddComponent<InputHandler>();
        input.cam = cam;
        // Null when there is no content folder or no such file. The input handler then keeps its
        // own pointer and offset, and the ApplyTo call further down is skipped.
        var sceneAssets = LoadSceneAssets(assets, settings.sceneAssetsPath);
        if (sceneAssets != null)
        {
            // the scene's own copy: the input handler shows and moves it on erase levels
            if (sceneAssets.eraserPointer) input.pointer = EngineObject.Instantiate(sceneAssets.eraserPointer!);
            input.eraserOffset = sceneAssets.eraserOffset;
        }

        // the boot scene made these and they live on; a game scene built alone makes its own
        var services = GameServices.ForScene(settings.playMusic);
        var sound = services.Sound;
        var ads = services.Ads;
        new GameObject("AdsHelper").AddComponent<AdsHelper>().ads = ads;
        var connection = new GameObject("ConnectionController").AddComponent<ConnectionController>();

        // Made before the session controller, which gets it as a field below.
        var confetti = BuildConfetti();

        // A configuration passed in wins over the file. LoadConfiguration falls back to an empty
        // one, so config is not null from here on.
        var config = settings.configuration ?? LoadConfiguration(assets, settings.configurationPath);

        // Needs the sound manager for the settings button, so the services come first. The
        // session's view fields below are filled from what this returns.
        var refs = BuildUI(assets, sound);

        var gmGo = new GameObject("GameManager");
        var review = gmGo.AddComponent<InAppReview>();
        var gm = gmGo.AddComponent<GameManager>();
        // The component already exists while its fields are still being filled. That works because
        // its Start waits for the first frame, so keep all of this wiring inside this call.
        gm.config = config;
        // The session plays a filtered list, while config still holds the sets as loaded. An index
        // into levels may therefore differ from one into the configuration's own array.
        gm.levels = Catalogue(config);
        gm.ui = refs.ui;
        gm.inputHandler = input;
        gm.confetti = confetti;
        gm.inAppReview = review;
        gm.settingsView = refs.settings;
        gm.rewardedTipView = refs.tip;
        gm.collectionWiew = refs.collection;
        gm.metaLevelsWiew = refs.meta;
        gm.connectionController = connection;
        // The controller was created before the UI, so its view can only be connected now.
        connection.noConncetionView = refs.noConnection;
        connection.checkAddress = SdkSettings.Current.Service(ConnectionController.SettingsSection).GetAddress(ConnectionController.CheckAddressKey);
        gm.fcmToken = refs.fcmToken;
        gm.testCompleteLevel = refs.testComplete;
        // Runs after the controller has its configuration, levels and views; without scene assets
        // nothing is applied.
        sceneAssets?.ApplyTo(gm);
        // remote defaults and the special-level lists must be in place before the session starts
        if (settings.loadRemoteDefaults) RemoteTuning.LoadDefaults(assets);
        // Special levels passed in replace the content files completely; null loads them from the
        // content folder.
        if (settings.specialLevels != null) CollectionSetup.Use(gm, settings.specialLevels);
        else CollectionSetup.Load(gm, assets);
        // The same choice for the meta levels: what the settings hold is used as it is, otherwise
        // MetaSetup wires them from content.
        if (settings.metaLevels != null) gm.metaLevel = settings.metaLevels;
        else MetaSetup.Wire(gm, assets);
        // Comes last, once the session has its fields, remote defaults and level lists.
        services.StartOwn(assets, settings.mediationClient);
        return gm;
    }

    /// <summary>
    /// One short burst that falls from above the centre. It doesn't play by itself, so whoever
    /// holds the system has to start it.
    /// </summary>
    private static ParticleSystem BuildConfetti()
    {
        var go = new GameObject("Confetti");
        go.transform.position = new Vector3(0f, 5.3f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        // Room for one whole burst and a third of another. Pieces live 2 to 3.2 seconds, so a
        // second burst while all 120 are alive gets only 40 more.
        ps.maxParticles = 160;
        ps.burstCount = 120;
        ps.duration = 0.1f;
        // Pieces start downwards in a wide spread. The low gravity and the drag below slow them,
        // so they flutter instead of dropping.
        ps.shape = new ParticleShape(Vector2.down, 70f, 1.2f);
        ps.startSpeed = new MinMax(2f, 7f);
        ps.startLifetime = new MinMax(2f, 3.2f);
        ps.startSize = new MinMax(0.1f, 0.2f);
        ps.gravityModifier = 0.35f;
        ps.drag = 0.6f;
        ps.colors = new[] { Palette.Coral, Palette.Sun, Palette.Mint, Palette.Ocean, Palette.Violet };
        return ps;
    }

    /// <summary>
    /// Returns an empty configuration both when there is no content folder and when the file gives
    /// nothing, and logs an error either way. Callers never get null.
    /// </summary>
    private static Configuration LoadConfiguration(Assets? assets, string path)
    {
        var config = assets?.LoadAsset<Configuration>(path);
        if (config != null) return config;
        // the session still starts, and its empty-catalogue notice tells the player something is wrong
        Log.Error($"GameScene: no configuration at {path}; starting with an empty catalogue");
        return new Configuration();
    }

    /// <summary>
    /// Null without a warning when there is no content folder, since that is a chosen setup. A
    /// missing file is warned about and checked for first, so the loader isn't asked for something
    /// that isn't there.
    /// </summary>
    private static GameSceneAssets? LoadSceneAssets(Assets? assets, string path)
    {
        if (assets == null) return null;
        if (!File.Exists(assets.FullPath(path)))
        {
            // only the erase levels need it; the rest of the catalogue plays on
            Log.Warning($"GameScene: no scene assets at {path}; erase levels won't set up their cards");
            return null;
        }
        return assets.LoadAsset<GameSceneAssets>(path);
    }

    /// <summary>
    /// Returns the levels to play: those of the first set only, in their order, with null entries
    /// taken out. A missing set gives an empty array, never null.
    /// </summary>
    private static Level[] Catalogue(Configuration config)
    {
        if (config.levelSets.Count == 0 || config.levelSets[0] == null)
        {
            Log.Error("GameScene: the configuration has no level set");
            return Array.Empty<Level>();
        }
        // A set without a levels array counts as an empty one.
        var levels = config.levelSets[0].levels ?? Array.Empty<Level>();
        var kept = new List<Level>(levels.Length);
        // The index logged is the position in the shipped set, not in the filtered list.
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i] != null) kept.Add(levels[i]);
            else Log.Warning($"GameScene: level {i} of set '{config.levelSets[0].id}' is missing; skipped");
        }
        // Removing an entry closes the gap. With five levels and number 2 missing, the list holds
        // 0, 1, 3, 4, so a stored position of 3 now plays level 4.
        if (kept.Count != levels.Length)
            Log.Warning($"GameScene: the catalogue played has {kept.Count} of the {levels.Length} levels shipped in set '{config.levelSets[0].id}'; "
                        + "stored level positions past a skipped level now point one level on (run --check-content)");
        return kept.ToArray();
    }

    // ---- screens ----

    private sealed class UIRefs
    {
        /// <summary>
        /// These fields are filled step by step while BuildUI runs and are declared non-null only
        /// for the compiler. Read them once it has returned, or after the step that sets them.
        /// </summary>
        public UI ui = null!;
        public SettingsDropdownView settings = null!;
        public RewardedTipView tip = null!;
        public CollectionWiew collection = null!;
        public MetaLevelsWiew meta = null!;
        public InputField fcmToken = null!;
        public Button testComplete = null!;
        public NoConnectionView noConnection = null!;
    }

    /// <summary>
    /// The order of the calls is the drawing order under one root canvas: screens first, then the
    /// collection and meta menus, the popup, the loader, the debug widgets and the rating prompt.
    /// Moving a call changes what covers what.
    /// </summary>
    private static UIRefs BuildUI(Assets? assets, SoundManager? sound)
    {
        var rootGo = new GameObject("UI", true);
        rootGo.AddComponent<Canvas>();
        var scaler = rootGo.AddComponent<CanvasScaler>();
        // Sizes and positions in these builders are in units of the reference resolution, and the
        // scaler fits them to the real window.
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceScreen.Resolution;
        var ui = rootGo.AddComponent<UI>();
        var root = rootGo.transform;
        var refs = new UIRefs { ui = ui };

        AddScreen<MainScreens>("MainScreens", root);
        BuildGameScreen(root, assets, sound, refs);
        BuildLevelComplete(root, assets);
        PuzzleScreensUI.Build(ui, assets);
        BuildGameOver(root, assets);

        // Built after the result screens, so its button and bars draw over them and stay in view
        // on a result.
        refs.collection = CollectionUI.Build(root, assets);
        refs.meta = MetaUI.Build(root, assets);

        // The view sits on an object that stays active and only its popup is hidden, so the
        // component is still running when the popup has to appear.
        var noConnection = UIKit.Stretch("NoConnectionView", root).gameObject.AddComponent<NoConnectionView>();
        var popup = UIKit.Panel("Popup", noConnection.transform, Centre, Vector2.zero, new Vector2(820, 360), Palette.Cloud, rays: true, radius: 64);
        UIKit.Label("Text", popup.transform, Centre, Vector2.zero, new Vector2(760, 300), "No connection.\nCheck your network.", 56);
        popup.gameObject.SetActive(false);
        noConnection.popup = popup.gameObject;
        refs.noConnection = noConnection;

        // Covers the whole screen, above the menus and the popup built before it, and is shown by
        // switching its object on.
        var loader = UIKit.Stretch("Loader", root).gameObject.AddComponent<Image>();
        loader.color = Palette.WithAlpha(Palette.Ink, 0.4f);
        UIKit.Label("Text", loader.transform, Centre, Vector2.zero, new Vector2(600, 120), "Loading", 64, Palette.Cloud);
        loader.gameObject.SetActive(false);
        ui.loader = loader.gameObject;

        BuildDebugWidgets(root, refs);
        // the rating prompt is built last so it covers the menu buttons
        var rate = RateUI.Build(root, assets);

        // topmost first, as they are drawn
        var esc = rootGo.AddComponent<EscapeKey>();
        // A button that wasn't built is left out, so the list holds no null. The order here is the
        // reverse of the building order and must follow it when a panel moves.
        if (rate.close != null) esc.closeButtons.Add(rate.close.GetComponent<Button>()!);
        if (refs.meta.closeButton != null) esc.closeButtons.Add(refs.meta.closeButton);
        if (refs.collection.closeButton != null) esc.closeButtons.Add(refs.collection.closeButton);
        if (refs.settings.closePanel != null) esc.closeButtons.Add(refs.settings.closePanel);

        // Enter and Space: the result screens' buttons that go on, topmost first
        var primary = rootGo.AddComponent<PrimaryKey>();
        // The key handler gets the Escape list too, so it knows which panels can lie over the
        // result screens.
        primary.panels = esc;
        // Adds the Button found on the same object, and skips a null reference or an object that
        // has none, so the list holds real buttons only.
        void Primary(UIButton? b) { var button = b != null ? b.GetComponent<Button>() : null; if (button != null) primary.primaryButtons.Add(button); }
        // The search includes inactive objects. It also finds the screens that other builders
        // made, which are not in refs.
        foreach (var offer in rootGo.GetComponentsInChildren<BonusLevelCompleteScreen>(true)) Primary(offer.nextFree);
        foreach (var reveal in rootGo.GetComponentsInChildren<LevelCompleteScreenAndShowPuzzle>(true)) Primary(reveal.next);
        foreach (var done in rootGo.GetComponentsInChildren<LevelCompleteScreen>(true)) Primary(done.next);
        foreach (var over in rootGo.GetComponentsInChildren<GameOver>(true)) Primary(over.next);
        return refs;
    }

    /// <summary>
    /// Gives the screen a stretched object with a canvas of its own under the root canvas, and
    /// stores that canvas on the screen. The screen's other references are left to the caller.
    /// </summary>
    private static T AddScreen<T>(string name, Transform root) where T : UIScreen, new()
    {
        var rt = UIKit.Stretch(name, root);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        var screen = rt.gameObject.AddComponent<T>();
        screen.canvas = canvas;
        return screen;
    }

    /// <summary>
    /// Builds what shows during play. The level number and the stage bar share one spot at the top,
    /// and the bar starts hidden; the text "1" is a placeholder.
    /// </summary>
    private static void BuildGameScreen(Transform root, Assets? assets, SoundManager? sound, UIRefs refs)
    {
        var screen = AddScreen<GameScreen>("GameScreen", root);
        var t = screen.transform;

        screen.level = UIKit.Label("Level", t, Top, new Vector2(0, -190), new Vector2(600, 200), "1", 150);
        screen.levelText = UIKit.Label("Caption", t, Top, new Vector2(0, -330), new Vector2(900, 90), "", 52);

        // At the same position as the level number, so only one of the two should show.
        var bar = UIKit.Panel("ProgressBar", t, Top, new Vector2(0, -190), new Vector2(560, 44), Palette.Cloud);
        var fill = UIKit.BarFill(bar.transform, Palette.Violet, 6f, 16f);
        // the banner rides above the bar, in the number's place (hidden on stages)
        screen.stageText = UIKit.Label("Stage", bar.transform, Centre, new Vector2(0, 72), new Vector2(700, 80), "", 52);
        // The stage label is a child of the bar, so this hides it as well.
        bar.gameObject.SetActive(false);
        screen.progressBar = bar.gameObject;
        screen.filledBar = fill;

        // An empty, hidden marker; nothing is drawn in it here.
        var mode = UIKit.Rect("Mode", t, Top, new Vector2(0, -420), new Vector2(300, 80));
        mode.gameObject.SetActive(false);
        screen.modeObj = mode.gameObject;

        // the secondary button's Ocean (Slate read as disabled), bottom right where the menus' buttons are on a stage
        var exit = UIKit.Button("ExitMeta", t, BottomRight, new Vector2(-150, 130), new Vector2(220, 120), Palette.Ocean, out var exitFace);
        UIKit.Label("Text", exitFace, Centre, Vector2.zero, new Vector2(200, 100), "Exit", 52, Palette.Cloud);
        exit.gameObject.SetActive(false);
        screen.exitMeta = exit;

        // the hint button, top left
        Image bulb = null!, badge = null!;
        // The callback assigns bulb and badge, and both are used right after this call, so
        // GameButton has to run it before it returns.
        var hint = UIKit.GameButton("Hint", t, TopLeft, new Vector2(110, -110), new Vector2(140, 140), Palette.Sun, face =>
        {
            bulb = UIKit.Icon("Bulb", face, new Vector2(96, 96), assets, "art/ui/bulb.svg");
            badge = UIKit.Panel("Video", face, TopRight, new Vector2(-10, -10), new Vector2(44, 44), Palette.Violet);
            badge.cornerRadius = 22;
        });
        badge.gameObject.SetActive(false);
        // Sits on the hint button itself and gets the button, the bulb and the badge, so it can
        // change all three.
        var tip = hint.gameObject.AddComponent<RewardedTipView>();
        tip.watch = hint;
        tip.tip = bulb;
        tip.video = badge;
        refs.tip = tip;

        screen.notice = UIKit.Label("Notice", t, Centre, Vector2.zero, new Vector2(900, 500), "", 60);
        screen.notice.gameObject.SetActive(false);

        // the settings drop-down, top right; last, so its close area covers the rest of the screen
        refs.settings = BuildSettings(t, assets, sound);
        // The screen and the session controller share this one view.
        screen.settings = refs.settings;
    }

    /// <summary>
    /// Makes three layers in drawing order: a close area over the whole screen, the gear button,
    /// then the panel. The close area and panel start hidden, and both buttons call the view's Open
    /// with false or true.
    /// </summary>
    private static SettingsDropdownView BuildSettings(Transform parent, Assets? assets, SoundManager? sound)
    {
        var rt = UIKit.Stretch("SettingsDropdown", parent);
        var view = rt.gameObject.AddComponent<SettingsDropdownView>();

        // Built first, so the gear and the panel lie above it and keep their own presses; a press
        // anywhere else lands here and closes the panel.
        var close = UIKit.Stretch("ClosePanel", rt).gameObject.AddComponent<Image>();
        close.color = Palette.WithAlpha(Palette.Ink, 0.2f);
        var closeButton = close.gameObject.AddComponent<Button>();
        closeButton.targetGraphic = close;
        // Without this the veil over the whole screen would change its tint on hover and press.
        closeButton.transition = Selectable.Transition.None;
        // The listener is bound by method name with a fixed argument. Using nameof keeps it right
        // when Open is renamed.
        closeButton.onClick.AddPersistentListener(view, nameof(SettingsDropdownView.Open), false);
        close.gameObject.SetActive(false);
        view.closePanel = closeButton;

        var open = UIKit.Button("OpenButton", rt, TopRight, new Vector2(-110, -110), new Vector2(140, 140), Palette.Cloud, out var openFace);
        UIKit.Icon("Gear", openFace, new Vector2(96, 96), assets, "art/ui/gear.svg");
        open.onClick.AddPersistentListener(view, nameof(SettingsDropdownView.Open), true);
        // Without a sound manager the gear still opens the panel, only silently.
        if (sound != null) open.onClick.AddPersistentListener(sound, nameof(SoundManager.PlaySound), SoundBank.Menu);
        view.openButton = open;

        // the panel drops from the gear's corner: labelled rows, then the window's buttons
        var content = UIKit.Panel("Content", rt, TopRight, new Vector2(-350, -660), new Vector2(640, 1120), Palette.Cloud, rays: true, radius: 60);
        // Positions below count from the panel's centre, which has 560 above and below it. Quit at
        // -500 with a height of 100 ends at -550, so the column has 10 left at the bottom.
        var c = content.transform;
        view.content = c;
        view.dropDown = content.gameObject;
        UIKit.Label("Title", c, Centre, new Vector2(0, 470), new Vector2(560, 100), "Settings", 64, Palette.Violet);
        // Row returns the switch and writes the state label straight into the view's field.
        view.music = Row(c, "Music", 330, assets, "art/ui/music.svg", out view.musicState);
        view.musicVolume = Slider("MusicVolume", c, new Vector2(0, 225));
        view.sound = Row(c, "Sound", 100, assets, "art/ui/sound.svg", out view.soundState);
        view.soundVolume = Slider("SoundVolume", c, new Vector2(0, -5));
        // A wrapper of its own, so label, state and switch can be hidden together through
        // hapticRow. The row's y is 0 because it counts from the wrapper's centre.
        var hapticRow = UIKit.Rect("HapticRow", c, Centre, new Vector2(0, -120), new Vector2(560, 130));
        view.haptic = Row(hapticRow, "Vibration", 0, assets, "art/ui/haptic.svg", out view.hapticState);
        view.hapticRow = hapticRow.gameObject;
        view.fullscreen = WideButton(c, "Fullscreen", "Fullscreen", new Vector2(0, -250), Palette.Ocean);
        view.credits = WideButton(c, "Credits", "Credits", new Vector2(0, -375), Palette.Ocean);
        view.quit = WideButton(c, "Quit", "Quit", new Vector2(0, -500), Palette.Coral);

        // credits over the rows, back to them with its button (Esc closes the whole panel)
        var credits = UIKit.Panel("CreditsPanel", c, Centre, Vector2.zero, new Vector2(640, 1120), Palette.Cloud, rays: true, radius: 60);
        UIKit.Label("Title", credits.transform, Centre, new Vector2(0, 470), new Vector2(560, 100), "Credits", 64, Palette.Violet);
        var text = UIKit.Label("Text", credits.transform, Centre, new Vector2(0, 60), new Vector2(560, 700), Credits, 36);
        text.alignment = TextAnchor.UpperCenter;
        view.creditsBack = WideButton(credits.transform, "Back", "Back", new Vector2(0, -470), Palette.Mint);
        // Hidden separately from the panel around it, so opening the settings shows the rows and
        // not the credits.
        credits.gameObject.SetActive(false);
        view.creditsPanel = credits.gameObject;
        content.gameObject.SetActive(false);
        return view;
    }

    /// <summary>The credits: the game's and the font's licence, as shipped beside the game.</summary>
    public const string Credits =
        "Missing Piece\nmade by the Missing Piece team.\nAll rights reserved.\n\n" +
        "Quicksand Bold\nCopyright 2011 The Quicksand\nProject Authors, under the\nSIL Open Font License 1.1\n(content/fonts/OFL.txt).\n\n" +
        "Sounds and music are made in code\nfor this game.";

    /// <summary>A settings row: its name on the left, the switch's state and its icon button on the right.</summary>
    private static Button Row(Transform parent, string label, float y, Assets? assets, string art, out Text? state)
    {
        // The name spans -270 to 30 and the state starts at 40, so a longer label has to shrink or
        // it runs into the state.
        var name = UIKit.Label(label + "Label", parent, Centre, new Vector2(-120, y), new Vector2(300, 90), label, 50);
        name.alignment = TextAnchor.MiddleLeft;
        // "On" is only the starting text; the view holds this label to change it.
        state = UIKit.Label(label + "State", parent, Centre, new Vector2(100, y), new Vector2(120, 90), "On", 40, Palette.InkSoft);
        return Toggle(label, parent, new Vector2(215, y), assets, art);
    }

    /// <summary>
    /// The track takes the presses and carries the slider component; fill and knob only show the
    /// value.
    /// </summary>
    private static VolumeSlider Slider(string name, Transform parent, Vector2 pos)
    {
        var track = UIKit.Panel(name, parent, Centre, pos, new Vector2(500, 36), Palette.Darker(Palette.Cloud), rays: true, radius: 18);
        var slider = track.gameObject.AddComponent<VolumeSlider>();
        slider.fill = UIKit.BarFill(track.transform, Palette.Mint, 4f, 14f);
        var knob = UIKit.Panel("Knob", track.transform, Centre, Vector2.zero, new Vector2(64, 64), Palette.Ocean, radius: 32);
        // Otherwise a press on the knob would hit the knob and not the track that has the slider.
        knob.raycastTarget = false;
        slider.knob = knob.rectTransform;
        // Set after fill and knob are assigned, so both are in place when the value is applied.
        // The slider starts full.
        slider.Value = 1f;
        return slider;
    }

    /// <summary>
    /// A full-width button for the bottom of the settings panel, also used for the way back from
    /// the credits. It comes without a listener.
    /// </summary>
    private static Button WideButton(Transform parent, string name, string label, Vector2 pos, Color color)
    {
        var b = UIKit.Button(name, parent, Centre, pos, new Vector2(500, 100), color, out var face);
        UIKit.Label("Text", face, Centre, Vector2.zero, new Vector2(480, 90), label, 48, Palette.Cloud);
        return b;
    }

    /// <summary>
    /// A white flat button with just an icon; the tests' null assets go straight on to UIKit.Icon.
    /// </summary>
    private static Button Toggle(string name, Transform parent, Vector2 pos, Assets? assets, string art)
    {
        var b = UIKit.FlatButton(name, parent, Centre, pos, new Vector2(124, 124), Color.white);
        // the icon is the first child: the drop-down dims it when the setting is off
        UIKit.Icon("Icon", b.transform, new Vector2(92, 92), assets, art);
        return b;
    }

    // The result screens keep the picture in view: a banner where the level number was and the
    // button below the picture, so the player sees what they solved (or what went wrong). The
    // button sits above the collection's button and bars, which stay on screen to show progress.
    /// <summary>Height of the result screens' button above the bottom edge (clear of the picture card and the collection bars).</summary>
    public const float ResultButtonY = 315f;

    /// <summary>
    /// A banner with tick and title at the top, and the Next button at the bottom, which hangs
    /// under the screen and not the panel so it can be placed from the lower edge.
    /// </summary>
    private static void BuildLevelComplete(Transform root, Assets? assets)
    {
        var screen = AddScreen<LevelCompleteScreen>("LevelCompleteScreen", root);
        var panel = UIKit.ShadowedPanel("Panel", screen.transform, Top, new Vector2(0, -250), new Vector2(900, 300), Palette.Cloud, rays: true, radius: 64);
        // Icon takes no position, so it is moved afterwards. It then spans -385 to -215, just left
        // of the title, which starts at -210.
        UIKit.Icon("Tick", panel.transform, new Vector2(170, 170), assets, "art/ui/check.svg").rectTransform!.anchoredPosition = new Vector2(-300, 0);
        screen.title = UIKit.Label("Title", panel.transform, Centre, new Vector2(90, 0), new Vector2(600, 120), LevelCompleteScreen.LevelTitle, 76);
        // Centred at 315 and 170 high, it reaches down to 230, while the collection's bars end at
        // 205, which leaves 25 between them.
        var next = UIKit.GameButton("Next", screen.transform, Bottom, new Vector2(0, ResultButtonY), new Vector2(520, 170), Palette.Mint,
            face => UIKit.Label("Text", face, Centre, Vector2.zero, new Vector2(500, 150), "Next", 80));
        // The button starts hidden, so the screen shows no way on until it is switched on.
        next.gameObject.SetActive(false);
        screen.next = next;
    }

    /// <summary>
    /// The same layout as the level complete screen, so the two results appear in the same places.
    /// Here the mark starts hidden as well as the button.
    /// </summary>
    private static void BuildGameOver(Transform root, Assets? assets)
    {
        var screen = AddScreen<GameOver>("GameOver", root);
        var panel = UIKit.ShadowedPanel("Panel", screen.transform, Top, new Vector2(0, -250), new Vector2(900, 300), Palette.Cloud, rays: true, radius: 64);
        var mark = UIKit.Icon("CheckMark", panel.transform, new Vector2(170, 170), assets, "art/ui/retry.svg");
        mark.rectTransform!.anchoredPosition = new Vector2(-300, 0);
        mark.gameObject.SetActive(false);
        // Kept as an object, since it is shown by switching it active.
        screen.CheckMark = mark.gameObject;
        UIKit.Label("Title", panel.transform, Centre, new Vector2(90, 0), new Vector2(600, 120), "Try again", 76);
        var retry = UIKit.GameButton("Retry", screen.transform, Bottom, new Vector2(0, ResultButtonY), new Vector2(520, 170), Palette.Sun,
            face => UIKit.Label("Text", face, Centre, Vector2.zero, new Vector2(500, 150), "Retry", 80));
        retry.gameObject.SetActive(false);
        screen.next = retry;
    }

    /// <summary>
    /// A token field and a button that completes the level. Both are always built and always start
    /// hidden; the session controller gets them through refs and nothing here shows them.
    /// </summary>
    private static void BuildDebugWidgets(Transform root, UIRefs refs)
    {
        var fieldImage = UIKit.Panel("FcmToken", root, Bottom, new Vector2(0, 60), new Vector2(700, 80), Palette.Cloud, rays: true, radius: 20);
        var field = fieldImage.gameObject.AddComponent<InputField>();
        field.targetGraphic = fieldImage;
        var text = UIKit.Label("Text", fieldImage.transform, Centre, Vector2.zero, new Vector2(660, 70), "", 36);
        text.alignment = TextAnchor.MiddleLeft;
        var placeholder = UIKit.Label("Placeholder", fieldImage.transform, Centre, Vector2.zero, new Vector2(660, 70), "FCM token", 36, Palette.Slate);
        placeholder.alignment = TextAnchor.MiddleLeft;
        // The field needs both labels: one for what is typed and one for the hint while it is
        // empty.
        field.textComponent = text;
        field.placeholder = placeholder;
        field.gameObject.SetActive(false);
        refs.fcmToken = field;

        // Gets no listener here; it is only built, hidden and handed over.
        var complete = UIKit.Button("TestCompleteLevel", root, BottomRight, new Vector2(-150, 170), new Vector2(240, 90), Palette.Slate, out var face);
        UIKit.Label("Text", face, Centre, Vector2.zero, new Vector2(230, 80), "Complete", 36);
        complete.gameObject.SetActive(false);
        refs.testComplete = complete;
    }
}
