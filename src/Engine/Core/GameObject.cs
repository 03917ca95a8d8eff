namespace MissingPiece.Engine.Core;

using MissingPiece.Engine.Services;

/// <summary>
/// A node of the scene: a name, an active flag, a transform and components.
/// Objects created while a scene is active belong to it and are live; objects built with
/// <see cref="CreateTemplate"/> (content templates) are never live and run no callbacks until copied.
/// </summary>
public sealed class GameObject : EngineObject
{
    private string objectName;
    internal readonly List<Component> components = new(4);
    internal bool activeSelf_ = true;
    internal bool activeInHierarchy_;
    internal Scene? scene;
    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; private set; }

    /// <summary>Creates an object in the active scene (or a detached template object when no scene runs).</summary>
    public GameObject(string name = "New Game Object") : this(name, false, Runtime.Current?.Scenes.ActiveScene) { }

    /// <summary>Creates an object with a UI transform (<c>RectTransform</c>) when <paramref name="uiTransform"/> is set.</summary>
    public GameObject(string name, bool uiTransform) : this(name, uiTransform, Runtime.Current?.Scenes.ActiveScene) { }

    internal GameObject(string name, bool uiTransform, Scene? scene)
    {
        objectName = name ?? "";
        transform = uiTransform ? Transform.rectTransformFactory() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (scene != null)
        {
            this.scene = scene;
            activeInHierarchy_ = true;
            scene.AddRoot(this);
        }
    }

    /// <summary>A template object: it lives outside every scene and only its copies come alive.</summary>
    public static GameObject CreateTemplate(string name, bool uiTransform = false) => new(name, uiTransform, null);

    public override string name { get => objectName; set => objectName = value ?? ""; }
    public bool activeSelf => activeSelf_;
    public bool activeInHierarchy => activeInHierarchy_ && !destroyed;
    public GameObject gameObject => this;

    /// <summary>Belongs to a running scene (not a template).</summary>
    public bool IsLive => scene != null && !destroyed;

    public Scene? Scene => scene;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (destroyed) { Log.Error($"SetActive({value}) called on destroyed object '{objectName}'"); return; }
        if (activeSelf_ == value) return;
        activeSelf_ = value;
        var parent = transform.parent;
        bool parentActive = parent == null || parent.gameObject.activeInHierarchy_;
        UpdateHierarchyActive(parentActive);
    }

    /// <summary>Propagates the effective active state down the hierarchy, running enable and disable callbacks.</summary>
    internal void UpdateHierarchyActive(bool parentActive)
    {
        bool effective = parentActive && activeSelf_;
        if (scene == null)
        {
            // templates keep the flag for queries but run no callbacks
            activeInHierarchy_ = effective;
            SetChildren(effective);
            return;
        }
        if (effective == activeInHierarchy_) return;
        if (effective)
        {
            activeInHierarchy_ = true;
            Runtime.Current?.ActivateComponents(this);
            SetChildren(true);
        }
        else
        {
            // children go first so a parent's OnDisable sees its children already off
            SetChildren(false);
            activeInHierarchy_ = false;
            Runtime.Current?.DeactivateComponents(this);
        }
    }

    /// <summary>A template subtree joins a running scene: its objects come alive and active ones wake up.</summary>
    internal void GoLive(Scene s, bool parentActive)
    {
        scene = s;
        activeInHierarchy_ = parentActive && activeSelf_;
        if (activeInHierarchy_) Runtime.Current?.ActivateComponents(this);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.GoLive(s, activeInHierarchy_);
    }

    private void SetChildren(bool parentActive)
    {
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.UpdateHierarchyActive(parentActive);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        if (destroyed) { Log.Error($"AddComponent<{typeof(T).Name}> called on destroyed object '{objectName}'"); return null!; }
        var c = new T();
        AttachNew(c);
        return c;
    }

    public Component? AddComponent(Type type)
    {
        if (destroyed) { Log.Error($"AddComponent({type.Name}) called on destroyed object '{objectName}'"); return null; }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            Log.Error($"AddComponent: '{type.Name}' is not a component that can be added (object '{objectName}')");
            return null;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachNew(c);
        return c;
    }

    internal void AttachNew(Component c, bool runLifecycle = true)
    {
        c.Attach(this);
        components.Add(c);
        if (runLifecycle && scene != null) Runtime.Current?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        if (destroyed) { Log.Error($"GetComponent<{typeof(T).Name}> called on destroyed object '{objectName}'"); return null; }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>First match on this object or its descendants, depth first; inactive objects only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // asked from inside a switched-off branch, nothing here is active
        if (!includeInactive && !ActiveUpToRoot()) return null;
        return FindInChildren<T>(includeInactive);
    }

    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf_) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var found = ch[i].gameObject.FindInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This object and all its parents are switched on (works for templates too, which have no live hierarchy state).</summary>
    private bool ActiveUpToRoot()
    {
        for (Transform? t = transform; t != null; t = t.parent_)
            if (!t.gameObject.activeSelf_) return false;
        return true;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (!includeInactive && !ActiveUpToRoot()) return;
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeSelf_) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeSelf_) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active live object by name (a "/" path from a root also works).</summary>
    public static GameObject? Find(string name) => Runtime.Current?.Scenes.FindByName(name);

    // ---- destruction ----

    internal void DestroyNow()
    {
        if (destroyed) return;
        var rt = Runtime.Current;
        bool live = scene != null;
        // children first, as a hierarchy comes down leaf to root
        var ch = transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) ch[i].gameObject.DestroyNow();
        if (live && rt != null)
        {
            if (activeInHierarchy_) rt.DeactivateComponents(this);
            for (int i = 0; i < components.Count; i++) rt.OnComponentDestroyed(components[i]);
        }
        for (int i = 0; i < components.Count; i++) components[i].destroyed = true;
        transform.DetachFromParentForDestroy();
        scene?.RemoveRoot(this);
        scene = null;
        activeInHierarchy_ = false;
        destroyed = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed || c.gameObject != this) return;
        var rt = Runtime.Current;
        if (scene != null && rt != null)
        {
            if (c is Behaviour b && b.enabledCalled) rt.CallDisable(b);
            rt.OnComponentDestroyed(c);
        }
        c.destroyed = true;
        components.Remove(c);
    }

    /// <summary>Moves the object and its descendants into (or out of) a scene.</summary>
    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.SetSceneRecursive(s);
    }
}
