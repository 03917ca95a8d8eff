/*
 * Stores placement relative to the parent and works out world values on each read by walking up
 * the parent chain, with nothing cached. World setters convert back through the parent into the
 * local fields. `SetParent` moves an object between a parent's `children` and its scene's root
 * list, and keeps the scene reference and active state in step with the new place. UI transforms
 * plug in through the factory and the virtual members.
 */
namespace MissingPiece.Engine.Core;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using Math = System.Math;

/// <summary>Position, rotation and scale of an object relative to its parent, and its place among siblings.</summary>
public class Transform : Component
{
    /// <summary>
    /// Makes the transform of a UI object. The UI registers it when the engine loads
    /// (<c>UIRegistration</c>), so the core builds UI objects without knowing UI types.
    /// </summary>
    internal static Func<Transform> rectTransformFactory = static () =>
        throw new InvalidOperationException("no UI transform is registered");

    /// <summary>Whether this is a UI transform (laid out in a parent rectangle).</summary>
    internal virtual bool isRect => false;

    /// <summary>
    /// Null for a scene root or the top of a template. It must change together with the parent's
    /// `children`, since each side is read without checking the other.
    /// </summary>
    internal Transform? parent_;
    /// <summary>
    /// List order is sibling order, and `Find` takes the first match in it.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Vector3 localPosition_;
    private Quaternion localRotation_ = Quaternion.identity;
    private Vector3 localScale_ = Vector3.one;

