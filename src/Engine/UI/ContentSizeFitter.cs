/*
 * Resizes the object's own rect on each constrained axis to the minimum or preferred size from
 * LayoutUtility; enabling or disabling it marks the UI layout dirty.
 */
namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;

/// <summary>Sizes its own rect to its content (a layout group or text on the same object), e.g. a scroll list's content.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    protected internal override void OnEnable() => UISystem.MarkDirty();
    protected internal override void OnDisable() => UISystem.MarkDirty();

    internal void Apply()
    {
        if (transform is not RectTransform rt) return;
        // Width goes first, so the vertical sizes are read with the new width already set.
        if (horizontalFit != FitMode.Unconstrained) Fit(rt, 0, horizontalFit);
        if (verticalFit != FitMode.Unconstrained) Fit(rt, 1, verticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        LayoutUtility.GetSizes(rt, axis, out float min, out float pref, out _);
        // Apply filters out Unconstrained, which would count as PreferredSize here.
        float size = mode == FitMode.MinSize ? min : pref;
        var r = rt.rect;
        // Skips rewriting a rect that already fits to within 0.0001.
        if (MathF.Abs((axis == 0 ? r.width : r.height) - size) < 1e-4f) return;
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
