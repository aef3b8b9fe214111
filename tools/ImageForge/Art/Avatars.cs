/*
 * Paints cartoon head-and-shoulders portraits from two tables of looks, one for women and one for
 * men. Jobs pairs each row with an output path and a callback, and the painting happens when that
 * callback runs Draw on a canvas. Draw works from back to front, from the disc through hair, body
 * and face to cap and glasses, so a later step covers an earlier one. The helpers share one
 * 256-unit frame with x 128 as the mirror line, and loops over a side of -1 and 1 place paired
 * parts. A helper that pushes a clip pops it before it returns.
 */
using ImageForge.Raster;

namespace ImageForge.Art;

/// <summary>Driver portraits, 256x256, on a round coloured disc.</summary>
public static class Avatars
{
    /// <summary>
    /// Passed to Job as width and height. Many positions below are literal numbers in the same
    /// 256-unit frame, so changing S alone would resize the canvas and leave the drawing at its old
    /// size and place.
    /// </summary>
    const int S = 256;
    const float Cx = 128;

    public enum Hair { Short, SidePart, Balding, Curly, Afro, Long, Bob, Bun, Ponytail, Straight }
    public enum Outfit { Uniform, Blazer, Polo, Sweater, Vest }
    public enum Beard { None, Full, Moustache }

    /// <summary>
    /// One portrait's settings. Tie is read by DrawTie, for Uniform and Blazer, and by BackHair for
    /// the band of a Bun. It has no default, so the polo and sweater rows just repeat their Cloth
    /// colour there. Cloth is the shirt under a Vest but the jacket of a Blazer.
    /// </summary>
    public sealed record Look(
        bool Female, Col Bg, Col Skin, Col HairCol, Hair Hair, Outfit Outfit, Col Cloth, Col Tie,
        bool Cap = false, bool Glasses = false, Beard Beard = Beard.None, bool Earrings = false, bool OpenSmile = true,
        bool HappyEyes = false, bool Freckles = false, bool Older = false);

    /// <summary>
    /// Static fields are initialised in the order they are written, so these colours must stay
    /// above the Women and Men tables. Moved below, they would still hold default values when the
    /// rows copy them.
    /// </summary>
    static readonly Col SkinLight = Col.Hex("#F6D5BE");
    static readonly Col SkinWarm = Col.Hex("#EDBA8F");
    static readonly Col SkinOlive = Col.Hex("#D69A6B");
    static readonly Col SkinTan = Col.Hex("#B9713F");
    static readonly Col SkinBrown = Col.Hex("#93582E");
    static readonly Col SkinDeep = Col.Hex("#6B4127");

    static readonly Col HairBlack = Col.Hex("#2A2220");
    static readonly Col HairDark = Col.Hex("#4B3022");
    static readonly Col HairBrown = Col.Hex("#80522F");
    static readonly Col HairAuburn = Col.Hex("#A4492B");
    static readonly Col HairBlonde = Col.Hex("#E2BC66");
    static readonly Col HairGrey = Col.Hex("#C3C0BA");
    static readonly Col HairGinger = Col.Hex("#C9692F");

    static readonly Col ShirtBlue = Col.Hex("#D5E5F0");

    /// <summary>
    /// A row's index becomes its file number, so the third row is female_2.png. Inserting a row in
    /// the middle shifts the later portraits to new names; adding at the end does not.
    /// </summary>
    static readonly Look[] Women =
    {
        new(true, Pal.Teal, SkinLight, HairAuburn, Hair.Long, Outfit.Uniform, ShirtBlue, Pal.Red, Freckles: true),
        new(true, Pal.Yellow, SkinDeep, HairBlack, Hair.Afro, Outfit.Sweater, Pal.Teal, Pal.Teal, Earrings: true, HappyEyes: true),
        new(true, Pal.Red, SkinOlive, HairBlack, Hair.Bun, Outfit.Blazer, Pal.Blue, Pal.Yellow, Cap: true, OpenSmile: false),
        new(true, Pal.Blue, SkinWarm, HairBlonde, Hair.Bob, Outfit.Polo, Pal.Teal, Pal.Teal, Glasses: true),
        new(true, Pal.Orange, Col.Hex("#F3D2B6"), HairBlack, Hair.Straight, Outfit.Uniform, Pal.OffWhite, Pal.Blue, Cap: true),
        new(true, Pal.Dark, SkinTan, HairDark, Hair.Ponytail, Outfit.Vest, Pal.Blue, Pal.Yellow, Earrings: true),
    };

