/*
 * Covers point picking, ray casts, circle overlaps and collider bounds. Two builder methods lay
 * out fixed scenes, and the tables of points and rays are worked out from those positions. None of
 * the tests advances the simulation, so queries must see shapes as soon as they are created, moved
 * or enabled. Where shapes overlap, the sorting layer decides first, then the order, then which
 * collider was enabled last.
 */
namespace MissingPiece.Engine.Tests.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using static MissingPiece.Engine.Tests.Physics2D.PhysicsTestKit;
using P2 = MissingPiece.Engine.Physics2D.Physics2D;

public sealed class QueryTests
{
    /// <summary>One scene holding every kind of shape and placement the picking table probes.</summary>
    private static void BuildPickScene()
    {
        Box("Box", new Vector2(0f, 0f), new Vector2(2f, 1f));
        Box("Rotated", new Vector2(5f, 0f), new Vector2(2f, 0.2f), 45f);
        var circle = Circle("Circle", new Vector2(0f, 5f), 0.5f);
        // Scaled after the collider was added, so the query has to use the current scale: the
        // world radius is 1, not 0.5.
        circle.transform.localScale = new Vector3(2f, 2f, 1f);

        var l = new GameObject("L");
        l.transform.position = new Vector2(5f, 5f);
        // An L outline with its notch at the upper right; in world space the notch spans x and y
        // from 6 to 7.
        l.AddComponent<PolygonCollider2D>().points = new[]
        {
            new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2),
        };

        // Inactive object and disabled component are separate cases, and both must be invisible to
        // picking.
        Box("Hidden", new Vector2(-5f, 0f), Vector2.one).SetActive(false);
        Box("Off", new Vector2(-5f, 5f), Vector2.one).GetComponent<BoxCollider2D>()!.enabled = false;

        var parent = new GameObject("Parent");
        parent.transform.position = new Vector2(0f, -5f);
        parent.transform.localScale = new Vector3(2f, 2f, 1f);
        var child = Box("Child", Vector2.zero, Vector2.one);
        // Passing false keeps the child's local values, so it moves to the parent's position. With
        // scale 2, the offset of 1 becomes 2 and the size 2, so the box covers x from 1 to 3 and y
        // from -6 to -4.
        child.transform.SetParent(parent.transform, false);
        child.GetComponent<BoxCollider2D>()!.offset = new Vector2(1f, 0f);

