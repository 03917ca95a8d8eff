using MissingPiece.Art;
using MissingPiece.Engine;

namespace MissingPiece.Game.Tests;

public class ShippedContentTests
{
    [Fact]
    public void The_shipped_content_folder_checks_clean_with_the_game_components()
    {
        // make sure the game assembly is loaded, so its components resolve
        _ = typeof(Eraser).Assembly;
        using var log = Log.Capture();
        var errors = ContentChecker.CheckAll(EraserTestScene.ContentRoot, new SvgRasterizer());
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