    static readonly Look[] Men =
    {
        new(false, Pal.Blue, SkinLight, HairBrown, Hair.Short, Outfit.Uniform, ShirtBlue, Pal.Red, Cap: true),
        new(false, Pal.Orange, SkinBrown, HairBlack, Hair.Short, Outfit.Polo, Pal.Teal, Pal.Teal, Beard: Beard.Full),
        new(false, Pal.Teal, SkinOlive, HairBlack, Hair.SidePart, Outfit.Blazer, Pal.Dark, Pal.Red, Beard: Beard.Moustache),
        new(false, Pal.Yellow, SkinWarm, HairGrey, Hair.Balding, Outfit.Sweater, Pal.Red, Pal.Red, Glasses: true, Beard: Beard.Moustache, OpenSmile: false, HappyEyes: true, Older: true),
        new(false, Pal.Red, SkinTan, HairDark, Hair.Curly, Outfit.Vest, Pal.Dark, Pal.Yellow),
        new(false, Pal.Dark, SkinWarm, HairGinger, Hair.SidePart, Outfit.Sweater, Pal.Yellow, Pal.Yellow, Beard: Beard.Full, Freckles: true),
    };

    public static IEnumerable<Job> Jobs()
    {
        for (int i = 0; i < Women.Length; i++)
        {
            // The callback captures this per-pass local, not the loop variable. Capturing i would
            // make a callback that runs after the loop read index 6 of a six-row table and throw.
            var look = Women[i];
            yield return new Job($"Avatars/Female/female_{i}.png", S, S, c => Draw(c, look));
        }
        for (int i = 0; i < Men.Length; i++)
        {
            var look = Men[i];
            yield return new Job($"Avatars/Male/male_{i}.png", S, S, c => Draw(c, look));
        }
    }

    // Face frame shared by all portraits.
    const float Top = 62, Chin = 180;

    static void Draw(Canvas c, Look l)
    {
        // The disc's radius of 127 leaves one unit free on each side of the canvas. It stays
        // pushed as the clip until the end of Draw, which is what trims the shoulders to the round
        // edge.
        var disc = Shape.Dot(Cx, Cx, 127);
        c.Fill(disc, new RadialPaint(100, 70, 190, 1f, (0f, l.Bg.Shade(0.22f)), (0.6f, l.Bg), (1f, l.Bg.Shade(-0.12f))));
        c.PushClip(disc);
        c.Fill(Shape.Dot(Cx, 250, 150), l.Bg.Shade(-0.08f), 0.6f);

        // Half the face's width at its widest, and the sideways pull of the chin curve. A woman's
        // face spans x 83 to 173 and a man's 80 to 176. The hair outlines are fixed numbers drawn
        // to suit these widths, so a change here needs a check of the hair too.
        float hw = l.Female ? 45 : 48;
        float jaw = l.Female ? 24 : 32;
        var face = FaceShape(hw, jaw);
        var skinDark = l.Skin.Shade(-0.16f);

        // Both must precede the neck and face: the shoulders hide the lower ends of long hair, and
        // the face hides its middle.
        BackHair(c, l);
        Body(c, l);

        // Neck, with the chin's shadow across it.
        var neck = Shape.Box(Cx - 21, Chin - 40, 42, 70, 14);
        c.Fill(neck, skinDark);
        c.PushClip(neck);
        // The shadow ellipse is centred just above the chin line at y 176. The face is filled
        // later and covers its upper part, which leaves the shading below the chin.
        c.Shadow(new Shape().Ellipse(Cx, Chin - 4, 40, 16), l.Skin.Shade(-0.35f).WithA(0.55f), 8, 0, 4);
        c.PopClip();
        Collar(c, l);

        // Ears.
        foreach (float side in new[] { -1f, 1f })
        {
            // Ears are drawn before the face, which then covers their inner part. With hw 45 the
            // right ear spans x 161 to 181, and the face edge at 173 leaves about 8 units showing.
            float ex = Cx + side * (hw - 2);
            c.Fill(new Shape().Ellipse(ex, 122, 10, 15), skinDark);
            c.Fill(new Shape().Ellipse(ex + side * 1.5f, 122, 5.5f, 9), skinDark.Shade(-0.12f));
            if (l.Earrings) c.Fill(Shape.Ring(ex + side * 1, 142, 4.5f, 2.6f), Pal.Yellow.Shade(-0.05f));
        }

        c.Fill(face, l.Skin);
        c.PushClip(face);
        // This ellipse starts at hw + 14 - 26, which is 12 units inside the right edge of the face
        // at either width, so that side is shaded. The white one below uses the same Shadow call
        // as a soft highlight on the other side.
        c.Shadow(new Shape().Ellipse(Cx + hw + 14, 130, 26, 80), skinDark.WithA(0.75f), 16, 0, 0);
        c.Shadow(new Shape().Ellipse(Cx - 20, 92, 20, 14), Col.White.WithA(0.18f), 12, 0, 0);
        // Built once and used twice: here for the shadow cast on the skin, and further down for
        // the hair itself. The shadow has to be painted now, under the features and while the face
        // clip keeps it off the background.
        var hairFront = FrontHair(l);
        if (hairFront != null) c.Shadow(hairFront, l.Skin.Shade(-0.4f).WithA(0.35f), 6, 2, 6);
        if (l.Cap) c.Shadow(CapVisor(), Col.Black.WithA(0.4f), 7, 0, 8);
        c.PopClip();

        // Cheeks and nose.
        foreach (float side in new[] { -1f, 1f })
            c.Shadow(new Shape().Ellipse(Cx + side * 28, 146, 11, 6.5f), Pal.Red.WithA(l.Female ? 0.32f : 0.2f), 5, 0, 0);
        // The arc leaves 0.35 radian off each end of a half turn, so the nose line sweeps about
        // 140 degrees.
        c.Fill(Shape.Arc(Cx, 132, 7, 0.35f, MathF.PI - 0.35f, 3.6f), skinDark.Shade(-0.12f));
        c.Fill(new Shape().Ellipse(Cx - 1, 127, 3, 4), l.Skin.Shade(0.25f), 0.6f);
        if (l.Freckles)
        {
            // Six offsets mirrored to both sides give twelve dots, gathered in one shape and
            // painted with a single fill.
            var dots = new Shape();
            foreach (float side in new[] { -1f, 1f })
                foreach (var (fx, fy) in new[] { (16f, 134f), (22f, 138f), (28f, 134f), (19f, 142f), (26f, 143f), (33f, 139f) })
                    dots.Circle(Cx + side * fx, fy, 1.4f);
            c.Fill(dots, l.Skin.Shade(-0.35f), 0.7f);
        }
        if (l.Older)
        {
            var line = l.Skin.Shade(-0.22f);
            // The middle of a quadratic curve lies halfway between the ends' mean and the control
            // point, so this crease peaks at y 82, not 80. Front hair is painted later and would
            // cover the creases if it had a low fringe; the Balding outline leaves them clear.
            c.Fill(Shape.Stroke(new Shape().MoveTo(Cx - 16, 84).QuadTo(Cx, 80, Cx + 16, 84).Points, 2.2f), line, 0.6f);
            c.Fill(Shape.Stroke(new Shape().MoveTo(Cx - 12, 91).QuadTo(Cx, 88, Cx + 12, 91).Points, 2f), line, 0.5f);
        }

        // The order matters here. The beard's inner edge passes above the mouth, so a beard
        // painted after the mouth would hide it, while the moustache has to lie on top of both. A
        // Full beard gets the moustache as well.
        if (l.Beard == Beard.Full) FullBeard(c, l, hw);
        Mouth(c, l);
        if (l.Beard != Beard.None) Moustache(c, l);
        Eyes(c, l);

        if (hairFront != null)
        {
            c.Fill(hairFront, l.HairCol);
            HairShine(c, l, hairFront);
        }
        // The cap follows the eyes and hair because its visor reaches down to y 102, while a
        // woman's brow peaks near y 99.5. The hair is not trimmed to fit: an Afro is wider than
        // the crown and would show around it.
        if (l.Cap) DrawCap(c, l);
        if (l.Glasses) Glasses(c);

        // Ends the disc clip opened at the top, so the rim ring is painted without it.
        c.PopClip();
        c.Fill(Shape.Ring(Cx, Cx, 125, 4), l.Bg.Shade(-0.25f), 0.35f);
    }

