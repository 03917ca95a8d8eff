/*
 * Plays five erase levels from the content folder in a headless host. For a level name the theory
 * reads the recorded strokes from its script file, then runs the failing strokes and after them
 * the solution, with a new host and emptied preferences for either run. Both runs must log no
 * errors, and only the solution may complete the level and store a record.
 */
using MissingPiece.Engine;
using MissingPiece.Headless;
using Newtonsoft.Json.Linq;
using Mode = MissingPiece.Game.Eraser.LevelMode;

namespace MissingPiece.Game.Tests;

public class EraserShippedLevelTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public EraserShippedLevelTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// A name is used three ways: for the level file, for the script file beside it and in the
    /// level_ key of the stored record, so the three must agree.
    /// </summary>
    public static TheoryData<string> Levels => new()
    {
        "erase_dog_mud", "erase_table_leg", "erase_cloud_sun", "erase_window_cat", "erase_portrait_moustache",
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Solution_completes_and_failing_script_does_not(string name)
    {
        var script = JObject.Parse(File.ReadAllText(Path.Combine(EraserTestScene.ContentRoot, "levels/erase", name + ".script.json")));
        foreach (bool solution in new[] { false, true })
        {
            // Preferences outlive a host, so a record left by an earlier run would break the check
            // that a failed attempt stores nothing.
            PlayerPrefs.DeleteAll();
            using var host = new HeadlessHost();
            host.UseContent(EraserTestScene.ContentRoot);
            using var log = Log.Capture();
            var template = host.Assets!.LoadTemplate($"levels/erase/{name}.json");
            Assert.True(template != null, string.Join(" | ", host.Assets!.Errors));
            var level = template!.GetComponent<Eraser>();
            Assert.NotNull(level);
            Assert.Equal(levelModeGlobal.Eraser, level!.levelMode);
            Assert.False(string.IsNullOrWhiteSpace(level.levelText));

            var scene = EraserTestScene.Build(host, level);
            host.Step(40); // slide-in done
            var live = scene.Level!;
            Assert.True(live.enableMover);
            Assert.Equal(live.objectsToEraser.Count, live.cards.Count);

            EraserTestScene.PlayStrokes(host, (JArray)script[solution ? "solution" : "failing"]!);
            host.Step(5);

            string detail = Describe(live) + " at release: " + scene.LastPercents;
            output.WriteLine($"{name} {(solution ? "solution" : "failing")}: {detail}");
            Assert.False(log.Has(LogLevel.Error, ""), "errors: " + string.Join(" | ", log.Entries));
            // Comparing with the flag tests both directions: the failing strokes must leave the
            // level uncompleted.
            Assert.True(live.isCompleted == solution, $"{name} {(solution ? "solution" : "failing")}: completed={live.isCompleted} {detail}");
            var stored = PlayerPrefs.GetString("level_" + name, "");
            // Spaces are stripped so that the check doesn't depend on how the JSON is laid out.
            if (solution) Assert.Contains("\"completed\":true", stored.Replace(" ", ""));
            else Assert.True(stored.Length == 0, $"no record for a failed attempt, got {stored}");
        }
    }

    /// <summary>
    /// Gives a line such as "mud=right, spot=wrong" for failure messages; an entry with no target
    /// prints an empty name.
    /// </summary>
    private static string Describe(Eraser e)
    {
        var parts = new List<string>();
        for (int i = 0; i < e.objectsToEraser.Count; i++)
            parts.Add($"{e.objectsToEraser[i].TargetEraser?.name}={(e.objectsToEraser[i].trueEraser ? "right" : "wrong")}");
        return string.Join(", ", parts);
    }
}
