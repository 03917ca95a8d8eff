namespace MissingPiece.Engine.Tweening;

using MissingPiece.Engine.Services;
using Math = System.Math;

/// <summary>
/// Tweens and callbacks laid out on one time line. Build it straight after <see cref="Tweens.Sequence"/>
/// (it can't change once it has started). Its duration is the end of its last item; loops and ease
/// apply to the whole. Killing the sequence kills everything in it.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double at;
        public Tween? tween;
        public Action? callback;
    }

    private readonly List<Item> items = new();
    private double lastStart;
    // local time last shown; -1 means before the start, so callbacks at 0 still fire
    private double shown = -1;
    private bool quiet;

    internal Sequence() : base(0f) { ease = Ease.Linear; }

    /// <summary>Adds <paramref name="tween"/> at the end.</summary>
    public Sequence Append(Tween tween) => Place(duration, tween, "Append");

    /// <summary>Adds <paramref name="tween"/> so it starts with the item added before it.</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween, "Join");

    public Sequence Insert(float atTime, Tween tween)
    {
        if (float.IsNaN(atTime) || atTime < 0f) { Log.Warning($"Sequence.Insert: time {atTime} treated as 0"); atTime = 0f; }
        return Place(atTime, tween, "Insert");
    }

    /// <summary>Adds <paramref name="tween"/> at the start, pushing everything else later.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, "Prepend")) return this;
        Shift(tween.FullSpan);
        return Place(0, tween, "Prepend");
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!Editable("AppendInterval")) return this;
        lastStart = duration;
        duration += Interval(seconds, "AppendInterval");
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!Editable("PrependInterval")) return this;
        Shift(Interval(seconds, "PrependInterval"));
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback, "AppendCallback");

    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (float.IsNaN(atTime) || atTime < 0f) { Log.Warning($"Sequence.InsertCallback: time {atTime} treated as 0"); atTime = 0f; }
        return AddCallback(atTime, callback, "InsertCallback");
    }

    // ---- building ----

    private Sequence AddCallback(double at, Action callback, string call)
    {
        if (!Editable(call)) return this;
        if (callback == null) { Log.Warning($"Sequence.{call}: no callback given"); return this; }
        items.Add(new Item { at = at, callback = callback });
        if (at > duration) duration = (float)at;
        return this;
    }

    private Sequence Place(double at, Tween tween, string call)
    {
        if (!CanAdd(tween, call)) return this;
        if (tween.loops < 0)
        {
            Log.Warning($"Sequence.{call}{tween.Describe()}: an endless tween can't be nested; it plays once");
            tween.loops = 1;
        }
        tween.sequence = this;
        tween.owner?.MarkDirty();
        tween.owner = null;
        items.Add(new Item { at = at, tween = tween });
        lastStart = at;
        double end = at + tween.FullSpan;
        if (end > duration) duration = (float)end;
        return this;
    }

    private bool CanAdd(Tween tween, string call)
    {
        if (!Editable(call)) return false;
        string? why =
            tween == null ? "no tween given" :
            tween.killed ? "the tween was already killed" :
            tween.sequence != null ? "the tween is already in a sequence" :
            tween.started ? "the tween has already started" :
            Contains(tween) ? "a sequence can't contain itself" : null;
        if (why == null) return true;
        Log.Warning($"Sequence.{call}: {why}");
        return false;
    }

    private bool Contains(Tween tween)
    {
        for (Tween? s = this; s != null; s = s.sequence) if (s == tween) return true;
        return false;
    }

    private bool Editable(string call)
    {
        if (!started && !killed) return true;
        Log.Warning($"Sequence.{call}: the sequence has already {(killed ? "been killed" : "started")}; build it before it plays");
        return false;
    }

    private static float Interval(float seconds, string call)
    {
        if (float.IsNaN(seconds) || seconds < 0f) { Log.Warning($"Sequence.{call}: {seconds} seconds treated as 0"); return 0f; }
        return seconds;
    }

    private void Shift(double by)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.at += by;
            items[i] = it;
        }
        lastStart += by;
        duration += (float)by;
    }

    // ---- playing ----

    internal override void Startup()
    {
        // stable insertion sort by start time, so items are shown in time order
        for (int i = 1; i < items.Count; i++)
        {
            var it = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].at > it.at) { items[j + 1] = items[j]; j--; }
            items[j + 1] = it;
        }
        shown = -1;
    }

    internal override void Apply(float eased, int loopIndex) => Show(Math.Clamp(eased, 0f, 1f) * (double)duration);

    internal override void LoopChanged(int oldLoop, int newLoop)
    {
        bool wasBackwards = loopType == LoopType.Yoyo && (oldLoop & 1) == 1;
        bool backwards = loopType == LoopType.Yoyo && (newLoop & 1) == 1;
        Show(wasBackwards ? 0 : duration);
        if (backwards) return;
        if (loopType == LoopType.Yoyo) { shown = 0; return; }
        // a restart puts every item back to its start before the new loop begins
        Rewind();
    }

    internal override void Rewind()
    {
        quiet = true;
        Show(0);
        quiet = false;
        shown = -1;
    }

    /// <summary>Shows local time <paramref name="s"/>: items in time order going forwards, in reverse going back, so the earliest item's values win when rewinding.</summary>
    private void Show(double s)
    {
        double from = shown;
        if (s >= from)
        {
            for (int i = 0; i < items.Count && !killed; i++)
            {
                var it = items[i];
                if (it.callback != null)
                {
                    if (from < it.at && it.at <= s && !quiet) Fire(it.callback, "sequence");
                    continue;
                }
                double local = s - it.at - it.tween!.delay;
                if (local >= 0) ShowChild(it.tween, local);
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0 && !killed; i--)
            {
                var it = items[i];
                if (it.callback != null)
                {
                    if (s <= it.at && it.at < from && !quiet) Fire(it.callback, "sequence");
                    continue;
                }
                ShowChild(it.tween!, s - it.at - it.tween!.delay);
            }
        }
        shown = s;
    }

    private static void ShowChild(Tween child, double local)
    {
        if (child.killed) return;
        if (child.TargetGone) { child.KillInternal(false); return; }
        child.GotoNested(local);
    }

    internal override void KillChildren(bool callbacks)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].tween;
            t?.KillInternal(callbacks);
        }
    }

    /// <summary>True if this sequence (or one nested in it) holds a live tween of <paramref name="target"/>.</summary>
    internal bool HasTarget(object target)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].tween;
            if (t == null || t.killed) continue;
            if (ReferenceEquals(t.target, target)) return true;
            if (t is Sequence s && s.HasTarget(target)) return true;
        }
        return false;
    }
}