    static Shape FaceShape(float hw, float jaw)
    {
        // With Top at 62 the widest point falls at y 116. The control points beside it share its
        // x, and those beside the crown and chin share their y, so the four curves join without a
        // corner.
        float cheekY = Top + 54;
        return new Shape()
            .MoveTo(Cx, Top)
            .CubicTo(Cx + hw * 0.6f, Top, Cx + hw, Top + 22, Cx + hw, cheekY)
            .CubicTo(Cx + hw, cheekY + 34, Cx + jaw, Chin, Cx, Chin)
            .CubicTo(Cx - jaw, Chin, Cx - hw, cheekY + 34, Cx - hw, cheekY)
            .CubicTo(Cx - hw, Top + 22, Cx - hw * 0.6f, Top, Cx, Top)
            .Close();
    }

    // ---------- clothes ----------

    static Shape Torso() => new Shape()
        .MoveTo(8, 260).LineTo(10, 240)
        .CubicTo(16, 210, 50, 196, 94, 190)
        .CubicTo(110, 188, 146, 188, 162, 190)
        .CubicTo(206, 196, 240, 210, 246, 240).LineTo(248, 260).Close();

    static void Body(Canvas c, Look l)
    {
        var torso = Torso();
        var cloth = l.Cloth;
        c.Fill(torso, new LinearPaint(0, 190, 0, 256, cloth.Shade(0.06f), cloth.Shade(-0.08f)));
        // Keeps folds and outfit details inside the torso. The pop stands after the switch, so a
        // case must leave by break; a return would leave this clip active for the rest of the
        // portrait.
        c.PushClip(torso);
        // Soft fold shadows under the arms.
        c.Shadow(new Shape().Ellipse(20, 250, 26, 50), cloth.Shade(-0.3f).WithA(0.6f), 14, 0, 0);
        c.Shadow(new Shape().Ellipse(236, 250, 26, 50), cloth.Shade(-0.3f).WithA(0.6f), 14, 0, 0);

        switch (l.Outfit)
        {
            case Outfit.Uniform:
                // Epaulettes with a gold stripe.
                foreach (float side in new[] { -1f, 1f })
                {
                    // The strap is built around the origin, turned there and only then moved to
                    // the shoulder. Moving it first would swing it around the canvas corner. The
                    // sign of side mirrors the tilt.
                    var ep = new Shape().RoundRect(-22, -7, 44, 14, 6).Rotate(side * 0.32f, 0, 0).Translate(Cx + side * 78, 205);
                    c.Fill(ep, Pal.Blue);
                    c.Fill(Shape.Box(-3, -7, 4, 14).Rotate(side * 0.32f, 0, 0).Translate(Cx + side * 84, 207), Pal.Yellow);
                }
                c.Fill(Shape.Box(150, 226, 32, 5, 2), l.Cloth.Shade(-0.15f));
                c.Fill(Shape.Box(74, 222, 32, 10, 3), Pal.Yellow);
                c.Fill(Shape.Box(78, 225, 16, 4, 2), Pal.Dark.WithA(0.5f));
                break;
            case Outfit.Blazer:
                // The shirt front goes down first, the lapels overlap its edges, and Collar later
                // lays the tie over it.
                c.Fill(Shape.Of(100, 188, 156, 188, 140, 260, 116, 260), Pal.OffWhite);
                foreach (float side in new[] { -1f, 1f })
                {
                    var lapel = Shape.Of(Cx + side * 28, 186, Cx + side * 12, 252, Cx + side * 18, 260, Cx + side * 44, 214, Cx + side * 36, 204);
                    c.Fill(lapel, l.Cloth.Shade(0.12f));
                }
                c.Fill(Shape.Dot(Cx + 50, 236, 3), l.Cloth.Shade(-0.3f));
                break;
            case Outfit.Polo:
                c.Fill(Shape.Box(Cx - 7, 190, 14, 40, 3), l.Cloth.Shade(-0.12f));
                c.Fill(new Shape().Circle(Cx, 206, 2.5f).Circle(Cx, 220, 2.5f), Pal.OffWhite);
                c.Fill(Shape.Box(150, 214, 24, 20, 3), l.Cloth.Shade(0.2f), 0.9f);
                c.Fill(new Shape().Star(162, 224, 6, 2.6f, 5), Pal.Yellow);
                break;
            case Outfit.Sweater:
                // Knit ribs.
                for (int k = 0; k < 9; k++)
                {
                    // Ribs start at x 52, 71 and so on to 204, and lean away from the middle by 8%
                    // of their distance from it. The first ends near x 46, the fifth at 128 stays
                    // upright, and the last ends near 210.
                    float x = 52 + k * 19;
                    c.Fill(Shape.Line(x, 214, x + (x - Cx) * 0.08f, 260, 3), l.Cloth.Shade(-0.1f), 0.6f);
                }
                break;
            case Outfit.Vest:
                // Two panels mirrored about x 128. The gap between them, from 118 to 138 at the
                // bottom, lets the Cloth colour show as the shirt. The clip below stops the
                // full-width bands from crossing that gap.
                var vest = new Shape().MoveTo(20, 260).CubicTo(24, 224, 52, 204, 96, 192).LineTo(118, 260).Close()
                    .MoveTo(236, 260).CubicTo(232, 224, 204, 204, 160, 192).LineTo(138, 260).Close();
                var hivis = Col.Hex("#F2C14E");
                c.Fill(vest, hivis);
                c.PushClip(vest);
                c.Fill(Shape.Box(0, 228, 256, 9), Pal.OffWhite.Shade(-0.08f));
                c.Fill(Shape.Box(0, 230.5f, 256, 3), Col.Hex("#A9B4BC"));
                c.PopClip();
                break;
        }
        c.PopClip();
    }

