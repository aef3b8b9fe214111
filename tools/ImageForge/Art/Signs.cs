/*
 * Draws two road sign boards that differ only in face colour and in whether they carry a
 * pictogram. Jobs wraps Board in a lambda for each file, and Board layers a dark rim, a shaded
 * panel, a clipped sheen and a white border before calling Motorway where it is wanted.
 */
using ImageForge.Raster;

namespace ImageForge.Art;

/// <summary>Highway direction boards, 512x256. The text area is left empty for the game to write city names.</summary>
public static class Signs
{
    const int W = 512, H = 256;

    public static IEnumerable<Job> Jobs()
    {
        yield return new Job("Tabela/DE.png", W, H, c => Board(c, Col.Hex("#1D5AA6"), true));
        yield return new Job("Tabela/CN.png", W, H, c => Board(c, Col.Hex("#0A7A45"), false));
    }

    static void Board(Canvas c, Col face, bool motorwaySymbol)
    {
        // The panel is inset two pixels further with a radius two smaller, which leaves an even
        // dark rim.
        var board = Shape.Box(3, 3, W - 6, H - 6, 20);
        c.Fill(board, face.Shade(-0.3f));
        var panel = Shape.Box(5, 5, W - 10, H - 10, 18);
        c.Fill(panel, new LinearPaint(0, 0, 0, H, (0f, face.Shade(0.1f)), (0.5f, face), (1f, face.Shade(-0.08f))));
        // Faint sheen across the upper part of the sheet.
        c.PushClip(panel);
        // The sheen is a blurred shape, so without the clip it would spill past the rounded panel.
        c.Shadow(new Shape().MoveTo(0, 0).LineTo(W, 0).LineTo(W, 40).CubicTo(340, 70, 170, 20, 0, 60).Close(), Col.White.WithA(0.07f), 18, 0, 0);
        c.PopClip();
        var border = Shape.Box(13, 13, W - 26, H - 26, 12);
        c.Fill(Shape.Stroke(border.Polys[0], 7, true), Col.White);
        if (motorwaySymbol) Motorway(c, 30, 30, 56, face);
    }

    /// <summary>The motorway pictogram: two carriageways passing under a bridge, in a white-framed square.</summary>
    static void Motorway(Canvas c, float x, float y, float s, Col face)
    {
        var box = Shape.Box(x, y, s, s, 6);
        c.Fill(box, face.Shade(0.02f));
        c.Fill(Shape.Stroke(box.Polys[0], 3.5f, true), Col.White);
        // The pictogram is laid out on a 50-unit grid: with s = 56 a unit is 1.12 pixels.
        float k = s / 50f;
        // Takes x, y pairs in grid units, so the number of values must be even.
        Shape P(params float[] xy)
        {
            var a = new float[xy.Length];
            for (int i = 0; i < xy.Length; i += 2) { a[i] = x + xy[i] * k; a[i + 1] = y + xy[i + 1] * k; }
            return Shape.Of(a);
        }
        c.Fill(P(8, 43, 22, 43, 24, 23, 21, 23), Col.White);
        c.Fill(P(42, 43, 28, 43, 26, 23, 29, 23), Col.White);
        // The underside curves up from 22 to 18 in the middle, leaving a gap above the lanes,
        // which end at 23.
        var bridge = new Shape().MoveTo(x + 6 * k, y + 12 * k).LineTo(x + 44 * k, y + 12 * k).LineTo(x + 44 * k, y + 22 * k)
            .LineTo(x + 40 * k, y + 22 * k).QuadTo(x + 25 * k, y + 14 * k, x + 10 * k, y + 22 * k).LineTo(x + 6 * k, y + 22 * k).Close();
        c.Fill(bridge, Col.White);
    }
}
