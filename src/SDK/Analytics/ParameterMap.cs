namespace MissingPiece.SDK.Analytics;

using System.Globalization;

/// <summary>
/// Event parameters: an insertion-ordered map from name to value. Values are text, integers, 32- or
/// 64-bit floats, decimals or booleans and never null; each provider converts them for its service.
/// Where an operation takes a map, null means "no parameters".
/// </summary>
public sealed class ParameterMap : OrderedDictionary<string, object>
{
    public ParameterMap() { }
    public ParameterMap(IEnumerable<KeyValuePair<string, object>> entries) : base(entries) { }

    /// <summary>The game builds its reports as dictionaries; their order is the order they were filled in.</summary>
    public static implicit operator ParameterMap?(Dictionary<string, object>? d) => d == null ? null : new ParameterMap(d);

    /// <summary>The text form of a value as the services read it: invariant numbers, "True"/"False".</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
