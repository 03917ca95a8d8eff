namespace MissingPiece.Desktop.Backend;

/// <summary>An integer pixel rectangle (GL viewports and scissor boxes need whole pixels).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
