namespace MissingPiece.Game.Tests.Content;

using MissingPiece.Engine.Services;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Scene;
using MissingPiece.Game.UI;
using Newtonsoft.Json.Linq;
using MissingPiece.Game.Tests.Support;

/// <summary>
/// The hint only helps: after it, every checkpoint is shown and required, so the path it shows must be
/// the one the solution draws. Every shipped level, special part and meta stage is played with the hint taken.
/// </summary>
public class HintPathTests
{
    /// <summary>Every shipped level template: the catalogue, the special levels' parts, the meta levels' stages.</summary>
    public static TheoryData<string> Shipped()
    {
        var root = GameSession.ContentRoot;
        JToken Fields(string rel) => JObject.Parse(File.ReadAllText(Path.Combine(root, rel)))["fields"]!;
        var paths = new List<string>();
        paths.AddRange(((JArray)Fields(GameScene.ConfigurationPath)["levelSets"]![0]!["levels"]!).Select(l => (string)l["template"]!));
        foreach (var special in (JArray)Fields(BonusLevel.ContentPath)["bonusLevels"]!)
            paths.AddRange(((JArray)special["Levels"]!).Select(p => (string)p["template"]!));
        foreach (var meta in (JArray)Fields(MetaSetup.CataloguePath)["metaLevels"]!)
            paths.AddRange(((JArray)meta["Levels"]!).Select(p => (string)p["template"]!));
        var data = new TheoryData<string>();
        foreach (var p in paths.Distinct()) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void The_solution_completes_the_level_after_the_hint(string levelPath)
    {
        using var host = Fresh.Host();
        using var log = Log.Capture();
        var assets = host.UseGameContent(GameSession.ContentRoot);
        var template = assets.LoadTemplate(levelPath)?.GetComponent<Level>();
        Assert.True(template != null, $"{levelPath} did not load: {assets.LastError}");
        var gm = GameSession.StartWith(host, template!);
        var live = gm.CurrentLevel!;
        var script = GameSession.Script(levelPath);

        gm.TipForRewardedVideo();
        host.Step();
        if (live is Drawer drawer)
        {
            // the hint shows every checkpoint, optional ones too, and from now on each one counts
            Assert.True(drawer.IsPointsVisible);
            Assert.All(drawer.Points, p => Assert.True(p.IsVisible, $"{levelPath}: checkpoint {p.name} not shown by the hint"));
        }
        host.PlayStrokes(script.solution);

        string missed = live is Drawer d
            ? string.Join(", ", d.Points.Where(p => !p.IsChecked).Select(p => p.name + (p.IsOptional ? " (optional)" : "")))
            : "";
        Assert.True(live.isCompleted, $"{levelPath}: the solution no longer completes it after the hint; not reached: {missed}");
        Assert.True(gm.ui!.GetScreen<LevelCompleteScreen>()!.IsOpen);
        Assert.True(log.Count(LogLevel.Error) == 0, string.Join("\n", log.Entries.Select(e => e.Message)));
    }
}
