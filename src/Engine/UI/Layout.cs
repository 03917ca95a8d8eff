/*
 * Measures UI objects and places children from those measurements, one axis at a time (0
 * horizontal, 1 vertical). LayoutUtility.GetSizes merges what an object's components report; a
 * layout group answers it through CalcAlongAxis, which for horizontal and vertical groups asks
 * GetSizes about each controlled child, so measuring recurses down nested groups. SetLayout then
 * writes child rects from the group's own rect, and ContentSizeFitter writes measured sizes to its
 * own rect. Widths must be settled before heights are measured, because a flexible grid derives
 * its row count from its current width.
 */
namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using Math = System.Math;

/// <summary>Overrides the sizes a layout group or fitter reads for this object; -1 leaves a size unset.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Makes parent groups skip this object entirely, both when measuring and when placing.
    /// </summary>
    public bool ignoreLayout;
    /// <summary>
    /// Each size is tested on its own with &gt;= 0, so 0 is a real override and only a negative
    /// value leaves the measured size in place.
    /// </summary>
    public float minWidth = -1f, minHeight = -1f;
    public float preferredWidth = -1f, preferredHeight = -1f;
    public float flexibleWidth = -1f, flexibleHeight = -1f;

    protected internal override void OnEnable() => UISystem.MarkDirty();
    protected internal override void OnDisable() => UISystem.MarkDirty();
}

/// <summary>Min, preferred and flexible sizes of UI objects, as layout groups see them.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) { GetSizes(rt, axis, out float m, out _, out _); return m; }
    public static float GetPreferredSize(RectTransform rt, int axis) { GetSizes(rt, axis, out _, out float p, out _); return p; }
    public static float GetFlexibleSize(RectTransform rt, int axis) { GetSizes(rt, axis, out _, out _, out float f); return f; }
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    /// <summary>A layout element's sizes win; otherwise the largest of a layout group's and the graphics' sizes.</summary>
    public static void GetSizes(RectTransform rt, int axis, out float min, out float preferred, out float flexible)
    {
        min = 0f; preferred = 0f; flexible = 0f;
        LayoutElement? element = null;
        // Component order doesn't matter for the override: the element is only remembered here and
        // applied after the loop. If several are enabled, the last one is used.
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case LayoutElement le when le.enabled_:
                    element = le;
                    break;
                case LayoutGroup g when g.enabled_:
                    // Recurses into the group's children, so the cost grows with the depth of
                    // nesting.
                    g.CalcAlongAxis(axis, out float gm, out float gp, out float gf);
                    min = MathF.Max(min, gm); preferred = MathF.Max(preferred, gp); flexible = MathF.Max(flexible, gf);
                    break;
                case Graphic gr when gr.enabled_:
                    // Graphics affect only the preferred size. The -1 of a graphic with no opinion
                    // is never above the running value, which starts at 0.
                    float p = gr.PreferredSize(axis);
                    if (p > preferred) preferred = p;
                    break;
            }
        }
        if (element != null)
        {
            float em = axis == 0 ? element.minWidth : element.minHeight;
            float ep = axis == 0 ? element.preferredWidth : element.preferredHeight;
            float ef = axis == 0 ? element.flexibleWidth : element.flexibleHeight;
            if (em >= 0f) min = em;
            if (ep >= 0f) preferred = ep;
            if (ef >= 0f) flexible = ef;
        }
        // Keeps preferred at or above min, which the groups' interpolation relies on. An element
        // with min 50 and preferred 30 gives 50 for both.
        preferred = MathF.Max(min, preferred);
    }

    internal static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement le && !le.destroyed && le.enabled_ && le.ignoreLayout) return true;
        return false;
    }
}

/// <summary>
/// Base of layout groups: they place their active children (in sibling order) inside their rect,
/// anchoring each child to the top-left corner. The UI system runs them every frame in LateUpdate.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// One list per group, reused to avoid allocating on each layout.
    /// </summary>
    private readonly List<RectTransform> rectChildren_ = new(8);

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The children this group lays out (active, not ignoring layout), refreshed on use.</summary>
    protected List<RectTransform> rectChildren
    {
        get
        {
            // Each read refills the same list, so a list obtained earlier changes with it. Don't
            // keep it across a change to the children, and don't add or remove children while
            // looping over it.
            rectChildren_.Clear();
            var ch = transform.children;
            for (int i = 0; i < ch.Count; i++)
            {
                if (ch[i] is not RectTransform rt || !rt.gameObject.activeInHierarchy_ || rt.destroyed) continue;
                if (LayoutUtility.IgnoresLayout(rt)) continue;
                rectChildren_.Add(rt);
            }
            return rectChildren_;
        }
    }

    /// <summary>Total min, preferred and flexible size of the group along an axis.</summary>
    public abstract void CalcAlongAxis(int axis, out float min, out float preferred, out float flexible);

    /// <summary>Places the children; the group's own rect is final when this runs.</summary>
    public abstract void SetLayout();

    public float preferredWidth { get { CalcAlongAxis(0, out _, out float p, out _); return p; } }
    public float preferredHeight { get { CalcAlongAxis(1, out _, out float p, out _); return p; } }

    protected internal override void OnEnable() => UISystem.MarkDirty();
    protected internal override void OnDisable() => UISystem.MarkDirty();

    protected float RectSize(int axis) => transform is RectTransform rt ? (axis == 0 ? rt.rect.width : rt.rect.height) : 0f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float surplus = RectSize(axis) - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * UIMath.AlignmentOnAxis(childAlignment, axis);
    }

    /// <summary>Puts a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, sized or not.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
        => child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    protected static float ChildSize(RectTransform child, int axis) { var r = child.rect; return axis == 0 ? r.width : r.height; }
}

