/*
 * Plays the shipped erase levels through a real session, using the solution and failing strokes
 * from each level's own script. A solution must complete the level and store a completed record,
 * while a failing script must leave neither. Listeners note the erased percentages during the
 * strokes, so that a broken assertion can say how far each target got.
 */
namespace MissingPiece.Game.Tests.Levels;

using MissingPiece.Engine.Services;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Tests.Support;

public class EraserShippedLevelTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public EraserShippedLevelTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    public static TheoryData<string> Levels => new()
    {
        "erase_dog_mud", "erase_table_leg", "erase_cloud_sun", "erase_window_cat", "erase_portrait_moustache",
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Solution_completes_and_failing_script_does_not(string name)
    {
        string path = $"levels/erase/{name}.json";
        var script = GameSession.Script(path);
        // The failing attempt runs first, before a solution has written a record for this level,
        // and each attempt gets its own host.
        foreach (bool solution in new[] { false, true })
        {
            using var host = Fresh.Host();
            using var log = Log.Capture();
            var gm = GameSession.StartShipped(host, path);
            var live = Assert.IsType<Eraser>(gm.CurrentLevel);
            Assert.Equal(levelModeGlobal.Eraser, live.levelMode);
            Assert.False(string.IsNullOrWhiteSpace(live.levelText));
            Assert.True(live.enableMover);
            Assert.Equal(live.objectsToEraser.Count, live.cards.Count);
            // subscribed after the session's own listener; a failed move restores the cards at the verdict, so read them there
            string percents = "";
            // Clearing on every new stroke means the text ends up holding the last sample of the
            // last stroke only.
            gm.inputHandler!.OnStartMove.AddListener(() => percents = "");
            gm.inputHandler.OnMove.AddListener(() => percents = Percents(live));

            host.PlayStrokes(solution ? script.solution : script.failing);

            string detail = Describe(live) + " at the last move: " + percents;
            output.WriteLine($"{name} {(solution ? "solution" : "failing")}: {detail}");
            Assert.False(log.Has(LogLevel.Error, ""), "errors: " + string.Join(" | ", log.Entries));
            Assert.True(live.isCompleted == solution, $"{name} {(solution ? "solution" : "failing")}: completed={live.isCompleted} {detail}");
            var stored = PlayerPrefs.GetString("level_" + name, "");
            // Spaces are stripped so that the match doesn't depend on how the JSON is laid out.
            if (solution) Assert.Contains("\"completed\":true", stored.Replace(" ", ""));
            else Assert.True(stored.Length == 0, $"no record for a failed attempt, got {stored}");
        }
    }

    /// <summary>
    /// Pairs cards with targets by index, which relies on the equal counts asserted earlier. A
    /// fraction of 0.253 prints as 25.3%.
    /// </summary>
    private static string Percents(Eraser level)
    {
        var parts = new List<string>();
        for (int i = 0; i < level.cards.Count; i++)
            parts.Add($"{level.objectsToEraser[i].TargetEraser?.name}:{level.cards[i].ErasedFraction * 100f:0.0}%");
        return string.Join(" ", parts);
    }

    private static string Describe(Eraser e)
    {
        var parts = new List<string>();
        for (int i = 0; i < e.objectsToEraser.Count; i++)
            parts.Add($"{e.objectsToEraser[i].TargetEraser?.name}={(e.objectsToEraser[i].trueEraser ? "right" : "wrong")}");
        return string.Join(", ", parts);
    }
}
