/*
 * Instantiates a hierarchy in two passes. The first pass builds empty game objects and components
 * and records each original with its copy in a CloneMap; the second fills component fields, which
 * lets a reference point to any object in the hierarchy whatever the order. The copy is built
 * while BuildingTemplate is raised, then moved to its parent or scene, posed, and only then
 * activated. Field values go through a recursive copier that works from per-type field plans
 * cached under a shared lock.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Overland.Engine;

/// <summary>Maps originals to their copies while a hierarchy is instantiated.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keyed by reference identity, so a type that overrides Equals cannot make two originals share
    /// one copy.
    /// </summary>
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object inside the cloned hierarchy, or the object itself when it lies outside.</summary>
    public T? Remap<T>(T? obj) where T : EngineObject
        => obj != null && map.TryGetValue(obj, out var c) ? (T)c : obj;
}

/// <summary>
/// Instantiation by copy: the hierarchy is rebuilt, each component is created anew (so private
/// run-time state starts from its initial values) and its public and [SerializeField] fields are
/// copied. References into the copied hierarchy are redirected to the copies; assets are shared;
/// [Serializable] plain records and collections are copied; delegates are not.
/// </summary>
public static class Cloner
{
    /// <summary>
    /// An explicit position or rotation is applied last and wins over both the copied pose and
    /// worldPositionStays.
    /// </summary>
    internal static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
    {
        var core = EngineCore.Require();
        var map = new CloneMap();
        GameObject copy;
        // A counter rather than a flag, so nested clones keep the state raised until the outermost
        // one ends; the finally block lowers it even when copying throws.
        core.BuildingTemplate++;
        try
        {
            copy = CopyStructure(original, null, map);
            // Starts only once CopyStructure has mapped the whole hierarchy, so a parent's field
            // that refers to a child's component already finds the copy.
            foreach (var kv in map.map)
            {
                if (kv.Key is Component src && kv.Value is Component dst)
                {
                    // Field plans stop at Behaviour, so the enabled state would be lost if it were
                    // not carried over here.
                    if (src is Behaviour sb && dst is Behaviour db) db.SetEnabledSilently(sb.Enabled);
                    // A component that fails to copy is logged and the others still get their
                    // fields.
                    try { src.CopyTo(dst, map); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
            if (parent == null)
            {
                // The copied local pose was relative to a parent the copy will not have, so the
                // original's world pose becomes its local one. A child at local x 2 under an
                // unrotated, unscaled parent at x 10 yields a root at x 12.
                if (original.transform.parent != null)
                {
                    copy.transform.LocalPosition = original.transform.Position;
                    copy.transform.LocalRotation = original.transform.Rotation;
                    copy.transform.LocalScale = original.transform.LossyScale;
                }
            }
        }
        finally { core.BuildingTemplate--; }

        // move the finished copy into place; creation callbacks run now, in hierarchy order
        var templates = core.Scenes.Templates;
        if (parent != null)
        {
            templates.RemoveRoot(copy);
            SetScene(copy, parent.gameObject.scene);
            copy.transform.parent = parent;
            parent.children.Add(copy.transform);
            // Without this the copied local values stand and are read relative to the new parent.
            if (worldPositionStays)
            {
                var wp = original.transform.Position;
                var wr = original.transform.Rotation;
                copy.transform.SetPositionAndRotation(wp, wr);
            }
            copy.transform.PoseChanged();
        }
        else
        {
            var target = core.Scenes.CreationScene;
            // When templates is itself the creation scene, the copy already sits among the right
            // roots and stays there.
            if (target != templates)
            {
                templates.RemoveRoot(copy);
                SetScene(copy, target);
                target.AddRoot(copy);
            }
        }
        if (position.HasValue) copy.transform.Position = position.Value;
        if (rotation.HasValue) copy.transform.Rotation = rotation.Value;
        // Must stay last: activation can run user callbacks, which should see the final parent,
        // scene and pose.
        copy.RefreshActive();
        return copy;
    }

    static void SetScene(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var c in go.transform.children) SetScene(c.gameObject, s);
    }

    /// <summary>
    /// Recurses parent first, so children are attached to an existing transform and keep their
    /// order.
    /// </summary>
    static GameObject CopyStructure(GameObject src, Transform? parent, CloneMap map)
    {
        var dst = new GameObject(src.Name, parent, src.activeSelf) { Tag = src.Tag, Layer = src.Layer };
        map.map[src] = dst;
        for (int i = 0; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            // Slot 0 holds the transform, which the new GameObject already has. It is mapped
            // rather than created again, and only a RectTransform needs its own instance put in.
            if (i == 0)
            {
                if (sc is RectTransform) dst.AddComponentInstance(new RectTransform(), null);
                map.map[sc] = dst.transform;
                continue;
            }
            // Runs the parameterless constructor, even a non-public one, so fields outside the
            // plan start from their initializers.
            var dc = (Component)Activator.CreateInstance(sc.GetType(), true)!;
            dst.AddComponentInstance(dc, null);
            map.map[sc] = dc;
        }
        foreach (var ch in src.transform.children) CopyStructure(ch.gameObject, dst.transform, map);
        return dst;
    }

    // Field copying --------------------------------------------------------------------------------

    static readonly Dictionary<Type, FieldInfo[]> plans = new();
    /// <summary>
    /// Guards both the plan cache and the reference cache.
    /// </summary>
    static readonly object gate = new();

    /// <summary>
    /// The cache key leaves out the component flag. That works because CopyValue returns engine
    /// objects before it asks for a plan, so no type is requested both ways.
    /// </summary>
    static FieldInfo[] PlanFor(Type type, bool component)
    {
        lock (gate)
        {
            if (plans.TryGetValue(type, out var p)) return p;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                // Engine base classes hold identity and life-cycle state such as the owning
                // object, which the copy must not inherit.
                if (component && (t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject))) break;
                // Walks the bases one by one because reflection on a derived type does not return
                // private fields declared in its base classes.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                    list.Add(f);
                }
            }
            p = list.ToArray();
            plans[type] = p;
            return p;
        }
    }

    /// <summary>Copies public and [SerializeField] fields of a component into another of the same type.</summary>
    public static void CopyFields(Component src, Component dst, CloneMap map)
    {
        foreach (var f in PlanFor(src.GetType(), true))
        {
            var v = CopyValue(f.GetValue(src), f.FieldType, map, 0);
            if (!ReferenceEquals(v, Skip)) f.SetValue(dst, v);
        }
    }

    /// <summary>Returned for values that are not copied: the new instance keeps its own.</summary>
    static readonly object Skip = new();

    /// <summary>
    /// Returns the value to store, or Skip when the target should keep what it has. Null is a real
    /// value and overwrites the target's initial one.
    /// </summary>
    static object? CopyValue(object? v, Type declared, CloneMap map, int depth)
    {
        if (v == null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        // Tested before the depth limit, so engine references are still redirected at the deepest
        // level.
        if (v is EngineObject eo) return map.map.TryGetValue(eo, out var c) ? c : eo;
        // Plain records are not tracked in the map, so a cycle between them ends only through this
        // limit, and a record referenced twice is copied twice.
        if (depth > 10 || v is Delegate) return Skip;
        if (t.IsArray)
        {
            var a = (Array)v;
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, a.Length);
            for (int i = 0; i < a.Length; i++)
            {
                var e = CopyValue(a.GetValue(i), et, map, depth + 1);
                if (!ReferenceEquals(e, Skip)) na.SetValue(e, i);
            }
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src)
            {
                var e = CopyValue(item, et, map, depth + 1);
                // A skipped item becomes null instead of being left out, which keeps later indexes
                // in line with the original.
                nl.Add(ReferenceEquals(e, Skip) ? null : e);
            }
            return nl;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            var src = (IDictionary)v;
            var nd = (IDictionary)Activator.CreateInstance(t)!;
            foreach (DictionaryEntry e in src)
            {
                var k = CopyValue(e.Key, args[0], map, depth + 1);
                var val = CopyValue(e.Value, args[1], map, depth + 1);
                // An entry whose key cannot be copied is dropped; one whose value cannot be copied
                // keeps its key with null.
                if (!ReferenceEquals(k, Skip) && k != null) nd[k] = ReferenceEquals(val, Skip) ? null : val;
            }
            return nd;
        }
        if (t.IsValueType)
        {
            // A struct without references has nothing to redirect, so the boxed value can be
            // reused as it is.
            if (!HasReferences(t)) return v;
            // Filled through its box, since FieldInfo.SetValue on an unboxed struct would change a
            // temporary copy. All instance fields are copied, private ones included, unlike in
            // classes.
            var boxed = RuntimeHelpers.GetUninitializedObject(t);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var e = CopyValue(f.GetValue(v), f.FieldType, map, depth + 1);
                f.SetValue(boxed, ReferenceEquals(e, Skip) ? null : e);
            }
            return boxed;
        }
        if (t.GetCustomAttribute<SerializableAttribute>(false) != null)
        {
            object copy;
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // The constructor gives fields outside the plan their initial values; without one they
            // stay zero or null.
            copy = ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(t);
            foreach (var f in PlanFor(t, false))
            {
                var e = CopyValue(f.GetValue(v), f.FieldType, map, depth + 1);
                if (!ReferenceEquals(e, Skip)) f.SetValue(copy, e);
            }
            // Runs after the record's own fields are set, so the callback can adjust the copied
            // values.
            if (copy is ICloneCallback cb) cb.OnCloned(v, map);
            return copy;
        }
        // other plain objects are run-time state: the new instance keeps its own
        return Skip;
    }

    static readonly Dictionary<Type, bool> refCache = new();

    static bool HasReferences(Type t)
    {
        lock (gate)
        {
            if (refCache.TryGetValue(t, out var r)) return r;
            r = ContainsReferences(t, 0);
            refCache[t] = r;
            return r;
        }
    }

    /// <summary>
    /// Looks through nested structs for a field of reference type. Past the depth limit it answers
    /// true, which costs a field-by-field copy but never leaves a reference unredirected.
    /// </summary>
    static bool ContainsReferences(Type t, int depth)
    {
        if (depth > 8) return true;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType) return true;
            if (!ft.IsPrimitive && !ft.IsEnum && ft != t && ContainsReferences(ft, depth + 1)) return true;
        }
        return false;
    }
}

/// <summary>A [Serializable] record that needs to finish its own copy (e.g. to re-target listeners).</summary>
public interface ICloneCallback
{
    /// <summary>
    /// Called on the copy, with the source record as the argument; the map translates engine
    /// objects to their copies.
    /// </summary>
    void OnCloned(object original, CloneMap map);
}
