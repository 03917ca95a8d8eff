/*
 * Builds ready-made tweens for moving, scaling, rotating and tinting objects. Nearly all of them
 * hand a getter and a setter closure to Tweens.To; the punch registers its own tweener instead.
 * The getter supplies the start value when the tween first plays after its delay, not when the
 * shortcut is called, and the setter then writes each eased value. SetTarget comes last in each
 * chain, giving TweenSystem the reference it matches when killing or looking up tweens.
 */
namespace MissingPiece.Engine.Tweening;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;

/// <summary>
/// Tweens of transforms and tinted things. Each takes the object as its target, so
/// <c>Tweens.Kill(transform)</c> stops them and destroying the object ends them quietly.
/// </summary>
public static class TweenShortcuts
{
    // ---- position ----

    public static Vector3Tweener DOMove(this Transform t, Vector3 endValue, float duration)
        => Tweens.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the position afresh at each step and replaces only x, so a DOMoveY can run
    /// alongside: if y has meanwhile become 5, writing x = 3 keeps that 5.
    /// </summary>
    public static FloatTweener DOMoveX(this Transform t, float endValue, float duration)
        => Tweens.To(() => t.position.x, x => { var p = t.position; p.x = x; t.position = p; }, endValue, duration).SetTarget(t);

    public static FloatTweener DOMoveY(this Transform t, float endValue, float duration)
        => Tweens.To(() => t.position.y, y => { var p = t.position; p.y = y; t.position = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Works relative to the parent, so the object still follows a parent that moves meanwhile. It
    /// writes all three axes, so it overrides a single-axis tween stepped before it in the same
    /// frame.
    /// </summary>
    public static Vector3Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration)
        => Tweens.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    public static FloatTweener DOLocalMoveX(this Transform t, float endValue, float duration)
        => Tweens.To(() => t.localPosition.x, x => { var p = t.localPosition; p.x = x; t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static FloatTweener DOLocalMoveY(this Transform t, float endValue, float duration)
        => Tweens.To(() => t.localPosition.y, y => { var p = t.localPosition; p.y = y; t.localPosition = p; }, endValue, duration).SetTarget(t);

    // ---- scale ----

    public static Vector3Tweener DOScale(this Transform t, Vector3 endValue, float duration)
        => Tweens.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Sets z as well, and uneven scales end up even: from (1, 2, 1), an endValue of 2 finishes at
    /// (2, 2, 2).
    /// </summary>
    public static Vector3Tweener DOScale(this Transform t, float endValue, float duration)
        => t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Bounces the scale out by <paramref name="punch"/> and back; ends exactly on the starting scale.</summary>
    public static PunchTweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tweens.Register(new PunchTweener(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity), "DOPunchScale").SetTarget(t);

    // ---- rotation (Euler degrees) ----

    public static Vector3Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Rotation(Tweens.To(() => t.eulerAngles, v => t.rotation = Quaternion.Euler(v), endValue, duration), t, mode);

    /// <summary>
    /// The Euler angles are eased and turned into a quaternion at each step.
    /// </summary>
    public static Vector3Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Rotation(Tweens.To(() => t.localEulerAngles, v => t.localRotation = Quaternion.Euler(v), endValue, duration), t, mode);

    /// <summary>
    /// The mode must be set before the tween starts, which holds here because the tween has only
    /// just been made.
    /// </summary>
    private static Vector3Tweener Rotation(Vector3Tweener tween, Transform t, RotateMode mode)
    {
        // From 350 to 10, Fast turns 20 degrees forward, while FastBeyond360 goes 340 degrees
        // back.
        tween.rotateMode = mode;
        return tween.SetTarget(t);
    }

    // ---- colour ----

    public static ColorTweener DOColor(this ITintable target, Color endValue, float duration)
        => Tweens.To(() => target.color, c => target.color = c, endValue, duration).SetTarget(target);

    /// <summary>Tweens only the alpha, leaving the colour itself to anything else changing it.</summary>
    public static FloatTweener DOFade(this ITintable target, float endAlpha, float duration)
        => Tweens.To(() => target.color.a, a => target.color = target.color.WithAlpha(a), endAlpha, duration).SetTarget(target);
}
