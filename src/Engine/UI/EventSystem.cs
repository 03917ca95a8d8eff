namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;

/// <summary>Something on the UI that pointer rays can hit (an image, a text, a button's graphic).</summary>
public interface IUIRaycastTarget
{
    GameObject gameObject { get; }
    /// <summary>Takes rays at all (a label over a button usually doesn't).</summary>
    bool raycastTarget { get; }
    /// <summary>Whether a screen position (pixels, origin bottom left) falls on it.</summary>
    bool HitTest(Vector2 screenPosition);
    /// <summary>Canvas order: higher canvases are drawn over lower ones.</summary>
    int SortingOrder { get; }
    /// <summary>Draw order inside the canvas: higher is drawn later, so it is on top.</summary>
    int Depth { get; }
}

public struct RaycastResult
{
    public GameObject gameObject;
    public IUIRaycastTarget target;
    public int sortingOrder;
    public int depth;
    /// <summary>Place of the target's draw list among all canvases (breaks ties between equal sorting orders).</summary>
    public int canvasRank;
    public Vector2 screenPosition;

    public readonly bool isValid => gameObject is not null;
}

/// <summary>
/// Pointer rays against the UI and the pointer input module. <see cref="Raycast"/> lists the targets
/// under a screen position, topmost first, so gameplay can ask whether a button lies under the finger.
///
/// The behaviour's Update turns the pointer into UI events (down, up, click, enter, exit, drag).
/// It runs at <see cref="UpdateOrderFirst"/>, so UI events are delivered before other behaviours'
/// Update in the same frame wherever the scene creates it.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>The event system's update order: before every behaviour left at the default 0.</summary>
    public const int UpdateOrderFirst = -1000;

    private static readonly List<IUIRaycastTarget> targets = new(128);

    public static EventSystem? current { get; private set; }

    public EventSystem() => updateOrder = UpdateOrderFirst;

    /// <summary>How far (canvas units) the pointer must move after a press before a drag begins.</summary>
    public float pixelDragThreshold = 10f;
    /// <summary>Two presses on the same object within this many seconds count as a double click.</summary>
    public float multiClickTime = 0.3f;

    private readonly PointerEventData pointer = new();
    private readonly BaseEventData selectData = new();
    private readonly List<RaycastResult> hits = new(16);
    private readonly List<RaycastResult> scratch = new(8);
    private GameObject? selected;
    private GameObject? lastPressed;
    private Vector2 lastPosition;
    private bool hasLastPosition;
    private float dragThresholdPixels;

    /// <summary>The pointer's state as of this frame's processing (read-only use).</summary>
    public PointerEventData currentPointer => pointer;

    public GameObject? currentSelectedGameObject => selected;

    protected internal override void OnEnable() => current ??= this;

    protected internal override void OnDisable()
    {
        if (current == this) current = null;
    }

    public static void Register(IUIRaycastTarget t) { if (!targets.Contains(t)) targets.Add(t); }
    public static void Unregister(IUIRaycastTarget t) => targets.Remove(t);
    static EventSystem() => Runtime.RegisterStaticReset(ResetAll);

    internal static void ResetAll() { targets.Clear(); current = null; }

    /// <summary>Fills <paramref name="results"/> with the hit targets, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => Raycast(screenPosition, results);

    public static void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            var go = t.gameObject;
            if (!go || !go.activeInHierarchy || !t.raycastTarget) continue;
            if (t is Behaviour b && !b.isActiveAndEnabled) continue;
            if (!t.HitTest(screenPosition)) continue;
            var r = new RaycastResult
            {
                gameObject = go, target = t, sortingOrder = t.SortingOrder, depth = t.Depth,
                canvasRank = t is Graphic g ? g.CanvasRank : 0, screenPosition = screenPosition,
            };
            // insertion keeps the list sorted topmost first without allocating
            int at = results.Count;
            while (at > 0 && IsAbove(r, results[at - 1])) at--;
            results.Insert(at, r);
        }
    }

    private static bool IsAbove(in RaycastResult a, in RaycastResult b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder > b.sortingOrder;
        if (a.canvasRank != b.canvasRank) return a.canvasRank > b.canvasRank;
        return a.depth > b.depth;
    }

    /// <summary>Whether any UI target lies under the pointer.</summary>
    public bool IsPointerOverGameObject()
    {
        Raycast(Input.mousePosition, scratch);
        return scratch.Count > 0;
    }

    private static readonly List<RaycastResult> pointerScratch = new(8);

    /// <summary>Whether a target carrying component T lies under the pointer (main thread: one shared scratch list).</summary>
    public static bool IsPointerOver<T>() where T : class => IsOver<T>(Input.mousePosition, pointerScratch);

    /// <summary>Whether a target carrying component T (a button, say) lies under a position.</summary>
    public static bool IsOver<T>(Vector2 screenPosition, List<RaycastResult> scratchList) where T : class
    {
        Raycast(screenPosition, scratchList);
        for (int i = 0; i < scratchList.Count; i++)
            if (scratchList[i].gameObject.GetComponent<T>() != null) return true;
        return false;
    }

    // ---- selection ----

    public void SetSelectedGameObject(GameObject? go)
    {
        if (selected == go) return;
        var old = selected;
        selected = go;
        if (old) { selectData.Reset(); ExecuteEvents.Execute(old, selectData, ExecuteEvents.deselectHandler); }
        if (go) { selectData.Reset(); ExecuteEvents.Execute(go, selectData, ExecuteEvents.selectHandler); }
    }

    // ---- input module ----

    protected internal override void Update()
    {
        if (current != this) return;
        UISystem.EnsureLayout();
        ProcessPointer();
    }

    private void ProcessPointer()
    {
        Vector2 pos = Input.mousePosition;
        pointer.delta = hasLastPosition ? pos - lastPosition : Vector2.zero;
        pointer.position = pos;
        lastPosition = pos;
        hasLastPosition = true;

        Raycast(pos, hits);
        pointer.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        var over = pointer.pointerCurrentRaycast.gameObject;
        if (selected is not null && !selected) selected = null;

        if (Input.GetMouseButtonDown(0)) ProcessPress(over);
        HandleEnterExit(over);
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)) ProcessDrag();
        if (Input.GetMouseButtonUp(0)) ProcessRelease(over);
    }

    private void ProcessPress(GameObject? over)
    {
        pointer.Reset();
        pointer.eligibleForClick = true;
        pointer.delta = Vector2.zero;
        pointer.dragging = false;
        pointer.pressPosition = pointer.position;
        pointer.pointerPressRaycast = pointer.pointerCurrentRaycast;

        // pressing elsewhere drops the selection (an input field loses focus)
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != selected) SetSelectedGameObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, pointer, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (pressed != null && pressed == lastPressed && now - pointer.clickTime < multiClickTime) pointer.clickCount++;
        else pointer.clickCount = 1;
        pointer.clickTime = now;
        lastPressed = pressed;

        pointer.pointerPress = pressed;
        pointer.rawPointerPress = over;
        pointer.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (pointer.pointerDrag != null) ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.initializePotentialDrag);

        float scale = 1f;
        if (over != null) scale = Canvas.FindParentCanvas(over.transform)?.rootCanvas.scaleFactor ?? 1f;
        dragThresholdPixels = pixelDragThreshold * scale;
    }

    private void ProcessDrag()
    {
        var drag = pointer.pointerDrag;
        if (drag is null) return;
        if (!drag) { pointer.pointerDrag = null; pointer.dragging = false; return; }
        if (!pointer.dragging && (pointer.position - pointer.pressPosition).sqrMagnitude >= dragThresholdPixels * dragThresholdPixels)
        {
            ExecuteEvents.Execute(drag, pointer, ExecuteEvents.beginDragHandler);
            pointer.dragging = true;
        }
        if (!pointer.dragging) return;
        // a drag taken by something else (a scroll view under a button) cancels the button's press
        if (pointer.pointerPress != null && pointer.pointerPress != drag)
        {
            ExecuteEvents.Execute(pointer.pointerPress, pointer, ExecuteEvents.pointerUpHandler);
            pointer.eligibleForClick = false;
            pointer.pointerPress = null;
            pointer.rawPointerPress = null;
        }
        if (pointer.delta.sqrMagnitude > 0f) ExecuteEvents.Execute(drag, pointer, ExecuteEvents.dragHandler);
    }

    private void ProcessRelease(GameObject? over)
    {
        var press = pointer.pointerPress;
        if (press != null) ExecuteEvents.Execute(press, pointer, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (press != null && press == clickHandler && pointer.eligibleForClick)
            ExecuteEvents.Execute(press, pointer, ExecuteEvents.pointerClickHandler);
        if (pointer.pointerDrag != null && pointer.dragging)
            ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.endDragHandler);
        pointer.eligibleForClick = false;
        pointer.pointerPress = null;
        pointer.rawPointerPress = null;
        pointer.pointerDrag = null;
        pointer.dragging = false;
    }

    private void HandleEnterExit(GameObject? over)
    {
        var old = pointer.pointerEnter;
        if (old == over) return;
        GameObject? common = null;
        if (old != null && over != null)
        {
            for (var a = old.transform; a != null && common == null; a = a.parent_)
                for (var b = over.transform; b != null; b = b.parent_)
                    if (a == b) { common = a.gameObject; break; }
        }
        for (var t = old?.transform; t != null && t.gameObject != common; t = t.parent_)
            ExecuteEvents.Execute(t.gameObject, pointer, ExecuteEvents.pointerExitHandler);
        pointer.pointerEnter = over;
        for (var t = over?.transform; t != null && t.gameObject != common; t = t.parent_)
            ExecuteEvents.Execute(t.gameObject, pointer, ExecuteEvents.pointerEnterHandler);
    }
}
