namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Scene;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;
using MissingPiece.Headless;
using MissingPiece.SDK.UI;
using InAppReview = MissingPiece.Game.UI.InAppReview;

/// <summary>
/// The real game scene (<see cref="GameScene.Build"/>) for the meta menu and the rating prompt: a
/// regular catalogue and a meta catalogue made in code, no special levels.
/// </summary>
internal sealed class MetaTestScene : IDisposable
{
    public static readonly string[] MetaNames = { "alpha", "beta", "gamma" };
    public const int StagesPerMeta = 4;

    public HeadlessHost Host { get; }
    public GameManager Gm { get; private set; } = null!;
    public MetaLevelsWiew Menu { get; private set; } = null!;
    public RateScreen Rate { get; private set; } = null!;
    public InAppReview Review { get; private set; } = null!;
    public StandInReviewService Store { get; } = new();
    public MetaLevel Catalogue { get; }
    public Configuration Config { get; } = new()
    {
        name = "Configuration",
        DeveloperEmail = "dev@example.com",
        AndroidStoreUrl = "https://play.example.com/store/apps/details?id=missing.piece",
    };

    /// <summary>Builds and starts the scene over <paramref name="store"/> (a fresh in-memory store when null: a "relaunch" passes the old one).</summary>
    public MetaTestScene(PreferenceStore? store = null, Action? beforeStart = null, Level[]? regular = null, bool withArt = false)
    {
        PlayerPrefs.Store = store ?? PreferenceStore.InMemory();
        RemoteTuning.Values = new TableRemoteValues();
        Vibration.ResetForTests();
        beforeStart?.Invoke();
        Host = new HeadlessHost();
        // the shipped UI art, for the looks the tests read (star sprites)
        var assets = withArt ? Host.UseGameContent(GameSession.ContentRoot) : null;
        Catalogue = BuildCatalogue();
        regular ??= new Level[] { SessionFixture.TestLevelTemplate("Regular_A"), SessionFixture.TestLevelTemplate("Regular_B") };
        Config.levelSets.Add(new LevelSet { id = "main", levels = regular });
        Host.LoadScene(GameScene.SceneName, scene =>
        {
            Gm = GameScene.Build(scene, assets, new GameSceneSettings
            {
                configuration = Config,
                specialLevels = new BonusLevel { name = "bonus_levels" },
                metaLevels = Catalogue,
                playMusic = false,
                loadRemoteDefaults = false,
            });
            Menu = Gm.metaLevelsWiew!;
            Rate = Gm.ui!.GetComponentInChildren<RateScreen>(true)!;
            Review = Gm.inAppReview!;
            Review.Service = Store;
        });
        Host.Step(2);
    }

    private static MetaLevel BuildCatalogue()
    {
        var catalogue = new MetaLevel { name = "meta_levels" };
        foreach (var m in MetaNames)
        {
            var stages = new Level[StagesPerMeta];
            for (int i = 0; i < StagesPerMeta; i++) stages[i] = SessionFixture.TestLevelTemplate(StageName(m, i));
            catalogue.metaLevels.Add(new MetaLevelComponent { levelName = m, levelHeader = "Meta " + m, Levels = stages });
        }
        return catalogue;
    }

    public static string StageName(string meta, int stage) => $"{meta}_stage{stage}";

    public MetaLevelComponent Meta(string name) => Catalogue.metaLevels.Find(m => m.levelName == name)!;

    public MetaLevelElement Entry(string name) => Menu.elements.Find(e => e.saveName == name)!;

    /// <summary>The entries' names in their on-screen order.</summary>
    public List<string> EntryOrder()
    {
        var order = new List<string>();
        var content = Menu.content!;
        for (int i = 0; i < content.childCount; i++)
        {
            var e = content.GetChild(i).gameObject.GetComponent<MetaLevelElement>();
            if (e != null) order.Add(e.saveName);
        }
        return order;
    }

    public static void SaveRecord(string meta, bool completed, int stage)
        => PlayerPrefs.SetString("meta_level_" + meta, JsonRecords.ToJson(new MetaLevelData(completed, true, stage)));

    public static MetaLevelData? Stored(string meta)
        => JsonRecords.FromJson<MetaLevelData>(PlayerPrefs.GetString("meta_level_" + meta, ""));

    /// <summary>A press and release at the centre of a UI object, through the event system.</summary>
    public void Tap(Component target)
    {
        Host.Runtime.GetSystem<UISystem>().RunPass();
        var at = ((RectTransform)target.transform).GetScreenRect().center;
        Host.Press(at);
        Host.Step();
        Host.Release();
        Host.Step();
    }

    /// <summary>Solves the live level and waits for the result button (no clip: 1 s after the completion).</summary>
    public void CompleteLive()
    {
        Gm.CompleteLevel(true);
        Host.StepSeconds(1.2f);
    }

    public string LiveName => Gm.CurrentLevel ? Gm.CurrentLevel!.name : "";

    public void Dispose()
    {
        Time.timeScale = 1f;
        RemoteTuning.Values = new TableRemoteValues();
        Host.Dispose();
    }
}
