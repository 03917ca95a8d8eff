/*
 * Answers point, ray and circle queries and builds contacts from world-space vertices, normals and
 * circles that the colliders must have brought up to date beforehand; it keeps no state between
 * calls. The convex tests need counter-clockwise vertices with outward normals, where normal i
 * belongs to the edge from vertex i to the next one, while the path tests take closed outlines of
 * either winding. Collide picks a routine by shape pair and fills a Manifold. Polygon pairs find
 * the axis of least overlap with MaxSeparation, cut the facing edge with Clip and store what
 * remains through Add.
 */
namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Math;

/// <summary>Contact data between two shapes: up to two points, normal from shape A to shape B.</summary>
internal struct Manifold
{
    public Vector2 normal;
    /// <summary>
    /// Zero means no contact, even if normal has been set; with one, only point0 and separation0
    /// are filled.
    /// </summary>
    public int count;
    public Vector2 point0, point1;
    public float separation0, separation1;

    /// <summary>
    /// An empty manifold yields infinity, so it compares as farther apart than a real contact.
    /// </summary>
    public readonly float MinSeparation => count == 0 ? float.PositiveInfinity : count == 1 ? separation0 : MathF.Min(separation0, separation1);
}

/// <summary>Shape tests: point, ray and circle queries, and contact generation (SAT with edge clipping).</summary>
internal static class Geometry
{
    /// <summary>
    /// Positive when b lies counter-clockwise from a: (1, 0) and (0, 1) give 1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    // ---- queries ----

    public static bool ConvexContains(Vector2[] v, Vector2[] n, int count, Vector2 p)
    {
        if (count < 3) return false;
        // A point in front of one edge is outside the whole convex shape. The small tolerance
        // keeps points on an edge inside despite rounding.
        for (int i = 0; i < count; i++)
            if (Vector2.Dot(n[i], p - v[i]) > 1e-6f) return false;
        return true;
    }

