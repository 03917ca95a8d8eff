/*
 * Switches between scenes built by code and searches the objects in them. A load request only
 * fills the pending slot; EndOfFrame advances it and passes it to Activate, which destroys the old
 * roots, makes an empty scene active, runs its build callback and then signals completion. The
 * persistent scene sits beside the active one and is left alone by a switch. Requests are checked
 * against the build list, so it must be set before the first load.
 */
namespace MissingPiece.Engine.Core;

using MissingPiece.Engine.Services;

/// <summary>The ordered list of scenes, the active scene and the objects kept across changes.</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> buildList = new();
    private readonly Scene persistent = new("DontDestroyOnLoad", -1) { isLoaded = true };
    /// <summary>
    /// Single slot: a new request overwrites an unfinished one, and EndOfFrame then no longer
    /// advances the replaced operation.
    /// </summary>
    private SceneLoadOperation? pending;

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => persistent;
    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneRegistry()
    {
        ActiveScene = new Scene("Untitled", -1) { isLoaded = true };
    }

    public void SetBuildList(params SceneDefinition[] scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    public int IndexOf(string sceneName)
    {
        // The comparison is case-sensitive, and the first match wins when two definitions share a
        // name.
        for (int i = 0; i < buildList.Count; i++) if (buildList[i].Name == sceneName) return i;
        return -1;
    }

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public SceneLoadOperation? LoadScene(int index)
    {
        var op = LoadSceneAsync(index);
        // Starting at 0.9 skips the one-frame wait in EndOfFrame, so the next EndOfFrame call
        // switches scenes if activation is allowed.
        if (op != null) op.progress = 0.9f;
        return op;
    }

    /// <summary>
    /// An unknown name becomes -1, which the index overload rejects, so the caller gets null and
    /// two errors are logged.
    /// </summary>
    public SceneLoadOperation? LoadScene(string sceneName) => LoadScene(IndexOfChecked(sceneName));

    public SceneLoadOperation? LoadSceneAsync(string sceneName) => LoadSceneAsync(IndexOfChecked(sceneName));

    public SceneLoadOperation? LoadSceneAsync(int index)
    {
        if (index < 0 || index >= buildList.Count)
        {
            Log.Error($"LoadScene: no scene {index} in the build list ({buildList.Count} scenes)");
            return null;
        }
        if (pending != null && !pending.done)
        {
            Log.Warning($"LoadScene: '{buildList[pending.index].Name}' is still loading; '{buildList[index].Name}' replaces that request");
        }
        pending = new SceneLoadOperation(index);
        return pending;
    }

    private int IndexOfChecked(string sceneName)
    {
        int i = IndexOf(sceneName);
        if (i < 0) Log.Error($"LoadScene: no scene named '{sceneName}' in the build list");
        return i;
    }

    /// <summary>Loads scene 0 (or the given one) right away, for hosts starting up.</summary>
    public void LoadImmediately(int index)
    {
        if (index < 0 || index >= buildList.Count) { Log.Error($"LoadScene: no scene {index} in the build list"); return; }
        // Bypasses the pending slot and the end-of-frame wait: the switch has run in full when
        // this returns.
        Activate(new SceneLoadOperation(index));
    }

    /// <summary>Called by the loop at the end of each frame.</summary>
    internal void EndOfFrame()
    {
        var op = pending;
        if (op == null || op.done) return;
        // An async load requested in frame 10 stays at 0 through that frame's call. In frame 11 it
        // jumps to 0.9 and, if activation is allowed, goes on to activate in the same call.
        if (op.progress < 0.9f)
        {
            // the "loading" takes one frame; the rest waits for activation
            if (Time.frameCount > op.requestedFrame) op.progress = 0.9f;
            else return;
        }
        if (!op.allowSceneActivation) return;
        // Emptied before Activate, so a load requested by a destroy, build or completion callback
        // is stored as a new request and not wiped afterwards.
        pending = null;
        Activate(op);
    }

    /// <summary>
    /// Why the first scene that failed to build did (its exception), or null. A half-built scene
    /// is no game to play: the host shows this and ends the run.
    /// </summary>
    public string? BuildFailure { get; private set; }

    private void Activate(SceneLoadOperation op)
    {
        var def = buildList[op.index];
        var old = ActiveScene;
        // unload: every object that isn't kept goes, with its callbacks
        for (int i = old.roots.Count - 1; i >= 0; i--)
        {
            // Walking backwards keeps the lower indices valid as roots disappear. The bound is
            // tested again in case destroying one root removed others and left i past the end.
            if (i < old.roots.Count) old.roots[i].DestroyNow();
        }
        old.isLoaded = false;
        var scene = new Scene(def.Name, op.index);
        // Set before Build runs, so build code that asks for the active scene gets the new one,
        // not the one just emptied.
        ActiveScene = scene;
        try { def.Build(scene); }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene '{def.Name}'");
            // Only the first failure is kept; later ones are just logged. The switch still
            // completes, with the scene marked loaded and SceneLoaded raised, so this property is
            // how a host learns of the failure.
            BuildFailure ??= $"the scene '{def.Name}' could not be built ({e.GetType().Name}: {e.Message})";
        }
        scene.isLoaded = true;
        op.Finish();
        SceneLoaded?.Invoke(scene);
    }

    internal void MoveToPersistent(GameObject go)
    {
        if (go.scene == persistent) return;
        // Leaving the old scene's root list is what spares the object, since Activate destroys
        // whatever is still listed there.
        go.scene?.RemoveRoot(go);
        persistent.AddRoot(go);
        go.SetSceneRecursive(persistent);
    }

    internal IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return persistent;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        // Gathers every match before taking the first, so it costs as much as FindAll. Matches in
        // the active scene come before persistent ones.
        var tmp = new List<T>();
        FindAll(tmp, includeInactive);
        return tmp.Count > 0 ? tmp[0] : null;
    }

    internal void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var s in LoadedScenes())
            foreach (var r in s.roots)
                Collect(r, results, includeInactive);
    }

    private static void Collect<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        // Returning here drops the whole subtree, so children of a hidden object are not found
        // even with includeInactive.
        if ((go.hideFlags & HideFlags.HideInHierarchy) != 0) return;
        if (!includeInactive && !go.activeInHierarchy) return;
        // Components that aren't Behaviours have no enabled test to pass; a disabled Behaviour
        // counts only with includeInactive, and a destroyed component never does.
        foreach (var c in go.components)
            if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.enabled)) results.Add(t);
        foreach (var ch in go.transform.children) Collect(ch.gameObject, results, includeInactive);
    }

    internal GameObject? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Splits at the first inner slash only: "/UI/Panel/Button" gives root "UI" and the
            // remainder "Panel/Button" for Transform.Find.
            string[] parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var s in LoadedScenes())
                foreach (var r in s.roots)
                    if (r.name == parts[0] && r.activeInHierarchy)
                    {
                        var t = parts.Length > 1 ? r.transform.Find(parts[1]) : r.transform;
                        // A miss doesn't end the search, because a later root with the same name
                        // may hold the path.
                        if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    }
            return null;
        }
        foreach (var s in LoadedScenes())
            foreach (var r in s.roots)
            {
                var found = FindActive(r, nameOrPath);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        // An inactive or hidden object ends the search of its branch. Otherwise the object is
        // tested before its children, so a parent wins over a descendant of the same name.
        if (!go.activeInHierarchy || (go.hideFlags & HideFlags.HideInHierarchy) != 0) return null;
        if (go.name == name) return go;
        foreach (var ch in go.transform.children)
        {
            var f = FindActive(ch.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal void DestroyAll()
    {
        // Unlike a scene switch, this empties the persistent scene too. Both Scene objects stay in
        // place with no roots.
        foreach (var s in new[] { ActiveScene, persistent })
            for (int i = s.roots.Count - 1; i >= 0; i--)
                if (i < s.roots.Count) s.roots[i].DestroyNow();
    }
}
