/*
 * Loads the shipped meta level catalogue into the headless engine and plays its stages with the
 * stroke scripts stored among the content. Each test puts a fresh in-memory store into the static
 * PlayerPrefs.Store, creates a host, attaches the content and only then loads a scene. Two tests
 * wire the catalogue onto a bare GameManager, while two others build the real game scene, put the
 * real menu into it and wire the catalogue before the first frame. Stages supplies one case per
 * stage to the theory that plays each script pair in a session of its own.
 */
namespace MissingPiece.Game.Tests.Progression;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Content;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Scene;
using MissingPiece.Game.UI;
using MissingPiece.Headless;
using Newtonsoft.Json.Linq;
using MissingPiece.Game.Tests.Support;

/// <summary>The shipped meta catalogue: its shape, its art, and every stage played with its own scripts.</summary>
public class MetaCatalogueTests
{
    /// <summary>Stage paths read straight from the file, so the cases are known before any engine runs.</summary>
    public static TheoryData<string> Stages()
    {
        // A missing "fields", "metaLevels" or "Levels" key throws here, while the cases are being
        // collected, and not inside a single stage's test.
        var doc = JObject.Parse(File.ReadAllText(Path.Combine(GameSession.ContentRoot, MetaSetup.CataloguePath)));
        var data = new TheoryData<string>();
        foreach (var meta in (JArray)doc["fields"]!["metaLevels"]!)
            foreach (var stage in (JArray)meta["Levels"]!)
                data.Add((string)stage["template"]!);
        return data;
    }

    /// <summary>
    /// Names are checked for uniqueness as well as presence, because the saved progress is keyed by
    /// them.
    /// </summary>
    [Fact]
    public void The_catalogue_loads_four_meta_levels_of_four_stages_with_previews()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var host = new HeadlessHost();
        var assets = host.UseGameContent(GameSession.ContentRoot);
        GameManager gm = null!;
        host.LoadScene("Wire", _ => gm = new GameObject("GameManager").AddComponent<GameManager>());

        // Wire both returns the catalogue and stores it in gm.metaLevel; the two assertions below
        // check that it is one and the same object.
        var catalogue = MetaSetup.Wire(gm, assets);

        Assert.NotNull(catalogue);
        Assert.Same(catalogue, gm.metaLevel);
        Assert.Empty(assets.Errors);
        Assert.Equal(4, catalogue!.metaLevels.Count);
        // One set serves all the meta levels, so Add returns false for a stage name reused in
        // another meta level too, and the set is then held against the regular levels.
        var stageNames = new HashSet<string>();
        foreach (var m in catalogue.metaLevels)
        {
            Assert.False(string.IsNullOrWhiteSpace(m.levelName));
            Assert.False(string.IsNullOrWhiteSpace(m.levelHeader));
            Assert.NotNull(m.prewiewImage);
            Assert.Equal(4, m.Levels.Length);
            Assert.All(m.Levels, l => Assert.IsType<Drawer>(l));
            foreach (var l in m.Levels) Assert.True(stageNames.Add(l.name), $"stage name {l.name} is used twice");
        }
        // A meta level's record is stored under "meta_level_" plus its levelName, so two equal
        // names would share one record.
        Assert.Equal(4, catalogue.metaLevels.Select(m => m.levelName).Distinct().Count());

