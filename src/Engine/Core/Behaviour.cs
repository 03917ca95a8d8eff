namespace MissingPiece.Engine.Core;

using System.Collections;
using MissingPiece.Engine.Services;

/// <summary>
/// A component with a life cycle. The runtime calls, in this order: Awake (when the object first
/// becomes active), OnEnable, Start (once, on the first frame after creation, before the first Update),
/// then every frame FixedUpdate (per fixed step), Update, LateUpdate; OnApplicationPause and
/// OnApplicationFocus when the app changes state; OnDisable and OnDestroy at the end.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabled_ = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal UpdateMask updateMask;
    private int updateOrder_;

    /// <summary>
    /// Where this behaviour's per-frame calls (FixedUpdate, Update, LateUpdate) run among the others:
    /// lower first, equal orders in creation order. All are 0 unless set, so by default behaviours
    /// run in creation order. Set it in the constructor; a later change moves the behaviour at once.
    /// </summary>
    public int updateOrder
    {
        get => updateOrder_;
        set
        {
            if (updateOrder_ == value) return;
            updateOrder_ = value;
            if (updateMask != UpdateMask.None) Runtime.Current?.Reorder(this);
        }
    }

    public bool enabled
    {
        get => enabled_;
        set
        {
            if (destroyed) { Log.Error($"enabled = {value} set on destroyed component {GetType().Name} of '{name}'"); return; }
            if (enabled_ == value) return;
            enabled_ = value;
            var go = gameObject;
            if (!go.IsLive || !go.activeInHierarchy_) return;
            var rt = Runtime.Current;
            if (rt == null) return;
            if (value) rt.CallEnable(this);
            else rt.CallDisable(this);
        }
    }

    public bool isActiveAndEnabled => enabled_ && !destroyed && gameObject.activeInHierarchy_ && gameObject.IsLive;

    // ---- life cycle (override what you need) ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- frame routines ----

    /// <summary>Starts a routine; it runs at once up to its first yield, then is resumed by the frame loop.</summary>
    public Coroutine? StartCoroutine(IEnumerator? routine)
    {
        if (routine == null) { Log.Error($"StartCoroutine: no routine given ({GetType().Name} on '{name}')"); return null; }
        if (destroyed) { Log.Error($"StartCoroutine called on destroyed component {GetType().Name} of '{name}'"); return null; }
        if (!gameObject.IsLive || !gameObject.activeInHierarchy_)
        {
            Log.Warning($"StartCoroutine: '{name}' is inactive, so the routine {DescribeRoutine(routine)} of {GetType().Name} can't start");
            return null;
        }
        var rt = Runtime.Current;
        if (rt == null) { Log.Error("StartCoroutine: no runtime"); return null; }
        return rt.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null) { Log.Warning($"StopCoroutine: no routine given ({GetType().Name} on '{name}')"); return; }
        Runtime.Current?.Routines.Stop(routine, this);
    }

    public void StopAllCoroutines() => Runtime.Current?.Routines.StopAll(this);

    internal static string DescribeRoutine(IEnumerator routine)
    {
        // compiler-generated iterator names look like <Name>d__3
        string n = routine.GetType().Name;
        int lt = n.IndexOf('<'), gt = n.IndexOf('>');
        return lt >= 0 && gt > lt ? n.Substring(lt + 1, gt - lt - 1) : n;
    }

    // ---- delayed calls by name (game time) ----

    public void Invoke(string methodName, float time) => Runtime.Current?.Invokes.Schedule(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Log.Error($"InvokeRepeating '{methodName}' on '{name}' ({GetType().Name}): the repeat rate must be above 0, got {repeatRate}");
            return;
        }
        Runtime.Current?.Invokes.Schedule(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => Runtime.Current?.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current?.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current?.Invokes.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => Runtime.Current?.Invokes.IsInvoking(this, null) ?? false;
}
