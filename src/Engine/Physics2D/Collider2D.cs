namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// A 2D shape placed by its object's transform (position, Z rotation, lossy scale) plus a local
/// <see cref="offset"/>. Colliders on a body (this object's or a parent's <see cref="Rigidbody2D"/>)
/// move with it; colliders without one are static and immovable.
/// </summary>
public abstract class Collider2D : Behaviour, IWorldMember
{
    // Shape fields are serialized so that copies made by Instantiate keep the authored shape.
    [SerializeField] private bool isTrigger_;
    [SerializeField] private Vector2 offset_;

    /// <summary>Reports overlaps (trigger callbacks) instead of colliding.</summary>
    public bool isTrigger { get => isTrigger_; set => isTrigger_ = value; }
    public Vector2 offset { get => offset_; set { offset_ = value; LocalShapeChanged(); } }
    public PhysicsMaterial2D? sharedMaterial;

    // ---- bookkeeping for the world ----
    internal Physics2DWorld? world;
    internal int worldIndex = -1;
    int IWorldMember.WorldIndex { get => worldIndex; set => worldIndex = value; }
    internal long enableStamp;
    internal Rigidbody2D? body;           // resolved each step
    internal Bounds2D aabb;
    internal bool shapeValid;             // world shape has enough points to collide

    // world shape: a circle, or a convex polygon (counter-clockwise) used for contacts
    internal bool isCircle;
    internal Vector2 wCenter;
    internal float wRadius;
    internal Vector2[] wVerts = new Vector2[4];
    internal Vector2[] wNormals = new Vector2[4];
    internal int wCount;

    /// <summary>The body this collider moves with: one on this object or the nearest parent.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            if (destroyed) return null;
            for (Transform? t = transform; t != null; t = t.parent)
            {
                var list = t.gameObject.components;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is Rigidbody2D rb && !rb.destroyed && rb.enabled_) return rb;
            }
            return null;
        }
    }

    /// <summary>World-space box around the shape.</summary>
    public Bounds2D bounds
    {
        get
        {
            if (destroyed) return default;
            UpdateWorldShape();
            return aabb;
        }
    }

    /// <summary>Whether a world point lies inside the shape (edges included).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (destroyed) return false;
        UpdateWorldShape();
        return aabb.Contains(point) && ContainsPoint(point);
    }

    /// <summary>Whether this collider currently touches (or, for triggers, overlaps) the other one.</summary>
    public bool IsTouching(Collider2D other) => world != null && other != null && world.AreTouching(this, other);

    protected internal override void OnEnable()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        rt.GetSystem<Physics2DWorld>().AddCollider(this);
    }

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    protected internal override void OnDestroy() => world?.RemoveCollider(this);

    internal virtual void LocalShapeChanged() { }

    /// <summary>Recomputes the world shape from the transform.</summary>
    internal void UpdateWorldShape()
    {
        var t = transform;
        Vector2 pos = t.position;
        Vector3 right = t.rotation * Vector3.right;
        float len = MathF.Sqrt(right.x * right.x + right.y * right.y);
        float c = 1f, s = 0f;
        if (len > 1e-6f) { c = right.x / len; s = right.y / len; }
        Vector2 scale = t.lossyScale;
        BuildWorld(pos, c, s, scale);
    }

    internal static Vector2 Place(Vector2 local, Vector2 pos, float c, float s, Vector2 scale)
    {
        float x = local.x * scale.x, y = local.y * scale.y;
        return new Vector2(pos.x + c * x - s * y, pos.y + s * x + c * y);
    }

    internal abstract void BuildWorld(Vector2 pos, float c, float s, Vector2 scale);

    internal virtual bool ContainsPoint(Vector2 p)
    {
        if (isCircle) return (p - wCenter).sqrMagnitude <= wRadius * wRadius;
        return Geometry.ConvexContains(wVerts, wNormals, wCount, p);
    }

    /// <summary>Ray against the shape; origin inside counts as a hit at distance 0.</summary>
    internal virtual bool CastRay(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        if (isCircle) return Geometry.RayCircle(origin, dir, maxDistance, wCenter, wRadius, out distance, out normal);
        return Geometry.RayPolygon(origin, dir, maxDistance, wVerts, wCount, out distance, out normal);
    }

    internal virtual bool OverlapsCircle(Vector2 center, float radius)
    {
        if (isCircle) { float r = radius + wRadius; return (center - wCenter).sqrMagnitude <= r * r; }
        return Geometry.PolygonCircleOverlap(wVerts, wCount, center, radius);
    }

    /// <summary>Area and second moment of area about <paramref name="pivot"/>, for the body's inertia.</summary>
    internal void MassData(Vector2 pivot, out float area, out float secondMoment)
    {
        if (isCircle)
        {
            area = MathF.PI * wRadius * wRadius;
            secondMoment = area * (0.5f * wRadius * wRadius + (wCenter - pivot).sqrMagnitude);
            return;
        }
        area = 0f; secondMoment = 0f;
        for (int i = 0; i < wCount; i++)
        {
            Vector2 e1 = wVerts[i] - pivot, e2 = wVerts[i + 1 == wCount ? 0 : i + 1] - pivot;
            float cross = e1.x * e2.y - e1.y * e2.x;
            area += 0.5f * cross;
            secondMoment += cross / 12f * (Vector2.Dot(e1, e1) + Vector2.Dot(e1, e2) + Vector2.Dot(e2, e2));
        }
        area = MathF.Abs(area);
        secondMoment = MathF.Abs(secondMoment);
    }

    /// <summary>Fills the world polygon from local corners, keeping it counter-clockwise under mirroring scales.</summary>
    internal void SetWorldPolygon(Vector2[] local, int count, Vector2 pos, float c, float s, Vector2 scale)
    {
        isCircle = false;
        if (wVerts.Length < count) { wVerts = new Vector2[count]; wNormals = new Vector2[count]; }
        bool mirrored = scale.x * scale.y < 0f;
        Vector2 off = offset_;
        for (int i = 0; i < count; i++)
        {
            var l = local[mirrored ? count - 1 - i : i];
            wVerts[i] = Place(l + off, pos, c, s, scale);
        }
        wCount = count;
        Vector2 lo = count > 0 ? wVerts[0] : pos, hi = lo;
        bool ok = count >= 3;
        for (int i = 0; i < count; i++)
        {
            var a = wVerts[i];
            var e = wVerts[i + 1 == count ? 0 : i + 1] - a;
            float len = e.magnitude;
            if (len < 1e-7f) ok = false;
            wNormals[i] = len > 0f ? new Vector2(e.y / len, -e.x / len) : Vector2.zero;
            lo = Vector2.Min(lo, a); hi = Vector2.Max(hi, a);
        }
        shapeValid = ok;
        aabb = Bounds2D.MinMax(lo, hi);
    }
}