    /// <summary>
    /// Called after the neck is filled, so that collar, tie or neckline covers the neck's lower end
    /// at y 210. That is why these parts are not painted in Body.
    /// </summary>
    static void Collar(Canvas c, Look l)
    {
        switch (l.Outfit)
        {
            case Outfit.Uniform:
            case Outfit.Blazer:
                // Cloth is the shirt colour for a Uniform but the jacket colour for a Blazer,
                // whose collar must match the off-white shirt front painted by Body.
                var shirt = l.Outfit == Outfit.Uniform ? l.Cloth : Pal.OffWhite;
                // The tie goes first so that the two flaps, which reach within 3 units of the
                // middle, overlap the sides of its knot.
                DrawTie(c, l.Tie);
                foreach (float side in new[] { -1f, 1f })
                {
                    var flap = Shape.Of(Cx + side * 24, 176, Cx + side * 3, 208, Cx + side * 20, 216, Cx + side * 32, 192);
                    c.Shadow(flap, Col.Black.WithA(0.25f), 3, 0, 2);
                    c.Fill(flap, shirt.Shade(0.25f));
                }
                break;
            case Outfit.Polo:
                foreach (float side in new[] { -1f, 1f })
                {
                    var flap = Shape.Of(Cx + side * 24, 178, Cx + side * 6, 204, Cx + side * 22, 210, Cx + side * 34, 192);
                    c.Shadow(flap, Col.Black.WithA(0.25f), 3, 0, 2);
                    c.Fill(flap, l.Cloth.Shade(0.15f));
                }
                break;
            case Outfit.Sweater:
                foreach (float side in new[] { -1f, 1f })
                    c.Fill(Shape.Of(Cx + side * 2, 206, Cx + side * 18, 190, Cx + side * 22, 200), Pal.OffWhite);
                c.Fill(Shape.Stroke(new Shape().MoveTo(96, 188).CubicTo(106, 210, 150, 210, 160, 188).Points, 10), l.Cloth.Shade(-0.15f));
                break;
            case Outfit.Vest:
                var neckline = new Shape().MoveTo(98, 188).CubicTo(108, 208, 148, 208, 158, 188);
                c.Fill(Shape.Stroke(neckline.Points, 8), l.Cloth.Shade(0.15f));
                break;
        }
    }

