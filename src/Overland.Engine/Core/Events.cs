using System.Reflection;

namespace Overland.Engine;

/// <summary>
/// A listener stored with the data of a scene or template: a target object and a method name,
/// with an optional fixed argument. Instantiation re-targets it to the copy of the target.
/// </summary>
[Serializable]
public sealed class PersistentListener
{
    public EngineObject? Target;
    public string Method = "";
    /// <summary>A fixed argument (int, float, string, bool, or an engine object); null passes the event's own argument.</summary>
    public object? Argument;
    public bool HasArgument;
}

/// <summary>Base of the serialisable events: persistent listeners (scene data) and run-time listeners (code).</summary>
[Serializable]
public abstract class EngineEventBase : ICloneCallback
{
    public List<PersistentListener> Persistent = new();

    public int PersistentCount => Persistent.Count;

    /// <summary>Adds a listener that calls a method by name on a target (kept on copies, re-targeted).</summary>
    public void AddPersistent(EngineObject target, string method)
        => Persistent.Add(new PersistentListener { Target = target, Method = method });

    public void AddPersistent(EngineObject target, string method, object argument)
        => Persistent.Add(new PersistentListener { Target = target, Method = method, Argument = argument, HasArgument = true });

    public void RemoveAllPersistent() => Persistent.Clear();

    protected void InvokePersistent(object? eventArgument, bool hasEventArgument)
    {
        for (int i = 0; i < Persistent.Count; i++)
        {
            var p = Persistent[i];
            if (!p.Target) continue;
            try { PersistentInvoker.Call(p.Target!, p.Method, p.HasArgument ? p.Argument : eventArgument, p.HasArgument || hasEventArgument); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void OnCloned(object original, CloneMap map)
    {
        foreach (var p in Persistent) p.Target = p.Target is EngineObject eo ? map.Remap(eo) : null;
    }
}

/// <summary>An event without an argument.</summary>
[Serializable]
public class EngineEvent : EngineEventBase
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();
    bool changed;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    /// <summary>Runs the persistent listeners, then the run-time ones, in the order they were added.</summary>
    public void Invoke()
    {
        InvokePersistent(null, false);
        if (listeners.Count == 0) return;
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>An event with one argument.</summary>
[Serializable]
public class EngineEvent<T> : EngineEventBase
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool changed;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke(T value)
    {
        InvokePersistent(value, true);
        if (listeners.Count == 0) return;
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>Calls persistent listeners: methods by name on components or scene objects.</summary>
internal static class PersistentInvoker
{
    static readonly Dictionary<(Type, string, int), MethodInfo?> cache = new();
    static readonly object gate = new();

    public static void Call(EngineObject target, string method, object? arg, bool withArg)
    {
        if (target is GameObject go && method == "SetActive" && arg is bool b) { go.SetActive(b); return; }
        var m = Find(target.GetType(), method, withArg ? 1 : 0) ?? (withArg ? Find(target.GetType(), method, 0) : null);
        if (m == null) { Log.Warning("Event target " + target.Name + " has no method " + method); return; }
        var ps = m.GetParameters();
        m.Invoke(target, ps.Length == 0 ? null : new[] { arg });
    }

    static MethodInfo? Find(Type t, string name, int args)
    {
        lock (gate)
        {
            if (cache.TryGetValue((t, name, args), out var m)) return m;
            m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                 .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == args && !x.IsGenericMethodDefinition);
            cache[(t, name, args)] = m;
            return m;
        }
    }
}

/// <summary>The languages a system may report (Unknown is 42).</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Unknown,
}
