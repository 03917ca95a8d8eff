/*
 * Looks up the level that the stored index points at, loads the script kept for its content file
 * and gives the solution strokes to a ScriptPlayer on a new object. A failed lookup logs a warning
 * and nothing is played.
 */
namespace MissingPiece.App.Aids;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Content;

/// <summary>Debug aid: plays the starting level's solution script, so a screenshot can show its solved state.</summary>
public static class SolveAid
{
    public static void Attach(Scene scene, Assets assets)
    {
        var gm = EngineObject.FindObjectOfType<GameManager>();
        if (gm == null || gm.levels.Length == 0) { Log.Warning("--solve: no level to solve"); return; }
        // The empty catalogue has already returned, so the upper bound is at least 0. A stored 12
        // with 10 levels becomes 9.
        int index = Math.Clamp(PlayerPrefs.GetInt(StoredKeys.LevelIndex, 0), 0, gm.levels.Length - 1);
        string? path = assets.PathOf(gm.levels[index].gameObject);
        if (path == null) { Log.Warning("--solve: the level's file isn't known"); return; }
        var script = LevelScript.Load(assets.FullPath(LevelScript.PathFor(path)), out var error);
        if (script == null) { Log.Warning("--solve: " + error); return; }
        new GameObject("SolveAid").AddComponent<ScriptPlayer>().Play(script.solution);
    }
}
