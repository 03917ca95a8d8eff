/*
 * Keeps the session controller and collection menu passed to Init; both stay null until then and
 * aren't serialized.
 */
using MissingPiece.Engine;

namespace MissingPiece.Game;

public sealed class BonusLevelCompleteScreen : UIScreen
{
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public CollectionWiew? collectionWiew;
    public void Init(GameManager gm, CollectionWiew? collection) { gameManager = gm; collectionWiew = collection; }
}
