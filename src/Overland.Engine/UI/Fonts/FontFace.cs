using System.Buffers.Binary;

namespace Overland.Engine.UI;

/// <summary>
/// The metrics of one TrueType/OpenType font file, read in managed code: the character map, the
/// advance widths, the vertical metrics and the pair kerning (the old kern table and GPOS pair
/// adjustments). Layout measures with these numbers, so text breaks the same way headless and in
/// the window, where the backend only rasterises the glyphs and places them where layout says.
/// A size in pixels is the height from descender to ascender, as the rasteriser scales it.
/// </summary>
public sealed class FontFace
{
    readonly ushort[] advances = Array.Empty<ushort>();
    readonly ushort[] latin = new ushort[0x300];
    readonly Dictionary<int, ushort> others = new();
    readonly Dictionary<uint, short> pairs = new();
    readonly List<ClassKerning> classKerning = new();

    public string Name { get; }
    public string? FilePath { get; }
    public int UnitsPerEm { get; } = 1000;
    public int Ascender { get; } = 800;
    public int Descender { get; } = -200;
    public int LineGap { get; }
    public int GlyphCount { get; }
    /// <summary>True when the file was read; false for the built-in estimate.</summary>
    public bool IsReal { get; }

    FontFace(string name) { Name = name; }

    /// <summary>Fixed metrics for the backend's own bitmap font: half an em per character, a full one for wide scripts.</summary>
    public static FontFace Estimate { get; } = new("estimate");

