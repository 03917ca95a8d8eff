/*
 * Finds parameterless void methods by name and runs them, once or repeatedly, when game time
 * reaches their due time. Schedule binds the method from Find to its owner and appends an entry;
 * the runtime calls Step each frame after Update to run what is due. Cancelling only marks an
 * entry and Step removes marked ones at its end, so indices hold while actions schedule or cancel
 * others.
 */
namespace MissingPiece.Engine.Core;

using System.Reflection;
using MissingPiece.Engine.Services;

/// <summary>Delayed and repeating calls by method name, timed in game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour owner = null!;
        public string name = "";
        public Action action = null!;
        public float due;
        /// <summary>
        /// Seconds between repeats; zero or less means the call runs once.
        /// </summary>
        public float rate;
        public bool cancelled;
    }

    private readonly List<Entry> entries = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    public void Schedule(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        if (!owner) { Log.Error($"Invoke '{methodName}' called on destroyed component {owner.GetType().Name} of '{owner.name}'"); return; }
        if (string.IsNullOrEmpty(methodName)) { Log.Error($"Invoke on '{owner.name}' ({owner.GetType().Name}): no method name given"); return; }
        var method = Find(owner.GetType(), methodName);
        if (method == null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} on '{owner.name}' has no method '{methodName}' without parameters");
            return;
        }
        if (delay < 0f || float.IsNaN(delay))
        {
            Log.Warning($"Invoke '{methodName}' on '{owner.name}' ({owner.GetType().Name}): negative delay {delay} treated as 0");
            delay = 0f;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        entries.Add(new Entry { owner = owner, name = methodName, action = action, due = Time.time + delay, rate = repeatRate });
    }

    /// <summary>
    /// Misses are cached as null too, so a wrong name costs the reflection walk once per type.
    /// </summary>
    private static MethodInfo? Find(Type type, string name)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((type, name), out var m)) return m;
            // Going up one level at a time also finds private methods of base classes, which a
            // single lookup on the derived type would miss.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            // The nearest match decides: one that returns a value cannot become an Action, and
            // base types are not searched further.
            if (m != null && m.ReturnType != typeof(void)) m = null;
            methodCache[(type, name)] = m;
            return m;
        }
    }

    public void Cancel(Behaviour owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.owner == owner && (name == null || e.name == name)) e.cancelled = true;
        }
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.cancelled && e.owner == owner && (name == null || e.name == name)) return true;
        }
        return false;
    }

    public void CancelAllOf(Behaviour owner) => Cancel(owner, null);

    public void Step()
    {
        // Calls scheduled by an action land past n and wait for the next Step, even with no delay.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.cancelled) continue;
            if (!e.owner) { e.cancelled = true; continue; }
            if (Time.time < e.due) continue;
            // Done before the action runs, so a cancel from inside it holds. Adding to due, not to
            // the current time, keeps the rhythm: due 1.0, rate 0.5, run at 1.2, next due 1.5.
            if (e.rate > 0f) e.due += e.rate; else e.cancelled = true;
            try { e.action(); }
            catch (Exception ex) { Log.Exception(ex, $"delayed call '{e.name}' of {e.owner.GetType().Name} on '{e.owner.name}'"); }
        }
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
            if (!entries[r].cancelled) entries[w++] = entries[r];
        if (w < entries.Count) entries.RemoveRange(w, entries.Count - w);
    }

    /// <summary>
    /// Includes cancelled entries until Step removes them.
    /// </summary>
    public int Count => entries.Count;
    public void Clear() => entries.Clear();
}
