namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using Math = System.Math;

/// <summary>
/// Scene queries and global settings of the 2D physics world.
/// A ray with a zero direction is a point query: it returns the topmost collider containing the origin,
/// topmost meaning the highest sorting layer, then sorting order (from an <see cref="ISortingSource"/> on the
/// collider's object), then the most recently enabled collider.
/// Queries see enabled colliders on active objects, triggers included (see <see cref="queriesHitTriggers"/>).
/// </summary>
public static class Physics2D
{
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << 2); // everything but "Ignore Raycast"

    public static Vector2 gravity = new(0f, -9.81f);
    public static bool queriesHitTriggers = true;
    /// <summary>Approach speeds below this don't bounce, so resting bodies settle.</summary>
    public static float bounceThreshold = 1f;
    public static int velocityIterations = 8;
    public static int positionIterations = 3;

    private static readonly int[] ignoreMatrix = new int[32];
    private static readonly List<RaycastHit2D> hitScratch = new(16);
    private static readonly List<Collider2D> colliderScratch = new(16);

    static Physics2D() => Runtime.RegisterStaticReset(ResetSettings);

    internal static void ResetSettings()
    {
        gravity = new Vector2(0f, -9.81f);
        queriesHitTriggers = true;
        bounceThreshold = 1f;
        velocityIterations = 8;
        positionIterations = 3;
        Array.Clear(ignoreMatrix);
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) { Log.Warning($"Physics2D.IgnoreLayerCollision({layer1}, {layer2}): layers go from 0 to 31"); return; }
        if (ignore) { ignoreMatrix[layer1] |= 1 << layer2; ignoreMatrix[layer2] |= 1 << layer1; }
        else { ignoreMatrix[layer1] &= ~(1 << layer2); ignoreMatrix[layer2] &= ~(1 << layer1); }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (ignoreMatrix[layer1] & (1 << layer2)) != 0;

    private static Physics2DWorld? World => Runtime.Current?.FindSystem<Physics2DWorld>();

    /// <summary>Steps the world by hand (tests, tools); the frame loop steps it on its own.</summary>
    public static void Simulate(float step) => World?.Step(step);

    // ---- rays ----

    /// <summary>
    /// The first collider along the ray (the topmost one among those containing the origin, at distance 0).
    /// A zero direction asks which collider lies under the origin.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var world = World;
        if (world == null) return default;
        if (direction.sqrMagnitude < 1e-12f)
        {
            var c = world.TopmostAt(origin, layerMask);
            return c == null ? default : new RaycastHit2D(c, origin, Vector2.zero, 0f, 0f);
        }
        if (float.IsNaN(distance) || distance < 0f) distance = 0f;
        world.Cast(origin, direction.normalized, distance, layerMask, hitScratch);
        var hit = hitScratch.Count > 0 ? hitScratch[0] : default;
        hitScratch.Clear();
        return hit;
    }

    /// <summary>Every collider along the ray, nearest first (ties topmost first). Allocates the array.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastAll(origin, direction, hitScratch, distance, layerMask);
        var arr = hitScratch.ToArray();
        hitScratch.Clear();
        return arr;
    }

    /// <summary>Fills <paramref name="results"/> with every hit, nearest first; returns the count.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        var world = World;
        if (world == null) return 0;
        if (direction.sqrMagnitude < 1e-12f)
        {
            world.AllAt(origin, layerMask, colliderScratch);
            for (int i = 0; i < colliderScratch.Count; i++) results.Add(new RaycastHit2D(colliderScratch[i], origin, Vector2.zero, 0f, 0f));
            colliderScratch.Clear();
            return results.Count;
        }
        if (float.IsNaN(distance) || distance < 0f) distance = 0f;
        world.Cast(origin, direction.normalized, distance, layerMask, results);
        return results.Count;
    }

    /// <summary>Like <see cref="RaycastAll(Vector2, Vector2, float, int)"/> into a caller's array; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastAll(origin, direction, hitScratch, distance, layerMask);
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        hitScratch.Clear();
        return n;
    }

    // ---- points and circles ----

    /// <summary>The topmost collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => World?.TopmostAt(point, layerMask);

    /// <summary>Every collider containing the point, topmost first. Allocates the array.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        OverlapPointAll(point, colliderScratch, layerMask);
        var arr = colliderScratch.ToArray();
        colliderScratch.Clear();
        return arr;
    }

    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        World?.AllAt(point, layerMask, results);
        return results.Count;
    }

    /// <summary>The topmost collider touching the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        OverlapCircleAll(center, radius, colliderScratch, layerMask);
        var c = colliderScratch.Count > 0 ? colliderScratch[0] : null;
        colliderScratch.Clear();
        return c;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers)
    {
        OverlapCircleAll(center, radius, colliderScratch, layerMask);
        var arr = colliderScratch.ToArray();
        colliderScratch.Clear();
        return arr;
    }

    public static int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        World?.AllInCircle(center, MathF.Max(0f, radius), layerMask, results);
        return results.Count;
    }
}
