/*
 * Replays scripted strokes on the shipped levels in a headless game scene and checks the content
 * files behind them. The level list is read from the configuration as plain JSON, and each
 * template path becomes a test case. A play test makes a fresh host, starts capturing the log, and
 * lets StartLevel build the scene and hand back the manager, the live level and its script; the
 * outcome is then read from the level, the stored record and the log. The capture must begin
 * before the scene is built, or errors from loading would be missed. The remaining tests compare
 * the catalogue with the files on disk, or feed broken content from a temporary folder.
 */
namespace MissingPiece.Game.Tests.Content;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Content;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Scene;
using MissingPiece.Game.UI;
using MissingPiece.Headless;
using Newtonsoft.Json.Linq;
using MissingPiece.Game.Tests.Support;

/// <summary>Plays every shipped level with its own scripts, and checks the content the catalogue is built from.</summary>
public class CatalogueTests
{
    /// <summary>
    /// Relative to a content root, so the same path serves the shipped content and a temporary copy
    /// of it.
    /// </summary>
    private const string ConfigPath = "data/configuration.json";

    /// <summary>The template paths of the played level set, read straight from the file so discovery needs no engine.</summary>
    private static List<string> CatalogueFromFile(string contentRoot)
    {
        var doc = JObject.Parse(File.ReadAllText(Path.Combine(contentRoot, ConfigPath)));
        // Takes the first level set alone, in its listed order, which the test on repeated
        // mechanics relies on. A missing field throws here, so a malformed configuration stops the
        // discovery of the tests.
        var levels = (JArray)doc["fields"]!["levelSets"]![0]!["levels"]!;
        return levels.Select(l => (string)l["template"]!).ToList();
    }

    public static TheoryData<string> Catalogue()
    {
        var data = new TheoryData<string>();
        foreach (var path in CatalogueFromFile(GameSession.ContentRoot)) data.Add(path);
        return data;
    }

