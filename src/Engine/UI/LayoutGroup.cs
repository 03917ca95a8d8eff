namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;

/// <summary>
/// Base of layout groups: they place their active children (in sibling order) inside their rect,
/// anchoring each child to the top-left corner. The UI system runs them every frame in LateUpdate.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> rectChildren_ = new(8);

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The children this group lays out (active, not ignoring layout), refreshed on use.</summary>
    protected List<RectTransform> rectChildren
    {
        get
        {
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
