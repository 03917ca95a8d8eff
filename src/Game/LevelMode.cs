namespace MissingPiece.Game;

/// <summary>The same split as the level events name it.</summary>
public enum LevelMode { Regular = 0, Special = 1, Meta = 2 }
