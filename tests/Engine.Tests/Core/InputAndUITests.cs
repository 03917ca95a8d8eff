/*
 * Covers the way from pointer to scene: button states per frame, the camera's mapping between
 * screen and world, and the order of UI raycast hits. Pointer input is queued on the host between
 * steps and read from inside Update through a Hook, since the button states belong to a frame. The
 * raycast test registers fake targets with EventSystem, so no real UI is needed.
 */
namespace MissingPiece.Engine.Tests.Core;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Headless;

public class InputAndUITests
{
    /// <summary>
    /// Trim leaves an idle pointer as an empty string, so its entry in the list starts with the
    /// blank that the hook adds before the position.
    /// </summary>
    private static string PointerState() =>
        $"{(Input.GetMouseButtonDown(0) ? "down " : "")}{(Input.GetMouseButton(0) ? "held " : "")}{(Input.GetMouseButtonUp(0) ? "up" : "")}".Trim();

    [Fact]
    public void Pointer_PressHoldRelease_AndATapShorterThanAFrame()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        new GameObject("Probe").AddComponent<Hook>().onUpdate = () => seen.Add(PointerState() + " " + Input.mousePosition);

        host.Press(new Vector2(100, 200));
        host.Step();
        host.MovePointer(new Vector2(150, 250));
        host.Step();
        host.Release();
        host.Step(2);
        host.Press(new Vector2(10, 20));
        host.Release();           // pressed and let go between two frames
        // Press and release both came before the first of these steps, yet they must show up as
        // "down held" in one frame and "up" in the next, so that a quick tap isn't lost. The third
        // step shows the idle state.
        host.Step(3);

        Assert.Equal(new[]
        {
            "down held (100.00, 200.00, 0.00)",
            "held (150.00, 250.00, 0.00)",
            "up (150.00, 250.00, 0.00)",
            " (150.00, 250.00, 0.00)",
            "down held (10.00, 20.00, 0.00)",
            "up (10.00, 20.00, 0.00)",
            " (10.00, 20.00, 0.00)",
        }, seen);
    }

    /// <summary>
    /// The screen centre (540, 960) maps to the world origin, and the 960 pixels from there to the
    /// top edge span 5 units. The left edge is 540 pixels from the centre: 540 * 5 / 960 = 2.8125,
    /// with a minus sign.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0f, 0f)]
    [InlineData(540f, 1920f, 0f, 5f)]
    [InlineData(1080f, 960f, 2.8125f, 0f)]  // 5 * 1080 / 1920
    [InlineData(0f, 0f, -2.8125f, -5f)]
    public void Camera_MapsScreenToWorldAndBack(float sx, float sy, float wx, float wy)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // No tag is set on the object, so the only camera must count as the main one without it.
        Assert.Same(cam, Camera.main);
        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0));
        Assert.Equal(wx, world.x, 4);
        Assert.Equal(wy, world.y, 4);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.x, 2);
        Assert.Equal(sy, back.y, 2);

        // a moved camera shifts the mapping by its position
        cam.transform.position = new Vector3(1, 2, -10);
        // The z passed in is a distance from the camera: with the camera at z -10, a distance of
        // 10 lands on world z 0.
        var shifted = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(wx + 1, shifted.x, 4);
        Assert.Equal(wy + 2, shifted.y, 4);
        Assert.Equal(0f, shifted.z, 4);
        Assert.True(cam.WorldToScreenPoint(shifted) == new Vector3(sx, sy, 10));
    }

    /// <summary>
    /// Answers only whether a point lies in its area. Ordering and the checks of raycastTarget and
    /// of the active state are thus left to EventSystem.
    /// </summary>
    private sealed class FakeTarget : IUIRaycastTarget
    {
        public FakeTarget(string name, Rect area, int sorting, int depth, bool takesRays = true)
        {
            gameObject = new GameObject(name);
            this.area = area; SortingOrder = sorting; Depth = depth; raycastTarget = takesRays;
        }
        private readonly Rect area;
        public GameObject gameObject { get; }
        public bool raycastTarget { get; }
        public int SortingOrder { get; }
        public int Depth { get; }
        public bool HitTest(Vector2 p) => area.Contains(p);
    }

    [Fact]
    public void Raycast_ListsHitTargetsTopmostFirst()
    {
        using var host = new HeadlessHost();
        var big = new Rect(0, 0, 1000, 1000);
        // Sorting order decides first and depth breaks ties: popupTop (10, 3), popup (10, 0),
        // front (0, 5), back (0, 1). The three targets that must be left out have the highest
        // sorting orders, so one let through by mistake would head the list.
        var targets = new[]
        {
            new FakeTarget("back", big, sorting: 0, depth: 1),
            new FakeTarget("popup", big, sorting: 10, depth: 0),
            new FakeTarget("front", big, sorting: 0, depth: 5),
            new FakeTarget("label", big, sorting: 20, depth: 0, takesRays: false),
            new FakeTarget("elsewhere", new Rect(2000, 0, 10, 10), sorting: 30, depth: 0),
            new FakeTarget("hidden", big, sorting: 40, depth: 0),
            new FakeTarget("popupTop", big, sorting: 10, depth: 3),
        };
        foreach (var t in targets) EventSystem.Register(t);
        // Index 5 is "hidden"; it stays registered but is inactive.
        targets[5].gameObject.SetActive(false);

        var results = new List<RaycastResult>();
        EventSystem.Raycast(new Vector2(500, 500), results);
        Assert.Equal(new[] { "popupTop", "popup", "front", "back" }, results.Select(r => r.gameObject.name));

        EngineObject.DestroyImmediate(targets[1].gameObject);
        // The list still holds the four earlier hits, so this also shows that Raycast replaces the
        // contents instead of adding to them.
        EventSystem.Raycast(new Vector2(500, 500), results);
        Assert.Equal(new[] { "popupTop", "front", "back" }, results.Select(r => r.gameObject.name));

        // X 1500 lies right of the big area, which ends at 1000, and left of "elsewhere", which
        // starts at 2000.
        EventSystem.Raycast(new Vector2(1500, 500), results);
        Assert.Empty(results);
    }
}
