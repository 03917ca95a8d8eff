/*
 * Adds run-time listeners to the editor-bound calls of CallbackListBase, in one list without an
 * argument and one passing a T. Invoke runs the bound calls first, then walks an array copy of the
 * run-time delegates. Adding or removing only marks that copy stale; the next Invoke rebuilds it,
 * so repeated events without changes reuse the same array.
 */
namespace MissingPiece.Engine.Core;

using System.Reflection;
using MissingPiece.Engine.Services;

/// <summary>One editor-bound listener: a method of an object in the content, with an optional fixed argument.</summary>
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string MethodName = "";
    public object? Argument;
    internal MethodInfo? method;
    internal bool passesEventArgument;
}

public sealed class CallbackList : CallbackListBase
{
    private readonly List<Action> runtime = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool dirty;

    protected override Type? EventArgumentType => null;
    public int RuntimeCount => runtime.Count;

    public void AddListener(Action listener) { runtime.Add(listener); dirty = true; }
    /// <summary>
    /// Takes out one matching delegate, so a listener added twice still runs once after a single
    /// removal.
    /// </summary>
    public void RemoveListener(Action listener) { if (runtime.Remove(listener)) dirty = true; }

    /// <summary>Removes the run-time listeners only; editor-bound ones stay.</summary>
    public void RemoveAllListeners() { runtime.Clear(); dirty = true; }

    public void Invoke()
    {
        if (persistent.Count > 0) InvokePersistent(null);
        if (dirty) { snapshot = runtime.ToArray(); dirty = false; }
        // The local keeps this pass on one array even if a listener edits the list or calls Invoke
        // again: one removed midway still runs this time, one added waits for the next Invoke.
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception e) { Log.Exception(e, "callback listener " + s[i].Method.Name); }
        }
    }
}

public sealed class CallbackList<T> : CallbackListBase
{
    private readonly List<Action<T>> runtime = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool dirty;

    /// <summary>
    /// Lets Resolve accept a bound method whose single parameter can take a T.
    /// </summary>
    protected override Type? EventArgumentType => typeof(T);
    public int RuntimeCount => runtime.Count;

    public void AddListener(Action<T> listener) { runtime.Add(listener); dirty = true; }
    public void RemoveListener(Action<T> listener) { if (runtime.Remove(listener)) dirty = true; }
    public void RemoveAllListeners() { runtime.Clear(); dirty = true; }

    public void Invoke(T arg)
    {
        if (persistent.Count > 0) InvokePersistent(arg);
        if (dirty) { snapshot = runtime.ToArray(); dirty = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            // An exception is logged per listener, so the ones after it still run.
            try { s[i](arg); }
            catch (Exception e) { Log.Exception(e, "callback listener " + s[i].Method.Name); }
        }
    }
}
