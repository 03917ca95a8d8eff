/*
 * Checks the Rotator level on a small level written as JSON text, where First is the piece whose
 * angle decides the verdict and Second is there to be turned without solving anything. Fixture
 * builds the text, Start stores it and opens it through a game session, and Piece and Dir
 * translate between degrees, rotations and pointer positions. Tests that use the pointer press,
 * step, move, step, release and step again, because the level reacts to input while the host runs
 * frames. Angles per frame are worked out from frames of 1/60 second. Each test creates and
 * disposes its own host and content folder.
 */
namespace MissingPiece.Game.Tests.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Levels;
using MissingPiece.Headless;
using MissingPiece.Game.Tests.Support;

/// <summary>Rules of the rotate puzzle, on a two-piece fixture without art.</summary>
public class RotatorTests
{
    // Picture at rest at (0, -2.57): First turns about (-1, -2.57), Second about (1.2, -2.57).
    private static readonly Vector2 FirstAt = new(-1f, -2.57f);
    private static readonly Vector2 SecondAt = new(1.2f, -2.57f);

    /// <summary>
    /// In this raw string single braces are plain JSON and double braces are filled in. The start
    /// value goes into both startAngle and First's own rotation, so the piece begins at home. The
    /// end value is an offset from start, so the defaults put the target at 100 + 20 = 120 degrees.
    /// The hint text brings its own trailing comma, so passing an empty one drops both marker
    /// points and still leaves valid JSON.
    /// </summary>
    private static string Fixture(float start = 100f, float end = 20f, float tolerance = 5f, bool locked = false,
        float min = 10f, float max = 12f, string firstRef = "begin/First", string hint = "\"MoverPoint1\": { \"ref\": \"begin/P1\" }, \"MoverPoint2\": { \"ref\": \"begin/P2\" },") => $$"""
        { "kind": "template", "root": { "name": "Fixture_Rotate",
          "components": [ { "type": "Rotator", "fields": {
            "levelMode": "Mover", "levelText": "Fixture", "begin": { "ref": "begin" }, "complete": { "ref": "complete" },
            "angleTolerance": {{tolerance}}, "itsLock": {{(locked ? "true" : "false")}}, "minAngle": {{min}}, "maxAngle": {{max}},
            "objectsToRotate": [
              { "startAngle": [0, 0, {{start}}], "endAngle": [0, 0, {{end}}], "trueMover": true, "TargetRotator": { "ref": "{{firstRef}}" } },
              { "startAngle": [0, 0, 30], "endAngle": [0, 0, 0], "trueMover": false, "TargetRotator": { "ref": "begin/Second" } } ],
            {{hint}}
            "MoverTipObj": { "ref": "begin/Hint" } } } ],
          "children": [
            { "name": "begin", "transform": { "position": [0, -2.57] }, "children": [
              { "name": "Picture" },
              { "name": "First", "transform": { "position": [-1, 0], "rotation": {{start}} }, "collider": { "type": "polygon", "points": [[-0.3, -0.3], [0.3, -0.3], [0.3, 0.9], [-0.3, 0.9]] } },
              { "name": "Second", "transform": { "position": [1.2, 0], "rotation": 30 }, "collider": { "type": "circle", "radius": 0.6 } },
              { "name": "P1", "transform": { "position": [-1, 1] } },
              { "name": "P2", "transform": { "position": [-2, 0] } },
              { "name": "Hint", "active": false, "children": [ { "name": "Hand" } ] } ] },
            { "name": "complete", "active": false, "children": [ { "name": "Solved" } ] } ] } }
        """;

    /// <summary>
    /// Writes the JSON before opening the session, which reads it from the same relative path. The
    /// cast throws if the loaded level is of another type, so a broken fixture stops the test here.
    /// </summary>
    private static Rotator Start(HeadlessHost host, FixtureContent content, string json)
    {
        content.Write("levels/fixture.json", json);
        var gm = GameSession.StartFixture(host, content.Root, "levels/fixture.json");
        return (Rotator)gm.CurrentLevel!;
    }

