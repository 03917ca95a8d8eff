namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Math;

/// <summary>
/// A mask shape: sprites whose interaction is "visible inside" show only where some mask is,
/// "visible outside" only where none is. A mask shows nothing itself.
/// </summary>
public sealed class SpriteMask : Renderer
{
    public Sprite? sprite;
    /// <summary>Pixels at or above this alpha count as inside the mask.</summary>
    public float alphaCutoff = 0.2f;
    /// <summary>When set, the mask only affects renderers whose order lies in (back, front] on its layer.</summary>
    public bool isCustomRangeActive;
    public int frontSortingOrder;
    public int backSortingOrder;

    public override Rect worldBounds => sprite == null ? default : SpriteRenderer.TransformRect(transform, sprite.localBounds);

    public bool Covers(Vector2 world)
    {
        if (sprite == null) return false;
        var local = (Vector2)transform.InverseTransformPoint(world);
        return sprite.AlphaAtLocal(local) >= alphaCutoff;
    }

    public bool Affects(Renderer r)
    {
        if (!isCustomRangeActive) return true;
        return r.SortingLayerIndex == SortingLayerIndex && r.sortingOrder > backSortingOrder && r.sortingOrder <= frontSortingOrder;
    }
}
