namespace MissingPiece.Game.Progression;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Services;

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

    public static MetaLevelData Default() => new(false, false, 0);
}

/// <summary>A meta level: a longer chain of stages whose reached stage is saved.</summary>
[Serializable]
public class MetaLevelComponent
{
    public string levelName = "";
    public string levelHeader = "";
    public Sprite? prewiewImage;
    public Level[] Levels = Array.Empty<Level>();
    public MetaLevelData metaLevelData = MetaLevelData.Default();

    public string PrefsKey => StoredKeys.MetaLevelPrefix + levelName;

    /// <summary>
    /// Reads the stored record; a missing one is created as the default record. A record that does
    /// not parse is replaced by the default too (and written back), so one damaged save can't keep
    /// the menu or the session from working.
    /// </summary>
    public MetaLevelData Load()
    {
        if (!PlayerPrefs.HasKey(PrefsKey))
        {
            metaLevelData = MetaLevelData.Default();
            Save();
            return metaLevelData;
        }
        if (TryReadStored(out var record)) metaLevelData = record;
        else
        {
            metaLevelData = MetaLevelData.Default();
            Save();
        }
        return metaLevelData;
    }

    public void Save()
    {
        metaLevelData ??= MetaLevelData.Default();
        PlayerPrefs.SetString(PrefsKey, JsonRecords.ToJson(metaLevelData));
        PlayerPrefs.Save();
    }

    /// <summary>Marks the meta level playable, keeping the stored progress.</summary>
    public void Unlock()
    {
        if (PlayerPrefs.HasKey(PrefsKey))
        {
            metaLevelData = TryReadStored(out var record) ? record : MetaLevelData.Default();
            metaLevelData.unlocked = true;
        }
        else metaLevelData = new MetaLevelData(false, true, 0);
        Save();
    }

    public (bool comleted, bool unlocked, int currentStage) Status()
    {
        var d = metaLevelData ?? MetaLevelData.Default();
        return (d.comleted, d.unlocked, d.currentStage);
    }

    private bool TryReadStored(out MetaLevelData record)
    {
        string text = PlayerPrefs.GetString(PrefsKey, "");
        if (JsonRecords.TryFromJson<MetaLevelData>(text, out var parsed, out var error) && parsed != null)
        {
            record = parsed;
            return true;
        }
        Log.Warning($"MetaLevelComponent.Load on '{levelName}': stored record under \"{PrefsKey}\" is damaged ({error}); using the default record");
        record = MetaLevelData.Default();
        return false;
    }
}
