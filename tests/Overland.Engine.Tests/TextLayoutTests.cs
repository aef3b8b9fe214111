/*
 * Checks how text becomes positioned glyphs, how the Text component reacts to changes, how font
 * files supply metrics and fallbacks, and which polygon a radial image fill makes. The layout
 * tests without a font rely on the built-in estimate, so at size 20 a Latin character is 10 wide
 * and a CJK one 20, and expected positions can be worked out by hand. They lay out into a GlyphRun
 * and read its glyphs, mostly through the Lines helper. The font tests need files installed on the
 * machine and return early when these are absent.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

public class TextLayoutTests
{
    // The built-in estimate: every character half the size wide, CJK a whole size; ascent 0.8, descent 0.2 of the size.
    static TextSettings S(float width, HorizontalOverflow h = HorizontalOverflow.Wrap, float height = 1000, TextAnchor a = TextAnchor.UpperLeft)
        => new() { Size = 20, LineSpacing = 1, Width = width, Height = height, Horizontal = h, Alignment = a, RichText = true };

    /// <summary>
    /// Glyphs belong to one line as long as their Y is exactly equal. Spaces leave no glyph in the
    /// run, so "one two" comes back as "onetwo", and the expected strings are written that way.
    /// </summary>
    static string Lines(GlyphRun run)
    {
        // glyphs grouped by baseline back into text lines
        var sb = new System.Text.StringBuilder();
        // NaN stands for no glyph seen yet, which keeps a separator from appearing before the
        // first line.
        float y = float.NaN;
        for (int i = 0; i < run.Count; i++)
        {
            if (!float.IsNaN(y) && run.Glyphs[i].Y != y) sb.Append('|');
            y = run.Glyphs[i].Y;
            // A code point above U+FFFF needs two chars, so a plain cast to char would not do.
            sb.Append(char.ConvertFromUtf32(run.Glyphs[i].Codepoint));
        }
        return sb.ToString();
    }

    /// <summary>
    /// A line takes characters while their sum fits the width. At 45 two CJK characters fit (40)
    /// and a third would need 60. At 85 four would fit (80), but the full stop would then open the
    /// next line, so the fourth character moves down with it.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 95, "onetwo|three|four")]      // 10 px a character: "one two" is 70
    [InlineData("one two three four", 1000, "onetwothreefour")]
    [InlineData("unbreakableword", 60, "unbrea|kablew|ord")]        // a word longer than the line is cut
    [InlineData("first\nsecond", 1000, "first|second")]
    [InlineData("a  b", 25, "a|b")]                                  // spaces at a break are dropped
    [InlineData("注意删除游戏", 45, "注意|删除|游戏")]                 // CJK breaks between any characters
    [InlineData("注意删除。游戏", 85, "注意删|除。游戏")]               // but a full stop never starts a line
    [InlineData("Turkish: İşçi Ğüz", 120, "Turkish:|İşçiĞüz")]
    public void Lines_break_at_spaces_and_between_cjk_characters(string text, float width, string expected)
    {
        using var host = new HeadlessHost();
        var run = new GlyphRun();
        TextLayout.Layout(run, text, S(width));
        Assert.Equal(expected, Lines(run));
    }

    [Fact]
    public void Rich_text_colour_tags_colour_their_glyphs_and_are_not_shown()
    {
        using var host = new HeadlessHost();
        var run = new GlyphRun();
        TextLayout.Layout(run, "Money: <color=#FFD000>500</color> <color=red>!</color> <b>ok</b> <bogus>", S(2000));
        Assert.Equal("Money:500!ok<bogus>", Lines(run));
        // Indices count visible glyphs only: "Money:" is 0 to 5, "500" is 6 to 8, the exclamation
        // mark is 9 and "ok" starts at 10. OwnColor is false outside a colour tag, also after one
        // has closed. The unknown tag stays in the text as written.
        Assert.False(run.Glyphs[0].OwnColor);
        Assert.True(run.Glyphs[6].OwnColor);
        Assert.Equal(Color.Hex("#FFD000"), run.Glyphs[6].Color);
        Assert.Equal(Color.Red, run.Glyphs[9].Color);
        Assert.False(run.Glyphs[10].OwnColor);
        // the tags take no room
        Assert.Equal(TextLayout.Measure("Money: 500 ! ok <bogus>", S(2000, HorizontalOverflow.Overflow)).X, run.Width, 3);
    }

    [Fact]
    public void Alignment_ellipsis_and_truncation()
    {
        using var host = new HeadlessHost();
        var run = new GlyphRun();
        TextLayout.Layout(run, "abcd", S(100, HorizontalOverflow.Overflow, 100, TextAnchor.MiddleRight));
        Assert.Equal(60, run.Glyphs[0].X, 3);        // 40 wide at the right
        Assert.Equal(50 - 10 + 16, run.Glyphs[0].Y, 3); // the 20 high line centred, baseline 16 below its top

        TextLayout.Layout(run, "a long caption here", S(100, HorizontalOverflow.Ellipsis));
        Assert.Equal("alongca…", Lines(run)); // nine characters and the ellipsis fill the 100
        Assert.True(run.Width <= 100);

        // At 200 wide 20 characters fit, so the text breaks after "eee" (19 characters). The
        // second line would end at 40, beyond the height of 35, so it is dropped and the run is
        // marked as truncated.
        var s = S(200, HorizontalOverflow.Wrap, 35);
        s.Vertical = VerticalOverflow.Truncate;
        TextLayout.Layout(run, "aaa bbb ccc ddd eee fff ggg hhh", s); // two lines need 40
        Assert.True(run.Truncated);
        Assert.Equal(1, run.LineCount);
    }

    [Fact]
    public void Preferred_width_is_the_longest_line_and_best_fit_shrinks_to_fit()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("c").AddComponent<Canvas>();
        var rt = UIFactory.Rect("t", canvas.Transform, new Vector2(100, 30));
        var text = rt.GameObject.AddComponent<Text>(t => { t.Value = "abc\nabcdefgh"; t.FontSize = 20; });
        // The longer line has 8 characters of 10 each. The preferred height is that of two lines
        // of 20, as a width of 1000 causes no further break.
        Assert.Equal(80, text.PreferredWidth, 3);
        Assert.Equal(20 + 20, text.PreferredHeightFor(1000), 3);
        text.Value = "abcdefghijklmnopqrst"; // 200 wide at size 20
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        text.BestFit = true;
        text.MinSize = 6;
        // The drawn size is read only after a step. 20 characters need 200 at size 20, and the
        // rect is 100 wide, so size 10 is the largest that fits; MinSize 6 is not reached.
        host.Step();
        Assert.Equal(10, text.DrawnSize);
        text.SetText("abc");
        host.Step();
        // The fit starts again from FontSize for the new text, so a size shrunk earlier does not
        // stick.
        Assert.Equal(20, text.DrawnSize);
        Assert.Equal("abc", text.Value);
    }

    [Fact]
    public void Setting_the_same_characters_from_a_buffer_changes_nothing()
    {
        using var host = new HeadlessHost();
        var text = GameObject.CreateUI("t").AddComponent<Text>();
        text.SetText(1234);
        // The version must hold still when the characters are the same, whether they arrive as a
        // number, a span or a string. Comparing it shows that the text was not treated as changed.
        int v = text.TextVersion;
        text.SetText("1234".AsSpan());
        text.SetText(1234);
        Assert.Equal(v, text.TextVersion);
        Assert.Equal("1234", text.Value);
        text.Value = "1234";
        Assert.Equal(v, text.TextVersion);
        text.SetText(-5);
        Assert.Equal("-5", text.Value);
    }

    /// <summary>
    /// Gives the first font of the list that exists, or null when there is none; callers must
    /// handle null.
    /// </summary>
    static string? SystemFont()
    {
        foreach (var p in new[] { "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" })
            if (File.Exists(p)) return p;
        return null;
    }

    [Fact]
    public void A_truetype_file_gives_advances_kerning_and_its_vertical_metrics()
    {
        var path = SystemFont();
        if (path == null) return; // no font on this machine: the estimate tests above cover layout
        var face = FontFace.Load(path)!;
        Assert.True(face.IsReal);
        Assert.True(face.HasGlyph('A') && face.HasGlyph('ş') && face.HasGlyph('İ'));
        Assert.False(face.HasGlyph(0x4E2D)); // no CJK in a Latin font
        Assert.True(face.Advance('W') > face.Advance('i'));
        Assert.True(face.Kerning('A', 'V') < 0, "A and V move together");
        Assert.True(face.Ascender > 0 && face.Descender < 0);
        // Ascent and descent in pixels are both positive here, although Descender is negative in
        // font units, and together they fill the requested size exactly.
        Assert.Equal(30f, face.AscentPx(30) + face.DescentPx(30), 3);

        using var host = new HeadlessHost();
        var font = new Font("ui", path);
        float av = TextLayout.MeasureWidth(font, 40, "AV");
        float a = TextLayout.MeasureWidth(font, 40, "A"), v = TextLayout.MeasureWidth(font, 40, "V");
        // The pair measures less than its two letters apart, which shows that measuring applies
        // the kerning and does not just add up advances.
        Assert.True(av < a + v);
    }

    [Fact]
    public void Characters_missing_from_the_font_come_from_its_fallback()
    {
        var path = SystemFont();
        const string cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        if (path == null || !File.Exists(cjk)) return;
        using var host = new HeadlessHost();
        var font = new Font("ui", path);
        font.Fallbacks.Add(new Font("cjk", cjk));
        var run = new GlyphRun();
        // The settings are built by hand because the S helper sets no font and would lead to the
        // estimate.
        TextLayout.Layout(run, "A中文", new TextSettings { Font = font, Size = 30, Width = 1000, Height = 100, LineSpacing = 1 });
        Assert.Equal(2, run.FaceCount);
        // A glyph's Face is an index into the faces this run uses: 0 for the font itself, 1 for
        // the fallback, which both CJK characters share.
        Assert.Equal(0, run.Glyphs[0].Face);
        Assert.Equal(1, run.Glyphs[1].Face);
        Assert.Equal(1, run.Glyphs[2].Face);
        Assert.True(run.Glyphs[2].X - run.Glyphs[1].X > 20, "CJK characters are wide");
    }

    [Fact]
    public void A_radial_fill_covers_the_swept_part_of_its_square()
    {
        // The points lie in a unit square with Y running down, so (0.5, 0) is the middle of the
        // top edge. The fan lists its pivot, the start point, the corners it passes and the end
        // point.
        var poly = new OverlayPolygon();
        // a quarter from the top, clockwise: the top-right quadrant
        Image.RadialFan(poly, ImageFill.Radial360, 2, true, 0.25f);
        // Only the first Count points make up the polygon. Rounding to three places lets the exact
        // comparison ignore float noise.
        var pts = poly.Points.Take(poly.Count).Select(p => (MathF.Round(p.X, 3), MathF.Round(p.Y, 3))).ToArray();
        Assert.Equal(new[] { (0.5f, 0.5f), (0.5f, 0f), (1f, 0f), (1f, 0.5f) }, pts);
        // half a gauge from the bottom-middle, sweeping over the top from the left
        poly.Clear();
        // The pivot is now the bottom middle, (0.5, 1). Half of 180 degrees is a quarter turn:
        // from the left end of the bottom edge, over the top-left corner, to the middle of the
        // top.
        Image.RadialFan(poly, ImageFill.Radial180, 0, true, 0.5f);
        pts = poly.Points.Take(poly.Count).Select(p => (MathF.Round(p.X, 3), MathF.Round(p.Y, 3))).ToArray();
        Assert.Equal(new[] { (0.5f, 1f), (0f, 1f), (0f, 0f), (0.5f, 0f) }, pts);
        // all of it
        poly.Clear();
        Image.RadialFan(poly, ImageFill.Radial360, 0, false, 1f);
        Assert.Equal(7, poly.Count); // centre, start, four corners, end
    }
}
