/*
 * Guards the copying of physics components: it sets distinctive values on two templates,
 * instantiates them while a scene loads, and reads the values back from the copies. One template
 * is copied through its GameObject and the other through a component.
 */
namespace MissingPiece.Engine.Tests.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Headless;

/// <summary>Copies of a template (how every level is made) keep the physics settings set in content.</summary>
public sealed class PhysicsCopyTests
{
    [Fact]
    public void InstantiateKeepsShapesBodiesAndHinges()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Lantern");
        var box = template.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.3f, 2f);
        box.offset = new Vector2(0f, -0.5f);
        box.isTrigger = true;
        var ball = GameObject.CreateTemplate("Ball").AddComponent<CircleCollider2D>();
        ball.radius = 0.2f;
        var rb = template.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.mass = 3f;
        rb.drag = 0.4f;
        rb.angularDrag = 0.7f;
        rb.simulated = false;
        var hinge = template.AddComponent<HingeJoint2D>();
        hinge.anchor = new Vector2(0f, 1f);

        // Both are assigned inside the scene callback, so the asserts rely on LoadScene having run
        // it before returning.
        GameObject copy = null!;
        CircleCollider2D ballCopy = null!;
        host.LoadScene("Copy", _ =>
        {
            copy = EngineObject.Instantiate(template);
            // Instantiating a component hands back the matching component of the new copy, so no
            // lookup is needed.
            ballCopy = EngineObject.Instantiate(ball);
        });

        var b = copy.GetComponent<BoxCollider2D>()!;
        // Floats are compared exactly, without a tolerance, because a copy must carry over the
        // very same value.
        Assert.Equal(new Vector2(0.3f, 2f), b.size);
        Assert.Equal(new Vector2(0f, -0.5f), b.offset);
        Assert.True(b.isTrigger);
        Assert.Equal(0.2f, ballCopy.radius);
        var r = copy.GetComponent<Rigidbody2D>()!;
        Assert.Equal(RigidbodyType2D.Kinematic, r.bodyType);
        Assert.Equal(3f, r.mass);
        Assert.Equal(0.4f, r.drag);
        Assert.Equal(0.7f, r.angularDrag);
        Assert.False(r.simulated);
        // The anchor shows that the hinge was copied together with the body and box on the same
        // object.
        Assert.Equal(new Vector2(0f, 1f), copy.GetComponent<HingeJoint2D>()!.anchor);
    }
}
