using MissingPiece.Art;
using MissingPiece.Desktop;
using MissingPiece.Engine;
using MissingPiece.Game;

namespace MissingPiece.App;

/// <summary>Sets up the game's content and puts the game scene in the host's build list.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// Finds the content folder, creates the asset database with the SVG rasteriser at a scale that
    /// suits the window (art is drawn for a 1920-pixel-high screen), makes it <see cref="Assets.Current"/>
    /// and sets the build list to the game scene. False (and an error line) without a content folder.
    /// </summary>
    /// <param name="windowHeight">The window's height in pixels (the letterboxed portrait view).</param>
    public static bool Register(SceneRegistry scenes, int windowHeight, string? contentRoot = null)
    {
        contentRoot ??= ContentPaths.FindContentRoot();
        if (contentRoot == null)
        {
            Log.Error("GameBootstrap.Register: the content folder was not found; the game can't start");
            return false;
        }
        float scale = windowHeight > 0 ? windowHeight / 1920f : 0.5f;
        var assets = new Assets(contentRoot, new SvgRasterizer(), scale);
        Assets.Current = assets;
        scenes.SetBuildList(new SceneDefinition(GameScene.SceneName, scene => GameScene.Build(scene, assets)));
        return true;
    }
}
