/*
 * Drives a Scaner level frame by frame: a lens follows the finger at an offset and must stay
 * within reach of a target for a set time. Rig builds the scene and plays the session's part, with
 * Down to press and enable the level, LensAt to move, and Up to disable it and fetch the verdict.
 * The tests step the host between these calls and read the level's timer, its latched result and
 * the visibility of the lens, the completion sign and the hint marker.
 */
using MissingPiece.Engine;
using MissingPiece.Game;
using MissingPiece.Headless;

namespace MissingPiece.Game.Tests;

/// <summary>The scan rules, driven directly: the level is enabled and disabled the way the session does.</summary>
public sealed class ScanerTests
{
    // Quarter-second frames add up exactly, so "exactly the dwell time" is exact in floats too.
    private const float Frame = 0.25f;
    /// <summary>
    /// Lies more than the reach of 0.5 away from the origin, so a lens left at zero doesn't count
    /// as being on the target.
    /// </summary>
    private static readonly Vector2 Target = new(1f, -2f);

    /// <summary>
    /// Owns its host, so each test has to dispose the rig; the objects are public for the tests to
    /// inspect or alter after set-up.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: Frame);
        public Scaner Level = null!;
        public GameObject Scanner = null!, Complete = null!, Marker = null!, Cover = null!;

        public Rig(bool withCovers = true, bool scannerStartsVisible = true)
        {
            Host.LoadScene("Scan", _ =>
            {
                new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
                var root = new GameObject("Level_Scan");
                Level = root.AddComponent<Scaner>();
                // A reach of 0.5 units and a dwell of 1 second: at 0.25 seconds a frame, four
                // frames on the target solve the level.
                Level.correctDistance = 0.5f;
                Level.timeToComplete = 1f;
                Scanner = new GameObject("Scanner");
                Scanner.transform.SetParent(root.transform, false);
                Complete = new GameObject("ScannerComplete");
                // The completion sign hangs under the lens, so it can't be seen while the lens is
                // hidden. The tests read activeSelf, which is its own switch and does not depend
                // on the parent.
                Complete.transform.SetParent(Scanner.transform, false);
                Scanner.SetActive(scannerStartsVisible);
                var target = new GameObject("Target");
                target.transform.SetParent(root.transform, false);
                target.transform.position = new Vector3(Target.x, Target.y, 0f);
                Marker = new GameObject("Marker");
                Marker.transform.SetParent(target.transform, false);
                Cover = new GameObject("Rug");
                Cover.AddComponent<SpriteRenderer>();
                Level.Scanner = Scanner;
                Level.ScannerComplete = Complete;
                // The start position is far from the target, and Init copies its x and y into
                // lastPosition, against which the first finger movement is judged.
                Level.objectsToScan = new ScanerObject { TargetToStay = target.transform, startPositon = new Vector3(5f, 5f, 0f) };
                if (withCovers) Level.objectsToScan.ScanObject.Add(Cover);
            });
            // Init comes last because it works on the objects assigned above: it hides the lens
            // and marker and sets the covers' masking.
            Level.Init(null!);
        }

        /// <summary>Puts the lens (not the finger) at a world point: the finger sits off by the offset.</summary>
        public void LensAt(Vector2 lens) => Host.MovePointerWorld(lens - Level.Offset);

        /// <summary>
        /// The finger is put in place and pressed before the level is enabled, so the first enabled
        /// frame already sees it at the right spot.
        /// </summary>
        public void Down(Vector2 lens) { LensAt(lens); Host.Press(Host.WorldToScreen(lens - Level.Offset)); Level.Status(true); }

        /// <summary>Lifts the finger as the session does: disable, ask the verdict, then the next frame restores.</summary>
        public bool Up()
        {
            Host.Release();
            Level.Status(false);
            bool verdict = Level.CheckLevels();
            Host.Step();
            return verdict;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void SetUpHidesLensMarkerAndCompletionAndLetsTheLensSeeThroughTheCovers()
    {
        using var rig = new Rig();
        Assert.False(rig.Scanner.activeSelf);
        Assert.False(rig.Complete.activeSelf);
        Assert.False(rig.Marker.activeSelf);
        // The cover is drawn only outside the mask, so the lens area shows what lies beneath it.
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, rig.Cover.GetComponent<SpriteRenderer>()!.maskInteraction);
        Assert.Equal(new Vector2(5f, 5f), rig.Level.lastPosition);
    }

