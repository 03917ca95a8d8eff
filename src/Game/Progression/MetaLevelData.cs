namespace MissingPiece.Game.Progression;

/// <summary>Saved state of a meta level, stored under "meta_level_" + its name.</summary>
[Serializable]
public class MetaLevelData
{
    public bool comleted;
    public bool unlocked;
    public int currentStage;

    public MetaLevelData() { }

    public MetaLevelData(bool comleted, bool unlocked, int stage)
    {
        this.comleted = comleted;
        this.unlocked = unlocked;
        currentStage = stage;
    }

    public static MetaLevelData Default() => new(false, false, 0);
}
