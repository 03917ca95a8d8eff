namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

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
