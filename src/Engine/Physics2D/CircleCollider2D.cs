/*
 * Supplies a circle to the collider base, whose queries read the centre, radius and box that
 * BuildWorld refreshes.
 */
namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>A circle of <see cref="radius"/>, scaled by the larger of the object's X and Y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float radius_ = 0.5f;

    public float radius
    {
        get => radius_;
        set
        {
            if (value < 0f || float.IsNaN(value)) { Log.Warning($"CircleCollider2D.radius on '{name}': {value} is not valid; kept {radius_}"); return; }
            radius_ = value;
        }
    }

    internal override void BuildWorld(Vector2 pos, float c, float s, Vector2 scale)
    {
        // Selects the circle branch in the base class's point, ray, overlap and mass calculations.
        isCircle = true;
        wCenter = Place(offset, pos, c, s, scale);
        // Abs keeps the radius positive under mirroring: 0.5 at scale (-3, 2) gives 1.5.
        wRadius = radius_ * MathF.Max(MathF.Abs(scale.x), MathF.Abs(scale.y));
        shapeValid = wRadius > 0f;
        var e = new Vector2(wRadius, wRadius);
        aabb = new Bounds2D(wCenter, e * 2f);
    }
}
