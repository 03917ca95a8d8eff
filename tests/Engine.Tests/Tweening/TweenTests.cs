/*
 * Tests single tweens from creation to completion or kill, driven frame by frame through a
 * headless host at 60 frames a second. Tests on a transform get host and piece from Scene, those
 * on plain values or tints create a host alone, and the last one runs with none. Tween calls are
 * static and act on the running engine, so a test has to create its host first and dispose it at
 * the end. Where errors or warnings matter, Log.Capture is opened before the action that may log
 * them.
 */
namespace MissingPiece.Engine.Tests.Tweening;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.Tweening;
using MissingPiece.Headless;

public class TweenTests
{
    private const float Tol = 1e-3f;

    /// <summary>
    /// The smallest thing the colour tweens accept: a colour property starting at white, with no
    /// scene object behind it.
    /// </summary>
    private sealed class Tint : ITintable
    {
        public Color color { get; set; } = Color.white;
    }

    /// <summary>
    /// Builds a scene with one object at its default position and scale. The caller owns the host
    /// and must dispose it, which the tests do with "using var _ = host".
    /// </summary>
    private static (HeadlessHost host, Transform piece) Scene()
    {
        var host = new HeadlessHost(); // 60 fps
        Transform piece = null!;
        host.LoadScene("Tweens", _ => piece = new GameObject("Piece").transform);
        return (host, piece);
    }

    /// <summary>
    /// 0.5 s is 30 frames, so 29 must fall short and one more must finish. The end is compared
    /// without tolerance: the final frame has to land on the given value, whatever rounding the
    /// summed frame times carry.
    /// </summary>
    [Fact]
    public void Move_ReachesItsEndExactlyAtTheDuration_AndCompletesOnce()
    {
        var (host, piece) = Scene();
        using var _ = host;
        piece.position = new Vector3(0.1f, 0.2f, 0f);
        var end = new Vector3(0.3f, -0.7f, 0f);
        int completes = 0;
        var tween = piece.DOMove(end, 0.5f).SetEase(Ease.InOutCubic).OnComplete(() => completes++);

        host.Step(29);
        Assert.False(tween.IsComplete());
        Assert.NotEqual(end.x, piece.position.x);

        host.Step(1);
        Assert.Equal(end.x, piece.position.x);
        Assert.Equal(end.y, piece.position.y);
        // The handle stays readable after the automatic kill: it still reports completion and
        // elapsed time, though it is no longer active.
        Assert.True(tween.IsComplete());
        Assert.False(tween.IsActive()); // auto-killed
        Assert.Equal(0.5f, tween.Elapsed, 4);

        host.Step(30);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Theory]
    // frames at 60 fps, expected x of a 0 -> 10 linear move of 1 s, twice, back and forth
    [InlineData(30, 5f, false)]
    [InlineData(60, 10f, false)]
    [InlineData(90, 5f, false)]
    [InlineData(120, 0f, true)]
    [InlineData(150, 0f, true)]
    public void YoyoLoop_GoesThereAndBack(int frames, float expectedX, bool complete)
    {
        var (host, piece) = Scene();
        using var _ = host;
        int steps = 0;
        var tween = piece.DOMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);

        host.Step(frames);

