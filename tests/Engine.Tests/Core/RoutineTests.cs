/*
 * Checks how coroutines start, wait, nest and end. Each test gets a host and a Runner from Setup,
 * starts routines that log a label with the frame number, steps the host and compares the log.
 * StartCoroutine runs a routine to its first yield at once, so entries made before any step carry
 * frame 0. Later entries show the frame in which the awaited time, condition, operation or other
 * routine let it go on.
 */
namespace MissingPiece.Engine.Tests.Core;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Headless;

public class RoutineTests
{
    // 1/8 s frames add up exactly in floats, so "after 0.5 s" is exactly frame 4
    private const float Frame = 0.125f;

    /// <summary>
    /// The caller owns the host and must dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    private static (HeadlessHost host, Runner runner) Setup()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var runner = new GameObject("Runner").AddComponent<Runner>();
        return (host, runner);
    }

    [Fact]
    public void StartCoroutine_RunsToTheFirstYieldAtOnce_ThenOneStepPerFrame()
    {
        var (host, r) = Setup();
        using var _ = host;
        var co = r.StartCoroutine(r.Steps("a", 3));
        Assert.Equal(new[] { "a0@0" }, r.log);
        // The routine needs three frames to finish; the two extra ones show that nothing more is
        // logged after its end.
        host.Step(5);
        Assert.Equal(new[] { "a0@0", "a1@1", "a2@2", "aend@3" }, r.log);
        Assert.False(co!.IsRunning);
    }

    public static TheoryData<string, float, int> Waits => new()
    {
        // instruction, time scale, frame it resumes on (-1: not within 10 frames)
        { "seconds", 1f, 4 },
        { "seconds", 0.5f, 8 },
        { "seconds", 0f, -1 },
        { "realtime", 0f, 4 },
        { "realtime", 1f, 4 },
        { "async3", 1f, 3 },
        { "async3", 0f, 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_ResumeWhenTheirTimeComes(string kind, float timeScale, int expectedFrame)
    {
        var (host, r) = Setup();
        using var _ = host;
        Time.timeScale = timeScale;
        object instruction = kind switch
        {
            "seconds" => new WaitForSeconds(0.5f),
            "realtime" => new WaitForSecondsRealtime(0.5f),
            _ => new FramesOperation(3),
        };
        r.StartCoroutine(r.Wait(instruction, "w"));
        host.Step(10);
        var resumed = r.log.FirstOrDefault(l => l.StartsWith("w resumed@"));
        // FirstOrDefault gives null when no such entry was logged, which is what a wait that never
        // resumes must produce.
        Assert.Equal(expectedFrame < 0 ? null : "w resumed@" + expectedFrame, resumed);
    }

    [Fact]
    public void WaitUntil_AndWaitForEndOfFrame()
    {
        var (host, r) = Setup();
        using var _ = host;
        bool ready = false;
        r.StartCoroutine(r.Wait(new WaitUntil(() => ready), "until"));
        host.Step(3);
        Assert.DoesNotContain(r.log, l => l.StartsWith("until resumed"));
        // Set between frames, after frame 3, so the condition is first seen true in frame 4.
        ready = true;
        host.Step();
        Assert.Contains("until resumed@4", r.log);

        // started during Update, resumed after LateUpdate of that same frame
        var hook = r.gameObject.AddComponent<Hook>();
        host.Step();
        hook.onUpdate = () =>
        {
            // Cleared first so that the routine is started in one frame only. A plain yield from
            // here would resume in frame 7, not 6.
            hook.onUpdate = null;
            r.StartCoroutine(r.Wait(WaitForEndOfFrame.Instance, "eof"));
        };
        host.Step();
        Assert.Contains("eof resumed@6", r.log);
    }

    private static IEnumerator Parent(Runner r, Func<IEnumerator> child)
    {
        r.log.Add("parent start@" + Time.frameCount);
        // Yields a bare enumerator, which the engine runs as a child routine. Its first part runs
        // within the same StartCoroutine call, so "c0@0" directly follows the parent's start.
        yield return child();
        r.log.Add("parent resumed@" + Time.frameCount);
    }

    private static IEnumerator ParentOfHandle(Runner r, Coroutine other)
    {
        // Waits on a routine that is already running under its own handle; yielding it does not
        // start it again.
        yield return other;
        r.log.Add("waiter resumed@" + Time.frameCount);
    }

    [Fact]
    public void NestedRoutine_ParentResumesAfterTheChildEnds()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.StartCoroutine(Parent(r, () => r.Steps("c", 2)));
        host.Step(5);
        int childEnd = r.log.IndexOf("cend@2");
        int parentResumed = r.log.FindIndex(l => l.StartsWith("parent resumed@"));
        // Checks the order and not the parent's exact frame, so resuming in the child's last frame
        // or a later one would both pass.
        Assert.True(childEnd >= 0 && parentResumed > childEnd, string.Join(", ", r.log));
        Assert.Equal(new[] { "parent start@0", "c0@0", "c1@1", "cend@2" }, r.log.Take(4));
    }

    [Fact]
    public void YieldingACoroutineHandle_WaitsForThatRoutine()
    {
        var (host, r) = Setup();
        using var _ = host;
        var other = r.StartCoroutine(r.Steps("o", 3))!;
        r.StartCoroutine(ParentOfHandle(r, other));
        host.Step(6);
        Assert.True(r.log.IndexOf("oend@3") < r.log.FindIndex(l => l.StartsWith("waiter resumed@")), string.Join(", ", r.log));
    }

    [Fact]
    public void StopCoroutine_EndsOnlyThatRoutine()
    {
        var (host, r) = Setup();
        using var _ = host;
        var a = r.StartCoroutine(r.Steps("a", 10))!;
        var b = r.StartCoroutine(r.Steps("b", 10))!;
        host.Step();
        // Routine a has logged steps 0 and 1 by now. It must not reach "a2@2", while b goes on to
        // "b3@3".
        r.StopCoroutine(a);
        host.Step(2);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Assert.DoesNotContain("a2@2", r.log);
        Assert.Contains("b3@3", r.log);
    }

    public static TheoryData<string> Enders => new() { "deactivate object", "deactivate parent", "destroy object", "destroy component" };

    [Theory]
    [MemberData(nameof(Enders))]
    public void Routines_EndWithTheirObjectOrComponent(string how)
    {
        var (host, r) = Setup();
        using var _ = host;
        var parent = new GameObject("Parent");
        r.transform.SetParent(parent.transform, false);
        var co = r.StartCoroutine(r.Steps("a", 10))!;
        // This routine is waiting on a nested child when the object goes away, so both levels have
        // to be ended.
        var afterChild = r.StartCoroutine(Parent(r, () => r.Steps("c", 10)))!;
        host.Step();
        switch (how)
        {
            case "deactivate object": r.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(r.gameObject); break;
            case "destroy component": EngineObject.Destroy(r); break;
        }
        // Destroy takes effect at the end of a frame, so the destroy cases need this step before
        // their routines count as ended.
        host.Step();
        Assert.False(co.IsRunning);
        Assert.False(afterChild.IsRunning);
        Assert.Equal(0, host.Runtime.RoutineCount);
        // Taken after the ending frame, in which a routine of an object marked for destruction may
        // still log. The list stays readable after the Runner is destroyed, as it is an ordinary
        // managed object.
        int before = r.log.Count;
        // Switching the objects on again must not revive routines that deactivation ended.
        if (how.StartsWith("deactivate")) { r.gameObject.SetActive(true); parent.SetActive(true); }
        host.Step(3);
        Assert.Equal(before, r.log.Count);
    }
}
