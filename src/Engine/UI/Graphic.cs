namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// Base of everything the UI draws (images, texts). It takes pointer rays inside its rect, and the
/// UI layout pass fills in what the renderer needs: the screen corners, the clip rect from parent
/// <see cref="RectMask2D"/>s, the alpha of parent <see cref="CanvasGroup"/>s and the draw order.
/// </summary>
public abstract class Graphic : Behaviour, IUIRaycastTarget, ITintable
{
    [SerializeField] private Color color_ = Color.white;
    [SerializeField] private bool raycastTarget_ = true;

    // filled by the layout pass
    internal Canvas? canvas_;
    internal Canvas? drawCanvas_;
    internal int depth = -1;
    internal bool groupBlocks = true;
    private readonly Vector3[] corners = new Vector3[4];

    // cross-fade from selectables' transitions (multiplies color)
    private Color tint = Color.white;
    private Color tintFrom = Color.white, tintTo = Color.white;
    private float tintElapsed, tintDuration;
    private bool tintIgnoreTimeScale;
    internal bool tweening;

    protected Graphic() { }
    protected Graphic(bool raycastTargetByDefault) => raycastTarget_ = raycastTargetByDefault;

    public virtual Color color { get => color_; set => color_ = value; }
    public virtual bool raycastTarget { get => raycastTarget_; set => raycastTarget_ = value; }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => canvas_ ??= Canvas.FindParentCanvas(transform);

    /// <summary>Draw order inside its canvas's draw list: higher is drawn later, so on top. -1 until laid out.</summary>
    public int Depth => depth;

    public int SortingOrder => drawCanvas_ != null ? drawCanvas_.sortingOrder : (canvas?.renderSortingOrder ?? 0);

    internal int CanvasRank => drawCanvas_ != null ? drawCanvas_.hierarchyOrder : 0;

    // ---- read by the renderer (as of the last layout pass) ----

    /// <summary>Axis-aligned bounds on screen in pixels (origin bottom left).</summary>
    public Rect screenRect { get; private set; }

    /// <summary>Corner <paramref name="i"/> on screen: 0 bottom left, 1 top left, 2 top right, 3 bottom right.</summary>
    public Vector3 GetScreenCorner(int i) => corners[i & 3];

    /// <summary>Rotation about Z on screen, in degrees (0 for nearly all UI).</summary>
    public float screenRotation { get; private set; }

    /// <summary>Screen pixels per canvas unit here (canvas scale times any local scales).</summary>
    public float pixelScale { get; private set; } = 1f;

    public bool hasClip { get; private set; }
    /// <summary>Screen rect (pixels) to clip drawing to, when <see cref="hasClip"/>.</summary>
    public Rect clipRect { get; private set; }

    /// <summary>Alpha from parent canvas groups.</summary>
    public float inheritedAlpha { get; private set; } = 1f;

    /// <summary>The selectable transition tint, multiplied into <see cref="drawColor"/>.</summary>
    public Color tintColor => tint;

    /// <summary>The colour to draw with: color × transition tint, alpha × canvas groups.</summary>
    public Color drawColor
    {
        get
        {
            var c = color_ * tint;
            c.a *= inheritedAlpha;
            return c;
        }
    }

    /// <summary>False when fully transparent or clipped away, so the renderer can skip it.</summary>
    public bool isVisible
    {
        get
        {
            if (drawColor.a <= 0f) return false;
            if (hasClip && !clipRect.Overlaps(screenRect)) return false;
            return screenRect.width > 0f && screenRect.height > 0f;
        }
    }

    // ---- rays ----

    public virtual bool HitTest(Vector2 screenPosition)
    {
        if (!groupBlocks) return false;
        if (transform is not RectTransform rt) return false;
        if (hasClip && !clipRect.Contains(screenPosition)) return false;
        return rt.ContainsScreenPoint(screenPosition);
    }

    // ---- transitions ----

    /// <summary>Fades the tint towards <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = tint.a;
        if (duration <= 0f || !isActiveAndEnabled)
        {
            tint = target; tweening = false;
            return;
        }
        tintFrom = tint; tintTo = target;
        tintElapsed = 0f; tintDuration = duration; tintIgnoreTimeScale = ignoreTimeScale;
        tweening = true;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var t = tint; t.a = alpha;
        CrossFadeColor(t, duration, ignoreTimeScale, true);
    }

    internal void StepTween()
    {
        if (!tweening) return;
        tintElapsed += tintIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        float k = tintDuration > 0f ? Mathf.Clamp01(tintElapsed / tintDuration) : 1f;
        tint = Color.LerpUnclamped(tintFrom, tintTo, k);
        if (k >= 1f) tweening = false;
    }

    // ---- life cycle ----

    protected internal override void Awake()
    {
        if (transform is not RectTransform)
            Log.Error($"{GetType().Name} on '{transform.GetPath()}': the object needs a UI transform (new GameObject(name, true)); it won't draw or take rays");
    }

    protected internal override void OnEnable()
    {
        canvas_ = null;
        EventSystem.Register(this);
        UISystem.MarkDirty();
    }

    protected internal override void OnDisable()
    {
        EventSystem.Unregister(this);
        depth = -1;
        UISystem.MarkDirty();
    }

    /// <summary>Called by the layout pass once the rect is final for the frame.</summary>
    internal void Refresh(Canvas canvas, Canvas drawCanvas, int drawIndex, bool clipped, Rect clip, float alpha, bool blocks)
    {
        canvas_ = canvas;
        drawCanvas_ = drawCanvas;
        depth = drawIndex;
        hasClip = clipped;
        clipRect = clip;
        inheritedAlpha = alpha;
        groupBlocks = blocks;
        StepTween();
        if (transform is RectTransform rt)
        {
            rt.GetWorldCorners(corners);
            float x0 = MathF.Min(MathF.Min(corners[0].x, corners[1].x), MathF.Min(corners[2].x, corners[3].x));
            float x1 = MathF.Max(MathF.Max(corners[0].x, corners[1].x), MathF.Max(corners[2].x, corners[3].x));
            float y0 = MathF.Min(MathF.Min(corners[0].y, corners[1].y), MathF.Min(corners[2].y, corners[3].y));
            float y1 = MathF.Max(MathF.Max(corners[0].y, corners[1].y), MathF.Max(corners[2].y, corners[3].y));
            screenRect = Rect.MinMax(x0, y0, x1, y1);
            var right = new Vector2(corners[3].x - corners[0].x, corners[3].y - corners[0].y);
            var r = rt.rect;
            pixelScale = r.width > 0f ? right.magnitude / r.width : MathF.Abs(rt.lossyScale.x);
            screenRotation = MathF.Abs(right.y) < 1e-4f && right.x >= 0f ? 0f : MathF.Atan2(right.y, right.x) * Mathf.Rad2Deg;
        }
        OnLayoutFinal();
    }

    /// <summary>The rect is final for this frame (text re-wraps here).</summary>
    protected virtual void OnLayoutFinal() { }

    /// <summary>Preferred size for layout groups and fitters; -1 when it has no opinion.</summary>
    internal virtual float PreferredSize(int axis) => -1f;
}
