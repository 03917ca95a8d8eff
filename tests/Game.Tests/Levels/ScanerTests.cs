/*
 * Checks the scan puzzle, in which a lens held at an offset from the finger must stay near a
 * hidden target for a set time. ScanerTests builds a bare level in its Rig and plays the session's
 * part itself: Down places the pointer and enables the level, Host.Step runs frames, and Up
 * disables it, takes the verdict and runs one more frame. ScanerLevelTests opens the shipped
 * levels through a real session, plays their stroke scripts and then watches the moving parts of
 * some pictures. Times in the first class count frames of a quarter second, in the second frames
 * of 1/60 second.
 */
namespace MissingPiece.Game.Tests.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Levels.Effects;
using MissingPiece.Headless;
using MissingPiece.Game.Tests.Support;

/// <summary>The scan rules, driven directly: the level is enabled and disabled the way the session does.</summary>
public sealed class ScanerTests
{
    // Quarter-second frames add up exactly, so "exactly the dwell time" is exact in floats too.
    private const float Frame = 0.25f;
    /// <summary>
    /// World position of the hidden target, far from the start position (5, 5), so that placing the
    /// lens here counts as a move.
    /// </summary>
    private static readonly Vector2 Target = new(1f, -2f);

    /// <summary>
    /// Holds one host and one hand-built level per test; disposing it ends the host.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: Frame);
        /// <summary>
        /// Filled by the scene callback in the constructor, hence the null-forgiving start values.
        /// </summary>
        public Scaner Level = null!;
        public GameObject Scanner = null!, Complete = null!, Marker = null!, Cover = null!;

        public Rig(bool withCovers = true, bool scannerStartsVisible = true)
        {
            Host.LoadScene("Scan", _ =>
            {
                new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
                var root = new GameObject("Level_Scan");
                Level = root.AddComponent<Scaner>();
                // Reach and dwell time that the tests' numbers rely on: 0.5 units, and 1 second,
                // which is 4 frames.
                Level.correctDistance = 0.5f;
                Level.timeToComplete = 1f;
                Scanner = new GameObject("Scanner");
                Scanner.transform.SetParent(root.transform, false);
                Complete = new GameObject("ScannerComplete");
                Complete.transform.SetParent(Scanner.transform, false);
                Scanner.SetActive(scannerStartsVisible);
                var target = new GameObject("Target");
                target.transform.SetParent(root.transform, false);
                target.transform.position = new Vector3(Target.x, Target.y, 0f);
                Marker = new GameObject("Marker");
                // The marker must be a child of the target, because the level finds its hint
                // marker there and not through a field.
                Marker.transform.SetParent(target.transform, false);
                Cover = new GameObject("Rug");
                Cover.AddComponent<SpriteRenderer>();
                Level.Scanner = Scanner;
                Level.ScannerComplete = Complete;
                Level.objectsToScan = new ScanerObject { TargetToStay = target.transform, startPositon = new Vector3(5f, 5f, 0f) };
                // Without this entry the list of covers stays empty, which makes the setup leave
                // the lens as it was built.
                if (withCovers) Level.objectsToScan.ScanObject.Add(Cover);
            });
            // Runs after all references are set, since Init reads them to hide the lens and
            // prepare the covers. There is no game manager here, so tests ask for the verdict
            // themselves.
            Level.Init(null!);
        }

        /// <summary>Puts the lens (not the finger) at a world point: the finger sits off by the offset.</summary>
        public void LensAt(Vector2 lens) => Host.MovePointerWorld(lens - Level.Offset);

        /// <summary>
        /// Presses at the same spot the pointer was moved to, given in screen coordinates, and then
        /// enables the level. No frame runs here, so nothing is scanned until the caller steps the
        /// host.
        /// </summary>
        public void Down(Vector2 lens) { LensAt(lens); Host.Press(Host.WorldToScreen(lens - Level.Offset)); Level.Status(true); }

