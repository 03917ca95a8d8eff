/*
 * Enter and exit events are checked here for solid contacts and triggers, as seen from both
 * objects involved. The scenes come from the PhysicsTestKit helpers, and a ContactRecorder on an
 * object counts and logs what that object hears. Tests first run enough steps for the contact to
 * begin, then separate the objects or let them pass, and check that each event arrived exactly
 * once. The last test covers a handler that throws.
 */
namespace MissingPiece.Engine.Tests.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Engine.Services;
using static MissingPiece.Engine.Tests.Physics2D.PhysicsTestKit;

public sealed class ContactEventTests
{
    [Fact]
    public void Collision_BeginsOnceOnLanding_AndEndsOnceWhenLifted_OnBothObjects()
    {
        using var host = NewHost();
        var floor = Floor();
        var floorRec = floor.AddComponent<ContactRecorder>();
        var crate = Box("Crate", new Vector2(0f, 2f), Vector2.one);
        var rb = crate.AddComponent<Rigidbody2D>();
        var crateRec = crate.AddComponent<ContactRecorder>();

        // The crate falls from 2 to its resting height of 1 well within these 2 s, then lies
        // still. The count of one therefore also shows that a lasting contact is not reported
        // again.
        Steps(100);
        Assert.Equal(1, floorRec.CollisionEnters);
        Assert.Equal(1, crateRec.CollisionEnters);
        Assert.Equal(0, crateRec.CollisionExits);
        Assert.True(crate.GetComponent<BoxCollider2D>()!.IsTouching(floor.GetComponent<BoxCollider2D>()!));

        // the crate's view: the floor is the other collider, the normal points up at the crate
        var c = crateRec.LastEnter!;
        Assert.Same(floor, c.gameObject);
        // Despite its name, otherCollider is the receiver's own collider; gameObject is the other
        // side.
        Assert.Same(crate.GetComponent<BoxCollider2D>(), c.otherCollider);
        // The floor has no Rigidbody2D, so the crate sees null, while the floor's own record below
        // names the crate's body.
        Assert.Null(c.rigidbody);
        Assert.True(c.contactCount > 0);
        Assert.True(c.GetContact(0).normal.y > 0.99f);
        // A fall of 1 unit ends at about sqrt(2 * 9.81) = 4.4. The sign is positive because the
        // velocity is that of the floor relative to the falling crate.
        Assert.True(c.relativeVelocity.y > 3f, $"relative velocity {c.relativeVelocity}");
        Assert.Same(rb, floorRec.LastEnter!.rigidbody);

        rb.AddForce(new Vector2(0f, 10f), ForceMode2D.Impulse);
        Steps(20);
        Assert.Equal(1, floorRec.CollisionExits);
        Assert.Equal(1, crateRec.CollisionExits);
        Assert.Equal(new[] { "enter Floor", "exit Floor" }, crateRec.Log);
    }

    [Fact]
    public void Trigger_ReportsEnterAndExitOnce_AndDoesNotBlock()
    {
        using var host = NewHost();
        var zone = Box("Zone", new Vector2(3f, 0f), new Vector2(1f, 1f));
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        var zoneRec = zone.AddComponent<ContactRecorder>();
        var ball = Circle("Ball", Vector2.zero, 0.25f);
        var rb = ball.AddComponent<Rigidbody2D>();
        // Without gravity the ball keeps to a straight line through the zone.
        rb.gravityScale = 0f;
        rb.velocity = new Vector2(5f, 0f);
        var ballRec = ball.AddComponent<ContactRecorder>();

        // 60 steps are 1.2 s, so the ball travels 6 units. With radius 0.25 it overlaps the zone,
        // which spans 2.5 to 3.5, while its centre is between 2.25 and 3.75, and it ends well
        // clear.
        Steps(60);
        Assert.Equal(new[] { "tenter Ball", "texit Ball" }, zoneRec.Log);
        Assert.Equal(new[] { "tenter Zone", "texit Zone" }, ballRec.Log);
        // An unchanged speed shows that the trigger exerted no force.
        Assert.Equal(5f, rb.velocity.x, 4);
        Assert.Equal(0, zoneRec.CollisionEnters);
    }

    [Fact]
    public void TriggerBetweenTwoStaticColliders_IsNeverReported()
    {
        using var host = NewHost();
        var zone = Box("Zone", Vector2.zero, Vector2.one);
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        var rec = zone.AddComponent<ContactRecorder>();
        // The two boxes overlap completely, but neither has a Rigidbody2D, so no event is due.
        Box("Wall", Vector2.zero, Vector2.one);
        Steps(5);
        Assert.Empty(rec.Log);
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider, false)]
    [InlineData(Removal.DeactivateObject, false)]
    [InlineData(Removal.DestroyObject, false)]
    [InlineData(Removal.DisableCollider, true)]
    [InlineData(Removal.DestroyObject, true)]
    public void RemovingOneSide_EndsTheContactOnce(Removal how, bool trigger)
    {
        using var host = NewHost();
        var floor = Floor();
        floor.GetComponent<BoxCollider2D>()!.isTrigger = trigger;
        var floorRec = floor.AddComponent<ContactRecorder>();
        var crate = Box("Crate", new Vector2(0f, 1f), Vector2.one);
        // A trigger floor does not hold the crate up, so gravity is turned off in that case to
        // keep it touching. At y = 1 its underside just meets the floor's top at 0.5.
        crate.AddComponent<Rigidbody2D>().gravityScale = trigger ? 0f : 1f;
        var crateRec = crate.AddComponent<ContactRecorder>();
        host.Step(5);
        Assert.Equal(1, trigger ? floorRec.TriggerEnters : floorRec.CollisionEnters);

        switch (how)
        {
            case Removal.DisableCollider: crate.GetComponent<BoxCollider2D>()!.enabled = false; break;
            case Removal.DeactivateObject: crate.SetActive(false); break;
            case Removal.DestroyObject: EngineObject.Destroy(crate); break;
        }
        host.Step(10);

        Assert.Equal(1, trigger ? floorRec.TriggerExits : floorRec.CollisionExits);
        // The enter count is checked again, so a contact that reopened after the removal would
        // fail.
        Assert.Equal(1, trigger ? floorRec.TriggerEnters : floorRec.CollisionEnters);
        // For a destroyed crate only the floor's side is checked.
        if (how != Removal.DestroyObject)
            Assert.Equal(1, trigger ? crateRec.TriggerExits : crateRec.CollisionExits);
    }

    /// <summary>
    /// Fails on enter only, standing in for a faulty game script.
    /// </summary>
    private sealed class Thrower : Behaviour, ICollisionHandler2D
    {
        public void OnCollisionEnter2D(Collision2D c) => throw new InvalidOperationException("boom");
        public void OnCollisionExit2D(Collision2D c) { }
    }

    [Fact]
    public void AFailingHandler_IsLogged_AndOthersStillHearTheContact()
    {
        using var host = NewHost();
        using var cap = Log.Capture();
        var floor = Floor();
        // The failing handler sits on the same object as the recorder and is added before it, so
        // the exception must not stop delivery to the handlers that follow.
        floor.AddComponent<Thrower>();
        var rec = floor.AddComponent<ContactRecorder>();
        Box("Crate", new Vector2(0f, 1f), Vector2.one).AddComponent<Rigidbody2D>();
        Steps(3);
        Assert.Equal(1, rec.CollisionEnters);
        // The log entry has to name the callback, the handler type and the object, which is what
        // makes the failure traceable.
        Assert.True(cap.Has(LogLevel.Error, "OnCollisionEnter2D of Thrower on 'Floor'"));
    }
}
