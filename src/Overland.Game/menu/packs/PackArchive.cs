using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Overland;

/// <summary>
/// A texture pack as the game downloads it: a ZIP archive of data only, PNG pictures and
/// TrueType/OpenType fonts, each a plain name at the archive's top level. An archive with any
/// other entry (a folder, a path, a program, a script, an unknown kind of file) is refused whole,
/// and so is one past the caps on entries and sizes. The sizes are counted while reading, not
/// taken from the archive's own records. Pictures are read by <see cref="PackImage"/>.
/// </summary>
public sealed partial class PackArchive : IDisposable
{
    public const int MaxEntries = 512;
    public const long MaxEntryBytes = 16L << 20;
    public const long MaxTotalBytes = 128L << 20;
    public static readonly string[] ImageExtensions = { ".png" };
    public static readonly string[] FontExtensions = { ".ttf", ".otf" };

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._-]{0,95}$")] private static partial Regex EntryName();

    readonly ZipArchive zip;
    readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);

    PackArchive(ZipArchive zip, string file)
    {
        this.zip = zip;
        File = file;
    }

    public string File { get; }

    /// <summary>The entry names in archive order (the asset names).</summary>
    public List<string> AssetNames { get; } = new();

    /// <summary>Opens a pack and checks its entry list (names, kinds, count, declared sizes); null with the reason when refused.</summary>
    public static PackArchive? Open(string file, out string? error)
    {
        error = null;
        FileStream? stream = null;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var pack = new PackArchive(zip, file);
            error = pack.CheckList();
            if (error == null) return pack;
            pack.Dispose();
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stream?.Dispose();
            error = "not a pack archive (" + e.GetType().Name + ")";
            return null;
        }
    }

    string? CheckList()
    {
        var all = zip.Entries;
        if (all.Count > MaxEntries) return "more than " + MaxEntries + " entries";
        long total = 0;
        foreach (var e in all)
        {
            var name = e.FullName;
            if (!IsEntryName(name)) return "an entry with a name that is not plain: " + Shown(name);
            if (!IsImage(name) && !IsFont(name)) return "an entry that is neither a picture nor a font: " + Shown(name);
            if (!entries.TryAdd(name, e)) return "two entries named " + name;
            if (e.Length > MaxEntryBytes) return "an entry larger than " + MaxEntryBytes + " bytes: " + name;
            total += e.Length;
            if (total > MaxTotalBytes) return "more than " + MaxTotalBytes + " bytes in all";
            AssetNames.Add(name);
        }
        return null;
    }

    static string Shown(string name) => name.Length > 40 ? name[..40] + "…" : name;

    public static bool IsEntryName(string name) => EntryName().IsMatch(name) && !name.EndsWith('.');
    public static bool IsImage(string name) => HasExtension(name, ImageExtensions);
    public static bool IsFont(string name) => HasExtension(name, FontExtensions);

    static bool HasExtension(string name, string[] extensions)
    {
        foreach (var x in extensions) if (name.EndsWith(x, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public bool Contains(string name) => entries.ContainsKey(name);

    /// <summary>The bytes of an entry, read with its size capped whatever its record says; null when too large or unreadable.</summary>
    public byte[]? Read(string name, out string? error)
    {
        error = null;
        if (!entries.TryGetValue(name, out var e)) { error = "no entry " + name; return null; }
        try
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            var buf = new byte[64 * 1024];
            long total = 0;
            int n;
            while ((n = s.Read(buf, 0, buf.Length)) > 0)
            {
                total += n;
                if (total > MaxEntryBytes) { error = name + " inflates past " + MaxEntryBytes + " bytes"; return null; }
                ms.Write(buf, 0, n);
            }
            return ms.ToArray();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            error = name + " cannot be read (" + ex.GetType().Name + ")";
            return null;
        }
    }

    /// <summary>A picture entry as a texture; null with the reason when it is missing or fails a check.</summary>
    public Texture2D? LoadTexture(string name, out string? error)
    {
        if (!IsImage(name)) { error = name + " is not a picture"; return null; }
        var bytes = Read(name, out error);
        if (bytes == null) return null;
        var tex = PackImage.ToTexture(bytes, Path.GetFileNameWithoutExtension(name), out var why);
        if (tex == null) error = name + ": " + why;
        return tex;
    }

    /// <summary>The first font entry whose name without extension is <paramref name="assetName"/>, or null.</summary>
    public string? FontEntry(string assetName)
    {
        foreach (var n in AssetNames)
            if (IsFont(n) && Path.GetFileNameWithoutExtension(n) == assetName) return n;
        return null;
    }

    /// <summary>
    /// Every entry read and checked: each picture decodes, each font's tables read. The check a
    /// download must pass before it is kept.
    /// </summary>
    public string? CheckAll()
    {
        long total = 0;
        foreach (var name in AssetNames)
        {
            var bytes = Read(name, out var error);
            if (bytes == null) return error;
            total += bytes.Length;
            if (total > MaxTotalBytes) return "more than " + MaxTotalBytes + " bytes in all";
            if (IsImage(name))
            {
                if (!PackImage.TryCheck(bytes, out _, out _, out var why)) return name + ": " + why;
            }
            else
            {
                try { _ = Engine.UI.FontFace.Read(bytes, name); }
                catch (Engine.UI.FontFormatException e) { return name + ": " + e.Message; }
            }
        }
        return null;
    }

    public void Dispose() => zip.Dispose();
}
