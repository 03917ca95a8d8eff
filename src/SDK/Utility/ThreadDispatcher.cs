namespace MissingPiece.SDK.Utility;

// the empty flags are passed by ref only to Volatile.Read/Write, which keep them volatile
#pragma warning disable CS0420
using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

/// <summary>
/// Hands work from the outside services' callback threads to the main thread: any thread queues a
/// parameterless action, and it runs during the next per-frame, after-frame or physics-step call.
/// One hidden, persistent instance exists at a time (created by <see cref="Initialize"/>).
/// </summary>
/// <remarks>
/// Each queue is a pending list shared by all threads (the list itself is the lock), a batch list the
/// main thread runs from, and a volatile empty flag so an empty queue costs one read and no lock.
/// The lock is only held to append or to move the pending actions into the batch, never while they run.
/// </remarks>
public sealed class ThreadDispatcher : Behaviour
{
#pragma warning disable IDE1006, IDE0044 // field names are the module's own
    public static ThreadDispatcher? instance;

    private static readonly List<Action> actionQueuesUpdateFunc = new();
    private static readonly List<Action> actionQueuesLateUpdateFunc = new();
    private static readonly List<Action> actionQueuesFixedUpdateFunc = new();

    private static volatile bool noActionQueueToExecuteUpdateFunc = true;
    private static volatile bool noActionQueueToExecuteLateUpdateFunc = true;
    private static volatile bool noActionQueueToExecuteFixedUpdateFunc = true;

    private readonly List<Action> actionCopiedQueueUpdateFunc = new();
    private readonly List<Action> actionCopiedQueueLateUpdateFunc = new();
    private readonly List<Action> actionCopiedQueueFixedUpdateFunc = new();
#pragma warning restore IDE1006, IDE0044

    public const string NotInitialized = "Thread dispatcher not initialized!";

    // work queued for one frame loop must not run in the next one (tests start a runtime each)
    static ThreadDispatcher() => Runtime.RegisterStaticReset(Reset);

    /// <summary>Creates the dispatcher unless one exists or no frame loop is running.</summary>
    public static void Initialize(bool visible)
    {
        if (instance != null || Runtime.Current == null) return;
        var go = new GameObject("ThreadDispatcher");
        if (!visible) go.hideFlags = HideFlags.HideAndDontSave;
        instance = go.AddComponent<ThreadDispatcher>();
        DontDestroyOnLoad(go);
    }

    public static void ExecuteInUpdate(Action action) => Enqueue(actionQueuesUpdateFunc, ref noActionQueueToExecuteUpdateFunc, action);
    public static void ExecuteInLateUpdate(Action action) => Enqueue(actionQueuesLateUpdateFunc, ref noActionQueueToExecuteLateUpdateFunc, action);
    public static void ExecuteInFixedUpdate(Action action) => Enqueue(actionQueuesFixedUpdateFunc, ref noActionQueueToExecuteFixedUpdateFunc, action);

    /// <summary>Starts <paramref name="routine"/> as a frame routine of the dispatcher during the next frame.</summary>
    public static void ExecuteCoroutine(IEnumerator routine)
    {
        if (instance == null) { Log.Error(NotInitialized); return; }
        ExecuteInUpdate(() => instance?.StartCoroutine(routine));
    }

    protected override void Update() => Drain(actionQueuesUpdateFunc, ref noActionQueueToExecuteUpdateFunc, actionCopiedQueueUpdateFunc);
    protected override void LateUpdate() => Drain(actionQueuesLateUpdateFunc, ref noActionQueueToExecuteLateUpdateFunc, actionCopiedQueueLateUpdateFunc);
    protected override void FixedUpdate() => Drain(actionQueuesFixedUpdateFunc, ref noActionQueueToExecuteFixedUpdateFunc, actionCopiedQueueFixedUpdateFunc);

    /// <summary>One per-frame drain outside the frame loop (benchmarks).</summary>
    internal void DrainUpdateQueue() => Update();

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    private static void Enqueue(List<Action> pending, ref bool empty, Action action)
    {
        if (instance == null) { Log.Error(NotInitialized); return; }
        ArgumentNullException.ThrowIfNull(action);
        lock (pending)
        {
            pending.Add(action);
            Thread.MemoryBarrier();
            Volatile.Write(ref empty, false);
        }
    }

    private static void Drain(List<Action> pending, ref bool empty, List<Action> batch)
    {
        // an acquire read is all the skip needs: a flag seen false is followed by the lock, which orders the rest
        if (Volatile.Read(ref empty)) return;

        batch.Clear();
        lock (pending)
        {
            batch.AddRange(pending);
            pending.Clear();
            Thread.MemoryBarrier();
            Volatile.Write(ref empty, true);
        }

        // actions queued while these run land in the pending list and wait for the next call
        for (int i = 0; i < batch.Count; i++)
        {
            var action = batch[i];
            // one failing callback must not drop the revenue or initialisation callbacks queued behind it
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "ThreadDispatcher: action " + Describe(action) + " failed"); }
        }
        batch.Clear();
    }

    private static string Describe(Action action) => (action.Method.DeclaringType?.Name ?? "?") + "." + action.Method.Name;

    /// <summary>Forgets queued actions and the instance: a new runtime starts with no dispatcher.</summary>
    internal static void Reset()
    {
        lock (actionQueuesUpdateFunc) { actionQueuesUpdateFunc.Clear(); noActionQueueToExecuteUpdateFunc = true; }
        lock (actionQueuesLateUpdateFunc) { actionQueuesLateUpdateFunc.Clear(); noActionQueueToExecuteLateUpdateFunc = true; }
        lock (actionQueuesFixedUpdateFunc) { actionQueuesFixedUpdateFunc.Clear(); noActionQueueToExecuteFixedUpdateFunc = true; }
        instance = null;
    }
}
