namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using Math = System.Math;

/// <summary>Base of everything drawn in the world: a sorting layer and an order within it.</summary>
public abstract class Renderer : Behaviour, ISortingSource
{
    [SerializeField] private string sortingLayer = "Default";
    private int sortingLayerIndex = 1;
    public int sortingOrder;
    internal long enableSerial;

    public string sortingLayerName
    {
        get => sortingLayer;
        set
        {
            sortingLayer = string.IsNullOrEmpty(value) ? "Default" : value;
            sortingLayerIndex = SortingLayer.IndexOf(sortingLayer);
        }
    }

    public int SortingLayerIndex => sortingLayerIndex;
    public int SortingOrder => sortingOrder;

    protected internal override void Awake() => sortingLayerIndex = SortingLayer.IndexOf(sortingLayer);

    protected internal override void OnEnable()
    {
        sortingLayerIndex = SortingLayer.IndexOf(sortingLayer);
        Runtime.Current?.GetSystem<RenderWorld>().Add(this);
    }

    protected internal override void OnDisable() => Runtime.Current?.FindSystem<RenderWorld>()?.Remove(this);

    /// <summary>World-space bounds, for culling and the debug overlay.</summary>
    public abstract Rect worldBounds { get; }
}

/// <summary>Draws a sprite at the object's transform, tinted.</summary>
public class SpriteRenderer : Renderer, ITintable
{
    public Sprite? sprite;
    [SerializeField] private Color tint = Color.white;
    public bool flipX;
    public bool flipY;
    public SpriteMaskInteraction maskInteraction;
    /// <summary>Optional material; the renderer draws the sprite's pixels either way.</summary>
    public Material? material;

    public Color color { get => tint; set => tint = value; }

    public override Rect worldBounds
    {
        get
        {
            if (sprite == null) { var p = transform.position; return new Rect(p.x, p.y, 0, 0); }
            return TransformRect(transform, sprite.localBounds);
        }
    }

    internal static Rect TransformRect(Transform t, Rect local)
    {
        var a = t.TransformPoint(new Vector3(local.xMin, local.yMin));
        var b = t.TransformPoint(new Vector3(local.xMax, local.yMin));
        var c = t.TransformPoint(new Vector3(local.xMin, local.yMax));
        var d = t.TransformPoint(new Vector3(local.xMax, local.yMax));
        float minX = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        float maxX = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float minY = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        float maxY = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    /// <summary>Whether a world point falls on an opaque enough pixel of the sprite.</summary>
    public bool ContainsWorldPoint(Vector2 world, float alphaCutoff = 0.01f)
    {
        if (sprite == null) return false;
        var local = (Vector2)transform.InverseTransformPoint(world);
        if (flipX) local.x = -local.x;
        if (flipY) local.y = -local.y;
        return sprite.AlphaAtLocal(local) >= alphaCutoff;
    }
}

/// <summary>
/// A mask shape: sprites whose interaction is "visible inside" show only where some mask is,
/// "visible outside" only where none is. A mask shows nothing itself.
/// </summary>
public sealed class SpriteMask : Renderer
{
    public Sprite? sprite;
    /// <summary>Pixels at or above this alpha count as inside the mask.</summary>
    public float alphaCutoff = 0.2f;
    /// <summary>When set, the mask only affects renderers whose order lies in (back, front] on its layer.</summary>
    public bool isCustomRangeActive;
    public int frontSortingOrder;
    public int backSortingOrder;

    public override Rect worldBounds => sprite == null ? default : SpriteRenderer.TransformRect(transform, sprite.localBounds);

    public bool Covers(Vector2 world)
    {
        if (sprite == null) return false;
        var local = (Vector2)transform.InverseTransformPoint(world);
        return sprite.AlphaAtLocal(local) >= alphaCutoff;
    }

    public bool Affects(Renderer r)
    {
        if (!isCustomRangeActive) return true;
        return r.SortingLayerIndex == SortingLayerIndex && r.sortingOrder > backSortingOrder && r.sortingOrder <= frontSortingOrder;
    }
}

/// <summary>A polyline with width and colour, drawn with round caps and joints.</summary>
public sealed class LineRenderer : Renderer, ITintable
{
    private Vector3[] points = new Vector3[2];
    [SerializeField] private int count = 2;
    public float startWidth = 0.12f;
    public float endWidth = 0.12f;
    public float widthMultiplier = 1f;
    public Color startColor = new(0.169f, 0.176f, 0.259f, 1f);
    public Color endColor = new(0.169f, 0.176f, 0.259f, 1f);
    public bool useWorldSpace = true;
    public bool loop;
    public int numCapVertices = 8;
    public int numCornerVertices = 8;
    /// <summary>Editor-set initial vertices (copied into the line when it wakes).</summary>
    public Vector3[]? initialPositions;

    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (initialPositions != null && initialPositions.Length > 0)
        {
            positionCount = initialPositions.Length;
            for (int i = 0; i < initialPositions.Length; i++) points[i] = initialPositions[i];
        }
    }

    public int positionCount
    {
        get => count;
        set
        {
            if (value < 0) value = 0;
            if (value > points.Length)
            {
                // grow by doubling so a stroke gaining a vertex a frame allocates rarely
                int cap = Math.Max(value, points.Length * 2);
                Array.Resize(ref points, cap);
            }
            for (int i = count; i < value; i++) points[i] = default;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)count) { Log.Error($"LineRenderer.SetPosition: index {index} out of range 0..{count - 1} on '{name}'"); return; }
        points[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : default;

    public void SetPositions(Vector3[] ps)
    {
        positionCount = ps.Length;
        Array.Copy(ps, points, ps.Length);
    }

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, count);
        Array.Copy(points, into, n);
        return n;
    }

    /// <summary>The vertices in world space without copying when possible.</summary>
    public ReadOnlySpan<Vector3> Positions => new(points, 0, count);

    public Vector3 WorldPosition(int i) => useWorldSpace ? points[i] : transform.TransformPoint(points[i]);

    public override Rect worldBounds
    {
        get
        {
            if (count == 0) return default;
            var p0 = WorldPosition(0);
            float minX = p0.x, maxX = p0.x, minY = p0.y, maxY = p0.y;
            for (int i = 1; i < count; i++)
            {
                var p = WorldPosition(i);
                minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
                minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
            }
            float w = MathF.Max(startWidth, endWidth) * widthMultiplier * 0.5f;
            return Rect.MinMax(minX - w, minY - w, maxX + w, maxY + w);
        }
    }
}
