namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Content;
using MissingPiece.Game.Scene;
using MissingPiece.Headless;
using MissingPiece.Tests.Shared;

/// <summary>
/// The real game scene (<see cref="GameScene.Build"/>: session, screens, input handler, sound) over the
/// shipped content in the headless host, and the one script player every level test uses.
/// </summary>
internal static class GameSession
{
    /// <summary>Past the 0.4 s slide-in of the level's picture.</summary>
    public const int SlideInFrames = 40;

    /// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
    public static string ContentRoot => ContentFolder.Root;

    /// <summary>The asset database over a content folder, with the game's extra loaders.</summary>
    public static Assets UseGameContent(this HeadlessHost host, string contentRoot)
    {
        var assets = host.UseContent(contentRoot);
        GameContent.Prepare(assets);
        return assets;
    }

    /// <summary>The shipped catalogue's index of a level template (-1 when it isn't listed).</summary>
    public static int CatalogueIndex(Configuration config, Level level)
    {
        // the scene drops broken entries, so count only the ones that loaded
        int index = 0;
        foreach (var l in config.levelSets[0].levels)
        {
            if (l == null) continue;
            if (l == level) return index;
            index++;
        }
        return -1;
    }

    /// <summary>Builds the game scene over the shipped content with the catalogue at <paramref name="levelPath"/>, past the slide-in.</summary>
    public static GameManager StartShipped(HeadlessHost host, string levelPath)
    {
        var assets = host.UseGameContent(ContentRoot);
        var config = assets.LoadAsset<Configuration>(GameScene.ConfigurationPath);
        Assert.True(config != null, $"no configuration: {assets.LastError}");
        var level = assets.LoadTemplate(levelPath)?.GetComponent<Level>();
        Assert.True(level != null, $"{levelPath} did not load: {assets.LastError}");
        int index = CatalogueIndex(config!, level!);
        Assert.True(index >= 0, $"{levelPath} is not in the catalogue");
        // where a returning player left off: the session reads it at start
        PlayerPrefs.SetInt("levelIndex", index);
        var gm = Build(host, assets, null);
        Assert.Equal(level!.name, gm.CurrentLevel?.name);
        return gm;
    }

    /// <summary>Builds the game scene over the shipped content with a hand-made level as the whole catalogue.</summary>
    public static GameManager StartWith(HeadlessHost host, Level template)
    {
        var assets = host.UseGameContent(ContentRoot);
        var config = new Configuration();
        config.levelSets.Add(new LevelSet { id = "test", levels = new[] { template } });
        return Build(host, assets, config);
    }

    /// <summary>Loads a hand-made level from a fixture folder, then builds the scene around it.</summary>
    public static GameManager StartFixture(HeadlessHost host, string fixtureRoot, string rel)
    {
        var assets = host.UseGameContent(fixtureRoot);
        var template = assets.LoadTemplate(rel);
        Assert.True(template != null, $"{rel} did not load: {assets.LastError}");
        var level = template!.GetComponent<Level>();
        Assert.NotNull(level);
        return StartWith(host, level!);
    }

    private static GameManager Build(HeadlessHost host, Assets assets, Configuration? config)
    {
        GameManager? gm = null;
        host.LoadScene(GameScene.SceneName, scene =>
            gm = GameScene.Build(scene, assets, new GameSceneSettings { configuration = config, playMusic = false }));
        host.Step(SlideInFrames);
        Assert.NotNull(gm!.CurrentLevel);
        return gm;
    }

    /// <summary>The sidecar script of a shipped level.</summary>
    public static LevelScript Script(string levelPath)
    {
        var script = LevelScript.Load(Path.Combine(ContentRoot, LevelScript.PathFor(levelPath)), out var error);
        Assert.True(script != null, $"{levelPath}: {error}");
        return script!;
    }

    public static ScriptStroke Stroke(Vector2[] points, int framesPerSegment, int holdFrames) =>
        new() { points = new List<Vector2>(points), framesPerSegment = framesPerSegment, holdFrames = holdFrames };

    /// <summary>
    /// One stroke through the real pointer path: press at the first point, glide to each next one over
    /// framesPerSegment frames, rest holdFrames, lift, then let the level settle. World points go to the
    /// screen through Camera.main.
    /// </summary>
    public static void PlayStroke(this HeadlessHost host, ScriptStroke stroke, int settleFrames = 5)
    {
        var pts = stroke.points;
        int perSegment = Math.Max(1, stroke.framesPerSegment);
        host.PressWorld(pts[0]);
        host.Step();
        for (int i = 1; i < pts.Count; i++)
            for (int f = 1; f <= perSegment; f++)
            {
                host.MovePointerWorld(Vector2.Lerp(pts[i - 1], pts[i], (float)f / perSegment));
                host.Step();
            }
        if (stroke.holdFrames > 0) host.Step(stroke.holdFrames);
        host.Release();
        host.Step(settleFrames);
    }

    public static void PlayStrokes(this HeadlessHost host, IReadOnlyList<ScriptStroke> strokes, int settleFrames = 5)
    {
        for (int i = 0; i < strokes.Count; i++) host.PlayStroke(strokes[i], settleFrames);
    }
}
