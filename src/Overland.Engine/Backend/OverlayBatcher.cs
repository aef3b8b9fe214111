using System.Numerics;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Overland.Engine.Backend;

/// <summary>
/// Gathers the overlay's textured quads into batches of one texture each. Every drawing command
/// adds one item (its quads, in order); an item joins the latest batch of its texture when it
/// overlaps nothing drawn after that batch, so the picture is the same as drawing the items in
/// order and a HUD of panels, icons and labels takes a few texture switches instead of one per
/// command. The geometry is the window library's own (rectangles, rounded rectangles, lines,
/// texture rectangles), so the pixels are the same as its shape calls draw.
/// </summary>
internal sealed class OverlayBatcher
{
    public struct Quad
    {
        // corners in the order top-left, bottom-left, bottom-right, top-right
        public Vector2 P0, P1, P2, P3;
        public Vector2 T0, T1, T2, T3;
        public RlColor Color;
    }

    /// <summary>Receives the quads of each item, batch by batch.</summary>
    public interface ISink
    {
        void Quads(uint texture, ReadOnlySpan<Quad> quads);
    }

    struct Item { public int First, Count, Next; public Rect Bounds; }
    struct Batch { public uint Texture; public int Head, Tail; public Rect Bounds; }

    /// <summary>How many batches back an item may move to join one of its texture.</summary>
    public const int LookBack = 32;

    Quad[] quads = new Quad[1024];
    Item[] items = new Item[256];
    Batch[] batches = new Batch[64];
    int quadCount, itemCount, batchCount;
    int open = -1;
    uint openTexture;

    /// <summary>Texture coordinates of the white area flat shapes are drawn with: corners top-left and bottom-right.</summary>
    public Vector2 ShapeUv0 { get; set; } = Vector2.Zero;
    public Vector2 ShapeUv1 { get; set; } = Vector2.One;

    /// <summary>The sink batches are drawn into when flushed.</summary>
    public ISink? Sink { get; set; }

    public int BatchCount => batchCount;

    public void Begin() { quadCount = itemCount = batchCount = 0; open = -1; }

    /// <summary>Starts an item of one texture; its quads follow, then <see cref="Close"/>.</summary>
    public void Open(uint texture)
    {
        if (open >= 0) Close();
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        open = itemCount++;
        openTexture = texture;
        items[open] = new Item { First = quadCount, Count = 0, Next = -1 };
    }

    /// <summary>Ends the open item and puts it in a batch.</summary>
    public void Close()
    {
        if (open < 0) return;
        int id = open;
        open = -1;
        ref var item = ref items[id];
        item.Count = quadCount - item.First;
        if (item.Count == 0) { itemCount--; return; }
        item.Bounds = BoundsOf(item.First, item.Count);
        Place(id, openTexture);
    }

    void Place(int id, uint texture)
    {
        var bounds = items[id].Bounds;
        int stop = Math.Max(0, batchCount - LookBack);
        for (int k = batchCount - 1; k >= stop; k--)
        {
            ref var bt = ref batches[k];
            if (bt.Texture == texture)
            {
                items[bt.Tail].Next = id;
                bt.Tail = id;
                bt.Bounds = Union(bt.Bounds, bounds);
                return;
            }
            // drawn after the batches before it: the item may not pass under something it overlaps
            if (Overlaps(bt.Bounds, bounds) && AnyOverlaps(bt.Head, bounds)) break;
        }
        if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
        batches[batchCount++] = new Batch { Texture = texture, Head = id, Tail = id, Bounds = bounds };
    }

    bool AnyOverlaps(int head, Rect bounds)
    {
        for (int i = head; i >= 0; i = items[i].Next)
            if (Overlaps(items[i].Bounds, bounds)) return true;
        return false;
    }

    /// <summary>True when two rectangles share more than an edge (touching counts, to be safe).</summary>
    internal static bool Overlaps(Rect a, Rect b)
    {
        const float e = 0.01f;
        return a.X < b.XMax + e && b.X < a.XMax + e && a.Y < b.YMax + e && b.Y < a.YMax + e;
    }

