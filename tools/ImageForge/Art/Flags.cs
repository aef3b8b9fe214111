/*
 * Draws a set of national flags, plus a neutral globe picture, as raster images that share one
 * size. Jobs lists the work: it pairs a file name with a drawing callback, and nothing is painted
 * until a job's callback is run with a canvas. Painting goes from back to front, so the order of
 * fills inside a method decides what stays visible. Plain tricolours go through Bands with
 * different colours, while the other flags have their own method. Several methods lay out in the
 * flag's own grid units and scale to W by H, and a method that pushes a clip pops it again before
 * it ends.
 */
using System.Numerics;
using ImageForge.Raster;

namespace ImageForge.Art;

/// <summary>Country flags, 128x85.</summary>
public static class Flags
{
    /// <summary>
    /// Both sizes feed the jobs and the layout arithmetic. The ratio is only close to 3:2, so a
    /// 30x20 grid scales by 4.267 across and 4.25 down.
    /// </summary>
    const int W = 128, H = 85;

    /// <summary>
    /// An iterator: entries are made as the caller enumerates. The code string becomes the file
    /// name, so renaming one renames the picture that is written.
    /// </summary>
    public static IEnumerable<Job> Jobs()
    {
        yield return Job("CN", China);
        yield return Job("DE", c => Bands(c, false, Col.Hex("#000000"), Col.Hex("#DD0000"), Col.Hex("#FFCE00")));
        yield return Job("TR", Turkey);
        yield return Job("FR", c => Bands(c, true, Col.Hex("#0055A4"), Col.Hex("#FFFFFF"), Col.Hex("#EF4135")));
        yield return Job("IT", c => Bands(c, true, Col.Hex("#009246"), Col.Hex("#FFFFFF"), Col.Hex("#CE2B37")));
        yield return Job("ES", Spain);
        yield return Job("GB", Britain);
        yield return Job("US", States);
        yield return Job("JP", Japan);
        yield return Job("KR", Korea);
        yield return Job("RU", c => Bands(c, false, Col.Hex("#FFFFFF"), Col.Hex("#0039A6"), Col.Hex("#D52B1E")));
        yield return Job("BR", Brazil);
        yield return Job("_Default", Neutral);
    }

    /// <summary>
    /// The canvas gets W by H here, which is why the drawing methods can use those constants and
    /// not ask the canvas for its size.
    /// </summary>
    static Job Job(string code, Action<Canvas> draw) => new($"Flag/{code}.png", W, H, draw);

    /// <summary>
    /// With vertical true the bands stand side by side and divide W; otherwise they are stacked and
    /// divide H. Colours run from left to right or from top to bottom.
    /// </summary>
    static void Bands(Canvas c, bool vertical, params Col[] cols)
    {
        int n = cols.Length;
        for (int i = 0; i < n; i++)
        {
            // Overlap each band slightly into the next so no seam shows between them.
            float a = (vertical ? W : H) * i / (float)n;
            // The last band gets no extra pixel, so it ends on the edge. With three stacked bands
            // the spans are 0 to 29.33, 28.33 to 57.67 and 56.67 to 85. Painting in index order
            // lets the next band cover the overlap, which keeps the visible borders at exact
            // thirds.
            float b = (vertical ? W : H) * (i + 1) / (float)n + (i < n - 1 ? 1 : 0);
            c.Fill(vertical ? Shape.Box(a, 0, b - a, H) : Shape.Box(0, a, W, b - a), cols[i]);
        }
    }

    static void China(Canvas c)
    {
        var red = Col.Hex("#DE2910");
        var yellow = Col.Hex("#FFDE00");
        c.Fill(Shape.Box(0, 0, W, H), red);
        // Laid out on the 30x20 grid of the flag, then scaled.
        var grid = Matrix3x2.CreateScale(W / 30f, H / 20f);
        // An inner radius of 0.381966 times the outer one gives the regular five-pointed star,
        // whose opposite edges lie on common straight lines. The big star is centred at grid point
        // (5, 5).
        var stars = new Shape().Star(5, 5, 3, 3 * 0.381966f, 5);
        foreach (var (x, y) in new[] { (10f, 2f), (12f, 4f), (12f, 7f), (10f, 9f) })
        {
            // Angle from the small star's centre to the big star's centre at (5, 5). For (10, 2)
            // it is Atan2(3, -5), about 149 degrees, which is left and down because y grows
            // downward. Moving the big star means changing the 5s here too.
            float toBig = MathF.Atan2(5 - y, 5 - x);
            stars.Star(x, y, 1, 0.381966f, 5, toBig);
        }
        c.Fill(stars.Transform(grid), yellow);
    }

