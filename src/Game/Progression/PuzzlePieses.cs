namespace MissingPiece.Game.Progression;

using MissingPiece.Engine.Graphics;

/// <summary>One jigsaw piece of a special level's picture.</summary>
[Serializable]
public class PuzzlePieses
{
    public bool itsBlurred;
    public Sprite? complete;
    public Sprite? blured;
}