    /// <summary>
    /// An empty cover list makes Init leave this set-up out: nothing is hidden, and lastPosition
    /// stays at zero although a start position of (5, 5) is given.
    /// </summary>
    [Fact]
    public void WithNoCoversTheLensAndItsCompletionKeepTheirEditorVisibility()
    {
        using var rig = new Rig(withCovers: false);
        Assert.True(rig.Scanner.activeSelf);
        Assert.True(rig.Complete.activeSelf);
        Assert.Equal(Vector2.zero, rig.Level.lastPosition);
    }

    [Fact]
    public void LensFollowsTheFingerAtTheOffsetAndHidesAfterTheLift()
    {
        using var rig = new Rig();
        rig.Down(new Vector2(-1f, 1f));
        rig.Host.Step();
        Assert.True(rig.Scanner.activeSelf);
        AssertNear(new Vector3(-1f, 1f, 0f), rig.Scanner.transform.position);
        rig.LensAt(new Vector2(0.5f, -0.5f));
        rig.Host.Step();
        AssertNear(new Vector3(0.5f, -0.5f, 0f), rig.Scanner.transform.position);
        // Neither lens position comes within reach: the nearer one is about 1.58 units from the
        // target, so the verdict is false.
        Assert.False(rig.Up());
        Assert.False(rig.Scanner.activeSelf);
        Assert.False(rig.Level.isMoving);
    }

    /// <summary>
    /// Positions are compared with a tolerance, because the lens position comes out of float
    /// arithmetic with the offset and the pointer's coordinates.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void LensStaysHiddenUntilTheFingerMovesOffTheStartPosition()
    {
        using var rig = new Rig();
        // Finger exactly on the start position: no moved sample yet.
        rig.Host.MovePointerWorld(new Vector2(5f, 5f));
        // The pointer was placed directly and not through LensAt, since it is the finger, not the
        // lens, that has to match the start position.
        rig.Level.Status(true);
        rig.Host.Step(3);
        Assert.False(rig.Scanner.activeSelf);
        Assert.False(rig.Level.isMoving);
        Assert.Equal(0f, rig.Level.currentTime);
    }

    // frames held on the target (0.25 s each) against a 1 s dwell
    [Theory]
    [InlineData(3, false)]   // 0.75 s: short
    [InlineData(4, true)]    // exactly 1 s: the comparison includes equality
    [InlineData(9, true)]
    public void DwellOnTheTargetLatchesAtTheSetTime(int frames, bool solved)
    {
        using var rig = new Rig();
        rig.Down(Target);
        // The first frame after the press counts too, so four frames add up to the full second.
        rig.Host.Step(frames);
        Assert.Equal(solved, rig.Level.isCorrect);
        Assert.Equal(solved, rig.Complete.activeSelf);
        Assert.Equal(solved, rig.Up());
    }

    [Fact]
    public void DwellAccumulatesWhileTheFingerRests()
    {
        using var rig = new Rig();
        rig.Down(Target);
        rig.Host.Step(2);
        // The pointer hasn't moved since Down, so the time comes from the frames themselves: 2 *
        // 0.25 = 0.5.
        Assert.Equal(0.5f, rig.Level.currentTime, 4);
        rig.Host.Step(2);
        Assert.True(rig.Level.isCorrect);
    }

    [Theory]
    [InlineData(0.49f, true)]
    [InlineData(0.5f, true)]     // the reach is inclusive
    [InlineData(0.51f, false)]
    public void ReachIsMeasuredFromTheLens(float dx, bool inside)
    {
        using var rig = new Rig();
        // The distance is set for the lens; the finger sits elsewhere by the offset, so measuring
        // from the finger would give other results.
        rig.Down(Target + new Vector2(dx, 0f));
        rig.Host.Step(4);
        Assert.Equal(inside, rig.Level.isCorrect);
    }

