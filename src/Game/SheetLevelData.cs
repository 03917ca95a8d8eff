/*
 * Carries one serializable string id, which is non-null on a new instance.
 */
namespace MissingPiece.Game;

[Serializable]
public class SheetLevelData
{
    public string id = "";
}
