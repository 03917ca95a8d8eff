namespace MissingPiece.Engine;

/// <summary>A transform laid out inside its parent rectangle by anchors, pivot and size (UI objects).</summary>
public class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 pivot = new(0.5f, 0.5f);

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            anchoredPosition = r.anchoredPosition;
            sizeDelta = r.sizeDelta;
            pivot = r.pivot;
        }
    }
}
