namespace MissingPiece.Game.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>The axis a one-direction move level slides its pieces along.</summary>
#pragma warning disable IDE1006 // spelled as saved and reported: docs/ARCHITECTURE.md, "Names spelled on purpose"
public enum Directions { x = 0, y = 1 }
#pragma warning restore IDE1006

/// <summary>One draggable piece of a move level.</summary>
[Serializable]
public class MoverObject
{
    /// <summary>Home position in world space, recorded by <see cref="Mover.Bake"/>.</summary>
    public Vector3 startPositon;
    public Transform? endPosition;
    /// <summary>Only read on the first entry: whether that piece is the right one.</summary>
    public bool trueMover;
    public GameObject? TargetMover;
}
