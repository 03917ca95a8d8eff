namespace MissingPiece.App;

using MissingPiece.Art;
using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Boot;
using MissingPiece.Game.Scene;
using MissingPiece.SDK;

/// <summary>Sets up the game's content and puts the boot and game scenes in the host's build list.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// Finds the content folder, creates the asset database with the SVG rasteriser at a scale that
    /// suits the window (art is drawn for the reference screen's height), makes it <see cref="Assets.Current"/>
    /// and sets the build list to the boot scene (index 0) and the game scene (index 1). False (and an error line) without a content folder.
    /// </summary>
    /// <param name="scenes">The host's scene registry; its build list becomes the boot and game scenes.</param>
    /// <param name="windowHeight">The window's height in pixels (the letterboxed portrait view).</param>
    /// <param name="contentRoot">The content folder; found by walking up from the executable when null.</param>
    /// <param name="afterBuild">Runs after the game scene is built (debug aids).</param>
    /// <param name="openConsole">Open the SDK debug console as the boot scene starts.</param>
    public static bool Register(SceneRegistry scenes, int windowHeight, string? contentRoot = null, Action<Scene, Assets>? afterBuild = null, bool openConsole = false)
    {
        contentRoot ??= ContentPaths.FindContentRoot();
        if (contentRoot == null)
        {
            Log.Error("GameBootstrap.Register: the content folder was not found; the game can't start");
            return false;
        }
        float scale = ReferenceScreen.RasterScale(windowHeight);
        var assets = new Assets(contentRoot, new SvgRasterizer(contentRoot), scale);
        Assets.Current = assets;
        // the boot scene starts the services and lets the game scene in once they are up
        scenes.SetBuildList(
            new SceneDefinition(BootScene.SceneName, scene =>
            {
                BootScene.Build(scene, assets);
                if (openConsole) SDKTools.ShowDebugUI(true);
            }),
            new SceneDefinition(GameScene.SceneName, scene =>
            {
                // a live reload swaps in a fresh database and builds the scene again from it
                assets = Assets.Current ?? assets;
                GameScene.Build(scene, assets);
                Loader.Timeline.Mark("game scene built");
                afterBuild?.Invoke(scene, assets);
            }));
        return true;
    }
}
