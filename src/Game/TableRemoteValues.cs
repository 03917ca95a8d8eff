namespace MissingPiece.Game;

using System.Globalization;

/// <summary>Remote values from a fixed table (the shipped defaults); unknown keys read as 0 / false.</summary>
public sealed class TableRemoteValues : IRemoteValues
{
    private readonly Dictionary<string, object> values;
    public TableRemoteValues(Dictionary<string, object>? values = null) { this.values = values ?? new(); }

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
    public bool GetBool(string key) => values.TryGetValue(key, out var v) && Convert.ToBoolean(v, CultureInfo.InvariantCulture);
}
