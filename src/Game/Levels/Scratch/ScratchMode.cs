namespace MissingPiece.Game.Levels.Scratch;

/// <summary>What the brush does to the card: rub the surface away or paint it back.</summary>
public enum ScratchMode
{
    Erase = 0,
    Restore = 1,
}