    static void DrawTie(Canvas c, Col tie)
    {
        var blade = Shape.Of(Cx - 6, 212, Cx + 6, 212, Cx + 11, 250, Cx, 262, Cx - 11, 250);
        c.Fill(blade, tie);
        c.PushClip(blade);
        // Five slanted stripes, 11 units apart. They run 20 units to each side while the blade is
        // at most 11 wide on a side, so the clip forms their ends. The knot is painted after the
        // pop to cover the blade's top.
        for (int k = 0; k < 5; k++)
            c.Fill(Shape.Line(Cx - 20, 214 + k * 11, Cx + 20, 234 + k * 11, 3.5f, Cap.Butt), tie.Shade(0.45f), 0.8f);
        c.PopClip();
        c.Fill(Shape.Of(Cx - 8, 201, Cx + 8, 201, Cx + 5, 214, Cx - 5, 214), tie.Shade(-0.12f));
    }

    // ---------- face ----------

    static void Eyes(Canvas c, Look l)
    {
        var ink = Col.Hex("#2B2220");
        // Brows follow the hair colour, and the two pale colours get a stronger shade so that they
        // stand out on the skin. The test is for these exact colours, so another pale hair colour
        // needs adding here.
        var brow = l.HairCol == HairGrey || l.HairCol == HairBlonde ? l.HairCol.Shade(-0.35f) : l.HairCol.Shade(-0.2f);
        foreach (float side in new[] { -1f, 1f })
        {
            float ex = Cx + side * 19, ey = 120;
            if (l.HappyEyes)
            {
                // Smiling, closed eyes.
                c.Fill(Shape.Stroke(new Shape().MoveTo(ex - 7, ey + 1).QuadTo(ex, ey - 9, ex + 7, ey + 1).Points, 4f), ink);
            }
            else
            {
                c.Fill(new Shape().Ellipse(ex, ey, 6.5f, 8), ink);
                // The offset does not use side, so the glint sits at the same upper-left spot in
                // both eyes, as if lit from one direction.
                c.Fill(Shape.Dot(ex - 2, ey - 3, 2.3f), Col.White);
            }
            if (l.Female)
                c.Fill(Shape.Line(ex + side * 5.5f, ey - 5, ex + side * 10, ey - 8.5f, 2.6f), ink);
            if (l.Older)
            {
                var line = l.Skin.Shade(-0.28f);
                c.Fill(Shape.Line(ex + side * 12, ey - 2, ex + side * 16, ey - 4, 2f), line, 0.8f);
                c.Fill(Shape.Line(ex + side * 12, ey + 3, ex + side * 16, ey + 4, 2f), line, 0.8f);
                c.Fill(Shape.Stroke(new Shape().MoveTo(Cx + side * 14, 142).QuadTo(Cx + side * 20, 150, Cx + side * 18, 160).Points, 2.2f), line, 0.6f);
            }
            // Raises mainly the brow's control point, so a woman's brow arches more while its
            // outer end stays put. The control point lies at y 95 for a woman and 98 for a man.
            float lift = l.Female ? 3 : 0;
            c.Fill(Shape.Stroke(new Shape().MoveTo(ex - side * 10, ey - 15 - lift * 0.3f)
                .QuadTo(ex + side * 1, ey - 22 - lift, ex + side * 11, ey - 16).Points, l.Female ? 3.5f : 5.5f), brow);
        }
    }

