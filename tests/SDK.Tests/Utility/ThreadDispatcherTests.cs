/*
 * Checks that work handed to ThreadDispatcher from any thread runs later on the main thread, and
 * that SDKController announces its status changes. The environment's Host.Step plays frames by
 * hand, so a test queues actions, steps, and then looks at what ran. The dispatcher is reached
 * through a static instance, which the environment sets up unless told not to.
 */
namespace MissingPiece.SDK.Tests.Utility;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Utility;
using MissingPiece.SDK;
using MissingPiece.SDK.Tests.Support;

public class ThreadDispatcherTests
{
    public static TheoryData<string> Queues => new() { "update", "late", "fixed" };

    /// <summary>
    /// Turns a name from Queues into the matching call. Names without a case of their own go to the
    /// fixed queue, so a new queue needs an entry in both places.
    /// </summary>
    private static void Enqueue(string queue, Action a)
    {
        switch (queue)
        {
            case "update": ThreadDispatcher.ExecuteInUpdate(a); break;
            case "late": ThreadDispatcher.ExecuteInLateUpdate(a); break;
            default: ThreadDispatcher.ExecuteInFixedUpdate(a); break;
        }
    }

    [Theory, MemberData(nameof(Queues))]
    public void Actions_from_a_worker_run_in_order_on_the_main_thread_next_frame(string queue)
    {
        using var env = new SdkTestEnvironment();
        // The test's own thread counts as the main one, because it is the one that calls Step.
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int step, int thread)>();
        SdkTestEnvironment.OnWorker(() =>
        {
            // The copy k is needed because the lambdas would share one loop variable and all
            // record its final value, 4.
            for (int i = 1; i <= 3; i++) { int k = i; Enqueue(queue, () => seen.Add((k, Environment.CurrentManagedThreadId))); }
        });
        // Queueing alone must not run anything; that waits for a frame.
        Assert.Empty(seen);
        env.Host.Step(2);
        // An exact match over two frames also shows that no action runs twice.
        Assert.Equal(new[] { 1, 2, 3 }, seen.Select(s => s.step));
        Assert.All(seen, s => Assert.Equal(main, s.thread));
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_in_the_following_frame()
    {
        using var env = new SdkTestEnvironment();
        var frames = new List<int>();
        ThreadDispatcher.ExecuteInUpdate(() =>
        {
            frames.Add(Time.frameCount);
            ThreadDispatcher.ExecuteInUpdate(() => frames.Add(Time.frameCount));
        });
        // Two frames are enough for both actions; the third would expose one that ran again.
        env.Host.Step(3);
        Assert.Equal(2, frames.Count);
        // A difference of 1 rules out the inner action joining the batch already running.
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void Without_a_dispatcher_actions_are_refused_and_never_run()
    {
        using var env = new SdkTestEnvironment(dispatcher: false);
        using var cap = Log.Capture();
        bool ran = false;
        ThreadDispatcher.ExecuteInUpdate(() => ran = true);
        ThreadDispatcher.ExecuteCoroutine(Routine(() => ran = true));
        // One error for each of the two refused calls.
        Assert.Equal(2, cap.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Thread dispatcher not initialized!")));

        // A dispatcher created afterwards and stepped shows that the refused work was dropped, not
        // kept for later.
        ThreadDispatcher.Initialize(false);
        env.Host.Step(3);
        Assert.False(ran);
    }

    [Fact]
    public void Initialize_creates_one_hidden_persistent_dispatcher()
    {
        using var env = new SdkTestEnvironment();
        var first = ThreadDispatcher.instance;
        ThreadDispatcher.Initialize(false);
        Assert.Same(first, ThreadDispatcher.instance);
        Assert.Equal(HideFlags.HideAndDontSave, first!.gameObject.hideFlags);
        // Null is refused at the call itself, where the stack still shows who passed it, and not
        // in a later frame.
        Assert.Throws<ArgumentNullException>("action", () => ThreadDispatcher.ExecuteInUpdate(null!));

        EngineObject.Destroy(first.gameObject);
        env.Host.Step();
        // The static reference must not outlive the object it pointed to.
        Assert.Null(ThreadDispatcher.instance);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_the_batch_still_runs()
    {
        using var env = new SdkTestEnvironment();
        using var cap = Log.Capture();
        var ran = new List<int>();
        ThreadDispatcher.ExecuteInUpdate(() => ran.Add(1));
        ThreadDispatcher.ExecuteInUpdate(Boom);
        ThreadDispatcher.ExecuteInUpdate(() => ran.Add(3));
        env.Host.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        // The log names the type and method that failed, which is why Boom is a named method and
        // not a lambda.
        Assert.True(cap.Has(LogLevel.Error, "ThreadDispatcherTests.Boom failed"));
    }

    [Fact]
    public void A_routine_handed_over_runs_on_the_dispatcher()
    {
        using var env = new SdkTestEnvironment();
        int steps = 0;
        SdkTestEnvironment.OnWorker(() => ThreadDispatcher.ExecuteCoroutine(Routine(() => steps++)));
        env.Host.Step(4);
        // Routine calls its step once before and once after its yield, so four frames give exactly
        // 2.
        Assert.Equal(2, steps);
    }

    private static void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// An iterator's body does not start until it is first advanced, so creating a routine that is
    /// then refused runs no step.
    /// </summary>
    private static System.Collections.IEnumerator Routine(Action step)
    {
        step();
        yield return null;
        step();
    }
}

public class SDKControllerTests
{
    private sealed class TestController : SDKController { }

    [Fact]
    public void Every_status_write_is_announced_and_creation_keeps_a_status_already_moved_on()
    {
        using var env = new SdkTestEnvironment();
        var go = new GameObject("c");
        // Added to an inactive object, the controller does its start-up work only at
        // SetActive(true), which leaves time to subscribe first.
        go.SetActive(false);
        var c = go.AddComponent<TestController>();
        var seen = new List<SDKController.SDKStatus>();
        c.OnChangeStatus += seen.Add;
        go.SetActive(true);
        Assert.Equal(SDKController.SDKStatus.Installed, c.Status);
        c.Status = SDKController.SDKStatus.Installed;
        // The first entry comes from activation, the second from writing the value it already had:
        // equal writes are announced too.
        Assert.Equal(new[] { SDKController.SDKStatus.Installed, SDKController.SDKStatus.Installed }, seen);

        var go2 = new GameObject("d");
        go2.SetActive(false);
        var d = go2.AddComponent<TestController>();
        // Moves the status on before activation, which must then neither reset it to Installed nor
        // raise the event.
        d.status = SDKController.SDKStatus.Initializing;
        bool raised = false;
        d.OnChangeStatus += _ => raised = true;
        go2.SetActive(true);
        Assert.Equal(SDKController.SDKStatus.Initializing, d.Status);
        Assert.False(raised);
    }
}
