namespace MissingPiece.Game.Boot;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Game.Content;
using MissingPiece.Game.Scene;

/// <summary>
/// Reads the game scene's content files (catalogue and its level templates, special and meta levels)
/// into the asset database while the boot scene waits for analytics, one file a frame, so building
/// the game scene afterwards finds them cached instead of adding their load to the boot.
/// </summary>
public sealed class GameScenePreload : Behaviour
{
    public Assets? assets;

    protected override void Start() => StartCoroutine(Preload());

    private System.Collections.IEnumerator Preload()
    {
        // the boot scene's first frame goes on screen before anything heavy
        yield return null;
        if (assets == null) yield break;
        GameContent.Prepare(assets);
        foreach (var load in new Action<Assets>[]
        {
            a => Load<Configuration>(a, GameScene.ConfigurationPath),
            a => Load<Progression.BonusLevel>(a, Progression.BonusLevel.ContentPath),
            a => Load<Progression.MetaLevel>(a, MetaSetup.CataloguePath),
        })
        {
            yield return null;
            load(assets);
        }
    }

    // a missing file is the game scene's to report, as it does without the preload
    private static void Load<T>(Assets a, string path) where T : DataAsset
    {
        if (File.Exists(a.FullPath(path))) a.LoadAsset<T>(path);
    }
}
