namespace Overland.Engine;

/// <summary>A part of a scene object. Behaviours add callbacks; other components are data with engine hooks.</summary>
public abstract class Component : EngineObject
{
    internal GameObject gameObject = null!;
    internal bool awoken;

    public GameObject GameObject => gameObject;
    public Transform Transform => gameObject.transform;

    public override string Name
    {
        get => gameObject != null ? gameObject.Name : base.Name;
        set { if (gameObject != null) gameObject.Name = value; else base.Name = value; }
    }

    public string Tag { get => gameObject.Tag; set => gameObject.Tag = value; }
    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);
    public void SendMessage(string method, object? argument = null) => gameObject.SendMessage(method, argument);

    internal virtual void Attach(GameObject go) { gameObject = go; }

    /// <summary>The object became active in the hierarchy (the first time this is the creation).</summary>
    internal virtual void OnObjectActivated()
    {
        // direct calls: a method group handed over as a delegate would allocate on every switch
        if (!awoken)
        {
            awoken = true;
            try { OnCreated(); } catch (Exception e) { Log.Exception(e); }
        }
        try { OnActivated(); } catch (Exception e) { Log.Exception(e); }
    }

    internal virtual void OnObjectDeactivated()
    {
        try { OnDeactivated(); } catch (Exception e) { Log.Exception(e); }
    }

    internal virtual void CallOnDestroy()
    {
        if (awoken) SafeCall(OnRemoved);
    }

    /// <summary>Engine hook: first activation of a plain component.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Engine hook: the object became active.</summary>
    protected internal virtual void OnActivated() { }
    /// <summary>Engine hook: the object became inactive.</summary>
    protected internal virtual void OnDeactivated() { }
    /// <summary>Engine hook: the component is being destroyed.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>Copies this component's state into a fresh instance during instantiation.</summary>
    protected internal virtual void CopyTo(Component target, CloneMap map) => Cloner.CopyFields(this, target, map);

    internal void DestroyNow()
    {
        if (destroyed) return;
        if (gameObject.activeInHierarchy) OnObjectDeactivated();
        CallOnDestroy();
        gameObject.RemoveComponent(this);
        destroyed = true;
    }

    internal static void SafeCall(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
