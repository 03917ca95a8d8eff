namespace MissingPiece.Game;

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
