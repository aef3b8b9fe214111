using System.Text;

namespace Overland.Engine;

/// <summary>A text resource (JSON, XML, plain text) with its bytes.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] bytes;
    string? text;

    public TextAsset(string name, byte[] bytes) { Name = name; this.bytes = bytes; }
    public TextAsset(string name, string text) { Name = name; this.text = text; bytes = Encoding.UTF8.GetBytes(text); }

    public byte[] Bytes => bytes;

    /// <summary>The UTF-8 text without a byte-order mark.</summary>
    public string Text => text ??= DecodeUtf8(bytes);

    static string DecodeUtf8(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    public override string ToString() => Text;
}

/// <summary>
/// Read-only game data under the content folder, loaded by resource path (a path relative to the
/// content root without the file extension, "/" separated). Paths that would leave the root are refused.
/// Templates of 3D objects are factories registered under a resource path.
/// </summary>
public static class Resources
{
    static string? root;
    static readonly object gate = new();
    static readonly Dictionary<string, string[]> folderIndex = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<GameObject>> templateFactories = new(StringComparer.Ordinal);
    static readonly Dictionary<string, GameObject> templateCache = new(StringComparer.Ordinal);
    static readonly List<(Type type, string[] extensions, Func<string, string, Type, object?> load)> loaders = new();

    static readonly string[] TextExt = { ".json", ".txt", ".xml", ".csv", ".bytes" };
    static readonly string[] ImageExt = { ".png" };
    static readonly string[] AudioExt = { ".wav", ".ogg" };

    /// <summary>The content folder. Found beside the program or in a parent folder unless set.</summary>
    public static string ContentRoot
    {
        get
        {
            lock (gate) return root ??= FindContentRoot();
        }
        set
        {
            lock (gate)
            {
                root = Path.GetFullPath(value);
                searched = new List<string> { root };
                found = Directory.Exists(root);
                folderIndex.Clear();
            }
        }
    }

    /// <summary>
    /// Where the search for the content folder looked, in order, and whether it found one. A root
    /// set by hand counts as found.
    /// </summary>
    public static IReadOnlyList<string> ContentSearched { get { lock (gate) { _ = ContentRoot; return searched; } } }

    public static bool ContentFound { get { lock (gate) { _ = ContentRoot; return found; } } }

    static List<string> searched = new();
    static bool found;

    /// <summary>The folder named by "OVERLAND_CONTENT" when set, else a released copy beside the
    /// program (marked with ".content-root"), else the repository's content/ above the program.</summary>
    static string FindContentRoot()
    {
        var (path, looked, ok) = SearchContent(Environment.GetEnvironmentVariable("OVERLAND_CONTENT"), AppContext.BaseDirectory);
        searched = looked;
        found = ok;
        return path;
    }

    internal static (string path, List<string> looked, bool found) SearchContent(string? env, string programDir)
    {
        var looked = new List<string>();
        if (!string.IsNullOrEmpty(env))
        {
            var full = Path.GetFullPath(env);
            looked.Add(full + " (OVERLAND_CONTENT)");
            return (full, looked, Directory.Exists(full));
        }
        var beside = Path.Combine(Path.GetFullPath(programDir), "content");
        looked.Add(beside);
        if (File.Exists(Path.Combine(beside, ".content-root"))) return (beside, looked, true);
        for (var dir = new DirectoryInfo(programDir).Parent; dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (!File.Exists(Path.Combine(dir.FullName, "Overland.sln"))) continue;
            looked.Add(c);
            if (Directory.Exists(c)) return (c, looked, true);
        }
        if (looked.Count == 1) looked.Add("the folders above " + Path.TrimEndingDirectorySeparator(Path.GetFullPath(programDir)) + " (none holds Overland.sln)");
        return (beside, looked, false);
    }

    /// <summary>Registers a loader for a resource type (for data records the game defines).</summary>
    public static void RegisterLoader(Type type, string[] extensions, Func<string, string, Type, object?> load)
    {
        lock (gate) loaders.Add((type, extensions, load));
    }

    /// <summary>Registers a factory that builds the template stored under a resource path.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> factory)
    {
        lock (gate)
        {
            templateFactories[path] = factory;
            templateCache.Remove(path);
        }
    }

    public static bool HasTemplate(string path) { lock (gate) return templateFactories.ContainsKey(path); }

