/*
 * Holds the screen's session controller, unserialized and null until assigned.
 */
using MissingPiece.Engine;

namespace MissingPiece.Game;

public sealed class RateScreen : UIScreen
{
    [NonSerialized] public GameManager? gameManager;
}
