namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// A transform laid out inside its parent rectangle by anchors, pivot and size (UI objects).
/// The UI lives in screen space: a root canvas sits at the screen centre scaled by its scale factor,
/// so world positions of UI objects are screen pixels (origin bottom left).
///
/// <see cref="anchoredPosition"/> and <see cref="Transform.localPosition"/> describe the same place:
/// the pivot's offset from the anchor reference point inside the parent rect. Setting either keeps
/// the other in step; when the parent rect changes size the UI layout pass moves the object so its
/// anchored position holds.
/// </summary>
public class RectTransform : Transform
{
    internal override bool isRect => true;

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 anchorMin_ = new(0.5f, 0.5f);
    private Vector2 anchorMax_ = new(0.5f, 0.5f);
    private Vector2 sizeDelta_ = new(100f, 100f);
    private Vector2 pivot_ = new(0.5f, 0.5f);
    // the anchor reference point localPosition was last placed against (parent local space)
    private Vector2 appliedReference;

    /// <summary>Set by a root canvas: it places this transform itself.</summary>
    internal Canvas? drivenByCanvas;

    public Vector2 anchorMin { get => anchorMin_; set { var a = anchoredPosition; anchorMin_ = value; anchoredPosition = a; } }
    public Vector2 anchorMax { get => anchorMax_; set { var a = anchoredPosition; anchorMax_ = value; anchoredPosition = a; } }
    public Vector2 pivot { get => pivot_; set { var a = anchoredPosition; pivot_ = value; anchoredPosition = a; } }

    public Vector2 sizeDelta
    {
        get => sizeDelta_;
        set { var a = anchoredPosition; sizeDelta_ = value; anchoredPosition = a; }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { var lp = localPosition; return new Vector2(lp.x - appliedReference.x, lp.y - appliedReference.y); }
        set
        {
            appliedReference = AnchorReference(ParentRect(), anchorMin_, anchorMax_, pivot_);
            var lp = localPosition;
            localPosition = new Vector3(appliedReference.x + value.x, appliedReference.y + value.y, lp.z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.x, a.y, localPosition.z); }
        set { anchoredPosition = new Vector2(value.x, value.y); var lp = localPosition; localPosition = new Vector3(lp.x, lp.y, value.z); }
    }

    /// <summary>The rectangle in this transform's own space (pivot at the origin).</summary>
    public Rect rect => ComputeRect(ParentRect(), anchorMin_, anchorMax_, pivot_, sizeDelta_);

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { var a = anchoredPosition; return new Vector2(a.x - sizeDelta_.x * pivot_.x, a.y - sizeDelta_.y * pivot_.y); }
        set
        {
            var cur = offsetMin;
            var d = value - cur;
            var a = anchoredPosition;
            sizeDelta_ = sizeDelta_ - d;
            anchoredPosition = new Vector2(a.x + d.x * (1f - pivot_.x), a.y + d.y * (1f - pivot_.y));
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { var a = anchoredPosition; return new Vector2(a.x + sizeDelta_.x * (1f - pivot_.x), a.y + sizeDelta_.y * (1f - pivot_.y)); }
        set
        {
            var cur = offsetMax;
            var d = value - cur;
            var a = anchoredPosition;
            sizeDelta_ = sizeDelta_ + d;
            anchoredPosition = new Vector2(a.x + d.x * pivot_.x, a.y + d.y * pivot_.y);
        }
    }

