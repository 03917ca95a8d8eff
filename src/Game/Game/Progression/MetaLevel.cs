using MissingPiece.Engine;

namespace MissingPiece.Game;

/// <summary>The meta level catalogue, in menu order (a configuration asset).</summary>
public sealed class MetaLevel : DataAsset
{
    public List<MetaLevelComponent> metaLevels = new();
}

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
}

/// <summary>A meta level: a longer chain of stages whose reached stage is saved.</summary>
[Serializable]
public class MetaLevelComponent
{
    public string levelName = "";
    public string levelHeader = "";
    public Sprite? prewiewImage;
    public Level[] Levels = Array.Empty<Level>();
    public MetaLevelData metaLevelData = new();

    public string PrefsKey => "meta_level_" + levelName;

    public MetaLevelData Load()
    {
        if (PlayerPrefs.HasKey(PrefsKey)
            && JsonRecords.TryFromJson<MetaLevelData>(PlayerPrefs.GetString(PrefsKey), out var record, out _)
            && record != null)
        {
            metaLevelData = record;
        }
        else metaLevelData = new MetaLevelData(false, false, 0);
        return metaLevelData;
    }

    public void Save()
    {
        PlayerPrefs.SetString(PrefsKey, JsonRecords.ToJson(metaLevelData));
        PlayerPrefs.Save();
    }
}
