using System.Buffers.Binary;

namespace Overland.Engine.UI;

public sealed partial class FontFace
{
    /// <summary>Nesting of composite glyphs allowed (real fonts use two or three levels).</summary>
    const int MaxComponentDepth = 8;
    const int MaxComponents = 256;

    /// <summary>
    /// A copy of the font for the rasteriser, made only of parts this reader wrote or checked: a new
    /// table directory; head, hhea, maxp and hmtx written from the metrics read; a character map of
    /// the characters mapped; and the outlines with every glyph checked (its points inside the file
    /// and inside its box, its components existing and nested at most a few levels). A glyph that
    /// fails a check is left empty. The backend's rasteriser reads without bounds checks, so it is
    /// only ever given this copy. A CFF table is copied as it stands (its reader checks its reads).
    /// Null when the font has no outlines to copy.
    /// </summary>
    public byte[]? RasterFile()
    {
        if (!IsReal) return null;
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        int xMin = 0, yMin = 0, xMax = 0, yMax = 0;
        var lsb = new short[GlyphCount];
        if (glyf is { } g && loca is { } l && indexToLocFormat is 0 or 1)
        {
            var boxes = new Box?[GlyphCount];
            var checkedGlyphs = new byte[GlyphCount];
            var outlines = new byte[GlyphCount][];
            var budget = new FontBudget(64L << 20, "the outlines");
            // glyphs may share bytes, but a copy far larger than the outlines is a file whose offsets overlap to blow it up
            var room = new FontBudget(2L * g.Length + 16L * GlyphCount, "the outlines' copy");
            for (int i = 0; i < GlyphCount; i++) Outline(g, l, i, 0, boxes, checkedGlyphs, outlines, budget, room);
            var data = new Writer();
            var offsets = new Writer();
            bool any = false;
            for (int i = 0; i < GlyphCount; i++)
            {
                offsets.U32((uint)data.Length);
                var o = outlines[i];
                if (o == null || boxes[i] is not { } b) continue;
                data.Bytes(o);
                while ((data.Length & 3) != 0) data.U8(0);
                lsb[i] = (short)b.XMin;
                if (!any) { xMin = b.XMin; yMin = b.YMin; xMax = b.XMax; yMax = b.YMax; any = true; }
                else { xMin = Math.Min(xMin, b.XMin); yMin = Math.Min(yMin, b.YMin); xMax = Math.Max(xMax, b.XMax); yMax = Math.Max(yMax, b.YMax); }
            }
            offsets.U32((uint)data.Length);
            tables["glyf"] = data.ToArray();
            tables["loca"] = offsets.ToArray();
        }
        else if (cff is { } c) tables["CFF "] = c.Span.ToArray();
        else return null;

        var head = new Writer();
        head.U32(0x00010000); head.U32(0x00010000); head.U32(0); head.U32(0x5F0F3CF5); head.U16(0); head.U16(UnitsPerEm);
        head.Zeros(16);
        head.U16(xMin); head.U16(yMin); head.U16(xMax); head.U16(yMax);
        head.U16(0); head.U16(8); head.U16(2); head.U16(1); head.U16(0); // style, smallest size, direction, long offsets, glyph format
        tables["head"] = head.ToArray();

        int widest = 0;
        var hmtx = new Writer();
        for (int i = 0; i < GlyphCount; i++) { hmtx.U16(advances[i]); hmtx.U16(lsb[i]); widest = Math.Max(widest, advances[i]); }
        tables["hmtx"] = hmtx.ToArray();

        var hhea = new Writer();
        hhea.U32(0x00010000); hhea.U16(Ascender); hhea.U16(Descender); hhea.U16(LineGap); hhea.U16(widest);
        hhea.Zeros(6); hhea.U16(1); hhea.Zeros(4); hhea.Zeros(8); hhea.U16(0); // extents, caret rise 1 and run 0, reserved, metric format
        hhea.U16(GlyphCount);
        tables["hhea"] = hhea.ToArray();

        var maxp = new Writer();
        maxp.U32(0x00005000); maxp.U16(GlyphCount);
        tables["maxp"] = maxp.ToArray();
        tables["cmap"] = CmapTable();
        return Assemble(tables, cff != null && !tables.ContainsKey("glyf") ? 0x4F54544Fu : 0x00010000u);
    }

    readonly record struct Box(int XMin, int YMin, int XMax, int YMax);

