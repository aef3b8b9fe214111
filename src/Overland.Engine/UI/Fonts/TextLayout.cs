namespace Overland.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What happens to text wider than its rectangle.</summary>
public enum HorizontalOverflow { Wrap, Overflow, Ellipsis }

/// <summary>What happens to lines below the rectangle.</summary>
public enum VerticalOverflow { Overflow, Truncate }

/// <summary>One character placed by layout: its pen position on the baseline, in reference pixels from the rectangle's top-left.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public float X, Y;
    public Color Color;
    /// <summary>True when a colour tag set the colour; otherwise the text's colour applies.</summary>
    public bool OwnColor;
    /// <summary>Index into <see cref="GlyphRun.Faces"/>.</summary>
    public byte Face;
}

/// <summary>The laid-out glyphs of a text, reused from layout to layout.</summary>
public sealed class GlyphRun
{
    public PlacedGlyph[] Glyphs = new PlacedGlyph[32];
    public int Count;
    public readonly Font?[] Faces = new Font?[4];
    public int FaceCount;
    /// <summary>The font size the glyphs were laid out at (reference pixels).</summary>
    public float Size;
    /// <summary>Width of the widest line and height of the block.</summary>
    public float Width, Height;
    public int LineCount;
    /// <summary>The lines that did not fit and were dropped.</summary>
    public bool Truncated;

    internal void Add(in PlacedGlyph g)
    {
        if (Count == Glyphs.Length) Array.Resize(ref Glyphs, Glyphs.Length * 2);
        Glyphs[Count++] = g;
    }
}

/// <summary>The inputs of a layout.</summary>
public struct TextSettings
{
    public Font? Font;
    public float Size;
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalOverflow Horizontal;
    public VerticalOverflow Vertical;
    public bool RichText;
    /// <summary>The rectangle the text sits in (reference pixels).</summary>
    public float Width, Height;
}

/// <summary>
/// Breaks text into lines and places its glyphs: word wrap at spaces and between CJK characters,
/// hard breaks at line feeds, alignment, ellipsis and truncation, rich-text colour tags
/// (&lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt;; &lt;b&gt; and &lt;i&gt; are accepted and dropped),
/// and characters the main font lacks from its fallback fonts. Allocates nothing once its buffers have grown.
/// </summary>
public static class TextLayout
{
    struct Ch { public int Cp; public Color Color; public bool Own; public byte Face; public float Adv; }
    struct Line { public int Start, End; public float Width; }

    [ThreadStatic] static Ch[]? chars;
    [ThreadStatic] static Line[]? lines;
    [ThreadStatic] static Color[]? colorStack;

    /// <summary>Lays a text out into a run.</summary>
    public static void Layout(GlyphRun run, ReadOnlySpan<char> text, in TextSettings s)
    {
        var chain = s.Font ?? Font.Default;
        // a font whose file could not be read hands its place to the first fallback that could
        var font = chain?.Lead;
        run.Count = 0;
        run.LineCount = 0;
        run.Width = run.Height = 0;
        run.Truncated = false;
        run.Size = s.Size;
        run.FaceCount = 0;
        run.Faces[0] = font; run.FaceCount = 1;
        int n = Parse(text, s.RichText, chain, run);
        if (n == 0 || s.Size <= 0) return;
        var ch = chars!;
        var primary = FaceOf(font);
        float size = s.Size;
        Advances(ch, n, run, size);

        bool wrap = s.Horizontal == HorizontalOverflow.Wrap;
        int lineCount = BreakLines(ch, n, wrap, s.Width);
        var ls = lines!;
        float lineHeight = primary.LineHeightPx(size) * (s.LineSpacing <= 0 ? 1f : s.LineSpacing);
        float ascent = primary.AscentPx(size), descent = primary.DescentPx(size);

        // lines that do not fit are dropped (the first one always stays)
        int shown = lineCount;
        if (s.Vertical == VerticalOverflow.Truncate)
        {
            while (shown > 1 && (shown - 1) * lineHeight + ascent + descent > s.Height + 0.01f) shown--;
            run.Truncated = shown < lineCount;
        }
        bool ellipsisLast = run.Truncated && s.Horizontal == HorizontalOverflow.Ellipsis;

        float blockHeight = (shown - 1) * lineHeight + ascent + descent;
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float top = row == 0 ? 0f : row == 1 ? (s.Height - blockHeight) * 0.5f : s.Height - blockHeight;
        float widest = 0;
        for (int li = 0; li < shown; li++)
        {
            ref var line = ref ls[li];
            int end = line.End;
            float width = line.Width;
            float ell = 0f;
            bool needEllipsis = s.Horizontal == HorizontalOverflow.Ellipsis && (width > s.Width + 0.01f || (ellipsisLast && li == shown - 1));
            if (needEllipsis)
            {
                ell = EllipsisWidth(run, font, size);
                // drop characters until the line and the ellipsis fit
                while (end > line.Start && Width(ch, line.Start, end) + ell > s.Width + 0.01f) end--;
                while (end > line.Start && ch[end - 1].Cp == ' ') end--;
                width = Width(ch, line.Start, end) + ell;
            }
            float x = col == 0 ? 0f : col == 1 ? (s.Width - width) * 0.5f : s.Width - width;
            float baseline = top + ascent + li * lineHeight;
            for (int i = line.Start; i < end; i++)
            {
                ref var c = ref ch[i];
                if (c.Cp > ' ')
                    run.Add(new PlacedGlyph { Codepoint = c.Cp, X = x, Y = baseline, Color = c.Color, OwnColor = c.Own, Face = c.Face });
                x += c.Adv;
            }
            if (needEllipsis) AddEllipsis(run, font, x, baseline, end > line.Start ? ch[end - 1] : default);
            widest = MathF.Max(widest, width);
        }
        run.LineCount = shown;
        run.Width = widest;
        run.Height = blockHeight;
    }