    static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    Rect BoundsOf(int first, int count)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            ref var q = ref quads[i];
            min = Vector2.Min(Vector2.Min(min, Vector2.Min(q.P0, q.P1)), Vector2.Min(q.P2, q.P3));
            max = Vector2.Max(Vector2.Max(max, Vector2.Max(q.P0, q.P1)), Vector2.Max(q.P2, q.P3));
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Draws every batch into the sink and starts over; returns the number of batches drawn.</summary>
    public int Flush()
    {
        if (open >= 0) Close();
        int n = batchCount;
        var sink = Sink;
        if (sink != null)
            for (int k = 0; k < batchCount; k++)
            {
                ref var bt = ref batches[k];
                for (int i = bt.Head; i >= 0; i = items[i].Next)
                    sink.Quads(bt.Texture, quads.AsSpan(items[i].First, items[i].Count));
            }
        Begin();
        return n;
    }

    // Geometry --------------------------------------------------------------------------------------

    ref Quad Next()
    {
        if (quadCount == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        return ref quads[quadCount++];
    }

    /// <summary>A raw quad (corners top-left, bottom-left, bottom-right, top-right).</summary>
    public void Add(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, RlColor color)
    {
        ref var q = ref Next();
        q.P0 = p0; q.P1 = p1; q.P2 = p2; q.P3 = p3;
        q.T0 = t0; q.T1 = t1; q.T2 = t2; q.T3 = t3;
        q.Color = color;
    }

    /// <summary>The corners of a rectangle placed at <paramref name="dest"/>'s corner minus an origin and turned by degrees about that corner.</summary>
    static void Corners(Rect dest, Vector2 origin, float rotation, out Vector2 tl, out Vector2 tr, out Vector2 bl, out Vector2 br)
    {
        if (rotation == 0f)
        {
            float x = dest.X - origin.X, y = dest.Y - origin.Y;
            tl = new Vector2(x, y); tr = new Vector2(x + dest.Width, y);
            bl = new Vector2(x, y + dest.Height); br = new Vector2(x + dest.Width, y + dest.Height);
            return;
        }
        float s = MathF.Sin(rotation * Mathx.Deg2Rad), c = MathF.Cos(rotation * Mathx.Deg2Rad);
        float px = dest.X, py = dest.Y, dx = -origin.X, dy = -origin.Y;
        tl = new Vector2(px + dx * c - dy * s, py + dx * s + dy * c);
        tr = new Vector2(px + (dx + dest.Width) * c - dy * s, py + (dx + dest.Width) * s + dy * c);
        bl = new Vector2(px + dx * c - (dy + dest.Height) * s, py + dx * s + (dy + dest.Height) * c);
        br = new Vector2(px + (dx + dest.Width) * c - (dy + dest.Height) * s, py + (dx + dest.Width) * s + (dy + dest.Height) * c);
    }

    /// <summary>A flat rectangle (the shapes texture's white texel), turned about its corner plus origin.</summary>
    public void Rectangle(Rect dest, Vector2 origin, float rotation, RlColor color)
    {
        Corners(dest, origin, rotation, out var tl, out var tr, out var bl, out var br);
        Vector2 a = ShapeUv0, b = ShapeUv1;
        Add(tl, bl, br, tr, a, new Vector2(a.X, b.Y), b, new Vector2(b.X, a.Y), color);
    }

    /// <summary>Part of a texture in a rectangle: a negative source width or height mirrors it.</summary>
    public void Texture(RlTexture texture, Rect source, Rect dest, Vector2 origin, float rotation, RlColor color)
    {
        float w = texture.Width, h = texture.Height;
        bool flipX = false;
        if (source.Width < 0) { flipX = true; source.Width = -source.Width; }
        if (source.Height < 0) source.Y -= source.Height;
        if (dest.Width < 0) dest.Width = -dest.Width;
        if (dest.Height < 0) dest.Height = -dest.Height;
        Corners(dest, origin, rotation, out var tl, out var tr, out var bl, out var br);
        float u0 = source.X / w, u1 = (source.X + source.Width) / w;
        float v0 = source.Y / h, v1 = (source.Y + source.Height) / h;
        if (flipX) (u0, u1) = (u1, u0);
        Add(tl, bl, br, tr, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), color);
    }

