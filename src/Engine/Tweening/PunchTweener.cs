/*
 * Adds a damped sine to the value read at Startup and hands the sum to the setter each time Tween
 * calls Apply.
 */
namespace MissingPiece.Engine.Tweening;

using MissingPiece.Engine.Math;
using Math = System.Math;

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
        // At 0 the sine would stay flat and nothing would move.
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Mathf.Clamp01(elasticity);
        ease = Ease.Linear;
    }

    internal override void Startup() => start = getter();

    internal override void Apply(float eased, int loopIndex)
    {
        // An ease that overshoots 0..1 also lands here and holds the start value.
        if (eased >= 1f || eased <= 0f) { setter(start); return; }
        // elasticity 0 only pushes outwards, 1 swings as far back as forth
        float swing = MathF.Sin(eased * vibrato * MathF.PI);
        if (swing < 0f) swing *= elasticity;
        // With vibrato 2 and elasticity 0.5, eased 0.25 gives +0.75 punch and eased 0.75 gives
        // -0.125.
        setter(start + punch * (swing * (1f - eased)));
    }
}
