namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;

/// <summary>Overrides the sizes a layout group or fitter reads for this object; -1 leaves a size unset.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1f, minHeight = -1f;
    public float preferredWidth = -1f, preferredHeight = -1f;
    public float flexibleWidth = -1f, flexibleHeight = -1f;

    protected internal override void OnEnable() => UISystem.MarkDirty();
    protected internal override void OnDisable() => UISystem.MarkDirty();
}
