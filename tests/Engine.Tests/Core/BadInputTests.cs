/*
 * Checks that misuse from game code ends in a log entry naming the object, while the frame loop
 * carries on. The tests call into destroyed objects, stop a routine twice, invoke unknown or badly
 * timed methods, and throw from a routine or an Update. Each opens its log capture after the
 * set-up, triggers the fault, steps the host if needed, then reads the captured entries and the
 * marks left by Runner or Recorder.
 */
namespace MissingPiece.Engine.Tests.Core;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Headless;

public class BadInputTests
{
    /// <summary>
    /// Each row pairs the call to make with the text its error must contain; for Invoke that
    /// includes the method name.
    /// </summary>
    public static TheoryData<string, string> DeadCalls => new()
    {
        { "SetActive", "SetActive" },
        { "AddComponent", "AddComponent" },
        { "StartCoroutine", "StartCoroutine" },
        { "Invoke", "Invoke 'Tick'" },
    };

    [Theory]
    [MemberData(nameof(DeadCalls))]
    public void CallsIntoADestroyedObject_LogAnErrorNamingObjectAndCall_AndTheFrameGoesOn(string call, string expected)
    {
        // The call log is static and outlives a test, so it has to be emptied here or the count of
        // Updates below could include older ones.
        using var host = Calls.NewHost();
        var doomed = new GameObject("Doomed");
        var runner = doomed.AddComponent<Runner>();
        EngineObject.Destroy(doomed);
        // Gives Destroy a frame to take effect. The variables doomed and runner still refer to the
        // dead objects, which is what the calls below need.
        host.Step();

        var caller = new GameObject("Caller").AddComponent<Hook>();
        new GameObject("After").AddComponent<Recorder>();
        caller.onUpdate = () =>
        {
            // Cleared before the call, so the bad call happens once, in the first of the two
            // frames, even if it were to throw.
            caller.onUpdate = null;
            switch (call)
            {
                case "SetActive": doomed.SetActive(true); break;
                case "AddComponent": doomed.AddComponent<Runner>(); break;
                case "StartCoroutine": runner.StartCoroutine(runner.Steps("x", 1)); break;
                case "Invoke": runner.Invoke(nameof(Runner.Tick), 0f); break;
            }
        };
        using var cap = Log.Capture();
        host.Step(2);
        Assert.True(cap.Has(LogLevel.Error, expected), string.Join("\n", cap.Entries));
        Assert.True(cap.Has(LogLevel.Error, "'Doomed'"), string.Join("\n", cap.Entries));
        // Two steps must give two Updates: one in the frame of the bad call and one in the next.
        Assert.Equal(2, Calls.Of("After").Count(c => c == "Update"));
        Assert.False(doomed.activeInHierarchy);
    }

    [Fact]
    public void StoppingARoutineTwice_WarnsTheSecondTime()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("Runner").AddComponent<Runner>();
        var co = r.StartCoroutine(r.Steps("a", 5));
        using var cap = Log.Capture();
        r.StopCoroutine(co);
        // The routine has four of its five steps left and no frame has run, so the first stop is a
        // regular one and must stay silent.
        Assert.Equal(0, cap.Count(LogLevel.Warning));
        r.StopCoroutine(co);
        Assert.True(cap.Has(LogLevel.Warning, "already stopped"));
        Assert.True(cap.Has(LogLevel.Warning, "'Runner'"));
    }

    [Fact]
    public void Invoke_UnknownMethodIsAnError_NegativeDelayWarnsAndRunsAtOnce()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("Runner").AddComponent<Runner>();
        using var cap = Log.Capture();
        r.Invoke("Jump", 1f);
        Assert.True(cap.Has(LogLevel.Error, "'Jump'"));
        Assert.True(cap.Has(LogLevel.Error, "'Runner'"));
        // A refused name must leave nothing pending.
        Assert.False(r.IsInvoking("Jump"));

        r.Invoke(nameof(Runner.Tick), -2f);
        Assert.True(cap.Has(LogLevel.Warning, "negative delay"));
        host.Step();
        // Read after one step, so the call may run inside Invoke or in the next frame, but just
        // once.
        Assert.Equal(1, r.ticks);
    }

    /// <summary>
    /// Yields another enumerator, which runs as a nested routine. The entry after the yield shows
    /// that the parent was resumed although its child threw.
    /// </summary>
    private static IEnumerator ParentOfThrower(Runner r)
    {
        yield return r.Throws();
        r.log.Add("parent went on");
    }

    [Fact]
    public void ANestedRoutineThatThrows_IsLoggedWithRoutineAndObject_AndTheParentGoesOn()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("Runner").AddComponent<Runner>();
        using var cap = Log.Capture();
        r.StartCoroutine(ParentOfThrower(r));
        // Throws yields once before it fails, so the exception comes in a later frame than
        // StartCoroutine, and the parent needs its turn after that.
        host.Step(3);
        Assert.True(cap.Has(LogLevel.Error, "child broke"));
        Assert.True(cap.Has(LogLevel.Error, "routine Throws of Runner on 'Runner'"), string.Join("\n", cap.Entries));
        Assert.Equal(new[] { "child started", "parent went on" }, r.log);
    }

    private sealed class Breaks : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("update broke");
    }

    [Fact]
    public void AnExceptionInOneUpdate_DoesNotStopTheOthers()
    {
        using var host = Calls.NewHost();
        new GameObject("Before").AddComponent<Recorder>();
        new GameObject("Broken").AddComponent<Breaks>();
        new GameObject("After").AddComponent<Recorder>();
        using var cap = Log.Capture();
        host.Step(2);
        // One throw in each of the two frames gives two errors, so the failing behaviour is still
        // updated after its first exception.
        Assert.Equal(2, cap.Count(LogLevel.Error));
        Assert.True(cap.Has(LogLevel.Error, "Update of Breaks on 'Broken'"));
        Assert.Equal(2, Calls.Of("After").Count(c => c == "Update"));
        Assert.Equal(2, Calls.Of("After").Count(c => c == "LateUpdate"));
    }
}
