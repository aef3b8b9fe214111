/*
 * Turns a TextMesh's string into quads cut from a font's glyph atlas, then gives the text its
 * mesh, material and atlas. BuildTextMesh walks the lines twice: the first pass measures them with
 * LineWidth, because the anchor needs the widest line and the line count, and the second places
 * the glyphs. The builder and the width list are shared scratch space cleared on each call, so one
 * text is laid out at a time.
 */
using System.Numerics;
using Raylib_cs;

namespace Overland.Engine.Backend;

/// <summary>Lays out the glyph quads of 3D texts from the loaded font atlas.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    sealed class FontAtlasTexture : Texture2D
    {
        public FontAtlasTexture() : base(1, 1) { }
        public Raylib_cs.Texture2D Atlas;
    }

    readonly Dictionary<Raylib_cs.Font, FontAtlasTexture> atlasTextures = new();
    /// <summary>
    /// Shared by the texts built here, so what differs between them travels elsewhere: the colour
    /// in the vertices, the atlas in GlyphAtlas.
    /// </summary>
    readonly Material textMaterial = new("TextMesh") { Unlit = true, Mode = RenderMode.Cutout, DoubleSided = true, Bend = true };

    readonly MeshBuilder textBuilder = new();
    readonly List<float> lineWidths = new();

    /// <summary>
    /// Lays out a 3D text's glyph quads when its text, look or the font's glyphs changed, into the
    /// mesh it already has (so a changing sign or counter neither allocates a mesh nor leaves one
    /// behind on the graphics card).
    /// </summary>
    void BuildTextMesh(TextMesh tm)
    {
        int version = tm.Version * 31 + FontGlyphs.Version;
        if (tm.GlyphVersion == version && tm.GlyphMesh != null) return;
        tm.GlyphVersion = version;
        var fontOpt = FontOf(tm.Font ?? UiFontFallback ?? Font.Default);
        var font = fontOpt ?? Rl.GetFontDefault();
        var text = tm.Text;
        if (text.Length == 0) { tm.GlyphMesh = null; return; }
        float scale = tm.CharacterSize / font.BaseSize;
        lineWidths.Clear();
        float maxW = 0f;
        // The <= gives a trailing newline its own empty line: "a\n" is measured at 0 and again at
        // 2, so two widths are stored. The placing loop must split the same way, as it reads
        // lineWidths by line number.
        for (int at = 0; at <= text.Length;)
        {
            int nl = text.IndexOf('\n', at);
            int stop = nl < 0 ? text.Length : nl;
            float w = LineWidth(font, text.AsSpan(at, stop - at)) * scale;
            lineWidths.Add(w);
            maxW = MathF.Max(maxW, w);
            at = stop + 1;
        }
        float lineH = tm.CharacterSize;
        float totalH = lineH * lineWidths.Count;
        var mb = textBuilder.Clear();
        var color = tm.Color;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        int li = 0;
        for (int at = 0; at <= text.Length; li++)
        {
            int nl = text.IndexOf('\n', at);
            int stop = nl < 0 ? text.Length : nl;
            // Comes to minus Anchor.X times this line's own width. With a widest line of 10, a
            // line of 4 and an anchor of 0.5, -5 + 3 = -2, so the line spans -2 to 2.
            float x = -tm.Anchor.X * maxW + (maxW - lineWidths[li]) * tm.Anchor.X;
            // Y points up: two lines of height 1 with an anchor of 0.5 have their tops at 1 and 0.
            float top = tm.Anchor.Y * totalH - li * lineH;
            foreach (var rune in text.AsSpan(at, stop - at).EnumerateRunes())
            {
                int gi = Rl.GetGlyphIndex(font, rune.Value);
                var rec = font.Recs[gi];
                var info = font.Glyphs[gi];
                float gx = x + info.OffsetX * scale, gy = top - info.OffsetY * scale;
                float w = rec.Width * scale, h = rec.Height * scale;
                if (w > 0 && h > 0)
                {
                    // Atlas rectangles measure y downwards from the top, so v is flipped and uv0
                    // holds the glyph's bottom edge.
                    var uv0 = new Vector2(rec.X / texW, 1f - (rec.Y + rec.Height) / texH);
                    var uv1 = new Vector2((rec.X + rec.Width) / texW, 1f - rec.Y / texH);
                    mb.Quad(new Vector3(gx, gy, 0), new Vector3(gx + w, gy, 0), new Vector3(gx + w, gy - h, 0), new Vector3(gx, gy - h, 0), color, uv0, uv1);
                }
                // Must stay the same rule as in LineWidth, or the measured widths no longer match
                // the placed glyphs.
                float adv = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
                x += adv * scale;
            }
            at = stop + 1;
        }
        var mesh = tm.GlyphMesh ?? new Mesh("Text");
        mb.BuildInto(mesh);
        tm.GlyphMesh = mesh;
        if (!atlasTextures.TryGetValue(font, out var atlasTex))
        {
            atlasTex = new FontAtlasTexture { Atlas = font.Texture };
            atlasTextures[font] = atlasTex;
        }
        tm.SharedMaterial = textMaterial;
        tm.GlyphAtlas = atlasTex;
    }

    static float LineWidth(Raylib_cs.Font font, ReadOnlySpan<char> line)
    {
        float w = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int gi = Rl.GetGlyphIndex(font, rune.Value);
            var info = font.Glyphs[gi];
            w += info.AdvanceX != 0 ? info.AdvanceX : font.Recs[gi].Width;
        }
        return w;
    }

    /// <summary>The font 3D texts use when they name none (set by the game's theme).</summary>
    public static Font? UiFontFallback { get; set; }
}
