/*
 * Builds a copy of an object tree in two passes and then places it. CopyTree creates the objects
 * and components without callbacks and records each source and its copy in a map; CopyFields then
 * fills the components, using that map to redirect references. The map must be complete before any
 * field is copied, since a field may point to an object anywhere in the tree. Only after naming
 * and placement does GoLive wake the copy; with no target scene it stays a template.
 */
namespace MissingPiece.Engine.Core;

using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// Copies a template hierarchy. Editor-set fields (public, or marked [SerializeField]) are copied;
/// references to objects and components inside the template are pointed at the copy's own objects,
/// references outside it (assets, other scene objects) are kept. Lists, arrays and [Serializable]
/// records are copied deeply; run-time listeners and other private state are not copied.
/// </summary>
internal static class Cloner
{
    private const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Returns the counterpart of what was passed in: given a component, the whole object is copied
    /// and the matching new component comes back. A missing or destroyed original gives an error
    /// line and null, despite the non-null return type.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        if (original == null || original.destroyed)
        {
            Log.Error($"Instantiate: the object to copy is {(original == null ? "missing" : "destroyed")}");
            return null!;
        }
        GameObject source = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("only objects and components can be copied");

        // Keyed by reference, so a component that overrides Equals can't be confused with another.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, map);
        foreach (var pair in map)
        {
            // Transforms are left out because CopyTree has already copied them with CopyFrom.
            if (pair.Key is Component src && pair.Key is not Transform) CopyFields(src, (Component)pair.Value, map);
        }
        // Only the top object gets the suffix. Copying "Enemy" gives "Enemy(Clone)", and copying
        // that gives "Enemy(Clone)(Clone)".
        copy.name = source.name + CloneSuffix;

        // place the copy before it comes alive, so Awake sees its final placement
        var rt = Runtime.Current;
        // A parent decides the scene, even when it is a template with none; the active scene is
        // used only without a parent.
        Scene? targetScene = parent != null ? parent.gameObject.scene : rt?.Scenes.ActiveScene;
        if (parent != null)
        {
            copy.transform.parent_ = parent;
            parent.children.Add(copy.transform);
            if (worldPositionStays)
            {
                var t = copy.transform;
                Vector3 wp = source.transform.position; Quaternion wr = source.transform.rotation;
                t.rotation = wr; t.position = wp;
            }
        }
        // Applied last, so an explicit position or rotation wins over the values taken from the
        // source.
        if (position.HasValue) copy.transform.position = position.Value;
        if (rotation.HasValue) copy.transform.rotation = rotation.Value;

