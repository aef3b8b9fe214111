using System.IO.Compression;

namespace PackServer;

/// <summary>Writes a texture pack: a ZIP archive of named entries (pictures and fonts only, as the game reads them).</summary>
public static class PackWriter
{
    public static byte[] Write(IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                using var s = e.Open();
                s.Write(bytes);
            }
        return ms.ToArray();
    }

    /// <summary>Packs every .png, .ttf and .otf file of a folder (top level only).</summary>
    public static byte[] FromFolder(string folder)
    {
        var list = new List<(string, byte[])>();
        foreach (var f in Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
        {
            var x = Path.GetExtension(f).ToLowerInvariant();
            if (x is ".png" or ".ttf" or ".otf") list.Add((Path.GetFileName(f), File.ReadAllBytes(f)));
        }
        return Write(list);
    }
}