    /// <summary>
    /// Looks the piece up again on each call and fails on an empty slot, so it can't be used for a
    /// piece whose TargetRotator was cleared.
    /// </summary>
    private static Transform Piece(Rotator r, int i) => r.objectsToRotate[i].TargetRotator!.transform;
    /// <summary>
    /// Unit vector along the up side of a piece turned by z degrees: 0 gives (0, 1) and 90 gives
    /// (-1, 0). Pressing at pivot + Dir(current angle) * r takes hold without turning the piece,
    /// and moving to Dir(goal) asks for the goal angle. The press must hit the collider: 0.6 is
    /// inside First's polygon, which reaches 0.9 up, and 0.4 is inside Second's circle of radius
    /// 0.6.
    /// </summary>
    private static Vector2 Dir(float z) => new(-MathF.Sin(z * Mathf.Deg2Rad), MathF.Cos(z * Mathf.Deg2Rad));

    /// <summary>
    /// The target is start + end brought into one turn, so 350 + 20 = 370 becomes 10. Against a
    /// target of 120 with tolerance 5, an angle of 124 is 4 away and passes, while 126 is 6 away
    /// and fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]       // tolerance 0: an exact match
    [InlineData(0f, 0f, 0.5f, 0f, false)]
    [InlineData(100f, 20f, 124f, 5f, true)]
    [InlineData(100f, 20f, 126f, 5f, false)]
    [InlineData(0f, 1f, 359f, 2f, false)]    // no wrap at the seam: 359 and 1 are 358 apart
    [InlineData(0f, 1f, 359f, 357f, false)]
    [InlineData(0f, 1f, 359f, 358.5f, true)]
    [InlineData(350f, 20f, 10f, 1f, true)]   // the target itself is normalised
    public void Verdict_compares_the_first_piece_with_its_target_without_wrapping(float start, float end, float angle, float tolerance, bool expected)
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var r = Start(host, content, Fixture(start, end, tolerance));
        // Sets the angle directly and asks for the verdict with no pointer input or frame between,
        // so the comparison is tested alone.
        Piece(r, 0).rotation = Quaternion.Euler(0f, 0f, angle);
        Assert.Equal(expected, r.CheckLevels());
        Assert.Equal(expected, r.isCorrect);
    }

    [Fact]
    public void A_release_exactly_angleTolerance_from_the_target_succeeds()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var r = Start(host, content, Fixture(100f, 20f, 0f));
        Piece(r, 0).rotation = Quaternion.Euler(0f, 0f, 127f);
        // Measures the gap instead of writing 7, because the trip from degrees to a quaternion and
        // back rounds. With the level's own value as tolerance the first check hits equality
        // exactly, and a tolerance 0.001 smaller must fail.
        float off = MathF.Abs(r.NormalizeAngle(Piece(r, 0).eulerAngles.z) - 120f);
        r.angleTolerance = off;
        Assert.True(r.CheckLevels());
        r.angleTolerance = off - 1e-3f;
        Assert.False(r.CheckLevels());
    }

    [Fact]
    public void The_wheel_turns_a_held_piece_by_fine_steps_and_a_release_there_is_judged()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        // the pointer's angle lands 3 degrees short of the target; three notches finish the turn
        var r = Start(host, content, Fixture(100f, 20f, 1f));
        // Grabs First on its up side at its starting 100 degrees, so the press alone asks for no
        // turn.
        host.PressWorld(FirstAt + Dir(100f) * 0.6f);
        host.Step();
        host.MovePointerWorld(FirstAt + Dir(117f) * 1.5f);
        host.Step(20);
        // The 17 degrees take about 5 frames at 250 degrees per second, so after 20 the piece
        // rests at the pointer's angle. At 117 it is 3 off and would fail the tolerance of 1,
        // which leaves the wheel to decide the result.
        Assert.InRange(Piece(r, 0).eulerAngles.z, 116.9f, 117.1f);
        for (int i = 0; i < 3; i++)
        {
            // One notch per frame, each worth about one degree here, so that every notch is read
            // by a frame of its own.
            MissingPiece.Engine.Input.Input.FeedScroll(1f);
            host.Step();
        }
        host.Step(5);
        Assert.InRange(Piece(r, 0).eulerAngles.z, 119.9f, 120.1f);
        host.Release();
        host.Step();
        Assert.True(r.isCompleted);
    }

    [Fact]
    public void Dragging_turns_at_most_stepOffset_per_second_and_the_solved_release_completes()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var r = Start(host, content, Fixture(100f, 20f, 5f));
        host.PressWorld(FirstAt + Dir(100f) * 0.6f);
        host.Step();
        host.MovePointerWorld(FirstAt + Dir(120f) * 1.5f);
        float last = Piece(r, 0).eulerAngles.z, biggest = 0f;
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            float now = Piece(r, 0).eulerAngles.z;
            biggest = MathF.Max(biggest, MathF.Abs(now - last));
            last = now;
        }
        // 250 degrees per second is about 4.17 per frame. The 20 degrees are covered in four full
        // steps and a shorter fifth, and the lower bound of 4.0 shows that full speed is really
        // reached.
        Assert.InRange(biggest, 4.0f, 250f / 60f + 0.01f);
        Assert.InRange(last, 119.9f, 120.1f);
        host.Release();
        host.Step();
        Assert.True(r.isCompleted);
    }

    [Fact]
    public void After_a_release_pieces_turn_back_one_after_the_other_at_half_speed()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var r = Start(host, content, Fixture(100f, 20f, 5f));
        // Both pieces are put 60 degrees away from home by hand, so there are two returns to watch
        // although only Second is dragged. First at 160 is also 40 degrees from its target, so the
        // release can't solve the level.
        Piece(r, 0).rotation = Quaternion.Euler(0f, 0f, 160f);
        Piece(r, 1).rotation = Quaternion.Euler(0f, 0f, 90f);
        host.PressWorld(SecondAt + Dir(90f) * 0.4f); // picks Second along its own up side, so it doesn't turn
        host.Step();
        host.MovePointerWorld(SecondAt + Dir(90f) * 0.5f);
        host.Step();
        host.Release();
        host.Step();

        float prev = Piece(r, 0).eulerAngles.z, biggest = 0f;
        int frames = 0;
        // Waits for an exact arrival, since the return ends on the start angle itself. At about
        // 2.08 degrees per frame 60 degrees take 29 frames; the cap of 200 only keeps a stuck
        // piece from looping forever.
        while (Quaternion.Angle(Piece(r, 0).rotation, Quaternion.Euler(0f, 0f, 100f)) > 0f && frames < 200)
        {
            Assert.InRange(Piece(r, 1).eulerAngles.z, 89.9f, 90.1f); // waits its turn
            host.Step();
            frames++;
            float now = Piece(r, 0).eulerAngles.z;
            biggest = MathF.Max(biggest, MathF.Abs(now - prev));
            prev = now;
        }
        Assert.InRange(biggest, 2.0f, 125f / 60f + 0.01f);
        // Second needs about 29 frames for its own 60 degrees, so 60 frames are enough.
        host.Step(60);
        Assert.True(Quaternion.Angle(Piece(r, 1).rotation, Quaternion.Euler(0f, 0f, 30f)) == 0f);
        Assert.False(r.isCompleted);
    }

    [Fact]
    public void Turning_another_piece_never_solves_and_it_turns_back()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var r = Start(host, content, Fixture(100f, 20f, 360f)); // any angle of the first piece would pass
        r.angleTolerance = 5f;
        // Takes Second on its up side and drags it towards 120 degrees. The 120 settling frames
        // leave room for the whole way back, about 43 frames for 90 degrees.
        host.PlayStroke(GameSession.Stroke(new[] { SecondAt + Dir(30f) * 0.4f, SecondAt + Dir(120f) * 1.2f }, 10, 30), settleFrames: 120);
        Assert.Same(Piece(r, 1).gameObject, r.mover);
        Assert.False(r.isCompleted);
        Assert.True(Quaternion.Angle(Piece(r, 1).rotation, Quaternion.Euler(0f, 0f, 30f)) == 0f);
        Assert.InRange(Piece(r, 0).eulerAngles.z, 99.99f, 100.01f);
    }

    [Fact]
    public void A_piece_grabbed_again_while_it_turns_back_follows_the_finger_alone()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var r = Start(host, content, Fixture(100f, 20f, 0.5f)); // solved at 120
        // Drags First from 100 to 60 and stops three frames after the stroke. Three return steps
        // of about 2.08 degrees bring it near 66, inside the range checked below.
        host.PlayStroke(GameSession.Stroke(new[] { FirstAt + Dir(100f) * 0.6f, FirstAt + Dir(60f) * 1.2f }, 10, 30), settleFrames: 3);
        Assert.False(r.isCompleted);
        float back = Piece(r, 0).eulerAngles.z;
        Assert.InRange(back, 60.5f, 70f); // turning back home, not there yet

        // taken up again at once: the turn-back lets go, so at rest the piece points exactly at the finger
        host.PressWorld(FirstAt + Dir(back) * 0.6f);
        host.Step();
        host.MovePointerWorld(FirstAt + Dir(120f) * 1.2f);
        // From about 66 to 120 is 54 degrees, some 13 frames. The rest of the 50 frames would show
        // a return that was still pulling, and the tolerance of 0.5 would then reject the release.
        host.Step(50);
        Assert.InRange(Piece(r, 0).eulerAngles.z, 119.9f, 120.1f);
        host.Release();
        host.Step(2);
        Assert.True(r.isCompleted);
    }

    [Theory]
    [InlineData(11.5f, 11.5f)]  // inside the window: applied
    [InlineData(40f, 11f)]      // the step would leave the window: dropped, the piece stays
    [InlineData(300f, 11f)]
    public void With_the_lock_a_step_leaving_the_window_is_dropped(float fingerAngle, float expected)
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        // The window is 10 to 12 degrees and the piece starts at 11. A finger at 11.5 needs only
        // half a degree. A far finger asks for a full step of about 4.17, to 15.17 or 6.83, both
        // outside; a clamped step would have ended at 12 or 10 instead of staying at 11.
        var r = Start(host, content, Fixture(11f, 0f, 0.5f, locked: true));
        host.PressWorld(FirstAt + Dir(11f) * 0.6f);
        host.Step();
        host.MovePointerWorld(FirstAt + Dir(fingerAngle) * 1.5f);
        host.Step(10);
        Assert.InRange(Piece(r, 0).eulerAngles.z, expected - 0.01f, expected + 0.01f);
        host.Release();
        host.Step();
    }

    [Fact]
    public void Hint_walks_between_the_two_marker_points()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var r = Start(host, content, Fixture());
        // Asks for the hint through the game manager, the way the level gets it in play. The
        // marker must stand on the first point at once, before any frame.
        r.gameManager!.TipForRewardedVideo();
        var marker = r.MoverTipObj!.transform;
        var p1 = r.MoverPoint1!.transform.position;
        var p2 = r.MoverPoint2!.transform.position;
        Assert.True(marker.position == p1);
        host.StepSeconds(0.25f);
        // The points are about 1.41 apart, and a quarter second covers around 0.5, so the marker
        // is seen on its way.
        Assert.InRange(Vector3.Distance(marker.position, p1), 0.4f, 0.6f);
        Assert.True(Vector3.Distance(marker.position, p2) < Vector3.Distance(p1, p2));
        host.StepSeconds(1f);
        Assert.True(marker.position == p2 || Vector3.Distance(marker.position, p2) < Vector3.Distance(p1, p2));
    }

    [Fact]
    public void Missing_pieces_and_hint_points_are_logged_and_the_level_still_runs()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        using var log = Log.Capture();
        var r = Start(host, content, Fixture(firstRef: "begin/First", hint: ""));
        // Cleared only after loading, because a reference that can't be resolved in the JSON
        // already fails the load.
        r.objectsToRotate[0].TargetRotator = null; // as if the designer cleared the slot
        host.PlayStroke(GameSession.Stroke(new[] { SecondAt + Dir(30f) * 0.4f, SecondAt + Dir(90f) }, 5, 5), settleFrames: 60);
        r.gameManager!.TipForRewardedVideo();
        host.Step(5);

        Assert.False(r.isCompleted);
        Assert.True(log.Has(LogLevel.Error, "CorrectDirection"));
        // Without its two points the hint must log an error and leave the marker object hidden,
        // rather than show it in the wrong place.
        Assert.True(log.Has(LogLevel.Error, "SetRewardFade"));
        Assert.False(r.MoverTipObj!.activeSelf);
    }

    [Fact]
    public void A_reference_to_a_missing_piece_is_a_load_error_naming_the_field()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        content.Write("levels/fixture.json", Fixture(firstRef: "begin/Gone"));
        using var log = Log.Capture();
        // Loads the template directly instead of through Start, which needs a running level to
        // return. The error names the field with its list index, so a designer can find the entry.
        var assets = host.UseContent(content.Root);
        Assert.Null(assets.LoadTemplate("levels/fixture.json"));
        Assert.Equal("Rotator.objectsToRotate[0].TargetRotator", assets.LastError!.Field);
    }
}
