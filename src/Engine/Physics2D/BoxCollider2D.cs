/*
 * Supplies a rectangle to the collider base, whose UpdateWorldShape calls BuildWorld to turn the
 * stored size into a world polygon.
 */
namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>A rectangle of <see cref="size"/> centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 size_ = Vector2.one;
    private readonly Vector2[] corners = new Vector2[4];

    public Vector2 size
    {
        get => size_;
        set
        {
            // Zero passes, but a zero side makes zero-length edges, so SetWorldPolygon then sets
            // shapeValid to false.
            if (value.x < 0f || value.y < 0f || float.IsNaN(value.x) || float.IsNaN(value.y))
            {
                Log.Warning($"BoxCollider2D.size on '{name}': {value} is not a valid size; kept {size_}");
                return;
            }
            size_ = value;
        }
    }

    internal override void BuildWorld(Vector2 pos, float c, float s, Vector2 scale)
    {
        float hx = size_.x * 0.5f, hy = size_.y * 0.5f;
        // Counter-clockwise from the lower left, as the outward edge normals require; size (2, 1)
        // starts at (-1, -0.5).
        corners[0] = new Vector2(-hx, -hy);
        corners[1] = new Vector2(hx, -hy);
        corners[2] = new Vector2(hx, hy);
        corners[3] = new Vector2(-hx, hy);
        SetWorldPolygon(corners, 4, pos, c, s, scale);
    }
}
