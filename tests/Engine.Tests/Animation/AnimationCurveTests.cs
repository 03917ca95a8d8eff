/*
 * Pins down how AnimationCurve turns a time into a value: linear, stepped and tangent-shaped
 * segments, times outside the keys, and curves with one key or none. A table of cases feeds a
 * single theory, and a separate test covers keys added out of order.
 */
namespace MissingPiece.Engine.Tests.Animation;

using MissingPiece.Engine.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Each row holds a label, the curve, the time to evaluate and the expected value. In the
    /// second, time 2 is halfway from key (1, 10) to key (3, 30), hence 20.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Cases => new()
    {
        { "linear midpoint", AnimationCurve.Linear(0f, 0f, 2f, 10f), 1f, 5f },
        { "linear between later keys", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(3, 30)), 2f, 20f },
        { "before the first key holds it", AnimationCurve.Linear(1f, 4f, 2f, 8f), 0f, 4f },
        { "after the last key holds it", AnimationCurve.Linear(1f, 4f, 2f, 8f), 5f, 8f },
        { "on a key", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(3, 30)), 1f, 10f },
        { "step holds until the next key", AnimationCurve.Step((0f, 1f), (1f, 0f), (2f, 1f)), 1.99f, 0f },
        { "step takes the next key on time", AnimationCurve.Step((0f, 1f), (1f, 0f), (2f, 1f)), 2f, 1f },
        // flat tangents make the Hermite segment a smoothstep: 0.25 -> 3s^2 - 2s^3 = 0.15625
        { "smooth with flat tangents", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.25f, 0.15625f },
        // tangents matching a straight line keep it straight
        { "smooth with line tangents", new AnimationCurve(new Keyframe(0, 0, 2, 2), new Keyframe(2, 4, 2, 2)), 0.5f, 1f },
        { "single key", new AnimationCurve(new Keyframe(0.5f, 7f)), 3f, 7f },
        { "no keys", new AnimationCurve(), 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate(string what, AnimationCurve curve, float t, float expected)
    {
        Assert.True(MathF.Abs(curve.Evaluate(t) - expected) < 1e-4f, $"{what}: got {curve.Evaluate(t)}, wanted {expected}");
    }

    [Fact]
    public void AddKey_KeepsTimeOrder()
    {
        // Keys go in as 2, 0, 1, so a plain append would fail. Time 1.5 then lies midway between
        // 10 and 20.
        var c = new AnimationCurve();
        c.AddKey(2f, 20f);
        c.AddKey(0f, 0f);
        c.AddKey(1f, 10f);
        Assert.Equal(new[] { 0f, 1f, 2f }, c.keys.Select(k => k.time));
        Assert.Equal(15f, c.Evaluate(1.5f), 4);
    }
}
