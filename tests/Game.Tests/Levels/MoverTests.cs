/*
 * Drives the Mover level through pointer input and checks its verdict, dragging, hint and load
 * errors. Fixture writes the level as JSON with a few switches, Start saves it to temporary
 * content and starts a session, and Piece reaches a piece by its index in objectsToMover. Index 0
 * is Right and index 1 is Other, both sharing one target. Each test has its own host and content,
 * and most assert only after stepping, because pointer changes take effect on a frame.
 */
namespace MissingPiece.Game.Tests.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Levels;
using MissingPiece.Headless;
using MissingPiece.Game.Tests.Support;

/// <summary>Rules of the move puzzle, on a two-piece fixture without art.</summary>
public class MoverTests
{
    // Picture at rest at (0, -2.57): Right's home (-1, -3.57), Other's (1.5, -3.57), target (0, -1.07).
    private static readonly Vector3 RightHome = new(-1f, -3.57f, 0f);
    /// <summary>
    /// These constants repeat numbers in the JSON below, where children are placed relative to
    /// begin: -2.57 - 1 gives -3.57. Moving begin or a piece means changing the constants and the
    /// startPositon entries too.
    /// </summary>
    private static readonly Vector3 OtherHome = new(1.5f, -3.57f, 0f);
    private static readonly Vector3 TargetAt = new(0f, -1.07f, 0f);

    /// <summary>
    /// With two dollar signs, only doubled braces are filled in and single ones stay JSON. The
    /// endPosition argument is a whole property with its trailing comma, so an empty string drops
    /// the field and leaves valid JSON. The key startPositon has to match the field's spelling.
    /// </summary>
    private static string Fixture(bool trueMover = true, bool oneDir = false, string dir = "x",
        string endPosition = "\"endPosition\": { \"ref\": \"begin/Target\" },", string rightRef = "begin/Right") => $$"""
        { "kind": "template", "root": { "name": "Fixture_Move",
          "components": [ { "type": "Mover", "fields": {
            "levelMode": "Mover", "levelText": "Fixture", "begin": { "ref": "begin" }, "complete": { "ref": "complete" },
            "correctDistance": 1, "MoveOnlyOneDirection": {{(oneDir ? "true" : "false")}}, "directions": "{{dir}}",
            "objectsToMover": [
              { "startPositon": [-1, -3.57, 0], {{endPosition}} "trueMover": {{(trueMover ? "true" : "false")}}, "TargetMover": { "ref": "{{rightRef}}" } },
              { "startPositon": [1.5, -3.57, 0], "endPosition": { "ref": "begin/Target" }, "trueMover": false, "TargetMover": { "ref": "begin/Other" } } ],
            "MoverTipObj": { "ref": "begin/Hint" } } } ],
          "children": [
            { "name": "begin", "transform": { "position": [0, -2.57] }, "children": [
              { "name": "Picture" },
              { "name": "Right", "transform": { "position": [-1, -1] }, "collider": { "type": "box", "size": [0.6, 0.6] } },
              { "name": "Other", "transform": { "position": [1.5, -1] }, "collider": { "type": "box", "size": [0.6, 0.6] } },
              { "name": "Target", "transform": { "position": [0, 1.5] } },
              { "name": "Hint", "active": false, "children": [ { "name": "Hand" } ] } ] },
            { "name": "complete", "active": false, "children": [ { "name": "Solved" } ] } ] } }
        """;

    /// <summary>
    /// The level is at rest when this returns, so tests can press on the home positions straight
    /// away.
    /// </summary>
    private static Mover Start(HeadlessHost host, FixtureContent content, string json)
    {
        content.Write("levels/fixture.json", json);
        var gm = GameSession.StartFixture(host, content.Root, "levels/fixture.json");
        return (Mover)gm.CurrentLevel!;
    }

    private static Transform Piece(Mover m, int i) => m.objectsToMover[i].TargetMover!.transform;

    /// <summary>
    /// The limit is inclusive: with correctDistance 1, an offset of 1.0 passes and 1.01 fails.
    /// Other stays at home, about 2.92 from the target (1.5 across and 2.5 up), so it can't affect
    /// the result.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true, true)]    // exactly correctDistance away
    [InlineData(1.01f, true, false)]
    [InlineData(0f, false, false)]    // right place, but the first entry isn't marked as the right piece
    public void Verdict_takes_the_first_piece_within_correctDistance_when_it_is_the_right_one(float offset, bool trueMover, bool expected)
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var m = Start(host, content, Fixture(trueMover));
        Piece(m, 0).position = TargetAt + new Vector3(offset, 0f, 0f);
        using var log = Log.Capture();

