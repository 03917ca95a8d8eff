namespace MissingPiece.App;

/// <summary>
/// One <c>--tap X,Y@F</c>: X, Y in 1080×1920 reference pixels from the top left; F the frame, or
/// with <c>@+F</c> (<paramref name="AfterScene"/>) F frames after the game scene is built.
/// </summary>
public readonly record struct TapOption(float X, float Y, int Frame, bool AfterScene = false);
