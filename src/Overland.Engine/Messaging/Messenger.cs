namespace Overland.Engine;

/// <summary>
/// String-keyed messages with no argument or one: listeners are added and removed under a key and
/// a broadcast calls every listener of that key at once, in the order they were added. A key holds
/// listeners of one argument type. Removal matches a listener by its target and method, so a
/// delegate built anew removes the one added before. Removing under a key the messenger does not
/// know is reported as an error; a broadcast to a key without listeners does nothing.
/// Listeners that throw are logged and the others still run.
/// </summary>
public static class Messenger
{
    sealed class Entry
    {
        public Type ArgType = typeof(void);
        public readonly List<Delegate> Listeners = new();
        public Delegate[] Snapshot = Array.Empty<Delegate>();
        public bool Changed;
    }

    static readonly Dictionary<string, Entry> table = new(StringComparer.Ordinal);

    static Messenger()
    {
        EngineCore.Started += _ => Clear();
    }

    /// <summary>Forgets every key (a new engine starts with none).</summary>
    public static void Clear() => table.Clear();

    public static bool HasKey(string key) => table.ContainsKey(key);

    public static int ListenerCount(string key) => table.TryGetValue(key, out var e) ? e.Listeners.Count : 0;

    public static void AddListener(string key, Action handler) => Add(key, handler, typeof(void));
    public static void AddListener<T>(string key, Action<T> handler) => Add(key, handler, typeof(T));
    public static void RemoveListener(string key, Action handler) => Remove(key, handler, typeof(void));
    public static void RemoveListener<T>(string key, Action<T> handler) => Remove(key, handler, typeof(T));

    static void Add(string key, Delegate handler, Type arg)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!table.TryGetValue(key, out var e))
        {
            e = new Entry { ArgType = arg };
            table[key] = e;
        }
        else if (e.ArgType != arg && e.Listeners.Count > 0)
        {
            Log.Error("Messenger: key \"" + key + "\" carries " + Describe(e.ArgType) + " but a listener for " + Describe(arg) + " was added");
            return;
        }
        e.ArgType = arg;
        e.Listeners.Add(handler);
        e.Changed = true;
    }

    static void Remove(string key, Delegate handler, Type arg)
    {
        if (!table.TryGetValue(key, out var e))
        {
            Log.Error("Messenger: cannot remove a listener under the unknown key \"" + key + "\"");
            return;
        }
        if (e.ArgType != arg)
        {
            Log.Error("Messenger: key \"" + key + "\" carries " + Describe(e.ArgType) + ", not " + Describe(arg));
            return;
        }
        for (int i = 0; i < e.Listeners.Count; i++)
        {
            if (!e.Listeners[i].Equals(handler)) continue;
            e.Listeners.RemoveAt(i);
            e.Changed = true;
            break;
        }
        if (e.Listeners.Count == 0) table.Remove(key);
    }

    public static void Broadcast(string key)
    {
        var list = Listeners(key, typeof(void));
        for (int i = 0; i < list.Length; i++)
        {
            try { ((Action)list[i])(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public static void Broadcast<T>(string key, T value)
    {
        var list = Listeners(key, typeof(T));
        for (int i = 0; i < list.Length; i++)
        {
            try { ((Action<T>)list[i])(value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    static Delegate[] Listeners(string key, Type arg)
    {
        if (!table.TryGetValue(key, out var e)) return Array.Empty<Delegate>();
        if (e.ArgType != arg)
        {
            Log.Error("Messenger: key \"" + key + "\" carries " + Describe(e.ArgType) + ", a broadcast sent " + Describe(arg));
            return Array.Empty<Delegate>();
        }
        if (e.Changed) { e.Snapshot = e.Listeners.ToArray(); e.Changed = false; }
        return e.Snapshot;
    }

    static string Describe(Type t) => t == typeof(void) ? "no argument" : t.Name;
}