        Assert.Equal(expected, m.CheckLevels());
        Assert.Equal(expected, m.isCorrect);
        // Right differs from the target only in x, so the logged distance equals the offset.
        // Invariant formatting keeps the decimal point whatever the machine's culture.
        Assert.True(log.Has(LogLevel.Info, offset == 0f ? "0" : offset.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Released_near_the_target_the_right_piece_completes_the_level()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var m = Start(host, content, Fixture());
        // The stroke stops 0.3 from the target, within the allowed distance of 1, so an exact hit
        // isn't needed.
        host.PlayStroke(GameSession.Stroke(new[] { (Vector2)RightHome, (Vector2)TargetAt + new Vector2(0.3f, 0f) }, 10, 5));
        Assert.True(m.isCompleted);
        Assert.False(m.begin!.activeSelf);
    }

    [Fact]
    public void Another_piece_on_the_target_fails_and_jumps_home_on_the_next_frame()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var m = Start(host, content, Fixture());
        host.PressWorld(OtherHome);
        host.Step();
        // Each sample needs its own frame, since the piece follows the pointer when the host
        // steps.
        for (int i = 1; i <= 10; i++) { host.MovePointerWorld(Vector2.Lerp(OtherHome, TargetAt, i / 10f)); host.Step(); }
        Assert.True(Piece(m, 1).position == TargetAt);

        host.Release();
        // A single frame has to cover the verdict, the jump home and the end of the drag.
        host.Step();

        Assert.False(m.isCompleted);
        Assert.True(Piece(m, 1).position == OtherHome);
        Assert.True(Piece(m, 0).position == RightHome);
        Assert.False(m.isMoving);
    }

    [Fact]
    public void A_press_on_empty_space_picks_up_the_piece_the_finger_slides_onto()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var m = Start(host, content, Fixture());
        // Right's box is 0.6 wide around x = -1, so it spans -1.3 to -0.7. The samples at -2 and
        // -1.7 miss it, and -1.2 is inside.
        var empty = new Vector2(-2f, -3.57f);
        host.PressWorld(empty);
        host.Step(3);
        Assert.False(m.isMoving);

        host.MovePointerWorld(new Vector2(-1.7f, -3.57f)); // still beside the piece
        host.Step();
        Assert.False(m.isMoving);
        host.MovePointerWorld(new Vector2(-1.2f, -3.57f)); // first sample over it
        host.Step();
        Assert.Same(Piece(m, 0).gameObject, m.mover);
        // The piece's centre goes to the finger, with no offset kept from where it was touched.
        Assert.True(Piece(m, 0).position == new Vector3(-1.2f, -3.57f, 0f));

