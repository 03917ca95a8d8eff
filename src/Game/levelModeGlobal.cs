namespace MissingPiece.Game;

/// <summary>The mechanic of a level template; its lower-case name is reported as "type_mechanics".</summary>
#pragma warning disable IDE1006 // spelled as saved and reported: docs/ARCHITECTURE.md, "Names spelled on purpose"
public enum levelModeGlobal { Eraser = 0, Drawer = 1, Mover = 2, Scaner = 3, Physics = 4 }
#pragma warning restore IDE1006
