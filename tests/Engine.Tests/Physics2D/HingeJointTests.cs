/*
 * Checks the 2D hinge joint by simulation: motor speed and torque, free swinging, angle limits,
 * and a hinge on an object with no body. Each test opens a host first, builds its objects with the
 * shared kit, advances physics in fixed steps, then checks the resulting motion or the log.
 */
namespace MissingPiece.Engine.Tests.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Engine.Services;
using static MissingPiece.Engine.Tests.Physics2D.PhysicsTestKit;

public sealed class HingeJointTests
{
    [Theory]
    [InlineData(90f, 100f, 90f)]     // plenty of torque: reaches the speed
    [InlineData(-180f, 100f, -180f)]
    [InlineData(90f, 0.1f, 34.4f)]   // torque-limited: 0.1 / (1/6) rad/s^2 for 1 s
    public void Motor_DrivesTheBodyToItsSpeed_WithinTheTorqueLimit(float speed, float torque, float expected)
    {
        using var host = NewHost();
        var wheel = Box("Wheel", new Vector2(2f, 3f), Vector2.one);
        var rb = wheel.AddComponent<Rigidbody2D>();
        rb.angularDrag = 0f;
        var hinge = wheel.AddComponent<HingeJoint2D>();
        hinge.useMotor = true;
        hinge.motor = new JointMotor2D(speed, torque);

        // These 50 steps make up the 1 s of the torque-limited row: 0.6 rad/s is 34.38 degrees/s,
        // which equals 34.4 once both are rounded to whole degrees.
        Steps(50);
        Assert.Equal(expected, rb.angularVelocity, 0);
        Assert.Equal(expected, hinge.jointSpeed, 0);
        // Gravity pulls on the wheel throughout, so staying put shows that the hinge is carrying
        // it.
        Assert.True(((Vector2)wheel.transform.position - new Vector2(2f, 3f)).magnitude < 0.01f, $"moved to {wheel.transform.position}");
    }

    [Fact]
    public void Pendulum_SwingsWithTheExpectedPeriod_AndKeepsItsLength()
    {
        using var host = NewHost();
        float angle = 10f * Mathf.Deg2Rad;
        var bob = Circle("Bob", new Vector2(MathF.Sin(angle), -MathF.Cos(angle)), 0.1f);
        var rb = bob.AddComponent<Rigidbody2D>();
        rb.angularDrag = 0f;
        var hinge = bob.AddComponent<HingeJoint2D>();
        // Negating the position gives the anchor because the bob starts unrotated and unscaled.
        hinge.anchor = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)); // the world origin, in the bob's frame

        var crossings = new List<float>();
        float lastX = bob.transform.position.x, dt = Time.fixedDeltaTime;
        for (int i = 1; i <= 300; i++)
        {
            Steps(1);
            var p = (Vector2)bob.transform.position;
            Assert.InRange(p.magnitude, 0.98f, 1.02f);
            // Right-to-left crossings happen once per period. The time is interpolated within the
            // step: going from 0.01 to -0.03 gives 0.75, so the crossing lies 0.75 dt before the
            // step's end.
            if (lastX > 0f && p.x <= 0f) crossings.Add(i * dt - dt * p.x / (p.x - lastX));
            lastX = p.x;
        }
        // Inertia per unit mass, as mass cancels out: the disc's own r^2/2 plus 1 for the unit arm
        // is 1.005, giving a period near 2.01 s.
        float inertia = 0.5f * 0.1f * 0.1f + 1f;
        float expected = 2f * MathF.PI * MathF.Sqrt(inertia / 9.81f);
        Assert.True(crossings.Count >= 2, "it should swing back and forth");
        Assert.Equal(expected, crossings[1] - crossings[0], 1);
    }

    [Fact]
    public void Limits_StopTheSwing()
    {
        using var host = NewHost();
        var arm = Box("Arm", new Vector2(1f, 0f), new Vector2(2f, 0.2f));
        arm.AddComponent<Rigidbody2D>();
        var hinge = arm.AddComponent<HingeJoint2D>();
        hinge.anchor = new Vector2(-1f, 0f);
        hinge.useLimits = true;
        hinge.limits = new JointAngleLimits2D(-30f, 30f);
        // Gravity turns the arm clockwise about its left end, which is a negative angle, so it
        // settles at the lower limit.
        Steps(100);
        Assert.InRange(hinge.jointAngle, -33f, -27f);
    }

    [Fact]
    public void HingeWithoutABody_WarnsOnce_AndDoesNothing()
    {
        using var host = NewHost();
        using var cap = Log.Capture();
        Box("Loose", Vector2.zero, Vector2.one).AddComponent<HingeJoint2D>();
        Steps(5);
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("HingeJoint2D on 'Loose' needs"));
    }
}