        host.MovePointerWorld(new Vector2(0.5f, 0f)); // the piece follows even where nothing is under the finger
        host.Step();
        Assert.True(Piece(m, 0).position == new Vector3(0.5f, 0f, 0f));
        host.Release();
        host.Step();
    }

    [Theory]
    [InlineData("x", 2.0f, -3.57f)]
    [InlineData("y", -1f, -1.57f)]
    public void One_axis_levels_ignore_the_other_half_of_a_diagonal_drag(string dir, float x, float y)
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var m = Start(host, content, Fixture(oneDir: true, dir: dir));
        // The press has to catch the piece first, because the next samples already lie outside its
        // box.
        host.PressWorld(RightHome);
        host.Step();
        host.MovePointerWorld(new Vector2(-0.5f, -3.07f));
        host.Step();
        host.MovePointerWorld(new Vector2(2.0f, -1.57f));
        host.Step();

        // The free axis follows the pointer to its last sample and the locked one keeps its home
        // value: x reaches 2.0 while y stays at -3.57, or y reaches -1.57 while x stays at -1.
        Assert.True(Piece(m, 0).position == new Vector3(x, y, 0f), $"piece at {Piece(m, 0).position}");
        host.Release();
        host.Step();
    }

    [Fact]
    public void Hint_walks_from_home_to_the_target_and_pauses_with_the_hand_hidden_while_the_player_drags()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var m = Start(host, content, Fixture());
        var gm = m.gameManager!;
        gm.TipForRewardedVideo();
        var marker = m.MoverTipObj!.transform;
        var hand = marker.GetChild(0).gameObject;
        Assert.True(m.MoverTipObj.activeSelf);
        Assert.True(marker.position == RightHome);

        // The way to the target is about 2.69 units long, so after half a second the marker is
        // still on its first leg.
        host.StepSeconds(0.5f);
        float travelled = Vector3.Distance(marker.position, RightHome);
        Assert.InRange(travelled, 0.9f, 1.1f); // 2 units a second towards the target
        Assert.True(hand.activeSelf);

        host.PressWorld(new Vector2(2.5f, 4f)); // a drag on empty space still pauses the hint
        // Two frames let the pause take hold before the position is noted for the comparison.
        host.Step(2);
        var paused = marker.position;
        host.MovePointerWorld(new Vector2(2.4f, 4f));
        host.Step(10);
        Assert.False(hand.activeSelf);
        Assert.True(marker.position == paused);

        host.Release();
        host.Step(10);
        Assert.True(hand.activeSelf);
        Assert.True(Vector3.Distance(marker.position, RightHome) < Vector3.Distance(paused, RightHome), "a restart begins with the leg home");

        // Starting again after the drag must reuse the component, as a second one would move the
        // same marker too.
        Assert.Single(m.MoverTipObj.GetComponents<MoverTip>());
    }

    [Fact]
    public void Solving_hides_the_hint_marker()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        var m = Start(host, content, Fixture());
        // The hint has to be running before the stroke, or its marker would be inactive anyway and
        // the last check would prove nothing.
        m.gameManager!.TipForRewardedVideo();
        host.Step(5);
        host.PlayStroke(GameSession.Stroke(new[] { (Vector2)RightHome, (Vector2)TargetAt }, 10, 5));
        Assert.True(m.isCompleted);
        Assert.False(m.MoverTipObj!.activeSelf);
    }

    /// <summary>
    /// A reference that resolves to nothing fails the whole template, so LoadTemplate returns null
    /// and LastError holds the details. The field path includes the list index, here 0 for the
    /// first entry.
    /// </summary>
    [Theory]
    [InlineData("\"endPosition\": { \"ref\": \"begin/Nope\" },", "begin/Right", "Mover.objectsToMover[0].endPosition")]
    [InlineData("\"endPosition\": { \"ref\": \"begin/Target\" },", "begin/Gone", "Mover.objectsToMover[0].TargetMover")]
    public void A_reference_to_a_missing_object_is_a_load_error_naming_the_field(string endPosition, string rightRef, string field)
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        content.Write("levels/fixture.json", Fixture(endPosition: endPosition, rightRef: rightRef));
        using var log = Log.Capture();
        var assets = host.UseContent(content.Root);

        Assert.Null(assets.LoadTemplate("levels/fixture.json"));
        var error = assets.LastError!;
        Assert.Equal(("content/levels/fixture.json", "Fixture_Move", field), (error.File, error.ObjectPath, error.Field));
    }

    [Fact]
    public void A_level_without_endPosition_plays_but_never_completes_and_says_why()
    {
        using var host = Fresh.Host();
        using var content = new FixtureContent();
        using var log = Log.Capture();
        // Leaving the field out isn't a load error, unlike a reference that can't be resolved. The
        // level starts and logs the gap, so the log has to be captured before this call.
        var m = Start(host, content, Fixture(endPosition: ""));
        Assert.True(log.Has(LogLevel.Error, "objectsToMover[0] has no endPosition"));

        host.PlayStroke(GameSession.Stroke(new[] { (Vector2)RightHome, (Vector2)TargetAt }, 10, 5));
        m.gameManager!.TipForRewardedVideo();
        host.Step(5);

        Assert.False(m.isCompleted);
        // The release and the hint each run into the missing endPosition and log an error under
        // their own name, rather than throwing.
        Assert.True(log.Has(LogLevel.Error, "CorrectDirection"));
        Assert.True(log.Has(LogLevel.Error, "SetRewardFade"));
        // The attempt counts as failed even though the piece was dropped on the target, so it goes
        // home.
        Assert.True(Piece(m, 0).position == RightHome);
        Assert.False(log.Has(LogLevel.Error, "Exception"));
    }
}
