namespace Overland.Engine.UI;

/// <summary>
/// The metrics of one TrueType/OpenType font file, read in managed code: the character map, the
/// advance widths, the vertical metrics and the pair kerning (the old kern table and GPOS pair
/// adjustments). Layout measures with these numbers, so text breaks the same way headless and in
/// the window, where the backend only rasterises the glyphs and places them where layout says.
/// A size in pixels is the height from descender to ascender, as the rasteriser scales it.
/// </summary>
public sealed partial class FontFace
{
    readonly ushort[] advances = Array.Empty<ushort>();
    readonly ushort[] latin = new ushort[0x300];
    readonly Dictionary<int, ushort> others = new();
    readonly Dictionary<uint, short> pairs = new();
    readonly List<ClassKerning> classKerning = new();
    // the outline tables, kept for the rasteriser's clean copy of the file
    readonly FontData? glyf, loca, cff;
    readonly int indexToLocFormat;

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

    /// <summary>Where each table we read lies in the file.</summary>
    struct Directory
    {
        public FontData Head, Hhea, Hmtx, Cmap, Maxp;
        public FontData? Kern, Gpos, Glyf, Loca, Cff;
    }

    FontFace(string name, string? path, FontData file)
    {
        Name = name;
        FilePath = path;
        var t = ReadDirectory(file);
        var head = t.Head;
        if (head.U32(12) != 0x5F0F3CF5) throw new FontFormatException("head: no magic number");
        UnitsPerEm = head.U16(18);
        if (UnitsPerEm < 16 || UnitsPerEm > 16384) throw new FontFormatException("head: " + UnitsPerEm + " units per em");
        var hhea = t.Hhea;
        Ascender = hhea.S16(4);
        Descender = hhea.S16(6);
        LineGap = hhea.S16(8);
        // the rasteriser scales from descender to ascender: a line far from an em draws glyphs too large or too small to read
        int height = Ascender - Descender;
        if (height < UnitsPerEm / 8 || height > UnitsPerEm * 8) throw new FontFormatException("hhea: ascender " + Ascender + " and descender " + Descender + " for " + UnitsPerEm + " units per em");
        if (LineGap < 0 || LineGap > UnitsPerEm * 8) LineGap = 0;
        int hMetrics = hhea.U16(34);
        GlyphCount = t.Maxp.U16(4);
        if (GlyphCount > 0 && hMetrics == 0) throw new FontFormatException("hhea: no horizontal metrics");
        hMetrics = Math.Min(hMetrics, GlyphCount);
        if (!t.Hmtx.Has(0, hMetrics * 4L)) throw new FontFormatException("hmtx: shorter than its " + hMetrics + " metrics");
        advances = new ushort[GlyphCount];
        ushort last = 0;
        for (int g = 0; g < GlyphCount; g++)
        {
            if (g < hMetrics) last = (ushort)t.Hmtx.U16(g * 4L);
            advances[g] = last;
        }
        ReadCmap(t.Cmap);
        // kerning is a refinement: a table we cannot read leaves the font without it
        try
        {
            var budget = new FontBudget(KerningWork, "the kerning");
            if (t.Kern is { } kern) ReadKern(kern, budget);
            if (t.Gpos is { } gpos) ReadGpos(gpos, budget);
        }
        catch (FontFormatException e)
        {
            pairs.Clear();
            classKerning.Clear();
            KerningError = e.Message;
        }
        glyf = t.Glyf;
        loca = t.Loca;
        cff = t.Cff;
        indexToLocFormat = head.S16(50);
        IsReal = true;
    }

    /// <summary>Iterations of the character map loops: every Unicode scalar value twice over.</summary>
    const long CmapWork = 2L * 0x110000;
    /// <summary>Iterations of the kerning loops (real fonts take well under a million).</summary>
    const long KerningWork = 16L << 20;
    /// <summary>Kerning pairs kept; more than any real font has.</summary>
    const int MaxPairs = 1 << 20;

