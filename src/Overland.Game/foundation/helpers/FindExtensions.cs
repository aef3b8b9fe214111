namespace Overland;

/// <summary>Searches of the scene hierarchy by name and layer. Absence is an empty result, never an error.</summary>
public static class FindExtensions
{
    /// <summary>Recursive search: children from the last to the first, each child's subtree before the child itself.</summary>
    public static GameObject? FindChild(this GameObject? obj, string? name)
    {
        if (obj == null || string.IsNullOrEmpty(name)) return null;
        return FindChildIn(obj.Transform, name)?.GameObject;
    }

    public static Transform? FindChild(this Transform? t, string? name)
    {
        if (t == null || string.IsNullOrEmpty(name)) return null;
        return FindChildIn(t, name);
    }

    static Transform? FindChildIn(Transform t, string name)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            var deep = FindChildIn(child, name);
            if (deep != null) return deep;
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
        }
        return null;
    }

    /// <summary>The direct child with that name, searching from the last child to the first.</summary>
    public static GameObject? FindChildSimple(this GameObject? obj, string? name)
    {
        if (obj == null || string.IsNullOrEmpty(name)) return null;
        var t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            if (string.Equals(t.GetChild(i).Name, name, StringComparison.Ordinal)) return t.GetChild(i).GameObject;
        return null;
    }

    /// <summary>The direct children from the last to the first.</summary>
    public static List<GameObject> FindChildObjects(this GameObject obj)
    {
        var list = new List<GameObject>();
        var t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) list.Add(t.GetChild(i).GameObject);
        return list;
    }

    /// <summary>Walks a path of direct-child names; an empty path gives the object itself.</summary>
    public static GameObject? FindChildAbsolute(this GameObject? obj, params string[] names)
    {
        var current = obj;
        foreach (var n in names)
        {
            current = current.FindChildSimple(n);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Every active object on the layer, from the end of the object list to its start; null when there are none.</summary>
    public static List<GameObject>? FindObjectsWithLayer(int layer)
    {
        var all = new List<GameObject>();
        var core = EngineCore.Current;
        if (core == null) return null;
        foreach (var scene in core.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects) Collect(root, all);
        List<GameObject>? result = null;
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].Layer == layer) (result ??= new List<GameObject>()).Add(all[i]);
        return result;
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy) return;
        into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into);
    }

    /// <summary>Climbs while the parent is on the layer, at most 15 levels, never past the root.</summary>
    public static GameObject FindTopParentInCurrentLayer(this GameObject obj, int layer)
    {
        var current = obj.Transform;
        for (int i = 0; i < 15; i++)
        {
            var p = current.Parent;
            if (p == null || p.GameObject.Layer != layer) break;
            current = p;
        }
        return current.GameObject;
    }

    /// <summary>Pre-order depth-first search: the transform itself, then each child's subtree from the first.</summary>
    public static Transform? SearchTransform(this Transform? transform, string? name)
    {
        if (transform == null || name == null) return null;
        if (string.Equals(transform.Name, name, StringComparison.Ordinal)) return transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var r = transform.GetChild(i).SearchTransform(name);
            if (r != null) return r;
        }
        return null;
    }
}

/// <summary>Random order and random picks from lists.</summary>
public static class ShuffleListExtensions
{
    /// <summary>Fisher-Yates shuffle in place, drawing from the engine's random source.</summary>
    public static IList<T> Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = Rng.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
        return list;
    }

    public static List<T> Shuffle<T>(this List<T> list) { Shuffle((IList<T>)list); return list; }

    public static T RandomItem<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new IndexOutOfRangeException("Cannot select a random item from an empty list");
        return list[Rng.Range(0, list.Count)];
    }

    public static T RemoveRandom<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new IndexOutOfRangeException("Cannot remove a random item from an empty list");
        int i = Rng.Range(0, list.Count);
        var item = list[i];
        list.RemoveAt(i);
        return item;
    }
}

/// <summary>Random values of enumerations.</summary>
public static class EnumExtensions
{
    /// <summary>A declared value chosen uniformly from the engine's random source.</summary>
    public static T RandomEnumValue<T>() where T : struct, Enum
    {
        var values = Values<T>.All;
        return values[Rng.Range(0, values.Length)];
    }

    /// <summary>A declared value chosen uniformly from the engine's random source; null when there are none.</summary>
    public static object? RandomEnumValue(Type enumType)
    {
        var values = Enum.GetValues(enumType);
        return values.Length == 0 ? null : values.GetValue(Rng.Range(0, values.Length));
    }

    static class Values<T> where T : struct, Enum
    {
        public static readonly T[] All = Enum.GetValues<T>();
    }
}

/// <summary>Resets of a transform's local pose and of a UI rectangle's sides.</summary>
public static class TransformExtensions
{
    public static void Reset(this Transform transform, bool resetScale)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalEulerAngles = Vector3.Zero;
        if (resetScale) transform.LocalScale = Vector3.One;
    }
}

public static class RectTransformExtensions
{
    public static void SetLeft(this RectTransform rect, float left) => rect.OffsetMin = new Vector2(left, rect.OffsetMin.Y);
    public static void SetRight(this RectTransform rect, float right) => rect.OffsetMax = new Vector2(-right, rect.OffsetMax.Y);
}
