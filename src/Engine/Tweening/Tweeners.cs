/*
 * Supplies the arithmetic Tweener needs for floats and colours: Startup calls Add for relative
 * ends, and Apply calls Blend, plus the other three for incremental loops.
 */
namespace MissingPiece.Engine.Tweening;

using MissingPiece.Engine.Math;

public sealed class FloatTweener : Tweener<float>
{
    internal FloatTweener(Func<float> getter, Action<float> setter, float end, float duration) : base(getter, setter, end, duration) { }
    internal override float Add(float a, float b) => a + b;
    internal override float Subtract(float a, float b) => a - b;
    internal override float Times(float a, float f) => a * f;
    /// <summary>
    /// Not clamped, so an overshooting ease can pass the end: 2 to 4 at 1.1 gives 4.2.
    /// </summary>
    internal override float Blend(float a, float b, float t) => a + (b - a) * t;
}

public sealed class ColorTweener : Tweener<Color>
{
    internal ColorTweener(Func<Color> getter, Action<Color> setter, Color end, float duration) : base(getter, setter, end, duration) { }
    internal override Color Add(Color a, Color b) => a + b;
    internal override Color Subtract(Color a, Color b) => a - b;
    internal override Color Times(Color a, float f) => a * f;
    /// <summary>
    /// Unclamped too, so overshoot can push channels beyond either colour.
    /// </summary>
    internal override Color Blend(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
}