    /// <summary>Checks one glyph (and its components) and keeps its outline for the copy; an outline that fails stays null.</summary>
    /// <remarks><paramref name="state"/>: 0 not seen yet, 1 being checked (on the way down), 2 checked.</remarks>
    void Outline(FontData glyf, FontData loca, int glyph, int depth, Box?[] boxes, byte[] state, byte[][] outlines, FontBudget budget, FontBudget room)
    {
        if (state[glyph] != 0) return;
        state[glyph] = 1;
        try
        {
            long start, end;
            if (indexToLocFormat == 0) { start = loca.U16(glyph * 2L) * 2L; end = loca.U16(glyph * 2L + 2) * 2L; }
            else { start = loca.U32(glyph * 4L); end = loca.U32(glyph * 4L + 4); }
            if (end <= start) return; // no outline (a space), or offsets out of order
            var t = glyf.Slice(start, end - start, "glyf");
            if (t.Length < 10) return;
            int contours = t.S16(0);
            // a glyph many lines tall would make the rasteriser allocate a huge bitmap
            long limit = 8L * (Ascender - Descender);
            Box box;
            long length;
            if (contours >= 0) length = SimpleLength(t, contours, out box, budget);
            else
            {
                if (depth >= MaxComponentDepth) return;
                length = CompositeLength(glyf, loca, t, depth, boxes, state, outlines, budget, room, out box);
            }
            if (box.XMax - box.XMin > limit || box.YMax - box.YMin > limit) return;
            room.Spend(length);
            var bytes = t.Span[..(int)length].ToArray();
            // the box the rasteriser sizes its bitmap by holds every point (or every transformed component)
            BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(2), (short)box.XMin);
            BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(4), (short)box.YMin);
            BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(6), (short)box.XMax);
            BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(8), (short)box.YMax);
            boxes[glyph] = box;
            outlines[glyph] = bytes;
        }
        catch (FontFormatException) when (depth == 0)
        {
            // this glyph stays empty; the others are still drawn
        }
        finally { state[glyph] = 2; }
    }

    /// <summary>The bytes a simple glyph takes, as the rasteriser walks them, and the box of its points (which holds its curves).</summary>
    static long SimpleLength(FontData t, int contours, out Box box, FontBudget budget)
    {
        long at = 10;
        int points = 0, last = -1;
        for (int c = 0; c < contours; c++)
        {
            int e = t.U16(at + c * 2L);
            if (e < last) throw new FontFormatException("glyf: contour ends out of order");
            last = e;
        }
        points = last + 1;
        at += contours * 2L;
        int instructions = t.U16(at);
        at += 2 + instructions;
        budget.Spend(points);
        // flags: a repeated flag counts for the points after it, as the rasteriser reads them
        var flags = new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = t.U8(at++);
            int repeat = (f & 8) != 0 ? t.U8(at++) : 0;
            for (int k = 0; k <= repeat && i < points; k++) flags[i++] = f;
        }
        // the rasteriser keeps coordinates in 16 bits: a sum past that would wrap there
        int x = 0, y = 0, xMin = 0, xMax = 0, yMin = 0, yMax = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 2) != 0) { int d = t.U8(at++); x += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { x += t.S16(at); at += 2; }
            if (x < short.MinValue || x > short.MaxValue) throw new FontFormatException("glyf: a point past 16 bits");
            if (i == 0) xMin = xMax = x; else { xMin = Math.Min(xMin, x); xMax = Math.Max(xMax, x); }
        }
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = t.U8(at++); y += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { y += t.S16(at); at += 2; }
            if (y < short.MinValue || y > short.MaxValue) throw new FontFormatException("glyf: a point past 16 bits");
            if (i == 0) yMin = yMax = y; else { yMin = Math.Min(yMin, y); yMax = Math.Max(yMax, y); }
        }
        if (at > t.Length) throw new FontFormatException("glyf: outline past its glyph");
        box = new Box(xMin, yMin, xMax, yMax);
        return at;
    }

    /// <summary>The bytes a composite glyph takes; its components must exist, place by offsets and be well-formed themselves.</summary>
    long CompositeLength(FontData glyf, FontData loca, FontData t, int depth, Box?[] boxes, byte[] state, byte[][] outlines, FontBudget budget, FontBudget room, out Box box)
    {
        long at = 10;
        bool more = true, any = false;
        int xMin = 0, yMin = 0, xMax = 0, yMax = 0;
        for (int n = 0; more; n++)
        {
            if (n >= MaxComponents) throw new FontFormatException("glyf: too many components");
            budget.Spend(1);
            int flags = t.U16(at), component = t.U16(at + 2);
            at += 4;
            // the rasteriser places components by x and y offsets only (not by matching points)
            if ((flags & 2) == 0) throw new FontFormatException("glyf: a component placed by points");
            if (component >= GlyphCount) throw new FontFormatException("glyf: a component past the last glyph");
            int dx, dy;
            if ((flags & 1) != 0) { dx = t.S16(at); dy = t.S16(at + 2); at += 4; }
            else { dx = (sbyte)t.U8(at); dy = (sbyte)t.U8(at + 1); at += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(t.S16(at)); at += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(t.S16(at)); d = F2Dot14(t.S16(at + 2)); at += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(t.S16(at)); b = F2Dot14(t.S16(at + 2)); c = F2Dot14(t.S16(at + 4)); d = F2Dot14(t.S16(at + 6)); at += 8; }
            more = (flags & 0x20) != 0;
            // a component met again on its own way down is a loop, which the rasteriser would follow for ever
            if (state[component] == 1) throw new FontFormatException("glyf: a glyph made of itself");
            Outline(glyf, loca, component, depth + 1, boxes, state, outlines, budget, room);
            // a component left empty (a space, or one that failed its checks) is an empty glyph in the copy and adds nothing
            if (boxes[component] is not { } cb || outlines[component] == null) continue;
            foreach (var (px, py) in new[] { (cb.XMin, cb.YMin), (cb.XMin, cb.YMax), (cb.XMax, cb.YMin), (cb.XMax, cb.YMax) })
            {
                int qx = (int)MathF.Floor(a * px + c * py) + dx, qy = (int)MathF.Floor(b * px + d * py) + dy;
                int rx = (int)MathF.Ceiling(a * px + c * py) + dx, ry = (int)MathF.Ceiling(b * px + d * py) + dy;
                if (!any) { xMin = qx; yMin = qy; xMax = rx; yMax = ry; any = true; }
                else { xMin = Math.Min(xMin, qx); yMin = Math.Min(yMin, qy); xMax = Math.Max(xMax, rx); yMax = Math.Max(yMax, ry); }
            }
        }
        if (!any || xMin < short.MinValue || yMin < short.MinValue || xMax > short.MaxValue || yMax > short.MaxValue)
            throw new FontFormatException("glyf: a composite glyph with no drawable box");
        box = new Box(xMin, yMin, xMax, yMax);
        return at; // instructions after the components are not used by the rasteriser
    }

    static float F2Dot14(int v) => v / 16384f;

    /// <summary>A format 12 character map (Windows, full Unicode) of every character mapped.</summary>
    byte[] CmapTable()
    {
        var list = new List<(int cp, int glyph)>();
        for (int cp = 0; cp < latin.Length; cp++) if (latin[cp] != 0) list.Add((cp, latin[cp]));
        foreach (var kv in others) if (kv.Key >= latin.Length && kv.Key <= 0x10FFFF) list.Add((kv.Key, kv.Value));
        list.Sort((p, q) => p.cp.CompareTo(q.cp));
        var groups = new List<(int start, int end, int glyph)>();
        foreach (var (cp, glyph) in list)
        {
            if (groups.Count > 0)
            {
                var (s, e, g) = groups[^1];
                if (cp == e + 1 && glyph == g + (cp - s)) { groups[^1] = (s, cp, g); continue; }
            }
            groups.Add((cp, cp, glyph));
        }
        var w = new Writer();
        w.U16(0); w.U16(1); w.U16(3); w.U16(10); w.U32(12);
        w.U16(12); w.U16(0); w.U32((uint)(16 + groups.Count * 12)); w.U32(0); w.U32((uint)groups.Count);
        foreach (var (s, e, g) in groups) { w.U32((uint)s); w.U32((uint)e); w.U32((uint)g); }
        return w.ToArray();
    }

    static byte[] Assemble(SortedDictionary<string, byte[]> tables, uint version)
    {
        var w = new Writer();
        w.U32(version);
        w.U16(tables.Count); w.U16(0); w.U16(0); w.U16(0);
        long at = 12 + tables.Count * 16;
        foreach (var (tag, data) in tables)
        {
            foreach (char ch in tag) w.U8((byte)ch);
            w.U32(0); w.U32((uint)at); w.U32((uint)data.Length);
            at += (data.Length + 3) & ~3;
        }
        foreach (var data in tables.Values) { w.Bytes(data); while ((w.Length & 3) != 0) w.U8(0); }
        return w.ToArray();
    }

    sealed class Writer
    {
        byte[] b = new byte[256];
        public int Length { get; private set; }
        void Room(int n) { if (Length + n > b.Length) Array.Resize(ref b, Math.Max(b.Length * 2, Length + n)); }
        public void U8(byte v) { Room(1); b[Length++] = v; }
        public void U16(int v) { Room(2); b[Length++] = (byte)(v >> 8); b[Length++] = (byte)v; }
        public void U32(uint v) { U16((int)(v >> 16)); U16((int)(v & 0xFFFF)); }
        public void Zeros(int n) { Room(n); Length += n; }
        public void Bytes(ReadOnlySpan<byte> data) { Room(data.Length); data.CopyTo(b.AsSpan(Length)); Length += data.Length; }
        public byte[] ToArray() => b.AsSpan(0, Length).ToArray();
    }
}
