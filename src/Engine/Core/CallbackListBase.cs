/*
 * Binds listeners by method name and calls them through reflection. AddPersistentListener and
 * CopyPersistentFrom both add a call only once Resolve has matched it to a method and noted how to
 * fill its parameter. InvokePersistent then uses that stored match, so no name lookup happens at
 * dispatch. Subclasses tell through EventArgumentType what value, if any, their event carries.
 */
namespace MissingPiece.Engine.Core;

using System.Reflection;
using MissingPiece.Engine.Services;

/// <summary>
/// Listeners of an event: editor-bound ones wired by content (copied with their object, kept by
/// <see cref="CallbackList.RemoveAllListeners"/>) and run-time ones added by code. Editor-bound listeners run first.
/// </summary>
public abstract class CallbackListBase
{
    internal readonly List<PersistentCall> persistent = new();

    public int PersistentCount => persistent.Count;

    /// <summary>Binds a method by name; false (and an error line) when the target has no such method.</summary>
    public bool AddPersistentListener(EngineObject target, string methodName, object? argument = null)
    {
        var call = new PersistentCall { Target = target, MethodName = methodName, Argument = argument };
        if (!Resolve(call, out string? error)) { Log.Error(error!); return false; }
        persistent.Add(call);
        return true;
    }

    /// <summary>
    /// Null means the event carries no value, which rules out bound methods that expect one unless
    /// a fixed Argument is set.
    /// </summary>
    protected abstract Type? EventArgumentType { get; }

    internal bool Resolve(PersistentCall call, out string? error)
    {
        error = null;
        if (call.Target is null) { error = $"callback '{call.MethodName}': no target object"; return false; }
        var type = call.Target.GetType();
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        // The first fit in reflection order wins. Without an Argument, a parameterless method
        // fits, or for an int event one taking int or object; with a string Argument, only a
        // method whose single parameter accepts a string does.
        foreach (var m in type.GetMethods(Flags))
        {
            if (m.Name != call.MethodName || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (call.Argument == null && ps.Length == 0) { call.method = m; call.passesEventArgument = false; return true; }
            if (ps.Length == 1)
            {
                if (call.Argument != null && ps[0].ParameterType.IsInstanceOfType(call.Argument)) { call.method = m; return true; }
                if (call.Argument == null && EventArgumentType != null && ps[0].ParameterType.IsAssignableFrom(EventArgumentType))
                {
                    call.method = m; call.passesEventArgument = true; return true;
                }
            }
        }
        string what = call.Argument != null ? $"taking a {call.Argument.GetType().Name}" : "without parameters";
        error = $"callback: {type.Name} on '{call.Target.name}' has no method '{call.MethodName}' {what}";
        return false;
    }

    private object?[]? args1;

    internal void InvokePersistent(object? eventArg)
    {
        for (int i = 0; i < persistent.Count; i++)
        {
            var call = persistent[i];
            // A destroyed target converts to false, so its call stays listed but is passed over.
            if (call.method == null || !call.Target) continue;
            try
            {
                if (call.method.GetParameters().Length == 0) call.method.Invoke(call.Target, null);
                else
                {
                    args1 ??= new object?[1];
                    args1[0] = call.passesEventArgument ? eventArg : call.Argument;
                    call.method.Invoke(call.Target, args1);
                }
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the listener threw, so the inner exception is logged; the
                // loop then goes on to the next call.
                Log.Exception(e.InnerException ?? e, $"callback {call.MethodName} on '{call.Target!.name}'");
            }
        }
    }

    internal void CopyPersistentFrom(CallbackListBase source, Func<EngineObject?, EngineObject?> remap)
    {
        persistent.Clear();
        foreach (var p in source.persistent)
        {
            // The method is looked up again on the remapped target's type. A call that doesn't
            // resolve there, such as one remapped to null, is left out without a log line.
            var c = new PersistentCall { Target = remap(p.Target), MethodName = p.MethodName, Argument = p.Argument };
            if (Resolve(c, out _)) persistent.Add(c);
        }
    }
}
