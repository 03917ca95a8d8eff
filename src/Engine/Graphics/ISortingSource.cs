namespace MissingPiece.Engine.Graphics;

/// <summary>Where an object sits in draw order, so picking can prefer what is drawn on top.</summary>
public interface ISortingSource
{
    int SortingLayerIndex { get; }
    int SortingOrder { get; }
}