    /// <summary>The game scene playing the level, past its slide-in, with its scripts.</summary>
    private static (GameManager Manager, Level Live, LevelScript Script) StartLevel(HeadlessHost host, string levelPath)
    {
        var manager = GameSession.StartShipped(host, levelPath);
        // Content errors are reported here, before any stroke, so they are not mistaken for a
        // script that fails to solve its level.
        Assert.Empty(host.Assets!.Errors);
        var live = manager.CurrentLevel!;
        // The level has to rest at x = 0 before strokes are played, because the scripted points
        // would miss a picture that is still sliding in.
        Assert.Equal(0f, live.begin!.transform.position.x, 3);
        Assert.True(manager.ui!.GetScreen<GameScreen>()!.IsOpen);
        if (live is Drawer drawer)
        {
            // checkpoints and area vertices are never drawn in play; every checkpoint has both sprites for the hint
            Assert.NotEmpty(drawer.Points);
            // Both renderers must exist and both must be disabled: a missing one would break the
            // hint, an enabled one would show the player the answer.
            Assert.All(drawer.Points, p => Assert.True(p.rend != null && p.rendSecong != null && !p.rend.enabled && !p.rendSecong.enabled));
            // The vertices enclose an area, which takes at least three of them. None at all means
            // the level has no such area.
            Assert.True(drawer.WrongPoints.Length is 0 or >= 3);
        }
        return (manager, live, GameSession.Script(levelPath));
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void The_solution_completes_the_level_and_stores_its_record(string levelPath)
    {
        using var host = Fresh.Host();
        using var log = Log.Capture();
        var (manager, live, script) = StartLevel(host, levelPath);

        host.PlayStrokes(script.solution);

        Assert.True(live.isCompleted, $"{live.name}: still playing after the solution script");
        Assert.True(live.complete!.activeSelf);
        Assert.False(live.begin!.activeSelf);
        // The record is keyed by the name of the level's root object and not by its path. Renaming
        // the object loses the stored progress, and two levels with one name would share a record.
        var record = JsonRecords.FromJson<Data>(PlayerPrefs.GetString("level_" + live.name, ""));
        Assert.NotNull(record);
        Assert.True(record.completed);
        // Each stroke counts as an attempt, the finishing one included, so a solution of two
        // strokes stores 2.
        Assert.Equal(script.solution.Count, record.attempts);
        Assert.True(manager.ui!.GetScreen<LevelCompleteScreen>()!.IsOpen);
        // strokes vanish with the finger, and the completion clip ends well inside the session's 2 s wait
        if (live is Drawer d) Assert.Empty(d.renderers);
        var anim = live.GetAnimationObject()?.GetComponent<Animation>();
        Assert.True(anim != null, $"{live.name}: the solved picture has no Animation");
        // The upper limit belongs with the one-second step below: the longest clip allowed here
        // has just ended by then, and a clip that loops would still be playing and fail.
        Assert.True(anim.clip!.EffectiveLength is > 0f and <= 1f);
        host.StepSeconds(1f);
        Assert.False(anim.isPlaying);
        // The captured messages serve as the failure text, so a failing case shows what was
        // logged.
        Assert.True(log.Count(LogLevel.Error) == 0, string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void The_failing_attempt_leaves_the_level_playing_and_stores_nothing(string levelPath)
    {
        using var host = Fresh.Host();
        using var log = Log.Capture();
        var (manager, live, script) = StartLevel(host, levelPath);

        host.PlayStrokes(script.failing);

        Assert.False(live.isCompleted, $"{live.name}: the failing script solved it");
        Assert.True(live.begin!.activeSelf);
        Assert.False(PlayerPrefs.HasKey("level_" + live.name));
        // The manager counts the wrong strokes although nothing is stored yet. They carry over
        // into the record, so one failing stroke and two solving ones end up as 3 attempts.
        Assert.Equal(script.failing.Count, manager.drawAttempts);
        // still live: the solution now finishes it, so the wrong attempt didn't break the level
        host.PlayStrokes(script.solution);
        Assert.True(live.isCompleted, $"{live.name}: the solution didn't complete it after a wrong attempt");
        var record = JsonRecords.FromJson<Data>(PlayerPrefs.GetString("level_" + live.name, ""));
        Assert.Equal(script.failing.Count + script.solution.Count, record!.attempts);
        Assert.True(log.Count(LogLevel.Error) == 0, string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    /// <summary>Levels whose script names scene effects to watch.</summary>
    public static TheoryData<string> MovingLevels()
    {
        // Each script is loaded during discovery to see whether it lists moves. A level without
        // any gets no case, so the theory does not report a pass where nothing was watched.
        var data = new TheoryData<string>();
        foreach (var path in CatalogueFromFile(GameSession.ContentRoot))
            if (GameSession.Script(path).moves.Count > 0) data.Add(path);
        return data;
    }

    /// <summary>Where an object is, how it is turned and how big it is, in the world.</summary>
    private static (Vector3 At, Quaternion Turn, Vector3 Size) Pose(Transform t) => (t.position, t.rotation, t.lossyScale);

    [Theory]
    [MemberData(nameof(MovingLevels))]
    public void The_scene_effects_the_script_names_keep_moving(string levelPath)
    {
        using var host = Fresh.Host();
        using var log = Log.Capture();
        var (_, live, script) = StartLevel(host, levelPath);

        // Steps the host itself, so the level goes on running while an effect is watched, and the
        // next one starts from a later moment.
        void Watch(ScriptMove move)
        {
            var t = live.transform.Find(move.path);
            Assert.True(t != null, $"{levelPath}: no object at {move.path}");
            Assert.True(t!.gameObject.activeInHierarchy, $"{levelPath}: {move.path} is not showing");
            // Later frames are compared with this first pose and not with the frame before, so a
            // slow drift adds up. Keeping the largest difference means an effect that swings back
            // to its start still counts.
            var before = Pose(t);
            float most = 0f;
            for (int i = 0; i < move.frames; i++)
            {
                host.Step();
                var now = Pose(t);
                // The factor 20 puts distances and degrees on one scale, where 1 is the threshold.
                // A shift of 0.03 units gives 0.6 and is not enough alone; a turn of 1.5 degrees
                // gives 1.5 and passes.
                most = MathF.Max(most, MathF.Max(Vector3.Distance(before.At, now.At) * 20f,
                    MathF.Max(Quaternion.Angle(before.Turn, now.Turn), Vector3.Distance(before.Size, now.Size) * 20f)));
            }
            // a twentieth of a unit, or a degree, is a movement a player sees
            Assert.True(most >= 1f, $"{levelPath}: {move.path} stood still for {move.frames} frames");
        }

        // Split in two because Watch demands that the object is showing. An effect that appears
        // with the solved picture would fail that check before the solution is played.
        foreach (var move in script.moves.Where(m => !m.afterSolution)) Watch(move);
        host.PlayStrokes(script.solution);
        Assert.True(live.isCompleted);
        foreach (var move in script.moves.Where(m => m.afterSolution)) Watch(move);
        Assert.True(log.Count(LogLevel.Error) == 0, string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void Every_level_file_is_in_the_catalogue_once_and_has_a_script()
    {
        var root = GameSession.ContentRoot;
        var catalogue = CatalogueFromFile(root);
        var files = RegularLevelFiles(root);

        // Guards the comparison below, which would also hold for an empty folder and an empty
        // catalogue.
        Assert.True(files.Count >= 8, $"only {files.Count} levels");
        // Both sides are sorted lists and not sets, so a level listed twice fails just like one
        // that is missing or has no file.
        Assert.Equal(files, catalogue.Order().ToList());
        foreach (var f in files)
        {
            var script = LevelScript.Load(Path.Combine(root, LevelScript.PathFor(f)), out var error);
            Assert.True(script != null, $"{f}: {error}");
        }
    }

    [Fact]
    public void The_catalogue_never_runs_three_levels_of_one_mechanic_in_a_row()
    {
        // the folder under levels/ is the mechanic
        var kinds = CatalogueFromFile(GameSession.ContentRoot).Select(p => p.Split('/')[1]).ToList();
        // Looks at each entry with the two before it. Drawing, drawing, move, drawing passes; a
        // third drawing directly after the first two does not.
        for (int i = 2; i < kinds.Count; i++)
            Assert.False(kinds[i] == kinds[i - 1] && kinds[i] == kinds[i - 2], $"entries {i - 2}..{i} are all {kinds[i]} levels");
        foreach (var kind in new[] { "drawing", "move", "rotate", "scan", "erase" })
            Assert.True(kinds.Count(k => k == kind) >= 8, $"only {kinds.Count(k => k == kind)} {kind} levels");
    }

    /// <summary>Special-level parts and meta stages are played from their own sets, not the regular catalogue.</summary>
    private static readonly string[] OutsideTheCatalogue = { "levels/special/", "levels/meta/" };

    /// <summary>Every level template under levels/ that belongs in the regular catalogue, sorted.</summary>
    private static List<string> RegularLevelFiles(string root) =>
        Directory.EnumerateFiles(Path.Combine(root, "levels"), "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.EndsWith(".script.json", StringComparison.Ordinal))
            .Where(f => !OutsideTheCatalogue.Any(dir => f.StartsWith(dir, StringComparison.Ordinal)))
            .Order().ToList();

    /// <summary>
    /// Of the five files two remain: one is dropped for its .script.json ending and two for their
    /// folder. levels/specials.json stays because the excluded prefix ends in a slash.
    /// </summary>
    [Fact]
    public void Special_parts_and_meta_stages_are_not_regular_levels()
    {
        using var temp = new TempContent(copy: false);
        foreach (var rel in new[] { "levels/drawing/a.json", "levels/drawing/a.script.json", "levels/special/s1/part1.json", "levels/meta/stage1.json", "levels/specials.json" })
        {
            var full = Path.Combine(temp.Root, rel);
            // Writing a file does not create its folders, so they have to be made first.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "{}");
        }

        Assert.Equal(new[] { "levels/drawing/a.json", "levels/specials.json" }, RegularLevelFiles(temp.Root));
    }

    [Fact]
    public void A_broken_level_is_skipped_with_its_error_and_the_catalogue_plays_on()
    {
        using var temp = new TempContent();
        // Read before the broken entry is added, so its count is the number of levels expected to
        // survive.
        var catalogue = CatalogueFromFile(temp.Root);
        // a typo in one template, listed second
        File.WriteAllText(Path.Combine(temp.Root, "levels/drawing/broken.json"),
            """{ "kind": "template", "root": { "name": "Broken", "components": [ { "type": "Drawer", "fields": { "corectRangeMultiplier": 1 } } ] } }""");
        var cfgFile = Path.Combine(temp.Root, ConfigPath);
        var doc = JObject.Parse(File.ReadAllText(cfgFile));
        ((JArray)doc["fields"]!["levelSets"]![0]!["levels"]!).Insert(1, new JObject { ["template"] = "levels/drawing/broken.json" });
        // The entry goes in at index 1, which is the position the error has to name. Index 0 stays
        // untouched, so the first level can still be played at the end.
        File.WriteAllText(cfgFile, doc.ToString());

        using var host = Fresh.Host();
        using var log = Log.Capture();
        var assets = host.UseGameContent(temp.Root);
        GameManager manager = null!;
        host.LoadScene(GameScene.SceneName, scene => manager = GameScene.Build(scene, assets, new GameSceneSettings { playMusic = false }));
        // The scene is built by hand here because the content comes from the temporary root, so
        // the slide-in has to be stepped through as well before any stroke.
        host.Step(GameSession.SlideInFrames);

        var levels = manager.levels;
        Assert.Equal(catalogue.Count, levels.Length);
        Assert.DoesNotContain(levels, l => l.name == "Broken");
        // Two messages are expected: one names the unknown field in the template, the other the
        // place in the configuration that refers to it. A content author needs both to find the
        // typo.
        Assert.True(log.Has(LogLevel.Error, "corectRangeMultiplier"));
        Assert.True(log.Has(LogLevel.Error, "Configuration.levelSets[0].levels[1]"));

        // the first level still plays to completion in the game scene built from that configuration
        var script = LevelScript.Load(Path.Combine(temp.Root, LevelScript.PathFor(catalogue[0])), out _)!;
        host.PlayStrokes(script.solution);
        Assert.True(manager.CurrentLevel!.isCompleted);
    }

    /// <summary>
    /// In the second and third case the failing part is valid, so the reason can only come from the
    /// solution. The last text lacks its closing brace; the parser's exception must turn into a
    /// reason and not reach the caller.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "template" }""", "expected \"kind\": \"script\"")]
    [InlineData("""{ "kind": "script", "solution": [], "failing": [ { "points": [[0, 0]] } ] }""", "\"solution\" should be a non-empty array")]
    [InlineData("""{ "kind": "script", "solution": [ { "points": [[0, 0, 0]] } ], "failing": [ { "points": [[0, 0]] } ] }""", "solution[0]: a point is [x, y]")]
    [InlineData("""{ "kind": "script", "solution": [ { "points": [[0, 0]] } ] """, "JsonReaderException")]
    public void A_broken_script_loads_as_null_with_its_reason(string text, string reason)
    {
        using var temp = new TempContent(copy: false);
        var file = Path.Combine(temp.Root, "x.script.json");
        File.WriteAllText(file, text);
        using var log = Log.Capture();

        var script = LevelScript.Load(file, out var error);

        Assert.Null(script);
        Assert.Contains(reason, error);
        Assert.True(log.Has(LogLevel.Warning, "LevelScript.Load"));
    }
}
