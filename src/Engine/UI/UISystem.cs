namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// Runs the UI layout pass in LateUpdate, after gameplay has moved things: root canvases follow the
/// screen, content size fitters size their rects, layout groups place children, then every graphic
/// gets its screen rect, clip rect, inherited alpha and draw order. The renderer then reads
/// <see cref="Canvases"/> (back to front) and each canvas's <see cref="Canvas.GraphicsInDrawOrder"/>.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private static bool dirty = true;

    private readonly List<Canvas> canvases = new(8);
    private readonly List<Canvas> drawList = new(8);

    /// <summary>After the other systems, so tweens and animation have moved the UI first.</summary>
    public override int Order => 1000;

    /// <summary>Canvases with a draw list of their own, back to front, as of the last pass.</summary>
    public ReadOnlyListView<Canvas> Canvases => new(drawList);

    /// <summary>Something changed (a graphic or canvas came or went), so the next pointer event lays out first.</summary>
    public static void MarkDirty() => dirty = true;

    /// <summary>Runs the pass now if anything changed since the last one (used before pointer events).</summary>
    public static void EnsureLayout()
    {
        if (!dirty) return;
        Runtime.Current?.GetSystem<UISystem>().RunPass();
    }

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); dirty = true; }
    internal void Unregister(Canvas c) { canvases.Remove(c); drawList.Remove(c); dirty = true; }

    protected internal override void LateUpdate() => RunPass();

    protected internal override void Shutdown()
    {
        canvases.Clear();
        drawList.Clear();
        dirty = true;
    }

    /// <summary>The whole layout pass; public for tools and tests that change the UI outside the frame.</summary>
    public void RunPass()
    {
        dirty = false;
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (!canvases[i] || !canvases[i].isActiveAndEnabled) canvases.RemoveAt(i);

        // parents first: nesting can change when objects are moved around
        for (int i = 0; i < canvases.Count; i++) canvases[i].parentCanvas = Canvas.FindParentCanvas(canvases[i].transform.parent);
        for (int i = 0; i < canvases.Count; i++) if (canvases[i].parentCanvas == null) canvases[i].ApplyRoot();

        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.parentCanvas == null) FitSizes(c.transform);
        }

        drawList.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.parentCanvas != null) continue;
            c.graphics.Clear();
            drawList.Add(c);
            Visit(c.transform, default, c, c, false, default, 1f, true, true);
        }

        // back to front by sorting order; equal orders keep hierarchy order (insertion sort is stable)
        for (int i = 1; i < drawList.Count; i++)
        {
            var c = drawList[i];
            int j = i - 1;
            while (j >= 0 && drawList[j].sortingOrder > c.sortingOrder) { drawList[j + 1] = drawList[j]; j--; }
            drawList[j + 1] = c;
        }
        for (int i = 0; i < drawList.Count; i++) drawList[i].hierarchyOrder = i;
    }

    /// <summary>Content size fitters, children before parents so a list's size includes its items'.</summary>
    private static void FitSizes(Transform t)
    {
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].gameObject.activeInHierarchy_) FitSizes(ch[i]);
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && !f.destroyed && f.enabled_) f.Apply();
    }

    private void Visit(Transform t, Rect parentRect, Canvas canvas, Canvas drawCanvas, bool clipped, Rect clip, float alpha, bool blocks, bool isRoot)
    {
        var go = t.gameObject;
        var rt = t as RectTransform;
        if (rt != null && !isRoot) rt.ApplyAnchors(parentRect);

        var comps = go.components;
        // what this object contributes to itself and its subtree
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Canvas nested when nested.enabled_ && nested != canvas:
                    canvas = nested;
                    if (nested.overrideSorting)
                    {
                        drawCanvas = nested;
                        nested.graphics.Clear();
                        drawList.Add(nested);
                    }
                    else nested.graphics.Clear();
                    break;
                case CanvasGroup g when g.enabled_:
                    if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
                    break;
                case RectMask2D m when m.enabled_ && rt != null:
                    var r = rt.GetScreenRect();
                    clip = clipped ? UIMath.Intersect(clip, r) : r;
                    clipped = true;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutGroup lg && !lg.destroyed && lg.enabled_)
            {
                try { lg.SetLayout(); }
                catch (Exception e) { Log.Exception(e, $"layout of {lg.GetType().Name} on '{t.GetPath()}'"); }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && !gr.destroyed && gr.enabled_)
            {
                int index = drawCanvas.graphics.Count;
                drawCanvas.graphics.Add(gr);
                try { gr.Refresh(canvas, drawCanvas, index, clipped, clip, alpha, blocks); }
                catch (Exception e) { Log.Exception(e, $"UI refresh of {gr.GetType().Name} on '{t.GetPath()}'"); }
            }
        }

        var myRect = rt != null ? rt.rect : default;
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i];
            if (!child.gameObject.activeInHierarchy_) continue;
            Visit(child, myRect, canvas, drawCanvas, clipped, clip, alpha, blocks, false);
        }
    }
}
