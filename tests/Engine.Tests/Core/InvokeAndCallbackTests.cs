/*
 * Checks calls delayed by method name and the listener lists of CallbackList. The delayed-call
 * tests step a headless host in frames of 0.125 s, which add up exactly in floats, so a due time
 * lands on a known frame. The list tests call Invoke directly without stepping a frame, and read
 * the order of calls from the strings that Target's methods and the lambdas put in its heard list.
 */
namespace MissingPiece.Engine.Tests.Core;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Headless;

public class InvokeAndCallbackTests
{
    [Fact]
    public void Invoke_RunsAfterItsDelayInGameTime_AndCancelStopsIt()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        var r = new GameObject("Runner").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Say), 0.5f);
        r.Invoke(nameof(Runner.Tick), 0.5f);
        Assert.True(r.IsInvoking(nameof(Runner.Say)));
        r.CancelInvoke(nameof(Runner.Tick));
        Assert.False(r.IsInvoking(nameof(Runner.Tick)));

        // The eight frames at scale 0 raise the frame count but not game time, so the whole 0.5 s
        // delay is still left at frame 8. Four more frames of 0.125 s use it up, which gives frame
        // 12.
        Time.timeScale = 0f;
        host.Step(8);
        Assert.Empty(r.log); // paused game time holds it
        Time.timeScale = 1f;
        host.Step(8);
        Assert.Equal(new[] { "said at frame 12" }, r.log);
        Assert.Equal(0, r.ticks);
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_CallsAtEachInterval_UntilCancelled()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        var r = new GameObject("Runner").AddComponent<Runner>();
        r.InvokeRepeating(nameof(Runner.Tick), 0.25f, 0.5f);
        host.Step(8); // 1 s: calls at 0.25 and 0.75
        Assert.Equal(2, r.ticks);
        Assert.True(r.IsInvoking(nameof(Runner.Tick)));
        // The next call would be due at 1.25 s, within the eight frames that follow, so a count
        // that stays at 2 shows the cancel worked.
        r.CancelInvoke();
        host.Step(8);
        Assert.Equal(2, r.ticks);
        Assert.False(r.IsInvoking(nameof(Runner.Tick)));
    }

    public class Target : Behaviour
    {
        public readonly List<string> heard = new();
        public void Ping() => heard.Add("ping");
        public void Named(string s) => heard.Add("named " + s);
        public void Scored(int n) => heard.Add("scored " + n);
    }

    [Fact]
    public void CallbackList_EditorBoundListenersStayWhenRunTimeOnesAreRemoved()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").AddComponent<Target>();
        var list = new CallbackList();
        Assert.True(list.AddPersistentListener(t, nameof(Target.Ping)));
        Assert.True(list.AddPersistentListener(t, nameof(Target.Named), "fixed"));
        list.AddListener(() => t.heard.Add("runtime"));
        list.Invoke();
        Assert.Equal(new[] { "ping", "named fixed", "runtime" }, t.heard);

        list.RemoveAllListeners();
        t.heard.Clear();
        list.Invoke();
        Assert.Equal(new[] { "ping", "named fixed" }, t.heard);

        var typed = new CallbackList<int>();
        Assert.True(typed.AddPersistentListener(t, nameof(Target.Scored)));
        typed.AddListener(n => t.heard.Add("runtime " + n));
        t.heard.Clear();
        typed.Invoke(7);
        Assert.Equal(new[] { "scored 7", "runtime 7" }, t.heard);

        // Capturing must start before the failing call so that its error can be found. An unknown
        // method name gives false and a logged error, not an exception.
        using var cap = Log.Capture();
        Assert.False(list.AddPersistentListener(t, "Missing"));
        Assert.True(cap.Has(LogLevel.Error, "'Missing'"));
    }

    [Fact]
    public void CallbackList_AThrowingListenerIsLogged_TheOthersStillRun()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").AddComponent<Target>();
        var list = new CallbackList();
        list.AddListener(() => throw new InvalidOperationException("listener broke"));
        list.AddListener(() => t.heard.Add("second"));
        // Added last but heard first: persistent listeners run before those from AddListener,
        // whatever the order of registration.
        list.AddPersistentListener(t, nameof(Target.Ping));
        using var cap = Log.Capture();
        list.Invoke();
        Assert.Equal(new[] { "ping", "second" }, t.heard);
        Assert.True(cap.Has(LogLevel.Error, "listener broke"));
    }
}
