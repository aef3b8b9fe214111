/*
 * Draws eight emblems in code, each by a method that paints a blank canvas from back to front.
 * Jobs pairs those methods with output paths and a size, so nothing is painted until a job's
 * delegate is invoked. Each emblem starts with Drop on its silhouette, because later fills must
 * cover the shadow, then layers flat fills, clips and Facet shading. Every PushClip is matched by
 * a PopClip within the same method, and an unmatched one would cut off whatever is drawn next. The
 * methods share no mutable state, and their coordinates are literals for a 256-pixel square, so
 * changing S alone would not rescale the art.
 */
using System.Numerics;
using ImageForge.Raster;

namespace ImageForge.Art;

/// <summary>Company emblems, 256x256 on transparent; the game writes the names itself.</summary>
public static class Logos
{
    const int S = 256;
    const float C = 128;

    /// <summary>
    /// The position here becomes the number in the file name, so reordering or inserting entries
    /// renames existing logos; append new ones at the end.
    /// </summary>
    static readonly Action<Canvas>[] All = { Shield, Badge, Wing, StarMark, RoadArrow, BusMark, Mountain, Globe };

    public static IEnumerable<Job> Jobs() =>
        All.Select((draw, i) => new Job($"Logos/logo_{i}.png", S, S, draw));

    static readonly Col ShadowCol = Col.Hex("#0E1B26", 0.4f);

    static void Drop(Canvas c, Shape s) => c.Shadow(s, ShadowCol, 9, 0, 7);

    /// <summary>Lit left, shaded right: the two-tone look shared by the emblems.</summary>
    static void Facet(Canvas c, Shape s, Col col, float split = C, float angle = 0)
    {
        c.Fill(s, col);
        c.PushClip(s);
        // The box is far larger than the canvas so that, even when rotated about (split, C), it
        // still covers everything to the right of the dividing line. The clip trims it to the
        // shape.
        var half = Shape.Box(split, -200, 600, 700).Rotate(angle, split, C);
        c.Fill(half, col.Shade(-0.14f));
        c.PopClip();
    }

    // 0: shield with chevrons.
    static void Shield(Canvas c)
    {
        // Scaling about (C, 124) keeps both outlines concentric. At k = 0.86 the top edge moves
        // from y = 20 to about 34.6 and the right edge from x = 214 to about 202, which leaves the
        // off-white border.
        Shape ShieldShape(float k) => new Shape().MoveTo(C, 20).CubicTo(160, 36, 194, 40, 214, 36).LineTo(214, 112)
            .CubicTo(214, 172, 176, 212, C, 236).CubicTo(80, 212, 42, 172, 42, 112).LineTo(42, 36)
            .CubicTo(62, 40, 96, 36, C, 20).Close().Scale(k, k, C, 124);
        var outer = ShieldShape(1);
        Drop(c, outer);
        c.Fill(outer, Pal.OffWhite);
        var inner = ShieldShape(0.86f);
        Facet(c, inner, Pal.Blue);
        // The lower chevron's ends reach y = 190, where the shield has already narrowed, so
        // without this clip they would spill over the border.
        c.PushClip(inner);
        foreach (float y in new[] { 118f, 156f })
        {
            var chev = Shape.Polyline(22, Cap.Butt, 72, y + 34, C, y - 6, 184, y + 34);
            Facet(c, chev, Pal.Yellow);
        }
        c.Fill(new Shape().Star(C, 76, 20, 8, 5), Pal.OffWhite);
        c.PopClip();
    }

    // 1: round badge with a steering wheel.
    static void Badge(Canvas c)
    {
        var disc = Shape.Dot(C, C, 110);
        Drop(c, disc);
        c.Fill(disc, Pal.Teal.Shade(-0.2f));
        c.Fill(Shape.Dot(C, C, 98), Pal.OffWhite);
        Facet(c, Shape.Dot(C, C, 90), Pal.Teal, C, 0.6f);
        var dots = new Shape();
        for (int i = 0; i < 28; i++)
        {
            float a = MathF.Tau * i / 28;
            // Radius 104 is midway between the 98 and 110 discs, so dots of radius 2.4 sit centred
            // in the dark rim.
            dots.Circle(C + MathF.Cos(a) * 104, C + MathF.Sin(a) * 104, 2.4f);
        }
        c.Fill(dots, Pal.OffWhite);
        var wheel = Col.Hex("#FFFFFF");
        c.Shadow(Shape.Dot(C, C, 62), Col.Black.WithA(0.25f), 6, 0, 5);
        c.Fill(Shape.Ring(C, C, 52, 16), wheel);
        var spokes = new Shape()
            .Add(Shape.Line(C - 50, C - 4, C + 50, C - 4, 14, Cap.Butt))
            .Add(Shape.Line(C, C, C, C + 50, 16, Cap.Butt));
        c.Fill(spokes, wheel);
        c.Fill(Shape.Dot(C, C, 17), wheel);
        c.Fill(Shape.Dot(C, C, 9), Pal.Teal.Shade(-0.2f));
        c.Fill(Shape.Ring(C, C, 46, 3), Pal.Teal.Shade(-0.2f), 0.2f);
    }

