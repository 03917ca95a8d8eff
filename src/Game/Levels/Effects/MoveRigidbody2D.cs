namespace MissingPiece.Game.Levels.Effects;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Engine.Services;

/// <summary>Pushes its object's body with a constant force every physics step (a ball rolled by a gust).</summary>
public sealed class MoveRigidbody2D : Behaviour
{
    public float forceAmount = 5f;
    public Rigidbody2D? rb;
    public Vector2 moveVector;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (rb == null) Log.Warning($"MoveRigidbody2D on '{transform.GetPath()}': no Rigidbody2D on the object, so nothing is pushed");
    }

    protected override void FixedUpdate()
    {
        if (rb != null) rb.AddForce(moveVector * forceAmount);
    }
}
