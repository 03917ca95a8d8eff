namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Progression;

/// <summary>Loads the meta level catalogue into the session.</summary>
public static class MetaSetup
{
    public const string CataloguePath = "data/meta_levels.json";

    /// <summary>
    /// Gives the session its meta catalogue. Call after the game's content is prepared and before the
    /// session's first frame (its Start hands the catalogue to the menu).
    /// </summary>
    public static MetaLevel? Wire(GameManager gm, Assets? assets, string path = CataloguePath)
    {
        if (gm == null) { Log.Error("MetaSetup.Wire: no session controller"); return null; }
        // no file means a game without meta levels; a broken one is reported by the database
        var catalogue = assets != null && File.Exists(assets.FullPath(path)) ? assets.LoadAsset<MetaLevel>(path) : null;
        if (catalogue == null)
        {
            // the menu then stays empty; regular play is untouched
            Log.Warning($"MetaSetup.Wire: no meta level catalogue at {path}");
            return null;
        }
        gm.metaLevel = catalogue;
        return catalogue;
    }
}