/// <summary>Shared maths of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    protected abstract bool isVertical { get; }

    /// <summary>
    /// A child whose size isn't controlled counts with its current size as both min and preferred.
    /// Force expand gives each child a flexible weight of at least 1, controlled or not, so it
    /// receives a share of the free space.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            min = ChildSize(child, axis); pref = min; flex = 0f;
        }
        else LayoutUtility.GetSizes(child, axis, out min, out pref, out flex);
        if (forceExpand) flex = MathF.Max(flex, 1f);
    }

    public override void CalcAlongAxis(int axis, out float totalMin, out float totalPreferred, out float totalFlexible)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        // True when the axis runs across the stacking direction: axis 0 for a vertical group, axis
        // 1 for a horizontal one.
        bool alongOther = isVertical ^ (axis == 1);
        totalMin = pad; totalPreferred = pad; totalFlexible = 0f;
        var kids = rectChildren;
        for (int i = 0; i < kids.Count; i++)
        {
            GetChildSizes(kids[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongOther)
            {
                // Across the stack children share the same space, so the largest one decides.
                totalMin = MathF.Max(min + pad, totalMin);
                totalPreferred = MathF.Max(pref + pad, totalPreferred);
                totalFlexible = MathF.Max(flex, totalFlexible);
            }
            else
            {
                // Along the stack sizes add up. Preferred sizes 30 and 50 with spacing 10 and
                // total padding 10 run 10, 50, 110; the spacing after the last child is then
                // removed, leaving 100.
                totalMin += min + spacing;
                totalPreferred += pref + spacing;
                totalFlexible += flex;
            }
        }
        if (!alongOther && kids.Count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
    }

    public override void SetLayout()
    {
        // Widths go first because a child's height can depend on its new width, as with a nested
        // flexible grid.
        SetChildrenAlongAxis(0);
        SetChildrenAlongAxis(1);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        float size = RectSize(axis);
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignment = UIMath.AlignmentOnAxis(childAlignment, axis);
        bool alongOther = isVertical ^ (axis == 1);
        var kids = rectChildren;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < kids.Count; i++)
            {
                var child = kids[i];
                GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                // A child with flexible weight fills the inner space, others stop at their
                // preferred size, and none goes below its min. For size 200 with total padding 20,
                // min 50 and preferred 100: 180 with weight, 100 without.
                float required = Mathf.Clamp(inner, min, flex > 0f ? size : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = ChildSize(child, axis);
                    // The child keeps its own size and is aligned inside the slot computed for it.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment, own);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        // This reads rectChildren again and refills the list behind kids, with the same children
        // in the same order since nothing has changed in between.
        CalcAlongAxis(axis, out float totalMin, out float totalPref, out float totalFlex);
        // Size handed out per unit of flexible weight; it stays 0 when there is no free space or
        // no child has weight.
        float flexMultiplier = 0f;
        float surplus = size - totalPref;
        if (surplus > 0f)
        {
            // With no weights to absorb the surplus, the whole block is aligned instead. The
            // padding is taken off because GetStartOffset adds it again. With weights 1 and 2 and
            // a surplus of 60, the multiplier is 20 and the children gain 20 and 40.
            if (totalFlex == 0f) pos = GetStartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / totalFlex;
        }
        // Shrinks all children by the same fraction between min and preferred. With totals 100 and
        // 200, a size of 150 gives 0.5; below 100 it stays 0, so children keep their min and
        // overflow. Equal totals would divide by zero, and there min and preferred match, so 0
        // serves.
        float minMaxLerp = totalMin != totalPref ? Mathf.Clamp01((size - totalMin) / (totalPref - totalMin)) : 0f;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float childSize = Mathf.LerpUnclamped(min, pref, minMaxLerp) + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = ChildSize(child, axis);
                // Alignment acts inside the slot, so an uncontrolled child keeps its size while
                // its slot still grows with the flexible share.
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment, own);
            }
            // Advances by the slot, not by the child's own size, so the slots add up to the total
            // measured above.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>Places children in cells of <see cref="cellSize"/>, row by row from the start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing = Vector2.zero;
    public Constraint constraint = Constraint.Flexible;
    [SerializeField] private int constraintCount_ = 2;

    /// <summary>
    /// Only the setter limits the serialized field, so code that divides by the count clamps it
    /// again when reading.
    /// </summary>
    public int constraintCount { get => constraintCount_; set => constraintCount_ = Math.Max(1, value); }

    public override void CalcAlongAxis(int axis, out float min, out float preferred, out float flexible)
    {
        flexible = 0f;
        int count = rectChildren.Count;
        int cc = Math.Max(1, constraintCount_);
        if (axis == 0)
        {
            int minCols, prefCols;
            if (constraint == Constraint.FixedColumnCount) minCols = prefCols = cc;
            else if (constraint == Constraint.FixedRowCount) minCols = prefCols = CeilDiv(count, cc);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(count)); }
            // Every column is counted with a gap and the extra one is taken off: 3 columns of 100
            // with spacing 10 need 320.
            min = padding.horizontal + (cellSize.x + spacing.x) * minCols - spacing.x;
            preferred = padding.horizontal + (cellSize.x + spacing.x) * prefCols - spacing.x;
        }
        else
        {
            int rows;
            if (constraint == Constraint.FixedColumnCount) rows = CeilDiv(count, cc);
            else if (constraint == Constraint.FixedRowCount) rows = cc;
            else
            {
                // Uses the current width, so the height is right only once the width has been set
                // for this pass.
                float width = RectSize(0);
                // One spacing is added because n columns need only n - 1 gaps: width 320 without
                // padding gives 330 / 110 = 3. The small tolerance keeps rounding errors from
                // losing a column that just fits, and at least one column is kept however narrow
                // the rect.
                int cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                rows = CeilDiv(count, cols);
            }
            min = preferred = padding.vertical + (cellSize.y + spacing.y) * rows - spacing.y;
        }
        // With no children the flexible grid prefers zero columns, and this raises its width to
        // the one-column minimum.
        preferred = MathF.Max(min, preferred);
    }

    /// <summary>
    /// Integer division rounded up: 7 children in rows of 3 give 9 / 3 = 3 rows, and 0 children
    /// give 0.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;

    public override void SetLayout()
    {
        var kids = rectChildren;
        int count = kids.Count;
        // Besides saving work, this keeps the upper bounds of the clamps below from being 0, which
        // Math.Clamp rejects when the lower bound is 1.
        if (count == 0) return;
        float width = RectSize(0), height = RectSize(1);
        int cellsX, cellsY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellsX = Math.Max(1, constraintCount_);
            cellsY = CeilDiv(count, cellsX);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellsY = Math.Max(1, constraintCount_);
            cellsX = CeilDiv(count, cellsY);
        }
        else
        {
            cellsX = cellSize.x + spacing.x <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            cellsY = cellSize.y + spacing.y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
        }
        // Splits the corner's number into bits: LowerRight is 3, so both are 1, while UpperRight
        // is 1, so only cornerX is set.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        // perMain is how many children go in one line along the start axis. The actual counts are
        // the cells in use, so alignment ignores empty lines: 5 children in 4 fixed rows, filled
        // horizontally, make 2 columns and use only 3 rows.
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, CeilDiv(count, perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, CeilDiv(count, perMain));
        }
        float reqX = actualX * cellSize.x + (actualX - 1) * spacing.x;
        float reqY = actualY * cellSize.y + (actualY - 1) * spacing.y;
        float startX = GetStartOffset(0, reqX), startY = GetStartOffset(1, reqY);
        for (int i = 0; i < count; i++)
        {
            int px, py;
            // With 3 per line, child 4 lands in column 1 of row 1 when filling horizontally, and
            // in row 1 of column 1 when filling vertically.
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index within the used cells, so for a right-hand corner the first of 3
            // columns becomes column 2. Lower corners do the same with rows.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // Each child takes exactly the cell size; its own min, preferred and flexible sizes
            // play no part in a grid.
            SetChildAlongAxis(kids[i], 0, startX + (cellSize.x + spacing.x) * px, cellSize.x);
            SetChildAlongAxis(kids[i], 1, startY + (cellSize.y + spacing.y) * py, cellSize.y);
        }
    }
}

