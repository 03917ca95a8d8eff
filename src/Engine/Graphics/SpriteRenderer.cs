/*
 * Holds a sprite with its tint, flips and mask choice, and relates it to world space in both
 * directions. worldBounds carries the sprite's local rectangle out through the transform, while
 * ContainsWorldPoint brings a world point back in and reads the sprite's alpha there.
 */
namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>Draws a sprite at the object's transform, tinted.</summary>
public class SpriteRenderer : Renderer, ITintable
{
    public Sprite? sprite;
    [SerializeField] private Color tint = Color.white;
    public bool flipX;
    public bool flipY;
    public SpriteMaskInteraction maskInteraction;
    /// <summary>Optional material; the renderer draws the sprite's pixels either way.</summary>
    public Material? material;

    public Color color { get => tint; set => tint = value; }

    public override Rect worldBounds
    {
        get
        {
            // Without a sprite the bounds shrink to a zero-size rectangle at the object's
            // position.
            if (sprite == null) { var p = transform.position; return new Rect(p.x, p.y, 0, 0); }
            return TransformRect(transform, sprite.localBounds);
        }
    }

    internal static Rect TransformRect(Transform t, Rect local)
    {
        // All four corners are needed because rotation can make any of them the extreme: a 2 by 2
        // square centred on the origin and turned 45 degrees spans about -1.41 to 1.41.
        var a = t.TransformPoint(new Vector3(local.xMin, local.yMin));
        var b = t.TransformPoint(new Vector3(local.xMax, local.yMin));
        var c = t.TransformPoint(new Vector3(local.xMin, local.yMax));
        var d = t.TransformPoint(new Vector3(local.xMax, local.yMax));
        float minX = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        float maxX = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float minY = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        float maxY = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    /// <summary>Whether a world point falls on an opaque enough pixel of the sprite.</summary>
    public bool ContainsWorldPoint(Vector2 world, float alphaCutoff = 0.01f)
    {
        if (sprite == null) return false;
        var local = (Vector2)transform.InverseTransformPoint(world);
        // Local space has the pivot at its origin, so negating mirrors about the pivot: local x
        // 0.3 reads the pixel at -0.3.
        if (flipX) local.x = -local.x;
        if (flipY) local.y = -local.y;
        return sprite.AlphaAtLocal(local) >= alphaCutoff;
    }
}
