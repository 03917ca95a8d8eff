namespace MissingPiece.Engine.Core;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

[Flags]
public enum HideFlags
{
    None = 0,
    /// <summary>Never listed by scene queries or searches.</summary>
    HideInHierarchy = 1,
    DontSave = 2,
    HideAndDontSave = HideInHierarchy | DontSave,
}

/// <summary>Marks a non-public field as editor-set: it is copied by Instantiate and filled by the content binder.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Base of scene objects and components. A destroyed object converts to false, so
/// <c>if (obj)</c> is the way to ask whether a reference is still alive.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId = 1;
    internal bool destroyed;
    internal bool destroyQueued;
    private readonly int instanceId = Interlocked.Increment(ref nextInstanceId);

    public abstract string name { get; set; }
    public HideFlags hideFlags;

    public int GetInstanceID() => instanceId;
    public bool IsDestroyed => destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null) { Log.Warning("Destroy: called with no object"); return; }
        if (obj.destroyed || obj.destroyQueued) return;
        var rt = Runtime.Current;
        if (rt == null || (obj is GameObject g && !g.IsLive) || (obj is Component c && !c.gameObject.IsLive))
        {
            DestroyImmediate(obj);
            return;
        }
        rt.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object now; for templates, tests and scene unloading.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Transform t: Log.Error($"Destroy: a transform can't be destroyed on its own (object '{t.gameObject.name}'); destroy the object instead"); break;
            case Component comp: comp.gameObject.DestroyComponentNow(comp); break;
        }
    }

    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (go == null || go.destroyed) { Log.Warning("DontDestroyOnLoad: called with a destroyed object"); return; }
        if (go.transform.parent != null) { Log.Warning($"DontDestroyOnLoad only works for root objects ('{go.name}' has a parent)"); return; }
        Runtime.Current?.Scenes.MoveToPersistent(go);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var rt = Runtime.Current;
        return rt == null ? null : rt.Scenes.FindFirst<T>(includeInactive);
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Runtime.Current?.Scenes.FindAll(list, includeInactive);
        return list.ToArray();
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
