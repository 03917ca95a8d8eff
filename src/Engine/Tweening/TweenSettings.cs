namespace MissingPiece.Engine.Tweening;

using MissingPiece.Engine.Services;

/// <summary>Chained settings for any tween; each returns the tween it was given.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }

    /// <summary><paramref name="loops"/> -1 loops forever; 0 is taken as 1.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.started) { Log.Warning($"SetLoops{t.Describe()}: the tween has already started"); return t; }
        if (loops < -1) { Log.Warning($"SetLoops{t.Describe()}: {loops} loops treated as endless"); loops = -1; }
        if (loops == 0) loops = 1;
        if (loops < 0 && t.sequence != null) { Log.Warning($"SetLoops{t.Describe()}: a tween in a sequence can't loop forever"); loops = 1; }
        t.loops = loops;
        t.loopType = loopType;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.started || t.sequence != null) { Log.Warning($"SetDelay{t.Describe()}: set the delay before the tween starts or joins a sequence"); return t; }
        if (float.IsNaN(seconds) || seconds < 0f) { Log.Warning($"SetDelay{t.Describe()}: {seconds} treated as 0"); seconds = 0f; }
        t.delay = seconds;
        return t;
    }

    /// <summary>True: the tween runs on unscaled time, so it keeps going while the game is paused (Time.timeScale = 0).</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.ignoreTimeScale = ignoreTimeScale; return t; }

    /// <summary>The object the tween belongs to, for Tweens.Kill/IsTweening; a destroyed engine object kills it quietly.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }

    /// <summary>False keeps a completed tween alive so it can be restarted; kill it yourself when done.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.autoKill = autoKill; return t; }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (t.started) Log.Warning($"SetRelative{t.Describe()}: the tween has already started");
        else t.relative = relative;
        return t;
    }

    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.onStart = callback; return t; }
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween { t.onStepComplete = callback; return t; }
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.onComplete = callback; return t; }
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.onKill = callback; return t; }

    public static T Play<T>(this T t) where T : Tween { t.PlayInternal(); return t; }
    public static T Pause<T>(this T t) where T : Tween { t.PauseInternal(); return t; }
    public static T Restart<T>(this T t) where T : Tween { t.RestartInternal(); return t; }
}
