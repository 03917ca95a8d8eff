namespace MissingPiece.App.Aids;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Game.Content;

/// <summary>
/// Debug aid: taps the pointer at given frames of the game scene (1 = its first frame), so a
/// screenshot can show screens reached by clicks, however many frames the boot took.
/// </summary>
public static class TapAid
{
    public static Action<Scene, Assets> For(IReadOnlyList<TapOption> taps) => (scene, assets) =>
    {
        var script = new List<ScriptTap>(taps.Count);
        foreach (var t in taps) script.Add(new ScriptTap(t.X, t.Y, t.Frame));
        new GameObject("TapAid").AddComponent<TapPlayer>().PlayFromFirstFrame(script);
    };
}
