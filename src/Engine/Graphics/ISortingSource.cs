namespace MissingPiece.Engine;

/// <summary>
/// Something drawn in sorted order (a sprite, a particle system). Pointer picking uses it so the
/// object drawn on top is the one picked.
/// </summary>
public interface ISortingSource
{
    /// <summary>Position of the sorting layer in the layer list; later layers draw on top.</summary>
    int SortingLayerIndex { get; }
    /// <summary>Order inside the layer; higher draws on top.</summary>
    int SortingOrder { get; }
}
