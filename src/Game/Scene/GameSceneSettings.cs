namespace MissingPiece.Game.Scene;

using MissingPiece.Game.Progression;
using MissingPiece.SDK.Monetization.Ads.Providers;

/// <summary>
/// What a <see cref="GameScene.Build"/> varies: the game passes none of it; tests and benchmarks
/// hand in their own catalogue, special and meta lists and leave the art out.
/// </summary>
public sealed class GameSceneSettings
{
    /// <summary>The configuration asset, relative to the content folder.</summary>
    public string configurationPath = GameScene.ConfigurationPath;
    /// <summary>Used instead of loading <see cref="configurationPath"/> when set; its first level set is the catalogue.</summary>
    public Configuration? configuration;
    /// <summary>The scene's designer-set references (erase set-up, eraser pointer), relative to the content folder.</summary>
    public string sceneAssetsPath = GameScene.SceneAssetsPath;
    /// <summary>The mediation service; the local simulation (drawn by the house-ad view) when none is given.</summary>
    public IMaxClient? mediationClient;
    /// <summary>Start music track 0 when this scene makes the sound manager (the boot scene starts it otherwise).</summary>
    public bool playMusic = true;
    /// <summary>The special-level list (the collection's pictures); loaded from the content folder when null.</summary>
    public BonusLevel? specialLevels;
    /// <summary>The meta-level catalogue; loaded from the content folder when null.</summary>
    public MetaLevel? metaLevels;
    /// <summary>Serve the shipped remote defaults; off where a test has set its own remote values.</summary>
    public bool loadRemoteDefaults = true;
}
