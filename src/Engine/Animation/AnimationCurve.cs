namespace MissingPiece.Engine.Animation;

using System.Runtime.InteropServices;
using Math = System.Math;

/// <summary>How a curve moves from a key to the next one.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight line to the next key.</summary>
    Linear,
    /// <summary>Holds this key's value until the next key (a step).</summary>
    Constant,
    /// <summary>Hermite spline using this key's out tangent and the next key's in tangent.</summary>
    Smooth,
}

/// <summary>
/// Keys in ascending time order. Before the first key the curve holds the first value, after the
/// last it holds the last value.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    public List<Keyframe> keys = new();

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) => this.keys = new List<Keyframe>(keys);

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Eases in and out between two keys (flat tangents at both ends).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    /// <summary>Holds each value until the next key.</summary>
    public static AnimationCurve Step(params (float time, float value)[] points)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in points) c.keys.Add(new Keyframe(t, v, KeyInterpolation.Constant));
        return c;
    }

    public int length => keys?.Count ?? 0;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float duration => length == 0 ? 0f : keys[^1].time;

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Inserts a key at its place in time order.</summary>
    public void AddKey(Keyframe key)
    {
        keys ??= new List<Keyframe>();
        int i = keys.Count;
        while (i > 0 && keys[i - 1].time > key.time) i--;
        keys.Insert(i, key);
    }

    public float Evaluate(float t)
    {
        if (keys == null || keys.Count == 0) return 0f;
        var k = CollectionsMarshal.AsSpan(keys);
        int i = Segment(k, t);
        if (i < 0) return k[0].value;
        if (i >= k.Length - 1) return k[^1].value;
        ref readonly var a = ref k[i];
        ref readonly var b = ref k[i + 1];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float s = (t - a.time) / span;
        switch (a.interpolation)
        {
            case KeyInterpolation.Constant:
                return a.value;
            case KeyInterpolation.Smooth:
            {
                float s2 = s * s, s3 = s2 * s;
                return (2f * s3 - 3f * s2 + 1f) * a.value
                     + (s3 - 2f * s2 + s) * span * a.outTangent
                     + (-2f * s3 + 3f * s2) * b.value
                     + (s3 - s2) * span * b.inTangent;
            }
            default:
                return a.value + (b.value - a.value) * s;
        }
    }

    /// <summary>The value of the last key at or before <paramref name="t"/>, whatever the interpolation (for on/off curves).</summary>
    public float EvaluateStep(float t)
    {
        if (keys == null || keys.Count == 0) return 0f;
        var k = CollectionsMarshal.AsSpan(keys);
        int i = Segment(k, t);
        return i < 0 ? k[0].value : k[Math.Min(i, k.Length - 1)].value;
    }

    /// <summary>Index of the last key with time &lt;= t, or -1 when t is before the first key.</summary>
    private static int Segment(ReadOnlySpan<Keyframe> k, float t)
    {
        int lo = 0, hi = k.Length - 1;
        if (t < k[0].time) return -1;
        if (t >= k[hi].time) return hi;
        while (lo < hi - 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        return lo;
    }
}
