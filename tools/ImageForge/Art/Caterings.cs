/*
 * Paints one small picture for each catering a voyage can serve. The All table links a name to a
 * drawing method, and Jobs turns each entry into a Job that calls the method when it is run. Tea
 * and coffee share Cup, and everything but the water stands on Plate, which must be painted first
 * because later fills cover earlier ones.
 */
using ImageForge.Raster;

namespace ImageForge.Art;

/// <summary>The caterings a voyage can serve, 256x256 on transparent: water, tea, coffee, sandwich, fruit, cake.</summary>
public static class Caterings
{
    const int S = 256;
    const float C = 128;

    /// <summary>
    /// The name becomes the file name, so renaming an entry renames its image. The table holds only
    /// delegates, so ShadowCol may be initialised after it: it is read when a picture is drawn.
    /// </summary>
    static readonly (string name, Action<Canvas> draw)[] All =
    {
        ("water", Water), ("tea", Tea), ("coffee", Coffee), ("sandwich", Sandwich), ("fruit", Fruit), ("cake", Cake),
    };

    public static IEnumerable<Job> Jobs() => All.Select(a => new Job($"Caterings/{a.name}.png", S, S, a.draw));

    static readonly Col ShadowCol = Col.Hex("#0E1B26", 0.4f);

    static void Plate(Canvas c)
    {
        var plate = new Shape().Ellipse(C, 206, 100, 24);
        c.Shadow(plate, ShadowCol, 8, 0, 6);
        c.Fill(plate, Pal.OffWhite.Shade(-0.08f));
        c.Fill(new Shape().Ellipse(C, 202, 76, 16), Pal.OffWhite);
    }

    static void Water(Canvas c)
    {
        var body = Shape.Box(92, 86, 72, 136, 22);
        c.Shadow(body, ShadowCol, 8, 0, 6);
        c.Fill(body, new LinearPaint(92, 0, 164, 0, Col.Hex("#9FD8F0"), Col.Hex("#5FB3DD")));
        c.Fill(new Shape().Poly(104, 86, 152, 86, 140, 58, 116, 58), Col.Hex("#8FCBE6"));
        // The lid ends at y 60 and the neck starts at 58, so the overlap hides the joint.
        c.Fill(Shape.Box(112, 30, 32, 30, 6), Pal.Blue);
        c.Fill(Shape.Box(92, 128, 72, 44), Pal.Teal);
        c.Fill(Shape.Line(104, 100, 104, 206, 8), Col.White, 0.45f);
    }

    static void Cup(Canvas c, Col drink)
    {
        Plate(c);
        var cup = new Shape().MoveTo(70, 96).LineTo(186, 96).CubicTo(184, 160, 164, 196, C, 196).CubicTo(92, 196, 72, 160, 70, 96).Close();
        c.Shadow(cup, ShadowCol, 6, 0, 4);
        // The handle is a full ring painted before the cup, which then covers its left part and
        // leaves a loop.
        c.Fill(Shape.Ring(196, 134, 22, 12), Pal.OffWhite.Shade(-0.1f));
        c.Fill(cup, new LinearPaint(70, 0, 186, 0, Pal.OffWhite, Pal.OffWhite.Shade(-0.15f)));
        c.Fill(new Shape().Ellipse(C, 98, 56, 12), drink);
        foreach (float x in new[] { 108f, 148f })
            c.Fill(new Shape().MoveTo(x, 78).CubicTo(x - 14, 62, x + 14, 50, x, 30).LineTo(x + 6, 30).CubicTo(x + 20, 50, x - 8, 62, x + 6, 78).Close(), Col.White, 0.6f);
    }

    static void Tea(Canvas c) => Cup(c, Col.Hex("#C0762C"));

    static void Coffee(Canvas c) => Cup(c, Col.Hex("#4A2C1A"));

    static void Sandwich(Canvas c)
    {
        Plate(c);
        var bread = new Shape().Poly(48, 180, 208, 180, C, 64);
        c.Shadow(bread, ShadowCol, 6, 0, 4);
        c.Fill(bread, Col.Hex("#E8C27A"));
        // A smaller triangle inside the first leaves a rim that reads as crust. The strips that
        // follow get shorter towards the top, roughly with the bread's slope.
        c.Fill(new Shape().Poly(62, 172, 194, 172, C, 80), Col.Hex("#F6E2B0"));
        c.Fill(Shape.Polyline(12, Cap.Round, 70, 160, 100, 150, 130, 162, 160, 150, 188, 160), Col.Hex("#6DBE45"));
        c.Fill(Shape.Box(74, 136, 108, 12, 6), Col.Hex("#E76F51"));
        c.Fill(Shape.Box(84, 118, 88, 12, 6), Col.Hex("#F4D35E"));
    }

    static void Fruit(Canvas c)
    {
        Plate(c);
        var apple = Shape.Dot(100, 150, 48);
        c.Shadow(apple, ShadowCol, 6, 0, 4);
        c.Fill(apple, new RadialPaint(86, 132, 60, Col.Hex("#F07B5E"), Col.Hex("#C8412B")));
        c.Fill(Shape.Line(100, 104, 106, 84, 7), Col.Hex("#6B4226"));
        c.Fill(new Shape().Ellipse(120, 90, 18, 9, -0.5f), Col.Hex("#6DBE45"));
        // Painted after the apple so that it stands in front; the two overlap between x 126 and
        // 148.
        var orange = Shape.Dot(166, 164, 40);
        c.Shadow(orange, ShadowCol, 6, 0, 4);
        c.Fill(orange, new RadialPaint(154, 150, 52, Col.Hex("#FFB347"), Col.Hex("#E8871E")));
        c.Fill(Shape.Dot(150, 146, 8), Col.White, 0.35f);
    }

    static void Cake(Canvas c)
    {
        Plate(c);
        var slice = new Shape().Poly(52, 188, 204, 188, 204, 108, 52, 150);
        c.Shadow(slice, ShadowCol, 6, 0, 4);
        c.Fill(slice, Col.Hex("#F3D9A4"));
        // Both bands share the slice's slanted top edge, from (52, 150) to (204, 108). This one
        // hangs below it and the next sits above it, so a change of slope must be made in all
        // three shapes.
        c.Fill(new Shape().Poly(52, 150, 204, 108, 204, 126, 52, 166), Col.Hex("#8B4A2B"));
        c.Fill(new Shape().Poly(52, 138, 204, 94, 204, 108, 52, 150), Col.Hex("#FDF1F4"));
        c.Fill(Shape.Dot(176, 88, 14), Col.Hex("#D7263D"));
        c.Fill(Shape.Line(176, 76, 184, 60, 4), Col.Hex("#3C6E2F"));
    }
}