        // overlapping pairs: sorting decides, then the later collider
        Box("High", new Vector2(-5f, -5f), Vector2.one).AddComponent<FakeSorting>().order = 5;
        // Larger than High on purpose: x = -5.8 lies inside this box alone, which proves that it
        // can be picked where nothing covers it.
        Box("Low", new Vector2(-5f, -5f), new Vector2(2f, 2f)).AddComponent<FakeSorting>().order = 1;
        Box("First", new Vector2(10f, 0f), Vector2.one);
        Box("Second", new Vector2(10f, 0f), Vector2.one);
        var front = Box("Front", new Vector2(10f, 5f), Vector2.one).AddComponent<FakeSorting>();
        front.layer = 1;
        // Back has both the higher order and the later creation, so Front can win only through its
        // layer.
        var back = Box("Back", new Vector2(10f, 5f), Vector2.one).AddComponent<FakeSorting>();
        back.order = 100;
    }

    [Theory]
    [InlineData(0.9f, 0.4f, "Box")]
    [InlineData(1.1f, 0f, "")]              // just outside the box
    [InlineData(5.6f, 0.6f, "Rotated")]     // along the 45 degree diagonal
    [InlineData(5.9f, 0f, "")]              // inside the unrotated footprint only
    [InlineData(0.95f, 5f, "Circle")]       // radius 0.5 scaled by 2
    [InlineData(0.8f, 5.8f, "")]            // inside the circle's bounds, outside the circle
    [InlineData(5.5f, 6.5f, "L")]           // upper arm of the L
    [InlineData(6.5f, 6.5f, "")]            // the L's notch
    [InlineData(-5f, 0f, "")]               // inactive object
    [InlineData(-5f, 5f, "")]               // disabled collider
    [InlineData(2.9f, -5f, "Child")]        // parent's scale applies to offset and size
    [InlineData(0.5f, -5f, "")]
    [InlineData(-5f, -5f, "High")]          // higher sorting order wins though created first
    [InlineData(-5.8f, -5f, "Low")]
    [InlineData(10f, 0f, "Second")]         // same sorting: the later collider
    [InlineData(10f, 5f, "Front")]          // sorting layer beats order
    [InlineData(30f, 30f, "")]
    public void ZeroDirectionRay_PicksTheTopmostColliderUnderThePoint(float x, float y, string expected)
    {
        using var host = NewHost();
        BuildPickScene();
        var p = new Vector2(x, y);

        // A ray with zero direction acts as a point query, so it must agree with OverlapPoint on
        // the very same collider.
        var hit = P2.Raycast(p, Vector2.zero);
        var overlap = P2.OverlapPoint(p);

        if (expected == "")
        {
            Assert.False(hit);
            Assert.Null(overlap);
        }
        else
        {
            Assert.True(hit);
            Assert.Equal(expected, hit.collider!.name);
            Assert.Equal(expected, hit.transform!.name);
            // A point query travels nowhere: the distance is exactly 0 and the hit point is the
            // query point itself.
            Assert.Equal(0f, hit.distance);
            Assert.Equal(p, hit.point);
            Assert.Same(hit.collider, overlap);
        }
    }

    [Fact]
    public void Picking_FollowsObjectsMovedAndReenabledByCode()
    {
        using var host = NewHost();
        var first = Box("First", Vector2.zero, Vector2.one);
        Box("Second", Vector2.zero, Vector2.one);
        // With equal sorting, the collider added later is on top.
        Assert.Equal("Second", P2.Raycast(Vector2.zero, Vector2.zero).collider!.name);

        // enabling again makes it the most recent one
        var col = first.GetComponent<BoxCollider2D>()!;
        col.enabled = false;
        col.enabled = true;
        Assert.Equal("First", P2.Raycast(Vector2.zero, Vector2.zero).collider!.name);

        // No step runs between the move and the query, so a position cached at the last simulation
        // step would fail here.
        first.transform.position = new Vector2(3f, 0f);
        Assert.Equal("First", P2.Raycast(new Vector2(3f, 0f), Vector2.zero).collider!.name);
        Assert.Equal("Second", P2.Raycast(Vector2.zero, Vector2.zero).collider!.name);

        var all = P2.OverlapPointAll(new Vector2(3f, 0f));
        Assert.Single(all);
    }

    [Fact]
    public void OverlapPointAll_ListsTopmostFirst()
    {
        using var host = NewHost();
        Box("A", Vector2.zero, Vector2.one).AddComponent<FakeSorting>().order = 2;
        Box("B", Vector2.zero, Vector2.one).AddComponent<FakeSorting>().order = 7;
        Box("C", Vector2.zero, Vector2.one).AddComponent<FakeSorting>().order = -1;
        var names = Array.ConvertAll(P2.OverlapPointAll(Vector2.zero), c => c.name);
        // The expected order differs from both creation order and its reverse, so only sorting by
        // order, highest first, can produce it.
        Assert.Equal(new[] { "B", "A", "C" }, names);
    }

    /// <summary>
    /// Seen from the origin, the near faces are at x = 2.5 and 5.5 on the right and x = -3 on the
    /// left, with a corner of the diamond above. Nothing lies below, which gives the table a clean
    /// miss.
    /// </summary>
    private static void BuildRayScene()
    {
        Box("Near", new Vector2(3f, 0f), new Vector2(1f, 4f)).layer = 3;
        Box("Far", new Vector2(6f, 0f), new Vector2(1f, 4f));
        Circle("Ball", new Vector2(-4f, 0f), 1f);
        Box("Diamond", new Vector2(0f, 4f), Vector2.one, 45f);
    }

    /// <summary>
    /// The mask holds one bit per layer: ~0 accepts all of them, and ~(1 &lt;&lt; 3) clears the bit
    /// of layer 3. Distances are in world units, so a direction of length 5 must still report 2.5.
    /// An empty name means a miss, and the remaining expected values are then ignored.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, float.PositiveInfinity, ~0, "Near", 2.5f, -1f, 0f)]
    [InlineData(5f, 0f, float.PositiveInfinity, ~0, "Near", 2.5f, -1f, 0f)]      // direction is normalised
    [InlineData(1f, 0f, 2f, ~0, "", 0f, 0f, 0f)]                                  // too short
    [InlineData(1f, 0f, float.PositiveInfinity, ~(1 << 3), "Far", 5.5f, -1f, 0f)] // mask skips Near's layer
    [InlineData(-1f, 0f, 10f, ~0, "Ball", 3f, 1f, 0f)]
    [InlineData(0f, 1f, 10f, ~0, "Diamond", 3.2928932f, 0f, -1f)]                 // corner of a rotated box at 4 - sqrt(0.5)
    [InlineData(0f, -1f, 10f, ~0, "", 0f, 0f, 0f)]
    public void Ray_HitsTheNearestCollider(float dx, float dy, float distance, int mask, string expected, float expectedDistance, float nx, float ny)
    {
        using var host = NewHost();
        BuildRayScene();
        var hit = P2.Raycast(Vector2.zero, new Vector2(dx, dy), distance, mask);
        if (expected == "") { Assert.False(hit); return; }
        Assert.Equal(expected, hit.collider!.name);
        Assert.Equal(expectedDistance, hit.distance, 3);
        var dir = new Vector2(dx, dy).normalized;
        // The hit point must lie on the ray at the reported distance, which also ties point and
        // distance to each other.
        Assert.True((hit.point - dir * expectedDistance).magnitude < 1e-3f, $"point {hit.point}");
        // The diamond is struck at a corner, where two faces meet and no single normal is defined.
        if (expected != "Diamond")
        {
            Assert.Equal(nx, hit.normal.x, 3);
            Assert.Equal(ny, hit.normal.y, 3);
        }
    }

    [Fact]
    public void RaycastAll_OrdersByDistance_AndCountsAStartInsideAtZero()
    {
        using var host = NewHost();
        BuildRayScene();
        // The ray starts at the centre of Near, so that hit counts at distance 0. Far begins at x
        // = 5.5, which is 2.5 further on.
        var hits = P2.RaycastAll(new Vector2(3f, 0f), Vector2.right);
        Assert.Equal(new[] { "Near", "Far" }, Array.ConvertAll(hits, h => h.collider!.name));
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(2.5f, hits[1].distance, 4);
    }

    [Fact]
    public void Ray_AgainstConcavePolygon_UsesTheOutlineNotTheHull()
    {
        using var host = NewHost();
        var l = new GameObject("L");
        l.AddComponent<PolygonCollider2D>().points = new[]
        {
            new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2),
        };
        // down through the notch lands on the lower arm's top at y = 1
        var hit = P2.Raycast(new Vector2(1.5f, 3f), Vector2.down);
        Assert.True(hit);
        Assert.Equal(2f, hit.distance, 4);
        Assert.Equal(1f, hit.normal.y, 4);
    }

    [Fact]
    public void ColliderBounds_FollowRotationAndScale()
    {
        using var host = NewHost();
        // Scale applies before rotation: 2 x 1 becomes 4 x 1, and the quarter turn makes it 1 wide
        // and 4 high.
        var go = Box("B", new Vector2(1f, 2f), new Vector2(2f, 1f), 90f);
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        var b = go.GetComponent<BoxCollider2D>()!.bounds;
        Assert.Equal(1f, b.center.x, 4);
        Assert.Equal(2f, b.center.y, 4);
        Assert.Equal(1f, b.size.x, 4);  // height 1 lies along x after the turn
        Assert.Equal(4f, b.size.y, 4);
    }

    [Fact]
    public void QueriesWithoutAnyCollider_FindNothing()
    {
        using var host = NewHost();
        Assert.False(P2.Raycast(Vector2.zero, Vector2.zero));
        Assert.False(P2.Raycast(Vector2.zero, Vector2.right));
        // Overlap queries report a miss as null, whereas a ray returns a hit value that converts
        // to false.
        Assert.Null(P2.OverlapCircle(Vector2.zero, 3f));
    }

    [Fact]
    public void OverlapCircle_FindsShapesTouchingTheCircle()
    {
        using var host = NewHost();
        Box("Box", new Vector2(2f, 0f), Vector2.one);
        // The box's left face is at x = 1.5, so radius 1.4 falls short and 1.6 reaches it although
        // the box's centre stays outside.
        Assert.Null(P2.OverlapCircle(Vector2.zero, 1.4f));
        Assert.Equal("Box", P2.OverlapCircle(Vector2.zero, 1.6f)!.name);
    }
}
