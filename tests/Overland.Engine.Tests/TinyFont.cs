using System.Buffers.Binary;

namespace Overland.Tests;

/// <summary>
/// Builds small TrueType files in memory: a table directory with head, hhea, hmtx, maxp and a
/// cmap, optionally a GPOS pair table or any table given as bytes. Every number the reader looks
/// at can be set, so a test makes exactly the file that shows a fault.
/// </summary>
public sealed class TinyFont
{
    public int UnitsPerEm = 1000, Ascender = 800, Descender = -200, LineGap;
    /// <summary>Advance of each glyph; glyph 0 is the missing-glyph box.</summary>
    public List<int> Advances = new() { 500, 600, 700, 800 };
    /// <summary>Format 12 groups: first and last character, first glyph (as stored, unsigned).</summary>
    public List<(uint start, uint end, uint glyph)> Groups = new() { ('A', 'C', 1) };
    /// <summary>Stored group count (null: the number of groups).</summary>
    public uint? GroupCount;
    public int? HMetrics;
    public bool Collection;
    public uint CollectionOffset = 12;
    public byte[]? Gpos;
    public readonly SortedDictionary<string, byte[]> Extra = new(StringComparer.Ordinal);
    /// <summary>Changes the bytes of the finished file (offsets, lengths, truncation).</summary>
    public Func<byte[], byte[]>? Patch;

    public byte[] Build()
    {
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(), ["hhea"] = Hhea(), ["hmtx"] = Hmtx(), ["maxp"] = Maxp(), ["cmap"] = Cmap(),
        };
        if (Gpos != null) tables["GPOS"] = Gpos;
        foreach (var kv in Extra) tables[kv.Key] = kv.Value;
        var w = new Writer();
        int prefix = Collection ? 16 : 0;
        if (Collection) { w.U32(0x74746366); w.U32(0x00010000); w.U32(1); w.U32(CollectionOffset); }
        w.U32(0x00010000);
        w.U16(tables.Count); w.U16(0); w.U16(0); w.U16(0);
        int at = prefix + 12 + tables.Count * 16;
        foreach (var (tag, data) in tables)
        {
            foreach (char c in tag.PadRight(4)) w.U8((byte)c);
            w.U32(0); w.U32((uint)at); w.U32((uint)data.Length);
            at += (data.Length + 3) & ~3;
        }
        foreach (var data in tables.Values) { w.Bytes(data); while (w.Length % 4 != 0) w.U8(0); }
        var bytes = w.ToArray();
        return Patch != null ? Patch(bytes) : bytes;
    }

    byte[] Head()
    {
        var w = new Writer();
        w.U32(0x00010000); w.U32(0x00010000); w.U32(0); w.U32(0x5F0F3CF5); w.U16(0); w.U16(UnitsPerEm);
        w.Zeros(16); // created, modified
        w.U16(0); w.U16(0); w.U16(UnitsPerEm); w.U16(UnitsPerEm); // bounding box
        w.U16(0); w.U16(8); w.U16(2); w.U16(1); w.U16(0); // style, smallest size, direction, loca format, glyph format
        return w.ToArray();
    }

    byte[] Hhea()
    {
        var w = new Writer();
        w.U32(0x00010000); w.U16(Ascender); w.U16(Descender); w.U16(LineGap);
        w.Zeros(24);
        w.U16(HMetrics ?? Advances.Count);
        return w.ToArray();
    }

    byte[] Hmtx()
    {
        var w = new Writer();
        foreach (int a in Advances) { w.U16(a); w.U16(0); }
        return w.ToArray();
    }

    byte[] Maxp()
    {
        var w = new Writer();
        w.U32(0x00005000); w.U16(Advances.Count);
        return w.ToArray();
    }

    byte[] Cmap()
    {
        var w = new Writer();
        w.U16(0); w.U16(1); w.U16(3); w.U16(10); w.U32(12);
        w.U16(12); w.U16(0); w.U32((uint)(16 + Groups.Count * 12)); w.U32(0); w.U32(GroupCount ?? (uint)Groups.Count);
        foreach (var (start, end, glyph) in Groups) { w.U32(start); w.U32(end); w.U32(glyph); }
        return w.ToArray();
    }

    /// <summary>
    /// A GPOS table whose 'kern' feature has one class-based pair adjustment: the coverage lists the
    /// first glyphs, every glyph is in class 1 of both class tables, and the matrix holds
    /// <paramref name="cells"/> x advances (or as many as fit when it is shorter than the counts say).
    /// </summary>
    public static byte[] ClassPairGpos(int class1Count, int class2Count, short value, ushort[] coverage, int? cells = null)
    {
        var pair = new Writer();
        int n = cells ?? class1Count * class2Count;
        int coverageAt = 16 + n * 2, class1At = coverageAt + 4 + coverage.Length * 2, class2At = class1At + 10;
        pair.U16(2); pair.U16(coverageAt); pair.U16(4); pair.U16(0); pair.U16(class1At); pair.U16(class2At);
        pair.U16(class1Count); pair.U16(class2Count);
        for (int i = 0; i < n; i++) pair.U16(i == n - 1 ? value : 0); // the last cell: class 1 with class 1 of a 2 by 2 table
        pair.U16(1); pair.U16(coverage.Length); foreach (var g in coverage) pair.U16(g);
        foreach (int _ in new[] { 1, 2 }) { pair.U16(2); pair.U16(1); pair.U16(1); pair.U16(0xFFFE); pair.U16(1); }
        return KernLookup(2, pair.ToArray());
    }

    /// <summary>A GPOS table with one 'kern' lookup of a type and one sub-table.</summary>
    public static byte[] KernLookup(int lookupType, byte[] subtable)
    {
        var w = new Writer();
        // header, script list (empty), feature list with 'kern', lookup list with one lookup
        w.U32(0x00010000); w.U16(10); w.U16(12); w.U16(26);
        w.U16(0);                                                   // 10: scripts
        w.U16(1); w.U32(0x6B65726E); w.U16(8); w.U16(0); w.U16(1); w.U16(0); // 12: features, 'kern' at +8: lookup 0
        w.U16(1); w.U16(4);                                         // 26: lookups, the first at +4
        w.U16(lookupType); w.U16(0); w.U16(1); w.U16(8);            // 30: the lookup, its sub-table at +8
        w.Bytes(subtable);                                          // 38
        return w.ToArray();
    }

    public sealed class Writer
    {
        readonly List<byte> b = new();
        public int Length => b.Count;
        public void U8(byte v) => b.Add(v);
        public void U16(int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
        public void U32(uint v) { U16((int)(v >> 16)); U16((int)(v & 0xFFFF)); }
        public void Zeros(int n) { for (int i = 0; i < n; i++) b.Add(0); }
        public void Bytes(byte[] data) => b.AddRange(data);
        public byte[] ToArray() => b.ToArray();
    }

    /// <summary>Writes a big-endian number into a built file (for <see cref="Patch"/>).</summary>
    public static byte[] Put32(byte[] file, int at, uint value) { BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), value); return file; }

    /// <summary>Where a table's directory record lies in a built file (not a collection).</summary>
    public static int RecordOf(byte[] file, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(file, 12 + i * 16, 4) == tag) return 12 + i * 16;
        throw new ArgumentException("no table " + tag);
    }
}
