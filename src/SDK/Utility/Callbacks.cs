namespace MissingPiece.SDK.Utility;

using MissingPiece.Engine.Services;

/// <summary>
/// Raises a multicast callback one listener at a time, in the order they were attached, so a listener
/// that throws is logged and the ones after it still hear the call (failures never cross components).
/// </summary>
public static class Callbacks
{
    public static void Raise(Action? callback, string what)
    {
        if (callback == null) return;
        foreach (var d in callback.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Exception(ex, what + " listener " + d.Method.Name); }
        }
    }

    public static void Raise<T>(Action<T>? callback, T arg, string what)
    {
        if (callback == null) return;
        foreach (var d in callback.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception ex) { Log.Exception(ex, what + " listener " + d.Method.Name); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? callback, T1 a, T2 b, string what)
    {
        if (callback == null) return;
        foreach (var d in callback.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception ex) { Log.Exception(ex, what + " listener " + d.Method.Name); }
        }
    }

    public static void Raise<T1, T2, T3>(Action<T1, T2, T3>? callback, T1 a, T2 b, T3 c, string what)
    {
        if (callback == null) return;
        foreach (var d in callback.GetInvocationList())
        {
            try { ((Action<T1, T2, T3>)d)(a, b, c); }
            catch (Exception ex) { Log.Exception(ex, what + " listener " + d.Method.Name); }
        }
    }
}
