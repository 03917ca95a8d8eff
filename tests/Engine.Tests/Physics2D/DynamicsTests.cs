/*
 * Rigidbody motion is compared here with results from basic mechanics: free fall, resting,
 * stacking, bouncing, forces, teleporting, kinematic pushing and frozen axes. Each test builds a
 * scene from the PhysicsTestKit helpers, advances it and reads back transforms and velocities. One
 * call of Steps(1) covers 0.02 s, and the expected numbers follow from that. Limits are ranges
 * where contacts or integration make the result inexact. The last test measures memory instead of
 * motion.
 */
namespace MissingPiece.Engine.Tests.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using static MissingPiece.Engine.Tests.Physics2D.PhysicsTestKit;

public sealed class DynamicsTests
{
    [Fact]
    public void FreeBody_FallsAsUnderConstantGravity()
    {
        using var host = NewHost();
        var go = Box("Body", new Vector2(0f, 10f), Vector2.one);
        var rb = go.AddComponent<Rigidbody2D>();
        // The elapsed fixed time is measured rather than taken as 1 s, so the expectation follows
        // the fixed steps that really ran.
        float t0 = Time.fixedTime;
        host.StepSeconds(1f);
        float t = Time.fixedTime - t0;

        float g = 9.81f;
        // semi-implicit Euler runs ahead of the exact curve by g*dt*t/2 (about 0.1 here)
        Assert.InRange(go.transform.position.y, 10f - 0.5f * g * t * t - 0.11f, 10f - 0.5f * g * t * t + 0.01f);
        // Under constant acceleration the step-by-step sum for velocity has no integration error,
        // so it gets a tight check while the position needs a margin.
        Assert.Equal(-g * t, rb.velocity.y, 2);
        Assert.Equal(0f, go.transform.position.x, 5);
    }

    [Theory]
    [InlineData(1.0f, 0f)]    // placed resting
    [InlineData(2.5f, 0f)]    // dropped flat
    [InlineData(2.5f, 30f)]   // dropped on a corner: topples and settles flat
    public void Box_SettlesOnAStaticFloor_WithoutSinkingOrJitter(float startY, float angle)
    {
        using var host = NewHost();
        Floor();
        var go = Box("Crate", new Vector2(0f, startY), Vector2.one, angle);
        var rb = go.AddComponent<Rigidbody2D>();

        Steps(100); // 2 s to land and settle
        float y1 = go.transform.position.y;
        float minY = float.MaxValue, maxY = float.MinValue;
        // Watches one more second and keeps the extremes, because jitter could cancel out between
        // a first and a last reading.
        for (int i = 0; i < 50; i++)
        {
            Steps(1);
            minY = MathF.Min(minY, go.transform.position.y);
            maxY = MathF.Max(maxY, go.transform.position.y);
        }

        // The floor's top is at 0.5 and the box's half height is 0.5, so it rests at 1. Sinking by
        // up to 0.02 is tolerated.
        Assert.InRange(minY, 1f - 0.02f, 1.01f);
        Assert.InRange(maxY - minY, 0f, 0.002f);
        Assert.InRange(MathF.Abs(go.transform.position.y - y1), 0f, 0.002f);
        // A square lies flat at each quarter turn, so only the distance to the nearest one counts.
        // The C# remainder keeps its sign: 89 becomes -1, and -89 becomes 1.
        float turn = rb.rotation % 90f;
        if (turn < -45f) turn += 90f; else if (turn > 45f) turn -= 90f;
        Assert.InRange(MathF.Abs(turn), 0f, 1f);
        Assert.InRange(rb.velocity.magnitude, 0f, 0.05f);
    }

