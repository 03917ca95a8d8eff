/*
 * Chooses the mask test; MaskRenderer's shader receives these numbers and inverts on 2.
 */
namespace MissingPiece.Desktop.Backend;


public enum MaskInteraction
{
    None = 0,
    VisibleInsideMask = 1,
    VisibleOutsideMask = 2,
}
