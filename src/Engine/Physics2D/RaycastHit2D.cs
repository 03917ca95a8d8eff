namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>What a ray (or a point query) hit. Converts to true when something was hit.</summary>
public readonly struct RaycastHit2D
{
    public Collider2D? collider { get; }
    /// <summary>World point where the ray met the shape (the origin when it started inside).</summary>
    public Vector2 point { get; }
    /// <summary>Surface normal at the hit, facing back along the ray.</summary>
    public Vector2 normal { get; }
    /// <summary>Distance along the (normalised) direction; 0 when the origin is inside.</summary>
    public float distance { get; }
    /// <summary>distance / the cast's length (0 for an unbounded cast).</summary>
    public float fraction { get; }

    public RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider; this.point = point; this.normal = normal; this.distance = distance; this.fraction = fraction;
    }

    public Transform? transform => collider ? collider!.transform : null;
    public Rigidbody2D? rigidbody => collider ? collider!.attachedRigidbody : null;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider;
}
