namespace MissingPiece.Game;

using MissingPiece.Engine.Content;

/// <summary>One catalogue of level templates in play order.</summary>
[Serializable]
public class LevelSet
{
    public string id = "";
    public GoogleSheetsSettings sheet = new();
    // one broken template must not take the whole catalogue down with it
    [SkipBrokenElements] public Level[] levels = Array.Empty<Level>();
}
