namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>Receives collision begin and end for the colliders of its object (and of the body it belongs to).</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision);
}

/// <summary>Receives trigger overlap begin and end for the colliders of its object (and of the body it belongs to).</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

public struct ContactPoint2D
{
    /// <summary>World position of the contact.</summary>
    public Vector2 point;
    /// <summary>Surface normal pointing from the other collider towards this one.</summary>
    public Vector2 normal;
    /// <summary>Negative when the shapes overlap.</summary>
    public float separation;
    public Collider2D collider;
    public Collider2D otherCollider;
}

/// <summary>
/// One side's view of a collision: <see cref="collider"/> is the other object's collider and
/// <see cref="otherCollider"/> is the receiver's own.
/// </summary>
public sealed class Collision2D
{
    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public Rigidbody2D? rigidbody => collider ? collider.attachedRigidbody : null;
    public Rigidbody2D? otherRigidbody => otherCollider ? otherCollider.attachedRigidbody : null;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>Velocity of the other body relative to this one when the contact began (zero on exit).</summary>
    public Vector2 relativeVelocity { get; internal set; }
    /// <summary>Contact points when the contact began; empty on exit.</summary>
    public ContactPoint2D[] contacts { get; internal set; } = Array.Empty<ContactPoint2D>();
    public int contactCount => contacts.Length;
    public ContactPoint2D GetContact(int index) => contacts[index];
}
