namespace MissingPiece.Game;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;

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