/// <summary>Sizes its own rect to its content (a layout group or text on the same object), e.g. a scroll list's content.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    protected internal override void OnEnable() => UISystem.MarkDirty();
    protected internal override void OnDisable() => UISystem.MarkDirty();

    /// <summary>
    /// Fits the width first, so that a height depending on it, such as a flexible grid's, is
    /// measured against the new width.
    /// </summary>
    internal void Apply()
    {
        if (transform is not RectTransform rt) return;
        if (horizontalFit != FitMode.Unconstrained) Fit(rt, 0, horizontalFit);
        if (verticalFit != FitMode.Unconstrained) Fit(rt, 1, verticalFit);
    }

    /// <summary>
    /// An object with nothing to report measures 0 and collapses on that axis. Graphics report no
    /// minimum, so MinSize also gives 0 for text or images without a layout element or group.
    /// </summary>
    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        LayoutUtility.GetSizes(rt, axis, out float min, out float pref, out _);
        float size = mode == FitMode.MinSize ? min : pref;
        var r = rt.rect;
        // Leaves the rect untouched when it already fits, so a settled layout isn't written again
        // each time.
        if (MathF.Abs((axis == 0 ? r.width : r.height) - size) < 1e-4f) return;
        // The cast needs the enum to number its axes as this code does, 0 for horizontal and 1 for
        // vertical.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
