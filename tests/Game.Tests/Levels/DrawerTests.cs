/*
 * Checks how the drawing level judges strokes, from pointer input to the verdict. A session holds
 * one drawer template; scripted or hand-stepped pointer events go through the headless host, and
 * the tests then read the checkpoints, the line, the attempt count and the completed flag. Ticks
 * stay from one stroke to the next, while having left the area counts against the current stroke
 * only. The verdict comes when the pointer is released, so a test must step at least one frame
 * after lifting it.
 */
namespace MissingPiece.Game.Tests.Levels;

using MissingPiece.Engine.Math;
using MissingPiece.Game.Levels;
using MissingPiece.Headless;
using MissingPiece.Game.Tests.Support;

public class DrawerTests
{
    /// <summary>
    /// The checkpoints at x = -1 and x = 1 lie inside this area, and paths through y = 3 leave it.
    /// </summary>
    private static readonly Vector2[] Square = { new(-2f, -2f), new(2f, -2f), new(2f, 2f), new(-2f, 2f) };
    private static readonly Vector2[] TwoChecks = { new(-1f, 0f), new(1f, 0f) };

    /// <summary>
    /// Opens a session with one drawer level; a null area lets strokes go anywhere, and null
    /// optional makes no checkpoint optional. The caller disposes the session.
    /// </summary>
    private static (SessionFixture f, Drawer d) Session(Vector2[] checks, Vector2[]? area = null, bool[]? optional = null)
    {
        var f = new SessionFixture(new Level[] { SessionFixture.DrawerTemplate("Draw", checks, area, optional) });
        f.Host.StepSeconds(0.5f); // the picture has slid in
        return (f, (Drawer)f.Live);
    }

    /// <summary>A held stroke through world waypoints, a few samples per segment, then a release frame.</summary>
    private static void Stroke(SessionFixture f, params Vector2[] path)
    {
        // The press is at the first waypoint. Each later segment adds samples at a quarter, half,
        // three quarters and its end, so going from x = -1 to 1 visits -0.5, 0, 0.5 and 1.
        var s = new PointerScript().Down(path[0].x, path[0].y);
        for (int i = 1; i < path.Length; i++)
            for (int k = 1; k <= 4; k++)
            {
                var p = Vector2.Lerp(path[i - 1], path[i], k / 4f);
                s.Move(p.x, p.y);
            }
        s.Up();
        f.Host.Play(s);
    }

    [Fact]
    public void WithoutADrawingAreaAStrokeAnywhereCounts()
    {
        var (f, d) = Session(TwoChecks);
        using var _ = f;
        // Begins and ends far from the checkpoints, which would fail the level if it had an area
        // like Square.
        Stroke(f, new(-1f, 4f), new(-1f, 0f), new(1f, 0f), new(3f, -4f));
        Assert.True(d.isCompleted);
    }

    /// <summary>
    /// Unlike a missing area, an area with one vertex is still an area: every point is outside it,
    /// so the stroke ticks nothing.
    /// </summary>
    [Fact]
    public void AOneVertexAreaEnclosesNothing()
    {
        var (f, d) = Session(TwoChecks, new[] { new Vector2(0f, 0f) });
        using var _ = f;
        Stroke(f, new(-1f, 0f), new(1f, 0f));
        Assert.False(d.isCompleted);
        Assert.All(d.Points, p => Assert.False(p.IsChecked));
        Assert.True(f.Input.Enabled); // still playing
    }

    /// <summary>
    /// The view shows 192 pixels per world unit, so 96 pixels are 0.5 units and 97 are about 0.505.
    /// The limit itself counts as reached.
    /// </summary>
    [Theory]
    [InlineData(96f, true)]   // 0.5 world units: exactly the tick radius
    [InlineData(97f, false)]  // one pixel further
    public void ASampleAtTheTickRadiusTicks(float pixelsRight, bool ticks)
    {
        var (f, d) = Session(new[] { new Vector2(0f, 0f) });
        using var _ = f;
        // The checkpoint at the origin appears at the screen centre, (540, 960).
        f.Host.Press(new Vector2(540f + pixelsRight, 960f));
        f.Host.Step(2);
        Assert.Equal(ticks, d.Points[0].IsChecked);
        f.Host.Release();
        f.Host.Step();
        Assert.Equal(ticks, d.isCompleted);
    }

