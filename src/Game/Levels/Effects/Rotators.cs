namespace MissingPiece.Game.Levels.Effects;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>Spins its object clockwise in the picture plane at 500 degrees per second (windmills, fans, wheels).</summary>
public sealed class Rotators : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = transform.eulerAngles;

    // The stored angle runs on without wrapping; only the applied rotation repeats.
    protected override void Update()
    {
        angle.z -= 500f * Time.deltaTime;
        transform.eulerAngles = angle;
    }
}
