/*
 * Holds one scene's root objects in order, with its name, build index and loaded flag. The
 * internal list keeps hidden roots too, so code that destroys or searches through it reaches them,
 * while the public count and array skip those flagged HideInHierarchy.
 */
namespace MissingPiece.Engine.Core;

using Math = System.Math;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        // Remove has already shortened the list, so Count is now the append position. With 3
        // roots, a requested index of 5 clamps to 2 and the object goes last.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public int rootCount => CountVisible();

    private int CountVisible()
    {
        int n = 0;
        foreach (var r in roots) if ((r.hideFlags & HideFlags.HideInHierarchy) == 0) n++;
        return n;
    }

    /// <summary>Root objects in order; hidden objects are never listed.</summary>
    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>(roots.Count);
        foreach (var r in roots) if ((r.hideFlags & HideFlags.HideInHierarchy) == 0) list.Add(r);
        return list.ToArray();
    }

    public override string ToString() => name;
}