    [Fact]
    public void AMoveBelowTheThresholdAddsNoVertexAndTicksNothing()
    {
        var (f, d) = Session(new[] { new Vector2(0f, 0f) });
        using var _ = f;
        // just outside the radius, then 3e-6 world units inwards onto it
        f.Host.Press(new Vector2(636.0006f, 960f));
        f.Host.Step();
        int vertices = d.lineRenderer!.positionCount;
        f.Host.MovePointer(new Vector2(636f, 960f));
        f.Host.Step();
        // The pointer now rests exactly on the radius, which would tick as a first sample. Nothing
        // ticks because the move was too short to be taken as a sample, and only samples are
        // tested against checkpoints.
        Assert.Equal(vertices, d.lineRenderer!.positionCount);
        Assert.False(d.Points[0].IsChecked);
        // One pixel is about 0.005 units, enough to be taken as a sample.
        f.Host.MovePointer(new Vector2(635f, 960f));
        f.Host.Step();
        Assert.Equal(vertices + 1, d.lineRenderer!.positionCount);
        Assert.True(d.Points[0].IsChecked);
    }

    [Fact]
    public void APressOnAButtonBeginsNoStroke()
    {
        var (f, d) = Session(TwoChecks);
        using var _ = f;
        // Enabling the level first leaves the button as the only reason for the stroke to be
        // refused.
        d.Status(true); // even while the level is enabled
        f.Host.Press(f.ButtonCenter());
        f.Host.Step();
        Assert.Null(d.lineRenderer);
        Assert.Empty(d.renderers);
    }

    [Theory]
    [InlineData(false)] // strays before the last tick: fails
    [InlineData(true)]  // strays after it: the success is latched
    public void LeavingTheAreaFailsOnlyBeforeTheLastTick(bool strayAfterLastTick)
    {
        var (f, d) = Session(TwoChecks, Square);
        using var _ = f;
        // The first path ticks both checkpoints and then leaves through the top. The second leaves
        // at y = 3 between the two and comes back for the last one.
        if (strayAfterLastTick) Stroke(f, new(-1f, 0f), new(1f, 0f), new(1f, 3f));
        else Stroke(f, new(-1f, 0f), new(-1f, 3f), new(1f, 3f), new(1f, 0f));
        // Both paths reach both checkpoints, so the difference in the verdict comes from when the
        // area was left.
        Assert.All(d.Points, p => Assert.True(p.IsChecked));
        Assert.Equal(strayAfterLastTick, d.isCompleted);
    }

    [Fact]
    public void TwoStrokesTickingHalfEachSolveOnTheSecondRelease()
    {
        var (f, d) = Session(TwoChecks, Square);
        using var _ = f;
        // Either stroke comes within reach of one checkpoint only, as they are 2 units apart and
        // the tick radius is 0.5.
        Stroke(f, new(-1.5f, 0f), new(-1f, 0f));
        Assert.False(d.isCompleted);
        Assert.Empty(d.renderers); // the line went with the finger; the tick stayed
        Stroke(f, new(1.5f, 0f), new(1f, 0f));
        Assert.True(d.isCompleted);
        // The first release counts as an attempt too, though it solved nothing.
        Assert.Equal(2, f.Gm.drawAttempts);
    }

    [Fact]
    public void AfterAStrokeThatLeftTheAreaAShortTapInsideSucceeds()
    {
        var (f, d) = Session(TwoChecks, Square);
        using var _ = f;
        Stroke(f, new(-1f, 0f), new(-1f, 3f), new(1f, 3f), new(1f, 0f));
        Assert.False(d.isCompleted);
        // The tap is about 1.4 units from either checkpoint and ticks nothing itself. It succeeds
        // on the ticks kept from the failed stroke, which shows that the straying isn't carried
        // over.
        f.Host.PressWorld(new Vector2(0f, -1f));
        f.Host.Release(); // pressed and lifted between two frames
        f.Host.Step(2);
        Assert.True(d.isCompleted);
    }

