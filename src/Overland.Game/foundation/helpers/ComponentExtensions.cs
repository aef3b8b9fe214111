using System.Globalization;
using System.Text;
using Overland.Engine.UI;

namespace Overland;

/// <summary>Delayed and repeated calls owned by a component, a count-up of a number in a text, and small hierarchy helpers.</summary>
public static class ComponentExtensions
{
    /// <summary>Calls the action once after the given seconds of scaled game time. Stopping the handle or the owner cancels it.</summary>
    public static Routine RunAfter(this Behaviour owner, Action action, float seconds)
        => owner.StartCoroutine(ExecuteAfterTime(action, seconds));

    /// <summary>Calls the action every interval, the first time one interval after the start, without end.</summary>
    public static Routine RunRepeating(this Behaviour owner, Action action, float seconds)
        => owner.StartCoroutine(ExecuteRepeat(action, seconds));

    public static IEnumerator ExecuteAfterTime(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public static IEnumerator ExecuteRepeat(Action action, float seconds)
    {
        var wait = new WaitForSeconds(seconds);
        while (true)
        {
            yield return wait;
            action();
        }
    }

    /// <summary>Counts a text up from the start amount to the final amount in half a second (header + amount + footer).</summary>
    public static IEnumerator UpdateTextAmount(Text text, int amount, string header, string footer, int startAmount)
    {
        float elapsed = 0f;
        while (true)
        {
            float k = Mathx.Clamp01(2f * elapsed);
            int value = (int)MathF.Floor(startAmount + (amount - startAmount) * k);
            text.Value = header + AddSeparatorInInt(value, ".") + footer;
            elapsed += Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
            if (elapsed >= 0.5f) break;
        }
        text.Value = header + AddSeparatorInInt(amount, ".") + footer;
    }

    /// <summary>The decimal text with the separator before every group of three digits from the right; negative values unchanged.</summary>
    public static string AddSeparatorInInt(int value, string separator)
    {
        var s = value.ToString(CultureInfo.InvariantCulture);
        if (value < 0) return s;
        var sb = new StringBuilder(s);
        for (int i = s.Length - 3; i > 0; i -= 3) sb.Insert(i, separator);
        return sb.ToString();
    }

    /// <summary>Adds a click listener that calls the action with the parameter captured now.</summary>
    public static void AddEventListener<T>(this Button button, T param, Action<T> action)
        => button.OnClick.AddListener(() => action(param));

    public static List<Transform> GetChilds(this Transform transform)
    {
        var list = new List<Transform>(transform.ChildCount);
        for (int i = 0; i < transform.ChildCount; i++) list.Add(transform.GetChild(i));
        return list;
    }

    /// <summary>For each direct child in order its component of type T (null where it has none).</summary>
    public static List<T?> GetChildsByComponent<T>(this Transform transform) where T : class
    {
        var list = new List<T?>(transform.ChildCount);
        for (int i = 0; i < transform.ChildCount; i++) list.Add(transform.GetChild(i).GetComponent<T>());
        return list;
    }

    public static T GetOrAddComponent<T>(this Component component) where T : Component, new()
        => component.GetComponent<T>() ?? component.GameObject.AddComponent<T>();

    /// <summary>Every component of type T, active or not, scene by scene.</summary>
    public static List<T> FindObjectsOfTypeAll<T>() where T : class
    {
        var result = new List<T>();
        var core = EngineCore.Current;
        if (core == null) return result;
        var tmp = new List<T>();
        foreach (var scene in core.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(tmp, true);
                result.AddRange(tmp);
            }
        return result;
    }

    /// <summary>Sets the layer of the object and all its descendants, depth first.</summary>
    public static void SetLayerRecursively(this GameObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetLayerRecursively(layer);
    }

    /// <summary>The most frequent value; on a tie the one seen first. An empty sequence is an error.</summary>
    public static T MostCommon<T>(this IEnumerable<T> sequence)
    {
        var keys = new List<T>();
        var counts = new List<int>();
        var cmp = EqualityComparer<T>.Default;
        foreach (var item in sequence)
        {
            int at = -1;
            for (int k = 0; k < keys.Count; k++) if (cmp.Equals(keys[k], item)) { at = k; break; }
            if (at < 0) { keys.Add(item); counts.Add(1); }
            else counts[at]++;
        }
        if (keys.Count == 0) throw new InvalidOperationException("Sequence contains no elements");
        int best = 0;
        for (int k = 1; k < keys.Count; k++) if (counts[k] > counts[best]) best = k;
        return keys[best];
    }

    /// <summary>The device's language parsed from the locale's English name; Unknown on any failure.</summary>
    public static SystemLanguage GetApplicationSystemLanguage()
    {
        try
        {
            var name = CultureInfo.CurrentUICulture.Parent.EnglishName;
            if (string.IsNullOrEmpty(name) || CultureInfo.CurrentUICulture.Equals(CultureInfo.InvariantCulture)) name = CultureInfo.CurrentUICulture.EnglishName;
            return Enum.Parse<SystemLanguage>(name, false);
        }
        catch (Exception) { return SystemLanguage.Unknown; }
    }
}