    /// <summary>Checks a resource path: relative, "/" separated, no "..", no rooted or drive paths.</summary>
    /// <summary>Frees what nothing references any more (the low-memory answer): loaded data is not cached here, so a full collection does it.</summary>
    public static void UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.Contains('\0') || path.Contains('\\') || path.Contains(':')) return false;
        if (path.StartsWith('/')) return false;
        foreach (var part in path.Split('/'))
            if (part == ".." || part == ".") return false;
        return true;
    }

    /// <summary>The full file path of a resource with one of the extensions, or null. Refused paths log a warning.</summary>
    public static string? Resolve(string path, IReadOnlyList<string> extensions)
    {
        if (!IsSafePath(path)) { Log.Warning("Resources: refused path '" + path + "'"); return null; }
        var contentRoot = ContentRoot;
        int slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var file = slash < 0 ? path : path[(slash + 1)..];
        var names = ListFolder(folder);
        if (names.Length == 0) return null;
        foreach (var ext in extensions)
        {
            var want = file + ext;
            foreach (var n in names)
                if (string.Equals(n, want, StringComparison.Ordinal))
                {
                    var full = Path.GetFullPath(Path.Combine(contentRoot, folder, n));
                    if (!full.StartsWith(contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
                    return full;
                }
        }
        return null;
    }

    static string[] ListFolder(string folder)
    {
        lock (gate)
        {
            if (folderIndex.TryGetValue(folder, out var names)) return names;
            var dir = Path.Combine(ContentRoot, folder);
            names = Directory.Exists(dir)
                ? Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n != null).Select(n => n!).OrderBy(n => n, StringComparer.Ordinal).ToArray()
                : Array.Empty<string>();
            folderIndex[folder] = names;
            return names;
        }
    }

    /// <summary>Names of the sub-folders of a resource folder, in ordinal order.</summary>
    public static string[] ListFolders(string folder)
    {
        if (folder.Length > 0 && !IsSafePath(folder)) return Array.Empty<string>();
        var dir = Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetDirectories(dir).Select(Path.GetFileName).Where(n => n != null).Select(n => n!).OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    public static bool Exists(string path) => Resolve(path, AllExtensions) != null || HasTemplate(path);

    static readonly string[] AllExtensions = TextExt.Concat(ImageExt).Concat(AudioExt).ToArray();

    /// <summary>Loads a resource by path; null when it does not exist.</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (type == typeof(GameObject) || type == typeof(EngineObject)) { var t = LoadTemplate(path); if (t != null || type == typeof(GameObject)) return t; }
        if (type == typeof(TextAsset))
        {
            var f = Resolve(path, TextExt);
            return f == null ? null : new TextAsset(NameOf(path), File.ReadAllBytes(f));
        }
        if (type == typeof(Texture2D) || type == typeof(Sprite))
        {
            var tex = LoadTexture(path);
            if (tex == null) return null;
            return type == typeof(Sprite) ? Sprite.Create(tex) : tex;
        }
        (Type type, string[] extensions, Func<string, string, Type, object?> load)? match = null;
        lock (gate)
        {
            foreach (var l in loaders)
                if (l.type.IsAssignableFrom(type)) { match = l; break; }
        }
        if (match != null)
        {
            var f = Resolve(path, match.Value.extensions);
            if (f == null) return null;
            try { return match.Value.load(f, NameOf(path), type); }
            catch (Exception e) { Log.Error("Resources: cannot load '" + path + "': " + e.Message); return null; }
        }
        return null;
    }

    /// <summary>Every resource of a type directly in a folder, ordered by name.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        if (typeof(T) == typeof(GameObject))
        {
            string[] paths;
            lock (gate) paths = templateFactories.Keys.Where(k => ParentOf(k) == folder).OrderBy(k => k, StringComparer.Ordinal).ToArray();
            foreach (var p in paths) if (LoadTemplate(p) is T t) result.Add(t);
            return result.ToArray();
        }
        if (folder.Length > 0 && !IsSafePath(folder)) { Log.Warning("Resources: refused path '" + folder + "'"); return result.ToArray(); }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in ListFolder(folder))
        {
            var stem = Path.GetFileNameWithoutExtension(n);
            if (!seen.Add(stem)) continue;
            var p = folder.Length == 0 ? stem : folder + "/" + stem;
            if (Load(p, typeof(T)) is T t) result.Add(t);
        }
        return result.ToArray();
    }

    static readonly Dictionary<string, WeakReference<Texture2D>> textureCache = new(StringComparer.Ordinal);

    /// <summary>Textures are shared while someone holds them, so a screen that reloads an image does not upload it again.</summary>
    static Texture2D? LoadTexture(string path)
    {
        lock (gate)
        {
            if (textureCache.TryGetValue(path, out var weak) && weak.TryGetTarget(out var cached) && !cached.IsDestroyed) return cached;
        }
        var f = Resolve(path, ImageExt);
        if (f == null) return null;
        var tex = Texture2D.FromFile(f, NameOf(path));
        if (tex == null) return null;
        lock (gate) textureCache[path] = new WeakReference<Texture2D>(tex);
        return tex;
    }

    static string NameOf(string path) { int s = path.LastIndexOf('/'); return s < 0 ? path : path[(s + 1)..]; }
    static string ParentOf(string path) { int s = path.LastIndexOf('/'); return s < 0 ? "" : path[..s]; }

    /// <summary>The prototype of a template (built once, never active); instantiate it to use it.</summary>
    static GameObject? LoadTemplate(string path)
    {
        Func<GameObject>? factory;
        lock (gate)
        {
            if (templateCache.TryGetValue(path, out var cached) && cached) return cached;
            if (!templateFactories.TryGetValue(path, out factory)) return null;
        }
        var core = EngineCore.Require();
        GameObject proto;
        core.BuildingTemplate++;
        try { proto = factory(); }
        finally { core.BuildingTemplate--; }
        proto.Name = NameOf(path);
        lock (gate) templateCache[path] = proto;
        return proto;
    }

    /// <summary>Forgets the built prototypes (a new engine starts with none).</summary>
    internal static void ClearTemplateCache()
    {
        lock (gate) templateCache.Clear();
    }

    /// <summary>Forgets the cached folder listings (after content files were written).</summary>
    public static void Refresh()
    {
        lock (gate) folderIndex.Clear();
    }
}
