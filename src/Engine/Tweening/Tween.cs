namespace MissingPiece.Engine.Tweening;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using Math = System.Math;

/// <summary>
/// Handle to a running animation. Tweens play as soon as they are made, are stepped by the
/// <see cref="TweenSystem"/> each frame and, by default, are killed when they complete.
/// Settings are chained: <c>t.DOMoveX(3f, 0.4f).SetEase(Ease.OutBack).SetDelay(0.1f)</c>.
/// A tween added to a <see cref="Sequence"/> belongs to it: the sequence moves it, and its own
/// Play, Pause and Kill are ignored.
/// </summary>
public abstract class Tween
{
    // Progress within this much of the end counts as the end, so frame-time rounding never leaves a tween one frame short.
    internal const double EndTolerance = 1e-5;

    internal TweenSystem? owner;
    internal Sequence? sequence;
    internal object? target;
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal bool ignoreTimeScale;
    internal bool autoKill = true;
    internal bool relative;

    internal bool killed;
    internal bool playing = true;
    internal bool started;
    internal bool completed;
    private bool rendered;
    private double delayElapsed;
    internal int loop;
    internal double position;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    protected Tween(float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
        {
            Log.Warning($"Tween: duration {duration} treated as 0");
            duration = 0f;
        }
        this.duration = duration;
    }

    /// <summary>Seconds of one loop (a sequence: the end of its last item).</summary>
    public float Duration => duration;
    public float Delay => delay;
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops => loops;
    public object? Target => target;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => (float)(loop * (double)duration + position);
    public int CompletedLoops => completed ? loops : loop;

    /// <summary>False once killed (or auto-killed on completion).</summary>
    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && playing && !completed && (sequence == null || sequence.IsPlaying());
    public bool IsComplete() => completed;

    // ---- control ----

    internal void PlayInternal()
    {
        if (NestedCall("Play")) return;
        if (!killed) playing = true;
    }

    internal void PauseInternal()
    {
        if (NestedCall("Pause")) return;
        playing = false;
    }

    /// <summary>Back to the start (the delay runs again) and playing. Start values captured earlier are kept.</summary>
    internal void RestartInternal()
    {
        if (NestedCall("Restart") || killed) return;
        delayElapsed = 0;
        completed = false;
        playing = true;
        if (started)
        {
            Rewind();
            loop = 0;
            position = 0;
        }
    }

    /// <summary>Jumps to the end: the final value is applied and OnComplete fires. An endless tween ends its current loop.</summary>
    public void Complete()
    {
        if (NestedCall("Complete") || killed || completed) return;
        delayElapsed = delay;
        if (!started) { Begin(); if (killed) return; }
        int last = loops < 0 ? loop : loops - 1;
        Render(last, duration, true);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (NestedCall("Kill") || killed) return;
        if (complete) Complete();
        if (!killed) KillInternal(true);
    }

    private bool NestedCall(string call)
    {
        if (sequence == null) return false;
        Log.Warning($"Tween.{call}{Describe()}: this tween belongs to a sequence; control the sequence instead");
        return true;
    }

    internal void KillInternal(bool callbacks)
    {
        if (killed) return;
        killed = true;
        playing = false;
        owner?.MarkDirty();
        KillChildren(callbacks);
        if (callbacks) Fire(onKill, "OnKill");
    }

    internal virtual void KillChildren(bool callbacks) { }

    internal bool TargetGone => target is EngineObject eo && eo.destroyed;

    internal float FullSpan => delay + duration * (loops < 0 ? 1 : loops);

    // ---- stepping ----

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (killed || !playing || completed || !(dt > 0f)) return;
        double t = dt;
        if (delayElapsed < delay)
        {
            double need = delay - delayElapsed;
            if (t < need - EndTolerance) { delayElapsed += t; return; }
            delayElapsed = delay;
            t = Math.Max(0.0, t - need);
        }
        if (!started) { Begin(); if (killed) return; }

