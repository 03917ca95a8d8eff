namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Scene;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;
using MissingPiece.Headless;

/// <summary>
/// The real game scene (<see cref="GameScene.Build"/>) over code-made or shipped levels and a
/// special-level list, with remote values the test sets.
/// </summary>
internal sealed class CollectionTestScene : IDisposable
{
    public HeadlessHost Host { get; }
    public GameManager Gm { get; private set; } = null!;
    public UI UI { get; private set; } = null!;
    public CollectionWiew Collection { get; private set; } = null!;
    public MetaLevelsWiew Meta { get; private set; } = null!;
    public LevelCompleteScreenAndShowPuzzle PuzzleScreen { get; private set; } = null!;
    public BonusLevelCompleteScreen BonusScreen { get; private set; } = null!;
    public EventSender Events { get; private set; } = null!;
    public List<(string Name, Dictionary<string, object>? Data)> Sent { get; } = new();
    public BonusLevel Specials { get; private set; } = null!;
    public Configuration Config { get; } = new() { name = "Configuration" };

    /// <param name="levels">The regular catalogue.</param>
    /// <param name="beforeStart">Runs after the preferences are cleared and before the scene starts (stored records, defaults).</param>
    /// <param name="specials">The special-level list; null builds two code-made specials of nine pieces and two parts each.</param>
    /// <param name="levelsGetPuzzle">Levels per won piece.</param>
    /// <param name="assets">Art for the builders; none by default.</param>
    public CollectionTestScene(Level[] levels, Action? beforeStart = null, BonusLevel? specials = null, int levelsGetPuzzle = 3, Assets? assets = null)
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        Host = new HeadlessHost();
        Specials = specials ?? CodeSpecials(2);
        RemoteTuning.UseDefaults(new TableRemoteValues(new Dictionary<string, object>
        {
            ["levels_get_puzzle"] = levelsGetPuzzle,
            ["app_review_initial_level"] = 5,
            ["app_review_remind_rate"] = 10,
            ["first_special_open"] = true,
        }));
        beforeStart?.Invoke();
        Config.levelSets.Add(new LevelSet { id = "main", levels = levels });
        Host.LoadScene(GameScene.SceneName, scene =>
        {
            Gm = GameScene.Build(scene, assets, new GameSceneSettings
            {
                configuration = Config,
                specialLevels = Specials,
                metaLevels = new MetaLevel { name = "meta_levels" },
                playMusic = false,
                loadRemoteDefaults = false,
            });
            Events = EventSender.Instance!;
            UI = Gm.ui!;
            PuzzleScreen = UI.GetComponentInChildren<LevelCompleteScreenAndShowPuzzle>(true)!;
            BonusScreen = UI.GetComponentInChildren<BonusLevelCompleteScreen>(true)!;
            Collection = Gm.collectionWiew!;
            Meta = Gm.metaLevelsWiew!;
        });
        Events.Sent += (n, d) => Sent.Add((n, d));
        Host.Step();
    }

    public static BonusLevel CodeSpecials(int count, int pieces = 9)
    {
        var list = new BonusLevel { name = "bonus_levels" };
        for (int i = 0; i < count; i++)
        {
            var blc = new BonusLevelComponent
            {
                levelName = "special" + i,
                levelHeader = "Special " + i,
                puzzleElements = new PuzzlePieses[pieces],
                Levels = new Level[] { SessionFixture.TestLevelTemplate($"special{i}_part0"), SessionFixture.TestLevelTemplate($"special{i}_part1") },
            };
            for (int k = 0; k < pieces; k++) blc.puzzleElements[k] = new PuzzlePieses();
            list.bonusLevels.Add(blc);
        }
        return list;
    }

    public static Level[] RegularLevels(int n)
    {
        var levels = new Level[n];
        for (int i = 0; i < n; i++) levels[i] = SessionFixture.TestLevelTemplate("regular" + i);
        return levels;
    }

    /// <summary>Stores a record for the special level <paramref name="levelName"/> with the first <paramref name="revealed"/> pieces revealed.</summary>
    public static void StoreRevealed(string levelName, int revealed, int pieces = 9)
    {
        var d = new PuzzleData { buttonUnlocked = true, itsBlurred = new bool[pieces], itsUncloked = new bool[pieces] };
        for (int i = 0; i < revealed; i++) d.itsUncloked[i] = true;
        PlayerPrefs.SetString("puzzle_" + levelName, JsonRecords.ToJson(d));
        PlayerPrefs.SetInt(StoredKeys.FirstInitCollection, 1);
    }

    public static PuzzleData? Stored(string levelName) => JsonRecords.FromJson<PuzzleData>(PlayerPrefs.GetString("puzzle_" + levelName, ""));

    /// <summary>Completes the live level and waits past the result button (1 s without a clip, plus the pop-in).</summary>
    public void CompleteLive(float wait = 1.8f)
    {
        Gm.CompleteLevel(true);
        Host.StepSeconds(wait);
    }

    public void Click(Button b)
    {
        b.onClick.Invoke();
        Host.Step();
    }

    public void Click(UIButton b)
    {
        b.GetComponent<Button>()!.onClick.Invoke();
        Host.Step();
    }

    public void Dispose()
    {
        RemoteTuning.Values = new TableRemoteValues();
        Host.Dispose();
    }
}
