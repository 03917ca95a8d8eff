namespace MissingPiece.App;

/// <summary>
/// One <c>--tap X,Y@F</c>: X, Y in 1080×1920 reference pixels from the top left; F the frame of the
/// game scene (1 = its first frame), so a slow boot never moves a tap. <c>@+F</c> is read the same.
/// </summary>
public readonly record struct TapOption(float X, float Y, int Frame);
