/*
 * Animates values through a getter and setter pair: Startup reads the start value, and each Apply
 * writes a new one for the eased progress it is given. Apply relies on the fields Startup fills,
 * so Startup has to come first. The generic base holds the shared flow and leaves the arithmetic
 * to a subclass per value type, while the punch tween derives from Tween directly because it has
 * no end value and returns to where it began.
 */
namespace MissingPiece.Engine.Tweening;

using MissingPiece.Engine.Math;
using Math = System.Math;

/// <summary>A tween of one value between a start (read when it begins) and an end.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T endValue;
    internal T start;
    internal T end;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
    }

    /// <summary>The value read when the tween began (default until then).</summary>
    public T StartValue => start;
    /// <summary>
    /// Before the start this is the value as given, which for a relative tween is still an offset;
    /// afterwards it is the resolved target.
    /// </summary>
    public T EndValue => started ? end : endValue;

    internal override void Startup()
    {
        start = getter();
        end = relative ? Add(start, endValue) : endValue;
        Prepare();
    }

    /// <summary>
    /// Runs once start and end are both set, so an override may still move end before the first
    /// blend.
    /// </summary>
    internal virtual void Prepare() { }

    internal override void Apply(float eased, int loopIndex)
    {
        // at the very end the end value is set as given, with no rounding from the blend
        T value = eased == 1f ? end : Blend(start, end, eased);
        // Each finished loop shifts the value by one full span: from 2 to 5 at eased 0.5 with
        // loopIndex 2 gives 3.5 + 3 * 2 = 9.5.
        if (loopType == LoopType.Incremental && loopIndex > 0) value = Add(value, Times(Subtract(end, start), loopIndex));
        setter(value);
    }

    internal abstract T Add(T a, T b);
    internal abstract T Subtract(T a, T b);
    internal abstract T Times(T a, float f);
    internal abstract T Blend(T a, T b, float t);
}

public sealed class FloatTweener : Tweener<float>
{
    internal FloatTweener(Func<float> getter, Action<float> setter, float end, float duration) : base(getter, setter, end, duration) { }
    internal override float Add(float a, float b) => a + b;
    internal override float Subtract(float a, float b) => a - b;
    internal override float Times(float a, float f) => a * f;
    /// <summary>
    /// The factor isn't clamped, so an ease that goes past 1 or below 0 overshoots the range.
    /// </summary>
    internal override float Blend(float a, float b, float t) => a + (b - a) * t;
}

public sealed class ColorTweener : Tweener<Color>
{
    internal ColorTweener(Func<Color> getter, Action<Color> setter, Color end, float duration) : base(getter, setter, end, duration) { }
    internal override Color Add(Color a, Color b) => a + b;
    internal override Color Subtract(Color a, Color b) => a - b;
    internal override Color Times(Color a, float f) => a * f;
    internal override Color Blend(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
}

public sealed class Vector3Tweener : Tweener<Vector3>
{
    internal RotateMode? rotateMode;

    internal Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : base(getter, setter, end, duration) { }

    internal override void Prepare()
    {
        // An unset (null) mode also returns here and keeps plain per-axis blending.
        if (rotateMode != RotateMode.Fast) return;
        // eulerAngles read back in [0, 360), so turn each axis the short way round
        end = new Vector3(start.x + ShortDelta(start.x, end.x), start.y + ShortDelta(start.y, end.y), start.z + ShortDelta(start.z, end.z));
    }

    private static float ShortDelta(float from, float to)
    {
        // The remainder keeps its sign, so d lies between -360 and 360 and one correction brings
        // it into (-180, 180]. From 350 to 10, -340 becomes 20, and end turns into 370 rather than
        // 10.
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    internal override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    internal override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    internal override Vector3 Times(Vector3 a, float f) => a * f;
    internal override Vector3 Blend(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
}

/// <summary>Shakes a vector around its start and settles back on it exactly.</summary>
public sealed class PunchTweener : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 punch;
    private readonly int vibrato;
    private readonly float elasticity;
    private Vector3 start;

    internal PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity) : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.punch = punch;
        // At least one half swing is kept, since 0 would make the sine zero throughout.
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Mathf.Clamp01(elasticity);
        ease = Ease.Linear;
    }

    internal override void Startup() => start = getter();

    internal override void Apply(float eased, int loopIndex)
    {
        // Both ends write the stored start itself, so no rounding from the sine is left behind.
        if (eased >= 1f || eased <= 0f) { setter(start); return; }
        // elasticity 0 only pushes outwards, 1 swings as far back as forth
        float swing = MathF.Sin(eased * vibrato * MathF.PI);
        if (swing < 0f) swing *= elasticity;
        // The push fades linearly to nothing: with vibrato 2, elasticity 0.5 and eased 0.75, the
        // sine of -1 becomes -0.5, then -0.125 of the punch.
        setter(start + punch * (swing * (1f - eased)));
    }
}