        /// <summary>Lifts the finger as the session does: disable, ask the verdict, then the next frame restores.</summary>
        public bool Up()
        {
            Host.Release();
            Level.Status(false);
            // The verdict has to be taken before the step below, because that frame hides the lens
            // and clears the dwell time.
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
        // Covers drawn only outside the mask leave a hole where the lens is, and the picture
        // beneath shows through.
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, rig.Cover.GetComponent<SpriteRenderer>()!.maskInteraction);
        // The start position is taken over as the last known position, which a first move is
        // measured against.
        Assert.Equal(new Vector2(5f, 5f), rig.Level.lastPosition);
    }

    [Fact]
    public void WithNoCoversTheLensAndItsCompletionKeepTheirEditorVisibility()
    {
        using var rig = new Rig(withCovers: false);
        Assert.True(rig.Scanner.activeSelf);
        Assert.True(rig.Complete.activeSelf);
        // The last position stays at zero although the start position is (5, 5), which shows that
        // the setup was skipped and not just the hiding.
        Assert.Equal(Vector2.zero, rig.Level.lastPosition);
    }

    [Fact]
    public void LensFollowsTheFingerAtTheOffsetAndHidesAfterTheLift()
    {
        using var rig = new Rig();
        rig.Down(new Vector2(-1f, 1f));
        rig.Host.Step();
        Assert.True(rig.Scanner.activeSelf);
        // The lens stands where LensAt aimed it, so the level has added the offset that LensAt
        // took off the finger.
        AssertNear(new Vector3(-1f, 1f, 0f), rig.Scanner.transform.position);
        rig.LensAt(new Vector2(0.5f, -0.5f));
        rig.Host.Step();
        AssertNear(new Vector3(0.5f, -0.5f, 0f), rig.Scanner.transform.position);
        Assert.False(rig.Up());
        Assert.False(rig.Scanner.activeSelf);
        Assert.False(rig.Level.isMoving);
    }

    /// <summary>
    /// Positions pass from world to screen and back, which rounds, so they are compared within
    /// 0.001 units.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void LensStaysHiddenUntilTheFingerMovesOffTheStartPosition()
    {
        using var rig = new Rig();
        // Finger exactly on the start position: no moved sample yet.
        rig.Host.MovePointerWorld(new Vector2(5f, 5f));
        // Enables the level without Down, which would shift the finger by the offset and so move
        // it off the start position.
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
        // The first frame after Down already counts, so 4 frames give exactly 4 * 0.25 = 1 second.
        // The completion sign appears while the finger is still down, before a verdict is asked
        // for.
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
        // The pointer doesn't move after Down, so these two frames show that time keeps counting
        // for a resting finger, from 0.5 to 1 second.
        rig.Host.Step(2);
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
        // Places the lens, not the finger, dx to the right of the target. If the level measured
        // from the finger, the distance would be wrong by the offset and the cases around 0.5
        // would not split this way.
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
        // Two units away is well outside the reach of 0.5, and a single frame there sets the time
        // back to zero.
        rig.LensAt(Target + new Vector2(2f, 0f));
        rig.Host.Step();
        Assert.Equal(0f, rig.Level.currentTime);
        rig.LensAt(Target);
        // The lens has now been on the target for 0.5 + 0.75 = 1.25 seconds in total, but only the
        // last unbroken 0.75 count, so the level stays unsolved.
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

        // The shift of 0.01 gives the finger a new position, so it counts as moved, yet keeps the
        // lens within reach.
        rig.Down(Target + new Vector2(0.01f, 0f));
        // Had the 0.75 seconds of the first try been kept, one frame would already solve it. Three
        // frames must not, and the fourth does.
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
        // Leaving the target resets the time but not isCorrect, which was latched at the fourth
        // frame and is what the verdict goes by.
        rig.LensAt(Target + new Vector2(-2.5f, 3f));
        rig.Host.Step(5);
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
        // Two frames are half the dwell time, so this first lift fails on purpose.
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
        // The second argument gives the object a RectTransform, which the cast below needs to set
        // the size. At 4000 by 4000 the button covers the pointer wherever the offset puts it.
        var canvasGo = new GameObject("Canvas", true);
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var buttonGo = new GameObject("Hint", true);
        buttonGo.transform.SetParent(canvasGo.transform, false);
        ((RectTransform)buttonGo.transform).sizeDelta = new Vector2(4000f, 4000f);
        buttonGo.AddComponent<Image>();
        buttonGo.AddComponent<Button>();
        rig.Down(Target);
        // Six frames are 1.5 seconds, longer than the dwell time, so without the button this would
        // have solved the level.
        rig.Host.Step(6);
        Assert.False(rig.Scanner.activeSelf);
        Assert.False(rig.Level.isCorrect);
    }

    [Fact]
    public void MissingTargetNeverSolvesAndDoesNotThrow()
    {
        using var rig = new Rig();
        // Cleared after Init, so it is the frame update and the verdict that must cope with an
        // empty target. Eight frames are twice the dwell time.
        rig.Level.objectsToScan.TargetToStay = null;
        rig.Down(Target);
        rig.Host.Step(8);
        Assert.False(rig.Level.isCorrect);
        Assert.False(rig.Up());
    }
}

