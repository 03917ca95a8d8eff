namespace MissingPiece.Engine.Tweening;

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
    public T EndValue => started ? end : endValue;

    internal override void Startup()
    {
        start = getter();
        end = relative ? Add(start, endValue) : endValue;
        Prepare();
    }

    internal virtual void Prepare() { }

    internal override void Apply(float eased, int loopIndex)
    {
        // at the very end the end value is set as given, with no rounding from the blend
        T value = eased == 1f ? end : Blend(start, end, eased);
        if (loopType == LoopType.Incremental && loopIndex > 0) value = Add(value, Times(Subtract(end, start), loopIndex));
        setter(value);
    }

    internal abstract T Add(T a, T b);
    internal abstract T Subtract(T a, T b);
    internal abstract T Times(T a, float f);
    internal abstract T Blend(T a, T b, float t);
}