    /// <summary>Width and height of a text laid out with the settings (height for the given width when wrapping).</summary>
    public static System.Numerics.Vector2 Measure(ReadOnlySpan<char> text, in TextSettings s)
    {
        var chain = s.Font ?? Font.Default;
        var font = chain?.Lead;
        var probe = Probe;
        probe.Faces[0] = font; probe.FaceCount = 1;
        int n = Parse(text, s.RichText, chain, probe);
        if (n == 0 || s.Size <= 0) return System.Numerics.Vector2.Zero;
        var ch = chars!;
        Advances(ch, n, probe, s.Size);
        int count = BreakLines(ch, n, s.Horizontal == HorizontalOverflow.Wrap, s.Width);
        float widest = 0;
        for (int i = 0; i < count; i++) widest = MathF.Max(widest, lines![i].Width);
        var primary = FaceOf(font);
        float lineHeight = primary.LineHeightPx(s.Size) * (s.LineSpacing <= 0 ? 1f : s.LineSpacing);
        return new System.Numerics.Vector2(widest, (count - 1) * lineHeight + primary.AscentPx(s.Size) + primary.DescentPx(s.Size));
    }

    /// <summary>Width of one line of plain text (no wrapping, no tags).</summary>
    public static float MeasureWidth(Font? font, float size, ReadOnlySpan<char> text)
    {
        var s = new TextSettings { Font = font, Size = size, Horizontal = HorizontalOverflow.Overflow, LineSpacing = 1f };
        return Measure(text, s).X;
    }

    [ThreadStatic] static GlyphRun? probe;
    static GlyphRun Probe => probe ??= new GlyphRun();

    internal static FontFace FaceOf(Font? f) => f?.Face ?? FontFace.Estimate;

    // Parsing -------------------------------------------------------------------------------------

