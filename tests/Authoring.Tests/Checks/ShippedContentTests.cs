namespace MissingPiece.Authoring.Tests.Checks;

using MissingPiece.Authoring.Checks;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Tests.Support;
using MissingPiece.Headless;

/// <summary>The shipped content passes the studio's checks: the content checker and the house picture card.</summary>
public class ShippedContentTests
{
    /// <summary>Every played level: the regular catalogue, special parts and meta stages.</summary>
    public static TheoryData<string> EveryLevel()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(GameSession.ContentRoot, "levels"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (!f.EndsWith(".script.json", StringComparison.Ordinal)) data.Add(Path.GetRelativePath(GameSession.ContentRoot, f).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_level_pictures_sit_on_the_house_card(string levelPath)
    {
        using var host = Fresh.Host();
        var assets = host.UseGameContent(GameSession.ContentRoot);
        var level = assets.LoadTemplate(levelPath)!.GetComponent<Level>()!;

        // the first sprite under begin and under complete is the picture; pieces and covers come after it
        foreach (var side in new[] { level.begin!, level.complete! })
        {
            var picture = side.GetComponentsInChildren<SpriteRenderer>(true).First();
            var art = picture.sprite?.sourcePath;
            Assert.True(art != null, $"{levelPath}: {side.name}'s picture has no file");
            Assert.True(PictureCards.HasHouseCard(File.ReadAllText(art!), out var problem), $"{levelPath}: {art}: {problem}");
        }
    }

    [Fact]
    public void The_content_folder_checks_clean()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.UseGameContent(GameSession.ContentRoot); // the checker borrows the clip loader

        var errors = ContentChecker.CheckAll(GameSession.ContentRoot);

        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var warnings = PictureCards.Check(GameSession.ContentRoot, Assets.Current!.Rasterizer!);
        warnings.AddRange(ArtLook.Check(GameSession.ContentRoot));
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
    }
}
