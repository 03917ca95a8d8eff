namespace MissingPiece.Desktop;

/// <summary>The pointer as the window sees it: pixels from the window's top left, and the left button.</summary>
public readonly record struct WindowPointer(float X, float Y, bool Down);