    static void Mouth(Canvas c, Look l)
    {
        float my = 152;
        if (l.OpenSmile)
        {
            var m = new Shape().MoveTo(Cx - 16, my).CubicTo(Cx - 10, my + 17, Cx + 10, my + 17, Cx + 16, my)
                .CubicTo(Cx + 8, my + 3, Cx - 8, my + 3, Cx - 16, my).Close();
            c.Fill(m, Col.Hex("#7E3030"));
            c.PushClip(m);
            // The teeth and tongue are plain shapes larger than the opening, and the clip trims
            // them. The box spans y 150 to 157, but the upper lip dips to about 154 in the middle,
            // so only a narrow strip of teeth shows there.
            c.Fill(Shape.Box(Cx - 16, my - 2, 32, 7, 3), Col.White);
            c.Fill(new Shape().Ellipse(Cx, my + 14, 9, 5), Col.Hex("#D9686B"));
            c.PopClip();
        }
        else
        {
            c.Fill(Shape.Stroke(new Shape().MoveTo(Cx - 14, my + 2).QuadTo(Cx, my + 12, Cx + 14, my + 2).Points, 4.5f), Col.Hex("#8C3B3B"));
        }
        if (l.Female && l.OpenSmile)
            c.Fill(Shape.Stroke(new Shape().MoveTo(Cx - 16, my).CubicTo(Cx - 8, my + 3, Cx + 8, my + 3, Cx + 16, my).Points, 2.5f), Col.Hex("#B4474A"));
    }

    static void Moustache(Canvas c, Look l)
    {
        // The lower edge is at y 149 in the middle, above the mouth's line at 152, so the smile
        // stays visible. The tips reach 22 units out, past the mouth corners at 16.
        var m = new Shape().MoveTo(Cx - 22, 152).CubicTo(Cx - 16, 136, Cx - 4, 138, Cx, 143)
            .CubicTo(Cx + 4, 138, Cx + 16, 136, Cx + 22, 152)
            .CubicTo(Cx + 12, 146, Cx + 4, 148, Cx, 149).CubicTo(Cx - 4, 148, Cx - 12, 146, Cx - 22, 152).Close();
        c.Fill(m, l.HairCol.Shade(-0.05f));
    }

    /// <summary>
    /// Takes hw so that the sideburns follow the face's edge. At hw 48 the left one runs from x 81
    /// to 87 at the top. The beard ends at y 192, 12 below the chin, and so covers part of the
    /// neck.
    /// </summary>
    static void FullBeard(Canvas c, Look l, float hw)
    {
        var beard = new Shape()
            .MoveTo(Cx - hw + 1, 118)
            .CubicTo(Cx - hw, 162, Cx - 30, 192, Cx, 192)
            .CubicTo(Cx + 30, 192, Cx + hw, 162, Cx + hw - 1, 118)
            .LineTo(Cx + hw - 7, 122)
            .CubicTo(Cx + hw - 10, 146, Cx + 26, 150, Cx, 146)
            .CubicTo(Cx - 26, 150, Cx - hw + 10, 146, Cx - hw + 7, 122)
            .Close();
        c.Fill(beard, l.HairCol.Shade(0.08f));
        c.PushClip(beard);
        c.Shadow(new Shape().Ellipse(Cx + 40, 170, 20, 40), l.HairCol.Shade(-0.4f).WithA(0.6f), 10, 0, 0);
        c.PopClip();
    }

    static void Glasses(Canvas c)
    {
        var frame = Col.Hex("#2C2A2E");
        foreach (float side in new[] { -1f, 1f })
        {
            // Lenses are centred 19 units from the middle, the same offset that Eyes uses, so both
            // must move together. They span x 94 to 124 and 132 to 162, which the bridge and the
            // side arms meet exactly.
            var lens = new Shape().RoundRect(Cx + side * 19 - 15, 107, 30, 25, 9);
            c.Fill(lens, Col.White, 0.18f);
            c.Fill(Shape.Stroke(lens.Polys[0], 4, true), frame);
            c.Fill(Shape.Line(Cx + side * 34, 114, Cx + side * 46, 112, 3.5f), frame);
        }
        c.Fill(Shape.Stroke(new Shape().MoveTo(Cx - 4, 114).QuadTo(Cx, 110, Cx + 4, 114).Points, 3.5f), frame);
    }

    // ---------- hair ----------

