/*
 * Holds one host's registered scene builders, its active scene and a persistent one, and swaps the
 * active scene on request. RequestLoad only records what to load; Runtime.EndOfFrame sees
 * LoadPending and calls ProcessPendingLoad, which destroys the old roots, runs the builder and
 * raises Loaded. Transform.SetParent moves objects in and out of the root lists through AddRoot
 * and RemoveRoot, and KeepAcrossLoads shifts a root to the persistent scene, which a load leaves
 * alone.
 */
namespace Tessoria.Engine.Core;

internal sealed class SceneSystem
{
    private readonly Dictionary<int, (string name, Action build)> byIndex = new();
    private readonly Dictionary<string, int> byName = new();
    private readonly Scene persistent = new("DontDestroyOnLoad", -1);
    private (int? index, string? name)? pending;

    public SceneSystem() => Active = new Scene("Untitled", -1);

    public Scene Active { get; private set; }

    /// <summary>The scene that new root objects join: the one being built during a load, else the active one.</summary>
    private Scene Receiving => building ?? Active;

    private Scene? building;

    public event Action<Scene>? Loaded;

    public int RegisteredCount => byIndex.Count;

    public bool LoadPending => pending != null;

    public void Register(int buildIndex, string name, Action build)
    {
        byIndex[buildIndex] = (name, build);
        byName[name] = buildIndex;
    }

    public void RequestLoad(int? index, string? name)
    {
        if (index is { } i && !byIndex.ContainsKey(i)) { Log.Error("no scene with build index " + i); return; }
        if (name != null && !byName.ContainsKey(name)) { Log.Error("no scene named '" + name + "'"); return; }
        // A later request in the same frame overwrites this one, so the last valid one wins.
        pending = (index, name);
    }

    /// <summary>Performs a requested load: the old scene's objects go, the new scene is built and woken.</summary>
    public void ProcessPendingLoad(Lifecycle lifecycle)
    {
        if (pending is not { } request) return;
        // Cleared before the builder and handlers run, so a load they request stays pending until
        // the next end of frame.
        pending = null;
        var index = request.index ?? byName[request.name!];
        var (name, build) = byIndex[index];
        var old = Active;
        // Iterates over a copy, since destroying a root may change the list.
        foreach (var root in old.roots.ToArray()) lifecycle.DestroyNow(root);
        old.isLoaded = false;
        var scene = new Scene(name, index);
        Active = scene;
        building = scene;
        lifecycle.BeginBatch();
        try { build(); }
        catch (Exception e) { Log.Error("building scene '" + name + "' failed", e); }
        finally
        {
            building = null;
            lifecycle.EndBatch();
        }
        Log.Info("scene loaded: " + name);
        if (Loaded == null) return;
        // Handlers are called one by one so that one that throws doesn't keep the rest from
        // running.
        foreach (var handler in Loaded.GetInvocationList())
        {
            try { ((Action<Scene>)handler)(scene); }
            catch (Exception e) { Log.Error("scene-loaded handler failed", e); }
        }
    }

    public void AddRoot(GameObject go)
    {
        // An object that was a root before returns to its remembered scene; only one without a
        // scene joins the receiving one.
        var scene = go.rootScene ?? Receiving;
        go.rootScene = scene;
        scene.roots.Add(go);
    }

    public void RemoveRoot(GameObject go)
    {
        go.rootScene?.roots.Remove(go);
        // The object keeps its scene while it moves under a parent; a later root move returns it there.
    }

    public int RootIndex(GameObject go) => go.rootScene?.roots.IndexOf(go) ?? -1;

    public void SetRootIndex(GameObject go, int index)
    {
        var roots = go.rootScene?.roots;
        if (roots == null) return;
        roots.Remove(go);
        // The clamp uses the count after removal: with three roots, int.MaxValue becomes 2, which
        // appends.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public void KeepAcrossLoads(GameObject go)
    {
        // The whole tree is kept: calling this on a child moves its topmost ancestor.
        var root = go.transform.root.gameObject;
        if (root.rootScene == persistent) return;
        root.rootScene?.roots.Remove(root);
        root.rootScene = persistent;
        persistent.roots.Add(root);
    }

    public Scene Persistent => persistent;

    public GameObject? Find(string name)
    {
        foreach (var scene in new[] { Active, persistent })
            foreach (var root in scene.roots)
            {
                var found = FindIn(root.transform, name);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        // An inactive object hides its whole subtree from the search; otherwise a parent matches
        // before its children, depth first.
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.name == name) return t.gameObject;
        foreach (var c in t.children)
        {
            var found = FindIn(c, name);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in new[] { Active, persistent })
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>();
                if (found != null) return found;
            }
        return null;
    }
}
