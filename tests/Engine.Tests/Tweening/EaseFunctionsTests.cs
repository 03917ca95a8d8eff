/*
 * Pins down the easing curves through EaseFunctions.Evaluate, which maps progress t to an eased
 * value. One test compares single points with known results, while the others check rules that
 * hold for whole families of curves, fed from the Ease enum by the two member data methods. A new
 * enum member therefore joins the family tests by itself, but needs its own row in KnownValues.
 */
namespace MissingPiece.Engine.Tests.Tweening;

using MissingPiece.Engine.Tweening;

public class EaseFunctionsTests
{
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    /// <summary>
    /// Picks by name, so a symmetric ease is tested here if its enum name starts with "InOut".
    /// </summary>
    public static IEnumerable<object[]> InOutEases() =>
        Enum.GetValues<Ease>().Where(e => e.ToString().StartsWith("InOut")).Select(e => new object[] { e });

    /// <summary>
    /// InBack at 0.5, for example, is 2.70158 * 0.125 - 1.70158 * 0.25 = -0.0876975, and OutBack
    /// mirrors it as 1 minus that. Back and elastic values may leave the 0 to 1 range, so results
    /// must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    public void KnownValues(Ease ease, float t, float expected)
        => Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 1e-5f);

    /// <summary>
    /// These comparisons have no tolerance: a curve that ends at 0.99999 would leave a tween just
    /// short of its end value. NaN counts as the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void StartsAtZeroAndEndsAtOneExactly_AndClampsOutsideTheRange(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, float.NaN));
    }

    [Theory]
    [MemberData(nameof(InOutEases))]
    public void InOutIsSymmetric(Ease ease)
    {
        // Mirrored points must add up to 1: InOutQuad gives 0.125 at 0.25 and so 0.875 at 0.75.
        // The middle is its own mirror image, hence exactly one half there.
        for (float t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - EaseFunctions.Evaluate(ease, t), EaseFunctions.Evaluate(ease, 1f - t), 1e-5f);
        Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.5f), 1e-5f);
    }

    [Fact]
    public void OutBackOvershootsAboveOneBeforeSettling()
    {
        float max = 0f;
        for (int i = 1; i < 100; i++) max = MathF.Max(max, EaseFunctions.Evaluate(Ease.OutBack, i / 100f));
        // the standard 1.70158 overshoot peaks about 10% past the end
        Assert.InRange(max, 1.09f, 1.11f);
    }
}