    [Fact]
    public void AStrayingStrokeLiftedOverAButtonStillFails()
    {
        var (f, d) = Session(TwoChecks, Square);
        using var _ = f;
        // Stroke takes world positions, so the button's screen centre is converted.
        var button = f.Cam.ScreenToWorldPoint(f.ButtonCenter());
        Stroke(f, new(-1f, 0f), new(-1f, 3f), new(1f, 3f), new(1f, 0f), new(button.x, button.y));
        f.Host.Step(3); // the input handler waits while the pointer rests on the button
        // Moving off the button lets the held-back release through. It must then count as one
        // failed attempt.
        f.Host.MovePointerWorld(new Vector2(0f, -3f));
        f.Host.Step();
        Assert.Equal(1, f.Gm.drawAttempts);
        Assert.False(d.isCompleted);
    }

    /// <summary>
    /// Touching the second checkpoint is what touchOptional decides; the first one is ticked in all
    /// three rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]  // hidden: the optional checkpoint isn't needed
    [InlineData(true, false, false)]  // after the hint it is
    [InlineData(true, true, true)]
    public void OptionalCheckpointsCountOnlyAfterTheHint(bool hint, bool touchOptional, bool solved)
    {
        var (f, d) = Session(TwoChecks, Square, new[] { false, true });
        using var _ = f;
        if (hint) f.Gm.TipForRewardedVideo();
        if (touchOptional) Stroke(f, new(-1f, 0f), new(1f, 0f));
        else Stroke(f, new(-1.5f, 0f), new(-1f, 0f));
        Assert.Equal(solved, d.isCompleted);
    }

    [Fact]
    public void ThePictureSlidesInLinearlyFromTheRight()
    {
        // Built without the Session helper, which would step past the slide.
        var f = new SessionFixture(new Level[] { SessionFixture.DrawerTemplate("Draw", TwoChecks) });
        using var _ = f;
        var begin = f.Live.begin!.transform;
        float x0 = begin.position.x;
        f.Host.Step();
        float x1 = begin.position.x;
        f.Host.Step();
        float x2 = begin.position.x;
        // 10 units in 0.4 s are 25 units a second, or about 0.42 units a frame at 60 frames a
        // second. Two equal steps in a row rule out easing.
        float perFrame = 10f / 0.4f * f.Host.FrameTime;
        Assert.Equal(perFrame, x0 - x1, 3);
        Assert.Equal(perFrame, x1 - x2, 3);
        // Only x is animated; the height must hold during and after the slide.
        Assert.Equal(-2.57f, begin.position.y, 4);
        f.Host.StepSeconds(0.4f);
        Assert.Equal(0f, begin.position.x);
        Assert.Equal(-2.57f, begin.position.y, 4);
    }

    [Fact]
    public void TheLevelIsEnabledOnThePressFrameAndItsStrokeClearedAfterTheVerdict()
    {
        var (f, d) = Session(TwoChecks, Square);
        using var _ = f;
        f.Host.PressWorld(new Vector2(-1f, 0f));
        f.Host.Step();
        Assert.True(d.IsEnabled);
        Assert.NotNull(d.lineRenderer); // the stroke began in the press frame
        var line = d.lineRenderer!;
        // The line hangs under the game manager and not under the level, so it can outlast the
        // level's own hold on it.
        Assert.Same(f.Gm.transform, line.transform.parent);
        f.Host.MovePointerWorld(new Vector2(0f, 0f));
        f.Host.Step();
        Assert.Equal(4, line.positionCount); // two at the press, its sample, the move
        f.Host.Release();
        // Only the first of the two checkpoints was reached, so this release is a miss.
        f.Host.Step();
        Assert.Null(d.lineRenderer);
        Assert.Empty(d.renderers);
        Assert.True(d.Points[0].IsChecked);
        // a miss: the level let go of the stroke at the verdict; it fades out by itself, then goes
        Assert.True(line);
        f.Host.StepSeconds(MissAnswer.Seconds + 0.05f);
        // A destroyed engine object converts to false, though the variable still refers to it.
        Assert.False(line);
        Assert.Equal(0, f.Gm.transform.childCount);
    }

    [Fact]
    public void AStrokeLeftWhenTheLevelIsReplacedGoesWithIt()
    {
        var (f, d) = Session(TwoChecks);
        using var _ = f;
        f.Host.PressWorld(new Vector2(-1f, 0f));
        f.Host.Step();
        // The pointer is still down, so no verdict has cleared the line. As a child of the game
        // manager it wouldn't disappear with the old level's objects, and the restart has to
        // remove it.
        f.Gm.RestartLevel(0);
        f.Host.Step(2);
        Assert.Equal(0, f.Gm.transform.childCount);
    }
}