        // progress keys must not collide with the regular levels'
        var config = assets.LoadAsset<Configuration>(GameScene.ConfigurationPath);
        Assert.NotNull(config);
        // Stage records are stored under "level_" plus the name, so a shared name would let one
        // level mark the other as completed. Only the first level set is compared.
        foreach (var l in config!.levelSets[0].levels) Assert.DoesNotContain(l.name, stageNames);
    }

    [Fact]
    public void Wiring_without_the_file_warns_and_leaves_the_menu_empty()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var host = new HeadlessHost();
        var assets = host.UseGameContent(GameSession.ContentRoot);
        GameManager gm = null!;
        host.LoadScene("Wire", _ => gm = new GameObject("GameManager").AddComponent<GameManager>());
        // The capture opens after the scene is loaded, so the warning found below comes from the
        // Wire call and not from set-up.
        using var log = Log.Capture();
        Assert.Null(MetaSetup.Wire(gm, assets, "data/no_such_meta.json"));
        Assert.Null(gm.metaLevel);
        Assert.True(log.Has(LogLevel.Warning, "MetaSetup.Wire"));
    }

    /// <summary>
    /// Each stage is played both ways, since a stage that accepted any stroke would pass on its
    /// solution alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_is_solved_by_its_solution_and_not_by_its_failing_script(string stagePath)
    {
        foreach (bool solve in new[] { true, false })
        {
            // The store and the host are new for each pass. With a shared store, the completed
            // record left by the solved pass would still be there when the failing pass checks for
            // false.
            PlayerPrefs.Store = PreferenceStore.InMemory();
            using var host = new HeadlessHost();
            var assets = host.UseGameContent(GameSession.ContentRoot);
            var stage = assets.LoadTemplate(stagePath)?.GetComponent<Level>();
            Assert.NotNull(stage);
            // The script's path is derived from the stage's own path, and the file is read
            // directly from the content root. When Load returns null, error holds the reason and
            // becomes the assertion message.
            var script = LevelScript.Load(Path.Combine(GameSession.ContentRoot, LevelScript.PathFor(stagePath)), out var error);
            Assert.True(script != null, error);
            Assert.Empty(assets.Errors);

            var gm = GameSession.StartWith(host, stage!); // the real game scene, past the slide-in
            // Completion is read from the level in play; stage is the loaded template and only
            // lends its name to the storage key below.
            var live = gm.CurrentLevel!;
            host.PlayStrokes(solve ? script!.solution : script!.failing);

            Assert.Equal(solve, live.isCompleted);
            // The "{}" fallback gives the parser a valid empty object when nothing was stored,
            // which the failing script is allowed to leave behind.
            var record = JsonRecords.FromJson<Data>(PlayerPrefs.GetString("level_" + stage.name, "{}"));
            Assert.Equal(solve, record!.completed);
        }
    }

    [Fact]
    public void In_the_real_scene_the_shipped_menu_lists_the_meta_levels_and_starts_the_first_stage()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        // Three completed levels is the lowest count at which the menu shows. It is stored before
        // the scene loads, so that start-up code finds it.
        PlayerPrefs.SetInt("totalCompletedLevels", 3);
        using var host = new HeadlessHost();
        var assets = host.UseGameContent(GameSession.ContentRoot);
        GameManager gm = null!;
        MetaLevelsWiew menu = null!;
        host.LoadScene(GameScene.SceneName, scene =>
        {
            // The order matters: Build creates gm.ui, which the menu needs as its parent. The menu
            // is then assigned and the catalogue wired within the callback, before the first Step.
            gm = GameScene.Build(scene, assets, new GameSceneSettings { playMusic = false });
            // what the scene does once merged: the real menu in place of the placeholder, and its catalogue
            menu = MetaUI.Build(gm.ui!.transform, assets);
            gm.metaLevelsWiew = menu;
            MetaSetup.Wire(gm, assets);
        });
        host.Step(GameSession.SlideInFrames);

        Assert.True(menu.gameObject.activeSelf);
        Assert.Equal(4, menu.elements.Count);
        Assert.All(menu.elements, e => Assert.NotNull(e.prewiewImage!.sprite));
        Assert.Equal("Camping trip", menu.elements[0].levelHeader!.text);

        // The handlers are invoked directly, so this checks what the buttons do and not whether a
        // pointer can reach them.
        menu.openButton!.onClick.Invoke();
        menu.elements[0].levelOppener!.onClick.Invoke();
        host.Step(GameSession.SlideInFrames);
        Assert.Equal(PlayMode.Meta, gm.currentPlayMode);
        Assert.Equal(gm.metaLevel!.metaLevels[0].Levels[0].name, gm.CurrentLevel!.name);
        Assert.False(menu.gameObject.activeSelf);
        Assert.Empty(assets.Errors);
    }

    [Fact]
    public void A_shipped_meta_level_played_through_fills_the_stage_bar_by_share_and_names_each_stage()
    {
        // The store again starts at three completed levels, so the menu is visible and its first
        // entry can be started.
        PlayerPrefs.Store = PreferenceStore.InMemory();
        PlayerPrefs.SetInt("totalCompletedLevels", 3);
        using var host = new HeadlessHost();
        var assets = host.UseGameContent(GameSession.ContentRoot);
        GameManager gm = null!;
        MetaLevelsWiew menu = null!;
        host.LoadScene(GameScene.SceneName, scene =>
        {
            gm = GameScene.Build(scene, assets, new GameSceneSettings { playMusic = false });
            menu = MetaUI.Build(gm.ui!.transform, assets);
            gm.metaLevelsWiew = menu;
            MetaSetup.Wire(gm, assets);
        });
        host.Step(GameSession.SlideInFrames);
        menu.openButton!.onClick.Invoke();
        menu.elements[0].levelOppener!.onClick.Invoke();
        var stages = gm.metaLevel!.metaLevels[0].Levels;
        Assert.Equal(4, stages.Length);
        var screen = gm.ui!.GetScreen<GameScreen>()!;
        var complete = gm.ui.GetScreen<LevelCompleteScreen>()!;

        for (int k = 0; k < stages.Length; k++)
        {
            // The wait stands at the top of the loop so that it covers both ways in: the menu
            // click for the first stage and the next button for the later ones. Strokes are played
            // only after the slide-in.
            host.Step(GameSession.SlideInFrames);
            Assert.Equal(stages[k].name, gm.CurrentLevel!.name);
            Assert.True(screen.progressBar!.activeInHierarchy, $"stage {k + 1}: no stage bar");
            // The bar counts the stage in play, not just the finished ones: it reads 0.25 on the
            // first stage, then 0.5 and 0.75, and is full at 1 while the last is still being
            // played.
            Assert.Equal((k + 1) / 4f, screen.filledBar!.fillAmount, 3);
            Assert.Equal($"Stage {k + 1} of 4", screen.stageText!.text);

            // PathOf leads from the loaded stage back to its asset path, from which PathFor
            // derives the script's path.
            var script = LevelScript.Load(Path.Combine(GameSession.ContentRoot, LevelScript.PathFor(assets.PathOf(stages[k].gameObject)!)), out var error);
            Assert.True(script != null, error);
            host.PlayStrokes(script!.solution);
            // The button does not have to be there right after the last stroke, so frames are
            // stepped until it shows; a false result fails with the stage's number.
            Assert.True(host.StepUntil(() => complete.next!.gameObject.activeInHierarchy), $"stage {k + 1}: no next button");
            // the last stage finishes the whole adventure: a banner of its own
            Assert.Equal(k == stages.Length - 1 ? "Adventure complete!" : "Stage complete!", complete.title!.text);
            // This click loads the next stage, and after the fourth it leaves meta play, which the
            // checks after the loop rely on.
            complete.next!.OnClick.Invoke();
        }
        // after the last stage the regular flow is back, the bar gone
        host.Step(GameSession.SlideInFrames);
        Assert.Equal(PlayMode.Regular, gm.currentPlayMode);
        Assert.False(screen.progressBar!.activeInHierarchy);
        Assert.Empty(assets.Errors);
    }
}
