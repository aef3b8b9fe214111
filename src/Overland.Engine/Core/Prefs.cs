using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Overland.Engine;

/// <summary>
/// A key-value store of ints, floats and strings, kept in one file that is replaced atomically:
/// the new text goes to a temporary file that is flushed to disk and renamed over the old one,
/// and the previous file stays beside it as ".bak".
/// </summary>
public sealed class PrefsStore
{
    enum Kind : byte { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;
        public Entry(int i) { Kind = Kind.Int; I = i; F = 0; S = null; }
        public Entry(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
        public Entry(string s) { Kind = Kind.String; I = 0; F = 0; S = s; }
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>The file, or null for a store kept in memory only.</summary>
    public string? FilePath { get; }
    public bool IsDirty { get; private set; }

    /// <summary>Writes since the store was opened (for diagnostics and tests).</summary>
    public int SaveCount { get; private set; }

    public PrefsStore(string? filePath = null)
    {
        FilePath = filePath;
        if (filePath != null) Load();
    }

    /// <summary>The store file in a folder: "prefs.json".</summary>
    public static PrefsStore InFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        return new PrefsStore(Path.Combine(folder, "prefs.json"));
    }

    public int GetInt(string key, int defaultValue = 0)
        => entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;

    public void SetInt(string key, int value) { entries[key] = new Entry(value); IsDirty = true; }
    public void SetFloat(string key, float value) { entries[key] = new Entry(value); IsDirty = true; }
    public void SetString(string key, string value) { entries[key] = new Entry(value ?? ""); IsDirty = true; }
    public bool HasKey(string key) => entries.ContainsKey(key);
    public void DeleteKey(string key) { if (entries.Remove(key)) IsDirty = true; }
    public void DeleteAll() { if (entries.Count > 0) IsDirty = true; entries.Clear(); }
    public IEnumerable<string> Keys => entries.Keys;

    /// <summary>Writes the store when it changed since the last write.</summary>
    public void Save()
    {
        if (!IsDirty) return;
        IsDirty = false;
        if (FilePath == null) return;
        var bytes = Serialize();
        try { WriteAtomic(FilePath, bytes); }
        catch
        {
            // nothing was replaced: the next save writes again
            IsDirty = true;
            throw;
        }
        SaveCount++;
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("int");
            foreach (var kv in entries) if (kv.Value.Kind == Kind.Int) w.WriteNumber(kv.Key, kv.Value.I);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var kv in entries)
                if (kv.Value.Kind == Kind.Float)
                {
                    float f = kv.Value.F;
                    if (float.IsFinite(f)) w.WriteNumber(kv.Key, f);
                    else w.WriteString(kv.Key, f.ToString("R", CultureInfo.InvariantCulture));
                }
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var kv in entries) if (kv.Value.Kind == Kind.String) w.WriteString(kv.Key, kv.Value.S);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void Load()
    {
        var path = FilePath!;
        var tmp = path + ".tmp";
        var bak = path + ".bak";
        if (!File.Exists(path) && File.Exists(tmp) && TryRead(tmp))
        {
            // a crash between the two renames: the temporary file is complete and newest
            File.Move(tmp, path, true);
            return;
        }
        if (File.Exists(tmp)) TryDelete(tmp);
        if (!File.Exists(path))
        {
            if (File.Exists(bak) && TryRead(bak)) Log.Warning("Preferences: the store was missing; restored from the backup");
            return;
        }
        if (TryRead(path)) return;
        var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Move(path, aside, true); } catch (IOException) { }
        Log.Error("Preferences: the store file was unreadable and was kept as " + Path.GetFileName(aside));
        if (File.Exists(bak) && TryRead(bak)) Log.Warning("Preferences: restored from the backup");
    }

    bool TryRead(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("int", out var ints))
                foreach (var p in ints.EnumerateObject()) parsed[p.Name] = new Entry(p.Value.GetInt32());
            if (root.TryGetProperty("float", out var floats))
                foreach (var p in floats.EnumerateObject())
                    parsed[p.Name] = new Entry(p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle());
            if (root.TryGetProperty("string", out var strings))
                foreach (var p in strings.EnumerateObject()) parsed[p.Name] = new Entry(p.Value.GetString() ?? "");
            entries.Clear();
            foreach (var kv in parsed) entries[kv.Key] = kv.Value;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or FormatException or InvalidOperationException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Tests: called when half of a file is written; throwing there stands for a crash mid-save.</summary>
    internal static Action<string>? InterruptWrite;

    /// <summary>Replaces a file so that a crash at any moment leaves either the old or the new content.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            int half = InterruptWrite == null ? 0 : bytes.Length / 2;
            if (half > 0)
            {
                fs.Write(bytes, 0, half);
                fs.Flush();
                InterruptWrite?.Invoke(tmp);
            }
            fs.Write(bytes, half, bytes.Length - half);
            fs.Flush(true);
        }
        if (File.Exists(path)) File.Move(path, path + ".bak", true);
        File.Move(tmp, path, false);
        SyncDirectory(dir);
    }

    static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = open(dir, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}

/// <summary>The engine's preference store (the host opens it; memory-only until then).</summary>
public static class Prefs
{
    static PrefsStore S => EngineCore.Require().Prefs;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
