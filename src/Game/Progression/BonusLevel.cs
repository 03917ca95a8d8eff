namespace MissingPiece.Game.Progression;

using MissingPiece.Engine.Content;

/// <summary>A list of special levels, in order (a configuration asset).</summary>
public sealed class BonusLevel : DataAsset
{
    /// <summary>The shipped catalogue of special levels, relative to the content folder.</summary>
    public const string ContentPath = "data/bonus_levels.json";

    public List<BonusLevelComponent> bonusLevels = new();
}
