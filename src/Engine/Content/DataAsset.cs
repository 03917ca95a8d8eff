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
}
