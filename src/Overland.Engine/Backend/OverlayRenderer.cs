using System.Numerics;
using System.Text;
using Overland.Engine.UI;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Overland.Engine.Backend;

/// <summary>
/// The 2D overlay: rectangles, images, laid-out glyphs, polygons and clipping, in screen pixels.
/// Fonts are rasterised into atlases at a few pixel sizes (each loaded when first drawn at that
/// size) holding the characters of the texts in use; glyphs are placed where the managed layout
/// put them, so the window shows what headless layout measured.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : OverlayBatcher.ISink
{
    /// <summary>Pixel sizes of the glyph atlases; a text uses the smallest one at least its size.</summary>
    static readonly int[] AtlasSizes = { 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128 };
    const int TextMeshAtlasSize = 64;
    const int Triangles = 0x0004;

    sealed class Atlas : IDisposable
    {
        public Raylib_cs.Font Font;
        public int Size;
        public readonly Dictionary<int, int> Index = new();
        public bool Loaded;
        public void Dispose() { if (Loaded) Rl.UnloadFont(Font); Loaded = false; Index.Clear(); }
    }

    sealed class GpuFont : IDisposable
    {
        public readonly Atlas?[] Atlases = new Atlas?[AtlasSizes.Length];
        /// <summary>The 3D texts' atlas: this font's characters and, in the same texture, those of its fallbacks.</summary>
        public Atlas? Chain;
        public int Version = -1;
        public byte[]? File;
        public void Dispose()
        {
            for (int i = 0; i < Atlases.Length; i++) { Atlases[i]?.Dispose(); Atlases[i] = null; }
            Chain?.Dispose(); Chain = null;
        }
    }

    readonly List<Rect> clipStack = new();
    readonly Atlas?[] runAtlases = new Atlas?[4];
    byte[] textBuffer = new byte[1024];

    // Overlay ------------------------------------------------------------------------------------

    void DrawOverlay(OverlayList list)
    {
        long started = profile ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        int batches = DrawOverlayCommands(list);
        if (profile)
        {
            Rl.DrawRenderBatchActive();
            overlayProfile.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds, list.Count, batches);
        }
    }

    readonly OverlayProfile overlayProfile = new();
    readonly OverlayBatcher overlayBatcher = new();

    /// <summary>The overlay's median draw time, commands and batches per frame (OVERLAND_PROFILE=1; empty otherwise).</summary>
    public string OverlaySummary() => overlayProfile.Summary();

    /// <summary>
    /// Turns the commands into textured quads and draws them in as few batches as their textures
    /// allow; returns the number of batches. Clips, polygons and plain texts end a run of quads and
    /// draw on their own.
    /// </summary>
    int DrawOverlayCommands(OverlayList list)
    {
        clipStack.Clear();
        var b = overlayBatcher;
        b.Sink = this;
        // flat shapes draw with the white area of the library's shapes texture (inside its default font's texture)
        var shapes = Rl.GetShapesTexture();
        var area = Rl.GetShapesTextureRectangle();
        float sw = Math.Max(1, shapes.Width), sh = Math.Max(1, shapes.Height);
        b.ShapeUv0 = new Vector2(area.X / sw, area.Y / sh);
        b.ShapeUv1 = new Vector2((area.X + area.Width) / sw, (area.Y + area.Height) / sh);
        b.Begin();
        int batches = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            switch (c.Kind)
            {
                case OverlayCommandKind.Rect:
                    b.Open(ShapesTexture);
                    if (c.Param != 0f)
                    {
                        var o = new Vector2(c.Dest.Width * c.Pivot.X, c.Dest.Height * c.Pivot.Y);
                        b.Rectangle(new Rect(c.Dest.X + o.X, c.Dest.Y + o.Y, c.Dest.Width, c.Dest.Height), o, c.Param, ToRl(c.Color));
                    }
                    else b.Rectangle(c.Dest, Vector2.Zero, 0f, ToRl(c.Color));
                    b.Close();
                    break;
                case OverlayCommandKind.RoundedRect:
                    b.Open(ShapesTexture);
                    b.RoundedRectangle(c.Dest, c.Param, ToRl(c.Color));
                    b.Close();
                    break;
                case OverlayCommandKind.Line:
                    b.Open(ShapesTexture);
                    b.Line(c.From, c.To, c.Param, ToRl(c.Color));
                    b.Close();
                    break;
                case OverlayCommandKind.Image:
                    AddImage(ref c);
                    break;
                case OverlayCommandKind.Glyphs:
                    if (!AddGlyphs(ref c))
                    {
                        batches += FlushBatches();
                        DrawGlyphs(ref c);
                        batches++;
                    }
                    break;
                case OverlayCommandKind.Text:
                    batches += FlushBatches() + 1;
                    DrawText(ref c);
                    break;
                case OverlayCommandKind.Polygon:
                    batches += FlushBatches() + 1;
                    DrawPolygon(ref c);
                    break;
                case OverlayCommandKind.PushClip:
                {
                    batches += FlushBatches();
                    var r = clipStack.Count > 0 ? clipStack[^1].Intersect(c.Dest) : c.Dest;
                    clipStack.Add(r);
                    Rl.DrawRenderBatchActive();
                    Scissor(r);
                    break;
                }
                case OverlayCommandKind.PopClip:
                    batches += FlushBatches();
                    Rl.DrawRenderBatchActive();
                    if (clipStack.Count > 0) clipStack.RemoveAt(clipStack.Count - 1);
                    Rl.EndScissorMode();
                    if (clipStack.Count > 0) Scissor(clipStack[^1]);
                    break;
            }
        }
        batches += FlushBatches();
        if (clipStack.Count > 0) { Rl.DrawRenderBatchActive(); Rl.EndScissorMode(); }
        return batches;
    }

    int FlushBatches()
    {
        PrepareSpriteAtlas();
        return overlayBatcher.Flush();
    }

    static uint ShapesTexture => Rl.GetShapesTexture().Id;
    const int Quads = 0x0007;

    void OverlayBatcher.ISink.Quads(uint texture, ReadOnlySpan<OverlayBatcher.Quad> quads)
    {
        Rl.SetTexture(texture);
        Rl.Begin(Quads);
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            var c = q.Color;
            Rl.Color4ub(c.R, c.G, c.B, c.A);
            Rl.TexCoord2f(q.T0.X, q.T0.Y); Rl.Vertex2f(q.P0.X, q.P0.Y);
            Rl.TexCoord2f(q.T1.X, q.T1.Y); Rl.Vertex2f(q.P1.X, q.P1.Y);
            Rl.TexCoord2f(q.T2.X, q.T2.Y); Rl.Vertex2f(q.P2.X, q.P2.Y);
            Rl.TexCoord2f(q.T3.X, q.T3.Y); Rl.Vertex2f(q.P3.X, q.P3.Y);
        }
        Rl.End();
        Rl.SetTexture(0);
    }

    static void Scissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Rl.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    RlTexture SourceTexture(Texture2D tex, ref Rect src)
    {
        if (tex is RenderTexture rt)
        {
            // render targets are stored upside down
            src = new Rect(src.X, src.Y + src.Height, src.Width, -src.Height);
            return RenderTarget(rt).Target.Texture;
        }
        return TextureOf(tex);
    }

    void AddImage(ref OverlayCommand c)
    {
        var src = c.Source;
        var t = InSpriteAtlas(c.Texture!, ref src, out var atlas) ? atlas : SourceTexture(c.Texture!, ref src);
        if (t.Id == 0) return;
        var dest = c.Dest;
        var b = overlayBatcher;
        b.Open(t.Id);
        if (c.Param != 0f)
        {
            var origin = new Vector2(dest.Width * c.Pivot.X, dest.Height * c.Pivot.Y);
            b.Texture(t, src, new Rect(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height), origin, c.Param, ToRl(c.Color));
        }
        else b.Texture(t, src, dest, Vector2.Zero, 0f, ToRl(c.Color));
        b.Close();
    }

    void DrawPolygon(ref OverlayCommand c)
    {
        var poly = (OverlayPolygon)c.Payload!;
        if (poly.Count < 3) return;
        uint id = Rl.GetTextureIdDefault();
        var src = c.Source;
        float tw = 1, th = 1;
        if (c.Texture != null)
        {
            var t = SourceTexture(c.Texture, ref src);
            if (t.Id == 0) return;
            id = t.Id; tw = t.Width; th = t.Height;
        }
        var col = ToRl(c.Color);
        // fans wind either way: draw them without face culling
        Rl.DrawRenderBatchActive();
        Rl.DisableBackfaceCulling();
        // beginning a new mode resets the batch's texture, so the texture comes after
        Rl.Begin(Triangles);
        Rl.SetTexture(id);
        Rl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            Vertex(poly, 0, c.Texture != null, src, tw, th);
            Vertex(poly, i, c.Texture != null, src, tw, th);
            Vertex(poly, i + 1, c.Texture != null, src, tw, th);
        }
        Rl.End();
        Rl.SetTexture(0);
        Rl.DrawRenderBatchActive();
        Rl.EnableBackfaceCulling();
    }

    static void Vertex(OverlayPolygon poly, int i, bool textured, Rect src, float tw, float th)
    {
        var uv = poly.Uvs[i];
        if (textured) Rl.TexCoord2f((src.X + uv.X * src.Width) / tw, (src.Y + uv.Y * src.Height) / th);
        else Rl.TexCoord2f(0, 0);
        var p = poly.Points[i];
        Rl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Per-frame samples of the overlay's drawing, kept in arrays that do not grow during the run.</summary>
    sealed class OverlayProfile
    {
        const int Capacity = 1 << 16;
        readonly float[] ms = new float[Capacity];
        readonly int[] commands = new int[Capacity], batches = new int[Capacity];
        int count;

        TimeSpan cpuAtSkip, cpuLast;

        public void Add(double milliseconds, int commandCount, int batchCount)
        {
            if (count == Capacity) return;
            // the process's processor time (every thread: the rasteriser's too) over the measured frames
            if (count == 60) cpuAtSkip = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            else if (count > 60 && (count & 63) == 0) cpuLast = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            ms[count] = (float)milliseconds; commands[count] = commandCount; batches[count] = batchCount; count++;
        }

        public string Summary()
        {
            // the first second is start-up (atlases rasterised); leave it out when there is more
            int skip = count > 120 ? 60 : 0, n = count - skip;
            if (n <= 0) return "";
            var t = ms.AsSpan(skip, n).ToArray();
            Array.Sort(t);
            double cmd = 0, bat = 0;
            for (int i = skip; i < count; i++) { cmd += commands[i]; bat += batches[i]; }
            int cpuFrames = ((count - 1) & ~63) - 60;
            double cpu = cpuFrames > 0 ? (cpuLast - cpuAtSkip).TotalMilliseconds / cpuFrames : 0;
            return FormattableString.Invariant($"overlay draw median {t[n / 2]:F2} ms, p90 {t[Math.Min(n - 1, n * 9 / 10)]:F2} ms, {cmd / n:F0} commands and {bat / n:F0} batches a frame; process CPU {cpu:F1} ms a frame");
        }
    }

    // Text ---------------------------------------------------------------------------------------

    /// <summary>Adds a glyph run's quads to the batches; false when a face has no atlas (the backend's own font draws it on its own).</summary>
    bool AddGlyphs(ref OverlayCommand c)
    {
        var run = (GlyphRun)c.Payload!;
        float scale = c.Param;
        float size = run.Size * scale;
        if (size < 1f) return true;
        int faces = Math.Min(run.FaceCount, runAtlases.Length);
        for (int f = 0; f < faces; f++)
        {
            runAtlases[f] = AtlasFor(run.Faces[f], size, f > 0 ? run.Faces[0] : null);
            if (runAtlases[f] == null) { Array.Clear(runAtlases); return false; }
        }
        bool uniform = c.From.X > 0.5f;
        var baseColor = c.Color;
        var rlBase = ToRl(baseColor);
        var b = overlayBatcher;
        // glyphs of one face in a row make one item: the batches may gather them, never reorder them
        int openFace = -1;
        for (int i = 0; i < run.Count; i++)
        {
            ref var g = ref run.Glyphs[i];
            if (g.Face >= faces) continue;
            var atlas = runAtlases[g.Face]!;
            if (!atlas.Index.TryGetValue(g.Codepoint, out int gi)) continue;
            var rf = atlas.Font;
            var rec = rf.Recs[gi];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            var info = rf.Glyphs[gi];
            var col = rlBase;
            if (!uniform && g.OwnColor)
            {
                var gc = g.Color; gc.A *= baseColor.A;
                col = ToRl(gc);
            }
            float k = size / atlas.Size;
            float pad = rf.GlyphPadding;
            float x = c.Dest.X + g.X * scale, baseline = c.Dest.Y + g.Y * scale;
            float top = MathF.Round(baseline - run.Faces[g.Face]!.Face.AscentPx(size));
            var src = new Rect(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
            var dst = new Rect(MathF.Round(x) + MathF.Round((info.OffsetX - pad) * k), top + MathF.Round((info.OffsetY - pad) * k), src.Width * k, src.Height * k);
            if (g.Face != openFace)
            {
                if (openFace >= 0) b.Close();
                b.Open(rf.Texture.Id);
                openFace = g.Face;
            }
            b.Texture(rf.Texture, src, dst, Vector2.Zero, 0f, col);
        }
        if (openFace >= 0) b.Close();
        Array.Clear(runAtlases);
        return true;
    }

    /// <summary>Draws a glyph run on its own, glyph by glyph (runs with a face that has no atlas).</summary>
    void DrawGlyphs(ref OverlayCommand c)
    {
        var run = (GlyphRun)c.Payload!;
        float scale = c.Param;
        float size = run.Size * scale;
        if (size < 1f) return;
        bool uniform = c.From.X > 0.5f;
        // fallback fonts only hold the characters the main font lacks
        for (int f = 0; f < run.FaceCount && f < runAtlases.Length; f++) runAtlases[f] = AtlasFor(run.Faces[f], size, f > 0 ? run.Faces[0] : null);
        var baseColor = c.Color;
        var rlBase = ToRl(baseColor);
        for (int i = 0; i < run.Count; i++)
        {
            ref var g = ref run.Glyphs[i];
            var col = rlBase;
            if (!uniform && g.OwnColor)
            {
                var gc = g.Color; gc.A *= baseColor.A;
                col = ToRl(gc);
            }
            float x = c.Dest.X + g.X * scale, baseline = c.Dest.Y + g.Y * scale;
            var font = g.Face < run.FaceCount ? run.Faces[g.Face] : null;
            var atlas = g.Face < runAtlases.Length ? runAtlases[g.Face] : null;
            if (atlas == null)
            {
                // the backend's own font, placed as the estimate measured it
                Rl.DrawTextCodepoint(Rl.GetFontDefault(), g.Codepoint, new Vector2(MathF.Round(x), MathF.Round(baseline - size * 0.8f)), size, col);
                continue;
            }
            if (!atlas.Index.TryGetValue(g.Codepoint, out int gi)) continue;
            var rf = atlas.Font;
            float k = size / atlas.Size;
            float top = MathF.Round(baseline - font!.Face.AscentPx(size));
            var rec = rf.Recs[gi];
            var info = rf.Glyphs[gi];
            float pad = rf.GlyphPadding;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            var dst = new Rectangle(MathF.Round(x) + MathF.Round((info.OffsetX - pad) * k), top + MathF.Round((info.OffsetY - pad) * k), src.Width * k, src.Height * k);
            Rl.DrawTexturePro(rf.Texture, src, dst, Vector2.Zero, 0f, col);
        }
        Array.Clear(runAtlases);
    }

    void DrawText(ref OverlayCommand c)
    {
        var text = c.Text!;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (textBuffer.Length < max) textBuffer = new byte[Math.Max(max, textBuffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, textBuffer, 0);
        textBuffer[n] = 0;
        var font = AtlasFor((c.Font ?? Font.Default)?.Lead, c.FontSize);
        fixed (byte* p = textBuffer)
        {
            if (font != null)
                Rl.DrawTextEx(font.Font, (sbyte*)p, new Vector2(c.Dest.X, c.Dest.Y), c.FontSize, 0f, ToRl(c.Color));
            else
                Rl.DrawTextEx(Rl.GetFontDefault(), (sbyte*)p, new Vector2(c.Dest.X, c.Dest.Y), c.FontSize, c.FontSize / 10f, ToRl(c.Color));
        }
    }

    /// <summary>The atlas of a font for a pixel size (null for the backend's own font or a font that does not load).
    /// Characters that <paramref name="covered"/> has are left out (a fallback font's atlas).</summary>
    Atlas? AtlasFor(Font? f, float pixelSize, Font? covered = null)
    {
        // a file the font reader refused is never handed to the rasteriser: the backend's own font draws instead
        if (f == null || f.FilePath == null || f.Failed) return null;
        if (f.BackendData is not GpuFont gpu) { gpu = new GpuFont(); f.BackendData = gpu; owned.Add(gpu); }
        if (gpu.Version != FontGlyphs.Version)
        {
            // new characters came into use: every size is made again when next drawn
            gpu.Dispose();
            gpu.Version = FontGlyphs.Version;
        }
        int slot = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++) if (AtlasSizes[i] >= pixelSize - 0.5f) { slot = i; break; }
        var atlas = gpu.Atlases[slot];
        if (atlas != null) return atlas.Loaded ? atlas : null;
        atlas = new Atlas { Size = AtlasSizes[slot] };
        gpu.Atlases[slot] = atlas;
        var face = f.Face;
        var other = covered?.Face;
        var all = FontGlyphs.Snapshot();
        var mine = new List<int>(all.Length);
        foreach (int cp in all)
            if ((!face.IsReal || face.HasGlyph(cp)) && (other == null || !other.IsReal || !other.HasGlyph(cp))) mine.Add(cp);
        if (mine.Count == 0) mine.Add('?');
        // the rasteriser reads without bounds checks: it gets the reader's checked copy, never the file itself
        gpu.File ??= face.RasterFile();
        if (gpu.File == null) { atlas.Loaded = false; Log.Warning("Font: " + f.FilePath + " has no outlines to draw"); return null; }
        atlas.Loaded = BuildAtlas(gpu.File, atlas.Size, mine.ToArray(), out atlas.Font);
        if (!atlas.Loaded) { Log.Warning("Font: cannot load " + f.FilePath); return null; }
        Rl.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < atlas.Font.GlyphCount; i++) atlas.Index[atlas.Font.Glyphs[i].Value] = i;
        return atlas;
    }

    /// <summary>
    /// Rasterises the characters at a pixel size and packs them into one texture, shelf by shelf,
    /// growing the texture until every glyph fits (Raylib's own packer can run out of room with
    /// many large glyphs).
    /// </summary>
    static bool BuildAtlas(byte[] file, int size, int[] codepoints, out Raylib_cs.Font font)
    {
        font = default;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Rl.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        return PackAtlas(glyphs, codepoints.Length, size, out font);
    }

    /// <summary>
    /// One texture for the characters of several fonts (a font and its fallbacks), each rasterised
    /// from the first font that has it; the fallbacks' glyphs are moved to the first font's baseline.
    /// </summary>
    static bool BuildChainAtlas(List<(byte[] file, int[] codepoints, int shiftY)> parts, int size, out Raylib_cs.Font font)
    {
        font = default;
        int total = 0;
        foreach (var p in parts) total += p.codepoints.Length;
        if (total == 0) return false;
        var glyphs = (GlyphInfo*)Rl.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int n = 0;
        foreach (var (file, codepoints, shiftY) in parts)
        {
            GlyphInfo* part;
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                part = Rl.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (part == null) continue;
            for (int i = 0; i < codepoints.Length; i++) { part[i].OffsetY += shiftY; glyphs[n++] = part[i]; }
            // the glyph images now belong to the joined array; only the part's own array goes
            Rl.MemFree(part);
        }
        if (n == 0) { Rl.MemFree(glyphs); return false; }
        return PackAtlas(glyphs, n, size, out font);
    }

    static bool PackAtlas(GlyphInfo* glyphs, int n, int size, out Raylib_cs.Font font)
    {
        font = default;
        const int pad = 4;
        // shelves of glyphs sorted by height, in a width that keeps the texture near square
        var order = new int[n];
        var heights = new int[n];
        long area = 0; int widest = 0;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            heights[i] = -glyphs[i].Image.Height;
            int w = glyphs[i].Image.Width + 2 * pad, h = glyphs[i].Image.Height + 2 * pad;
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        Array.Sort(heights, order);
        int width = 64;
        while (width < widest || (long)width * width < area * 1.15) width *= 2;
        var recs = (Rectangle*)Rl.MemAlloc((uint)(n * sizeof(Rectangle)));
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * pad, h = glyphs[i].Image.Height + 2 * pad;
            if (x + w > width) { x = 0; y += row; row = 0; }
            recs[i] = new Rectangle(x + pad, y + pad, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            row = Math.Max(row, h);
        }
        int height = Math.Max(4, (y + row + 3) / 4 * 4);
        // grey and alpha: white glyphs whose coverage is the alpha
        var pixels = (byte*)Rl.MemAlloc((uint)(width * height * 2));
        for (int k = 0; k < width * height; k++) { pixels[2 * k] = 255; pixels[2 * k + 1] = 0; }
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) continue;
            var src = (byte*)img.Data;
            int ox = (int)recs[i].X, oy = (int)recs[i].Y;
            for (int gy = 0; gy < img.Height; gy++)
                for (int gx = 0; gx < img.Width; gx++)
                    pixels[((oy + gy) * width + ox + gx) * 2 + 1] = src[gy * img.Width + gx];
        }
        var atlas = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        font.BaseSize = size;
        font.GlyphCount = n;
        font.GlyphPadding = pad;
        font.Glyphs = glyphs;
        font.Recs = recs;
        font.Texture = Rl.LoadTextureFromImage(atlas);
        Rl.UnloadImage(atlas);
        return font.Texture.Id != 0;
    }

    /// <summary>
    /// The loaded font for 3D texts (null for the backend's own font): one atlas holding the font's
    /// characters and its fallbacks', since a 3D text samples a single texture (a Chinese company name
    /// on the bus would otherwise show as blanks).
    /// </summary>
    Raylib_cs.Font? FontOf(Font? f)
    {
        var lead = f?.Lead;
        if (lead == null || lead.FilePath == null || lead.Failed) return null;
        if (lead.Fallbacks.Count == 0) return AtlasFor(lead, TextMeshAtlasSize)?.Font;
        if (lead.BackendData is not GpuFont gpu) { gpu = new GpuFont(); lead.BackendData = gpu; owned.Add(gpu); }
        if (gpu.Version != FontGlyphs.Version) { gpu.Dispose(); gpu.Version = FontGlyphs.Version; }
        if (gpu.Chain != null) return gpu.Chain.Loaded ? gpu.Chain.Font : null;
        var chain = new Atlas { Size = TextMeshAtlasSize };
        gpu.Chain = chain;
        var parts = new List<(byte[], int[], int)>();
        var left = new List<int>(FontGlyphs.Snapshot());
        float leadAscent = lead.Face.AscentPx(TextMeshAtlasSize);
        for (int k = -1; k < lead.Fallbacks.Count && left.Count > 0; k++)
        {
            var font = k < 0 ? lead : lead.Fallbacks[k];
            if (font.FilePath == null || font.Failed || (k >= 0 && font == lead)) continue;
            var face = font.Face;
            var mine = new List<int>();
            for (int i = left.Count - 1; i >= 0; i--)
                if (face.HasGlyph(left[i])) { mine.Add(left[i]); left.RemoveAt(i); }
            if (mine.Count == 0) continue;
            byte[]? file;
            if (font.BackendData is GpuFont own) file = own.File ??= face.RasterFile();
            else file = face.RasterFile();
            if (file == null) continue;
            mine.Reverse();
            parts.Add((file, mine.ToArray(), (int)MathF.Round(leadAscent - face.AscentPx(TextMeshAtlasSize))));
        }
        chain.Loaded = BuildChainAtlas(parts, TextMeshAtlasSize, out chain.Font);
        if (!chain.Loaded) { Log.Warning("Font: cannot load " + lead.FilePath + " for 3D texts"); return null; }
        Rl.SetTextureFilter(chain.Font.Texture, TextureFilter.Bilinear);
        return chain.Font;
    }
}
