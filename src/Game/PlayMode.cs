namespace MissingPiece.Game;

/// <summary>Which progression the live level belongs to.</summary>
public enum PlayMode { Regular = 0, Bonus = 1, Meta = 2 }
