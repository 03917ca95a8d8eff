namespace MissingPiece.Game;

/// <summary>Which progression the live level belongs to.</summary>
public enum PlayMode { Regular = 0, Bonus = 1, Meta = 2 }

/// <summary>The same split as the level events name it.</summary>
public enum LevelMode { Regular = 0, Special = 1, Meta = 2 }

/// <summary>The mechanic of a level template; its lower-case name is reported as "type_mechanics".</summary>
#pragma warning disable IDE1006 // spelled as saved and reported: docs/ARCHITECTURE.md, "Names spelled on purpose"
public enum levelModeGlobal { Eraser = 0, Drawer = 1, Mover = 2, Scaner = 3, Physics = 4 }
#pragma warning restore IDE1006

/// <summary>Answers of the rating prompt.</summary>
public enum RateStatus { Skip = 0, Success = 1, Fail = 2 }
