/*
 * Turns linear progress into eased progress by pure arithmetic, keeping no state between calls.
 * Evaluate settles the end points first, so the formulas only see t strictly between 0 and 1.
 * In-out shapes use one formula below t = 0.5 and another from there on, and some shapes mirror
 * their counterpart as 1 - f(1 - t). Back and elastic results can leave [0, 1], so callers must
 * not rely on that range.
 */
namespace MissingPiece.Engine.Tweening;

public static class EaseFunctions
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for <paramref name="t"/> in [0, 1]; exactly 0 at t ≤ 0 and exactly 1 at t ≥ 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // also NaN
        // Pins the end exactly: OutExpo's formula would give 1 - 2^-10, about 0.999, at t = 1.
        if (t >= 1f) return 1f;
        const float Pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * Pi * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * Pi * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(Pi * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half mirrors the first: t = 0.75 gives 1 - 0.5² × 0.5 = 0.875, and t =
            // 0.25 gives 0.125.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) * 0.5f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) * 0.5f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) * 0.5f;
            case Ease.InBack: return InBack(t);
            case Ease.OutBack: return 1f - InBack(1f - t);
            case Ease.InOutBack:
            {
                const float C2 = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((C2 + 1f) * 2f * t - C2) * 0.5f
                    : (Pow(2f * t - 2f, 2) * ((C2 + 1f) * (t * 2f - 2f) + C2) + 2f) * 0.5f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            case Ease.InElastic:
                // Near t = 1 the sine's angle nears -0.75 × 2π/3 = -π/2, so the result nears 1 and
                // meets the pinned end without a jump.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * Pi / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * Pi / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                const float C5 = 2f * Pi / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * C5)) * 0.5f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * C5) * 0.5f + 1f;
            }
            // A value outside the enum runs linearly instead of throwing.
            default: return t;
        }
    }

    private static float Pow(float x, int n)
    {
        // Starts at x and multiplies n - 1 times, so n must be at least 1.
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Negative until t reaches about 0.63, which is the pull back: t = 0.5 gives about -0.088.
    /// </summary>
    private static float InBack(float t) => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;

    private static float OutBounce(float t)
    {
        // N1 is D1 squared, so the first arc reaches 1 at t = 1 / D1. Later arcs shift t to their
        // own centre and add their lowest height: t = 0.5 gives 0.0156 + 0.75, about 0.766.
        const float N1 = 7.5625f, D1 = 2.75f;
        if (t < 1f / D1) return N1 * t * t;
        if (t < 2f / D1) { t -= 1.5f / D1; return N1 * t * t + 0.75f; }
        if (t < 2.5f / D1) { t -= 2.25f / D1; return N1 * t * t + 0.9375f; }
        t -= 2.625f / D1;
        return N1 * t * t + 0.984375f;
    }
}
