/*
 * Builds small fonts in memory with TinyFont, some of them broken on purpose, and checks what
 * FontFace, Font and TextLayout make of them. The Fixtures table pairs each builder with an
 * Outcome, and one theory finds its row by name, builds the bytes and reads them under a time
 * limit. Tests of fallbacks write fonts to temporary files, because Font takes a path.
 * FontRasterCopyTests puts its own glyf and loca tables into a font, asks for RasterFile and looks
 * in the copy's raw bytes for the outlines that are left.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>The font reader on small generated files, each showing one way a file can be wrong.</summary>
public class FontReaderTests
{
    public enum Outcome { Reads, ReadsWithoutKerning, Refused }

    static readonly ushort[] AB = { 1, 2 };

    /// <summary>Each fixture, what the reader must make of it, and (for a file it reads) a character it still maps.</summary>
    static readonly (string name, Func<TinyFont> make, Outcome outcome)[] Fixtures =
    {
        ("a well-formed file", () => new TinyFont(), Outcome.Reads),
        ("format 12 group ending at 0x7FFFFFFF",
            () => new TinyFont { Groups = { (0x7FFFFFF0, 0x7FFFFFFF, 1) } }, Outcome.Reads),
        ("format 12 group starting below zero",
            () => new TinyFont { Groups = { (0xFFFFFFF0, 0x7FFFFFFF, 1), (0x80000000, 0x00010000, 1) } }, Outcome.Reads),
        ("format 12 group over every 32-bit value",
            () => new TinyFont { Groups = { (0, 0xFFFFFFFF, 1) } }, Outcome.Reads),
        ("format 12 group count past the table",
            () => new TinyFont { GroupCount = 0xFFFFFFFF }, Outcome.Refused),
        ("format 12 groups repeating the whole Unicode range",
            () => { var f = new TinyFont(); for (int i = 0; i < 400; i++) f.Groups.Add((0, 0x10FFFF, 0)); f.Advances = Enumerable.Repeat(500, 0xFFFF).ToList(); return f; }, Outcome.Refused),
        ("GPOS class matrix of 65535 by 65535",
            () => new TinyFont { Gpos = TinyFont.ClassPairGpos(0xFFFF, 0xFFFF, -50, AB, cells: 4) }, Outcome.ReadsWithoutKerning),
        ("GPOS extension offset wrapping past 2 GB",
            () => new TinyFont { Gpos = TinyFont.KernLookup(9, new byte[] { 0, 1, 0, 2, 0xFF, 0xFF, 0xFF, 0xF0 }) }, Outcome.ReadsWithoutKerning),
        ("table offset past the end of the file",
            () => new TinyFont { Patch = f => TinyFont.Put32(f, TinyFont.RecordOf(f, "hmtx") + 8, 0x7FFFFFF0) }, Outcome.Refused),
        ("table length past the end of the file",
            () => new TinyFont { Patch = f => TinyFont.Put32(f, TinyFont.RecordOf(f, "cmap") + 12, 0xFFFFFFFF) }, Outcome.Refused),
        ("collection offset below zero",
            () => new TinyFont { Collection = true, CollectionOffset = 0xFFFFFFFF }, Outcome.Refused),
        ("metrics table shorter than its count",
            () => new TinyFont { Patch = f => TinyFont.Put32(f, TinyFont.RecordOf(f, "hmtx") + 12, 6) }, Outcome.Refused),
        ("more metrics than glyphs",
            () => new TinyFont { HMetrics = 900 }, Outcome.Reads),
        ("descender above the ascender",
            () => new TinyFont { Ascender = -200, Descender = 800 }, Outcome.Refused),
        ("truncated in the table directory",
            () => new TinyFont { Patch = f => f[..20] }, Outcome.Refused),
    };

    /// <summary>
    /// The theory gets names only and finds the row again with Single, so two fixtures with one
    /// name would throw there.
    /// </summary>
    public static TheoryData<string> FixtureNames => new(Fixtures.Select(f => f.name));

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void A_faulty_file_is_read_or_refused_cleanly_and_soon(string name)
    {
        var (_, make, outcome) = Fixtures.Single(f => f.name == name);
        var bytes = make().Build();
        // a fault of this kind used to loop for ever: the read runs aside so a regression fails instead of hanging
        var read = Task.Run(() =>
        {
            // Only FontFormatException counts as a refusal. Any other exception faults the task,
            // and Wait throws it on as an AggregateException, which fails the test.
            try { return (face: FontFace.Read(bytes), error: (string?)null); }
            catch (FontFormatException e) { return (face: (FontFace?)null, error: e.Message); }
        });
        Assert.True(read.Wait(TimeSpan.FromSeconds(20)), name + ": the read did not end");
        var (face, error) = read.Result;
        if (outcome == Outcome.Refused)
        {
            Assert.Null(face);
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }
        Assert.True(face != null, name + ": refused: " + error);
        Assert.True(face.IsReal);
        // Checked both ways: bad kerning has to set KerningError, and a file expected to read
        // fully has to leave it null.
        Assert.Equal(outcome == Outcome.ReadsWithoutKerning, face.KerningError != null);
        Assert.True(face.HasGlyph('A'));
        Assert.Equal(600, face.Advance('A'));
    }

    [Fact]
    public void Class_based_pair_kerning_is_read()
    {
        var face = FontFace.Read(new TinyFont { Gpos = TinyFont.ClassPairGpos(2, 2, -50, AB) }.Build());
        Assert.Null(face.KerningError);
        Assert.Equal(-50, face.Kerning('A', 'B'));
        Assert.Equal(0, face.Kerning('C', 'A')); // C is not in the coverage
    }

    static string TempFont(string name, byte[] bytes)
    {
        // A new folder for each call keeps paths apart even where two tests both use broken.ttf. A
        // failed read is remembered for its file, so a shared path would carry one test's failure
        // into another.
        var dir = Path.Combine(Path.GetTempPath(), "overland-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void An_unreadable_font_is_read_once_and_its_fallback_draws_in_its_place()
    {
        var broken = TempFont("broken.ttf", new TinyFont { Patch = f => f[..40] }.Build());
        var good = TempFont("good.ttf", new TinyFont().Build());
        var warnings = new List<string>();
        void OnLog(string text, string stack, LogLevel level) { if (text.Contains(broken)) warnings.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            using var host = new HeadlessHost();
            var fallback = new Font("good", good);
            var font = new Font("ui", broken);
            font.Fallbacks.Add(fallback);
            Assert.True(font.Failed);
            Assert.Same(fallback, font.Lead);

            var run = new GlyphRun();
            var s = new TextSettings { Font = font, Size = 10, Width = 1000, Height = 100, LineSpacing = 1 };
            TextLayout.Layout(run, "AB", s);
            TextLayout.Layout(run, "AB", s);
            // Still two glyphs after two layouts: Layout fills the run afresh and does not append.
            Assert.Equal(2, run.Count);
            Assert.Same(fallback, run.Faces[0]);
            Assert.All(run.Glyphs.Take(run.Count), g => Assert.Equal(0, g.Face));
            Assert.Equal(6f, run.Glyphs[1].X, 3); // the fallback's advance: 600 units of a 1000 high line at 10 px

            // another font of the same file, and the fontconfig checks, find the failure kept
            Assert.True(new Font("again", broken).Failed);
            // Load answers null where Read throws. One warning after two Font objects and this
            // call shows that the failure was reported only the first time.
            Assert.Null(FontFace.Load(broken));
            Assert.Single(warnings);
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    [Fact]
    public void A_fallback_that_does_not_read_claims_no_characters()
    {
        var onlyA = new TinyFont { Groups = { } };
        // The empty braces above add nothing and remove nothing, so this call is what makes A the
        // only character the main font maps.
        onlyA.Groups.Clear();
        onlyA.Groups.Add(('A', 'A', 1));
        var main = TempFont("main.ttf", onlyA.Build());
        var broken = TempFont("broken.ttf", new byte[] { 0, 1, 0, 0, 0, 9 });
        var withB = TempFont("b.ttf", new TinyFont().Build());
        using var host = new HeadlessHost();
        var font = new Font("ui", main);
        var good = new Font("b", withB);
        font.Fallbacks.Add(new Font("broken", broken));
        font.Fallbacks.Add(good);
        var run = new GlyphRun();
        TextLayout.Layout(run, "AB", new TextSettings { Font = font, Size = 10, Width = 1000, Height = 100, LineSpacing = 1 });
        // The main font draws A and the good fallback draws B. A third face would mean that the
        // broken font, which comes first in the list, had been given a slot.
        Assert.Equal(2, run.FaceCount);
        Assert.Same(good, run.Faces[run.Glyphs[1].Face]);
    }
}

/// <summary>The copy of a font the rasteriser is given: only outlines that passed their checks are in it.</summary>
public class FontRasterCopyTests
{
    // glyph 1 is a triangle; glyph 2 is the case; long loca offsets
    static byte[] Triangle(short xMin = 0, short yMin = 0, short xMax = 500, short yMax = 700)
    {
        // The arguments are only the box the header claims; the points stay at (0, 0), (250, 700)
        // and (500, 0), each stored as a step from the one before. The glyph takes 10 + 4 + 3 + 12
        // = 29 bytes, an odd length that short loca offsets, which are stored halved, could not
        // express.
        var w = new TinyFont.Writer();
        w.U16(1); w.U16(xMin); w.U16(yMin); w.U16(xMax); w.U16(yMax);
        w.U16(2); w.U16(0);            // contour ends at point 2, no instructions
        w.U8(1); w.U8(1); w.U8(1);     // on-curve points, 16-bit deltas
        w.U16(0); w.U16(250); w.U16(250);
        w.U16(0); w.U16(700); w.U16(-700);
        return w.ToArray();
    }

    /// <summary>
    /// One component with two single-byte arguments. Flag 0x0002 makes them a shift in x and y;
    /// without it they are point numbers to match. They are read as signed bytes, so a shift has to
    /// lie between -128 and 127. The header's box ignores the shift.
    /// </summary>
    static byte[] Composite(int flags, int component, int dx = 0, int dy = 0)
    {
        var w = new TinyFont.Writer();
        w.U16(-1); w.U16(0); w.U16(0); w.U16(500); w.U16(700);
        w.U16(flags); w.U16(component); w.U8((byte)dx); w.U8((byte)dy);
        return w.ToArray();
    }

    /// <summary>
    /// Each int becomes one 16-bit word, so 0x0100 is two flag bytes. In the case that uses 200 as
    /// its last point, 201 points are promised and the data ends after two flags.
    /// </summary>
    static byte[] Bytes(params int[] words) { var w = new TinyFont.Writer(); foreach (int v in words) w.U16(v); return w.ToArray(); }

    public static readonly TheoryData<string, byte[], bool> Glyphs = new()
    {
        { "a simple outline", Triangle(), true },
        { "a composite of the triangle", Composite(0x0002, 1, 10, 20), true },
        { "points outside the glyph's box (the box is widened)", Triangle(100, 100, 200, 200), true },
        { "a composite made of itself", Composite(0x0002, 2), false },
        { "a composite of a glyph past the last", Composite(0x0002, 999), false },
        { "a composite placed by matching points", Composite(0x0000, 1), false },
        { "points past the end of the glyph", Bytes(1, 0, 0, 500, 700, 200, 0, 0x0100), false },
        { "contour ends out of order", Bytes(2, 0, 0, 500, 700, 5, 2, 0, 0x0101, 0x0100, 0, 0, 0, 0, 0, 0), false },
        { "a header cut short", Bytes(1, 0), false },
    };

    [Theory]
    [MemberData(nameof(Glyphs))]
    public void Only_checked_outlines_reach_the_rasteriser(string name, byte[] glyph, bool drawn)
    {
        var triangle = Triangle();
        var font = new TinyFont();
        font.Extra["glyf"] = triangle.Concat(glyph).ToArray();
        // A glyph's length is the next offset minus its own, so four glyphs need five offsets.
        // Glyph 0 and glyph 3 are empty, glyph 1 is the triangle and glyph 2 is the case under
        // test.
        var loca = new TinyFont.Writer();
        foreach (int at in new[] { 0, 0, triangle.Length, triangle.Length + glyph.Length, triangle.Length + glyph.Length })
            loca.U32((uint)at);
        font.Extra["loca"] = loca.ToArray();

        var face = FontFace.Read(font.Build());
        var copy = face.RasterFile();
        Assert.NotNull(copy);
        // The copy has to be readable itself and keep its glyph numbers and advances. A rejected
        // outline therefore becomes empty but holds its place; removing it would renumber the
        // glyphs after it.
        var again = FontFace.Read(copy);
        Assert.Equal(face.GlyphIndex('B'), again.GlyphIndex('B'));
        Assert.Equal(700, again.Advance('B'));

        var (outlines, boxes) = Outlines(copy);
        Assert.True(outlines[1] > 0, name + ": the triangle is kept");
        Assert.Equal(drawn, outlines[2] > 0);
        if (drawn)
        {
            // every point lies in the box the rasteriser sizes its bitmap by
            var (dx, dy) = name.Contains("composite") ? (10, 20) : (0, 0);
            // The box is worked out from the points: the shifted composite gives 10, 20, 510, 720
            // although its header says 0, 0, 500, 700. The shift is chosen by the word "composite"
            // in the case's name, so renaming a case can change what is expected.
            Assert.Equal((dx, dy, 500 + dx, 700 + dy), boxes[2]);
        }
    }

    /// <summary>The outline length and the box of each glyph in a copy.</summary>
    static (int[] lengths, (int xMin, int yMin, int xMax, int yMax)[] boxes) Outlines(byte[] file)
    {
        int glyf = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(TinyFont.RecordOf(file, "glyf") + 8));
        int loca = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(TinyFont.RecordOf(file, "loca") + 8));
        var lengths = new int[4];
        var boxes = new (int, int, int, int)[4];
        for (int g = 0; g < 4; g++)
        {
            uint start = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(loca + g * 4));
            uint end = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(loca + g * 4 + 4));
            lengths[g] = (int)(end - start);
            if (end > start)
            {
                // The contour count fills bytes 0 and 1, and the box follows from byte 2. An empty
                // glyph has no header, so its box stays at zeros.
                short S(int at) => System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(file.AsSpan(glyf + (int)start + at));
                boxes[g] = (S(2), S(4), S(6), S(8));
            }
        }
        return (lengths, boxes);
    }
}