    static Directory ReadDirectory(FontData file)
    {
        long offset = 0;
        if (file.Length >= 4 && file.U32(0) == 0x74746366) // 'ttcf': the first font of a collection
        {
            if (file.U32(8) == 0) throw new FontFormatException("collection: no fonts");
            offset = file.U32(12);
        }
        var font = file.From(offset);
        uint version = font.U32(0);
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F) // 1.0, 'true', 'OTTO'
            throw new FontFormatException("not a TrueType or OpenType font");
        int numTables = font.U16(4);
        FontData? head = null, hhea = null, hmtx = null, cmap = null, maxp = null, kern = null, gpos = null, glyf = null, loca = null, cff = null;
        for (int i = 0; i < numTables; i++)
        {
            long rec = 12 + i * 16L;
            uint tag = font.U32(rec);
            string? name = tag switch
            {
                0x68656164 => "head", 0x68686561 => "hhea", 0x686D7478 => "hmtx", 0x636D6170 => "cmap", 0x6D617870 => "maxp",
                0x6B65726E => "kern", 0x47504F53 => "GPOS", 0x676C7966 => "glyf", 0x6C6F6361 => "loca", 0x43464620 => "CFF ",
                _ => null,
            };
            if (name == null) continue;
            // table offsets count from the start of the file, also inside a collection
            var table = file.Slice(font.U32(rec + 8), font.U32(rec + 12), name);
            switch (name)
            {
                case "head": head = table; break;
                case "hhea": hhea = table; break;
                case "hmtx": hmtx = table; break;
                case "cmap": cmap = table; break;
                case "maxp": maxp = table; break;
                case "kern": kern = table; break;
                case "GPOS": gpos = table; break;
                case "glyf": glyf = table; break;
                case "loca": loca = table; break;
                case "CFF ": cff = table; break;
            }
        }
        if (head == null || hhea == null || hmtx == null || cmap == null || maxp == null)
            throw new FontFormatException("missing tables (head, hhea, hmtx, cmap and maxp are needed)");
        return new Directory { Head = head.Value, Hhea = hhea.Value, Hmtx = hmtx.Value, Cmap = cmap.Value, Maxp = maxp.Value, Kern = kern, Gpos = gpos, Glyf = glyf, Loca = loca, Cff = cff };
    }

    /// <summary>Reads the metrics of a font file's bytes (the first font of a collection).</summary>
    /// <exception cref="FontFormatException">The bytes are not a font this reader can use.</exception>
    public static FontFace Read(byte[] data, string name = "font", string? path = null) => new(name, path, new FontData(data, "file"));

    static readonly object cacheGate = new();
    static readonly Dictionary<string, FontFace?> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads a font file once (the first font of a collection); null when it cannot be read, logged
    /// once. The result, a failure too, is kept for the file, so it is not read again.
    /// </summary>
    public static FontFace? Load(string path)
    {
        string key;
        try { key = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { key = path; }
        lock (cacheGate)
        {
            if (cache.TryGetValue(key, out var known)) return known;
        }
        FontFace? face = null;
        try
        {
            face = Read(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), path);
            if (face.KerningError != null) Log.Warning("Font: " + path + " is read without kerning: " + face.KerningError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FontFormatException)
        {
            Log.Warning("Font: cannot read " + path + ": " + e.Message);
        }
        lock (cacheGate) cache[key] = face;
        return face;
    }

    /// <summary>Why the kerning tables were not used (null when they were, or there were none).</summary>
    public string? KerningError { get; }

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

    void ReadCmap(FontData cmap)
    {
        int n = cmap.U16(2);
        long best = -1;
        int bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            long rec = 4 + i * 8L;
            int platform = cmap.U16(rec), encoding = cmap.U16(rec + 2);
            long at = cmap.U32(rec + 4);
            if (!cmap.Has(at, 2)) continue; // a record pointing outside the table is not a map we can use
            int format = cmap.U16(at);
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : -1;
            if (rank > bestRank) { bestRank = rank; best = at; }
        }
        if (best < 0) throw new FontFormatException("cmap: no Unicode character map");
        var budget = new FontBudget(CmapWork, "the character map");
        var sub = cmap.From(best);
        if (sub.U16(0) == 4) ReadFormat4(sub, budget); else ReadFormat12(sub, budget);
    }

    void Map(int cp, int glyph)
    {
        if (glyph <= 0 || glyph >= GlyphCount) return;
        if ((uint)cp < (uint)latin.Length) latin[cp] = (ushort)glyph;
        else others[cp] = (ushort)glyph;
    }

    void ReadFormat4(FontData t, FontBudget budget)
    {
        int segX2 = t.U16(6);
        if ((segX2 & 1) != 0) throw new FontFormatException("cmap: odd segment count");
        long ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        if (!t.Has(0, rangeOffsets + segX2)) throw new FontFormatException("cmap: shorter than its " + segX2 / 2 + " segments");
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = t.U16(ends + s * 2), start = t.U16(starts + s * 2);
            int delta = t.S16(deltas + s * 2), ro = t.U16(rangeOffsets + s * 2);
            if (start == 0xFFFF || start > end) continue;
            budget.Spend(end - start + 1);
            for (int c = start; c <= end; c++)
            {
                int g;
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    long gi = rangeOffsets + s * 2 + ro + (c - start) * 2L;
                    if (!t.Has(gi, 2)) break; // past the glyph array: the rest of the segment has no glyphs
                    g = t.U16(gi);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                Map(c, g);
            }
        }
    }

    void ReadFormat12(FontData t, FontBudget budget)
    {
        uint groups = t.U32(12);
        if (groups > (t.Length - 16) / 12) throw new FontFormatException("cmap: shorter than its " + groups + " groups");
        for (long i = 0; i < groups; i++)
        {
            long rec = 16 + i * 12;
            // unsigned and 64-bit: a group ending at 0x7FFFFFFF or "starting below zero" cannot wrap the loop
            long start = t.U32(rec), end = t.U32(rec + 4), glyph = t.U32(rec + 8);
            if (start > end || start > 0x10FFFF || glyph >= GlyphCount) continue;
            // past the last Unicode value, or past the last glyph, nothing can be mapped
            end = Math.Min(end, 0x10FFFF);
            end = Math.Min(end, start + (GlyphCount - 1 - glyph));
            budget.Spend(end - start + 1);
            for (long c = start; c <= end; c++) Map((int)c, (int)(glyph + (c - start)));
        }
    }

    // kern (format 0, horizontal) ---------------------------------------------------------------

    void ReadKern(FontData kern, FontBudget budget)
    {
        if (kern.U16(0) != 0) return; // only the common version 0 table
        int n = kern.U16(2);
        long at = 4;
        for (int t = 0; t < n && kern.Has(at, 6); t++)
        {
            int length = kern.U16(at + 2), coverage = kern.U16(at + 4);
            if (length < 6) break; // a sub-table must at least hold its header
            if ((coverage & 0xFF01) == 0x0001) // format 0, horizontal
            {
                // a table over 64 KB wraps its 16-bit length: the pairs are bounded by the table, not the length
                var sub = kern.From(at);
                int pairCount = sub.U16(6);
                budget.Spend(pairCount);
                for (int i = 0; i < pairCount; i++)
                {
                    long rec = 14 + i * 6L;
                    AddPair(((uint)sub.U16(rec) << 16) | (uint)sub.U16(rec + 2), (short)sub.S16(rec + 4));
                }
            }
            at += length;
        }
    }

    void AddPair(uint key, short value)
    {
        if (pairs.Count >= MaxPairs) throw new FontFormatException("kerning: more than " + MaxPairs + " pairs");
        pairs.TryAdd(key, value);
    }

    // GPOS pair adjustment of the kern feature ---------------------------------------------------

    void ReadGpos(FontData gpos, FontBudget budget)
    {
        var featureList = gpos.From(gpos.U16(6));
        var lookupList = gpos.From(gpos.U16(8));
        var lookups = new SortedSet<int>();
        int features = featureList.U16(0);
        budget.Spend(features);
        for (int i = 0; i < features; i++)
        {
            long rec = 2 + i * 6L;
            if (featureList.U32(rec) != 0x6B65726E) continue; // 'kern'
            var feature = featureList.From(featureList.U16(rec + 4));
            int count = feature.U16(2);
            budget.Spend(count);
            for (int k = 0; k < count; k++) lookups.Add(feature.U16(4 + k * 2L));
        }
        int lookupCount = lookupList.U16(0);
        foreach (int li in lookups)
        {
            if (li >= lookupCount) continue;
            var lookup = lookupList.From(lookupList.U16(2 + li * 2L));
            int type = lookup.U16(0), subCount = lookup.U16(4);
            budget.Spend(subCount);
            for (int s = 0; s < subCount; s++)
            {
                // sub-table offsets count from the lookup; an extension's from the extension sub-table
                long sub = lookup.U16(6 + s * 2L);
                var table = lookup.From(sub);
                int subType = type;
                if (type == 9)
                {
                    subType = table.U16(2);
                    table = table.From(table.U32(4));
                }
                if (subType == 2) ReadPairPos(table, budget);
            }
        }
    }

    static int ValueSize(int format)
    {
        int n = 0;
        for (int b = format & 0xFF; b != 0; b >>= 1) n += b & 1;
        return n * 2;
    }

    /// <summary>The x advance adjustment inside a value record (0 when the record has none).</summary>
    static int XAdvance(FontData d, long at, int format)
    {
        if ((format & 0x4) == 0) return 0;
        int skip = ((format & 0x1) != 0 ? 2 : 0) + ((format & 0x2) != 0 ? 2 : 0);
        return d.S16(at + skip);
    }

    void ReadPairPos(FontData sub, FontBudget budget)
    {
        int format = sub.U16(0);
        int vf1 = sub.U16(4), vf2 = sub.U16(6);
        // only the first glyph's x advance is used: a sub-table without one has nothing for us
        if ((vf1 & 0x4) == 0) return;
        var coverage = ReadCoverage(sub.From(sub.U16(2)), budget);
        int size1 = ValueSize(vf1), size2 = ValueSize(vf2);
        if (format == 1)
        {
            int setCount = sub.U16(8);
            int recSize = 2 + size1 + size2;
            for (int i = 0; i < setCount && i < coverage.Length; i++)
            {
                var set = sub.From(sub.U16(10 + i * 2L));
                int count = set.U16(0);
                budget.Spend(count);
                for (int k = 0; k < count; k++)
                {
                    long rec = 2 + k * (long)recSize;
                    int second = set.U16(rec);
                    int adv = XAdvance(set, rec + 2, vf1);
                    if (adv != 0) AddPair(((uint)coverage[i] << 16) | (uint)second, (short)adv);
                }
            }
        }
        else if (format == 2)
        {
            int c1 = sub.U16(12), c2 = sub.U16(14);
            long recSize = size1 + size2;
            // the class matrix must lie in the table: this also bounds the array we make for it
            long cells = (long)c1 * c2;
            if (!sub.Has(16, cells * recSize)) throw new FontFormatException("GPOS: a " + c1 + " by " + c2 + " class matrix runs past its table");
            budget.Spend(cells);
            var ck = new ClassKerning
            {
                Coverage = coverage,
                Class1 = ReadClassDef(sub.From(sub.U16(8)), budget),
                Class2 = ReadClassDef(sub.From(sub.U16(10)), budget),
                Class2Count = c2,
                Values = new short[cells],
            };
            for (long i = 0; i < cells; i++) ck.Values[i] = (short)XAdvance(sub, 16 + i * recSize, vf1);
            Array.Sort(ck.Coverage);
            classKerning.Add(ck);
        }
    }

    static ushort[] ReadCoverage(FontData t, FontBudget budget)
    {
        int format = t.U16(0);
        var list = new List<ushort>();
        if (format == 1)
        {
            int n = t.U16(2);
            budget.Spend(n);
            for (int i = 0; i < n; i++) list.Add((ushort)t.U16(4 + i * 2L));
        }
        else if (format == 2)
        {
            int n = t.U16(2);
            for (int i = 0; i < n; i++)
            {
                long rec = 4 + i * 6L;
                int start = t.U16(rec), end = t.U16(rec + 2);
                if (end < start) continue;
                budget.Spend(end - start + 1);
                // a glyph is covered once however often the ranges name it
                if (list.Count + (end - start + 1) > 0x10000) throw new FontFormatException("GPOS: coverage of more glyphs than a font has");
                for (int g = start; g <= end; g++) list.Add((ushort)g);
            }
        }
        return list.ToArray();
    }

    static Dictionary<ushort, ushort> ReadClassDef(FontData t, FontBudget budget)
    {
        var map = new Dictionary<ushort, ushort>();
        int format = t.U16(0);
        if (format == 1)
        {
            int start = t.U16(2), n = t.U16(4);
            n = Math.Min(n, 0x10000 - start);
            budget.Spend(n);
            for (int i = 0; i < n; i++) map[(ushort)(start + i)] = (ushort)t.U16(6 + i * 2L);
        }
        else if (format == 2)
        {
            int n = t.U16(2);
            for (int i = 0; i < n; i++)
            {
                long rec = 4 + i * 6L;
                int start = t.U16(rec), end = t.U16(rec + 2), cls = t.U16(rec + 4);
                if (end < start) continue;
                budget.Spend(end - start + 1);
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
            if (c2 >= Class2Count) return 0;
            long i = (long)c1 * Class2Count + c2;
            return i < Values.Length ? Values[i] : 0;
        }
    }

}