    FontFace(string path, byte[] data, int offset)
    {
        Name = Path.GetFileNameWithoutExtension(path);
        FilePath = path;
        var d = data.AsSpan();
        int numTables = U16(d, offset + 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1, kern = -1, gpos = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = offset + 12 + i * 16;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            switch (tag)
            {
                case 0x68656164: head = at; break; // head
                case 0x68686561: hhea = at; break; // hhea
                case 0x686D7478: hmtx = at; break; // hmtx
                case 0x636D6170: cmap = at; break; // cmap
                case 0x6D617870: maxp = at; break; // maxp
                case 0x6B65726E: kern = at; break; // kern
                case 0x47504F53: gpos = at; break; // GPOS
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException("missing tables");
        UnitsPerEm = U16(d, head + 18);
        Ascender = S16(d, hhea + 4);
        Descender = S16(d, hhea + 6);
        LineGap = S16(d, hhea + 8);
        int hMetrics = U16(d, hhea + 34);
        GlyphCount = U16(d, maxp + 4);
        advances = new ushort[GlyphCount];
        ushort last = 0;
        for (int g = 0; g < GlyphCount; g++)
        {
            if (g < hMetrics) last = (ushort)U16(d, hmtx + g * 4);
            advances[g] = last;
        }
        ReadCmap(d, cmap);
        if (kern >= 0) ReadKern(d, kern);
        if (gpos >= 0)
        {
            try { ReadGpos(d, gpos); }
            catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException) { pairs.Clear(); classKerning.Clear(); }
        }
        IsReal = true;
    }

    /// <summary>Reads a font file (the first font of a collection); null when it cannot be read.</summary>
    public static FontFace? Load(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            int offset = 0;
            if (data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f')
                offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
            return new FontFace(path, data, offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Warning("Font: cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    // Sizes ------------------------------------------------------------------------------------

    /// <summary>Pixels per font unit for a size in pixels.</summary>
    public float Scale(float size) => size / Math.Max(1, Ascender - Descender);
    public float AscentPx(float size) => Ascender * Scale(size);
    public float DescentPx(float size) => -Descender * Scale(size);
    /// <summary>Distance between baselines of two lines.</summary>
    public float LineHeightPx(float size) => (Ascender - Descender + LineGap) * Scale(size);

    // Glyphs -----------------------------------------------------------------------------------

    public int GlyphIndex(int codepoint)
    {
        if (!IsReal) return codepoint;
        if ((uint)codepoint < (uint)latin.Length) return latin[codepoint];
        return others.TryGetValue(codepoint, out var g) ? g : 0;
    }

    public bool HasGlyph(int codepoint) => !IsReal || GlyphIndex(codepoint) != 0;

    /// <summary>Advance of a character in font units.</summary>
    public int Advance(int codepoint)
    {
        if (!IsReal) return IsWide(codepoint) ? 1000 : 500;
        int g = GlyphIndex(codepoint);
        return g < advances.Length ? advances[g] : 0;
    }

    /// <summary>Kerning between two characters in font units (negative pulls them together).</summary>
    public int Kerning(int left, int right)
    {
        if (!IsReal) return 0;
        int a = GlyphIndex(left), b = GlyphIndex(right);
        if (a == 0 || b == 0) return 0;
        if (pairs.Count > 0 && pairs.TryGetValue(((uint)a << 16) | (uint)b, out var k)) return k;
        for (int i = 0; i < classKerning.Count; i++)
        {
            var ck = classKerning[i];
            if (ck.Covers(a)) return ck.Value(a, b);
        }
        return 0;
    }

    /// <summary>Characters drawn a full em wide by the estimate (CJK and full-width forms).</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
        (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);

    // cmap -------------------------------------------------------------------------------------

    void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            int format = U16(d, at);
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : -1;
            if (rank > bestRank) { bestRank = rank; best = at; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (U16(d, best) == 4) ReadFormat4(d, best); else ReadFormat12(d, best);
    }

    void Map(int cp, int glyph)
    {
        if (glyph <= 0 || glyph >= GlyphCount) return;
        if ((uint)cp < (uint)latin.Length) latin[cp] = (ushort)glyph;
        else others[cp] = (ushort)glyph;
    }

    void ReadFormat4(ReadOnlySpan<byte> d, int at)
    {
        int segX2 = U16(d, at + 6);
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2), ro = U16(d, rangeOffsets + s * 2);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int gi = rangeOffsets + s * 2 + ro + (c - start) * 2;
                    g = U16(d, gi);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                Map(c, g);
            }
        }
    }

    void ReadFormat12(ReadOnlySpan<byte> d, int at)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12)..]);
        for (int i = 0; i < groups; i++)
        {
            int rec = at + 16 + i * 12;
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            if (end - start > 0x30000) continue;
            for (int c = start; c <= end; c++) Map(c, glyph + (c - start));
        }
    }

    // kern (format 0, horizontal) ---------------------------------------------------------------

    void ReadKern(ReadOnlySpan<byte> d, int kern)
    {
        int n = U16(d, kern + 2);
        int at = kern + 4;
        for (int t = 0; t < n; t++)
        {
            int length = U16(d, at + 2), coverage = U16(d, at + 4);
            if ((coverage & 0xFF01) == 0x0001) // format 0, horizontal
            {
                int pairCount = U16(d, at + 6);
                for (int i = 0; i < pairCount; i++)
                {
                    int rec = at + 14 + i * 6;
                    pairs.TryAdd(((uint)U16(d, rec) << 16) | (uint)U16(d, rec + 2), (short)S16(d, rec + 4));
                }
            }
            at += length;
        }
    }

    // GPOS pair adjustment of the kern feature ---------------------------------------------------

    void ReadGpos(ReadOnlySpan<byte> d, int gpos)
    {
        int featureList = gpos + U16(d, gpos + 6), lookupList = gpos + U16(d, gpos + 8);
        var lookups = new SortedSet<int>();
        int features = U16(d, featureList);
        for (int i = 0; i < features; i++)
        {
            int rec = featureList + 2 + i * 6;
            if (BinaryPrimitives.ReadUInt32BigEndian(d[rec..]) != 0x6B65726E) continue; // 'kern'
            int feature = featureList + U16(d, rec + 4);
            int count = U16(d, feature + 2);
            for (int k = 0; k < count; k++) lookups.Add(U16(d, feature + 4 + k * 2));
        }
        int lookupCount = U16(d, lookupList);
        foreach (int li in lookups)
        {
            if (li >= lookupCount) continue;
            int lookup = lookupList + U16(d, lookupList + 2 + li * 2);
            int type = U16(d, lookup), subCount = U16(d, lookup + 4);
            for (int s = 0; s < subCount; s++)
            {
                int sub = lookup + U16(d, lookup + 6 + s * 2);
                int subType = type;
                if (type == 9) { subType = U16(d, sub + 2); sub += (int)BinaryPrimitives.ReadUInt32BigEndian(d[(sub + 4)..]); }
                if (subType == 2) ReadPairPos(d, sub);
            }
        }
    }

    static int ValueSize(int format)
    {
        int n = 0;
        for (int b = format; b != 0; b >>= 1) n += b & 1;
        return n * 2;
    }

    /// <summary>The x advance adjustment inside a value record (0 when the record has none).</summary>
    static int XAdvance(ReadOnlySpan<byte> d, int at, int format)
    {
        if ((format & 0x4) == 0) return 0;
        int skip = ((format & 0x1) != 0 ? 2 : 0) + ((format & 0x2) != 0 ? 2 : 0);
        return S16(d, at + skip);
    }

    void ReadPairPos(ReadOnlySpan<byte> d, int sub)
    {
        int format = U16(d, sub);
        var coverage = ReadCoverage(d, sub + U16(d, sub + 2));
        int vf1 = U16(d, sub + 4), vf2 = U16(d, sub + 6);
        int size1 = ValueSize(vf1), size2 = ValueSize(vf2);
        if (format == 1)
        {
            int setCount = U16(d, sub + 8);
            for (int i = 0; i < setCount && i < coverage.Length; i++)
            {
                int set = sub + U16(d, sub + 10 + i * 2);
                int count = U16(d, set);
                int recSize = 2 + size1 + size2;
                for (int k = 0; k < count; k++)
                {
                    int rec = set + 2 + k * recSize;
                    int second = U16(d, rec);
                    int adv = XAdvance(d, rec + 2, vf1);
                    if (adv != 0) pairs.TryAdd(((uint)coverage[i] << 16) | (uint)second, (short)adv);
                }
            }
        }
        else if (format == 2)
        {
            var ck = new ClassKerning
            {
                Coverage = coverage,
                Class1 = ReadClassDef(d, sub + U16(d, sub + 8)),
                Class2 = ReadClassDef(d, sub + U16(d, sub + 10)),
            };
            int c1 = U16(d, sub + 12), c2 = U16(d, sub + 14);
            ck.Class2Count = c2;
            ck.Values = new short[c1 * c2];
            int recSize = size1 + size2;
            for (int i = 0; i < c1; i++)
                for (int k = 0; k < c2; k++)
                    ck.Values[i * c2 + k] = (short)XAdvance(d, sub + 16 + (i * c2 + k) * recSize, vf1);
            Array.Sort(ck.Coverage);
            classKerning.Add(ck);
        }
    }

    static ushort[] ReadCoverage(ReadOnlySpan<byte> d, int at)
    {
        int format = U16(d, at);
        var list = new List<ushort>();
        if (format == 1)
        {
            int n = U16(d, at + 2);
            for (int i = 0; i < n; i++) list.Add((ushort)U16(d, at + 4 + i * 2));
        }
        else if (format == 2)
        {
            int n = U16(d, at + 2);
            for (int i = 0; i < n; i++)
            {
                int rec = at + 4 + i * 6;
                int start = U16(d, rec), end = U16(d, rec + 2);
                for (int g = start; g <= end; g++) list.Add((ushort)g);
            }
        }
        return list.ToArray();
    }

    static Dictionary<ushort, ushort> ReadClassDef(ReadOnlySpan<byte> d, int at)
    {
        var map = new Dictionary<ushort, ushort>();
        int format = U16(d, at);
        if (format == 1)
        {
            int start = U16(d, at + 2), n = U16(d, at + 4);
            for (int i = 0; i < n; i++) map[(ushort)(start + i)] = (ushort)U16(d, at + 6 + i * 2);
        }
        else if (format == 2)
        {
            int n = U16(d, at + 2);
            for (int i = 0; i < n; i++)
            {
                int rec = at + 4 + i * 6;
                int start = U16(d, rec), end = U16(d, rec + 2), cls = U16(d, rec + 4);
                for (int g = start; g <= end; g++) map[(ushort)g] = (ushort)cls;
            }
        }
        return map;
    }

    sealed class ClassKerning
    {
        public ushort[] Coverage = Array.Empty<ushort>();
        public Dictionary<ushort, ushort> Class1 = new(), Class2 = new();
        public int Class2Count;
        public short[] Values = Array.Empty<short>();

        public bool Covers(int glyph) => Array.BinarySearch(Coverage, (ushort)glyph) >= 0;

        public int Value(int a, int b)
        {
            int c1 = Class1.TryGetValue((ushort)a, out var x) ? x : 0;
            int c2 = Class2.TryGetValue((ushort)b, out var y) ? y : 0;
            int i = c1 * Class2Count + c2;
            return (uint)i < (uint)Values.Length ? Values[i] : 0;
        }
    }

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
