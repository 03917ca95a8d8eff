namespace MissingPiece.Game.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>What a scan level hides: the spot to dwell on and the sprites that cover it.</summary>
[Serializable]
public class ScanerObject
{
    public Vector3 startPositon = Vector3.zero;
    /// <summary>Where the scanner must dwell; its first child is the hint marker.</summary>
    public Transform? TargetToStay;
    /// <summary>The covering sprites; the scanner's mask makes them vanish beneath it.</summary>
    public List<GameObject> ScanObject = new();
}