        Assert.Equal(expectedX, piece.position.x, Tol);
        Assert.Equal(complete, tween.IsComplete());
        // Integer division gives the loops finished: 30 frames give 0, 90 give 1 and 150 give 2.
        // The last loop counts as a step too.
        Assert.Equal(frames / 60, steps);
    }

    /// <summary>
    /// Fifteen frames are a quarter of a loop, worth 5 of the 20 units. Restart begins again from 0
    /// and shows 5; Incremental adds the 20 already covered and shows 25. With three loops set, the
    /// tween is still running when checked.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 15, 5f)]     // 1.25 loops in: a quarter through the second
    [InlineData(LoopType.Incremental, 15, 25f)] // second loop continues from 20
    public void Loops_RestartOrBuildOnTheLastLoop(LoopType type, int framesIntoSecondLoop, float expectedX)
    {
        var (host, piece) = Scene();
        using var _ = host;
        piece.DOMoveX(20f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        host.Step(60 + framesIntoSecondLoop);
        Assert.Equal(expectedX, piece.position.x, Tol);
    }

    [Fact]
    public void EndlessLoop_KeepsRunningAfterManyFrames()
    {
        var (host, piece) = Scene();
        using var _ = host;
        int steps = 0;
        var tween = piece.DOMoveX(10f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);

        // 6015 frames of a 0.5 s loop make 200.5 loops, so x should be half way. Rounding over
        // that many frames may shift a loop boundary, hence 199 or 200 steps and a wider tolerance
        // on x; at 20 units a second, 0.01 is half a millisecond of drift.
        host.Step(60 * 100 + 15); // 100 s and a quarter second

        Assert.True(tween.IsPlaying());
        Assert.False(tween.IsComplete());
        Assert.InRange(steps, 199, 200);
        Assert.Equal(5f, piece.position.x, 0.01f);
        Assert.Equal(1, Tweens.PlayingCount);
    }

    /// <summary>
    /// With timeScale at 0, the tween set to ignore it covers half its second in 30 frames while
    /// the normal one stays at zero. After resuming, 15 frames give 0.25; a tween that caught up on
    /// the paused time would show 0.75.
    /// </summary>
    [Fact]
    public void SetUpdateTrue_AdvancesWhileTheGameIsPaused_AndANormalTweenWaits()
    {
        using var host = new HeadlessHost();
        float realTime = 0f, gameTime = 0f;
        Tweens.To(() => realTime, v => realTime = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        var waiting = Tweens.To(() => gameTime, v => gameTime = v, 1f, 1f).SetEase(Ease.Linear);
        Time.timeScale = 0f;

        host.Step(30);
        Assert.Equal(0.5f, realTime, Tol);
        Assert.Equal(0f, gameTime);
        Assert.Equal(0f, waiting.Elapsed);

        Time.timeScale = 1f;
        host.Step(15);
        Assert.Equal(0.25f, gameTime, Tol);
    }

    /// <summary>
    /// The delay ends at frame 30, and the scale is changed to 4 at frame 10. Half way from 4 to 2
    /// is 3; a start read at creation would give 1.5, half way from 1 to 2.
    /// </summary>
    [Fact]
    public void StartValue_IsReadWhenTheDelayEnds()
    {
        var (host, piece) = Scene();
        using var _ = host;
        int starts = 0;
        piece.DOScale(2f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);

        host.Step(10);
        Assert.Equal(1f, piece.localScale.x); // untouched during the delay
        Assert.Equal(0, starts);
        piece.localScale = new Vector3(4f, 4f, 4f);

        host.Step(20 + 30); // delay over, then half way
        Assert.Equal(3f, piece.localScale.x, Tol);
        Assert.Equal(1, starts);
    }

    /// <summary>
    /// SetRelative turns the 2 into an offset from the starting y, so the tween ends at 1 + 2 = 3
    /// rather than at 2.
    /// </summary>
    [Fact]
    public void Relative_AddsTheEndToTheStart()
    {
        var (host, piece) = Scene();
        using var _ = host;
        piece.localPosition = new Vector3(1f, 1f, 0f);
        piece.DOLocalMoveY(2f, 0.5f).SetRelative();
        host.Step(30);
        Assert.Equal(3f, piece.localPosition.y);
    }

    /// <summary>
    /// Without completion the piece stays at 5 and OnComplete stays silent; with it, x jumps to 10
    /// and OnComplete runs once. OnKill runs once in both cases, and the 30 frames after the kill
    /// show that nothing moves or fires later.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_StopsWhereItIs_OrJumpsToTheEndWhenAskedToComplete(bool complete)
    {
        var (host, piece) = Scene();
        using var _ = host;
        int completes = 0, kills = 0;
        var tween = piece.DOMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        host.Step(30);

        tween.Kill(complete);
        host.Step(30);

        Assert.False(tween.IsActive());
        Assert.Equal(complete ? 10f : 5f, piece.position.x, Tol);
        Assert.Equal(complete ? 1 : 0, completes);
        Assert.Equal(1, kills);
        Assert.False(Tweens.IsTweening(piece));
    }

    [Fact]
    public void KillByTarget_LeavesOtherTweensRunning()
    {
        var (host, piece) = Scene();
        using var _ = host;
        var other = new GameObject("Other").transform;
        piece.DOMoveX(10f, 1f);
        piece.DOScale(2f, 1f);
        var keep = other.DOMoveX(10f, 1f);
        host.Step(5);

        Assert.True(Tweens.IsTweening(piece));
        // Returns the number killed: both the move and the scale belong to piece, while the tween
        // on the other transform is left alone.
        Assert.Equal(2, Tweens.Kill(piece));
        Assert.False(Tweens.IsTweening(piece));
        Assert.True(Tweens.IsTweening(other));
        Assert.True(keep.IsPlaying());
        Assert.Equal(1, Tweens.PlayingCount);
    }

    /// <summary>
    /// 45 of the 75 frames are played, which gives 7.5. If the pause did not hold, the move would
    /// have finished at frame 60 with x at 10.
    /// </summary>
    [Fact]
    public void PauseAndPlay_HoldAndResumeProgress()
    {
        var (host, piece) = Scene();
        using var _ = host;
        var tween = piece.DOMoveX(10f, 1f).SetEase(Ease.Linear);
        host.Step(30);
        tween.Pause();
        host.Step(30);
        Assert.Equal(5f, piece.position.x, Tol);
        Assert.False(tween.IsPlaying());
        tween.Play();
        host.Step(15);
        Assert.Equal(7.5f, piece.position.x, Tol);
    }

    /// <summary>
    /// Ten frames past its end the tween is complete but still active, which is what lets Restart
    /// reuse it. It must go back to its first start of 0; reading the current x of 10 as the start
    /// would leave the piece still.
    /// </summary>
    [Fact]
    public void AutoKillOff_KeepsTheTweenForRestart()
    {
        var (host, piece) = Scene();
        using var _ = host;
        var tween = piece.DOMoveX(10f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false);
        host.Step(40);
        Assert.True(tween.IsActive());
        Assert.True(tween.IsComplete());

        tween.Restart();
        host.Step(15);
        Assert.Equal(5f, piece.position.x, Tol);
    }

    /// <summary>
    /// Covers a running tween and one still in its delay, which has not read its start. The 100
    /// frames outlast both, so neither may touch the dead target, complete or log a problem.
    /// </summary>
    [Fact]
    public void TargetDestroyedMidway_IsKilledQuietly()
    {
        var (host, piece) = Scene();
        using var _ = host;
        using var cap = Log.Capture();
        bool completed = false;
        var tween = piece.DOMoveX(10f, 1f).OnComplete(() => completed = true);
        var scale = piece.DOScale(2f, 1f).SetDelay(0.5f); // not started yet when its target goes
        host.Step(10);

        EngineObject.Destroy(piece.gameObject);
        host.Step(100);

        Assert.False(tween.IsActive());
        Assert.False(scale.IsActive());
        Assert.False(completed);
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.Equal(0, cap.Count(LogLevel.Warning) + cap.Count(LogLevel.Error));
    }

    /// <summary>
    /// The exception is thrown on the faulty tween's updates, yet that tween still reaches its end.
    /// Its neighbour gets one OnUpdate per frame, the finishing frame included, which makes 30. The
    /// log must hold both the exception text and the name of the callback.
    /// </summary>
    [Fact]
    public void ThrowingCallback_IsLogged_AndOtherTweensCarryOn()
    {
        var (host, piece) = Scene();
        using var _ = host;
        using var cap = Log.Capture();
        int updates = 0;
        bool otherDone = false;
        var faulty = piece.DOMoveX(10f, 0.5f).OnUpdate(() => throw new InvalidOperationException("bad update"));
        var other = piece.DOScale(2f, 0.5f).OnUpdate(() => updates++).OnComplete(() => otherDone = true);

        host.Step(30);

        Assert.True(cap.Has(LogLevel.Error, "bad update"));
        Assert.True(cap.Has(LogLevel.Error, "OnUpdate"));
        Assert.Equal(10f, piece.position.x); // the faulty one still finished
        Assert.True(faulty.IsComplete());
        Assert.True(otherDone);
        Assert.Equal(30, updates);
    }

    /// <summary>
    /// Unlike a throwing callback, a throwing setter ends the tween, since it can no longer write
    /// its value. A single error after 30 frames shows that the setter is not tried again.
    /// </summary>
    [Fact]
    public void ThrowingSetter_KillsOnlyThatTween()
    {
        using var host = new HeadlessHost();
        using var cap = Log.Capture();
        float fine = 0f;
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        Tweens.To(() => fine, v => fine = v, 1f, 0.5f);

        host.Step(30);

        Assert.False(broken.IsActive());
        Assert.Equal(1, cap.Count(LogLevel.Error));
        Assert.True(cap.Has(LogLevel.Error, "setter broke"));
        Assert.Equal(1f, fine);
    }

    /// <summary>
    /// DOColor moves the whole colour, and alpha stays at 1 because white and black share it.
    /// DOFade changes alpha and must leave red at 1.
    /// </summary>
    [Fact]
    public void ColourAndFade_OnATintable()
    {
        using var host = new HeadlessHost();
        var a = new Tint();
        var b = new Tint { color = new Color(1f, 0f, 0f, 1f) };
        a.DOColor(Color.black, 1f).SetEase(Ease.Linear);
        b.DOFade(0f, 1f).SetEase(Ease.Linear);

        host.Step(30);
        Assert.Equal(0.5f, a.color.r, Tol);
        Assert.Equal(1f, a.color.a);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f).a, b.color.a, Tol);
        Assert.Equal(1f, b.color.r);

        host.Step(30);
        Assert.Equal(Color.black, a.color);
        Assert.Equal(0f, b.color.a);
    }

    /// <summary>
    /// From 350 to 10 is a turn of 20 degrees through 360, so half way reads 0; blending the plain
    /// numbers would give 180. Angles are read back within one turn, so 350 is still reported as
    /// 350 at the end.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]   // the short way is forwards through 360
    [InlineData(10f, 350f, 0f)]   // and backwards through 0
    [InlineData(0f, 90f, 45f)]
    public void Rotate_TakesTheShortWayRound(float from, float to, float halfWay)
    {
        var (host, piece) = Scene();
        using var _ = host;
        piece.eulerAngles = new Vector3(0f, 0f, from);
        piece.DORotate(new Vector3(0f, 0f, to), 1f).SetEase(Ease.Linear);

        host.Step(30);
        Assert.Equal(halfWay, piece.eulerAngles.z, 0.01f);
        host.Step(30);
        Assert.Equal(to, piece.eulerAngles.z, 0.01f);
    }

    [Fact]
    public void PunchScale_SwingsAndSettlesOnTheStartingScale()
    {
        var (host, piece) = Scene();
        using var _ = host;
        float largest = 0f;
        // OnUpdate records the largest scale seen, as the swing is over by the time the frames
        // have been stepped. Afterwards the scale must equal the start exactly, so repeated
        // punches cannot make an object grow or shrink.
        piece.DOPunchScale(new Vector3(0.5f, 0.5f, 0f), 0.5f).OnUpdate(() => largest = MathF.Max(largest, piece.localScale.x));
        host.Step(40);
        Assert.True(largest > 1.2f);
        Assert.Equal(Vector3.one, piece.localScale);
    }

    /// <summary>
    /// Keeps per-frame stepping free of garbage. The tweens all loop without end, so none finishes
    /// during the measurement, and the mix covers looping, easing, callbacks and a sequence.
    /// </summary>
    [Fact]
    public void SteppingRunningTweens_DoesNotAllocate()
    {
        var (host, piece) = Scene();
        using var _ = host;
        for (int i = 0; i < 100; i++)
        {
            var t = new GameObject("P" + i).transform;
            t.DOMove(new Vector3(i, 1f, 0f), 0.7f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => { });
            t.DOScale(2f, 0.3f).SetLoops(-1).SetEase(Ease.OutBack);
        }
        Tweens.Sequence()
            .Append(piece.DOMoveX(3f, 0.2f)).Join(piece.DORotate(new Vector3(0, 0, 90), 0.2f))
            .AppendInterval(0.1f).AppendCallback(() => { })
            .SetLoops(-1, LoopType.Yoyo);
        var system = host.Runtime.GetSystem<TweenSystem>();
        host.Step(5); // past the first-frame start-ups

        // The counter covers this thread alone, so work on other threads does not disturb it.
        // Calling the tween system directly keeps the rest of the host's frame out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) system.Update();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two tweens on each of 100 objects plus the sequence; its two children are not counted.
        Assert.Equal(201, Tweens.PlayingCount);
    }

    /// <summary>
    /// Creating a tween without an engine returns a usable but inactive handle instead of null or
    /// an exception. The test relies on no host being left alive by an earlier one.
    /// </summary>
    [Fact]
    public void NoEngineRunning_GivesAnInertTweenAndAWarning()
    {
        using var cap = Log.Capture();
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f);
        Assert.False(t.IsActive());
        Assert.True(cap.Has(LogLevel.Warning, "no engine is running"));
    }
}
