/*
 * Turns shapes into per-pixel coverage and blends paint into a float image. Rasterize produces a
 * Mask, which Fill and Shadow pass to Composite; Shadow blurs it first. Composite multiplies
 * coverage by opacity and by the current clip, which PushClip and PopClip manage as a stack and
 * must be called in pairs. Colours are stored multiplied by alpha, and ToRgba8 divides it out
 * again for export.
 */
using System.Numerics;

namespace ImageForge.Raster;

public enum Blend { Over, Erase }

/// <summary>Premultiplied float RGBA surface with an anti-aliased polygon rasteriser.</summary>
public sealed class Canvas
{
    public readonly int W, H;
    /// <summary>
    /// Row by row, four floats per pixel in the order R, G, B, A, with colour already multiplied by
    /// alpha. A new array is all zero, which means transparent.
    /// </summary>
    readonly float[] px;
    readonly Stack<float[]?> clipStack = new();
    /// <summary>
    /// Coverage from 0 to 1 for each canvas pixel, or null when there is no clip. The stack holds
    /// the earlier values, null included.
    /// </summary>
    float[]? clip;

    // Vertical sub-scanlines per pixel; horizontal coverage is computed exactly per sub-scanline.
    const int Sub = 16;

    public Canvas(int w, int h)
    {
        W = w;
        H = h;
        px = new float[w * h * 4];
    }

    /// <summary>
    /// Rasterize passes the upper end first and leaves out horizontal edges, so y1 - y0 is above
    /// zero and the slope, X per unit of Y, is finite.
    /// </summary>
    readonly struct Edge(float x0, float y0, float x1, float y1, int dir)
    {
        public readonly float X0 = x0, Y0 = y0, Y1 = y1, Slope = (x1 - x0) / (y1 - y0);
        public readonly int Dir = dir;
    }

    /// <summary>A coverage mask over a rectangle of the canvas.</summary>
    public sealed class Mask(int x, int y, int w, int h)
    {
        public readonly int X = x, Y = y, Width = w, Height = h;
        /// <summary>
        /// A shape off the canvas can give a negative width or height. Max avoids a negative array
        /// size, and Empty tells callers to stop.
        /// </summary>
        public readonly float[] A = new float[Math.Max(0, w * h)];
        public bool Empty => Width <= 0 || Height <= 0;
    }

