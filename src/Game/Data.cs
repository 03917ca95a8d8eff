namespace MissingPiece.Game;

/// <summary>
/// A level's saved progress, stored as JSON under "level_" + the level's name.
/// Member order is the stored order: {"id":null,"attempts":0,"time":0.0,"completed":false}.
/// </summary>
[Serializable]
public class Data
{
    public string? id;
    public int attempts;
    public float time;
    public bool completed;
}
