namespace MissingPiece.Engine.Core;

using System.Collections.Concurrent;
using MissingPiece.Engine.Services;

/// <summary>
/// Work handed to the main thread from other threads (finished downloads, file loads).
/// The frame loop calls <see cref="Drain"/> once per frame before the per-frame updates.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>Number of actions waiting for the next drain.</summary>
    public static int PendingCount => Queue.Count;

    /// <summary>Queues <paramref name="action"/> to run on the main thread. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        if (action == null)
        {
            Log.Warning("MainThreadQueue.Post: null action ignored");
            return;
        }
        Queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions queued before this call, on the calling thread, and returns how many ran.
    /// Actions posted while draining wait for the next drain, so an action that re-posts itself
    /// cannot stall the frame. An action that throws is logged and the rest still run.
    /// </summary>
    public static int Drain()
    {
        if (Queue.IsEmpty) return 0;
        int budget = Queue.Count;
        int ran = 0;
        while (ran < budget && Queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "MainThreadQueue.Drain: queued action failed"); }
        }
        return ran;
    }

    /// <summary>Drops everything queued (tests share this process-wide queue).</summary>
    internal static void ClearForTests() => Queue.Clear();
}
