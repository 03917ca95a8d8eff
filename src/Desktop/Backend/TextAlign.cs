/*
 * Horizontal text placement choices; Left is zero, hence the enum's default.
 */
namespace MissingPiece.Desktop.Backend;


public enum TextAlign
{
    Left,
    Center,
    Right,
}
