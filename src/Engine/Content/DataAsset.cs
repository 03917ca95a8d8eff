namespace MissingPiece.Engine.Content;

/// <summary>
/// Base of data files designers edit (game configuration, level lists, ...): a file
/// <c>{ "kind": "asset", "type": "MyAsset", "fields": { ... } }</c> loads into an instance of the
/// class named MyAsset through <see cref="Assets.LoadAsset{T}"/>. Shared, never copied by Instantiate.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The file name without extension.</summary>
    public string name = "";

    public override string ToString() => name;

    /// <summary>
    /// Rules a file of this kind must keep beyond its field types (required entries, unique names).
    /// Each problem is reported as a content error of the file, with the field it concerns.
    /// </summary>
    public virtual IEnumerable<(string Field, string Message)> Check() => Array.Empty<(string, string)>();
}