    static void BackHair(Canvas c, Look l)
    {
        var h = l.HairCol.Shade(-0.12f);
        // Styles without a case here, such as Short or Curly, have no hair behind the head and
        // paint nothing. The darker shade separates this layer from the front hair.
        switch (l.Hair)
        {
            case Hair.Long:
            case Hair.Straight:
                c.Fill(new Shape().MoveTo(Cx, 40).CubicTo(190, 40, 198, 100, 194, 150).CubicTo(192, 190, 196, 212, 204, 226)
                    .LineTo(52, 226).CubicTo(60, 212, 64, 190, 62, 150).CubicTo(58, 100, 66, 40, Cx, 40).Close(), h);
                break;
            case Hair.Bob:
                c.Fill(new Shape().MoveTo(Cx, 42).CubicTo(186, 42, 194, 100, 192, 150).CubicTo(192, 170, 188, 182, 176, 186)
                    .LineTo(80, 186).CubicTo(68, 182, 64, 170, 64, 150).CubicTo(62, 100, 70, 42, Cx, 42).Close(), h);
                break;
            case Hair.Afro:
                c.Fill(Cloud(Cx, 104, 82, 64, 18, 16), h);
                break;
            case Hair.Bun:
                c.Fill(Shape.Dot(Cx, 44, 24), h);
                c.Fill(Shape.Box(Cx - 20, 60, 40, 8, 4), l.Tie);
                break;
            case Hair.Ponytail:
                c.Fill(new Shape().MoveTo(160, 78).CubicTo(206, 80, 214, 140, 196, 196).CubicTo(190, 212, 178, 220, 170, 222)
                    .CubicTo(184, 180, 182, 130, 156, 100).Close(), h);
                break;
        }
    }

    /// <summary>
    /// Builds a puffy outline from an ellipse ringed with circles. The ellipse is drawn in by 0.6
    /// of the bump radius and the bumps are centred on its edge, so they stand a little beyond rx
    /// and ry. With no bumps the result is the plain inner ellipse.
    /// </summary>
    static Shape Cloud(float cx, float cy, float rx, float ry, int bumps, float br)
    {
        var s = new Shape().Ellipse(cx, cy, rx - br * 0.6f, ry - br * 0.6f);
        for (int i = 0; i < bumps; i++)
        {
            float a = MathF.Tau * i / bumps;
            // Varies the bump size by up to 12% with a sine of the index instead of a random
            // number, so each run gives the same outline.
            float r = br * (1 + 0.12f * MathF.Sin(i * 2.3f));
            s.Circle(cx + MathF.Cos(a) * (rx - br * 0.6f), cy + MathF.Sin(a) * (ry - br * 0.6f), r);
        }
        return s;
    }

    /// <summary>
    /// Returns the outline of the hair over the forehead, unpainted, because Draw needs it for a
    /// shadow, a fill and a clip. Each Hair value has a case; a new one without a case gives null,
    /// and Draw then paints no front hair or shine.
    /// </summary>
    static Shape? FrontHair(Look l)
    {
        switch (l.Hair)
        {
            case Hair.Short:
                return new Shape().MoveTo(80, 118).CubicTo(72, 70, 94, 42, Cx, 42).CubicTo(162, 42, 184, 70, 176, 118)
                    .LineTo(172, 100).CubicTo(168, 88, 160, 80, 150, 80).CubicTo(140, 86, 128, 82, 118, 84)
                    .CubicTo(106, 80, 94, 84, 88, 96).LineTo(84, 118).Close();
            case Hair.SidePart:
                return new Shape().MoveTo(80, 120).CubicTo(70, 66, 94, 38, Cx + 4, 38).CubicTo(166, 38, 188, 66, 176, 120)
                    .LineTo(172, 100).CubicTo(168, 84, 150, 70, 112, 74).CubicTo(98, 78, 90, 86, 86, 100).LineTo(84, 120).Close()
                    .Add(new Shape().MoveTo(106, 50).CubicTo(130, 36, 170, 44, 178, 78).CubicTo(160, 60, 132, 56, 104, 64).Close());
            case Hair.Balding:
                var side = new Shape();
                foreach (float sgn in new[] { -1f, 1f })
                    side.Add(new Shape().MoveTo(Cx + sgn * 50, 126).CubicTo(Cx + sgn * 52, 100, Cx + sgn * 46, 84, Cx + sgn * 32, 74)
                        .CubicTo(Cx + sgn * 36, 90, Cx + sgn * 40, 104, Cx + sgn * 42, 126).Close());
                return side;
            case Hair.Curly:
                var curls = Cloud(Cx, 74, 52, 34, 14, 13);
                // Adds a sideburn down each side, at x 78 to 88 and 168 to 178, since the cloud
                // alone would end above the ears.
                curls.Add(new Shape().Rect(78, 74, 10, 40).Rect(168, 74, 10, 40));
                return curls;
            case Hair.Afro:
                var fringe = new Shape().Ellipse(Cx, 66, 50, 22);
                // Seven circles form the fringe's lower edge. Their centres are at y 74 at both
                // ends and sink by 2 per step to y 80 in the middle, so the fringe hangs lowest
                // there.
                for (int i = 0; i < 7; i++) fringe.Circle(88 + i * 13.3f, 80 + MathF.Abs(i - 3) * -2, 11);
                return fringe;
            case Hair.Long:
                return new Shape().MoveTo(78, 150).CubicTo(70, 92, 84, 46, Cx, 44).CubicTo(174, 46, 188, 92, 180, 152)
                    .CubicTo(174, 128, 172, 104, 162, 92).CubicTo(148, 80, 128, 74, 112, 66).CubicTo(104, 84, 94, 100, 88, 150).Close();
            case Hair.Bob:
            case Hair.Straight:
                return new Shape().MoveTo(78, 152).CubicTo(72, 80, 92, 46, Cx, 46).CubicTo(164, 46, 184, 80, 178, 152)
                    .LineTo(172, 152).CubicTo(172, 122, 170, 104, 167, 96).CubicTo(150, 92, 106, 92, 89, 96)
                    .CubicTo(86, 104, 84, 122, 84, 152).Close();
            case Hair.Bun:
            case Hair.Ponytail:
                return new Shape().MoveTo(80, 122).CubicTo(72, 70, 94, 46, Cx, 46).CubicTo(162, 46, 184, 70, 176, 122)
                    .CubicTo(172, 102, 166, 86, 152, 80).CubicTo(140, 74, 132, 76, Cx, 82).CubicTo(124, 76, 116, 74, 104, 80)
                    .CubicTo(90, 86, 84, 102, 80, 122).Close();
        }
        return null;
    }

