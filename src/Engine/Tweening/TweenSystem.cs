namespace MissingPiece.Engine.Tweening;

using MissingPiece.Engine.Core;

/// <summary>
/// Steps every top-level tween once per frame, in the systems' Update phase. Tweens inside a
/// sequence are stepped by their sequence. Killed tweens are dropped by compacting the list,
/// so a steady frame allocates nothing.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> tweens = new(256);
    private bool dirty;

    /// <summary>Top-level tweens not yet killed (playing, paused or waiting on a delay).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (IsRoot(tweens[i])) n++;
            return n;
        }
    }

    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (IsRoot(t) && t.playing && !t.completed) n++;
            }
            return n;
        }
    }

    private static bool IsRoot(Tween t) => !t.killed && t.sequence == null;

    internal void Add(Tween t)
    {
        t.owner = this;
        tweens.Add(t);
    }

    internal void MarkDirty() => dirty = true;

    protected internal override void Update()
    {
        // tweens made by callbacks during this pass start next frame
        int n = tweens.Count;
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t)) continue;
            if (t.TargetGone) { t.KillInternal(false); continue; }
            t.Step(t.ignoreTimeScale ? unscaled : scaled);
        }
        if (dirty) Compact();
    }

    private void Compact()
    {
        dirty = false;
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (IsRoot(t)) tweens[w++] = t;
            else if (t.owner == this) t.owner = null;
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    public int Kill(object target, bool complete)
    {
        int n = tweens.Count, killed = 0;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t) || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public int KillAll(bool complete)
    {
        int n = tweens.Count, killed = 0;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t) || t.completed) continue;
            if (ReferenceEquals(t.target, target)) return true;
            if (t is Sequence s && s.HasTarget(target)) return true;
        }
        return false;
    }

    protected internal override void Shutdown()
    {
        // the runtime is going away with its objects: no callbacks
        for (int i = 0; i < tweens.Count; i++) tweens[i].KillInternal(false);
        tweens.Clear();
    }
}
