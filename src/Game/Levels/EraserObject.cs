namespace MissingPiece.Game.Levels;

using MissingPiece.Engine.Core;

/// <summary>One erasable target of an erase level.</summary>
[Serializable]
public class EraserObject
{
    /// <summary>A right target: the player should rub it away (otherwise leave it mostly intact).</summary>
    public bool trueEraser;
    /// <summary>The target picture (needs a sprite renderer).</summary>
    public GameObject? TargetEraser;
    /// <summary>Surface upscaling for this target; 0 uses the level's ScaleFactor.</summary>
    public int customSize;
}
