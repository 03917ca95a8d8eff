/*
 * Follows one asynchronous scene load that is held back and then released. A coroutine on a kept
 * object waits for the operation, while the test checks progress, the active scene and the life of
 * an object from the old scene before and after the release.
 */
namespace MissingPiece.Engine.Tests.Core;

using System.Collections;
using MissingPiece.Engine.Core;

public class SceneLoadTests
{
    private static IEnumerator AwaitLoad(Runner r, AsyncOperation op)
    {
        yield return op;
        r.log.Add("loaded@" + Time.frameCount);
    }

    [Fact]
    public void HeldLoad_StopsAt90Percent_ThenReplacesTheSceneAtTheEndOfThatFrame()
    {
        using var host = Calls.NewHost();
        var runtime = host.Runtime;
        runtime.Scenes.SetBuildList(
            new SceneDefinition("Menu", _ => new GameObject("MenuItem").AddComponent<Recorder>()),
            new SceneDefinition("Level", _ => new GameObject("LevelItem").AddComponent<Recorder>()));
        runtime.Scenes.LoadImmediately(0);
        var keeper = new GameObject("Keeper");
        var r = keeper.AddComponent<Runner>();
        // The Runner must outlive the Menu scene, or the coroutine waiting for the load would end
        // with it.
        EngineObject.DontDestroyOnLoad(keeper);
        var menuItem = GameObject.Find("MenuItem")!;
        host.Step();

        var op = SceneManager.LoadSceneAsync("Level")!;
        op.allowSceneActivation = false;
        r.StartCoroutine(AwaitLoad(r, op));
        host.Step(10);
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.True(menuItem);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);

        var hook = keeper.AddComponent<Hook>();
        bool aliveInThatFrame = false;
        host.Step();
        // Releases the load from inside an Update and notes that the old object is still alive at
        // that point; the swap comes later in the same frame.
        hook.onUpdate = () => { op.allowSceneActivation = true; aliveInThatFrame = menuItem; hook.onUpdate = null; };
        int frame = Time.frameCount + 1;
        host.Step();
        Assert.True(aliveInThatFrame);
        Assert.False(menuItem);
        Assert.Equal("OnDestroy", Calls.Of("MenuItem").Last());
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("LevelItem"));
        Assert.True(keeper);
        host.Step();
        // The load finishes at the end of the release frame, so the waiting routine sees it one
        // frame later.
        Assert.Equal(new[] { "loaded@" + (frame + 1) }, r.log);
    }
}
