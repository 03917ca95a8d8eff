namespace MissingPiece.Game.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>One turnable piece of a rotate level.</summary>
[Serializable]
public class RotateObject
{
    /// <summary>Home rotation (Euler degrees), recorded by <see cref="Rotator.Bake"/>.</summary>
    public Vector3 startAngle;
    /// <summary>Target offset from <see cref="startAngle"/>; only z counts.</summary>
    public Vector3 endAngle;
    public bool trueMover;
    public GameObject? TargetRotator;
}
