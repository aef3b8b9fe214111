using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Overland.Engine.Backend;

/// <summary>
/// Small picture files the overlay shows (icons) are copied into one texture with its own
/// mipmaps, so that a HUD of many icons draws them in one batch. Each picture takes a square cell
/// of a power-of-two size aligned to that size, so every mipmap level of a cell is that picture's
/// own, and only pictures with a clear margin come in (a flag filled to its edges would take in
/// its neighbour's edge when filtered). Pictures made in code, render targets, point-filtered or
/// larger pictures draw from their own textures.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    sealed class SpriteAtlas : IDisposable
    {
        public const int Size = 1024, Largest = 128, Smallest = 16;
        public RlTexture Texture;
        /// <summary>One cell's pixels on their way to the texture.</summary>
        public readonly Raylib_cs.Color[] CellBuffer = new Raylib_cs.Color[Largest * Largest];
        /// <summary>A picture came in since the mipmaps were made.</summary>
        public bool MipsStale;
        public readonly Dictionary<Texture2D, Rect> Cells = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<Texture2D> Refused = new(ReferenceEqualityComparer.Instance);
        // one open row for each cell size: its top and the next free x
        readonly int[] rowY = new int[8], rowX = new int[8];
        int nextY;

        public SpriteAtlas() { Array.Fill(rowY, -1); }

        /// <summary>A free cell of a size (a power of two), or false when the atlas is full.</summary>
        public bool Take(int cell, out int x, out int y)
        {
            int k = System.Numerics.BitOperations.Log2((uint)cell);
            if (rowY[k] < 0 || rowX[k] + cell > Size)
            {
                int top = (nextY + cell - 1) / cell * cell;
                if (top + cell > Size) { x = y = 0; return false; }
                rowY[k] = top; rowX[k] = 0;
                nextY = top + cell;
            }
            x = rowX[k]; y = rowY[k];
            rowX[k] += cell;
            return true;
        }

        public void Dispose()
        {
            if (Texture.Id != 0) Rl.UnloadTexture(Texture);
            Texture = default;
            Cells.Clear();
        }
    }

    SpriteAtlas? spriteAtlas;

    /// <summary>Makes the atlas's mipmaps again when pictures came in (before anything drawn from it reaches the screen).</summary>
    void PrepareSpriteAtlas()
    {
        var a = spriteAtlas;
        if (a == null || !a.MipsStale) return;
        a.MipsStale = false;
        Rl.GenTextureMipmaps(ref a.Texture);
        Rl.SetTextureFilter(a.Texture, TextureFilter.Trilinear);
    }

    /// <summary>
    /// The atlas texture and the source rectangle in it for part of a picture, when the picture
    /// lives there (copied in the first time it is drawn); false to draw from its own texture.
    /// </summary>
    bool InSpriteAtlas(Texture2D tex, ref Rect src, out RlTexture atlas)
    {
        atlas = default;
        if (tex is RenderTexture || tex is FontAtlasTexture || tex.FilePath == null || !tex.MipMaps || tex.FilterMode == FilterMode.Point) return false;
        if (tex.Width > SpriteAtlas.Largest || tex.Height > SpriteAtlas.Largest) return false;
        // the part drawn must lie inside the picture (a tiled source repeats, which a cell cannot)
        float x0 = src.X, y0 = src.Y, x1 = src.X + MathF.Abs(src.Width), y1 = src.Y + MathF.Abs(src.Height);
        if (x0 < 0 || y0 < 0 || x1 > tex.Width || y1 > tex.Height) return false;
        var a = spriteAtlas;
        if (a == null)
        {
            a = spriteAtlas = new SpriteAtlas();
            owned.Add(a);
        }
        if (!a.Cells.TryGetValue(tex, out var cell))
        {
            if (a.Refused.Contains(tex) || !AddToAtlas(a, tex, out cell)) { a.Refused.Add(tex); return false; }
            a.Cells[tex] = cell;
        }
        atlas = a.Texture;
        src = new Rect(cell.X + src.X, cell.Y + src.Y, src.Width, src.Height);
        return true;
    }

    static bool ClearMargin(Raylib_cs.Color* px, int w, int h, int margin)
    {
        if (w <= 2 * margin || h <= 2 * margin) return false;
        for (int y = 0; y < h; y++)
        {
            bool edgeRow = y < margin || y >= h - margin;
            for (int x = 0; x < w; x++)
            {
                if (!edgeRow && x == margin) x = w - margin;
                if (px[y * w + x].A != 0) return false;
            }
        }
        return true;
    }

    static bool AddToAtlas(SpriteAtlas a, Texture2D tex, out Rect cell)
    {
        cell = default;
        int size = SpriteAtlas.Smallest;
        while (size < tex.Width || size < tex.Height) size *= 2;
        var img = Rl.LoadImage(tex.FilePath!);
        if (img.Data == null) return false;
        try
        {
            if (img.Width != tex.Width || img.Height != tex.Height) return false;
            if (!a.Take(size, out int x, out int y)) return false;
            if (a.Texture.Id == 0)
            {
                var blank = Rl.GenImageColor(SpriteAtlas.Size, SpriteAtlas.Size, new Raylib_cs.Color(0, 0, 0, 0));
                a.Texture = Rl.LoadTextureFromImage(blank);
                Rl.UnloadImage(blank);
                Rl.SetTextureWrap(a.Texture, TextureWrap.Clamp);
            }
            Rl.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // only pictures with a clear margin: the filtering at a cell's edge then mixes nothing of a neighbour in
            if (!ClearMargin((Raylib_cs.Color*)img.Data, img.Width, img.Height, 2)) return false;
            // the picture, its last column and row repeated to the end of its cell
            var cellPixels = a.CellBuffer;
            var src = (Raylib_cs.Color*)img.Data;
            for (int py = 0; py < size; py++)
                for (int px = 0; px < size; px++)
                    cellPixels[py * size + px] = src[Math.Min(py, img.Height - 1) * img.Width + Math.Min(px, img.Width - 1)];
            fixed (Raylib_cs.Color* p = cellPixels)
                Rl.UpdateTextureRec(a.Texture, new Rectangle(x, y, size, size), p);
            a.MipsStale = true;
            cell = new Rect(x, y, size, size);
            return true;
        }
        finally { Rl.UnloadImage(img); }
    }
}
