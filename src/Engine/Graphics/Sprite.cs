namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Math;

/// <summary>
/// A picture to draw: a rectangle of a texture (pixels, origin bottom left), its pivot in pixels
/// from the rectangle's bottom-left corner, and how many pixels make one world unit.
/// Sprites made from SVG art remember their source so the backend can rasterise it at any density.
/// </summary>
public sealed class Sprite
{
    public string name = "";
    public Texture2D texture;
    public Rect rect;
    public Vector2 pivot;
    public float pixelsPerUnit = 100f;
    /// <summary>The SVG file this sprite came from, or null.</summary>
    public string? sourcePath;
    /// <summary>The scale the SVG was rasterised at (1 = its own pixel size).</summary>
    public float rasterScale = 1f;

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0f ? 100f : pixelsPerUnit;
    }

    /// <param name="texture">The pixels the sprite shows part of.</param>
    /// <param name="rect">The part, in texture pixels (y up).</param>
    /// <param name="normalizedPivot">Pivot as a fraction of the rectangle (0.5, 0.5 = centre).</param>
    /// <param name="pixelsPerUnit">Texture pixels per world unit; 100 when not above 0.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f)
        => new(texture, rect, new Vector2(normalizedPivot.x * rect.width, normalizedPivot.y * rect.height), pixelsPerUnit);

    public Vector2 normalizedPivot => new(rect.width > 0 ? pivot.x / rect.width : 0.5f, rect.height > 0 ? pivot.y / rect.height : 0.5f);

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Bounds in the sprite's local space (world units, pivot at the origin).</summary>
    public Rect localBounds
    {
        get
        {
            var s = worldSize;
            var np = normalizedPivot;
            return new Rect(-np.x * s.x, -np.y * s.y, s.x, s.y);
        }
    }

    /// <summary>Alpha (0..1) at a point in the sprite's local space; 0 outside.</summary>
    public float AlphaAtLocal(Vector2 local)
    {
        float px = local.x * pixelsPerUnit + pivot.x;
        float py = local.y * pixelsPerUnit + pivot.y;
        if (px < 0 || py < 0 || px >= rect.width || py >= rect.height) return 0f;
        return texture.GetAlpha((int)(rect.x + px), (int)(rect.y + py)) / 255f;
    }

    public override string ToString() => name;
}
