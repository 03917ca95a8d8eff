/*
 * Pins down when the engine calls a behaviour's life-cycle methods and how its clocks advance.
 * Most tests put a Recorder in a scene, step the host frame by frame and compare the call log,
 * read whole or through Calls.Of for one object, with the expected sequence. Hook lets a test run
 * its own code inside an Update, to create objects in the middle of a frame. The expected
 * positions of FixedUpdate depend on the frame length, so several tests filter it out.
 */
namespace MissingPiece.Engine.Tests.Core;

using MissingPiece.Engine.Core;
using MissingPiece.Headless;

public class LifeCycleTests
{
    [Fact]
    public void Calls_ComeInLifeCycleOrder()
    {
        using var host = Calls.NewHost();
        GameObject a = null!;
        host.LoadScene("Test", _ => { a = new GameObject("A"); a.AddComponent<Recorder>(); });
        host.Step(2); // 1/60 s frames: the first fixed step (0.02 s) falls in frame 2
        host.Runtime.NotifyPause(true);
        host.Runtime.NotifyFocus(false);
        host.Runtime.NotifyFocus(true);
        host.Runtime.NotifyPause(false);
        a.SetActive(false);
        // This frame ends at 0.05 s and so passes the fixed step at 0.04 s, but the inactive
        // object gets no call for it. The next two frames pass 0.06 s and 0.08 s, hence one
        // FixedUpdate in each.
        host.Step();
        a.SetActive(true);
        host.Step();
        // Destroy is deferred: the object still gets a full frame of calls, and OnDisable and
        // OnDestroy come after that frame's LateUpdate.
        EngineObject.Destroy(a);
        host.Step();

        Assert.Equal(new[]
        {
            "Awake", "OnEnable",
            "Start", "Update", "LateUpdate",
            "FixedUpdate", "Update", "LateUpdate",
            "OnApplicationPause(True)", "OnApplicationFocus(False)", "OnApplicationFocus(True)", "OnApplicationPause(False)",
            "OnDisable",
            "OnEnable", "FixedUpdate", "Update", "LateUpdate",
            "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy",
        }, Calls.Of("A"));
    }

    [Fact]
    public void FixedUpdate_RunsOncePerFixedStepOfGameTime()
    {
        using var host = Calls.NewHost();
        host.LoadScene("Test", _ => new GameObject("A").AddComponent<Recorder>());
        host.Step(60); // one second at 60 frames a second
        // One second of game time divided by the 0.02 s fixed step gives 50 calls, although 60
        // frames ran.
        Assert.Equal(50, Calls.Of("A").Count(c => c == "FixedUpdate"));

        Time.timeScale = 0f;
        Calls.Log.Clear();
        host.Step(30);
        Assert.DoesNotContain("FixedUpdate", Calls.Of("A"));
        Assert.Equal(30, Calls.Of("A").Count(c => c == "Update"));
    }

    [Fact]
    public void ComponentCreatedDuringAFrame_StartsNextFrameBeforeItsFirstUpdate()
    {
        using var host = Calls.NewHost();
        host.LoadScene("Test", _ =>
        {
            var spawner = new GameObject("Spawner").AddComponent<Hook>();
            spawner.onUpdate = () =>
            {
                Calls.Log.Add("frame." + Time.frameCount);
                // Created during the Update of frame 2, so Awake and OnEnable run at once inside
                // AddComponent, while Start waits for frame 3. There it comes even before the
                // spawner's own Update, which logs "frame.3".
                if (Time.frameCount == 2) new GameObject("Late").AddComponent<Recorder>();
            };
        });
        host.Step(3);
        var seen = Calls.Log.Where(l => l.StartsWith("Late.") || l.StartsWith("frame.")).Where(l => l != "Late.FixedUpdate");
        Assert.Equal(new[]
        {
            "frame.1",
            "frame.2", "Late.Awake", "Late.OnEnable",
            "Late.Start", "frame.3", "Late.Update", "Late.LateUpdate",
        }, seen);
    }

    [Fact]
    public void PerFrameCalls_RunInCreationOrder_NotHierarchyOrder()
    {
        using var host = Calls.NewHost();
        var level = GameObject.CreateTemplate("Level");
        level.AddComponent<Recorder>();
        host.LoadScene("Test", _ =>
        {
            new GameObject("Input").AddComponent<Recorder>();
            var spawner = new GameObject("Spawner").AddComponent<Hook>();
            spawner.onUpdate = () =>
            {
                if (Time.frameCount != 2) return;
                var copy = EngineObject.Instantiate(level);
                // Puts the copy first in the hierarchy though it was created last, so the two
                // possible orders give different results.
                copy.transform.SetAsFirstSibling();
            };
        });
        host.Step(2);
        Assert.Equal("Level(Clone)", host.Runtime.Scenes.ActiveScene.GetRootGameObjects()[0].name);
        Calls.Log.Clear();
        host.Step();
        // The leading dot keeps FixedUpdate out, since ".FixedUpdate" does not end with ".Update".
        // The template itself must not show up here either, only its copy.
        var updates = Calls.Log.Where(l => l.EndsWith(".Update") || l.EndsWith(".LateUpdate")).ToArray();
        Assert.Equal(new[] { "Input.Update", "Level(Clone).Update", "Input.LateUpdate", "Level(Clone).LateUpdate" }, updates);
    }

    [Fact]
    public void DisabledComponent_GetsNoUpdate_AndReEnablingDoesNotStartAgain()
    {
        using var host = Calls.NewHost();
        Recorder r = null!;
        host.LoadScene("Test", _ => r = new GameObject("A").AddComponent<Recorder>());
        host.Step();
        r.enabled = false;
        host.Step(3);
        r.enabled = true;
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "Update", "LateUpdate" },
            Calls.Of("A").Where(c => c != "FixedUpdate"));
        Assert.True(r.isActiveAndEnabled);
    }

    [Fact]
    public void AwakeOfAComponentOnAnInactiveObject_WaitsUntilItIsActivated()
    {
        using var host = Calls.NewHost();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform, false);
        parent.SetActive(false);
        // The child's own flag is still on; the inactive parent alone is enough to hold back
        // Awake.
        child.AddComponent<Recorder>();
        host.Step(3);
        Assert.Empty(Calls.Of("Child"));

        parent.SetActive(true);
        // Checked before any step: Awake and OnEnable run inside SetActive, and Start follows in
        // the next frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Calls.Of("Child"));
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Calls.Of("Child").Where(c => c != "FixedUpdate"));
    }

    [Fact]
    public void Time_ScaledAndUnscaledClocks()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Step(5);
        Assert.Equal(5, Time.frameCount);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Equal(0.5f, Time.time, 4);

        // Two frames at half speed add 2 x 0.05 s, taking game time from 0.5 to 0.6. The unscaled
        // clock counts 0.1 s for each of the ten frames and so ends at 1.0.
        Time.timeScale = 0.5f;
        host.Step(2);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.6f, Time.time, 4);

        Time.timeScale = 0f;
        host.Step(3);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.6f, Time.time, 4);
        Assert.Equal(1.0f, Time.unscaledTime, 4);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(10, Time.frameCount);
    }
}
