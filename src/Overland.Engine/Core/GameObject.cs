/*
 * Holds one node of the scene tree with its components, and keeps active state, lookups and
 * destruction consistent across the tree. The constructor links the transform under a parent or
 * registers a scene root; RefreshActive then combines the node's own flag with its parent's state
 * and runs component callbacks down the subtree. New components pass through AddComponentInstance,
 * which attaches, counts, initialises and then activates them. Lookups walk the component list and
 * the transform's children, mostly pruning inactive branches. Destruction deactivates the subtree,
 * runs destroy callbacks, detaches it and marks it destroyed, in that order.
 */
namespace Overland.Engine;

/// <summary>A scene object: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Slot 0 holds the transform: the constructor adds it first and ReplaceTransform overwrites
    /// that slot. Instantiate finds a component's copy by its index here, so order matters.
    /// </summary>
    internal readonly List<Component> components = new(4);
    /// <summary>
    /// AddComponent&lt;RectTransform&gt; can swap this for a new instance, after which a reference
    /// kept to the old transform converts to false.
    /// </summary>
    internal Transform transform;
    internal Scene scene;
    internal bool activeSelf = true;
    /// <summary>
    /// Cached result of RefreshActive: true needs activeSelf, an active parent (or a live scene for
    /// a root) and an object not destroyed.
    /// </summary>
    internal bool activeInHierarchy;
    string tag = "Untagged";

    public GameObject() : this("GameObject", null) { }
    public GameObject(string name) : this(name, null) { }

    /// <summary>Creates an object under a parent (or as a root of the scene new objects go to).</summary>
    public GameObject(string name, Transform? parent, bool active = true)
    {
        Name = name;
        activeSelf = active;
        var core = EngineCore.Require();
        // A child joins its parent's scene; only a parentless object goes to the creation scene.
        scene = parent != null ? parent.GameObject.scene : core.Scenes.CreationScene;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (parent != null) parent.AddChildInternal(transform);
        else scene.AddRoot(this);
        // Comes last because it reads the parent link or the scene, and activates the transform
        // already in the component list.
        RefreshActive();
    }

    /// <summary>An object with a rectangle transform, for the UI.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        // Created inactive so the plain transform is replaced before any activation callback runs;
        // SetActive(true) then activates the RectTransform.
        var go = new GameObject(name, parent, false);
        go.AddComponent<RectTransform>();
        go.SetActive(true);
        return go;
    }

    public Transform Transform => transform;
    public RectTransform? RectTransform => transform as RectTransform;
    public Scene Scene => scene;

    public string Tag { get => tag; set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            // the broad phase sorts colliders by layer
            var cs = transform?.colliders;
            // A collider without a world is skipped.
            if (cs != null)
                for (int i = 0; i < cs.Count; i++) cs[i].world?.LayerChanged(cs[i]);
        }
    }
    int layer;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    /// <summary>
    /// Ordinal, so case counts: "Player" does not match "player".
    /// </summary>
    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    /// <summary>Number of components including the transform.</summary>
    public int ComponentCount => components.Count;
    /// <summary>
    /// Gives -1 when the component is not on this object.
    /// </summary>
    internal int IndexOfComponent(Component c) => components.IndexOf(c);
    internal Component ComponentAt(int i) => components[i];

    /// <summary>
    /// Sets only the object's own wish. Under an inactive parent, SetActive(true) stores the flag
    /// but runs no activation callbacks; they run once the parent becomes active and its
    /// RefreshActive reaches this child.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        // shown or hidden, it joins or leaves its parent's layout
        if (transform.isRect || transform.parent is { isRect: true }) UI.UILayout.MarkChanged(transform);
        RefreshActive();
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and runs the callbacks.</summary>
    internal void RefreshActive()
    {
        // A root has no parent to ask, so its scene's IsLive stands in for the parent's state.
        bool parentActive = transform.parent == null ? scene.IsLive : transform.parent.gameObject.activeInHierarchy;
        bool now = activeSelf && parentActive && !destroyed;
        // Children depend on this object only through this flag, so when it is unchanged the
        // subtree needs no visit.
        if (now == activeInHierarchy) return;
        // Stored before the callbacks, so they see the new state and a nested SetActive compares
        // against it.
        activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                // An earlier component's callback may have switched the object off again; the
                // nested refresh has then run the deactivation callbacks, so the remaining
                // components must not be activated.
                if (!activeInHierarchy) break;
                c.OnObjectActivated();
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].OnObjectDeactivated();
        }
        var kids = transform.children;
        // Each child reads this object's flag afresh, so a change made by a callback above carries
        // down. The index loop tolerates children being added meanwhile.
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; the initialiser runs before its creation callback.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c, init == null ? null : x => init((T)x));
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Checked before the instance is created, so a wrong type leaves the object untouched.
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type + " is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c, null);
        return c;
    }

    internal void AddComponentInstance(Component c, Action<Component>? init)
    {
        if (destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object");
        if (c is Transform t)
        {
            // The one transform change allowed is from a plain one to a RectTransform; a second
            // RectTransform, or a plain Transform, throws below.
            if (c is global::Overland.Engine.RectTransform && this.transform is not global::Overland.Engine.RectTransform) { ReplaceTransform(t); init?.Invoke(c); return; }
            throw new InvalidOperationException("An object has exactly one transform");
        }
        c.Attach(this);
        components.Add(c);
        // Both counters move before the initialiser and activation, so code run from those already
        // gets a recomputed Handlers value.
        componentsVersion++;
        Interlocked.Increment(ref componentEpoch);
        init?.Invoke(c);
        // On an inactive object the activation waits until RefreshActive turns it on.
        if (activeInHierarchy) c.OnObjectActivated();
    }

    /// <summary>
    /// Hands the old transform's pose, links, colliders and body to the new one, so the object
    /// keeps its place in the tree.
    /// </summary>
    void ReplaceTransform(Transform t)
    {
        var old = transform;
        t.Attach(this);
        t.CopyPoseFrom(old);
        t.parent = old.parent;
        t.children.AddRange(old.children);
        foreach (var ch in t.children) ch.parent = t;
        // A root needs no such step, because the scene's root list holds the GameObject and not
        // its transform.
        if (old.parent != null)
        {
            int i = old.parent.children.IndexOf(old);
            // Writes into the same slot, so sibling order is kept.
            old.parent.children[i] = t;
        }
        // The children were copied into the new list above, so emptying this one does not lose
        // them.
        old.children.Clear();
        old.parent = null;
        old.destroyed = true;
        components[0] = t;
        transform = t;
        t.colliders = old.colliders;
        t.body = old.body;
        old.colliders = null;
        old.body = null;
        Transform.HierarchyVersion++;
        // Called once the parent, children, colliders and body are all on the new transform.
        t.PoseChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        // First match in list order, so the transform is tested before later components. T may be
        // an interface.
        for (int i = 0; i < list.Count; i++) if (list[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Earlier contents are dropped, so one list can be reused between calls.
        results.Clear();
        foreach (var c in components) if (c is T t) results.Add(t);
    }

    /// <summary>Self first, then the subtree in pre-order; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Everything below an inactive object is inactive too, so the whole branch can be skipped.
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(r, includeInactive);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Cleared here and not in Collect, which calls itself and appends to the same list.
        results.Clear();
        Collect(this, results, includeInactive);
    }

    static void Collect<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.components) if (c is T t) results.Add(t);
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].gameObject, results, includeInactive);
    }

    /// <summary>Self, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // Continues instead of stopping, because an inactive object can still have active
            // ancestors.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            foreach (var c in t.gameObject.components) if (c is T x) r.Add(x);
        }
        return r.ToArray();
    }

    /// <summary>Calls a public or private instance method by name on every behaviour of this object.</summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        bool found = false;
        // Indexed, with the count read again on each pass, because a called method may add or
        // remove components.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && MethodCache.TryCall(b, method, argument)) found = true;
        }
        if (!found && requireReceiver) Log.Error("SendMessage " + method + " has no receiver on " + Name);
    }

    public void BroadcastMessage(string method, object? argument = null)
    {
        SendMessage(method, argument);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.BroadcastMessage(method, argument);
    }

    /// <summary>The first active object with that name; a name with "/" is a path from a root.</summary>
    public static GameObject? Find(string name)
    {
        var core = EngineCore.Current;
        if (core == null || string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // Empty parts are dropped: "/World//Gun" gives "World" and "Gun", while "/" gives no
            // parts and so no result.
            var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var scene in core.Scenes.LoadedScenes)
                foreach (var root in scene.roots)
                {
                    // Roots may share a name, so a failed path moves on to the next root instead
                    // of ending the search.
                    if (root.Name != parts[0]) continue;
                    Transform? t = root.transform;
                    for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
                    // Checking the last object is enough, since it can only be active when its
                    // ancestors are.
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var scene in core.Scenes.LoadedScenes)
            foreach (var root in scene.roots)
            {
                var r = FindByName(root, name);
                if (r != null) return r;
            }
        return null;
    }

    /// <summary>
    /// Depth-first, self before children: a match deep under the first child is found before the
    /// second child itself.
    /// </summary>
    static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var ch in go.transform.children)
        {
            var r = FindByName(ch.gameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var core = EngineCore.Current;
        if (core == null) return null;
        foreach (var scene in core.Scenes.LoadedScenes)
            foreach (var root in scene.roots)
            {
                var r = FindByTag(root, tag);
                if (r != null) return r;
            }
        return null;
    }

    static GameObject? FindByTag(GameObject go, string tag)
    {
        if (!go.activeInHierarchy) return null;
        if (go.CompareTag(tag)) return go;
        foreach (var ch in go.transform.children)
        {
            var r = FindByTag(ch.gameObject, tag);
            if (r != null) return r;
        }
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var r = new List<GameObject>();
        var core = EngineCore.Current;
        // Without an engine the result is an empty array, not null.
        if (core == null) return r.ToArray();
        foreach (var scene in core.Scenes.LoadedScenes)
            foreach (var root in scene.roots) CollectTag(root, tag, r);
        return r.ToArray();
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> r)
    {
        if (!go.activeInHierarchy) return;
        if (go.CompareTag(tag)) r.Add(go);
        foreach (var ch in go.transform.children) CollectTag(ch.gameObject, tag, r);
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        // disable the whole subtree first, then destroy callbacks, then detach
        if (activeInHierarchy) DeactivateForDestroy(this);
        CallDestroy(this);
        // Only the top object is unlinked; its descendants stay attached to it until MarkDestroyed
        // clears the child lists.
        if (transform.parent != null) transform.parent.RemoveChildInternal(transform);
        else scene.RemoveRoot(this);
        // Marked last, so during the callbacks above the objects still convert to true.
        MarkDestroyed(this);
    }

    static void DeactivateForDestroy(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        // Cleared before the callbacks, parent before child. activeSelf keeps its value.
        go.activeInHierarchy = false;
        for (int i = 0; i < go.components.Count; i++) go.components[i].OnObjectDeactivated();
        foreach (var ch in go.transform.children) DeactivateForDestroy(ch.gameObject);
    }

    static void CallDestroy(GameObject go)
    {
        // Visits inactive objects too, which the deactivation pass skips.
        for (int i = 0; i < go.components.Count; i++) go.components[i].CallOnDestroy();
        for (int i = 0; i < go.transform.children.Count; i++) CallDestroy(go.transform.children[i].gameObject);
    }

    static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        foreach (var c in go.components) c.destroyed = true;
        foreach (var ch in go.transform.children) MarkDestroyed(ch.gameObject);
        // Cleared after the recursion, which still needs the list to reach the children.
        go.transform.children.Clear();
    }

    internal void RemoveComponent(Component c) { components.Remove(c); componentsVersion++; Interlocked.Increment(ref componentEpoch); }

    /// <summary>Counts component additions and removals on every object (the physics re-sorts its colliders when it moves).</summary>
    internal static int ComponentEpoch => Volatile.Read(ref componentEpoch);
    static int componentEpoch;

    /// <summary>Bodies on this object that are in a physics world (kept by the physics world).</summary>
    internal int bodiesInWorld;

    /// <summary>
    /// The -1 start differs from version 0, so the first Handlers read computes. That read stores
    /// 0; adding a component makes the version 1, and the next read computes again.
    /// </summary>
    int componentsVersion, handlersVersion = -1;

    /// <summary>Grows with every component added or removed here.</summary>
    internal int ComponentsVersion => componentsVersion;
    /// <summary>
    /// Valid only while handlersVersion equals componentsVersion, so read it through Handlers.
    /// </summary>
    ContactHandlers handlers;

    /// <summary>The trigger and collision callbacks that some behaviour here overrides.</summary>
    internal ContactHandlers Handlers
    {
        get
        {
            if (handlersVersion == componentsVersion) return handlers;
            var h = ContactHandlers.None;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) h |= b.typeInfo.Contacts;
            handlers = h;
            handlersVersion = componentsVersion;
            return h;
        }
    }

    /// <summary>Whether a behaviour here overrides a trigger callback (the physics tracks no trigger pair that nobody hears).</summary>
    internal bool TakesTriggers => (Handlers & ContactHandlers.AnyTrigger) != 0;
}