    /// <summary>A line of a thickness as one quad.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, RlColor color)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= 0f || thickness <= 0f) return;
        float k = thickness / (2f * length);
        var r = new Vector2(-k * d.Y, k * d.X);
        Vector2 s0 = from - r, s1 = from + r, s2 = to - r, s3 = to + r;
        // the strip's triangles (s2, s0, s1) and (s3, s2, s1) as one quad
        var t = ShapeUv0;
        Add(s2, s0, s1, s3, t, t, t, t, color);
    }

    /// <summary>A rectangle with round corners of a radius (capped at half its shorter side), in the corner segments the window library uses.</summary>
    public void RoundedRectangle(Rect rec, float cornerRadius, RlColor color)
    {
        float m = MathF.Min(rec.Width, rec.Height);
        float roundness = m > 0 ? Math.Clamp(cornerRadius * 2f / m, 0f, 1f) : 0f;
        int segments = Math.Clamp((int)(cornerRadius * 0.5f), 4, 16);
        if (roundness <= 0f || rec.Width < 1 || rec.Height < 1) { Rectangle(rec, Vector2.Zero, 0f, color); return; }
        float radius = rec.Width > rec.Height ? rec.Height * roundness / 2 : rec.Width * roundness / 2;
        if (radius <= 0f) return;
        float step = 90f / segments;
        float x = rec.X, y = rec.Y, xr = rec.X + rec.Width, yb = rec.Y + rec.Height;
        Vector2 p0 = new(x + radius, y), p1 = new(xr - radius, y), p2 = new(xr, y + radius), p3 = new(xr, yb - radius);
        Vector2 p4 = new(xr - radius, yb), p5 = new(x + radius, yb), p6 = new(x, yb - radius), p7 = new(x, y + radius);
        Vector2 p8 = new(x + radius, y + radius), p9 = new(xr - radius, y + radius), p10 = new(xr - radius, yb - radius), p11 = new(x + radius, yb - radius);
        Vector2 a = ShapeUv0, b = ShapeUv1, t1 = new(b.X, a.Y), t3 = new(a.X, b.Y);
        for (int k = 0; k < 4; k++)
        {
            var center = k switch { 0 => p8, 1 => p9, 2 => p10, _ => p11 };
            float angle = k switch { 0 => 180f, 1 => 270f, 2 => 0f, _ => 90f };
            // each quad holds two segments
            for (int i = 0; i < segments / 2; i++)
            {
                Add(center, Arc(center, angle + step * 2, radius), Arc(center, angle + step, radius), Arc(center, angle, radius), a, t1, b, t3, color);
                angle += step * 2;
            }
            if (segments % 2 != 0)
                Add(center, Arc(center, angle + step, radius), Arc(center, angle, radius), center, a, t1, b, t3, color);
        }
        Add(p0, p8, p9, p1, a, t3, b, t1, color);
        Add(p2, p9, p10, p3, a, t3, b, t1, color);
        Add(p11, p5, p4, p10, a, t3, b, t1, color);
        Add(p7, p6, p11, p8, a, t3, b, t1, color);
        Add(p8, p11, p10, p9, a, t3, b, t1, color);
    }

    static Vector2 Arc(Vector2 c, float degrees, float radius)
        => new(c.X + MathF.Cos(Mathx.Deg2Rad * degrees) * radius, c.Y + MathF.Sin(Mathx.Deg2Rad * degrees) * radius);
}
