/*
 * Lays children out in a line along one axis and fits each of them individually across the other.
 * The subclass only says which axis is the line, through isVertical. SetLayout handles width and
 * then height; for the line axis it calls CalcAlongAxis for the totals, then walks the children
 * again to share out the space. Both passes measure through GetChildSizes, which keeps the totals
 * consistent with the sizes handed out.
 */
namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Math;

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
    /// An uncontrolled child reports its current size as both min and preferred. Force expand still
    /// raises its flex to at least 1, so its slot can grow while the child keeps its size.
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
        // True when this axis crosses the line: width in a vertical group, height in a horizontal
        // one.
        bool alongOther = isVertical ^ (axis == 1);
        totalMin = pad; totalPreferred = pad; totalFlexible = 0f;
        var kids = rectChildren;
        for (int i = 0; i < kids.Count; i++)
        {
            GetChildSizes(kids[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + pad, totalMin);
                totalPreferred = MathF.Max(pref + pad, totalPreferred);
                totalFlexible = MathF.Max(flex, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += pref + spacing;
                totalFlexible += flex;
            }
        }
        // The loop adds a gap after each child, so the last one comes off. Padding 20, children 50
        // and 30 and spacing 10 total 110.
        if (!alongOther && kids.Count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
    }

    public override void SetLayout()
    {
        // Widths go first because a child's height can depend on its width, as with a flexible
        // grid.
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
                // Fills the inner space if flexible, otherwise stops at preferred; min wins even
                // if it overflows. Inner 180, min 50 and preferred 100 give 100, or 180 with flex.
                float required = Mathf.Clamp(inner, min, flex > 0f ? size : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = ChildSize(child, axis);
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment, own);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        // This refills the same list that kids refers to, so it must stay ahead of the loop.
        CalcAlongAxis(axis, out float totalMin, out float totalPref, out float totalFlex);
        float flexMultiplier = 0f;
        float surplus = size - totalPref;
        if (surplus > 0f)
        {
            // With nothing flexible the whole block is aligned instead. GetStartOffset adds the
            // padding itself, so it is subtracted here.
            if (totalFlex == 0f) pos = GetStartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / totalFlex;
        }
        // Below the preferred total, children shrink evenly towards min: totals 100 and 200 in
        // size 150 give 0.5. Equal totals skip the division by zero.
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
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment, own);
            }
            // Advances by the slot, not the child's own size, so uncontrolled children don't shift
            // their neighbours.
            pos += childSize + spacing;
        }
    }
}
