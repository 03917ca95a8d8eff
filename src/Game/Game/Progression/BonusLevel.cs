using MissingPiece.Engine;

namespace MissingPiece.Game;

/// <summary>A list of special levels, in order (a configuration asset).</summary>
public sealed class BonusLevel : DataAsset
{
    public List<BonusLevelComponent> bonusLevels = new();
}

/// <summary>One jigsaw piece of a special level's picture.</summary>
[Serializable]
public class PuzzlePieses
{
    public bool itsBlurred;
    public Sprite? complete;
    public Sprite? blured;
}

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

/// <summary>Saved state of one special level's picture, stored under "puzzle_" + its name.</summary>
[Serializable]
public class PuzzleData
{
    public bool unlocked;
    public bool buttonUnlocked;
    public bool[] itsBlurred = Array.Empty<bool>();
    public bool[] itsUncloked = Array.Empty<bool>();
}