    /// <summary>Even-odd test, so it works for concave outlines of either winding.</summary>
    public static bool PathContains(Vector2[] path, Vector2 p)
    {
        bool inside = false;
        int n = path.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vector2 a = path[i], b = path[j];
            // A vertex level with p counts as not above it, so a vertex shared by two edges is not
            // counted twice. Horizontal edges fail the test too, which keeps the divisor below
            // from being zero.
            if ((a.y > p.y) != (b.y > p.y))
            {
                float x = a.x + (p.y - a.y) / (b.y - a.y) * (b.x - a.x);
                if (p.x < x) inside = !inside;
            }
        }
        if (inside) return true;
        // points on the outline count as inside, as they do for boxes and circles
        return PathDistanceSq(path, p) < 1e-10f;
    }

    /// <summary>
    /// j trails i and starts at the last vertex, so the closing edge is included. An empty path
    /// gives infinity, and a single point gives the squared distance to that point.
    /// </summary>
    public static float PathDistanceSq(Vector2[] path, Vector2 p)
    {
        float best = float.PositiveInfinity;
        int n = path.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vector2 a = path[j], e = path[i] - a;
            float len2 = e.sqrMagnitude;
            // Clamping keeps the nearest point on the segment. For a = (0, 0), e = (2, 0) and p =
            // (3, 1), 6 / 4 clamps to 1, so the nearest point is (2, 0) and the squared distance
            // 2.
            float t = len2 > 0f ? Mathf.Clamp01(Vector2.Dot(p - a, e) / len2) : 0f;
            float d = (a + e * t - p).sqrMagnitude;
            if (d < best) best = d;
        }
        return best;
    }

    /// <summary>
    /// d must have unit length, since the quadratic is solved without dividing by its squared
    /// length. From (-3, 0) along (1, 0) to a unit circle at the origin: cc = 8, b = -3, disc = 1,
    /// so t = 2 and the normal is (-1, 0).
    /// </summary>
    public static bool RayCircle(Vector2 o, Vector2 d, float maxDist, Vector2 c, float r, out float dist, out Vector2 normal)
    {
        Vector2 m = o - c;
        float cc = m.sqrMagnitude - r * r;
        if (cc <= 0f) { dist = 0f; normal = -d; return true; }
        float b = Vector2.Dot(m, d);
        float disc = b * b - cc;
        dist = 0f; normal = default;
        // The origin is outside here, so b > 0 means the ray heads away from the circle; a
        // negative disc means its line passes by.
        if (b > 0f || disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDist) return false;
        dist = t;
        normal = (o + d * t - c) / r;
        return true;
    }

    /// <summary>Convex polygon (counter-clockwise) by clipping the ray against each edge's half plane.</summary>
    public static bool RayPolygon(Vector2 o, Vector2 d, float maxDist, Vector2[] v, int count, out float dist, out Vector2 normal)
    {
        dist = 0f; normal = default;
        if (count < 3) return false;
        // lower and upper bound the stretch of ray inside the half planes seen so far. The edge
        // normals stay unnormalised because their length cancels in the quotient.
        float lower = 0f, upper = maxDist;
        int index = -1;
        for (int i = 0; i < count; i++)
        {
            Vector2 a = v[i], e = v[i + 1 == count ? 0 : i + 1] - a;
            var n = new Vector2(e.y, -e.x);
            float numerator = Vector2.Dot(n, a - o);
            float denominator = Vector2.Dot(n, d);
            if (denominator == 0f)
            {
                // The ray runs parallel to this edge, so an origin in front of it can never get
                // behind it.
                if (numerator < 0f) return false;
            }
            else if (denominator < 0f && numerator < lower * denominator)
            {
                // The ray enters this half plane. Multiplying by the negative denominator flips
                // the comparison: numerator -2, denominator -1 and lower 0 give -2 < 0, so lower
                // becomes 2.
                lower = numerator / denominator;
                index = i;
            }
            else if (denominator > 0f && numerator < upper * denominator)
            {
                upper = numerator / denominator;
            }
            // The ray leaves one half plane before entering another, so it misses.
            if (upper < lower) return false;
        }
        if (index < 0) { normal = -d; return true; } // origin inside
        Vector2 ea = v[index], eb = v[index + 1 == count ? 0 : index + 1] - ea;
        normal = new Vector2(eb.y, -eb.x).normalized;
        dist = lower;
        return true;
    }

    /// <summary>Nearest crossing of any edge of an outline; the normal faces back along the ray.</summary>
    public static bool RayPath(Vector2 o, Vector2 d, float maxDist, Vector2[] path, out float dist, out Vector2 normal)
    {
        dist = float.PositiveInfinity; normal = default;
        bool hit = false;
        int n = path.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vector2 a = path[j], e = path[i] - a;
            float den = Cross(d, e);
            // A parallel or zero-length edge has no single crossing, and dividing by den would
            // blow up.
            if (MathF.Abs(den) < 1e-12f) continue;
            Vector2 ao = a - o;
            // Solves o + d * t = a + e * u. For o = (0, 0), d = (1, 0), a = (2, -1), e = (0, 2),
            // den is 2, giving t = 2 along the ray and u = 0.5 along the edge.
            float t = Cross(ao, e) / den;
            float u = Cross(ao, d) / den;
            if (t < 0f || t > maxDist || u < 0f || u > 1f || t >= dist) continue;
            dist = t;
            var nn = new Vector2(e.y, -e.x).normalized;
            // Winding is unknown here, so the ray rather than the vertex order decides which side
            // the normal faces.
            normal = Vector2.Dot(nn, d) > 0f ? -nn : nn;
            hit = true;
        }
        return hit;
    }

    public static bool PolygonCircleOverlap(Vector2[] v, int count, Vector2 c, float r)
    {
        if (count < 3) return false;
        bool inside = true;
        float best = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            Vector2 a = v[i], e = v[i + 1 == count ? 0 : i + 1] - a;
            // With counter-clockwise vertices, a centre to the right of an edge is outside. It can
            // still overlap through the nearest edge distance gathered below.
            if (Cross(e, c - a) < 0f) inside = false;
            float len2 = e.sqrMagnitude;
            float t = len2 > 0f ? Mathf.Clamp01(Vector2.Dot(c - a, e) / len2) : 0f;
            float dd = (a + e * t - c).sqrMagnitude;
            if (dd < best) best = dd;
        }
        return inside || best <= r * r;
    }

    /// <summary>Counter-clockwise convex hull of every point (monotone chain); fewer than 3 points gives none.</summary>
    public static Vector2[] ConvexHull(Vector2[][] paths)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < paths.Length; i++) pts.AddRange(paths[i]);
        if (pts.Count < 3) return Array.Empty<Vector2>();
        // The chain needs points ordered by x, then y; this also makes duplicates adjacent.
        pts.Sort(static (a, b) => a.x != b.x ? a.x.CompareTo(b.x) : a.y.CompareTo(b.y));
        var h = new Vector2[pts.Count * 2];
        int k = 0;
        // Builds the lower chain left to right, dropping the previous point unless it makes a
        // clear left turn, which removes collinear and repeated points.
        for (int i = 0; i < pts.Count; i++)
        {
            while (k >= 2 && Cross(h[k - 1] - h[k - 2], pts[i] - h[k - 2]) <= 1e-12f) k--;
            h[k++] = pts[i];
        }
        // Builds the upper chain on the way back; t stops the popping before it eats into the
        // finished lower chain.
        for (int i = pts.Count - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(h[k - 1] - h[k - 2], pts[i] - h[k - 2]) <= 1e-12f) k--;
            h[k++] = pts[i];
        }
        k--; // last point repeats the first
        // Collinear input ends here: (0, 0), (1, 0), (2, 0) leaves just the two end points.
        if (k < 3) return Array.Empty<Vector2>();
        var result = new Vector2[k];
        Array.Copy(h, result, k);
        return result;
    }

    // ---- contacts ----

    /// <summary>Whether two shapes overlap (touching counts), for triggers.</summary>
    public static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a.isCircle && b.isCircle) { float r = a.wRadius + b.wRadius; return (a.wCenter - b.wCenter).sqrMagnitude <= r * r; }
        if (a.isCircle) return PolygonCircleOverlap(b.wVerts, b.wCount, a.wCenter, a.wRadius);
        if (b.isCircle) return PolygonCircleOverlap(a.wVerts, a.wCount, b.wCenter, b.wRadius);
        // Convex polygons are apart exactly when an edge normal of one of them separates them, so
        // both sets of normals must be tried.
        return MaxSeparation(a.wVerts, a.wNormals, a.wCount, b.wVerts, b.wCount, out _) <= 0f
            && MaxSeparation(b.wVerts, b.wNormals, b.wCount, a.wVerts, a.wCount, out _) <= 0f;
    }

    /// <summary>
    /// Reports contacts with separation up to margin, so with a positive margin shapes slightly
    /// apart can still yield a contact.
    /// </summary>
    public static void Collide(Collider2D a, Collider2D b, float margin, out Manifold m)
    {
        // PolygonCircle reports its normal from polygon to circle, so it is negated when A is the
        // circle to keep the direction from A to B.
        if (a.isCircle && b.isCircle) CircleCircle(a.wCenter, a.wRadius, b.wCenter, b.wRadius, margin, out m);
        else if (a.isCircle) { PolygonCircle(b.wVerts, b.wNormals, b.wCount, a.wCenter, a.wRadius, margin, out m); m.normal = -m.normal; }
        else if (b.isCircle) PolygonCircle(a.wVerts, a.wNormals, a.wCount, b.wCenter, b.wRadius, margin, out m);
        else Polygons(a, b, margin, out m);
    }

    private static void CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, float margin, out Manifold m)
    {
        m = default;
        Vector2 d = cb - ca;
        float dist = d.magnitude;
        float sep = dist - ra - rb;
        if (sep > margin) return;
        // Coincident centres give no direction, so a fixed unit vector avoids dividing by zero.
        Vector2 n = dist > 1e-6f ? d / dist : Vector2.up;
        m.normal = n;
        m.count = 1;
        m.separation0 = sep;
        // Halfway between the two surfaces: unit circles 1.5 apart have sep -0.5, putting the
        // point 0.75 from ca.
        m.point0 = ca + n * (ra + 0.5f * sep);
    }

    /// <summary>Normal points from the polygon to the circle.</summary>
    private static void PolygonCircle(Vector2[] v, Vector2[] n, int count, Vector2 c, float r, float margin, out Manifold m)
    {
        m = default;
        int best = 0;
        float sepMax = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            float s = Vector2.Dot(n[i], c - v[i]);
            if (s > r + margin) return;
            if (s > sepMax) { sepMax = s; best = i; }
        }
        Vector2 v1 = v[best], v2 = v[best + 1 == count ? 0 : best + 1];
        Vector2 normal;
        float sep;
        // The centre is inside or on the polygon, so the face with the least depth gives the way
        // out.
        if (sepMax < 1e-6f)
        {
            normal = n[best];
            sep = sepMax - r;
        }
        else
        {
            // These projections tell whether the centre lies past v1, past v2 or beside the face.
            // Past an end, the true distance is to the corner, which can exceed margin although
            // every face test passed.
            float u1 = Vector2.Dot(c - v1, v2 - v1);
            float u2 = Vector2.Dot(c - v2, v1 - v2);
            Vector2 corner;
            if (u1 <= 0f) corner = v1;
            else if (u2 <= 0f) corner = v2;
            else { normal = n[best]; sep = sepMax - r; goto done; }
            Vector2 d = c - corner;
            float dist = d.magnitude;
            sep = dist - r;
            if (sep > margin) return;
            normal = dist > 1e-6f ? d / dist : n[best];
        }
    done:
        m.normal = normal;
        m.count = 1;
        m.separation0 = sep;
        m.point0 = c - normal * (r + 0.5f * sep);
    }

    /// <summary>
    /// For each edge of the first polygon, takes the second's deepest vertex along the normal, then
    /// returns the largest result. Unit squares offset by 0.8 along x give -0.2; a positive value
    /// is a gap.
    /// </summary>
    private static float MaxSeparation(Vector2[] v1, Vector2[] n1, int c1, Vector2[] v2, int c2, out int edge)
    {
        edge = 0;
        float max = float.NegativeInfinity;
        for (int i = 0; i < c1; i++)
        {
            Vector2 n = n1[i], p = v1[i];
            float si = float.PositiveInfinity;
            for (int j = 0; j < c2; j++)
            {
                float s = Vector2.Dot(n, v2[j] - p);
                if (s < si) si = s;
            }
            if (si > max) { max = si; edge = i; }
        }
        return max;
    }

    private static void Polygons(Collider2D a, Collider2D b, float margin, out Manifold m)
    {
        m = default;
        float sepA = MaxSeparation(a.wVerts, a.wNormals, a.wCount, b.wVerts, b.wCount, out int edgeA);
        if (sepA > margin) return;
        float sepB = MaxSeparation(b.wVerts, b.wNormals, b.wCount, a.wVerts, a.wCount, out int edgeB);
        if (sepB > margin) return;

        Collider2D refC, incC;
        int edge;
        bool flip;
        // prefer A's face unless B's is clearly better, so the choice doesn't flicker between steps
        if (sepB > sepA + 0.0005f) { refC = b; incC = a; edge = edgeB; flip = true; }
        else { refC = a; incC = b; edge = edgeA; flip = false; }

        Vector2[] rv = refC.wVerts, iv = incC.wVerts, inn = incC.wNormals;
        int rc = refC.wCount, ic = incC.wCount;
        Vector2 refN = refC.wNormals[edge];

        // The incident edge is the one whose normal opposes the reference normal the most.
        int inc = 0;
        float minDot = float.PositiveInfinity;
        for (int i = 0; i < ic; i++)
        {
            float d = Vector2.Dot(refN, inn[i]);
            if (d < minDot) { minDot = d; inc = i; }
        }
        Vector2 i1 = iv[inc], i2 = iv[inc + 1 == ic ? 0 : inc + 1];
        Vector2 r1 = rv[edge], r2 = rv[edge + 1 == rc ? 0 : edge + 1];
        Vector2 tangent = (r2 - r1).normalized;

        // clip the incident edge to the side planes of the reference face
        if (!Clip(ref i1, ref i2, -tangent, -Vector2.Dot(tangent, r1))) return;
        if (!Clip(ref i1, ref i2, tangent, Vector2.Dot(tangent, r2))) return;

        float front = Vector2.Dot(refN, r1);
        // Signed distances from the reference face. Each end is kept or dropped separately, and
        // stored points move back by half the distance to sit midway between the surfaces.
        float s1 = Vector2.Dot(refN, i1) - front;
        float s2 = Vector2.Dot(refN, i2) - front;
        // refN points away from the reference shape, so it is reversed when that shape is B.
        m.normal = flip ? -refN : refN;
        if (s1 <= margin) { Add(ref m, i1 - refN * (0.5f * s1), s1); }
        if (s2 <= margin) { Add(ref m, i2 - refN * (0.5f * s2), s2); }
    }

    /// <summary>
    /// Holds two points at most; Polygons calls it no more than twice per manifold.
    /// </summary>
    private static void Add(ref Manifold m, Vector2 p, float sep)
    {
        if (m.count == 0) { m.point0 = p; m.separation0 = sep; }
        else { m.point1 = p; m.separation1 = sep; }
        m.count++;
    }

    /// <summary>Keeps the part of segment p1-p2 with dot(n, x) &lt;= offset.</summary>
    private static bool Clip(ref Vector2 p1, ref Vector2 p2, Vector2 n, float offset)
    {
        float d1 = Vector2.Dot(n, p1) - offset;
        float d2 = Vector2.Dot(n, p2) - offset;
        if (d1 > 0f && d2 > 0f) return false;
        // The ends lie on different sides, so d1 - d2 is not zero. With d1 = 1 and d2 = -3, p1
        // moves a quarter of the way to p2.
        if (d1 > 0f) p1 = p1 + (p2 - p1) * (d1 / (d1 - d2));
        else if (d2 > 0f) p2 = p1 + (p2 - p1) * (d1 / (d1 - d2));
        return true;
    }
}
