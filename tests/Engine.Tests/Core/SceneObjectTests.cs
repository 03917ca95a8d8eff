/*
 * Checks game objects and transforms: active flags, parent and world placement, sibling order,
 * component search, and when objects are destroyed. The placement and search tests read results
 * straight after each call without stepping a frame. The destruction tests use Recorder and the
 * shared call log, because removal happens at a frame's end or at a scene change. Converting an
 * engine object to bool tells whether it is still alive, and the asserts on plain object variables
 * rely on that.
 */
namespace MissingPiece.Engine.Tests.Core;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Headless;

public class SceneObjectTests
{
    /// <summary>
    /// Compares by the length of the difference, so it serves positions, scales and Euler angles
    /// alike. Angles are not wrapped: 0 and 360 degrees would count as far apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void ActiveFlag_OwnAndInHierarchy()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform, false);
        Assert.Equal("Child", child.name);
        Assert.Equal("Parent/Child", child.transform.GetPath());

        parent.SetActive(false);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        // The child's own flag is now off too, so switching the parent back on must not bring the
        // child with it.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.True(parent.activeInHierarchy);
        Assert.False(child.activeInHierarchy);

        child.SetActive(true);
        Assert.True(child.activeInHierarchy);
    }

    [Fact]
    public void Transform_ChildFollowsParentPositionRotationAndScale()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent").transform;
        parent.localPosition = new Vector3(1, 2, 0);
        parent.localRotation = Quaternion.Euler(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        child.localEulerAngles = new Vector3(0, 0, 30);

        // Scale, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0), turns by 90 degrees
        // to (0, 2, 0), and is moved by (1, 2, 0) to (1, 4, 0). The angles add up to 90 + 30 =
        // 120.
        AssertNear(new Vector3(1, 4, 0), child.position);
        AssertNear(new Vector3(0, 0, 120), child.eulerAngles);
        Assert.True(child.rotation == Quaternion.Euler(0, 0, 120));
        AssertNear(new Vector3(2, 2, 2), child.lossyScale);

        // setting the world position goes back through the parent
        child.position = new Vector3(1, 2, 0) + new Vector3(0, 6, 0);
        // The steps in reverse: the offset (0, 6, 0) from the parent turns back to (6, 0, 0), and
        // halving it gives (3, 0, 0).
        AssertNear(new Vector3(3, 0, 0), child.localPosition);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(-360f, 0f)]
    [InlineData(359.5f, 359.5f)]
    public void Transform_EulerAnglesReadBackInZeroTo360(float set, float expected)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").transform;
        t.localEulerAngles = new Vector3(0, 0, set);
        Assert.Equal(expected, t.localEulerAngles.z, 2);
        Assert.Equal(expected, t.eulerAngles.z, 2);
    }

    [Fact]
    public void SetParent_KeepsWorldPlacementWhenAsked()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").transform;
        a.position = new Vector3(5, 5, 0);
        a.eulerAngles = new Vector3(0, 0, 45);
        a.localScale = new Vector3(2, 2, 1);
        var b = new GameObject("B").transform;
        b.position = new Vector3(3, 1, 0);
        b.eulerAngles = new Vector3(0, 0, 10);

        // With true the local values are recomputed to keep the world placement. The parent's
        // scale of (2, 2, 1), for example, needs a local scale of (0.5, 0.5, 1) to leave the world
        // scale at one.
        b.SetParent(a, true);
        AssertNear(new Vector3(3, 1, 0), b.position);
        Assert.Equal(10f, b.eulerAngles.z, 3);
        AssertNear(Vector3.one, b.lossyScale);

        var c = new GameObject("C").transform;
        c.position = new Vector3(1, 0, 0);
        // With false the local values stay as they are and are now read relative to the new
        // parent, so the object moves in the world.
        c.SetParent(a, false);
        AssertNear(new Vector3(1, 0, 0), c.localPosition);

        // A null parent makes it a root object again, and the world position is kept here as well.
        b.SetParent(null, true);
        AssertNear(new Vector3(3, 1, 0), b.position);
        Assert.Null(b.parent);
    }

    [Fact]
    public void SiblingOrder_SetAsLastSiblingMovesToTheEnd()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root").transform;
        var kids = new[] { "a", "b", "c" }.Select(n => { var t = new GameObject(n).transform; t.SetParent(root, false); return t; }).ToArray();

        kids[0].SetAsLastSibling();
        // The kids array keeps its creation order while the hierarchy changes, so kids[0] is still
        // "a" at index 2 and kids[2] is still "c".
        Assert.Equal(new[] { "b", "c", "a" }, Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
        Assert.Equal(2, kids[0].GetSiblingIndex());
        kids[0].SetAsFirstSibling();
        Assert.Equal("a", root.GetChild(0).name);
        Assert.Same(kids[2], root.Find("c"));
    }

    private sealed class Marker : Behaviour { }

    [Fact]
    public void GetComponentsInChildren_SkipInactiveUnlessAsked()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        var on = new GameObject("On"); on.transform.SetParent(root.transform, false);
        var off = new GameObject("Off"); off.transform.SetParent(root.transform, false);
        var deep = new GameObject("Deep"); deep.transform.SetParent(off.transform, false);
        var m1 = on.AddComponent<Marker>();
        var m2 = deep.AddComponent<Marker>();
        // Deep's own flag stays on; it is inactive through its parent, and the search must skip it
        // for that.
        off.SetActive(false);

        Assert.Same(m1, root.GetComponentInChildren<Marker>());
        Assert.Equal(new[] { m1 }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(new[] { m1, m2 }, root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Same(m1, on.GetComponent<Marker>());
        // GetComponent looks at the object itself and not at its children.
        Assert.Null(root.GetComponent<Marker>());

        // asked from inside the inactive branch: the object itself is inactive in the hierarchy
        Assert.Null(deep.GetComponentInChildren<Marker>());
        Assert.Empty(deep.GetComponentsInChildren<Marker>());
        Assert.Same(m2, deep.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void Destroy_HappensAtTheEndOfTheFrame()
    {
        using var host = Calls.NewHost();
        var victim = new GameObject("Victim");
        victim.AddComponent<Recorder>();
        bool aliveAfterCall = false, aliveLaterInFrame = false;
        var killer = new GameObject("Killer").AddComponent<Hook>();
        // Created after the killer, so its Update comes later in the frame and sees the victim
        // after Destroy was called.
        var witness = new GameObject("Witness").AddComponent<Hook>();
        // Gets Start out of the way, so that the log cleared below holds just the calls of the
        // frame under test.
        host.Step();
        killer.onUpdate = () => { EngineObject.Destroy(victim); aliveAfterCall = victim; killer.onUpdate = null; };
        witness.onUpdate = () => { aliveLaterInFrame = victim && victim.GetComponent<Recorder>() != null; witness.onUpdate = null; };
        Calls.Log.Clear();

        host.Step();
        Assert.True(aliveAfterCall);
        Assert.True(aliveLaterInFrame);
        Assert.False(victim);
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Calls.Of("Victim").Where(c => c != "FixedUpdate"));
        Assert.DoesNotContain(victim, host.Runtime.Scenes.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void DontDestroyOnLoad_SurvivesASceneChange_HiddenObjectsAreNeverListed()
    {
        using var host = Calls.NewHost();
        GameObject? kept = null, hidden = null, plain = null;
        host.LoadScene("First", _ =>
        {
            kept = new GameObject("Kept");
            kept.AddComponent<Recorder>();
            EngineObject.DontDestroyOnLoad(kept);
            plain = new GameObject("Plain");
            plain.AddComponent<Recorder>();
            // Hidden from the root list, from FindObjectsOfType even with inactive objects
            // included, and from Find. It still belongs to the scene and is destroyed with it.
            hidden = new GameObject("Hidden") { hideFlags = HideFlags.HideInHierarchy };
            hidden.AddComponent<Recorder>();
        });
        Assert.DoesNotContain(hidden, host.Runtime.Scenes.ActiveScene.GetRootGameObjects());
        Assert.Contains(plain, host.Runtime.Scenes.ActiveScene.GetRootGameObjects());
        var found = EngineObject.FindObjectsOfType<Recorder>(includeInactive: true);
        // Sorted by name in descending order, so the check does not depend on the order in which
        // objects are found.
        Assert.Equal(new[] { "Plain", "Kept" }, found.Select(r => r.name).OrderByDescending(n => n));
        Assert.Null(GameObject.Find("Hidden"));

        host.LoadScene("Second", _ => new GameObject("New"));
        Assert.True(kept);
        Assert.False(plain);
        Assert.False(hidden);
        Assert.Contains("OnDestroy", Calls.Of("Plain"));
        Assert.DoesNotContain("OnDestroy", Calls.Of("Kept"));
        Assert.Equal("Second", host.Runtime.Scenes.ActiveScene.name);
    }
}