    // 2: winged wheel.
    static void Wing(Canvas c)
    {
        var feathers = new List<(Shape Shape, int K)>();
        foreach (float side in new[] { -1f, 1f })
        {
            // Counts down so that the longest feather, k = 0, is painted last and overlaps the
            // shorter ones below it.
            for (int k = 3; k >= 0; k--)
            {
                // Lower feathers are shorter and flatter. For k = 0 the tip lies 114 px out from
                // the centre line at y = 62; for k = 3 it lies 72 px out at y = 146.
                float y = 104 + k * 21, len = 84 - k * 14, rise = 42 - k * 7;
                var spine = new Shape().MoveTo(C + side * 30, y)
                    .QuadTo(C + side * (30 + len * 0.6f), y + 2, C + side * (30 + len), y - rise);
                feathers.Add((Shape.Stroke(spine.Points, 24 - k * 1.5f), k));
            }
        }
        var hub = Shape.Dot(C, C + 8, 50);
        // Merging hub and feathers gives one shadow for the whole silhouette. The smaller shadows
        // further down only separate overlapping parts.
        var all = new Shape().Add(hub);
        foreach (var f in feathers) all.Add(f.Shape);
        Drop(c, all);
        foreach (var (f, k) in feathers)
        {
            var col = (k & 1) == 0 ? Pal.Orange : Pal.Orange.Shade(-0.12f);
            c.Shadow(f, Col.Black.WithA(0.25f), 3, 0, 3);
            c.Fill(f, col);
        }
        // The hub is drawn after the feathers because their spines start inside its radius of 50,
        // so it hides the roots.
        c.Shadow(hub, Col.Black.WithA(0.3f), 5, 0, 4);
        c.Fill(hub, Pal.Blue);
        c.Fill(Shape.Ring(C, C + 8, 39, 10), Pal.OffWhite);
        var spokes = new Shape();
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6 + 0.3f;
            spokes.Add(Shape.Line(C, C + 8, C + MathF.Cos(a) * 37, C + 8 + MathF.Sin(a) * 37, 6.5f));
        }
        c.Fill(spokes, Pal.OffWhite);
        c.Fill(Shape.Dot(C, C + 8, 12), Pal.Yellow);
        c.PushClip(hub);
        c.Fill(Shape.Box(C, 0, 128, 256), Col.Black, 0.12f);
        c.PopClip();
    }

    // 3: low-poly star in a ring.
    static void StarMark(Canvas c)
    {
        var disc = Shape.Dot(C, C, 108);
        Drop(c, disc);
        c.Fill(disc, new RadialPaint(100, 90, 150, Pal.Red.Shade(0.1f), Pal.Red.Shade(-0.12f)));
        c.Fill(Shape.Ring(C, C, 96, 5), Pal.OffWhite);
        var star = new Shape().Star(C, C + 6, 78, 33, 5);
        c.Shadow(star, Col.Black.WithA(0.3f), 6, 0, 6);
        // The outline alternates outer tips and inner notches, ten points for five arms. Each edge
        // forms a triangle with the centre, and the modulo joins the last point back to the first.
        // An even count keeps light and dark alternating across that seam.
        var pts = star.Polys[0];
        var center = new Vector2(C, C + 6);
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            var tri = new Shape().Poly(new[] { center, a, b });
            var col = (i & 1) == 0 ? Pal.Yellow.Shade(0.1f) : Pal.Yellow.Shade(-0.12f);
            c.Fill(tri, col);
            // A thin outline in the triangle's own colour covers the hairline gaps that
            // antialiasing can leave between neighbouring triangles.
            c.Fill(Shape.Stroke(new[] { center, a, b }, 0.8f, true), col);
        }
    }

    // 4: upward arrow made of a road.
    static void RoadArrow(Canvas c)
    {
        var arrow = new Shape().MoveTo(C, 18).LineTo(220, 112).LineTo(166, 112).LineTo(186, 236).LineTo(70, 236)
            .LineTo(90, 112).LineTo(36, 112).Close();
        Drop(c, arrow);
        Facet(c, arrow, Pal.Yellow);
        var road = Shape.Of(112, 96, 144, 96, 164, 236, 92, 236);
        c.PushClip(arrow);
        c.Fill(road, Pal.Dark);
        c.PushClip(road);
        c.Fill(Shape.Box(C, 0, 128, 256), Col.Black, 0.15f);
        c.PopClip();
        foreach (var (y0, y1) in new[] { (104f, 124f), (142f, 168f), (190f, 226f) })
        {
            // Dashes widen towards the viewer like the road. The half-width grows from 2 at y = 96
            // to 7 at y = 236, so the first dash runs from about 2.3 at y = 104 to 3 at y = 124.
            float w0 = 2 + (y0 - 96) / 140 * 5, w1 = 2 + (y1 - 96) / 140 * 5;
            c.Fill(Shape.Of(C - w0, y0, C + w0, y0, C + w1, y1, C - w1, y1), Pal.OffWhite);
        }
        c.PopClip();
    }

    // 5: bus in a rounded square.
    static void BusMark(Canvas c)
    {
        var tile = Shape.Box(22, 22, 212, 212, 54);
        Drop(c, tile);
        c.Fill(tile, new LinearPaint(0, 22, 0, 234, Pal.Dark.Shade(0.12f), Pal.Dark.Shade(-0.12f)));
        c.PushClip(tile);
        // Only the top of this large circle, from y = 150 down, falls on the tile, where it reads
        // as curved ground; the clip keeps the tile's rounded corners.
        c.Fill(Shape.Dot(C, 300, 150), Pal.Dark.Shade(-0.25f));
        c.PopClip();
        var body = new Shape().MoveTo(46, 168).LineTo(46, 96).QuadTo(46, 78, 64, 78).LineTo(196, 78)
            .QuadTo(214, 78, 214, 100).LineTo(214, 168).QuadTo(214, 176, 206, 176).LineTo(54, 176).QuadTo(46, 176, 46, 168).Close();
        c.Shadow(body, Col.Black.WithA(0.35f), 6, 0, 5);
        c.Fill(body, Pal.Orange);
        c.PushClip(body);
        c.Fill(Shape.Box(0, 140, 256, 40), Pal.Orange.Shade(-0.15f));
        c.Fill(Shape.Box(0, 132, 256, 8), Pal.OffWhite);
        c.PopClip();
        var win = new Shape();
        for (int k = 0; k < 4; k++) win.RoundRect(58 + k * 30, 90, 24, 30, 5);
        // The front pane is placed apart from the loop's even 30 px spacing and has one larger
        // corner radius, echoing the body's rounder front.
        win.RoundRect(182, 90, 22, 30, 5, 10, 5, 5);
        c.Fill(win, Pal.Dark.Shade(0.25f));
        // The door crosses the stripe and the darker lower band, so it has to be painted after
        // them.
        c.Fill(Shape.Box(184, 126, 18, 44, 3), Pal.Dark.Shade(0.25f));
        foreach (float x in new[] { 84f, 180f })
        {
            c.Fill(Shape.Dot(x, 176, 17), Pal.Dark);
            c.Fill(Shape.Dot(x, 176, 11), Pal.OffWhite);
            c.Fill(Shape.Dot(x, 176, 4), Pal.Dark);
        }
        c.Fill(Shape.Box(208, 150, 8, 8, 2), Pal.Yellow);
        c.Fill(Shape.Box(40, 198, 176, 6, 3), Pal.OffWhite, 0.5f);
    }

    // 6: mountains under a sun.
    static void Mountain(Canvas c)
    {
        var disc = Shape.Dot(C, C, 108);
        Drop(c, disc);
        c.Fill(disc, Pal.Teal.Shade(-0.25f));
        var inner = Shape.Dot(C, C, 98);
        c.Fill(inner, new LinearPaint(0, 30, 0, 200, Pal.OffWhite, Pal.Yellow.Shade(0.4f)));
        c.PushClip(inner);
        c.Fill(Shape.Dot(160, 92, 30), Pal.Red);
        // Here x and top place the summit and w is half the base width at y = 230. Peaks painted
        // later overlap earlier ones, so call order sets depth.
        void Peak(float x, float top, float w, Col col, bool snow)
        {
            var m = Shape.Of(x - w, 230, x, top, x + w, 230);
            c.Fill(m, col);
            c.Fill(Shape.Of(x, top, x + w, 230, x + w * 0.1f, 230), col.Shade(-0.18f));
            if (snow)
            {
                // The cap reaches down 0.42 of w, and 0.62 approximates the slope. For the snowy
                // peak (top 70, w 90) it ends at y = 107.8, about 23 px either side of the summit.
                // Changing a peak's proportions means checking that factor again.
                float sy = top + w * 0.42f;
                c.Fill(Shape.Of(x, top, x + w * 0.42f * 0.62f, sy, x + 6, sy - 8, x - 4, sy, x - w * 0.42f * 0.62f, sy), Pal.OffWhite);
            }
        }
        Peak(80, 96, 82, Pal.Teal.Shade(0.12f), false);
        Peak(150, 70, 90, Pal.Teal, true);
        Peak(212, 124, 60, Pal.Teal.Shade(0.2f), false);
        // Covers the peaks' flat bases, which end at y = 230.
        c.Fill(Shape.Box(0, 180, 256, 80), Pal.Dark);
        var road = new Shape().MoveTo(90, 236).CubicTo(110, 214, 160, 204, 134, 182).LineTo(142, 182)
            .CubicTo(176, 204, 128, 218, 140, 236).Close();
        c.Fill(road, Pal.Yellow);
        c.PopClip();
        // Drawn after the clip is popped so the ring straddles the disc's edge and gives the scene
        // a clean border.
        c.Fill(Shape.Ring(C, C, 98, 4), Pal.OffWhite);
    }

    // 7: globe with an orbit.
    static void Globe(Canvas c)
    {
        var ball = Shape.Dot(C, C, 84);
        // Under the even-odd rule the inner ellipse cuts a hole in the outer one, leaving a band
        // 12 px wide at the long ends and 9 px at the sides.
        var orbit = new Shape(FillRule.EvenOdd).Ellipse(C, C, 116, 40, -0.42f).Ellipse(C, C, 104, 31, -0.42f);
        Drop(c, new Shape().Add(ball).Add(new Shape().Ellipse(C, C, 116, 40, -0.42f)));
        // Back half of the orbit, then the globe, then the front half.
        c.Fill(orbit, Pal.Yellow.Shade(-0.2f));
        c.Fill(ball, new RadialPaint(100, 96, 120, Pal.Blue.Shade(0.25f), Pal.Blue.Shade(-0.1f)));
        c.PushClip(ball);
        var land = new Shape()
            .MoveTo(70, 80).CubicTo(90, 60, 120, 62, 124, 80).CubicTo(128, 96, 110, 100, 112, 118)
            .CubicTo(114, 136, 96, 150, 84, 138).CubicTo(70, 124, 56, 100, 70, 80).Close()
            .MoveTo(140, 120).CubicTo(160, 110, 190, 118, 196, 140).CubicTo(200, 164, 176, 196, 156, 190)
            .CubicTo(140, 186, 150, 166, 140, 156).CubicTo(130, 146, 128, 126, 140, 120).Close()
            .MoveTo(150, 64).CubicTo(164, 56, 184, 66, 176, 80).CubicTo(168, 90, 150, 82, 150, 64).Close();
        c.Fill(land, Pal.Teal);
        var grid = new Shape();
        // The lines run well past the ball, and the clip trims each to the globe's outline.
        grid.Add(Shape.Line(20, C, 236, C, 2.5f));
        grid.Add(Shape.Line(20, C - 42, 236, C - 42, 2.5f));
        grid.Add(Shape.Line(20, C + 42, 236, C + 42, 2.5f));
        c.Fill(grid, Col.White, 0.22f);
        c.Fill(Shape.Ring(C, C, 84, 3).Scale(0.45f, 1, C, C), Col.White, 0.22f);
        c.Fill(Shape.Line(C, 30, C, 226, 2.5f), Col.White, 0.22f);
        c.Fill(Shape.Dot(C + 64, C + 50, 70), Col.Black, 0.18f);
        c.PopClip();
        // This box is the half-plane below the centre, turned by the same -0.42 as the ellipses so
        // the cut follows the orbit's long axis. Only that half is repainted over the ball; keep
        // the angles equal.
        c.PushClip(Shape.Box(0, C, 256, 128).Rotate(-0.42f, C, C));
        c.Fill(orbit, Pal.Yellow);
        c.PopClip();
        c.Fill(new Shape().Star(C + 100, C - 50, 14, 5, 4), Pal.Yellow);
    }
}
