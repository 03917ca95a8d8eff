/*
 * Keeps the outlines of a collider in local space and answers point, ray and circle tests against
 * their world-space copies. Editing an outline swaps in new arrays and marks the hull dirty.
 * BuildWorld then recomputes the hull if needed, passes it to SetWorldPolygon and refills the
 * world copies and bounding box. The tests read only those world copies, so an edit or a new pose
 * shows up in them after the next BuildWorld.
 */
namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// One or more closed outlines in local space. Point and ray queries follow the exact outlines
/// (concave ones too); contacts use the convex hull of all the points.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2[][] paths = { new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) } };
    /// <summary>
    /// Parallel to paths: same count, and each buffer as long as its outline, because BuildWorld
    /// writes by the same indices.
    /// </summary>
    private Vector2[][] worldPaths = { new Vector2[4] };
    private Vector2[] hull = Array.Empty<Vector2>();
    /// <summary>
    /// Starts true so the first BuildWorld computes the hull and sizes the buffers.
    /// </summary>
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
                // Shrinking drops the last outlines; growing adds empty ones, which contribute no
                // points.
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
            // Cutting to one outline first leaves SetPath only slot 0 to replace; null ends as one
            // empty outline.
            pathCount = 1;
            SetPath(0, value);
        }
    }

    public Vector2[] GetPath(int index)
    {
        // The uint cast turns -1 into 4294967295, so one comparison rejects both negative and too
        // large indices.
        if ((uint)index >= (uint)paths.Length) { Log.Warning($"PolygonCollider2D.GetPath({index}) on '{name}': it has {paths.Length} paths"); return Array.Empty<Vector2>(); }
        return (Vector2[])paths[index].Clone();
    }

    public void SetPath(int index, Vector2[]? path)
    {
        if (index < 0) { Log.Warning($"PolygonCollider2D.SetPath({index}) on '{name}': negative index"); return; }
        // Index 3 on a collider with one outline grows it to four, with 1 and 2 empty.
        if (index >= paths.Length) pathCount = index + 1;
        // Cloned so that later edits to the caller's array can't change the outline without
        // marking the hull dirty.
        var copy = path == null ? Array.Empty<Vector2>() : (Vector2[])path.Clone();
        paths[index] = copy;
        worldPaths[index] = new Vector2[copy.Length];
        hullDirty = true;
    }

    /// <summary>Outlines in world space as of the last physics step (for debug drawing).</summary>
    internal int WorldPathCount => worldPaths.Length;
    /// <summary>
    /// Hands out the live buffer, not a copy; BuildWorld overwrites it.
    /// </summary>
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
        // MatchWorldPaths has to run before the loop below, which writes into the buffers
        // unchecked.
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
                // The first point seeds both corners; starting from the zero defaults would
                // stretch the box to the world origin.
                if (!any) { lo = hi = w; any = true; }
                else { lo = Vector2.Min(lo, w); hi = Vector2.Max(hi, w); }
            }
        }
        aabb = any ? Bounds2D.MinMax(lo, hi) : new Bounds2D(pos, Vector2.zero);
    }

    internal override bool ContainsPoint(Vector2 p)
    {
        // Outlines add up: a point inside any one counts, so an outline nested in another cuts no
        // hole.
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
            // Two points still form an edge a ray can hit, though they enclose nothing.
            if (worldPaths[i].Length < 2) continue;
            // Keeps the nearest hit: with hits at 5 and then 3, 3 wins; on a tie the earlier
            // outline stays.
            if (Geometry.RayPath(origin, dir, maxDistance, worldPaths[i], out float d, out Vector2 n) && d < distance)
            {
                distance = d; normal = n; hit = true;
            }
        }
        return hit;
    }

    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        // Catches a circle lying wholly inside, too far from the edges for the distance test
        // below.
        if (ContainsPoint(center)) return true;
        for (int i = 0; i < worldPaths.Length; i++)
            if (worldPaths[i].Length >= 2 && Geometry.PathDistanceSq(worldPaths[i], center) <= radius * radius) return true;
        return false;
    }
}
