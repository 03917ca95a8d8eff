namespace MissingPiece.Engine.Tweening;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>Makes tweens and manages the running ones.</summary>
public static class Tweens
{
    private static TweenSystem? System => Runtime.Current?.GetSystem<TweenSystem>();

    /// <summary>Tweens a value reached through a getter and setter (the start is read when the tween begins).</summary>
    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Register(new FloatTweener(getter, setter, endValue, duration), "To");

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Register(new Vector3Tweener(getter, setter, endValue, duration), "To");

    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Register(new ColorTweener(getter, setter, endValue, duration), "To");

    public static Sequence Sequence() => Register(new Sequence(), "Sequence");

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; kill the returned tween to cancel it.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
        => Sequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);

    /// <summary>Kills the top-level tweens and sequences whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        if (target == null) { Log.Warning("Tweens.Kill: no target given"); return 0; }
        return Runtime.Current?.FindSystem<TweenSystem>()?.Kill(target, complete) ?? 0;
    }

    public static int KillAll(bool complete = false) => Runtime.Current?.FindSystem<TweenSystem>()?.KillAll(complete) ?? 0;

    /// <summary>True while an unfinished tween (or one inside a sequence) animates <paramref name="target"/>.</summary>
    public static bool IsTweening(object target)
        => target != null && (Runtime.Current?.FindSystem<TweenSystem>()?.IsTweening(target) ?? false);

    public static int PlayingCount => Runtime.Current?.FindSystem<TweenSystem>()?.PlayingCount ?? 0;

    internal static T Register<T>(T tween, string call) where T : Tween
    {
        var system = System;
        if (system == null)
        {
            Log.Warning($"Tweens.{call}: no engine is running; the tween won't play");
            tween.KillInternal(false);
            return tween;
        }
        system.Add(tween);
        return tween;
    }
}
