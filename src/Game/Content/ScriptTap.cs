namespace MissingPiece.Game.Content;

/// <summary>A pointer tap at a frame, in reference coordinates (1080×1920, origin top left, as on a mock-up).</summary>
public readonly record struct ScriptTap(float x, float y, int frame);
