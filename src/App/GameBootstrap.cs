namespace MissingPiece.App;

using MissingPiece.Art;
using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Content;
using MissingPiece.Game.Scene;

/// <summary>Sets up the game's content and puts the game scene in the host's build list.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// Finds the content folder, creates the asset database with the SVG rasteriser at a scale that
    /// suits the window (art is drawn for the reference screen's height), makes it <see cref="Assets.Current"/>
    /// and sets the build list to the game scene. False (and an error line) without a content folder.
    /// </summary>
    /// <param name="scenes">The host's scene registry; its build list becomes the game scene.</param>
    /// <param name="windowHeight">The window's height in pixels (the letterboxed portrait view).</param>
    /// <param name="contentRoot">The content folder; found by walking up from the executable when null.</param>
    /// <param name="afterBuild">Runs after the game scene is built (debug aids).</param>
    public static bool Register(SceneRegistry scenes, int windowHeight, string? contentRoot = null, Action<Scene, Assets>? afterBuild = null)
    {
        contentRoot ??= ContentPaths.FindContentRoot();
        if (contentRoot == null)
        {
            Log.Error("GameBootstrap.Register: the content folder was not found; the game can't start");
            return false;
        }
        float scale = windowHeight > 0 ? windowHeight / (float)ReferenceScreen.Height : 0.5f;
        var assets = new Assets(contentRoot, new SvgRasterizer(), scale);
        Assets.Current = assets;
        scenes.SetBuildList(new SceneDefinition(GameScene.SceneName, scene =>
        {
            GameScene.Build(scene, assets);
            afterBuild?.Invoke(scene, assets);
        }));
        return true;
    }
}

/// <summary>Debug aid: plays the starting level's solution script, so a screenshot can show its solved state.</summary>
public static class SolveAid
{
    public static void Attach(Scene scene, Assets assets)
    {
        var gm = EngineObject.FindObjectOfType<GameManager>();
        if (gm == null || gm.levels.Length == 0) { Log.Warning("--solve: no level to solve"); return; }
        int index = Math.Clamp(PlayerPrefs.GetInt(StoredKeys.LevelIndex, 0), 0, gm.levels.Length - 1);
        string? path = assets.PathOf(gm.levels[index].gameObject);
        if (path == null) { Log.Warning("--solve: the level's file isn't known"); return; }
        var script = LevelScript.Load(assets.FullPath(LevelScript.PathFor(path)), out var error);
        if (script == null) { Log.Warning("--solve: " + error); return; }
        new GameObject("SolveAid").AddComponent<ScriptPlayer>().Play(script.solution);
    }
}

/// <summary>Debug aid: taps the pointer at given frames, so a screenshot can show screens reached by clicks.</summary>
public static class TapAid
{
    public static Action<Scene, Assets> For(IReadOnlyList<TapOption> taps) => (scene, assets) =>
    {
        var script = new List<ScriptTap>(taps.Count);
        foreach (var t in taps) script.Add(new ScriptTap(t.X, t.Y, t.Frame));
        new GameObject("TapAid").AddComponent<TapPlayer>().Play(script);
    };
}

/// <summary>
/// Bench aid: plays level after level as a player who knows the answers would (each level's solution,
/// then Next on the result screen), printing resident memory as each level starts, so a long session
/// shows whether memory stays flat.
/// </summary>
public sealed class PlayThroughAid : Behaviour
{
    /// <summary>Frames the result screen is left up before Next is tapped (its animations finish first).</summary>
    public const int ResultFrames = 200;
    private Assets assets = null!;
    private GameManager gm = null!;
    private ScriptPlayer player = null!;
    private TapPlayer tapper = null!;
    private Level? playing;
    private int finishedAt = -1;
    private int played;

    public static void Attach(Scene scene, Assets assets)
    {
        var gm = EngineObject.FindObjectOfType<GameManager>();
        if (gm == null || gm.levels.Length == 0) { Log.Warning("--play-through: no level to play"); return; }
        var host = new GameObject("PlayThroughAid");
        var aid = host.AddComponent<PlayThroughAid>();
        aid.assets = assets;
        aid.gm = gm;
        aid.player = host.AddComponent<ScriptPlayer>();
        aid.tapper = host.AddComponent<TapPlayer>();
    }

    protected override void Update()
    {
        var current = gm.CurrentLevel;
        if (current != null && !ReferenceEquals(current, playing))
        {
            playing = current;
            finishedAt = -1;
            played++;
            using (var self = System.Diagnostics.Process.GetCurrentProcess())
                Console.WriteLine($"bench play-through: level {played} (catalogue entry {gm.LevelIndex}) at frame {Time.frameCount}: resident {self.WorkingSet64 / 1048576.0:F0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MB");
            int index = Math.Clamp(gm.LevelIndex, 0, gm.levels.Length - 1);
            string? path = assets.PathOf(gm.levels[index].gameObject);
            var script = path == null ? null : LevelScript.Load(assets.FullPath(LevelScript.PathFor(path)), out _);
            player.Play(script?.solution ?? new List<ScriptStroke>());
            return;
        }
        if (!player.Finished) return;
        if (finishedAt < 0) finishedAt = Time.frameCount;
        int since = Time.frameCount - finishedAt;
        // Next on the result screen; a screen with another button (an offer, the rating prompt) is left through the catalogue
        if (since == ResultFrames) tapper.Play(new[] { new ScriptTap(540, 1600, Time.frameCount + 1) });
        else if (since == 2 * ResultFrames) gm.NextLevel();
    }
}