/// <summary>A rectangle of <see cref="size"/> centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 size_ = Vector2.one;
    private readonly Vector2[] corners = new Vector2[4];

    public Vector2 size
    {
        get => size_;
        set
        {
            if (value.x < 0f || value.y < 0f || float.IsNaN(value.x) || float.IsNaN(value.y))
            {
                Log.Warning($"BoxCollider2D.size on '{name}': {value} is not a valid size; kept {size_}");
                return;
            }
            size_ = value;
        }
    }

    internal override void BuildWorld(Vector2 pos, float c, float s, Vector2 scale)
    {
        float hx = size_.x * 0.5f, hy = size_.y * 0.5f;
        corners[0] = new Vector2(-hx, -hy);
        corners[1] = new Vector2(hx, -hy);
        corners[2] = new Vector2(hx, hy);
        corners[3] = new Vector2(-hx, hy);
        SetWorldPolygon(corners, 4, pos, c, s, scale);
    }
}

/// <summary>A circle of <see cref="radius"/>, scaled by the larger of the object's X and Y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float radius_ = 0.5f;

    public float radius
    {
        get => radius_;
        set
        {
            if (value < 0f || float.IsNaN(value)) { Log.Warning($"CircleCollider2D.radius on '{name}': {value} is not valid; kept {radius_}"); return; }
            radius_ = value;
        }
    }

    internal override void BuildWorld(Vector2 pos, float c, float s, Vector2 scale)
    {
        isCircle = true;
        wCenter = Place(offset, pos, c, s, scale);
        wRadius = radius_ * MathF.Max(MathF.Abs(scale.x), MathF.Abs(scale.y));
        shapeValid = wRadius > 0f;
        var e = new Vector2(wRadius, wRadius);
        aabb = new Bounds2D(wCenter, e * 2f);
    }
}

