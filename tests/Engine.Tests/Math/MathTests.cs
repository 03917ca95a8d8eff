/*
 * The conventions of the math types are fixed here against values worked out by hand: the order
 * and sign of Euler rotations, look directions, clamped and unclamped interpolation, rounding,
 * approximate equality and signed angles. The tests call the operations directly and need no host
 * or scene. Whole rotations are compared through AssertSameRotation, while single angles and
 * numbers use a number of decimal places. Angles are in degrees throughout.
 */
namespace MissingPiece.Engine.Tests.Math;

using MissingPiece.Engine.Math;

public class MathTests
{
    /// <summary>
    /// Measures the angle between the two rotations instead of comparing components, because q and
    /// -q describe the same rotation and would differ component by component. The limit is 0.01
    /// degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(Quaternion.Angle(expected, actual) < 0.01f, $"expected {expected} ({expected.eulerAngles}), got {actual} ({actual.eulerAngles})");

    /// <summary>
    /// Angles read back lie in 0 to 360, so -90 returns as 270 and 370 as 10. No row has x at 90 or
    /// -90, where several angle triples describe one rotation and the input could not be expected
    /// back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(0f, 0f, -90f, 0f, 0f, 270f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(0f, 370f, 0f, 0f, 10f, 0f)]
    [InlineData(10f, -20f, 200f, 10f, 340f, 200f)]
    [InlineData(0f, 0f, 359.9f, 0f, 0f, 359.9f)]
    public void Euler_RoundTripsIntoZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        Assert.Equal(ex, e.x, 2);
        Assert.Equal(ey, e.y, 2);
        Assert.Equal(ez, e.z, 2);
        AssertSameRotation(Quaternion.Euler(x, y, z), Quaternion.Euler(e));
    }

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
        // In a quaternion product the rightmost factor acts first, so this reads Z by 30, then X
        // by 90, then Y by 90.
        AssertSameRotation(Quaternion.AngleAxis(90f, Vector3.up) * Quaternion.AngleAxis(90f, Vector3.right) * Quaternion.AngleAxis(30f, Vector3.forward),
            Quaternion.Euler(90f, 90f, 30f));
        // These fix the sense of rotation about each axis. The product above could not, as a
        // flipped sign convention would change both of its sides alike.
        Assert.True(Quaternion.Euler(0, 0, 90) * Vector3.right == Vector3.up);
        Assert.True(Quaternion.Euler(0, 90, 0) * Vector3.forward == Vector3.right);
        Assert.True(Quaternion.Euler(90, 0, 0) * Vector3.forward == Vector3.down);
    }

    /// <summary>
    /// The down row uses forward as its up vector, since an up vector parallel to the direction
    /// would leave the roll undefined. The last row keeps the direction and changes only the roll:
    /// -90 degrees about forward takes up to right.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Quaternion> Looks => new()
    {
        { Vector3.forward, Vector3.up, Quaternion.identity },
        { Vector3.right, Vector3.up, Quaternion.AngleAxis(90f, Vector3.up) },
        { Vector3.back, Vector3.up, Quaternion.AngleAxis(180f, Vector3.up) },
        { Vector3.left, Vector3.up, Quaternion.AngleAxis(-90f, Vector3.up) },
        { Vector3.down, Vector3.forward, Quaternion.AngleAxis(90f, Vector3.right) },
        { Vector3.forward, Vector3.right, Quaternion.AngleAxis(-90f, Vector3.forward) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotation_PointsForwardAlongTheDirection(Vector3 forward, Vector3 up, Quaternion expected)
    {
        var q = Quaternion.LookRotation(forward, up);
        AssertSameRotation(expected, q);
        Assert.True(q * Vector3.forward == forward);
    }

    /// <summary>
    /// The result is the unsigned, shortest angle: a turn of 270 is 90 the other way round, and -30
    /// gives 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(45f, 45f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 90f)]
    [InlineData(-30f, 30f)]
    public void Angle_BetweenRotations(float zDegrees, float expected)
        => Assert.Equal(expected, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 0, zDegrees)), 2);

    [Theory]
    [InlineData(90f, 30f, 30f)]
    [InlineData(90f, 120f, 90f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(20f, 20f, 20f)]
    public void RotateTowards_StepsByAtMostMaxDegrees(float target, float step, float expected)
    {
        var to = Quaternion.Euler(0, 0, target);
        var r = Quaternion.RotateTowards(Quaternion.identity, to, step);
        Assert.Equal(expected, Quaternion.Angle(Quaternion.identity, r), 2);
        // The remaining angle proves the direction of the turn. Stepping 30 towards 90 leaves 60,
        // whereas 30 the wrong way would leave 120 and still pass the check above.
        Assert.Equal(target - expected, Quaternion.Angle(r, to), 2);
    }

    /// <summary>
    /// The expected angle is t times 90, so 1.5 gives 135, and -0.5 gives -45, which is the same
    /// rotation as 315.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(1.5f, 135f)]
    [InlineData(2f, 180f)]
    [InlineData(-0.5f, 315f)]
    public void SlerpUnclamped_KeepsTurningPastTheEnds(float t, float expectedZ)
    {
        var q = Quaternion.SlerpUnclamped(Quaternion.identity, Quaternion.Euler(0, 0, 90), t);
        AssertSameRotation(Quaternion.Euler(0, 0, expectedZ), q);
        // the clamped form stops at the ends
        float clampedT = System.Math.Clamp(t, 0f, 1f);
        AssertSameRotation(Quaternion.Euler(0, 0, 90 * clampedT), Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 0, 90), t));
    }

    /// <summary>
    /// A tie goes to the even neighbour, so both 1.5 and 2.5 give 2; rounding halves away from zero
    /// would give 3 for the second. The 2.6 and -2.4 rows check that other values still go to the
    /// nearest integer.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.4f, -2)]
    public void Round_HalvesGoToEven(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal((float)expected, Mathf.Round(value));
    }

    /// <summary>
    /// In the last row 10 + (0 - 10) * 2 gives -10 unclamped, while the clamped form treats t as 1
    /// and stops at b, which is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f, 2.5f)]
    [InlineData(0f, 10f, 1.5f, 10f, 15f)]
    [InlineData(0f, 10f, -0.5f, 0f, -5f)]
    [InlineData(10f, 0f, 2f, 0f, -10f)]
    public void Lerp_ClampsAndLerpUnclampedDoesNot(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Mathf.Lerp(a, b, t), 4);
        Assert.Equal(unclamped, Mathf.LerpUnclamped(a, b, t), 4);
        Assert.True(Vector3.Lerp(new Vector3(a, 0, 0), new Vector3(b, 0, 0), t) == new Vector3(clamped, 0, 0));
        Assert.True(Vector3.LerpUnclamped(new Vector3(a, 0, 0), new Vector3(b, 0, 0), t) == new Vector3(unclamped, 0, 0));
        Assert.True(Vector2.LerpUnclamped(new Vector2(a, 0), new Vector2(b, 0), t) == new Vector2(unclamped, 0));
    }

    /// <summary>
    /// The tolerance must lie between 5e-6 and 1e-4. Even the smallest offset spans several float
    /// steps near 1 and 2, so the compared vectors really differ in memory.
    /// </summary>
    [Theory]
    [InlineData(1e-6f, true)]
    [InlineData(5e-6f, true)]
    [InlineData(1e-4f, false)]
    [InlineData(0.01f, false)]
    public void VectorEquality_IsApproximate(float offset, bool equal)
    {
        var a = new Vector3(1f, 2f, 3f);
        // The three checks shift x, then y, then the y of a Vector2, so an operator that ignored
        // one of these components would fail.
        Assert.Equal(equal, a == a + new Vector3(offset, 0, 0));
        Assert.Equal(!equal, a != a + new Vector3(0, offset, 0));
        Assert.Equal(equal, new Vector2(1f, 2f) == new Vector2(1f, 2f + offset));
    }

    /// <summary>
    /// Counterclockwise is positive, and opposite vectors give 180 rather than -180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    public void SignedAngle_OfVector2(float ax, float ay, float bx, float by, float expected)
        => Assert.Equal(expected, Vector2.SignedAngle(new Vector2(ax, ay), new Vector2(bx, by)), 3);
}
