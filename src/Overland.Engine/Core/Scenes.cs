/*
 * Keeps the registered scenes, the loaded ones and the queued loads, and swaps scenes at the end
 * of a frame. LoadScene and LoadSceneAsync only record a request; EndOfFrame later carries it out
 * through DoLoad, which destroys the roots of the loaded scenes, builds the new one and raises the
 * events. A scene must be registered before it can be loaded. Two more scenes live outside the
 * loaded list and so survive a swap: one for kept objects and one for templates. The find methods
 * walk the loaded scenes and the kept one.
 */
namespace Overland.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex, bool live)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsLive = live;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>
    /// True from construction, so a scene already reports itself loaded while its build callback is
    /// still running; DoLoad clears it once the roots are destroyed.
    /// </summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Objects in a live scene get callbacks; template objects do not.</summary>
    internal bool IsLive { get; }

    public IReadOnlyList<GameObject> RootObjects => roots;
    public GameObject[] GetRootGameObjects() => roots.ToArray();
    public int RootCount => roots.Count;

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => Name + " (" + BuildIndex + ")";
}

/// <summary>Progress of a background scene load. Progress holds at 0.9 until activation is allowed.</summary>
public sealed class AsyncOperation
{
    internal int framesLoading;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    internal string SceneName { get; init; } = "";
    public event Action<AsyncOperation>? Completed;
    /// <summary>
    /// State is set before the event, so a handler sees Progress at 1 and IsDone true.
    /// </summary>
    internal void Complete() { Progress = 1f; IsDone = true; Completed?.Invoke(this); }
}

/// <summary>Scenes registered by name and build index, loaded directly or in the background.</summary>
public sealed class SceneRegistry
{
    readonly EngineCore core;
    readonly Dictionary<string, (int index, Action<Scene> build)> byName = new(StringComparer.Ordinal);
    readonly SortedDictionary<int, string> byIndex = new();
    readonly List<Scene> loaded = new();
    readonly Scene persistent;
    readonly Scene templates;
    Scene active;
    /// <summary>
    /// Holds one name only: a second LoadScene in the same frame overwrites the first.
    /// </summary>
    string? pendingLoad;
    readonly List<AsyncOperation> pendingAsync = new();

    /// <summary>Frames a background load takes to reach 0.9.</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    internal SceneRegistry(EngineCore core)
    {
        this.core = core;
        // An empty active scene exists from the start, so objects have somewhere to go before any
        // load; the first load unloads it like any other.
        active = new Scene("Untitled", -1, true);
        loaded.Add(active);
        persistent = new Scene("DontDestroyOnLoad", -1, true);
        templates = new Scene("Templates", -1, false);
    }

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public Scene ActiveScene => active;

