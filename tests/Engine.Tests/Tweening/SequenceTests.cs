/*
 * Tests sequences, which place tweens, intervals and callbacks on one shared timeline. Most tests
 * make a Rig, build a sequence on its transforms, step the headless host by a number of frames and
 * then compare positions and the callbacks recorded. The host runs at 60 frames a second, so 15
 * frames are a quarter of a second. Linear easing is set on most moves to make the expected values
 * simple fractions of the distance.
 */
namespace MissingPiece.Engine.Tests.Tweening;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.Tweening;
using MissingPiece.Headless;

public class SequenceTests
{
    /// <summary>
    /// Allows for the rounding that builds up when frame times are summed; values written at the
    /// end of a tween are often compared exactly instead.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>
    /// Owns the host and three bare transforms for one test. Dispose it before the next test, as
    /// the host is the engine that the static Tweens calls work on.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public Transform A = null!, B = null!, C = null!;
        public readonly List<string> Calls = new();

        /// <summary>
        /// The transforms are created inside the scene callback, which is what makes the null!
        /// initialisers above hold: all three are set once the constructor returns.
        /// </summary>
        public Rig() => Host.LoadScene("Sequence", _ =>
        {
            A = new GameObject("A").transform;
            B = new GameObject("B").transform;
            C = new GameObject("C").transform;
        });

