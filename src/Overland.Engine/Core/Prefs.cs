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
public enum SaveProblem { ReadOnly, DiskFull, Unreadable, Other }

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

    /// <summary>Why this run writes nothing (the file is there but cannot be read), or null.</summary>
    public string? HeldBack { get; private set; }

    /// <summary>The kind of the current save problem, or null while saves succeed.</summary>
    public SaveProblem? Problem { get; private set; }

    /// <summary>Raised once when saving starts to fail (or is held back); again only after a save succeeded in between.</summary>
    public event Action<SaveProblem, string>? SaveFailed;

    /// <summary>Raised when a save succeeds after failing.</summary>
    public event Action? SaveRecovered;

    int failures;
    double nextRetry;

    /// <summary>Seconds on a monotonic clock; the retry delays are measured on it (tests replace it).</summary>
    internal static Func<double> Clock = MonotonicClock;

    internal static double MonotonicClock() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Reads a whole file (tests make it fail as a file without read permission would).</summary>
    internal static Func<string, byte[]> ReadFile = File.ReadAllBytes;

    /// <summary>Tests: called before the temporary file is created; throwing there stands for a read-only folder or a full disk.</summary>
    internal static Action<string>? BeforeWrite;

    /// <summary>The longest wait between two attempts of the automatic save.</summary>
    public const double MaxRetryDelay = 60;

    /// <summary>The delay after the given number of failures in a row: 1, 2, 4 ... seconds up to a minute.</summary>
    public static double RetryDelay(int failures) => Math.Min(MaxRetryDelay, Math.Pow(2, Math.Max(0, failures - 1)));

    /// <summary>
    /// Writes the store when it changed since the last write. A failure is told once (the log and
    /// <see cref="SaveFailed"/>) and the changes stay in memory for the next attempt.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty) return true;
        if (FilePath == null) { IsDirty = false; return true; }
        if (HeldBack != null)
        {
            Fail(SaveProblem.Unreadable, HeldBack, null);
            return false;
        }
        var bytes = Serialize();
        try
        {
            BeforeWrite?.Invoke(FilePath);
            WriteAtomic(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(Classify(e), e.Message, e);
            return false;
        }
        IsDirty = false;
        SaveCount++;
        if (Problem != null)
        {
            Problem = null;
            failures = 0;
            Log.Info("Preferences: saved again after an earlier failure");
            SaveRecovered?.Invoke();
        }
        return true;
    }

    /// <summary>The automatic save at the end of a frame: after a failure it waits longer before each new attempt.</summary>
    public bool SaveIfDue()
    {
        if (!IsDirty) return true;
        if (HeldBack != null) return false;
        if (Problem != null && Clock() < nextRetry) return false;
        return Save();
    }

    void Fail(SaveProblem kind, string reason, Exception? e)
    {
        failures++;
        nextRetry = Clock() + RetryDelay(failures);
        if (Problem != null) return;
        Problem = kind;
        Log.Error("Preferences: the store could not be saved to " + FilePath + " (" + reason + "); the changes are kept and saving is tried again"
            + (e != null ? " [" + e.GetType().Name + "]" : ""));
        SaveFailed?.Invoke(kind, reason);
    }

    static SaveProblem Classify(Exception e)
    {
        if (e is UnauthorizedAccessException) return SaveProblem.ReadOnly;
        const int ENOSPC = 28, EDQUOT = 122, DiskFullWin = 0x70, HandleDiskFullWin = 0x27;
        int code = e.HResult & 0xFFFF;
        if (code is ENOSPC or EDQUOT or DiskFullWin or HandleDiskFullWin) return SaveProblem.DiskFull;
        return SaveProblem.Other;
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

    enum ReadResult { Ok, Bad, CannotRead, Missing }

    void Load()
    {
        var path = FilePath!;
        var tmp = path + ".tmp";
        var bak = path + ".bak";
        if (!File.Exists(path) && File.Exists(tmp) && Read(tmp, entries, out _) == ReadResult.Ok)
        {
            // a crash between the two renames: the temporary file is complete and newest
            try { File.Move(tmp, path, false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Preferences: the store was read from its temporary file, which could not be renamed (" + e.Message + ")");
            }
            return;
        }
        if (File.Exists(tmp)) TryDelete(tmp);
        if (!File.Exists(path))
        {
            if (File.Exists(bak)) LoadBackup(bak, "the store was missing");
            return;
        }
        switch (Read(path, entries, out var problem))
        {
            case ReadResult.Ok:
                return;
            case ReadResult.Missing:
                if (File.Exists(bak)) LoadBackup(bak, "the store was missing");
                return;
            case ReadResult.CannotRead:
                // not bad content: the file stays where it is, and nothing replaces it this run
                HeldBack = "the saved data in " + path + " cannot be read (" + problem + ")";
                Log.Error("Preferences: " + HeldBack + "; it is left untouched and nothing is saved over it until the game starts again");
                if (File.Exists(bak) && Read(bak, entries, out _) == ReadResult.Ok)
                    Log.Warning("Preferences: this run uses the backup " + Path.GetFileName(bak));
                return;
            default:
                var aside = KeepAside(path);
                Log.Error("Preferences: the store file was unreadable (" + problem + ") and was kept as " + (aside != null ? Path.GetFileName(aside) : "it was (it could not be moved)"));
                if (aside == null) HeldBack = "the damaged store " + path + " could not be moved aside";
                if (File.Exists(bak)) LoadBackup(bak, "the store was damaged");
                return;
        }
    }

    /// <summary>Reads the backup; a damaged one is moved aside so that no later save rotates over it.</summary>
    void LoadBackup(string bak, string why)
    {
        switch (Read(bak, entries, out var problem))
        {
            case ReadResult.Ok:
                Log.Warning("Preferences: " + why + "; restored from the backup");
                return;
            case ReadResult.Missing:
                return;
            case ReadResult.CannotRead:
            case ReadResult.Bad:
                var aside = KeepAside(bak);
                Log.Error("Preferences: " + why + " and its backup was unreadable too (" + problem + "); the backup was kept as "
                    + (aside != null ? Path.GetFileName(aside) : "it was (it could not be moved)"));
                if (aside == null) HeldBack ??= "the backup " + bak + " could not be moved aside";
                return;
        }
    }

    /// <summary>Moves a file to a new name beside it ("NAME.bad-STAMP", "-2" ... when taken); null when it cannot be moved.</summary>
    static string? KeepAside(string file, string label = ".bad-")
    {
        var stem = file + label + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 10000; n++)
        {
            var name = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(name) || Directory.Exists(name)) continue;
            try { File.Move(file, name, false); return name; }
            catch (IOException) when (File.Exists(file) && (File.Exists(name) || Directory.Exists(name))) { } // taken meanwhile
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Preferences: could not move " + Path.GetFileName(file) + " aside: " + e.Message);
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Copies the backup file to a name of its own ("prefs.json.bak.kept-STAMP") that no save
    /// rotates over; the path of the copy, or null when there is no backup or it cannot be copied.
    /// </summary>
    public string? KeepBackup()
    {
        if (FilePath == null) return null;
        var bak = FilePath + ".bak";
        if (!File.Exists(bak)) return null;
        var stem = bak + ".kept-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 10000; n++)
        {
            var name = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(name) || Directory.Exists(name)) continue;
            try { File.Copy(bak, name, false); return name; }
            catch (IOException) when (File.Exists(name)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Preferences: could not keep a copy of the backup: " + e.Message);
                return null;
            }
        }
        return null;
    }

    /// <summary>A string value as the backup file holds it (the store before its last save).</summary>
    public bool TryGetBackupString(string key, out string value)
    {
        value = "";
        if (FilePath == null) return false;
        var bak = FilePath + ".bak";
        if (!File.Exists(bak)) return false;
        var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (Read(bak, parsed, out _) != ReadResult.Ok) return false;
        if (!parsed.TryGetValue(key, out var e) || e.Kind != Kind.String) return false;
        value = e.S!;
        return true;
    }

    /// <summary>Reads a store file into <paramref name="into"/> (left as it was unless the whole file reads).</summary>
    static ReadResult Read(string file, Dictionary<string, Entry> into, out string problem)
    {
        byte[] bytes;
        try { bytes = ReadFile(file); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            problem = e.Message;
            return e is FileNotFoundException or DirectoryNotFoundException ? ReadResult.Missing : ReadResult.CannotRead;
        }
        try
        {
            var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return ReadResult.Bad; }
            if (root.TryGetProperty("int", out var ints))
                foreach (var p in ints.EnumerateObject()) parsed[p.Name] = new Entry(p.Value.GetInt32());
            if (root.TryGetProperty("float", out var floats))
                foreach (var p in floats.EnumerateObject())
                    parsed[p.Name] = new Entry(p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle());
            if (root.TryGetProperty("string", out var strings))
                foreach (var p in strings.EnumerateObject()) parsed[p.Name] = new Entry(p.Value.GetString() ?? "");
            into.Clear();
            foreach (var kv in parsed) into[kv.Key] = kv.Value;
            problem = "";
            return ReadResult.Ok;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return ReadResult.Bad;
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
    public static bool Save() => S.Save();
    public static string? KeepBackup() => S.KeepBackup();
    public static bool TryGetBackupString(string key, out string value) => S.TryGetBackupString(key, out value);
}