    /// <summary>Reads the characters of a text; the run's first face is the font that draws, <paramref name="chain"/> the font asked for with its fallbacks.</summary>
    static int Parse(ReadOnlySpan<char> text, bool rich, Font? chain, GlyphRun run)
    {
        var ch = chars ??= new Ch[64];
        var stack = colorStack ??= new Color[8];
        int depth = 0;
        int n = 0;
        var primary = FaceOf(run.Faces[0]);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, stack, ref depth, out int len)) { i += len - 1; continue; }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); i++; }
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            if (cp < ' ' && cp != '\n') continue;
            if (n == ch.Length) { Array.Resize(ref chars, ch.Length * 2); ch = chars!; }
            ref var e = ref ch[n++];
            e.Cp = cp;
            e.Own = depth > 0;
            e.Color = depth > 0 ? stack[depth - 1] : default;
            e.Face = cp == '\n' || cp == ' ' || primary.HasGlyph(cp) ? (byte)0 : FallbackFace(chain, cp, run);
        }
        return n;
    }

    static byte FallbackFace(Font? font, int cp, GlyphRun run)
    {
        if (font == null) return 0;
        var fb = font.Fallbacks;
        for (int k = 0; k < fb.Count; k++)
        {
            var f = fb[k];
            // the lead draws already; an unreadable file would claim every character and draw none
            if (ReferenceEquals(f, run.Faces[0]) || f.Failed || !f.Face.HasGlyph(cp)) continue;
            for (int j = 1; j < run.FaceCount; j++) if (ReferenceEquals(run.Faces[j], f)) return (byte)j;
            if (run.FaceCount == run.Faces.Length) return 0;
            run.Faces[run.FaceCount] = f;
            return (byte)run.FaceCount++;
        }
        return 0;
    }

    static bool TryTag(ReadOnlySpan<char> text, int at, Color[] stack, ref int depth, out int length)
    {
        length = 0;
        int close = text[at..].IndexOf('>');
        if (close < 0) return false;
        var tag = text.Slice(at + 1, close - 1);
        length = close + 1;
        if (tag.SequenceEqual("b") || tag.SequenceEqual("/b") || tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return true;
        if (tag.SequenceEqual("/color"))
        {
            if (depth > 0) depth--;
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..];
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
            if (!TryColor(v, out var color)) return false;
            if (depth < stack.Length) stack[depth++] = color;
            return true;
        }
        return false;
    }

    static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint x)) return false;
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            color = new Color(((x >> 24) & 0xFF) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
            return true;
        }
        for (int i = 0; i < Named.Length; i++)
            if (v.Equals(Named[i].name, StringComparison.OrdinalIgnoreCase)) { color = Named[i].color; return true; }
        return false;
    }

    static readonly (string name, Color color)[] Named =
    {
        ("white", Color.White), ("black", Color.Black), ("red", Color.Red), ("green", Color.Green), ("blue", Color.Blue),
        ("yellow", Color.Yellow), ("cyan", Color.Cyan), ("magenta", Color.Magenta), ("grey", Color.Gray), ("gray", Color.Gray),
        ("orange", new Color(1f, 0.65f, 0f)),
    };

    // Measuring and breaking ---------------------------------------------------------------------

    static void Advances(Ch[] ch, int n, GlyphRun run, float size)
    {
        for (int i = 0; i < n; i++)
        {
            ref var c = ref ch[i];
            if (c.Cp == '\n') { c.Adv = 0; continue; }
            var face = FaceOf(run.Faces[c.Face]);
            float scale = face.Scale(size);
            float adv = face.Advance(c.Cp) * scale;
            c.Adv = adv;
            // kerning widens or narrows the previous character's advance
            if (i > 0 && ch[i - 1].Face == c.Face && ch[i - 1].Cp > ' ' && c.Cp > ' ')
                ch[i - 1].Adv += face.Kerning(ch[i - 1].Cp, c.Cp) * scale;
        }
    }

    static float Width(Ch[] ch, int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += ch[i].Adv;
        return w;
    }

    /// <summary>The width of a line without its trailing spaces.</summary>
    static float TrimmedWidth(Ch[] ch, int start, int end)
    {
        while (end > start && ch[end - 1].Cp == ' ') end--;
        return Width(ch, start, end);
    }

    static int BreakLines(Ch[] ch, int n, bool wrap, float maxWidth)
    {
        int count = 0;
        int start = 0;
        float x = 0;
        int lastBreak = -1, prevBreak = -1;
        for (int i = 0; i < n; i++)
        {
            int cp = ch[i].Cp;
            if (cp == '\n')
            {
                AddLine(ref count, start, i, TrimmedWidth(ch, start, i));
                start = i + 1; x = 0; lastBreak = prevBreak = -1;
                continue;
            }
            bool wide = FontFace.IsWide(cp);
            // CJK may break before any character, but closing punctuation stays with the one before
            if (ClosesLine(cp)) { if (lastBreak == i) lastBreak = prevBreak; }
            else if (wide && i > start && lastBreak != i) { prevBreak = lastBreak; lastBreak = i; }
            if (wrap && cp != ' ' && i > start && x + ch[i].Adv > maxWidth + 0.01f)
            {
                int cut = lastBreak > start ? lastBreak : i;
                AddLine(ref count, start, cut, TrimmedWidth(ch, start, cut));
                start = cut;
                while (start < i && ch[start].Cp == ' ') start++;
                x = Width(ch, start, i);
                lastBreak = prevBreak = -1;
            }
            x += ch[i].Adv;
            if (cp == ' ' || cp == '-' || wide) { prevBreak = lastBreak; lastBreak = i + 1; }
        }
        AddLine(ref count, start, n, TrimmedWidth(ch, start, n));
        return count;
    }

    /// <summary>Punctuation that never starts a line (full stops, commas, closing brackets).</summary>
    static bool ClosesLine(int cp) => cp is '。' or '，' or '、' or '；' or '：' or '！' or '？' or '）' or '」' or '』' or '》' or '〉' or '】' or '…';

    static void AddLine(ref int count, int start, int end, float width)
    {
        var ls = lines ??= new Line[8];
        if (count == ls.Length) { Array.Resize(ref lines, ls.Length * 2); ls = lines!; }
        ls[count++] = new Line { Start = start, End = end, Width = width };
    }

    static float EllipsisWidth(GlyphRun run, Font? font, float size)
    {
        var face = FaceOf(font);
        if (face.HasGlyph('…')) return face.Advance('…') * face.Scale(size);
        return face.Advance('.') * face.Scale(size) * 3f;
    }

    static void AddEllipsis(GlyphRun run, Font? font, float x, float baseline, Ch last)
    {
        var face = FaceOf(font);
        var g = new PlacedGlyph { X = x, Y = baseline, Color = last.Color, OwnColor = last.Own, Face = 0 };
        if (face.HasGlyph('…')) { g.Codepoint = '…'; run.Add(g); return; }
        float dot = face.Advance('.') * face.Scale(run.Size);
        for (int k = 0; k < 3; k++) { g.Codepoint = '.'; g.X = x + dot * k; run.Add(g); }
    }
}
