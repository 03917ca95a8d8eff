namespace MissingPiece.Game.Progression;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;

/// <summary>Hands the session its special levels (the shipped ones or a given list), before its Start runs.</summary>
public static class CollectionSetup
{
    /// <summary>Loads content/data/bonus_levels.json as the session's only special-level list; false (logged) without it.</summary>
    public static bool Load(GameManager gm, Assets? assets)
    {
        // no file means a game without special levels; a broken one is reported by the database
        var list = assets != null && File.Exists(assets.FullPath(BonusLevel.ContentPath)) ? assets.LoadAsset<BonusLevel>(BonusLevel.ContentPath) : null;
        if (list == null)
        {
            Log.Warning($"CollectionSetup.Load: no special levels at {BonusLevel.ContentPath}; the collection stays empty");
            return false;
        }
        Use(gm, list);
        return true;
    }

    /// <summary>Makes <paramref name="list"/> the session's only special-level list.</summary>
    public static void Use(GameManager gm, BonusLevel list)
    {
        gm.bonusLevelList.Clear();
        gm.bonusLevelList.Add(list);
        gm.bonusLevel = list;
    }
}
