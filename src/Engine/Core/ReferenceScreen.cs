namespace MissingPiece.Engine.Core;

using MissingPiece.Engine.Math;

/// <summary>
/// The portrait screen the game is laid out for. UI sizes and positions are in its pixels, SVG art
/// is drawn in them, and the default camera shows <see cref="WorldHeight"/> units top to bottom, so
/// one world unit is <see cref="PixelsPerUnit"/> reference pixels.
/// </summary>
public static class ReferenceScreen
{
    public const int Width = 1080;
    public const int Height = 1920;
    /// <summary>Width over height, 9:16.</summary>
    public const float Aspect = (float)Width / Height;
    /// <summary>World units from the bottom to the top edge with the default camera.</summary>
    public const float WorldHeight = 10f;
    /// <summary>The default camera's orthographic size: half of <see cref="WorldHeight"/>.</summary>
    public const float OrthographicSize = WorldHeight / 2f;
    /// <summary>Reference pixels per world unit: 1920 / 10 = 192.</summary>
    public const float PixelsPerUnit = Height / WorldHeight;

    public static Vector2 Resolution => new(Width, Height);

    /// <summary>Art is drawn for the reference screen's height; a window of this height rasterises it at this scale.</summary>
    public static float RasterScale(int windowHeight) => windowHeight > 0 ? windowHeight / (float)Height : 0.5f;
}
