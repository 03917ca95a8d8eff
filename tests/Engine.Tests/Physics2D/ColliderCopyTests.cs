/*
 * Colliders must survive GameObject.CreateTemplate followed by EngineObject.Instantiate with their
 * own settings. The first test gives a template one collider, copies it, steps the host once and
 * probes a single point; the second reads the trigger flag straight from the copy.
 */
namespace MissingPiece.Engine.Tests.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using static MissingPiece.Engine.Tests.Physics2D.PhysicsTestKit;
using P2 = MissingPiece.Engine.Physics2D.Physics2D;

/// <summary>Copies of a template keep its colliders' authored shapes (levels are always copies).</summary>
public sealed class ColliderCopyTests
{
    [Theory]
    [InlineData("box", 1.8f, 0.1f, true)]     // inside the long box, outside the default unit square
    [InlineData("box", 0.1f, 0.8f, false)]    // inside the default square, outside the thin box
    [InlineData("circle", 1.4f, 0f, true)]
    [InlineData("polygon", 1.5f, 1.5f, true)] // inside the big outline only
    [InlineData("polygon", -0.4f, 0.4f, false)]
    [InlineData("offset", 3f, 0f, true)]
    public void A_copy_answers_point_queries_with_the_template_shape(string kind, float x, float y, bool hit)
    {
        using var host = NewHost();
        var template = GameObject.CreateTemplate("Piece");
        switch (kind)
        {
            case "box": template.AddComponent<BoxCollider2D>().size = new Vector2(4f, 0.4f); break;
            case "circle": template.AddComponent<CircleCollider2D>().radius = 1.5f; break;
            case "polygon":
                // The last point lies on the straight left edge, so the outline is a triangle.
                // (1.5, 1.5) is inside because 1.5/4 + 1.5/6 = 0.625 is below 1, and (-0.4, 0.4)
                // is left of the edge.
                template.AddComponent<PolygonCollider2D>().points = new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(0, 6), new Vector2(0, 3) };
                break;
            case "offset": template.AddComponent<BoxCollider2D>().offset = new Vector2(3f, 0f); break;
        }

        var copy = EngineObject.Instantiate(template);
        host.Step();

        // A hit has to return the copy's own collider, so an answer from the template would fail.
        // For a miss, null or any other collider passes.
        Assert.Equal(hit, P2.OverlapPoint(new Vector2(x, y)) == copy.GetComponent<Collider2D>());
    }

    [Fact]
    public void A_copied_trigger_stays_a_trigger()
    {
        using var host = NewHost();
        var template = GameObject.CreateTemplate("Zone");
        template.AddComponent<BoxCollider2D>().isTrigger = true;
        var copy = EngineObject.Instantiate(template);
        Assert.True(copy.GetComponent<BoxCollider2D>()!.isTrigger);
    }
}