    static void Turkey(Canvas c)
    {
        var red = Col.Hex("#E30A17");
        c.Fill(Shape.Box(0, 0, W, H), red);
        // Proportions from the flag law, in units of the flag height G.
        float g = H, cy = H / 2f;
        // The crescent is what the red disc leaves of the white one. The red disc is smaller but
        // shifted right, so its right edge lies at 0.79375 g, past the white edge at 0.78125 g,
        // and the crescent opens there. Painted the other way round, the white disc would hide
        // most of the red.
        c.Fill(Shape.Dot(0.53125f * g, cy, 0.25f * g), Col.White);
        c.Fill(Shape.Dot(0.59375f * g, cy, 0.2f * g), red);
        // The angle of pi is the direction to the left, towards the crescent.
        c.Fill(new Shape().Star(0.854167f * g, cy, 0.125f * g, 0.125f * g * 0.381966f, 5, MathF.PI), Col.White);
    }

    static void Japan(Canvas c)
    {
        c.Fill(Shape.Box(0, 0, W, H), Col.White);
        c.Fill(Shape.Dot(W / 2f, H / 2f, H * 0.3f), Col.Hex("#BC002D"));
    }

    static void Britain(Canvas c)
    {
        var blue = Col.Hex("#012169");
        var red = Col.Hex("#C8102E");
        // The flag is laid out on a 60x30 grid. The scale is 2.133 across but 2.833 down, so the
        // crosses and diagonals are stretched along with the canvas.
        var m = Matrix3x2.CreateScale(W / 60f, H / 30f);
        Shape S(Shape s) => s.Transform(m);
        c.Fill(Shape.Box(0, 0, W, H), blue);
        var diag = new Shape();
        diag.Add(Band(0, 0, 60, 30, 6)).Add(Band(60, 0, 0, 30, 6));
        c.Fill(S(diag), Col.White);
        // The red saltire is counterchanged: each arm sits on the clockwise side of the white one.
        var wedges = new Shape()
            .Poly(30, 15, 60, 15, 60, 30)
            .Poly(30, 15, 30, 30, 0, 30)
            .Poly(30, 15, 0, 15, 0, 0)
            .Poly(30, 15, 30, 0, 60, 0);
        // The wedges end on the diagonals' centre lines, so the clip keeps one half of each red
        // arm: 2 of its 4 units. Against the white arm's 3 units per side, that leaves 1 unit of
        // white beyond the red and 3 on the other side.
        c.PushClip(S(wedges));
        var rdiag = new Shape();
        rdiag.Add(Band(0, 0, 60, 30, 4)).Add(Band(60, 0, 0, 30, 4));
        c.Fill(S(rdiag), red);
        // The clip has to go before the upright cross is drawn, or the cross would be cut to the
        // wedges as well.
        c.PopClip();
        // White is 10 units wide and the red above it 6, which leaves a white border of 2 units on
        // both sides.
        c.Fill(S(new Shape().Rect(25, 0, 10, 30).Rect(0, 10, 60, 10)), Col.White);
        c.Fill(S(new Shape().Rect(27, 0, 6, 30).Rect(0, 12, 60, 6)), red);
    }

    /// <summary>A straight band of the given width, extended past both ends so it reaches the corners.</summary>
    static Shape Band(float x0, float y0, float x1, float y1, float width)
    {
        // The two end points must differ, because normalizing a zero vector gives NaN.
        var d = Vector2.Normalize(new Vector2(x1 - x0, y1 - y0));
        var a = new Vector2(x0, y0) - d * 10;
        var b = new Vector2(x1, y1) + d * 10;
        // Half the width, at right angles to the band. The corner order below walks round the
        // outline; swapping two of them would make the sides cross.
        var n = new Vector2(-d.Y, d.X) * (width / 2);
        return new Shape().Poly(new[] { a + n, b + n, b - n, a - n });
    }