    static void HairShine(Canvas c, Look l, Shape hair)
    {
        // Clips to the hair outline because the ellipses and strands run past it. Draw calls this
        // straight after filling that same outline.
        c.PushClip(hair);
        c.Shadow(new Shape().Ellipse(104, 58, 24, 10, -0.5f), l.HairCol.Shade(0.35f).WithA(0.55f), 8, 0, 0);
        c.Shadow(new Shape().Ellipse(170, 96, 16, 40), l.HairCol.Shade(-0.35f).WithA(0.5f), 10, 0, 0);
        var strand = l.HairCol.Shade(-0.25f).WithA(0.55f);
        switch (l.Hair)
        {
            case Hair.Long:
                c.Fill(Shape.Stroke(new Shape().MoveTo(112, 68).CubicTo(140, 70, 166, 90, 172, 130).Points, 2.5f), strand);
                c.Fill(Shape.Stroke(new Shape().MoveTo(104, 60).CubicTo(90, 80, 84, 110, 84, 140).Points, 2.5f), strand);
                break;
            case Hair.SidePart:
                c.Fill(Shape.Stroke(new Shape().MoveTo(108, 56).CubicTo(134, 46, 160, 52, 172, 72).Points, 2.5f), strand);
                break;
            case Hair.Bob:
            case Hair.Straight:
                for (int k = 0; k < 5; k++)
                    c.Fill(Shape.Line(98 + k * 15, 80, 97 + k * 15.5f, 96, 2.2f), strand);
                break;
        }
        c.PopClip();
    }

    // ---------- cap ----------

    static Shape CapVisor() => new Shape().MoveTo(82, 80).CubicTo(104, 88, 152, 88, 174, 80)
        .CubicTo(170, 96, 152, 102, Cx, 102).CubicTo(104, 102, 86, 96, 82, 80).Close();

    static void DrawCap(Canvas c, Look l)
    {
        var navy = Pal.Blue;
        var crown = new Shape().MoveTo(84, 84).LineTo(70, 50).CubicTo(90, 30, 166, 30, 186, 50).LineTo(172, 84).Close();
        c.Shadow(crown, Col.Black.WithA(0.3f), 5, 0, 3);
        c.Fill(crown, new LinearPaint(0, 32, 0, 84, navy.Shade(0.12f), navy));
        c.PushClip(crown);
        // The band and the yellow line are wider than the crown, and the clip cuts them to its
        // slanted sides. The line comes second because it overlaps the band's top by one unit.
        c.Fill(Shape.Box(60, 66, 140, 20), Pal.Dark.Shade(-0.25f));
        c.Fill(Shape.Box(60, 64, 140, 3), Pal.Yellow);
        c.Fill(new Shape().Ellipse(110, 42, 26, 6, -0.1f), Col.White, 0.12f);
        c.PopClip();
        // Badge: a small winged wheel.
        c.Fill(new Shape().Ellipse(Cx - 12, 58, 10, 4, 0.3f).Ellipse(Cx + 12, 58, 10, 4, -0.3f), Pal.Yellow.Shade(-0.1f));
        c.Fill(Shape.Dot(Cx, 58, 7), Pal.Yellow);
        c.Fill(Shape.Dot(Cx, 58, 3), navy);
        // Painted after the crown, whose lower edge at y 84 it overlaps from y 80 down, so no gap
        // shows between them.
        var visor = CapVisor();
        c.Fill(visor, new LinearPaint(0, 80, 0, 102, Col.Hex("#1B1E24"), Col.Hex("#33373F")));
        c.PushClip(visor);
        c.Fill(new Shape().Ellipse(110, 88, 20, 3), Col.White, 0.25f);
        c.PopClip();
    }
}
