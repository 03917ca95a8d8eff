/*
 * Moves the content by writing its anchoredPosition, driven by drag events, the mouse wheel and a
 * per-frame step. UpdateBounds measures the viewport and content in the viewport's local space,
 * and CalculateOffset turns those rectangles into the correction that brings a planned move back
 * inside the limits, so the measuring must come first. Dragging and the wheel move the content at
 * once, while LateUpdate adds inertia and spring-back, samples the drag speed and raises
 * onValueChanged. Since LateUpdate compares positions between frames, it also reports moves made
 * by other code.
 */
namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> by dragging, with inertia and
/// clamped or elastic ends. Put a <see cref="RectMask2D"/> on the viewport to clip the content.
/// Buttons inside the content still click on a tap; a drag past the threshold scrolls instead.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds an elastic overshoot takes to settle back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public CallbackList<Vector2> onValueChanged = new();

    private Vector2 velocity_;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// Content position last recorded by LateUpdate, used both to estimate drag speed and to detect
    /// a change; hasPrev is false until the first one is stored.
    /// </summary>
    private Vector2 prevPosition;
    private bool hasPrev;
    /// <summary>
    /// Snapshots from the last successful UpdateBounds; they don't follow the content when it moves
    /// afterwards.
    /// </summary>
    private Rect viewBounds, contentBounds;

    /// <summary>
    /// In canvas-style units per second, applied by LateUpdate once no drag is active; with inertia
    /// off, LateUpdate clears it instead.
    /// </summary>
    public Vector2 velocity { get => velocity_; set => velocity_ = value; }
    public bool isDragging => dragging;

    private RectTransform? ViewRect => viewport != null ? viewport : transform as RectTransform;

    public void StopMovement() => velocity_ = Vector2.zero;

    // ---- normalized position (0 = left/bottom, 1 = right/top) ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.x, 0); SetNormalized(value.y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        if (!UpdateBounds()) return 0f;
        float cs = contentBounds.size[axis], vs = viewBounds.size[axis];
        float cmin = contentBounds.min[axis], vmin = viewBounds.min[axis];
        // Content that fits was widened to the view's size, so the division below would be by
        // about zero; the answer is just one end or the other.
        if (cs <= vs + 1e-4f) return vmin > cmin ? 1f : 0f;
        // With a view from -200 to 200 and content from -800 to 200, this gives (-200 + 800) /
        // (1000 - 400) = 1, the top.
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// The value isn't clamped, so anything outside 0 to 1 places the content past its limits. The
    /// horizontal and vertical switches are not consulted here.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (!UpdateBounds() || content == null) return;
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        float newMin = viewBounds.min[axis] - value * hidden;
        float delta = newMin - contentBounds.min[axis];
        if (MathF.Abs(delta) < 1e-4f) return;
        var a = content.anchoredPosition;
        a[axis] += delta;
        content.anchoredPosition = a;
        // Stops leftover inertia on this axis from carrying the content away from the position
        // just set.
        velocity_[axis] = 0f;
    }

    // ---- bounds in the viewport's local space ----

    private readonly Vector3[] corners = new Vector3[4];

    /// <summary>
    /// Returns false, leaving the old bounds in place, when there is no content or no view rect.
    /// </summary>
    private bool UpdateBounds()
    {
        var view = ViewRect;
        if (view == null || content == null) return false;
        viewBounds = view.rect;
        content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            // Taking the extremes of all four corners gives an enclosing box even if the content
            // is rotated relative to the view.
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        // content smaller than the view is treated as view-sized, placed by its pivot
        var pivot = content.pivot;
        float w = x1 - x0, h = y1 - y0;
        if (w < viewBounds.width) { float d = viewBounds.width - w; x0 -= d * pivot.x; x1 += d * (1f - pivot.x); }
        // For a view 400 high, content 100 high and pivot.y 1, all 300 extra units go below, so
        // the content's top edge is the one held to the view's top.
        if (h < viewBounds.height) { float d = viewBounds.height - h; y0 -= d * pivot.y; y1 += d * (1f - pivot.y); }
        contentBounds = Rect.MinMax(x0, y0, x1, y1);
        return true;
    }

    /// <summary>How far the content must move (after moving by delta) to sit inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        float minX = contentBounds.xMin + delta.x, maxX = contentBounds.xMax + delta.x;
        float minY = contentBounds.yMin + delta.y, maxY = contentBounds.yMax + delta.y;
        if (horizontal)
        {
            // UpdateBounds makes the content at least as wide as the view, so only one side can
            // show a gap and else-if is enough.
            if (minX > viewBounds.xMin) offset.x = viewBounds.xMin - minX;
            else if (maxX < viewBounds.xMax) offset.x = viewBounds.xMax - maxX;
        }
        if (vertical)
        {
            if (maxY < viewBounds.yMax) offset.y = viewBounds.yMax - maxY;
            else if (minY > viewBounds.yMin) offset.y = viewBounds.yMin - minY;
        }
        return offset;
    }

    /// <summary>
    /// Compresses an overshoot so it grows ever more slowly and stays below viewSize, keeping its
    /// sign. An overshoot of 100 in a view of 400 gives (1 - 1 / 1.1375) * 400, about 48.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var a = content.anchoredPosition;
        // A switched-off axis keeps its current value, whatever the caller computed for it.
        if (!horizontal) position.x = a.x;
        if (!vertical) position.y = a.y;
        if (position != a) content.anchoredPosition = position;
    }

    // ---- drag ----

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity_ = Vector2.zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        var view = ViewRect;
        if (!isActiveAndEnabled || view == null || content == null) return;
        UpdateBounds();
        // measured from the press, so the content stays under the finger once the drag threshold is passed
        pointerStartLocal = view.ScreenToLocalPoint(eventData.pressPosition);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var view = ViewRect;
        if (!dragging || !isActiveAndEnabled || view == null || content == null) return;
        var local = view.ScreenToLocalPoint(eventData.position);
        UpdateBounds();
        // Worked out from the drag's start rather than the last event, so limits and
        // rubber-banding don't build up error.
        var position = contentStartPosition + (local - pointerStartLocal);
        // The bounds describe the content where it is now, so the planned move is passed relative
        // to the current position.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // The offset points back to the limit, which position has already reached; subtracting
            // the softened amount lets the content stick out by that much.
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, viewBounds.width);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The velocity is kept, so LateUpdate can carry on the movement as inertia.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>Reference pixels one wheel notch scrolls (a little over a third of a collection card).</summary>
    public const float WheelStep = 160f;

    // ---- wheel ----

    /// <summary>The mouse wheel scrolls the view under the pointer, inside its limits; a drag in progress wins.</summary>
    protected internal override void Update()
    {
        float notches = Input.mouseScrollDelta.y;
        var view = ViewRect;
        if (notches == 0f || dragging || view == null || content == null) return;
        if (!view.ContainsScreenPoint(Input.mousePosition) || !UpdateBounds()) return;
        // up (positive) shows what lies above or to the left: the content moves down or right
        float step = notches * WheelStep * scrollSensitivity;
        // One axis per notch: vertical wins when both are enabled.
        var delta = vertical ? new Vector2(0f, -step) : new Vector2(step, 0f);
        velocity_ = Vector2.zero;
        var position = content.anchoredPosition + delta;
        // Applies the limits even in Elastic mode, so the wheel doesn't cause an overshoot;
        // Unrestricted gets a zero offset.
        position += CalculateOffset(delta);
        SetContentAnchoredPosition(position);
    }

    protected internal override void OnDisable()
    {
        // Later drag events are ignored until a new OnBeginDrag.
        dragging = false;
        velocity_ = Vector2.zero;
    }

    protected internal override void LateUpdate()
    {
        if (content == null || !UpdateBounds()) return;
        // Unscaled time keeps scrolling independent of the game's time scale.
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        var position = content.anchoredPosition;
        if (!dragging && (offset != Vector2.zero || velocity_ != Vector2.zero) && dt > 0f)
        {
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    // ease back towards the limit; the overshoot shrinks exponentially
                    float k = 1f - MathF.Exp(-dt * 3f / MathF.Max(0.01f, elasticity));
                    position[axis] += offset[axis] * k;
                    // An exponential never quite arrives, so once under half a unit would remain,
                    // the rest is added and the content lands on the limit.
                    if (MathF.Abs(offset[axis] * (1f - k)) < 0.5f) position[axis] += offset[axis] * (1f - k);
                    velocity_[axis] = 0f;
                }
                else if (inertia)
                {
                    // The power of dt makes the decay independent of frame rate: at 0.135, a speed
                    // of 1000 drops to 135 after one second.
                    velocity_[axis] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(velocity_[axis]) < 1f) velocity_[axis] = 0f;
                    position[axis] += velocity_[axis] * dt;
                }
                else velocity_[axis] = 0f;
            }
            if (movementType == MovementType.Clamped)
            {
                var a = content.anchoredPosition;
                // The bounds predate this frame's step, so the step is passed as the delta; an
                // axis that hits its limit also loses its speed.
                var clampOffset = CalculateOffset(position - a);
                position += clampOffset;
                if (clampOffset.x != 0f) velocity_.x = 0f;
                if (clampOffset.y != 0f) velocity_.y = 0f;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0f && hasPrev)
        {
            var newVelocity = (content.anchoredPosition - prevPosition) / dt;
            // Blends in part of the newest speed, 20% at dt 0.02, so one jerky frame doesn't
            // decide the throw. It must run before prevPosition is updated below.
            velocity_ = Vector2.Lerp(velocity_, newVelocity, dt * 10f);
        }
        var now = content.anchoredPosition;
        if (!hasPrev || now != prevPosition)
        {
            // The first pass only records a starting position and raises no event.
            bool notify = hasPrev;
            prevPosition = now;
            hasPrev = true;
            if (notify) onValueChanged.Invoke(normalizedPosition);
        }
    }
}
