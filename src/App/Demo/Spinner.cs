/*
 * Accumulates the angle in its own field and overwrites the object's whole local rotation each
 * frame.
 */
namespace MissingPiece.App.Demo;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>Turns its object about Z at a steady rate.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 30f;
    /// <summary>
    /// NaN means not started; the first Update then takes the object's own Z angle.
    /// </summary>
    private float angle = float.NaN;

    protected override void Update()
    {
        if (float.IsNaN(angle)) angle = transform.localEulerAngles.z;
        angle = (angle + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localEulerAngles = new Vector3(0f, 0f, angle);
    }
}
