namespace MissingPiece.Game;

/// <summary>Answers of the rating prompt.</summary>
public enum RateStatus { Skip = 0, Success = 1, Fail = 2 }