    [Fact]
    public void TwoHalfDwellsWithALeaveBetweenDoNotSolve()
    {
        using var rig = new Rig();
        rig.Down(Target);
        rig.Host.Step(2);
        rig.LensAt(Target + new Vector2(2f, 0f));
        rig.Host.Step();
        // One frame out of reach clears the timer completely. The three frames that follow give
        // only 0.75 seconds, although the time on the target totals 1.25.
        Assert.Equal(0f, rig.Level.currentTime);
        rig.LensAt(Target);
        rig.Host.Step(3);
        Assert.False(rig.Level.isCorrect);
        Assert.False(rig.Up());
    }

    [Fact]
    public void LiftingEarlyFailsAndTheNextMoveStartsFromZero()
    {
        using var rig = new Rig();
        rig.Down(Target);
        rig.Host.Step(3);
        Assert.False(rig.Up());
        Assert.Equal(0f, rig.Level.currentTime);

        // The small shift keeps the second press off the spot of the first, since a finger resting
        // on the recorded position isn't taken as moved. At 0.01 it is well inside the reach.
        rig.Down(Target + new Vector2(0.01f, 0f));
        // Had the earlier 0.75 seconds been kept, a single frame would now be enough; the level
        // must stay unsolved through three and be solved on the fourth.
        rig.Host.Step(3);
        Assert.False(rig.Level.isCorrect);
        rig.Host.Step();
        Assert.True(rig.Level.isCorrect);
    }

    [Fact]
    public void AfterSuccessLeavingTheTargetBeforeLiftingStillSolves()
    {
        using var rig = new Rig();
        rig.Down(Target);
        rig.Host.Step(4);
        rig.LensAt(Target + new Vector2(-2.5f, 3f));
        rig.Host.Step(5);
        // Leaving the target clears the timer but not isCorrect, and the verdict follows
        // isCorrect.
        Assert.Equal(0f, rig.Level.currentTime);
        Assert.True(rig.Up());
    }

    [Fact]
    public void HintShowsTheMarkerAndASolvedVerdictHidesIt()
    {
        using var rig = new Rig();
        rig.Level.SetRewardFade();
        Assert.True(rig.Marker.activeSelf);
        rig.Down(Target);
        // Two frames are half the dwell, which gives the failed verdict needed to show that the
        // marker survives it.
        rig.Host.Step(2);
        Assert.False(rig.Up());
        Assert.True(rig.Marker.activeSelf);   // a failed verdict leaves the hint up
        rig.Down(Target + new Vector2(0.01f, 0f));
        rig.Host.Step(4);
        Assert.True(rig.Up());
        Assert.False(rig.Marker.activeSelf);
    }

    [Fact]
    public void LensHidesOverAButton()
    {
        using var rig = new Rig();
        var canvasGo = new GameObject("Canvas", true);
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        // The button is made far larger than the view, so the pointer is over it wherever the lens
        // is sent.
        var buttonGo = new GameObject("Hint", true);
        buttonGo.transform.SetParent(canvasGo.transform, false);
        ((RectTransform)buttonGo.transform).sizeDelta = new Vector2(4000f, 4000f);
        buttonGo.AddComponent<Image>();
        buttonGo.AddComponent<Button>();
        rig.Down(Target);
        // Six frames are 1.5 seconds, longer than the dwell, so an unsolved level shows that time
        // over a button isn't counted.
        rig.Host.Step(6);
        Assert.False(rig.Scanner.activeSelf);
        Assert.False(rig.Level.isCorrect);
    }

    [Fact]
    public void MissingTargetNeverSolvesAndDoesNotThrow()
    {
        using var rig = new Rig();
        // The target is removed only after Init, so this covers the frame updates and the verdict,
        // not set-up. Eight frames are twice the dwell.
        rig.Level.objectsToScan.TargetToStay = null;
        rig.Down(Target);
        rig.Host.Step(8);
        Assert.False(rig.Level.isCorrect);
        Assert.False(rig.Up());
    }
}
