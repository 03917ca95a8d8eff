namespace MissingPiece.Engine;

/// <summary>Something on the UI that pointer rays can hit (an image, a text, a button's graphic).</summary>
public interface IUiRaycastTarget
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
    public IUiRaycastTarget target;
    public int sortingOrder;
    public int depth;
}

/// <summary>
/// Pointer rays against the UI. <see cref="RaycastAll"/> lists the targets under a screen position,
/// topmost first, so gameplay can ask whether a button lies under the finger.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<IUiRaycastTarget> targets = new(128);

    public static EventSystem? current { get; private set; }

    protected internal override void OnEnable() => current ??= this;

    protected internal override void OnDisable()
    {
        if (current == this) current = null;
    }

    public static void Register(IUiRaycastTarget t) { if (!targets.Contains(t)) targets.Add(t); }
    public static void Unregister(IUiRaycastTarget t) => targets.Remove(t);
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
            var r = new RaycastResult { gameObject = go, target = t, sortingOrder = t.SortingOrder, depth = t.Depth };
            // insertion keeps the list sorted topmost first without allocating
            int at = results.Count;
            while (at > 0 && IsAbove(r, results[at - 1])) at--;
            results.Insert(at, r);
        }
    }

    private static bool IsAbove(in RaycastResult a, in RaycastResult b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.depth > b.depth;

    private readonly List<RaycastResult> scratch = new(8);

    /// <summary>Whether any UI target lies under the pointer.</summary>
    public bool IsPointerOverGameObject()
    {
        Raycast(Input.mousePosition, scratch);
        return scratch.Count > 0;
    }

    /// <summary>Whether a target carrying component T (a button, say) lies under a position.</summary>
    public static bool IsOver<T>(Vector2 screenPosition, List<RaycastResult> scratchList) where T : class
    {
        Raycast(screenPosition, scratchList);
        for (int i = 0; i < scratchList.Count; i++)
            if (scratchList[i].gameObject.GetComponent<T>() != null) return true;
        return false;
    }
}