    /// <summary>
    /// Sweeps down the rows with a list of active edges, sorts their crossings on each sub-scanline
    /// and adds the spans between them to the mask. The pad adds an empty margin for blurring, cut
    /// off at the canvas edge.
    /// </summary>
    public Mask Rasterize(Shape path, int pad = 0)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var edges = new List<Edge>();
        foreach (var poly in path.Polys)
        {
            if (poly.Count < 3) continue;
            float area = 0;
            for (int i = 0; i < poly.Count; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Count];
                area += a.X * b.Y - b.X * a.Y;
            }
            // The sign of the area gives the drawing direction. Under NonZero, clockwise and
            // anticlockwise outlines are made to wind the same way, so overlapping parts of a
            // shape merge instead of cancelling to zero. A hole therefore needs the other rule.
            int flip = path.Rule == FillRule.NonZero && area < 0 ? -1 : 1;
            for (int i = 0; i < poly.Count; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Count];
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
                // A horizontal edge never crosses a sub-scanline and would divide by zero in
                // Slope. Its points have already counted towards the bounds.
                if (a.Y == b.Y) continue;
                if (a.Y < b.Y) edges.Add(new Edge(a.X, a.Y, b.X, b.Y, flip));
                else edges.Add(new Edge(b.X, b.Y, a.X, a.Y, -flip));
            }
        }
        if (edges.Count == 0) return new Mask(0, 0, 0, 0);
        int bx0 = Math.Max(0, (int)MathF.Floor(minX) - pad);
        int by0 = Math.Max(0, (int)MathF.Floor(minY) - pad);
        int bx1 = Math.Min(W, (int)MathF.Ceiling(maxX) + 1 + pad);
        int by1 = Math.Min(H, (int)MathF.Ceiling(maxY) + 1 + pad);
        var mask = new Mask(bx0, by0, bx1 - bx0, by1 - by0);
        if (mask.Empty) return mask;

        // Sorting by top end lets the sweep add edges with one forward index.
        edges.Sort((e1, e2) => e1.Y0.CompareTo(e2.Y0));
        var active = new List<Edge>();
        var xs = new List<(float X, int Dir)>();
        int next = 0;
        int ry0 = Math.Max(by0, (int)MathF.Floor(minY));
        int ry1 = Math.Min(by1, (int)MathF.Ceiling(maxY) + 1);
        const float w = 1f / Sub;
        for (int row = ry0; row < ry1; row++)
        {
            while (next < edges.Count && edges[next].Y0 < row + 1) active.Add(edges[next++]);
            active.RemoveAll(e => e.Y1 <= row);
            if (active.Count == 0) continue;
            int rowOff = (row - by0) * mask.Width;
            for (int s = 0; s < Sub; s++)
            {
                // Samples the middle of each sub-scanline: for row 10 they run from 10.03125 to
                // 10.96875.
                float sy = row + (s + 0.5f) / Sub;
                xs.Clear();
                // The test includes the top end but not the bottom, so a corner shared by two
                // stacked edges counts once and the winding stays right.
                foreach (var e in active)
                    if (e.Y0 <= sy && sy < e.Y1) xs.Add((e.X0 + (sy - e.Y0) * e.Slope, e.Dir));
                if (xs.Count < 2) continue;
                xs.Sort((p, q) => p.X.CompareTo(q.X));
                int wind = 0;
                for (int i = 0; i < xs.Count - 1; i++)
                {
                    wind += xs[i].Dir;
                    bool inside = path.Rule == FillRule.NonZero ? wind != 0 : (wind & 1) != 0;
                    if (inside) Span(mask, rowOff, xs[i].X, xs[i + 1].X, w);
                }
            }
        }
        // Sixteen full spans of 1/16 add up to 1; the limit catches sums that go above it.
        for (int i = 0; i < mask.A.Length; i++) mask.A[i] = MathF.Min(1f, mask.A[i]);
        return mask;
    }

    static void Span(Mask m, int rowOff, float xa, float xb, float w)
    {
        // Moves the span into mask coordinates and cuts it to the mask's width.
        xa = MathF.Max(xa, m.X) - m.X;
        xb = MathF.Min(xb, m.X + m.Width) - m.X;
        if (xb <= xa) return;
        int ia = (int)xa, ib = (int)xb;
        var a = m.A;
        if (ia == ib)
        {
            a[rowOff + ia] += (xb - xa) * w;
            return;
        }
        // Partly covered end pixels get their exact share. From 2.25 to 4.5, pixel 2 gets 0.75 w,
        // pixel 3 gets w and pixel 4 gets 0.5 w.
        a[rowOff + ia] += (ia + 1 - xa) * w;
        for (int i = ia + 1; i < ib; i++) a[rowOff + i] += w;
        // A span ending exactly at the right edge has ib equal to Width, and writing there would
        // land in the next row.
        if (ib < m.Width) a[rowOff + ib] += (xb - ib) * w;
    }

    // ---------- drawing ----------

    public void Fill(Shape path, Paint paint, float opacity = 1f, Blend blend = Blend.Over) =>
        Composite(Rasterize(path), paint, opacity, blend);

    /// <summary>
    /// The colour has no effect here, because Composite only scales down what is already there in
    /// this mode.
    /// </summary>
    public void Erase(Shape path, float amount = 1f) => Fill(path, Col.White, amount, Blend.Erase);

    /// <summary>Soft shadow (or glow with no offset) of a shape, blurred by roughly `blur` pixels.</summary>
    public void Shadow(Shape path, Col col, float blur, float dx, float dy, float opacity = 1f)
    {
        var shifted = path.Translate(dx, dy);
        // Three box blurs of radius r spread coverage by 3 r, which is why the mask is padded by
        // that plus one. A blur of 10 gives r = 6 and a pad of 19.
        int r = Math.Max(1, (int)MathF.Round(blur * 0.6f));
        var m = Rasterize(shifted, r * 3 + 1);
        if (m.Empty) return;
        // Repeating a box blur three times comes close to a Gaussian, at a cost per pixel that
        // does not grow with the radius.
        BoxBlur(m, r);
        BoxBlur(m, r);
        BoxBlur(m, r);
        Composite(m, col, opacity, Blend.Over);
    }

    static void BoxBlur(Mask m, int r)
    {
        int w = m.Width, h = m.Height;
        var a = m.A;
        // Results go here first because the running sum still needs the unblurred values. It is
        // sized for the longer side, as rows and columns share it.
        var tmp = new float[Math.Max(w, h)];
        float norm = 1f / (2 * r + 1);
        for (int y = 0; y < h; y++)
        {
            int o = y * w;
            float sum = 0;
            for (int i = -r; i <= r; i++) sum += Get(a, o, i, w);
            for (int x = 0; x < w; x++)
            {
                tmp[x] = sum * norm;
                // Slides the window one pixel: the value entering on the right is added and the
                // one leaving on the left removed. Positions outside the mask count as zero.
                sum += Get(a, o, x + r + 1, w) - Get(a, o, x - r, w);
            }
            Array.Copy(tmp, 0, a, o, w);
        }
        for (int x = 0; x < w; x++)
        {
            float sum = 0;
            for (int i = -r; i <= r; i++) sum += GetV(a, x, i, w, h);
            for (int y = 0; y < h; y++)
            {
                tmp[y] = sum * norm;
                sum += GetV(a, x, y + r + 1, w, h) - GetV(a, x, y - r, w, h);
            }
            for (int y = 0; y < h; y++) a[y * w + x] = tmp[y];
        }
    }

    static float Get(float[] a, int o, int i, int w) => i < 0 || i >= w ? 0 : a[o + i];

    static float GetV(float[] a, int x, int y, int w, int h) => y < 0 || y >= h ? 0 : a[y * w + x];

    void Composite(Mask m, Paint paint, float opacity, Blend blend)
    {
        if (m.Empty) return;
        var solid = paint as SolidPaint;
        // A solid paint is the same everywhere, so its colour is read once instead of for each
        // pixel.
        Col sc = solid?.At(0, 0) ?? default;
        for (int y = 0; y < m.Height; y++)
        {
            int cy = y + m.Y;
            for (int x = 0; x < m.Width; x++)
            {
                float cov = m.A[y * m.Width + x] * opacity;
                if (cov <= 0) continue;
                int cx = x + m.X;
                int idx = cy * W + cx;
                if (clip != null) cov *= clip[idx];
                if (cov <= 0) continue;
                int p = idx * 4;
                if (blend == Blend.Erase)
                {
                    // Scaling all four channels lowers the alpha without changing the visible
                    // colour, since colour is stored multiplied by alpha.
                    float k = 1 - MathF.Min(1, cov);
                    px[p] *= k; px[p + 1] *= k; px[p + 2] *= k; px[p + 3] *= k;
                    continue;
                }
                var c = solid != null ? sc : paint.At(cx + 0.5f, cy + 0.5f);
                // Paint colours are not yet multiplied by alpha, so sa is applied to them here
                // before the usual "over" blend.
                float sa = c.A * cov;
                float ia = 1 - sa;
                px[p] = c.R * sa + px[p] * ia;
                px[p + 1] = c.G * sa + px[p + 1] * ia;
                px[p + 2] = c.B * sa + px[p + 2] * ia;
                px[p + 3] = sa + px[p + 3] * ia;
            }
        }
    }

    /// <summary>Restrict drawing to the inside of a path (intersected with any clip already set).</summary>
    public void PushClip(Shape path)
    {
        clipStack.Push(clip);
        var m = Rasterize(path);
        // A fresh array starts at zero, so everything outside the path is shut out, and an empty
        // path blocks all drawing.
        var c = new float[W * H];
        for (int y = 0; y < m.Height; y++)
            for (int x = 0; x < m.Width; x++)
            {
                int idx = (y + m.Y) * W + x + m.X;
                // Nested clips multiply: two soft edges of 0.5 leave 0.25.
                c[idx] = m.A[y * m.Width + x] * (clip?[idx] ?? 1f);
            }
        clip = c;
    }

    /// <summary>
    /// Each call needs an earlier PushClip; popping an empty stack throws.
    /// </summary>
    public void PopClip() => clip = clipStack.Pop();

    /// <summary>Draw another canvas of the same size on top of this one.</summary>
    public void DrawLayer(Canvas layer, float opacity = 1f)
    {
        for (int i = 0; i < W * H; i++)
        {
            int p = i * 4;
            // The layer's colours already include their alpha, so they are scaled by k alone and
            // not by sa. The layer is indexed with this canvas's width, hence the need for equal
            // sizes.
            float k = opacity * (clip?[i] ?? 1f);
            float sa = layer.px[p + 3] * k;
            if (sa <= 0) continue;
            float ia = 1 - sa;
            px[p] = layer.px[p] * k + px[p] * ia;
            px[p + 1] = layer.px[p + 1] * k + px[p + 1] * ia;
            px[p + 2] = layer.px[p + 2] * k + px[p + 2] * ia;
            px[p + 3] = sa + px[p + 3] * ia;
        }
    }

    /// <summary>Multiply the alpha of everything by the coverage of a path (keeps only the inside).</summary>
    public void KeepInside(Shape path)
    {
        var m = Rasterize(path);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Pixels outside the mask keep k = 0 and are wiped. The current clip plays no part
                // here.
                float k = 0;
                int mx = x - m.X, my = y - m.Y;
                if (mx >= 0 && my >= 0 && mx < m.Width && my < m.Height) k = m.A[my * m.Width + mx];
                int p = (y * W + x) * 4;
                px[p] *= k; px[p + 1] *= k; px[p + 2] *= k; px[p + 3] *= k;
            }
    }

    /// <summary>Straight-alpha 8-bit RGBA, rounded; fully transparent pixels get zero colour.</summary>
    public byte[] ToRgba8()
    {
        var o = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            int p = i * 4;
            float a = Math.Clamp(px[p + 3], 0, 1);
            byte ab = (byte)MathF.Round(a * 255);
            // Alpha that rounds to zero leaves the four bytes at zero and also avoids dividing by
            // zero below.
            if (ab == 0) continue;
            float inv = 1 / a;
            o[p] = To8(px[p] * inv);
            o[p + 1] = To8(px[p + 1] * inv);
            o[p + 2] = To8(px[p + 2] * inv);
            o[p + 3] = ab;
        }
        return o;
    }

    static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    /// <summary>Applies a per-pixel function to straight colour (used for grain or tone tweaks).</summary>
    public void Map(Func<int, int, Col, Col> f)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int p = (y * W + x) * 4;
                float a = px[p + 3];
                if (a <= 0) continue;
                // The function gets colour with alpha divided out, and the alpha it returns is
                // stored too. Transparent pixels are skipped, so it cannot paint on empty areas.
                var c = f(x, y, new Col(px[p] / a, px[p + 1] / a, px[p + 2] / a, a));
                px[p] = c.R * c.A; px[p + 1] = c.G * c.A; px[p + 2] = c.B * c.A; px[p + 3] = c.A;
            }
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
