namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

public enum RenderMode { ScreenSpaceOverlay = 0 }

/// <summary>
/// The root of a piece of UI, drawn over the game in screen space. A root canvas covers the game view;
/// its rect is the screen size divided by <see cref="scaleFactor"/>, so children are laid out in
/// canvas units (reference pixels with a <see cref="CanvasScaler"/>). Higher <see cref="sortingOrder"/>
/// draws later. A canvas nested in another draws as part of its parent unless <see cref="overrideSorting"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int sortingOrder_;
    [SerializeField] private float scaleFactor_ = 1f;
    /// <summary>A nested canvas with this set sorts by its own order instead of drawing inside its parent.</summary>
    public bool overrideSorting;

    internal Canvas? parentCanvas;
    internal CanvasScaler? scaler;
    internal readonly List<Graphic> graphics = new(64);
    internal int hierarchyOrder;

    public int sortingOrder { get => sortingOrder_; set => sortingOrder_ = value; }

    /// <summary>Screen pixels per canvas unit (set by a <see cref="CanvasScaler"/> when there is one).</summary>
    public float scaleFactor
    {
        get => scaleFactor_;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) { Log.Warning($"Canvas '{name}': scaleFactor {value} ignored, it must be above 0"); return; }
            scaleFactor_ = value;
        }
    }

    public bool isRootCanvas => parentCanvas == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.parentCanvas != null) c = c.parentCanvas;
            return c;
        }
    }

    /// <summary>The canvas whose draw list holds this canvas's graphics (itself when root or overriding).</summary>
    public Canvas drawCanvas
    {
        get
        {
            var c = this;
            while (c.parentCanvas != null && !c.overrideSorting) c = c.parentCanvas;
            return c;
        }
    }

    /// <summary>The order used between draw lists: the canvas's own when it has a list of its own.</summary>
    public int renderSortingOrder => drawCanvas.sortingOrder_;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Graphics of this canvas's draw list, back to front, as of the last UI layout pass.</summary>
    public ReadOnlyListView<Graphic> GraphicsInDrawOrder => new(graphics);

    protected internal override void Awake()
    {
        if (transform is not RectTransform)
            Log.Error($"Canvas on '{transform.GetPath()}': the object needs a UI transform (new GameObject(name, true))");
    }

    protected internal override void OnEnable()
    {
        parentCanvas = FindParentCanvas(transform.parent);
        scaler ??= GetComponent<CanvasScaler>();
        ApplyRoot();
        Runtime.Current?.GetSystem<UISystem>().Register(this);
    }

    protected internal override void OnDisable()
    {
        if (transform is RectTransform rt && rt.drivenByCanvas == this) rt.drivenByCanvas = null;
        graphics.Clear();
        Runtime.Current?.FindSystem<UISystem>()?.Unregister(this);
    }

    internal static Canvas? FindParentCanvas(Transform? t)
    {
        for (; t != null; t = t.parent_)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.destroyed && c.enabled_ && t.gameObject.activeInHierarchy_) return c;
        }
        return null;
    }

    /// <summary>A root canvas covers the screen: centre, size and scale follow the screen and the scaler.</summary>
    internal void ApplyRoot()
    {
        if (transform is not RectTransform rt) return;
        if (parentCanvas != null) { if (rt.drivenByCanvas == this) rt.drivenByCanvas = null; return; }
        if (scaler != null && scaler.isActiveAndEnabled) scaleFactor_ = scaler.ComputeScaleFactor();
        float s = scaleFactor_ > 0f ? scaleFactor_ : 1f;
        float w = Screen.width, h = Screen.height;
        rt.drivenByCanvas = null;
        rt.SetCanvasRoot(new Vector2(w * 0.5f, h * 0.5f), new Vector2(w / s, h / s), s);
        rt.drivenByCanvas = this;
    }
}

/// <summary>
/// Sets a root canvas's scale factor from the screen size. Scale With Screen Size blends the width and
/// height ratios to the reference resolution in log space, as a portrait phone layout expects.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0 }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = ReferenceScreen.Resolution;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height, in between a log-space blend.</summary>
    public float matchWidthOrHeight;
    /// <summary>Scale for Constant Pixel Size.</summary>
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;

    protected internal override void OnEnable()
    {
        var c = GetComponent<Canvas>();
        if (c == null) { Log.Warning($"CanvasScaler on '{transform.GetPath()}': no Canvas on the object, nothing to scale"); return; }
        c.scaler = this;
        if (c.isActiveAndEnabled) c.ApplyRoot();
    }

    protected internal override void OnDisable()
    {
        var c = GetComponent<Canvas>();
        if (c != null && c.scaler == this) c.scaler = null;
    }

    public float ComputeScaleFactor()
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        return ScaleWithScreenSize(new Vector2(Screen.width, Screen.height), referenceResolution, matchWidthOrHeight);
    }

    /// <summary>2^lerp(log2(w/refW), log2(h/refH), match); a bad reference falls back to 1.</summary>
    public static float ScaleWithScreenSize(Vector2 screen, Vector2 reference, float match)
    {
        if (!(reference.x > 0f) || !(reference.y > 0f) || !(screen.x > 0f) || !(screen.y > 0f)) return 1f;
        float lw = MathF.Log2(screen.x / reference.x);
        float lh = MathF.Log2(screen.y / reference.y);
        float avg = lw + (lh - lw) * Mathf.Clamp01(match);
        return MathF.Pow(2f, avg);
    }
}

/// <summary>Fades and gates a subtree: alpha multiplies down, and rays or interaction can be switched off.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float alpha_ = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Stops the walk up: groups above this one have no effect on its subtree.</summary>
    public bool ignoreParentGroups;

    public float alpha { get => alpha_; set => alpha_ = Mathf.Clamp01(value); }

    /// <summary>Combined effect of the enabled groups over <paramref name="t"/> (itself included).</summary>
    public static void Evaluate(Transform? t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (; t != null; t = t.parent_)
        {
            var comps = t.gameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.destroyed || !g.enabled_) continue;
                alpha *= g.alpha_;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
    }
}

/// <summary>Clips the drawing and the rays of its descendants to its own rect (axis aligned, on screen).</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The clip rect on screen in pixels, as of now.</summary>
    public Rect screenClipRect => transform is RectTransform rt ? rt.GetScreenRect() : default;

    protected internal override void OnEnable() => UISystem.MarkDirty();
    protected internal override void OnDisable() => UISystem.MarkDirty();
}