    static void States(Canvas c)
    {
        var red = Col.Hex("#B22234");
        var blue = Col.Hex("#3C3B6E");
        c.Fill(Shape.Box(0, 0, W, H), Col.White);
        float s = H / 13f;
        var stripes = new Shape();
        // Stepping by two paints stripes 0, 2, up to 12, seven in red; the white background
        // supplies the six between them.
        for (int i = 0; i < 13; i += 2) stripes.Rect(0, i * s, W, s);
        c.Fill(stripes, red);
        // The canton is seven stripes high, so its lower edge meets the lower edge of the fourth
        // red stripe.
        float cw = W * 0.4f, ch = s * 7;
        c.Fill(Shape.Box(0, 0, cw, ch), blue);
        var stars = new Shape();
        float r = H * 0.0616f / 2 * 1.1f;
        for (int row = 0; row < 9; row++)
        {
            float y = ch * (row + 1) / 10f;
            // Five rows of six and four rows of five make 50 stars.
            int count = row % 2 == 0 ? 6 : 5;
            for (int k = 0; k < count; k++)
            {
                // Even rows use the odd twelfths of the canton's width (1, 3, up to 11) and odd
                // rows the even ones (2 up to 10), so the rows are staggered by half a step.
                float x = row % 2 == 0 ? cw * (2 * k + 1) / 12f : cw * (2 * k + 2) / 12f;
                stars.Star(x, y, r, r * 0.381966f, 5);
            }
        }
        c.Fill(stars, Col.White);
    }

    static void Korea(Canvas c)
    {
        var red = Col.Hex("#CD2E3A");
        var blue = Col.Hex("#0047A0");
        var black = Col.Hex("#000000");
        c.Fill(Shape.Box(0, 0, W, H), Col.White);
        var center = new Vector2(W / 2f, H / 2f);
        float angle = MathF.Atan2(H, W);
        float rr = H / 4f;
        // With these row-vector matrices the rotation acts first and the move second. The emblem
        // is therefore built around the origin, turned by the flag diagonal's angle of about 33.6
        // degrees, and only then moved to the centre.
        var rot = Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(center);
        c.Fill(Shape.Dot(center.X, center.Y, rr), blue);
        var upper = new Shape().MoveTo(-rr, 0).ArcTo(0, 0, rr, rr, MathF.PI, MathF.Tau).Close();
        c.Fill(upper.Transform(rot), red);
        // Two discs of half the radius turn the straight border between red and blue into an S.
        // They must follow the red half disc, since each covers part of the other colour's half.
        c.Fill(Shape.Dot(-rr / 2, 0, rr / 2).Transform(rot), red);
        c.Fill(Shape.Dot(rr / 2, 0, rr / 2).Transform(rot), blue);

        // Trigrams on the diagonals: bars are perpendicular to the diagonal.
        float t = H / 24f, gap = H / 48f, len = H / 4f;
        // Distance from the centre to the middle bar. The last term is half the depth of three
        // bars and two gaps, so the inner edge of the innermost bar stays H / 8 away from the
        // circle.
        float dist = rr + H / 8f + (3 * t + 2 * gap) / 2;
        // Signs choose the corner, with -1, -1 at the upper left. The Broken flags run from the
        // innermost bar to the outermost.
        var corners = new (float Ax, float Ay, bool[] Broken)[]
        {
            (-1, -1, new[] { false, false, false }),
            (1, -1, new[] { true, false, true }),
            (-1, 1, new[] { false, true, false }),
            (1, 1, new[] { true, true, true }),
        };
        foreach (var (ax, ay, broken) in corners)
        {
            // u points from the centre to the corner and v runs at right angles to it, along the
            // bars.
            var u = Vector2.Normalize(new Vector2(ax * W, ay * H));
            var v = new Vector2(-u.Y, u.X);
            var bars = new Shape();
            for (int k = 0; k < 3; k++)
            {
                var mid = center + u * (dist + (k - 1) * (t + gap));
                if (!broken[k]) bars.Add(Bar(mid, u, v, -len / 2, len / 2, t));
                else
                {
                    // The two halves leave a hole from -gap to gap, H / 24 wide, which equals the
                    // bar's thickness.
                    bars.Add(Bar(mid, u, v, -len / 2, -gap, t));
                    bars.Add(Bar(mid, u, v, gap, len / 2, t));
                }
            }
            c.Fill(bars, black);
        }
    }

