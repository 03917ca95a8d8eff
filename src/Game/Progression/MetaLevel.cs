namespace MissingPiece.Game.Progression;

using MissingPiece.Engine.Content;

/// <summary>The meta level catalogue, in menu order (a configuration asset).</summary>
public sealed class MetaLevel : DataAsset
{
    public List<MetaLevelComponent> metaLevels = new();
}
