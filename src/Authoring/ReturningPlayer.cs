namespace MissingPiece.Authoring;

using MissingPiece.Engine.Services;
using MissingPiece.Game;

/// <summary>
/// Makes a fresh data folder look like one the game has started in before, so a run that shows
/// levels (the contact sheet, window tests) sees them and not the first-launch cover.
/// </summary>
public static class ReturningPlayer
{
    /// <summary>Writes the first-launch marks into <paramref name="dataDir"/>'s preferences unless it already has some.</summary>
    public static void Seed(string dataDir)
    {
        string path = Path.Combine(dataDir, "prefs.json");
        if (File.Exists(path)) return;
        Directory.CreateDirectory(dataDir);
        var store = PreferenceStore.Open(path);
        store.SetInt(StoredKeys.FirstStart, 1);
        store.SetInt(StoredKeys.FirstFakeLoader, 1);
        store.Save();
    }
}