    static Shape Bar(Vector2 mid, Vector2 u, Vector2 v, float from, float to, float thick)
    {
        var h = u * (thick / 2);
        return new Shape().Poly(new[] { mid + v * from - h, mid + v * to - h, mid + v * to + h, mid + v * from + h });
    }

    static void Brazil(Canvas c)
    {
        var green = Col.Hex("#009C3B");
        var yellow = Col.Hex("#FFDF00");
        var blue = Col.Hex("#002776");
        // The rhombus uses both units, but the disc, band and stars are sized by uy alone, so
        // circles stay round although ux is 6.4 and uy 6.07.
        float ux = W / 20f, uy = H / 14f;
        c.Fill(Shape.Box(0, 0, W, H), green);
        c.Fill(Shape.Of(1.7f * ux, 7 * uy, 10 * ux, 1.7f * uy, 18.3f * ux, 7 * uy, 10 * ux, 12.3f * uy), yellow);
        float cx = 10 * ux, cy = 7 * uy, r = 3.5f * uy;
        c.Fill(Shape.Dot(cx, cy, r), blue);
        // The clip repeats the blue disc, so the white band and the stars cannot spill onto the
        // yellow.
        c.PushClip(Shape.Dot(cx, cy, r));
        float ax = cx + 2 * uy, ay = cy + 12 * uy;
        // Under the even-odd rule two circles with one centre fill only the ring between them,
        // here 0.55 uy thick. The centre lies 12 units below the disc's, so just the top of that
        // ring crosses the disc.
        var band = new Shape(FillRule.EvenOdd).Circle(ax, ay, 12.25f * uy).Circle(ax, ay, 11.7f * uy);
        c.Fill(band, Col.White);
        var rng = new Rng(76);
        var stars = new Shape();
        foreach (var (sx, sy, sr) in new[]
        {
            (-1.6f, 1.2f, 0.22f), (-0.9f, 2.0f, 0.16f), (0.2f, 1.5f, 0.2f), (0.8f, 2.5f, 0.16f), (1.6f, 1.3f, 0.18f),
            (-2.4f, 0.9f, 0.14f), (0.0f, 2.9f, 0.14f), (1.2f, 0.7f, 0.12f), (-0.4f, 0.8f, 0.12f), (2.3f, 2.0f, 0.14f),
            (-1.8f, 2.3f, 0.12f), (1.9f, -1.2f, 0.2f),
        })
        {
            // One random draw per star adds up to 0.2 pixel to the outer radius. A star inserted
            // in the list shifts the draws that the later ones get.
            stars.Star(cx + sx * uy, cy + sy * uy, sr * uy * 1.6f + rng.Range(0, 0.2f), sr * uy * 0.7f, 5);
        }
        c.Fill(stars, Col.White);
        c.PopClip();
    }