        if (duration <= 0f)
        {
            Render(loops < 0 ? 0 : loops - 1, 0, true);
            return;
        }
        int newLoop = loop;
        double pos = position + t;
        if (pos >= duration - EndTolerance)
        {
            double crossed = Math.Floor((pos + EndTolerance) / duration);
            pos = Math.Max(0.0, pos - crossed * duration);
            long next = loop + (long)crossed;
            if (loops >= 0 && next >= loops)
            {
                Render(loops - 1, duration, true);
                return;
            }
            newLoop = (int)Math.Min(next, int.MaxValue);
        }
        Render(newLoop, pos, false);
    }

    /// <summary>
    /// Puts a tween owned by a sequence at <paramref name="time"/> seconds after its own start
    /// (negative: before it; it goes back to its start values if it had begun).
    /// </summary>
    internal void GotoNested(double time)
    {
        if (killed) return;
        if (time < 0)
        {
            if (!started || (loop == 0 && position == 0 && !completed)) return;
            completed = false;
            Render(0, 0, false);
            return;
        }
        if (!started) { Begin(); if (killed) return; }
        double full = (double)duration * loops;
        if (time >= full - EndTolerance)
        {
            if (completed) return;
            Render(loops - 1, duration, true);
            return;
        }
        int l = (int)Math.Min(loops - 1, Math.Floor(time / duration));
        double pos = time - l * (double)duration;
        if (rendered && !completed && l == loop && pos == position) return;
        completed = false;
        Render(l, pos, false);
    }

    private void Begin()
    {
        started = true;
        try { Startup(); }
        catch (Exception e) { Fail(e, "reading the start value"); return; }
        Fire(onStart, "OnStart");
    }

    private void Render(int newLoop, double pos, bool finish)
    {
        int crossed = newLoop > loop ? newLoop - loop : 0;
        if (crossed > 0) LoopChanged(loop, newLoop);
        loop = newLoop;
        position = pos;
        rendered = true;
        double p = pos;
        if (loopType == LoopType.Yoyo && (newLoop & 1) == 1) p = duration - p;
        float progress = duration > 0f ? (float)(p / duration) : 1f;
        try { Apply(EaseFunctions.Evaluate(ease, progress), newLoop); }
        catch (Exception e) { Fail(e, "setting the value"); return; }
        if (killed) return;
        Fire(onUpdate, "OnUpdate");
        if (finish) crossed++;
        if (onStepComplete != null)
        {
            // an endless loop far shorter than a frame would otherwise call back thousands of times
            if (crossed > 64) crossed = 64;
            for (int i = 0; i < crossed && !killed; i++) Fire(onStepComplete, "OnStepComplete");
        }
        if (!finish || killed) return;
        completed = true;
        Fire(onComplete, "OnComplete");
        if (autoKill && sequence == null && !killed) KillInternal(true);
    }

    /// <summary>Reads the start values; runs once, when the tween first plays after its delay.</summary>
    internal abstract void Startup();

    /// <summary>Applies eased progress (0 = start values, 1 = end values) within loop <paramref name="loopIndex"/>.</summary>
    internal abstract void Apply(float eased, int loopIndex);

    /// <summary>Called when play moves on into a later loop, before the new loop's value is applied.</summary>
    internal virtual void LoopChanged(int oldLoop, int newLoop) { }

    /// <summary>Puts the start values back (Restart).</summary>
    internal virtual void Rewind() => Apply(0f, 0);

    internal void Fire(Action? callback, string which)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"Tween {which} callback{Describe()}"); }
    }

    // a getter or setter that throws would throw again every frame, so the tween is dropped
    private void Fail(Exception e, string what)
    {
        Log.Exception(e, $"Tween{Describe()} failed {what} and was killed");
        KillInternal(false);
    }

    internal string Describe()
    {
        return target switch
        {
            null => "",
            Component c when !c.destroyed => $" on '{c.transform.GetPath()}'",
            EngineObject eo => $" on '{eo.name}'",
            _ => $" on {target}",
        };
    }
}