/// <summary>
/// One or more closed outlines in local space. Point and ray queries follow the exact outlines
/// (concave ones too); contacts use the convex hull of all the points.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2[][] paths = { new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) } };
    private Vector2[][] worldPaths = { new Vector2[4] };
    private Vector2[] hull = Array.Empty<Vector2>();
    private bool hullDirty = true;

    public int pathCount
    {
        get => paths.Length;
        set
        {
            if (value < 0) { Log.Warning($"PolygonCollider2D.pathCount on '{name}': {value} is negative"); return; }
            if (value == paths.Length) return;
            var np = new Vector2[value][];
            var nw = new Vector2[value][];
            for (int i = 0; i < value; i++)
            {
                np[i] = i < paths.Length ? paths[i] : Array.Empty<Vector2>();
                nw[i] = new Vector2[np[i].Length];
            }
            paths = np; worldPaths = nw; hullDirty = true;
        }
    }

    /// <summary>The first outline (a copy); setting it replaces every outline with this one.</summary>
    public Vector2[] points
    {
        get => paths.Length > 0 ? (Vector2[])paths[0].Clone() : Array.Empty<Vector2>();
        set
        {
            pathCount = 1;
            SetPath(0, value);
        }
    }

    public Vector2[] GetPath(int index)
    {
        if ((uint)index >= (uint)paths.Length) { Log.Warning($"PolygonCollider2D.GetPath({index}) on '{name}': it has {paths.Length} paths"); return Array.Empty<Vector2>(); }
        return (Vector2[])paths[index].Clone();
    }

    public void SetPath(int index, Vector2[]? path)
    {
        if (index < 0) { Log.Warning($"PolygonCollider2D.SetPath({index}) on '{name}': negative index"); return; }
        if (index >= paths.Length) pathCount = index + 1;
        var copy = path == null ? Array.Empty<Vector2>() : (Vector2[])path.Clone();
        paths[index] = copy;
        worldPaths[index] = new Vector2[copy.Length];
        hullDirty = true;
    }

    /// <summary>Outlines in world space as of the last physics step (for debug drawing).</summary>
    internal int WorldPathCount => worldPaths.Length;
    internal Vector2[] WorldPath(int index) => worldPaths[index];
    /// <summary>A copy arrives with the template's outlines but fresh scratch buffers; size them to the outlines.</summary>
    private void MatchWorldPaths()
    {
        if (worldPaths.Length != paths.Length) worldPaths = new Vector2[paths.Length][];
        for (int i = 0; i < paths.Length; i++)
            if (worldPaths[i] == null || worldPaths[i].Length != paths[i].Length) worldPaths[i] = new Vector2[paths[i].Length];
    }

    internal override void BuildWorld(Vector2 pos, float c, float s, Vector2 scale)
    {
        if (hullDirty) { hull = Geometry.ConvexHull(paths); hullDirty = false; MatchWorldPaths(); }
        SetWorldPolygon(hull, hull.Length, pos, c, s, scale);
        Vector2 off = offset;
        bool any = false;
        Vector2 lo = default, hi = default;
        for (int p = 0; p < paths.Length; p++)
        {
            var src = paths[p];
            var dst = worldPaths[p];
            for (int i = 0; i < src.Length; i++)
            {
                var w = Place(src[i] + off, pos, c, s, scale);
                dst[i] = w;
                if (!any) { lo = hi = w; any = true; }
                else { lo = Vector2.Min(lo, w); hi = Vector2.Max(hi, w); }
            }
        }
        aabb = any ? Bounds2D.MinMax(lo, hi) : new Bounds2D(pos, Vector2.zero);
    }

    internal override bool ContainsPoint(Vector2 p)
    {
        for (int i = 0; i < worldPaths.Length; i++)
            if (worldPaths[i].Length >= 3 && Geometry.PathContains(worldPaths[i], p)) return true;
        return false;
    }

    internal override bool CastRay(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity; normal = default;
        if (ContainsPoint(origin)) { distance = 0f; normal = -dir; return true; }
        bool hit = false;
        for (int i = 0; i < worldPaths.Length; i++)
        {
            if (worldPaths[i].Length < 2) continue;
            if (Geometry.RayPath(origin, dir, maxDistance, worldPaths[i], out float d, out Vector2 n) && d < distance)
            {
                distance = d; normal = n; hit = true;
            }
        }
        return hit;
    }

    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        if (ContainsPoint(center)) return true;
        for (int i = 0; i < worldPaths.Length; i++)
            if (worldPaths[i].Length >= 2 && Geometry.PathDistanceSq(worldPaths[i], center) <= radius * radius) return true;
        return false;
    }
}
