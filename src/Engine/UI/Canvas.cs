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

/// <summary>Clips the drawing and the rays of its descendants to its own rect (axis aligned, on screen).</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The clip rect on screen in pixels, as of now.</summary>
    public Rect screenClipRect => transform is RectTransform rt ? rt.GetScreenRect() : default;

    protected internal override void OnEnable() => UISystem.MarkDirty();
    protected internal override void OnDisable() => UISystem.MarkDirty();
}