    /// <summary>Loaded scenes in order, the kept-alive scene last.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        // Iterates the live list lazily, so a caller that may load or unload scenes while looping
        // must take a copy first.
        get
        {
            foreach (var s in loaded) yield return s;
            yield return persistent;
        }
    }

    internal Scene Persistent => persistent;
    internal Scene Templates => templates;

    /// <summary>Where new objects go: the template space while a template is built, else the active scene.</summary>
    internal Scene CreationScene => core.BuildingTemplate > 0 ? templates : active;

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        byName[name] = (buildIndex, build);
        byIndex[buildIndex] = name;
    }

    public bool Exists(string name) => byName.ContainsKey(name);
    public string? NameOf(int buildIndex) => byIndex.TryGetValue(buildIndex, out var n) ? n : null;
    public int SceneCountInBuild => byIndex.Count;

    /// <summary>Loads a scene at the end of the current frame, replacing the loaded ones.</summary>
    public void LoadScene(string name)
    {
        // Checking here means the lookup in DoLoad finds the name when the frame ends.
        if (!byName.ContainsKey(name)) { Log.Error("Scene '" + name + "' couldn't be loaded because it has not been added to the build settings"); return; }
        pendingLoad = name;
    }

    public void LoadScene(int buildIndex)
    {
        var n = NameOf(buildIndex);
        if (n == null) { Log.Error("Scene with build index " + buildIndex + " couldn't be loaded because it has not been added to the build settings"); return; }
        LoadScene(n);
    }

    public AsyncOperation? LoadSceneAsync(string name)
    {
        if (!byName.ContainsKey(name)) { Log.Error("Scene '" + name + "' couldn't be loaded because it has not been added to the build settings"); return null; }
        var op = new AsyncOperation { SceneName = name };
        pendingAsync.Add(op);
        return op;
    }

    public AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        var n = NameOf(buildIndex);
        if (n == null) { Log.Error("Scene with build index " + buildIndex + " couldn't be loaded"); return null; }
        return LoadSceneAsync(n);
    }

    /// <summary>Loads a scene now (hosts and tests use it outside a frame).</summary>
    public void LoadSceneImmediate(string name)
    {
        // Drops a queued LoadScene, which would otherwise replace this scene at the end of the
        // frame. Background operations stay queued. The name must be registered, as the lookup in
        // DoLoad throws on an unknown one.
        pendingLoad = null;
        DoLoad(name);
    }

    /// <summary>Advances background loads; at the end of the frame performs the load that is due.</summary>
    internal void EndOfFrame()
    {
        for (int i = 0; i < pendingAsync.Count; i++)
        {
            var op = pendingAsync[i];
            if (op.Progress < 0.9f)
            {
                op.framesLoading++;
                // Max guards against a frame count of zero or less. With BackgroundLoadFrames at
                // 2, Progress goes 0.45, then 0.9, and the third call may activate the scene.
                op.Progress = MathF.Min(0.9f, 0.9f * op.framesLoading / Math.Max(1, BackgroundLoadFrames));
            }
            else if (op.AllowSceneActivation)
            {
                // Removed before the load, so an exception from an event handler cannot make the
                // same operation run again next frame.
                pendingAsync.RemoveAt(i);
                DoLoad(op.SceneName);
                op.Complete();
                // One load per call: later operations do not advance this frame, and a name in
                // pendingLoad waits for the next call.
                return;
            }
        }
        if (pendingLoad != null)
        {
            var n = pendingLoad;
            // Cleared before loading, so a LoadScene made by the build callback or a handler is
            // kept for the next frame.
            pendingLoad = null;
            DoLoad(n);
        }
    }

    void DoLoad(string name)
    {
        var (index, build) = byName[name];
        // unload everything but the kept objects
        foreach (var old in loaded.ToArray())
        {
            foreach (var root in old.roots.ToArray()) root.DestroyNow();
            old.IsLoaded = false;
            loaded.Remove(old);
            SceneUnloaded?.Invoke(old);
        }
        core.ClearPendingDestroys();
        var scene = new Scene(name, index, true);
        loaded.Add(scene);
        // Made active before build runs, so objects the callback creates land in this scene
        // through CreationScene.
        active = scene;
        // A failing build is logged and the load goes on: the partly built scene stays active and
        // SceneLoaded is still raised.
        try { build(scene); }
        catch (Exception e) { Log.Exception(e); }
        SceneLoaded?.Invoke(scene);
        // collect once, so the first collections in play do not promote the fresh heap
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>
    /// Expects an object without a parent: for a child, RemoveRoot would find nothing, yet the
    /// child would be listed as a root while still under its parent. Template objects and those
    /// already kept are left alone.
    /// </summary>
    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene == persistent || !root.scene.IsLive) return;
        // Must come before SetScene, which overwrites the scene reference used here.
        root.scene.RemoveRoot(root);
        SetScene(root, persistent);
        persistent.AddRoot(root);
    }

    static void SetScene(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var c in go.transform.children) SetScene(c.gameObject, s);
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in LoadedScenes)
            foreach (var root in s.roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    internal Component? FindFirst(Type t, bool includeInactive)
    {
        foreach (var s in LoadedScenes)
            foreach (var root in s.roots)
            {
                var c = FindType(root, t, includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    static Component? FindType(GameObject go, Type t, bool includeInactive)
    {
        // An inactive object ends the search of its whole subtree, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !go.activeInHierarchy) return null;
        // Also matches derived types and interfaces. An object's own components are tried before
        // its children, depth first.
        foreach (var c in go.components) if (t.IsInstanceOfType(c)) return c;
        foreach (var ch in go.transform.children)
        {
            var r = FindType(ch.gameObject, t, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so the caller's earlier entries stay.
    /// </summary>
    internal void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        var tmp = new List<T>();
        foreach (var s in LoadedScenes)
            foreach (var root in s.roots)
            {
                root.GetComponentsInChildren(tmp, includeInactive);
                results.AddRange(tmp);
            }
    }

    /// <summary>Destroys every object of every scene (host shutdown).</summary>
    internal void DestroyAll()
    {
        // Works on copies because destroying objects can change the lists. The scenes themselves
        // stay in the loaded list, and SceneUnloaded is not raised.
        foreach (var s in LoadedScenes.ToArray())
            foreach (var root in s.roots.ToArray()) root.DestroyNow();
        // LoadedScenes leaves the templates out, so they need their own pass.
        foreach (var root in templates.roots.ToArray()) root.DestroyNow();
    }
}
