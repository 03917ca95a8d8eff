/*
 * Tweens a Vector3 linearly; with RotateMode.Fast, Prepare first moves the end value so that no
 * axis turns more than 180 degrees.
 */
namespace MissingPiece.Engine.Tweening;

using MissingPiece.Engine.Math;

public sealed class Vector3Tweener : Tweener<Vector3>
{
    internal RotateMode? rotateMode;

    internal Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : base(getter, setter, end, duration) { }

    internal override void Prepare()
    {
        // A null rotateMode also returns here, leaving end as given.
        if (rotateMode != RotateMode.Fast) return;
        // eulerAngles read back in [0, 360), so turn each axis the short way round
        end = new Vector3(start.x + ShortDelta(start.x, end.x), start.y + ShortDelta(start.y, end.y), start.z + ShortDelta(start.z, end.z));
    }

    private static float ShortDelta(float from, float to)
    {
        // The remainder keeps its sign, so one correction lands in (-180, 180]: 350 to 10 gives
        // -340, then 20, and end becomes 370.
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    internal override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    internal override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    internal override Vector3 Times(Vector3 a, float f) => a * f;
    internal override Vector3 Blend(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
}