/// <summary>Every shipped scan level, played through a session with its own solution and failing scripts.</summary>
public sealed class ScanerLevelTests
{
    /// <summary>Every shipped scan level, found in its folder.</summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        // The pattern also matches the stroke scripts lying beside the levels, so the next line
        // leaves them out. Sorting by ordinal gives the same order of cases on every machine,
        // which the file system doesn't promise.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(GameSession.ContentRoot, "levels", "scan"), "*.json").Order(StringComparer.Ordinal))
            if (!f.EndsWith(".script.json", StringComparison.Ordinal)) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void SolutionCompletesAndStoresTheRecord(string name)
    {
        // Starts capturing before the level is opened, so that errors logged while loading fail
        // the test too.
        using var cap = Log.Capture();
        using var host = Fresh.Host();
        var scene = GameSession.StartShipped(host, $"levels/scan/{name}.json");
        var live = Assert.IsType<Scaner>(scene.CurrentLevel);
        Assert.Equal(levelModeGlobal.Scaner, live.levelMode);
        Assert.False(string.IsNullOrWhiteSpace(live.levelText));
        Assert.False(live.Scanner!.activeSelf);

        host.PlayStrokes(GameSession.Script($"levels/scan/{name}.json").solution, settleFrames: 2);

        Assert.True(live.isCompleted, $"{name}: solution did not complete");
        Assert.True(live.complete!.activeSelf);
        Assert.False(live.begin!.activeSelf);
        Assert.True(PlayerPrefs.HasKey("level_" + live.name));
        // Spaces are removed first, so the check doesn't depend on how the stored JSON is spaced.
        Assert.Contains("\"completed\":true", PlayerPrefs.GetString("level_" + live.name).Replace(" ", ""));
        Assert.False(cap.Has(LogLevel.Error, ""), $"{name}: errors logged");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void FailingScriptDoesNotComplete(string name)
    {
        using var host = Fresh.Host();
        var scene = GameSession.StartShipped(host, $"levels/scan/{name}.json");
        var live = Assert.IsType<Scaner>(scene.CurrentLevel);
        host.PlayStrokes(GameSession.Script($"levels/scan/{name}.json").failing, settleFrames: 2);
        Assert.False(live.isCompleted, $"{name}: failing script completed");
        // Checked besides isCompleted, because a dwell that was reached would stay latched here.
        Assert.False(live.isCorrect);
        Assert.True(live.begin!.activeSelf);
        Assert.False(live.Scanner!.activeSelf);   // lifted: the lens is put away
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void HintMarkerSitsOnTheTargetUnderTheLensPath(string name)
    {
        using var host = Fresh.Host();
        var scene = GameSession.StartShipped(host, $"levels/scan/{name}.json");
        var live = Assert.IsType<Scaner>(scene.CurrentLevel);
        // The first child of the target is the hint marker, so a shipped level must keep it in
        // that place.
        var marker = live.objectsToScan.TargetToStay!.GetChild(0).gameObject;
        Assert.False(marker.activeSelf);
        live.SetRewardFade();
        Assert.True(marker.activeSelf);
        // The target lies inside the covered picture and within the view, below the caption.
        var at = live.objectsToScan.TargetToStay.position;
        Assert.InRange(at.x, -2.5f, 2.5f);
        Assert.InRange(at.y, -2.63f, 1.97f);
        // Only the first cover is tested, so the cover that hides the target has to come first in
        // the list.
        Assert.True(live.objectsToScan.ScanObject[0].GetComponent<SpriteRenderer>()!.ContainsWorldPoint(at),
            $"{name}: the cover doesn't hide the target");
    }

    /// <summary>
    /// Plays the level's solution, lets the finished picture run for the given frames and returns
    /// that picture, the first child of complete. Two settling frames have already passed before
    /// framesAfter counts.
    /// </summary>
    private static Transform Solve(HeadlessHost host, GameManager scene, string name, int framesAfter)
    {
        host.PlayStrokes(GameSession.Script($"levels/scan/{name}.json").solution, settleFrames: 2);
        var live = scene.CurrentLevel!;
        Assert.True(live.isCompleted);
        host.Step(framesAfter);
        return live.complete!.transform.GetChild(0);
    }

    [Fact]
    public void PondWindmillTurnsWhileTheLevelPlays()
    {
        using var host = Fresh.Host();
        var scene = GameSession.StartShipped(host, "levels/scan/scan_pond.json");
        var blades = scene.CurrentLevel!.begin!.transform.Find("Picture/Blades")!;
        float before = blades.GetComponent<Rotators>()!.angle.z;
        host.Step(6);
        // Six frames are 0.1 second, so at 500 degrees per second the angle drops by 50. The
        // component's own angle is read, and it is compared to one decimal.
        Assert.Equal(before - 500f * 6f / 60f, blades.GetComponent<Rotators>()!.angle.z, 1);
    }

    [Fact]
    public void GhostLanternSwingsOnItsHookOnceFound()
    {
        using var host = Fresh.Host();
        var scene = GameSession.StartShipped(host, "levels/scan/scan_ghost.json");
        var picture = Solve(host, scene, "scan_ghost", 1);
        var lantern = picture.Find("Lantern")!;
        var hinge = lantern.GetComponent<HingeJoint2D>()!;
        // World position of a point near the lantern's top, where it hangs. While the body swings,
        // this point has to stay within 0.05 units.
        var hook = lantern.TransformPoint(new Vector3(0f, 0.39f, 0f));
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            // Angles above 180 are read as negative, so a swing through zero is measured properly:
            // from 350 to 10 degrees is -10 to 10, a width of 20 and not 340.
            min = MathF.Min(min, lantern.eulerAngles.z > 180f ? lantern.eulerAngles.z - 360f : lantern.eulerAngles.z);
            max = MathF.Max(max, lantern.eulerAngles.z > 180f ? lantern.eulerAngles.z - 360f : lantern.eulerAngles.z);
        }
        var hookNow = lantern.TransformPoint(new Vector3(0f, 0.39f, 0f));
        Assert.True(Vector3.Distance(hook, hookNow) < 0.05f, $"lantern fell off its hook: {hook} -> {hookNow}");
        Assert.True(max - min > 20f, $"lantern swing {min}..{max}");
        Assert.NotNull(hinge);
    }

    [Fact]
    public void SandBallRollsIntoTheCastleAndKnocksTheTowerOff()
    {
        using var host = Fresh.Host();
        var scene = GameSession.StartShipped(host, "levels/scan/scan_sand.json");
        // Passes 0 extra frames, so the start position of the ball is read before it has rolled
        // far.
        var picture = Solve(host, scene, "scan_sand", 0);
        var ball = picture.Find("Ball")!;
        var tower = picture.Find("Castle/Tower")!.gameObject;
        float startX = ball.position.x;
        Assert.True(tower.activeSelf);
        // Stops as soon as the tower is switched off, or after 600 frames, about 10 seconds. The
        // assertion below tells the two apart and reports where the ball got to.
        host.StepUntil(() => !tower.activeSelf, 600);
        Assert.False(tower.activeSelf, $"the ball never reached the castle: ball at {ball.position}, castle at {picture.Find("Castle")!.position}, v {ball.GetComponent<Rigidbody2D>()!.velocity}");
        Assert.True(ball.position.x > startX + 2f);
        Assert.True(picture.Find("Castle")!.GetComponent<CollisionEvent>()!.activate);
    }

    [Fact]
    public void DogTailWagsOnceTheBoneIsFound()
    {
        using var host = Fresh.Host();
        var scene = GameSession.StartShipped(host, "levels/scan/scan_dog.json");
        var picture = Solve(host, scene, "scan_dog", 1);
        var hinge = picture.Find("Tail")!.GetComponent<HingeJoint2D>()!;
        int reversals = 0;
        float lastSpeed = hinge.motor.motorSpeed;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // Counts changes of sign in the motor speed, one for each turn of the tail. A frame
            // with a speed of exactly zero would count as a change of its own.
            if (MathF.Sign(hinge.motor.motorSpeed) != MathF.Sign(lastSpeed)) reversals++;
            lastSpeed = hinge.motor.motorSpeed;
        }
        Assert.InRange(reversals, 3, 5);
        // Shows that the joint really moves and isn't just told to. Either value will do, since
        // speed is near zero at the end of a wag and the angle can be near zero in the middle.
        Assert.True(MathF.Abs(hinge.jointSpeed) > 1f || MathF.Abs(hinge.jointAngle) > 1f);
    }

}
