/*
 * Checks the shapes a drawing level sends to the debug overlay. A session is started with a known
 * area and two checkpoints, DrawDebug is called on a recorder in place of a real overlay, and the
 * recorded lines and circles are compared with the input points. Lines are compared in the order
 * and direction they were drawn, so the tests also fix the way the outline is walked.
 */
namespace MissingPiece.Game.Tests.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Tests.Support;

/// <summary>The drawing level's shapes in the debug overlay: its drawing area and each checkpoint's tick reach.</summary>
public class DrawerDebugOutlineTests
{
    private static readonly Vector2[] Triangle = { new(-2f, -1f), new(2f, -1f), new(0f, 3f) };
    private static readonly Vector2[] Checks = { new(-1f, 0f), new(1f, 0.5f) };
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Required checkpoints are drawn in translucent green and optional ones in translucent blue.
    /// </summary>
    private static readonly Color Required = new(0f, 1f, 0f, 0.4f);
    private static readonly Color Optional = new(0f, 0f, 1f, 0.4f);

    /// <summary>
    /// Keeps the calls in the order they came, which lets the tests compare them by index.
    /// </summary>
    private sealed class RecordingDraw : IDebugDraw
    {
        public readonly List<(Vector2 a, Vector2 b, Color c)> Lines = new();
        public readonly List<(Vector2 centre, float radius, Color c, bool filled)> Circles = new();
        public void Line(Vector2 a, Vector2 b, Color c) => Lines.Add((a, b, c));
        public void Circle(Vector2 center, float radius, Color c, bool filled) => Circles.Add((center, radius, c, filled));
    }

    /// <summary>
    /// The first checkpoint is required and the second optional, both with range 1.5; a null area
    /// means no outline. The half second lets the picture finish sliding in, so that the
    /// checkpoints stand at the positions in Checks. The caller disposes the session.
    /// </summary>
    private static (SessionFixture f, Drawer d) Session(Vector2[]? area)
    {
        var template = SessionFixture.DrawerTemplate("Draw", Checks, area, optional: new[] { false, true }, range: 1.5f);
        var f = new SessionFixture(new Level[] { template });
        f.Host.StepSeconds(0.5f);
        return (f, (Drawer)f.Live);
    }

    /// <summary>
    /// The count is compared first, so a missing line fails with a clear message and not with an
    /// index error.
    /// </summary>
    private static void AssertLines(RecordingDraw rec, params (Vector2 a, Vector2 b)[] expected)
    {
        Assert.Equal(expected.Length, rec.Lines.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(rec.Lines[i].a == expected[i].a && rec.Lines[i].b == expected[i].b,
                $"line {i}: {rec.Lines[i].a} -> {rec.Lines[i].b}, wanted {expected[i].a} -> {expected[i].b}");
            Assert.Equal(Red, rec.Lines[i].c);
        }
    }

    [Fact]
    public void Area_is_a_closed_red_outline_and_checkpoints_are_filled_at_their_tick_radius()
    {
        var (f, d) = Session(Triangle);
        using var _ = f;
        // Only the second checkpoint gets a multiplier, so a radius that ignored it would show up.
        d.Points[1].rangeMultiplier = 2f;
        var rec = new RecordingDraw();
        d.DrawDebug(rec);

        // The third line returns to the first vertex and closes the outline.
        AssertLines(rec, (Triangle[0], Triangle[1]), (Triangle[1], Triangle[2]), (Triangle[2], Triangle[0]));
        Assert.Equal(2, rec.Circles.Count);
        Assert.True(rec.Circles[0].centre == Checks[0] && rec.Circles[1].centre == Checks[1]);
        // The radius is half the range times the multiplier: 0.75 for the first checkpoint and 1.5
        // for the second.
        Assert.Equal(1.5f * 0.5f * 1f, rec.Circles[0].radius, 5);
        Assert.Equal(1.5f * 0.5f * 2f, rec.Circles[1].radius, 5);
        Assert.Equal(Required, rec.Circles[0].c);
        Assert.Equal(Optional, rec.Circles[1].c);
        Assert.All(rec.Circles, c => Assert.True(c.filled));
    }

    /// <summary>
    /// Covers the first, an inner and the last vertex. The ends matter because the closing line
    /// uses them: without vertex 3 the loop must close from (2, 2) to (-2, -2).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_missing_vertex_is_left_out_and_the_rest_stay_joined_in_a_loop(int missing)
    {
        var square = new Vector2[] { new(-2f, -2f), new(2f, -2f), new(2f, 2f), new(-2f, 2f) };
        var (f, d) = Session(square);
        using var _ = f;
        // Destroyed at once, so the vertex is already gone when DrawDebug runs in this same frame.
        EngineObject.DestroyImmediate(d.gizmosWrongArea[missing].gameObject);
        var rest = new List<Vector2>(square);
        rest.RemoveAt(missing);
        var rec = new RecordingDraw();
        d.DrawDebug(rec);

        AssertLines(rec, (rest[0], rest[1]), (rest[1], rest[2]), (rest[2], rest[0]));
        Assert.Equal(2, rec.Circles.Count);
    }

    /// <summary>
    /// With no area there is nothing to outline, but the checkpoints must still be drawn.
    /// </summary>
    [Fact]
    public void Without_an_area_only_the_checkpoints_are_drawn()
    {
        var (f, d) = Session(null);
        using var _ = f;
        var rec = new RecordingDraw();
        d.DrawDebug(rec);
        Assert.Empty(rec.Lines);
        Assert.Equal(2, rec.Circles.Count);
    }
}
