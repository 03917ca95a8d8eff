namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

/// <summary>
/// A horizontal slider from 0 to 1: a press or a drag on the track puts the knob under the pointer,
/// and the fill follows. <see cref="onValueChanged"/> hears every change the player makes.
/// </summary>
public sealed class VolumeSlider : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public Image? fill;
    public RectTransform? knob;
    public CallbackList<float> onValueChanged = new();
    private float value = 1f;

    public float Value
    {
        get => value;
        set { this.value = Mathf.Clamp01(value); Show(); }
    }

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData.position);
    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData.position);
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData.position);

    private void SetFromPointer(Vector2 screen)
    {
        if (transform is not RectTransform track) return;
        var local = track.ScreenToLocalPoint(screen);
        var r = track.rect;
        float v = r.width > 0f ? Mathf.Clamp01((local.x - r.xMin) / r.width) : value;
        if (Mathf.Approximately(v, value)) return;
        Value = v;
        onValueChanged.Invoke(value);
    }

    private void Show()
    {
        if (fill != null) fill.fillAmount = value;
        if (knob != null && transform is RectTransform track)
            knob.anchoredPosition = new Vector2((value - 0.5f) * track.rect.width, 0f);
    }
}