        public void Dispose() => Host.Dispose();
    }

    // 0 ........ 1 ..... 1.5 ..... 2
    // A.x 0->10 (0..1) | interval | A.y 0->2 (1.5..2)
    // B.x 0->5 (0..0.5, joined)
    // C scale 1->2 inserted at 0.25..0.75
    // callbacks: "begin" at 0, "mid" at 1.5, "end" at 2, then OnComplete
    private static Sequence Build(Rig r) => Tweens.Sequence()
        .AppendCallback(() => r.Calls.Add("begin"))
        .Append(r.A.DOMoveX(10f, 1f).SetEase(Ease.Linear))
        .Join(r.B.DOMoveX(5f, 0.5f).SetEase(Ease.Linear))
        .AppendInterval(0.5f)
        .AppendCallback(() => r.Calls.Add("mid"))
        .Append(r.A.DOMoveY(2f, 0.5f).SetEase(Ease.Linear))
        .Insert(0.25f, r.C.DOScale(2f, 0.5f).SetEase(Ease.Linear))
        .AppendCallback(() => r.Calls.Add("end"))
        .OnComplete(() => r.Calls.Add("complete"));

    /// <summary>
    /// At 45 frames (0.75 s) A.x is at 7.5 and the inserted scale has just finished. At 105 frames
    /// (1.75 s) the second move is half done, so A.y is 1. The 200 frame row runs well past the end
    /// to show that no callback fires again.
    /// </summary>
    [Theory]
    // frames at 60 fps, then A.x, A.y, B.x, C scale and the callbacks so far
    [InlineData(15, 2.5f, 0f, 2.5f, 1f, "begin")]
    [InlineData(30, 5f, 0f, 5f, 1.5f, "begin")]
    [InlineData(45, 7.5f, 0f, 5f, 2f, "begin")]
    [InlineData(75, 10f, 0f, 5f, 2f, "begin")]
    [InlineData(105, 10f, 1f, 5f, 2f, "begin,mid")]
    [InlineData(120, 10f, 2f, 5f, 2f, "begin,mid,end,complete")]
    [InlineData(200, 10f, 2f, 5f, 2f, "begin,mid,end,complete")]
    public void Timeline_AtSampleTimes(int frames, float ax, float ay, float bx, float cScale, string calls)
    {
        using var r = new Rig();
        var seq = Build(r);
        // 1 s of move, 0.5 s of interval and 0.5 s of move. The joined and inserted tweens end at
        // 0.5 and 0.75, inside that span, and add nothing.
        Assert.Equal(2f, seq.Duration, 5);

        r.Host.Step(frames);

        Assert.Equal(ax, r.A.position.x, Tol);
        Assert.Equal(ay, r.A.position.y, Tol);
        Assert.Equal(bx, r.B.position.x, Tol);
        Assert.Equal(cScale, r.C.localScale.x, Tol);
        Assert.Equal(calls, string.Join(",", r.Calls));
    }

    /// <summary>
    /// A tween starts out as one that plays by itself; appending it hands control to the sequence,
    /// which then decides when it is stepped and when it dies.
    /// </summary>
    [Fact]
    public void NestedTweens_BelongToTheSequence()
    {
        using var r = new Rig();
        var move = r.A.DOMoveX(10f, 1f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().AppendInterval(1f).Append(move);

        r.Host.Step(30);
        Assert.Equal(0f, r.A.position.x); // not stepped on its own during the interval
        // The sequence counts as one playing tween and its child is not counted, yet IsTweening
        // still finds the child's target.
        Assert.Equal(1, Tweens.PlayingCount);
        Assert.True(Tweens.IsTweening(r.A));

        using var cap = Log.Capture();
        // Killing a child directly is refused with a warning and leaves it active; it goes when
        // its sequence is killed.
        move.Kill();
        Assert.True(move.IsActive());
        Assert.True(cap.Has(LogLevel.Warning, "belongs to a sequence"));

        seq.Kill();
        Assert.False(move.IsActive());
        r.Host.Step(60);
        Assert.Equal(0f, r.A.position.x);
    }

    /// <summary>
    /// Stops at 0.25 s, when "begin" has already fired and the second move has not started.
    /// Completing must then write the end values, run the callbacks still due in timeline order,
    /// and not repeat "begin".
    /// </summary>
    [Fact]
    public void KillWithComplete_FinishesEveryItemAndFiresTheRemainingCallbacksInOrder()
    {
        using var r = new Rig();
        var seq = Build(r);
        r.Host.Step(15);

        seq.Kill(complete: true);

        Assert.Equal(10f, r.A.position.x);
        Assert.Equal(2f, r.A.position.y);
        Assert.Equal(2f, r.C.localScale.x);
        Assert.Equal("begin,mid,end,complete", string.Join(",", r.Calls));
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// At 1.5 s the second move is half way from 10 to 4, which is 7. Had it read its start when
    /// the sequence was built, it would run from 0 to 4 and give 2.
    /// </summary>
    [Fact]
    public void SequentialMovesOfOneTarget_EachStartFromWhereThePreviousEnded()
    {
        using var r = new Rig();
        Tweens.Sequence()
            .Append(r.A.DOMoveX(10f, 1f).SetEase(Ease.Linear))
            .Append(r.A.DOMoveX(4f, 1f).SetEase(Ease.Linear));

        r.Host.Step(90);
        Assert.Equal(7f, r.A.position.x, Tol);
    }

    /// <summary>
    /// At 75 frames the second loop is a quarter done: Restart gives 2.5, and Yoyo, running back
    /// from 10, gives 7.5. The callback sits in the middle of the loop, so it comes after 0.5 s in
    /// either direction, and a backward pass fires it as well.
    /// </summary>
    [Theory]
    // frames, then A.x of 0 -> 10 over 1 s, looped twice; callback "at" fires at 0.5 s into each loop
    [InlineData(LoopType.Restart, 75, 2.5f, 1)]
    [InlineData(LoopType.Yoyo, 75, 7.5f, 1)]
    [InlineData(LoopType.Yoyo, 120, 0f, 2)]
    [InlineData(LoopType.Restart, 120, 10f, 2)]
    public void Loops_ApplyToTheWholeSequence(LoopType type, int frames, float ax, int callbacks)
    {
        using var r = new Rig();
        int calls = 0;
        Tweens.Sequence()
            .Append(r.A.DOMoveX(10f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => calls++)
            .SetLoops(2, type);

        r.Host.Step(frames);
        Assert.Equal(ax, r.A.position.x, Tol);
        Assert.Equal(callbacks, calls);
    }

    /// <summary>
    /// Both moves drive the same x, with starts of 1 and 5. Rewinding has to leave x at 1, the
    /// start of the earlier move; then half of 1 to 5 is 3, whereas a start of 5 would give 5.
    /// </summary>
    [Fact]
    public void RestartLoop_RewindsSoTheEarliestStartWins()
    {
        using var r = new Rig();
        r.A.position = new Vector3(1f, 0f, 0f);
        Tweens.Sequence()
            .Append(r.A.DOMoveX(5f, 0.5f).SetEase(Ease.Linear))
            .Append(r.A.DOMoveX(9f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1);

        r.Host.Step(60 + 15); // a quarter into the second loop: half way along the first move again
        Assert.Equal(3f, r.A.position.x, Tol);
    }

    /// <summary>
    /// The ease bends the time of the whole sequence before the children see it. Of the 0.5625 s
    /// reached, 0.5 s go to the first move, and the remaining 0.0625 s is an eighth of the second:
    /// 10 / 8 = 1.25.
    /// </summary>
    [Fact]
    public void EaseAppliesToTheWholeTimeline()
    {
        using var r = new Rig();
        Tweens.Sequence()
            .Append(r.A.DOMoveX(10f, 0.5f).SetEase(Ease.Linear))
            .Append(r.A.DOMoveY(10f, 0.5f).SetEase(Ease.Linear))
            .SetEase(Ease.InQuad);

        r.Host.Step(45); // 0.75 s -> eased to 0.5625 of the timeline, inside the second move
        Assert.Equal(10f, r.A.position.x, Tol);
        Assert.Equal(1.25f, r.A.position.y, Tol);
    }

    /// <summary>
    /// The callback moves from 0 to 0.5 s and the move to 0.5..1 s. Nothing has happened at 0.25 s;
    /// at 0.75 s the move is half done.
    /// </summary>
    [Fact]
    public void PrependInterval_PushesEverythingLater()
    {
        using var r = new Rig();
        bool called = false;
        var seq = Tweens.Sequence()
            .Append(r.A.DOMoveX(10f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0f, () => called = true)
            .PrependInterval(0.5f);
        Assert.Equal(1f, seq.Duration, 5);

        r.Host.Step(15);
        Assert.False(called);
        Assert.Equal(0f, r.A.position.x);
        r.Host.Step(30);
        Assert.True(called);
        Assert.Equal(5f, r.A.position.x, Tol);
    }

    /// <summary>
    /// B's tween comes first and A's is joined to it, so dropping the dead child must disturb
    /// neither its neighbour nor the timing of "end" at 1 s. A destroyed target is normal, hence no
    /// warning or error.
    /// </summary>
    [Fact]
    public void ChildWhoseTargetIsDestroyed_IsDroppedAndTheRestPlayOn()
    {
        using var r = new Rig();
        using var cap = Log.Capture();
        Tweens.Sequence()
            .Append(r.B.DOMoveX(5f, 1f))
            .Join(r.A.DOMoveX(10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => r.Calls.Add("end"));
        r.Host.Step(10);

        EngineObject.Destroy(r.B.gameObject);
        r.Host.Step(60);

        Assert.Equal(10f, r.A.position.x);
        Assert.Equal("end", string.Join(",", r.Calls));
        Assert.Equal(0, cap.Count(LogLevel.Warning) + cap.Count(LogLevel.Error));
    }

    /// <summary>
    /// The first two callbacks share time 0, so the exception must not cut short the rest of that
    /// frame. Ten frames (about 0.17 s) also pass the 0.1 s interval before "last".
    /// </summary>
    [Fact]
    public void ThrowingCallback_IsLogged_AndLaterCallbacksStillFire()
    {
        using var r = new Rig();
        using var cap = Log.Capture();
        Tweens.Sequence()
            .AppendCallback(() => throw new InvalidOperationException("broken step"))
            .AppendCallback(() => r.Calls.Add("next"))
            .AppendInterval(0.1f)
            .AppendCallback(() => r.Calls.Add("last"));

        r.Host.Step(10);

        Assert.True(cap.Has(LogLevel.Error, "broken step"));
        Assert.Equal("next,last", string.Join(",", r.Calls));
    }

    [Theory]
    [InlineData("started")]
    [InlineData("nested twice")]
    [InlineData("itself")]
    public void BadAdditions_AreRefusedWithAWarning(string kind)
    {
        using var r = new Rig();
        var seq = Tweens.Sequence();
        var move = r.A.DOMoveX(1f, 1f);
        // Capture starts after the sequence and tween exist, so the count covers what the
        // additions log.
        using var cap = Log.Capture();
        switch (kind)
        {
            // One frame passes before Append, so the tween has already been updated on its own
            // when it is offered.
            case "started": r.Host.Step(1); seq.Append(move); break;
            case "nested twice": seq.Append(move); Tweens.Sequence().Append(move); break;
            case "itself": seq.Append(seq); break;
        }
        // Written as Assert.True with a message so that a failure lists what was logged.
        Assert.True(cap.Count(LogLevel.Warning) == 1, string.Join("\n", cap.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// 29 frames are just short of the 30 that make 0.5 s, so cancelling at that point is the last
    /// chance to stop the call. The 60 frames after it show that the other call does not repeat.
    /// </summary>
    [Fact]
    public void DelayedCall_FiresOnceAfterTheDelay_AndCanBeCancelled()
    {
        using var r = new Rig();
        int fired = 0, cancelledFired = 0;
        Tweens.DelayedCall(0.5f, () => fired++);
        var cancelled = Tweens.DelayedCall(0.5f, () => cancelledFired++);
        r.Host.Step(29);
        Assert.Equal(0, fired);
        cancelled.Kill();
        r.Host.Step(60);
        Assert.Equal(1, fired);
        Assert.Equal(0, cancelledFired);
    }
}