    [Fact]
    public void StackOfBoxes_StaysStacked()
    {
        using var host = NewHost();
        Floor();
        var boxes = new GameObject[4];
        for (int i = 0; i < boxes.Length; i++)
        {
            // The 1.01 spacing leaves a gap of 0.01 between boxes, so none of them starts out
            // overlapping another.
            boxes[i] = Box("Crate" + i, new Vector2(0f, 1f + i * 1.01f), Vector2.one);
            boxes[i].AddComponent<Rigidbody2D>();
        }
        Steps(150);
        for (int i = 0; i < boxes.Length; i++)
        {
            var p = boxes[i].transform.position;
            // The allowance for sinking grows with the level, as each box inherits the sag of
            // those below. The top one, i = 3, may lie between 3.88 and 4.02.
            Assert.InRange(p.y, 1f + i - 0.03f * (i + 1), 1f + i + 0.02f);
            Assert.InRange(MathF.Abs(p.x), 0f, 0.02f);
        }
    }

    /// <summary>
    /// The ball leaves the floor at bounciness times its landing speed, and height goes with the
    /// square of speed: 0.8 gives 0.64, a peak near 1 + 2 * 0.64 = 2.28.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.64f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    public void Ball_ReboundsToBouncinessSquaredOfTheDropHeight(float bounciness, float heightRatio)
    {
        using var host = NewHost();
        Floor();
        var ball = Circle("Ball", new Vector2(0f, 3f), 0.5f);
        ball.GetComponent<CircleCollider2D>()!.sharedMaterial = new PhysicsMaterial2D(0.4f, bounciness);
        var rb = ball.AddComponent<Rigidbody2D>();

        bool landed = false;
        float peak = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            // A bounce shows as upward velocity. With bounciness 0 that may never happen, so the
            // next line also accepts a ball that has come down close to its resting height of 1.
            if (!landed && rb.velocity.y > 0f) landed = true;
            if (!landed && ball.transform.position.y < 1.1f && i > 20) landed = true;
            // The peak is tracked only after landing; otherwise the start height of 3 would win.
            if (landed) peak = MathF.Max(peak, ball.transform.position.y);
            // Stops once the ball falls again after its first bounce. The height limit keeps this
            // from firing during the first landing, and a ball that does not bounce simply runs
            // through all 150 steps.
            if (landed && rb.velocity.y < 0f && ball.transform.position.y > 1.2f) break;
        }
        Assert.True(landed);
        float rebound = (peak - 1f) / 2f; // dropped from 2 above resting height
        Assert.InRange(rebound, heightRatio - 0.12f, heightRatio + 0.1f);
    }

    /// <summary>
    /// With mass 2, the impulse (3, 4) gives (1.5, 2). The force is halved to (1.5, 2) and acts for
    /// 0.02 s, giving (1.5, 2) * 0.02 / 2 = (0.015, 0.02).
    /// </summary>
    [Theory]
    [InlineData(ForceMode2D.Impulse, 1.5f, 2f)]
    [InlineData(ForceMode2D.Force, 0.015f, 0.02f)] // one 0.02 s step of force / mass
    public void AddForce_ChangesVelocityByImpulseOverMass(ForceMode2D mode, float vx, float vy)
    {
        using var host = NewHost();
        var go = Box("Body", Vector2.zero, Vector2.one);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = 2f;
        rb.gravityScale = 0f;
        rb.AddForce(new Vector2(3f, 4f) * (mode == ForceMode2D.Force ? 0.5f : 1f), mode);
        Steps(1);
        Assert.Equal(vx, rb.velocity.x, 4);
        Assert.Equal(vy, rb.velocity.y, 4);
        Steps(5); // a force lasts one step
        Assert.Equal(vx, rb.velocity.x, 4);
    }

    [Fact]
    public void MovingTheTransformFromCode_TeleportsTheBody()
    {
        using var host = NewHost();
        var go = Box("Body", Vector2.zero, Vector2.one);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.velocity = new Vector2(1f, 0f);
        Steps(10);
        go.transform.position = new Vector2(-5f, 3f);
        go.transform.eulerAngles = new Vector3(0f, 0f, 30f);
        Steps(1);
        // The extra 0.02 is one step at speed 1: the body continues from the new place with its
        // old velocity. The two lines below read from the body, showing that it moved and not just
        // the transform.
        Assert.Equal(-5f + 0.02f, go.transform.position.x, 4);
        Assert.Equal(3f, rb.position.y, 4);
        Assert.Equal(30f, rb.rotation, 2);
    }

    [Fact]
    public void KinematicBody_MovePositionPushesADynamicBody_AndIgnoresGravity()
    {
        using var host = NewHost();
        var pusher = Box("Pusher", new Vector2(-2f, 0f), Vector2.one);
        var kin = pusher.AddComponent<Rigidbody2D>();
        kin.bodyType = RigidbodyType2D.Kinematic;
        var crate = Box("Crate", new Vector2(0f, 0f), Vector2.one);
        crate.AddComponent<Rigidbody2D>().gravityScale = 0f;

        for (int i = 1; i <= 50; i++)
        {
            // The target advances 0.05 per step and ends at 0.5. The pusher first closes a gap of
            // 1 unit, so it meets the crate after about 20 steps.
            kin.MovePosition(new Vector2(-2f + i * 0.05f, 0f));
            Steps(1);
        }
        Assert.Equal(0.5f, pusher.transform.position.x, 3);
        Assert.Equal(0f, pusher.transform.position.y, 5);
        // The pusher's right side ends at 1, so a crate pushed without overlap has its centre at
        // 1.5; 0.1 is left as tolerance.
        Assert.True(crate.transform.position.x > 1.4f, $"crate at {crate.transform.position}");
    }

    [Theory]
    [InlineData(RigidbodyConstraints2D.FreezePositionX, 0f, true, true)]
    [InlineData(RigidbodyConstraints2D.FreezePositionY, 1f, false, true)]
    [InlineData(RigidbodyConstraints2D.FreezeRotation, 1f, true, false)]
    public void Constraints_HoldTheFrozenAxes(RigidbodyConstraints2D frozen, float expectedX, bool falls, bool turns)
    {
        using var host = NewHost();
        var go = Box("Body", Vector2.zero, Vector2.one);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.constraints = frozen;
        // Set after the constraints, so a frozen axis has to hold against a velocity given to it
        // directly.
        rb.velocity = new Vector2(1f, 0f);
        rb.angularVelocity = 90f;
        // One second is enough to tell the cases apart: a free body moves 1 unit in x, falls
        // almost 5 and turns far more than 10 degrees.
        Steps(50);
        Assert.Equal(expectedX, go.transform.position.x, 2);
        Assert.Equal(falls, go.transform.position.y < -1f);
        Assert.Equal(turns, MathF.Abs(rb.rotation) > 10f);
    }

    [Fact]
    public void WorldStep_DoesNotAllocateOnceSettled()
    {
        using var host = NewHost();
        Floor();
        // A second floor carries the recorder, so contact callbacks are part of the scene being
        // measured.
        var recorder = Floor().AddComponent<ContactRecorder>();
        for (int i = 0; i < 30; i++)
        {
            // Boxes and circles alternate, 0.6 apart and 0.5 wide, so neighbours start without
            // overlap. The heights cycle through 1.5, 2.5 and 3.5.
            var go = i % 2 == 0 ? Box("Crate" + i, new Vector2(-9f + i * 0.6f, 1.5f + (i % 3)), new Vector2(0.5f, 0.5f))
                                : Circle("Ball" + i, new Vector2(-9f + i * 0.6f, 1.5f + (i % 3)), 0.25f);
            go.AddComponent<Rigidbody2D>();
        }
        var hinged = Box("Hinged", new Vector2(0f, 8f), Vector2.one);
        hinged.AddComponent<Rigidbody2D>();
        // The motorised hinge brings joint solving into the measured steps alongside the contacts.
        var hinge = hinged.AddComponent<HingeJoint2D>();
        hinge.useMotor = true;
        hinge.motor = new JointMotor2D(45f, 100f);
        // 4 s for the pieces to land and for internal storage to reach its working size before the
        // count begins.
        Steps(200);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(100);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