        if (targetScene != null)
        {
            if (parent == null) targetScene.AddRoot(copy);
            bool parentActive = parent == null || parent.gameObject.activeInHierarchy_;
            // Covers the whole tree, inactive objects included, before GoLive begins waking
            // objects one by one. CopyTree attached the components without OnComponentAdded, so
            // this call is made here.
            AssignCreationOrder(copy, rt!);
            copy.GoLive(targetScene, parentActive);
        }
        else
        {
            // No scene means no callbacks: this only sets the active flags down the tree.
            copy.UpdateHierarchyActive(parent == null || parent.gameObject.activeInHierarchy_);
        }

        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    private static void AssignCreationOrder(GameObject go, Runtime rt)
    {
        foreach (var c in go.components) rt.AssignOrder(c);
        foreach (var ch in go.transform.children) AssignCreationOrder(ch.gameObject, rt);
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        // The null scene keeps the new object out of any root list and not live while it is being
        // built.
        var go = new GameObject(src.name, src.transform.isRect, null)
        {
            tag = src.tag,
            layer = src.layer,
            hideFlags = src.hideFlags,
        };
        go.activeSelf_ = src.activeSelf_;
        go.transform.CopyFrom(src.transform);
        map[src] = go;
        map[src.transform] = go.transform;
        for (int i = 0; i < src.components.Count; i++)
        {
            var c = src.components[i];
            // The GameObject constructor has already made the transform, so copying it here would
            // add a second one.
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)RuntimeHelpersNew(c.GetType());
            go.AttachNew(nc, runLifecycle: false);
            // SerializedFields stops short of Behaviour's own fields, so the enabled flag has to
            // be carried over by hand.
            if (c is Behaviour b) ((Behaviour)nc).enabled_ = b.enabled_;
            map[c] = nc;
        }
        foreach (var ch in src.transform.children)
        {
            var childCopy = CopyTree(ch.gameObject, map);
            childCopy.transform.parent_ = go.transform;
            go.transform.children.Add(childCopy.transform);
        }
        return go;
    }

    /// <summary>
    /// The constructor runs before AttachNew, so a component can't use gameObject in it; that
    /// property throws until an owner is set.
    /// </summary>
    private static object RuntimeHelpersNew(Type t)
    {
        // components need a parameterless constructor so their field initialisers run
        return Activator.CreateInstance(t, nonPublic: true)!;
    }

    // ---- fields ----

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>The editor-set fields of a type: public or [SerializeField], not [NonSerialized], not delegates, not engine internals.</summary>
    internal static FieldInfo[] SerializedFields(Type type)
    {
        // The returned array is the cached one, shared by all callers, so it must not be changed.
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
                chain.Add(t);
            chain.Reverse(); // base class fields first, as declared
            foreach (var t in chain)
            {
                // Each level is read with DeclaredOnly because GetFields on a derived type leaves
                // out the private fields of its bases, which may be marked [SerializeField].
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    // Skips the backing fields of auto-properties, even those marked
                    // [SerializeField], since this test comes first.
                    if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            var arr = list.ToArray();
            fieldCache[type] = arr;
            return arr;
        }
    }

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map, int depth = 0)
    {
        foreach (var f in SerializedFields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map, depth));
    }

    /// <summary>
    /// The order of the tests matters, as several types would fit more than one. Depth starts at 0
    /// for a component's field and grows by one per nested record or element; above 8 the value is
    /// shared, not copied. A record pointing at itself is thus copied nine times (depths 0 to 8),
    /// and the last copy refers to the original.
    /// </summary>
    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (value == null) return null;
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return value;
        if (t.IsValueType)
        {
            // a [Serializable] struct record may hold references into the template too
            if (!t.IsDefined(typeof(SerializableAttribute), false) || depth > 8) return value;
            var fields = SerializedFields(t);
            // A struct with no editor-set fields is returned whole; rebuilding it would give a
            // blank value.
            if (fields.Length == 0) return value;
            // Kept boxed because SetValue must write into this very box. Fields that
            // SerializedFields leaves out stay at their defaults.
            object boxed = RuntimeHelpers.GetUninitializedObject(t);
            CopyFields(value, boxed, map, depth + 1);
            return boxed;
        }
        // Tested before the depth limit, so a reference is redirected however deep it sits; one
        // outside the map is kept.
        if (value is EngineObject eo) return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        if (depth > 8) return value;
        if (value is CallbackListBase cb)
        {
            var copy = (CallbackListBase)Activator.CreateInstance(t)!;
            // The new list starts empty and takes only the editor-bound calls, with targets inside
            // the template moved to the copy.
            copy.CopyPersistentFrom(cb, o => o != null && map.TryGetValue(o, out var m) ? m : o);
            return copy;
        }
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map, depth + 1), i);
            return copy;
        }
        // Must precede the [Serializable] test: List<T> carries that attribute, but its storage is
        // private, so that branch would produce an empty list.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            for (int i = 0; i < src.Count; i++) copy.Add(CopyValue(src[i], et, map, depth + 1));
            return copy;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t))
        {
            object copy;
            // Running the constructor gives fields that aren't copied their initial values; a type
            // without a parameterless one starts zeroed instead.
            try { copy = Activator.CreateInstance(t, nonPublic: true)!; }
            catch (MissingMethodException) { copy = RuntimeHelpers.GetUninitializedObject(t); }
            // records that point back at each other would otherwise copy forever
            CopyFields(value, copy, map, depth + 1);
            return copy;
        }
        // assets and anything else are shared
        return value;
    }
}
