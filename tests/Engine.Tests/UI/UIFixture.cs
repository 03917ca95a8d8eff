/*
 * Gives UI tests a running headless scene and short builders for canvases, rects, images and
 * buttons. The constructor loads the scene and fills Canvas, so Root can be used as a parent
 * straight away; after adding or changing objects, a test steps the host before it reads layout.
 */
namespace MissingPiece.Engine.Tests.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Headless;

/// <summary>A headless host with an event system and one scaled canvas, plus builders for UI objects.</summary>
internal sealed class UIFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; private set; } = null!;
    public Transform Root => Canvas.transform;

    public UIFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width, height);
        // Canvas is assigned inside this callback, which has run by the time the constructor
        // returns.
        Host.LoadScene("UITest", _ =>
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            Canvas = MakeCanvas("Canvas", 0);
        });
    }

    public static Canvas MakeCanvas(string name, int order)
    {
        var go = new GameObject(name, true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return c;
    }

    /// <summary>A centre-anchored rect at <paramref name="pos"/> (canvas units from the parent's centre).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, true);
        // The local values are kept rather than the world position, so the size and position set
        // below count from the parent.
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    public static Image MakeImage(string name, Transform parent, Vector2 pos, Vector2 size)
        => Rect(name, parent, pos, size).gameObject.AddComponent<Image>();

    public static Button MakeButton(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        // The image gives the button a graphic that rays can hit.
        var img = MakeImage(name, parent, pos, size);
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>Screen centre of a rect, through the layout pass.</summary>
    public Vector2 ScreenCenter(RectTransform rt)
    {
        // Runs layout directly, so fresh changes count without advancing a frame.
        Host.Runtime.GetSystem<UISystem>().RunPass();
        return rt.GetScreenRect().center;
    }

    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Host.Press(at);
        // Press, move and release get a frame each, so that the event system sees them as separate
        // states.
        Host.Step();
        if (releaseAt.HasValue) { Host.MovePointer(releaseAt.Value); Host.Step(); }
        Host.Release();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
