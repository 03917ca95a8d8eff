namespace MissingPiece.Game.Progression;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;

/// <summary>Hands the session the shipped special levels and remote defaults, before its Start runs.</summary>
public static class CollectionSetup
{
    /// <summary>
    /// Loads content/data/remote_defaults.json into <see cref="RemoteTuning"/> and
    /// content/data/bonus_levels.json as the session's only special-level list. False (logged) when
    /// either file can't be read; the session then runs without special levels or with 0 / false tuning.
    /// </summary>
    public static bool Wire(GameManager gm, Assets? assets)
    {
        if (gm == null) { Log.Warning("CollectionSetup.Wire: no session controller"); return false; }
        bool ok = RemoteTuning.LoadDefaults(assets);
        // no file means a game without special levels; a broken one is reported by the database
        var list = assets != null && File.Exists(assets.FullPath(BonusLevel.ContentPath)) ? assets.LoadAsset<BonusLevel>(BonusLevel.ContentPath) : null;
        if (list == null)
        {
            Log.Warning($"CollectionSetup.Wire: no special levels at {BonusLevel.ContentPath}; the collection stays empty");
            return false;
        }
        gm.bonusLevelList.Clear();
        gm.bonusLevelList.Add(list);
        gm.bonusLevel = list;
        return ok;
    }
}