    /// <summary>Makes the rect <paramref name="size"/> wide or tall, keeping anchors and pivot.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        int i = (int)axis;
        var sd = sizeDelta_;
        sd[i] = size - parentSize[i] * (anchorMax_[i] - anchorMin_[i]);
        sizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge and places the rect <paramref name="inset"/> from it.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchorValue = end ? 1f : 0f;
        var aMin = anchorMin_; var aMax = anchorMax_;
        aMin[axis] = anchorValue; aMax[axis] = anchorValue;
        var a = anchoredPosition;
        anchorMin_ = aMin; anchorMax_ = aMax;
        var sd = sizeDelta_; sd[axis] = size; sizeDelta_ = sd;
        a[axis] = end ? -inset - size * (1f - pivot_[axis]) : inset + size * pivot_[axis];
        anchoredPosition = a;
    }

    /// <summary>Corners in screen pixels: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4)
        {
            Log.Error($"GetWorldCorners on '{name}': needs an array of 4 corners");
            return;
        }
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error($"GetLocalCorners on '{name}': needs an array of 4 corners"); return; }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Axis-aligned bounds of the rect on screen (pixels, origin bottom left).</summary>
    public Rect GetScreenRect()
    {
        var r = rect;
        var a = TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        var b = TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        var c = TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        var d = TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        float x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        float y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether a screen point falls inside the rect (rotation and scale respected).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = InverseTransformPoint(new Vector3(screen.x, screen.y, 0f));
        return rect.Contains(new Vector2(local.x, local.y));
    }

    /// <summary>Screen point to this rect's local space (pivot at the origin).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        var local = InverseTransformPoint(new Vector3(screen.x, screen.y, 0f));
        return new Vector2(local.x, local.y);
    }

    // ---- pure layout maths ----

    /// <summary>The local rect for anchors and size inside a parent rect (both relative to their pivots).</summary>
    public static Rect ComputeRect(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        float w = parentRect.width * (anchorMax.x - anchorMin.x) + sizeDelta.x;
        float h = parentRect.height * (anchorMax.y - anchorMin.y) + sizeDelta.y;
        return new Rect(-pivot.x * w, -pivot.y * h, w, h);
    }

    /// <summary>The point in the parent's space that <see cref="anchoredPosition"/> is measured from.</summary>
    public static Vector2 AnchorReference(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        float ax = anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x;
        float ay = anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y;
        return new Vector2(parentRect.x + parentRect.width * ax, parentRect.y + parentRect.height * ay);
    }

    /// <summary>The parent's rect, or an empty rect at the origin for a root (so a root's size is its sizeDelta).</summary>
    internal Rect ParentRect() => parent_ is RectTransform p ? p.rect : default;

    /// <summary>Re-places localPosition against the current parent rect so the anchored position holds.</summary>
    internal void ApplyAnchors(Rect parentRect)
    {
        if (drivenByCanvas != null) return;
        var lp = localPosition;
        float ax = lp.x - appliedReference.x, ay = lp.y - appliedReference.y;
        var reference = AnchorReference(parentRect, anchorMin_, anchorMax_, pivot_);
        if (reference.x == appliedReference.x && reference.y == appliedReference.y) return;
        appliedReference = reference;
        localPosition = new Vector3(reference.x + ax, reference.y + ay, lp.z);
    }

    /// <summary>Placement set by a root canvas: centred on the screen, sized to the canvas.</summary>
    internal void SetCanvasRoot(Vector2 center, Vector2 size, float scale)
    {
        anchorMin_ = Vector2.zero; anchorMax_ = Vector2.zero; pivot_ = new Vector2(0.5f, 0.5f);
        sizeDelta_ = size;
        appliedReference = AnchorReference(ParentRect(), anchorMin_, anchorMax_, pivot_);
        localPosition = new Vector3(appliedReference.x + center.x, appliedReference.y + center.y, 0f);
        localRotation = Quaternion.identity;
        localScale = new Vector3(scale, scale, 1f);
    }

    internal override void ParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            // the world place was kept; the anchored position follows from it
            appliedReference = AnchorReference(ParentRect(), anchorMin_, anchorMax_, pivot_);
        }
        else
        {
            var a = new Vector2(localPosition.x - appliedReference.x, localPosition.y - appliedReference.y);
            anchoredPosition = a;
        }
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            anchorMin_ = r.anchorMin_;
            anchorMax_ = r.anchorMax_;
            sizeDelta_ = r.sizeDelta_;
            pivot_ = r.pivot_;
            appliedReference = r.appliedReference;
        }
    }
}
