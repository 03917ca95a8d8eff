namespace MissingPiece.Game;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;

/// <summary>Where a level set's order comes from in the planning spreadsheet (authoring only).</summary>
[Serializable]
public class GoogleSheetsSettings
{
    /// <summary>The spreadsheet's identifier; a setting of whoever runs the import.</summary>
    public string sheetId = "";
    public string page = "Уровни - Ранжировка";
    public string range = "A3:G";
    public int rowIndex;
}

[Serializable]
public class SheetLevelData
{
    public string id = "";
}

/// <summary>One catalogue of level templates in play order.</summary>
[Serializable]
public class LevelSet
{
    public string id = "";
    public GoogleSheetsSettings sheet = new();
    // one broken template must not take the whole catalogue down with it
    [SkipBrokenElements] public Level[] levels = Array.Empty<Level>();
}

/// <summary>The game's configuration asset: the level sets (entry 0 is played), flags and addresses.</summary>
public sealed class Configuration : DataAsset
{
    public int GameDataVersion { get; set; }
    public bool InternetRequired { get; set; }
    public bool DebugUI { get; set; }
    public string TermsUrl { get; set; } = "";
    public string PolicyUrl { get; set; } = "";
    public string AndroidStoreUrl { get; set; } = "";
    public string IosStoreUrl { get; set; } = "";
    public string DeveloperEmail { get; set; } = "";
    public List<LevelSet> levelSets = new();

    /// <summary>Debug and authoring: wipes every saved preference.</summary>
    public void ClearPrefs()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Log.Info("Clear player prefs!");
    }

    public void Save() { }
}
