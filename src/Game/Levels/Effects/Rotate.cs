namespace MissingPiece.Game.Levels.Effects;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>Turns its object about the vertical axis at 100 degrees per second (a coin or sign flipping round).</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = transform.eulerAngles;

    protected override void Update()
    {
        angle.y += 100f * Time.deltaTime;
        transform.eulerAngles = angle;
    }
}