    public Transform? parent
    {
        get => parent_;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent_ != null) t = t.parent_;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends
        // of the range.
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {children.Count} children, asked for child {index}");
        return children[index];
    }

    public Vector3 localPosition { get => localPosition_; set => localPosition_ = value; }
    /// <summary>
    /// Normalised on the way in, because the point maths treats this as a pure rotation and another
    /// length would distort the result.
    /// </summary>
    public Quaternion localRotation { get => localRotation_; set => localRotation_ = Quaternion.Normalize(value); }
    public Vector3 localScale { get => localScale_; set => localScale_ = value; }

    public Vector3 localEulerAngles
    {
        get => localRotation_.eulerAngles;
        set => localRotation_ = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get => parent_ == null ? localPosition_ : parent_.TransformPoint(localPosition_);
        // Only the local value is stored, so the object still follows its parent when that moves
        // later.
        set => localPosition_ = parent_ == null ? value : parent_.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent_ == null ? localRotation_ : parent_.rotation * localRotation_;
        // World rotation is parent times local, so the parent's inverse must be applied on the
        // left to get the local part back.
        set => localRotation_ = parent_ == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent_.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => parent_ == null ? localScale_ : Vector3.Scale(parent_.lossyScale, localScale_);

    /// <summary>
    /// These setters replace the whole rotation, so an earlier roll about the axis isn't kept.
    /// </summary>
    public Vector3 right { get => rotation * Vector3.right; set => rotation = Quaternion.FromToRotation(Vector3.right, value); }
    public Vector3 up { get => rotation * Vector3.up; set => rotation = Quaternion.FromToRotation(Vector3.up, value); }
    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move, then the same through each parent. Local (1,0,0) under an
        // unrotated parent at (10,0,0) with scale 2 gives 1 * 2 + 10 = 12 on x.
        var world = localRotation_ * Vector3.Scale(localScale_, p) + localPosition_;
        return parent_ == null ? world : parent_.TransformPoint(world);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes the steps of `TransformPoint` in reverse, outermost parent first. World x 12
        // under that parent gives (12 - 10) / 2 = 1.
        if (parent_ != null) p = parent_.InverseTransformPoint(p);
        var local = Quaternion.Inverse(localRotation_) * (p - localPosition_);
        return new Vector3(SafeDiv(local.x, localScale_.x), SafeDiv(local.y, localScale_.y), SafeDiv(local.z, localScale_.z));
    }

    /// <summary>
    /// Only rotation applies to a direction; position and scale don't affect it.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    /// <summary>
    /// Subtracting the transformed origin cancels the position and leaves rotation and scale.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.zero);

    /// <summary>
    /// An axis scaled to zero can't be inverted; 0 keeps infinity and NaN out of the stored
    /// placement.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }

    /// <summary>
    /// Moves along the parent's axes; the object's own rotation isn't applied.
    /// </summary>
    public void Translate(Vector3 translation) => localPosition_ += translation;
    public void Translate(float x, float y, float z) => localPosition_ += new Vector3(x, y, z);

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulers) => localRotation_ = Quaternion.Normalize(localRotation_ * Quaternion.Euler(eulers));
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    // ---- hierarchy ----

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        var go = gameObject;
        // All refusals up to the descendant check come before any change, so a refused call leaves
        // the hierarchy as it was.
        if (destroyed || go.destroyed) { Log.Error($"SetParent called on destroyed object '{go.name}'"); return; }
        if (newParent != null && newParent.destroyed) { Log.Error($"SetParent: the new parent of '{go.name}' is destroyed"); return; }
        // Setting the same parent again keeps the sibling position and runs no hooks.
        if (newParent == parent_) return;
        // Meeting this object on the way up means the link would close a loop, and walks such as
        // `root` would never end.
        for (var t = newParent; t != null; t = t.parent_)
            if (t == this) { Log.Error($"SetParent: '{go.name}' can't become a child of its own descendant '{newParent!.name}'"); return; }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Must be read while the old parent is still linked, because world values are computed
        // through it.
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        // A null scene marks a template, an object that isn't live.
        var oldScene = go.scene;
        if (parent_ != null) parent_.children.Remove(this);
        else oldScene?.RemoveRoot(go);

        parent_ = newParent;
        Scene? newScene;
        if (newParent != null)
        {
            // The object arrives as the last sibling.
            newParent.children.Add(this);
            newScene = newParent.gameObject.scene;
        }
        else
        {
            // a live object becomes a root of its own scene; a template part stays a template
            newScene = oldScene;
            newScene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            // The setters now convert through the new parent. Scale is divided by hand: world
            // scale 2 under a parent of scale 4 gives a local 0.5.
            rotation = worldRot;
            position = worldPos;
            var ps = newParent?.lossyScale ?? Vector3.one;
            localScale_ = new Vector3(SafeDiv(worldScale.x, ps.x), SafeDiv(worldScale.y, ps.y), SafeDiv(worldScale.z, ps.z));
        }

        // With no parent, only the object's own state can keep it inactive.
        bool parentActive = newParent == null || newParent.gameObject.activeInHierarchy_;
        if (oldScene == null && newScene != null)
        {
            // A template part put under a live parent becomes live here, after its links and
            // placement are set.
            go.GoLive(newScene, parentActive);
        }
        else if (oldScene != null && newScene == null)
        {
            // Only reached with a parent: without one the new scene equals the old, so `newParent`
            // can't be null here.
            Log.Error($"SetParent: live object '{go.name}' can't move under template '{newParent!.name}'");
            // undo: keep it live at the root of its scene
            newParent!.children.Remove(this);
            parent_ = null;
            oldScene.AddRoot(go);
        }
        else
        {
            // The scene differs when the new parent belongs to another one, such as the persistent
            // scene; the whole subtree must then carry the new reference.
            if (newScene != oldScene && newScene != null) go.SetSceneRecursive(newScene);
            go.UpdateHierarchyActive(parentActive);
        }
        // Placement is settled by the internal hook before `OnParentChanged` runs in derived
        // classes.
        ParentChanged(worldPositionStays);
        OnParentChanged();
    }

    protected virtual void OnParentChanged() { }

    /// <summary>Lets UI transforms keep their anchored placement (or their world place) across a reparent.</summary>
    internal virtual void ParentChanged(bool worldPositionStays) { }

    /// <summary>
    /// Only the link to the parent is cut. Root lists, children and hooks are left alone.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (parent_ != null) { parent_.children.Remove(this); parent_ = null; }
    }

    /// <summary>
    /// Roots take their index from the scene's list; the top of a template has no scene and reports
    /// 0.
    /// </summary>
    public int GetSiblingIndex() => parent_ != null ? parent_.children.IndexOf(this) : (gameObject.scene?.IndexOfRoot(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (parent_ != null)
        {
            var list = parent_.children;
            list.Remove(this);
            // The bound is taken after the removal, so `int.MaxValue` lands at the end of the
            // list.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else gameObject.scene?.MoveRoot(gameObject, index);
    }

    /// <summary>Moves the object to the end of its parent's children (drawn last, listed last).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// An object counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent_) if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by name or by a "a/b/c" path of names (inactive ones included).</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? current = this;
        // Each part is matched against direct children of the previous match, so a bare name finds
        // no grandchildren. With two children called "Body", "Body/Arm" looks only in the first.
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            Transform? next = null;
            for (int i = 0; i < current.children.Count; i++)
                if (current.children[i].gameObject.name == part) { next = current.children[i]; break; }
            current = next;
        }
        return current;
    }

    public void DetachChildren()
    {
        // Each call removes the child from this list, so going backwards keeps the remaining
        // indexes valid.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>"Root/Child/Leaf", for log lines and error messages.</summary>
    public string GetPath()
    {
        if (parent_ == null) return gameObject.name;
        return parent_.GetPath() + "/" + gameObject.name;
    }

    /// <summary>Copies the placement of another transform (used when objects are copied).</summary>
    internal virtual void CopyFrom(Transform other)
    {
        // Local values are copied, so the result is relative to this object's own parent; links
        // and name stay unchanged.
        localPosition_ = other.localPosition_;
        localRotation_ = other.localRotation_;
        localScale_ = other.localScale_;
    }
}
