/*
 * Ties a component to the GameObject that owns it and forwards transform, tag and component
 * lookups to that object. Attach has to run first: until then gameObject throws, and so do the
 * members that go through it. Only name copes without an owner.
 */
namespace MissingPiece.Engine.Core;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;
    internal long creationOrder;

    internal void Attach(GameObject go) => owner = go;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    /// <summary>
    /// The name is the owner's, so setting it here renames the object for its other components too.
    /// Before Attach it reads as an empty string and a set is ignored, which lets ToString work on
    /// a component that has no owner yet.
    /// </summary>
    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    /// <summary>
    /// Exact, case-sensitive match.
    /// </summary>
    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Path of the object from its root, for log lines.</summary>
    public string DescribePath() => transform.GetPath();
}

/// <summary>Which per-frame calls a behaviour type overrides, so the loop skips empty ones.</summary>
[Flags]
internal enum UpdateMask { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Pause = 8, Focus = 16, Quit = 32 }
