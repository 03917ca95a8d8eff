namespace MissingPiece.Engine.Core;

using System.Reflection;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;

/// <summary>
/// The frame loop and everything it owns: scenes, behaviours, routines, delayed calls and systems.
/// One runtime is current per process (the desktop app has one; each test makes its own).
///
/// Order of one frame (<see cref="Tick"/>):
///  1. clocks advance; work posted from other threads runs (MainThreadQueue)
///  2. input state for the frame is latched
///  3. fixed steps: FixedUpdate of behaviours, then systems' FixedStep (physics), then WaitForFixedUpdate routines
///  4. Start of behaviours created before this frame
///  5. Update, by update order, then creation order
///  6. delayed calls (Invoke) that are due, then routines whose wait is over
///  7. systems' Update (tweens, animation, particles)
///  8. LateUpdate, then systems' LateUpdate
///  9. drawing (the host's callback)
/// 10. WaitForEndOfFrame routines, queued destroys, scene activation
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static bool onMainThread;
    private static Runtime? current;

    /// <summary>The running runtime, or null when none runs.</summary>
    public static Runtime? Current => current;

    public SceneRegistry Scenes { get; }
    internal readonly RoutineScheduler Routines = new();
    internal readonly InvokeScheduler Invokes = new();

    private readonly List<Behaviour?> updates = new(1024);
    private readonly List<Behaviour?> lateUpdates = new(64);
    private readonly List<Behaviour?> fixedUpdates = new(64);
    private readonly List<Behaviour?> appEvents = new(32);
    private int holes;
    // the per-frame list being walked and where: an insertion before that point moves the walk on
    private List<Behaviour?>? walking;
    private int walkIndex;
    private readonly List<Behaviour> startQueue = new(64);
    private readonly List<(EngineObject obj, float due)> destroyQueue = new(64);
    private readonly List<EngineSystem> systems = new();
    private long nextCreationOrder;
    private float fixedAccumulator;
    private bool disposed;

    public Runtime()
    {
        current?.Dispose();
        current = this;
        onMainThread = true;
        Time.Reset();
        Input.Reset();
        ResetStatics();
        Scenes = new SceneRegistry();
    }

    public static bool IsMainThread => onMainThread;

    // ---- process-wide state of the subsystems ----

    private static readonly List<Action> staticResets = new();

    /// <summary>
    /// Has <paramref name="reset"/> run whenever a new runtime starts, so a subsystem's process-wide
    /// state (camera list, UI targets, physics settings) starts fresh with it. Subsystems register
    /// from their static constructor: state that was never touched needs no reset.
    /// </summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (staticResets) staticResets.Add(reset);
    }

    private static void ResetStatics()
    {
        Action[] resets;
        lock (staticResets) resets = staticResets.ToArray();
        foreach (var reset in resets)
        {
            try { reset(); } catch (Exception e) { Log.Exception(e, "resetting " + (reset.Method.DeclaringType?.Name ?? "a subsystem")); }
        }
    }

    /// <summary>Number of behaviours with a per-frame call, for diagnostics and benchmarks.</summary>
    public int UpdateCount => updates.Count - holes;
    public int RoutineCount => Routines.Count;

    // ---- systems ----

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        for (int i = 0; i < systems.Count; i++) if (systems[i] is T t) return t;
        var s = new T { Runtime = this };
        int at = 0;
        while (at < systems.Count && systems[at].Order <= s.Order) at++;
        systems.Insert(at, s);
        return s;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        for (int i = 0; i < systems.Count; i++) if (systems[i] is T t) return t;
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one whole frame of <paramref name="deltaTime"/> seconds; <paramref name="draw"/> runs where drawing belongs.</summary>
    public void Tick(float deltaTime, Action? draw = null)
    {
        RunFrame(deltaTime);
        if (draw != null)
        {
            try { draw(); } catch (Exception e) { Log.Exception(e, "drawing the frame"); }
        }
        EndFrame();
    }

    /// <summary>Steps 1 to 8 of the frame.</summary>
    public void RunFrame(float deltaTime)
    {
        if (disposed) return;
        if (deltaTime < 0f || float.IsNaN(deltaTime)) deltaTime = 0f;
        Time.frameCount++;
        Time.unscaledDeltaTime = deltaTime;
        Time.unscaledTime += deltaTime;
        Time.realtimeSinceStartup += deltaTime;
        float scaled = MathF.Min(deltaTime, Time.maximumDeltaTime) * Time.timeScale;
        Time.deltaTime = scaled;
        Time.time += scaled;

        MainThreadQueue.Drain();
        Input.BeginFrame();

        // fixed steps follow game time
        fixedAccumulator += scaled;
        int steps = 0;
        float fdt = Time.fixedDeltaTime;
        while (fixedAccumulator >= fdt && fdt > 0f && steps < 8)
        {
            fixedAccumulator -= fdt;
            steps++;
            Time.inFixedTimeStep = true;
            Time.deltaTime = fdt;
            Time.fixedTime += fdt;
            walking = fixedUpdates;
            for (walkIndex = 0; walkIndex < fixedUpdates.Count; walkIndex++)
            {
                var b = fixedUpdates[walkIndex];
                if (b == null || !b.started || !b.enabled_ || !b.gameObject.activeInHierarchy_) continue;
                try { b.FixedUpdate(); } catch (Exception e) { Report(e, "FixedUpdate", b); }
            }
            walking = null;
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].FixedStep(fdt); } catch (Exception e) { Log.Exception(e, systems[i].GetType().Name + ".FixedStep"); }
            }
            Routines.StepFixed();
            Time.inFixedTimeStep = false;
            Time.deltaTime = scaled;
        }
        if (steps == 8) fixedAccumulator = 0f;

        RunStarts();

        walking = updates;
        for (walkIndex = 0; walkIndex < updates.Count; walkIndex++)
        {
            var b = updates[walkIndex];
            if (b == null || !b.started || !b.enabled_ || !b.gameObject.activeInHierarchy_) continue;
            try { b.Update(); } catch (Exception e) { Report(e, "Update", b); }
        }
        walking = null;

        Invokes.Step();
        Routines.Step();

        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].Update(); } catch (Exception e) { Log.Exception(e, systems[i].GetType().Name + ".Update"); }
        }

        walking = lateUpdates;
        for (walkIndex = 0; walkIndex < lateUpdates.Count; walkIndex++)
        {
            var b = lateUpdates[walkIndex];
            if (b == null || !b.started || !b.enabled_ || !b.gameObject.activeInHierarchy_) continue;
            try { b.LateUpdate(); } catch (Exception e) { Report(e, "LateUpdate", b); }
        }
        walking = null;
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].LateUpdate(); } catch (Exception e) { Log.Exception(e, systems[i].GetType().Name + ".LateUpdate"); }
        }
    }

    /// <summary>Step 10 of the frame.</summary>
    public void EndFrame()
    {
        if (disposed) return;
        Routines.StepEndOfFrame();
        if (destroyQueue.Count > 0)
        {
            int w = 0;
            int n = destroyQueue.Count;
            for (int i = 0; i < n; i++)
            {
                var (obj, due) = destroyQueue[i];
                if (due <= Time.time) EngineObject.DestroyImmediate(obj);
                else destroyQueue[w++] = destroyQueue[i];
            }
            // destroys queued by OnDestroy callbacks wait for the next frame
            for (int i = n; i < destroyQueue.Count; i++) destroyQueue[w++] = destroyQueue[i];
            destroyQueue.RemoveRange(w, destroyQueue.Count - w);
        }
        Scenes.EndOfFrame();
        if (holes > 256) CompactLists();
    }

    private void RunStarts()
    {
        int n = startQueue.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.started || b.destroyed) continue;
            if (!b.enabled_ || !b.gameObject.activeInHierarchy_) continue; // starts when enabled again
            b.started = true;
            try { b.Start(); } catch (Exception e) { Report(e, "Start", b); }
        }
        startQueue.RemoveRange(0, n);
    }

    private static void Report(Exception e, string call, Behaviour b)
    {
        string path = b.destroyed ? b.name : b.transform.GetPath();
        Log.Exception(e, $"{call} of {b.GetType().Name} on '{path}'");
    }

    // ---- life cycle plumbing ----

    internal void OnComponentAdded(Component c)
    {
        c.creationOrder = ++nextCreationOrder;
        if (c is Behaviour b && c.gameObject.activeInHierarchy_) AwakeAndEnable(b);
    }

    internal void ActivateComponents(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed) continue;
            if (b.creationOrder == 0) b.creationOrder = ++nextCreationOrder;
            AwakeAndEnable(b);
            if (!go.activeInHierarchy_) return; // Awake or OnEnable switched the object off
        }
    }

    private void AwakeAndEnable(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Register(b);
            try { b.Awake(); } catch (Exception e) { Report(e, "Awake", b); }
            if (b.destroyed || !b.gameObject.activeInHierarchy_) return;
        }
        if (b.enabled_ && !b.enabledCalled) CallEnable(b);
    }

    internal void DeactivateComponents(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.enabledCalled) CallDisable(b);
        Routines.StopAllOf(go);
    }

    internal void CallEnable(Behaviour b)
    {
        if (!b.awoken) { AwakeAndEnable(b); return; }
        b.enabledCalled = true;
        if (!b.started && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
        try { b.OnEnable(); } catch (Exception e) { Report(e, "OnEnable", b); }
    }

    internal void CallDisable(Behaviour b)
    {
        b.enabledCalled = false;
        try { b.OnDisable(); } catch (Exception e) { Report(e, "OnDisable", b); }
    }

    internal void OnComponentDestroyed(Component c)
    {
        if (c is not Behaviour b) return;
        Routines.StopAll(b);
        Invokes.CancelAllOf(b);
        if (b.awoken)
        {
            try { b.OnDestroy(); } catch (Exception e) { Report(e, "OnDestroy", b); }
        }
        Unregister(b);
    }

    internal void AssignOrder(Component c) { if (c.creationOrder == 0) c.creationOrder = ++nextCreationOrder; }

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay < 0f || float.IsNaN(delay))
        {
            Log.Warning($"Destroy '{obj.name}': negative delay {delay} treated as 0");
            delay = 0f;
        }
        if (delay == 0f) obj.destroyQueued = true;
        destroyQueue.Add((obj, delay == 0f ? float.NegativeInfinity : Time.time + delay));
    }

    // ---- per-frame lists, kept by update order, then creation order ----

    private static readonly Dictionary<Type, UpdateMask> maskCache = new();

    private static UpdateMask MaskOf(Type t)
    {
        lock (maskCache)
        {
            if (maskCache.TryGetValue(t, out var m)) return m;
            m = UpdateMask.None;
            if (Overrides(t, "Update")) m |= UpdateMask.Update;
            if (Overrides(t, "LateUpdate")) m |= UpdateMask.LateUpdate;
            if (Overrides(t, "FixedUpdate")) m |= UpdateMask.FixedUpdate;
            if (Overrides(t, "OnApplicationPause") || Overrides(t, "OnApplicationFocus") || Overrides(t, "OnApplicationQuit")) m |= UpdateMask.Pause;
            maskCache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    private void Register(Behaviour b)
    {
        var mask = MaskOf(b.GetType());
        b.updateMask = mask;
        if ((mask & UpdateMask.Update) != 0) InsertOrdered(updates, b);
        if ((mask & UpdateMask.LateUpdate) != 0) InsertOrdered(lateUpdates, b);
        if ((mask & UpdateMask.FixedUpdate) != 0) InsertOrdered(fixedUpdates, b);
        if ((mask & UpdateMask.Pause) != 0) InsertOrdered(appEvents, b);
    }

    private void InsertOrdered(List<Behaviour?> list, Behaviour b)
    {
        // nearly always the newest with the common order, so this walks back zero steps and appends
        int i = list.Count - 1;
        while (i >= 0 && (list[i] == null || RunsAfter(list[i]!, b))) i--;
        list.Insert(i + 1, b);
        if (list == walking && i + 1 <= walkIndex) walkIndex++;
    }

    private static bool RunsAfter(Behaviour a, Behaviour b) =>
        a.updateOrder != b.updateOrder ? a.updateOrder > b.updateOrder : a.creationOrder > b.creationOrder;

    /// <summary>Moves a registered behaviour to the place its new update order gives it.</summary>
    internal void Reorder(Behaviour b)
    {
        var mask = b.updateMask;
        if ((mask & UpdateMask.Update) != 0) Move(updates, b);
        if ((mask & UpdateMask.LateUpdate) != 0) Move(lateUpdates, b);
        if ((mask & UpdateMask.FixedUpdate) != 0) Move(fixedUpdates, b);
        if ((mask & UpdateMask.Pause) != 0) Move(appEvents, b);
    }

    private void Move(List<Behaviour?> list, Behaviour b)
    {
        Hole(list, b);
        InsertOrdered(list, b);
    }

    private void Unregister(Behaviour b)
    {
        var mask = b.updateMask;
        if ((mask & UpdateMask.Update) != 0) Hole(updates, b);
        if ((mask & UpdateMask.LateUpdate) != 0) Hole(lateUpdates, b);
        if ((mask & UpdateMask.FixedUpdate) != 0) Hole(fixedUpdates, b);
        if ((mask & UpdateMask.Pause) != 0) Hole(appEvents, b);
        b.updateMask = UpdateMask.None;
    }

    private void Hole(List<Behaviour?> list, Behaviour b)
    {
        int i = list.IndexOf(b);
        if (i >= 0) { list[i] = null; holes++; }
    }

    private void CompactLists()
    {
        Compact(updates); Compact(lateUpdates); Compact(fixedUpdates); Compact(appEvents);
        holes = 0;
    }

    private static void Compact(List<Behaviour?> list) => list.RemoveAll(static b => b == null);

    // ---- application events ----

    /// <summary>The app was sent to the background (true) or came back (false).</summary>
    public void NotifyPause(bool paused)
    {
        Application.SetPaused(paused);
        Broadcast(paused ? AppEvent.Paused : AppEvent.Resumed);
    }

    public void NotifyFocus(bool focused)
    {
        Application.SetFocused(focused);
        Broadcast(focused ? AppEvent.FocusGained : AppEvent.FocusLost);
    }

    private enum AppEvent { Paused, Resumed, FocusGained, FocusLost, Quit }

    private void Broadcast(AppEvent ev)
    {
        for (int i = 0; i < appEvents.Count; i++)
        {
            var b = appEvents[i];
            if (b == null || b.destroyed || !b.isActiveAndEnabled) continue;
            try
            {
                switch (ev)
                {
                    case AppEvent.Paused: b.OnApplicationPause(true); break;
                    case AppEvent.Resumed: b.OnApplicationPause(false); break;
                    case AppEvent.FocusGained: b.OnApplicationFocus(true); break;
                    case AppEvent.FocusLost: b.OnApplicationFocus(false); break;
                    case AppEvent.Quit: b.OnApplicationQuit(); break;
                }
            }
            catch (Exception e) { Report(e, ev == AppEvent.Quit ? "OnApplicationQuit" : ev is AppEvent.Paused or AppEvent.Resumed ? "OnApplicationPause" : "OnApplicationFocus", b); }
        }
    }

    /// <summary>Quits: OnApplicationQuit, then every object is destroyed and the systems shut down.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Broadcast(AppEvent.Quit);
        Scenes.DestroyAll();
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].Shutdown(); } catch (Exception e) { Log.Exception(e, systems[i].GetType().Name + ".Shutdown"); }
        }
        systems.Clear();
        Routines.Clear();
        Invokes.Clear();
        disposed = true;
        if (current == this) current = null;
    }
}