    static void Spain(Canvas c)
    {
        var red = Col.Hex("#AA151B");
        var yellow = Col.Hex("#F1BF00");
        c.Fill(Shape.Box(0, 0, W, H), yellow);
        c.Fill(new Shape().Rect(0, 0, W, H / 4f).Rect(0, H * 0.75f, W, H / 4f), red);

        // Coat of arms, simplified to what reads at this size.
        float ax = H / 2f, top = 26f;
        var gold = Col.Hex("#C8A100");
        var silver = Col.Hex("#E8E4DA");
        // Pillars with their crowns and the red scroll.
        foreach (float px in new[] { ax - 14.5f, ax + 14.5f })
        {
            c.Fill(Shape.Box(px - 2, top + 8, 4, 22), silver);
            c.Fill(Shape.Box(px - 3, top + 6, 6, 2.5f, 0.5f), gold);
            c.Fill(Shape.Box(px - 3, top + 29, 6, 2.5f, 0.5f), gold);
            c.Fill(Shape.Box(px - 2.6f, top + 2.8f, 5.2f, 3.2f, 1f), gold);
            c.Fill(Shape.Box(px - 4, top + 16, 8, 3, 1), red);
        }
        // Crown.
        var crown = new Shape().MoveTo(ax - 9, top + 7).LineTo(ax - 10, top + 1).LineTo(ax - 5, top + 3.5f)
            .LineTo(ax, top - 1).LineTo(ax + 5, top + 3.5f).LineTo(ax + 10, top + 1).LineTo(ax + 9, top + 7).Close();
        c.Fill(crown, gold);
        c.Fill(Shape.Box(ax - 9, top + 5.5f, 18, 2.5f, 0.8f), red);
        // Shield.
        float sx = ax - 9, sy = top + 8.5f, sw = 18, sh = 22;
        // The sides are straight for 60 percent of the height and then curve in to the bottom
        // centre. The same shape serves as fill and as clip.
        var shield = new Shape().MoveTo(sx, sy).LineTo(sx + sw, sy).LineTo(sx + sw, sy + sh * 0.6f)
            .CubicTo(sx + sw, sy + sh, sx + sw / 2 + 2, sy + sh, sx + sw / 2, sy + sh)
            .CubicTo(sx + sw / 2 - 2, sy + sh, sx, sy + sh, sx, sy + sh * 0.6f).Close();
        c.Fill(shield, silver);
        c.PushClip(shield);
        float mx = sx + sw / 2, my = sy + sh * 0.45f;
        c.Fill(Shape.Box(sx, sy, sw / 2, my - sy), red);                         // Castile
        c.Fill(Shape.Box(sx + 2.5f, sy + 2, 4, 5, 0.5f), gold);
        c.Fill(Shape.Box(mx, sy, sw / 2, my - sy), silver);                      // Leon
        c.Fill(Shape.Dot(mx + 4.5f, sy + 4.6f, 2.6f), Col.Hex("#8E2D5A"));
        // The lower quarters are plain boxes of the full height sh, which reach below the shield;
        // the clip trims them to its curve.
        c.Fill(Shape.Box(sx, my, sw / 2, sh), gold);                             // Aragon
        c.Fill(new Shape().Rect(sx + 1.2f, my, 1.3f, sh).Rect(sx + 3.8f, my, 1.3f, sh).Rect(sx + 6.4f, my, 1.3f, sh), red);
        c.Fill(Shape.Box(mx, my, sw / 2, sh), red);                              // Navarre
        c.Fill(NavarreChains(mx + 4.5f, my + 4.5f), gold);
        c.Fill(Shape.Dot(mx, sy + sh - 2.5f, 2.6f), silver);                     // Granada
        c.Fill(Shape.Dot(mx, sy + sh - 2.3f, 1.4f), Col.Hex("#C0392B"));
        c.PopClip();
        c.Fill(new Shape().Ellipse(mx, my, 2.6f, 3.1f), Col.Hex("#1E4FA0"));       // Bourbon
        c.Fill(Shape.Dot(mx, my, 1.1f), gold);
    }

    // Navarre's chains read as a small gold cross with a ring at this size.
    static Shape NavarreChains(float x, float y) =>
        new Shape().Add(Shape.Line(x - 3, y - 3, x + 3, y + 3, 1f)).Add(Shape.Line(x + 3, y - 3, x - 3, y + 3, 1f)).Add(Shape.Ring(x, y, 2f, 0.9f));

    static void Neutral(Canvas c)
    {
        c.Fill(Shape.Box(0, 0, W, H), new LinearPaint(0, 0, 0, H, Col.Hex("#9AA1AA"), Col.Hex("#7C838D")));
        float cx = W / 2f, cy = H / 2f, r = 25f, lw = 3f;
        c.Fill(Shape.Ring(cx, cy, r, lw), Col.White);
        // The grid lines span the whole square around the globe, and this clip cuts them at the
        // circle.
        c.PushClip(Shape.Dot(cx, cy, r));
        var lines = new Shape();
        lines.Add(Shape.Line(cx - r, cy, cx + r, cy, lw, Cap.Butt));
        lines.Add(Shape.Line(cx, cy - r, cx, cy + r, lw, Cap.Butt));
        lines.Add(Shape.Line(cx - r, cy - r * 0.5f, cx + r, cy - r * 0.5f, lw * 0.8f, Cap.Butt));
        lines.Add(Shape.Line(cx - r, cy + r * 0.5f, cx + r, cy + r * 0.5f, lw * 0.8f, Cap.Butt));
        c.Fill(lines, Col.White);
        // Squeezing the ring to half its width about the centre turns it into an ellipse that
        // reads as two meridians. Its stroke shrinks too, from 3 to 1.5 pixels at the sides.
        c.Fill(Shape.Ring(cx, cy, r, lw).Scale(0.5f, 1, cx, cy), Col.White);
        c.PopClip();
    }
}
