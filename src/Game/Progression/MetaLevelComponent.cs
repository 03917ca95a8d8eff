namespace MissingPiece.Game.Progression;

using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Services;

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
