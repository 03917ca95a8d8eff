namespace MissingPiece.Game.Progression;

using MissingPiece.Engine.Graphics;

/// <summary>A special level: its picture cut into pieces and the level templates it plays.</summary>
[Serializable]
public class BonusLevelComponent
{
    public string levelName = "";
    public string levelHeader = "";
    public Sprite? blurred;
    public Sprite? complete;
    public PuzzlePieses[] puzzleElements = Array.Empty<PuzzlePieses>();
    public Level[] Levels = Array.Empty<Level>();
}
