/*
 * Represents 3D rotations and builds them from axis and angle, Euler angles, a look direction or a
 * pair of directions. Products chain rotations, and multiplying by a Vector3 turns that vector.
 * Most operations assume unit length, so the builders and interpolators return normalised results,
 * but the constructor and the public fields don't enforce it. Euler and ToEuler share one axis
 * order and must change together. Slerp, RotateTowards and Lerp prepare a fraction and leave the
 * blending to the unclamped versions.
 */
namespace MissingPiece.Engine.Math;

using System.Globalization;

/// <summary>
/// Rotation as a unit quaternion. Euler angles are degrees, applied Z first, then X, then Y,
/// and read back in [0, 360).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    /// <summary>
    /// Tolerance on a cosine, not on an angle: in FromToRotation it corresponds to about 0.08
    /// degrees, and in Angle, which doubles the arc, to about 0.16.
    /// </summary>
    private const float KEpsilon = 1E-06f;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>
    /// Order matters: l * r applies r first and then l, so (l * r) * v matches l * (r * v).
    /// </summary>
    public static Quaternion operator *(Quaternion l, Quaternion r) => new(
        l.w * r.x + l.x * r.w + l.y * r.z - l.z * r.y,
        l.w * r.y + l.y * r.w + l.z * r.x - l.x * r.z,
        l.w * r.z + l.z * r.w + l.x * r.y - l.y * r.x,
        l.w * r.w - l.x * r.x - l.y * r.y - l.z * r.z);

    /// <summary>
    /// Expands the quaternion into its rotation matrix, which is a pure rotation only for unit
    /// length. A quarter turn about z, (0, 0, 0.7071, 0.7071), takes (1, 0, 0) to (0, 1, 0).
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>Rotations compare equal when they are the same rotation to within float noise.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        if (n < 1E-20f) return identity;
        // Dividing the conjugate by the squared length makes this right for non-unit input too:
        // (0, 0, 0, 2) inverts to (0, 0, 0, 0.5).
        return new(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        // float.Epsilon is the smallest positive float, so only a length of exactly zero falls
        // back to identity.
        return m < float.Epsilon ? identity : new(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quaternion normalized => Normalize(this);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        // Vector3.normalized gives zero for an axis too short to have a direction, which means no
        // rotation here.
        if (n.sqrMagnitude == 0f) return identity;
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>
    /// Each axis quaternion holds the sine and cosine of half its angle, hence the 0.5 factors.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // Z, then X, then Y: q = qy * qx * qz
        float hx = x * Mathf.Deg2Rad * 0.5f, hy = y * Mathf.Deg2Rad * 0.5f, hz = z * Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        var qx = new Quaternion(sx, 0f, 0f, cx);
        var qy = new Quaternion(0f, sy, 0f, cy);
        var qz = new Quaternion(0f, 0f, sz, cz);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// Computed from the components on each read, so the angles may differ from those assigned
    /// while meaning the same rotation: (100, 0, 0) reads back as (80, 180, 180).
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // The matrix terms below hold only for unit length.
        q = Normalize(q);
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        float m00 = 1f - 2f * (yy + zz);
        float m02 = 2f * (xz + wy);
        float m10 = 2f * (xy + wz);
        float m11 = 1f - 2f * (xx + zz);
        float m12 = 2f * (yz - wx);
        float m20 = 2f * (xz - wy);
        float m22 = 1f - 2f * (xx + yy);

        float ex, ey, ez;
        // With this axis order, matrix element m12 equals minus the sine of the x angle.
        float sinX = -m12;
        // Within about 0.26 degrees of straight up or down, y and z turn about the same line and
        // can't be told apart, so the whole turn goes to y and z is set to 0.
        if (sinX >= 0.99999f)
        {
            // Here y receives y - z: Euler(90, 30, 10) reads back as (90, 20, 0).
            ex = MathF.PI / 2f; ey = MathF.Atan2(-m20, m00); ez = 0f;
        }
        else if (sinX <= -0.99999f)
        {
            // Here y receives y + z: Euler(-90, 30, 10) reads back as (270, 40, 0).
            ex = -MathF.PI / 2f; ey = MathF.Atan2(-m20, m00); ez = 0f;
        }
        else
        {
            // Asin stays within -90 to 90 degrees, where the cosine of x is positive and cancels
            // out of both Atan2 ratios.
            ex = MathF.Asin(sinX);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        return new Vector3(WrapDegrees(ex * Mathf.Rad2Deg), WrapDegrees(ey * Mathf.Rad2Deg), WrapDegrees(ez * Mathf.Rad2Deg));
    }

    /// <summary>Brings an angle into [0, 360), snapping float noise just below 360 (or -0) to 0.</summary>
    internal static float WrapDegrees(float a)
    {
        // The remainder keeps the sign of its left operand, so -450 gives -90 here and 270 after
        // the next step.
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 359.9999f || a < 0.0001f) a = 0f;
        return a;
    }

    /// <summary>The rotation whose forward (z) axis points along <paramref name="forward"/> and whose up is as close to <paramref name="upwards"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        // Cross gives zero if upwards is zero or parallel to f, which the check below catches.
        // Otherwise upwards needs neither unit length nor a right angle to f.
        Vector3 r = Vector3.Cross(upwards, f).normalized;
        if (r.sqrMagnitude == 0f)
        {
            // up parallel to forward: pick any perpendicular right axis
            return FromToRotation(Vector3.forward, f);
        }
        // Already unit length, because f and r are unit and perpendicular.
        Vector3 u = Vector3.Cross(f, r);
        // rotation matrix columns: r, u, f
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch solves for a component that is large enough and divides by four times it,
        // which keeps s away from zero. For no rotation the trace is 3, s is 4 and w is 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            // Looking straight back with y up lands here: m11 is 1, the other two diagonals are
            // -1, s is 4 and y comes out as 1.
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        // A zero-length input makes both d and the cross product zero, so the result ends up as
        // identity.
        float d = Vector3.Dot(a, b);
        if (d >= 1f - KEpsilon) return identity;
        if (d <= -1f + KEpsilon)
        {
            // For opposite directions the cross product vanishes, so half-turn about any
            // perpendicular axis. Crossing with right fails when a lies along x, and up then takes
            // over.
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1E-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin and w is 1 + cos, so normalising yields the half-angle
        // form without trigonometry. From right to up, (0, 0, 1, 1) becomes a quarter turn about
        // z.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence Abs; Min stops rounding above 1 from making Acos
        // return NaN.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - KEpsilon ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero, and snaps to the target once Angle treats the two as equal.
        if (angle == 0f) return to;
        // With 90 degrees to go and a limit of 30, t is 1/3. A negative limit gives a negative t
        // and turns away from the target.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation along the short arc; t outside [0, 1] keeps turning past the ends.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        if (cos < 0f)
        {
            cos = -cos;
            // Negating all four components keeps the rotation but puts b on the nearer side of a.
            b = new(-b.x, -b.y, -b.z, -b.w);
        }
        float wa, wb;
        // As theta nears zero the division by sin breaks down, so close rotations use linear
        // weights and the final Normalize restores unit length.
        if (cos > 0.9995f)
        {
            wa = 1f - t; wb = t;
        }
        else
        {
            float theta = MathF.Acos(Mathf.Clamp(cos, -1f, 1f));
            float sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(wa * a.x + wb * b.x, wa * a.y + wb * b.y, wa * a.z + wb * b.z, wa * a.w + wb * b.w));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Blends along the straight chord and normalises, which follows the same arc as SlerpUnclamped
    /// but not at a constant turning speed.
    /// </summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    /// <summary>
    /// Exact comparison, unlike the tolerant == operator. GetHashCode uses the same four
    /// components, so hashed collections distinguish values that == treats as equal.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}
