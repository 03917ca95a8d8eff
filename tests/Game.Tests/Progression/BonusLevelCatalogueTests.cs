/*
 * Plays and inspects the shipped special levels from the real content folder. Parts reads the
 * catalogue JSON for the template paths, and each path becomes one case of the script test. The
 * other two tests start a game on a plain test level and look at what the scene start loaded: the
 * catalogue and the remote defaults. Preferences and remote values are static, so a test installs
 * an in-memory store before it creates its host.
 */
namespace MissingPiece.Game.Tests.Progression;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Content;
using MissingPiece.Game.Progression;
using MissingPiece.Headless;
using Newtonsoft.Json.Linq;
using MissingPiece.Game.Tests.Support;

/// <summary>The shipped special levels: catalogue, pictures and pieces, remote defaults, and every part played by its scripts.</summary>
public class BonusLevelCatalogueTests
{
    /// <summary>
    /// Reads the JSON directly, since theory data is gathered without a running host or loaded
    /// assets.
    /// </summary>
    public static TheoryData<string> Parts()
    {
        var doc = JObject.Parse(File.ReadAllText(Path.Combine(GameSession.ContentRoot, BonusLevel.ContentPath)));
        var data = new TheoryData<string>();
        foreach (var special in (JArray)doc["fields"]!["bonusLevels"]!)
            foreach (var part in (JArray)special["Levels"]!) data.Add((string)part["template"]!);
        return data;
    }

    [Fact]
    public void The_catalogue_holds_five_finished_pictures_of_nine_pieces_with_their_parts()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var host = new HeadlessHost();
        var gm = GameSession.StartWith(host, SessionFixture.TestLevelTemplate("regular"));
        Assert.Empty(Assets.Current!.Errors);
        var list = gm.bonusLevel!;
        Assert.Same(list, Assert.Single(gm.bonusLevelList));
        Assert.Equal(5, list.bonusLevels.Count);
        // Names must differ because a picture's stored record is keyed by its level name; two
        // alike would share one record.
        Assert.Equal(5, list.bonusLevels.Select(b => b.levelName).Distinct().Count());
        foreach (var b in list.bonusLevels)
        {
            Assert.NotNull(b.blurred);
            Assert.NotNull(b.complete);
            Assert.False(string.IsNullOrEmpty(b.levelHeader));
            Assert.Equal(9, b.puzzleElements.Length);
            Assert.All(b.puzzleElements, p => Assert.True(p.complete != null && p.blured != null && !p.itsBlurred));
            Assert.InRange(b.Levels.Length, 2, 3);
            Assert.All(b.Levels, l => Assert.NotNull(l));
        }
        // The remote values outlive the host, so the defaults applied at scene start are dropped
        // here.
        RemoteTuning.Values = new TableRemoteValues();
    }

    [Fact]
    public void The_shipped_remote_defaults_are_applied_at_scene_start()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var host = new HeadlessHost();
        var gm = GameSession.StartWith(host, SessionFixture.TestLevelTemplate("regular"));
        Assert.True(RemoteTuning.HasDefaults);
        Assert.Equal(3, gm.levelToShowBonus);
        Assert.Equal(101, gm.reviewLevels.Count);
        Assert.Equal(new[] { 5, 15, 25 }, gm.reviewLevels.Take(3));
        Assert.True(RemoteTuning.Values.GetBool("first_special_open"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("special_level_v1", -1));
        RemoteTuning.Values = new TableRemoteValues();
        Assert.False(RemoteTuning.HasDefaults);
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void Every_part_completes_with_its_solution_and_not_with_its_failing_script(string levelPath)
    {
        foreach (bool solve in new[] { true, false })
        {
            // Each pass gets its own store and host, so a completion saved by the solution run
            // can't reach the failing run.
            PlayerPrefs.Store = PreferenceStore.InMemory();
            using var host = new HeadlessHost();
            var assets = host.UseGameContent(GameSession.ContentRoot);
            var level = assets.LoadTemplate(levelPath)?.GetComponent<Level>();
            Assert.NotNull(level);
            Assert.Empty(assets.Errors);
            var script = LevelScript.Load(Path.Combine(GameSession.ContentRoot, LevelScript.PathFor(levelPath)), out var error);
            Assert.True(script != null, error);
            var gm = GameSession.StartWith(host, level!);
            // The scripts act on the level in play, while the saved record is looked up below by
            // the template's name.
            var live = gm.CurrentLevel!;
            host.PlayStrokes(solve ? script!.solution : script!.failing);
            Assert.True(live.isCompleted == solve, $"{levelPath}: {(solve ? "solution did not complete" : "failing script completed")}");
            // Completion must also be saved, not just set on the live level.
            if (solve) Assert.True(JsonRecords.FromJson<Data>(PlayerPrefs.GetString("level_" + level.name, ""))!.completed);
        }
    }
}
