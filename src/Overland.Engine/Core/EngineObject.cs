using System.Numerics;

namespace Overland.Engine;

/// <summary>Base of every engine object: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    static int nextId;

    internal bool destroyed;
    internal bool destroyQueued;
    string name = "";

    protected EngineObject() { InstanceId = Interlocked.Increment(ref nextId); }

    public int InstanceId { get; }

    public virtual string Name { get => name; set => name = value ?? ""; }

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>An object converts to false when it is missing or destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>Destroys the object at the end of the frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        var core = EngineCore.Current;
        if (core == null) { DestroyImmediate(obj); return; }
        if (delay > 0f) core.DestroyLater(obj, delay);
        else core.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now, running its disable and destroy callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Transform: Log.Error("Cannot destroy a Transform; destroy its GameObject instead."); break;
            case Component c: c.DestroyNow(); break;
            default: obj.destroyed = true; obj.OnAssetDestroyed(); break;
        }
    }

    protected virtual void OnAssetDestroyed() { }

    /// <summary>Keeps a scene object (the root of the given object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go == null) return;
        var root = go.Transform.Root.GameObject;
        EngineCore.Require().Scenes.MoveToPersistent(root);
    }

    public static T Instantiate<T>(T original) where T : EngineObject
        => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var go = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects and components can be instantiated", nameof(original)),
        };
        var copy = Cloner.Clone(go, parent, worldPositionStays, null, null);
        if (original is GameObject) return (T)(EngineObject)copy;
        int index = go.IndexOfComponent((Component)(EngineObject)original);
        return (T)(EngineObject)copy.ComponentAt(index);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var go = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects and components can be instantiated", nameof(original)),
        };
        var copy = Cloner.Clone(go, parent, false, position, rotation);
        if (original is GameObject) return (T)(EngineObject)copy;
        int index = go.IndexOfComponent((Component)(EngineObject)original);
        return (T)(EngineObject)copy.ComponentAt(index);
    }

    /// <summary>The first active component of the type in the loaded scenes (scene order, then hierarchy order).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineCore.Current?.Scenes.FindFirst<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        EngineCore.Current?.Scenes.FindAll(list, includeInactive);
        return list.ToArray();
    }

    public static Component? FindObjectOfType(Type type, bool includeInactive = false)
        => EngineCore.Current?.Scenes.FindFirst(type, includeInactive);
}

/// <summary>Marks a private field as part of an object's copied state (Instantiate copies public fields and these).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Helpers on engine objects.</summary>
public static class EngineObjectExtensions
{
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.destroyed;
}
