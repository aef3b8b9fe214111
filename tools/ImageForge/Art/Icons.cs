/*
 * Paints a set of single-colour interface symbols as small square images, using white at varying
 * opacity and erased areas in place of colour. The table All maps a file name to a drawing method;
 * Jobs turns its entries into jobs, and a job wraps its canvas in a new Ink when it runs. Glyph
 * methods use only Ink, whose helpers end in a fill or an erase under the current matrix. An erase
 * affects just what is already painted, so the order of calls inside a glyph matters. Left and
 * right variants share one method that mirrors the matrix.
 */
using System.Numerics;
using ImageForge.Raster;

namespace ImageForge.Art;

/// <summary>UI icons: white glyphs on transparent, 128x128, tinted by the game.</summary>
public static class Icons
{
    /// <summary>
    /// Glyphs use literal coordinates centred on 64, so this sets the canvas size without scaling
    /// what is drawn.
    /// </summary>
    const int S = 128;

    /// <summary>
    /// The name becomes the file name. Entries with a lambda share a method between two icons: the
    /// flag chooses the right-hand, high-beam or switched-on variant.
    /// </summary>
    static readonly (string Name, Action<Ink> Draw)[] All =
    {
        ("fuel", Fuel), ("food", Food), ("happiness", Happiness), ("damage", Damage), ("money", Money),
        ("gold", Gold), ("time", Time), ("speed", Speed), ("passenger", Passenger), ("bus", Bus),
        ("terminal", Terminal), ("driver", Driver), ("company", Company), ("garage", Garage),
        ("settings", Settings), ("pause", Pause), ("play", Play), ("close", Close), ("back", Back),
        ("check", Check), ("lock", Lock), ("star", Star), ("star_empty", StarEmpty), ("gift", Gift),
        ("map", Map), ("road", Road), ("light_low", i => Headlight(i, false)), ("light_high", i => Headlight(i, true)),
        ("indicator_left", i => Indicator(i, false)), ("indicator_right", i => Indicator(i, true)),
        ("hazard", Hazard), ("wiper", Wiper), ("door", Door), ("baggage", Baggage), ("engine", Engine),
        ("cruise", Cruise), ("handbrake", Handbrake), ("camera", Camera), ("mirror", Mirror), ("horn", Horn),
        ("seat_belt", SeatBelt), ("toll", Toll), ("weight", Weight), ("rest", Rest), ("wc", Wc), ("warning", Warning),
        ("info", Info), ("arrow_left", i => Turn(i, false)), ("arrow_right", i => Turn(i, true)),
        ("arrow_up", ArrowUp), ("arrow_exit_left", i => Exit(i, false)), ("arrow_exit_right", i => Exit(i, true)),
        ("destination", Destination), ("sound_on", i => Sound(i, true)), ("sound_off", i => Sound(i, false)),
        ("music_on", i => Music(i, true)), ("music_off", i => Music(i, false)),
    };

    /// <summary>
    /// A new Ink per drawing means that a glyph starts with the identity matrix, whatever another
    /// one did.
    /// </summary>
    public static IEnumerable<Job> Jobs() =>
        All.Select(e => new Job($"Icons/{e.Name}.png", S, S, c => e.Draw(new Ink(c))));

    /// <summary>Drawing helpers for one-colour glyphs: fill, cut away, strokes.</summary>
    public sealed class Ink(Canvas c)
    {
        /// <summary>
        /// Applied by F, X and Clip when they are called; the other drawing helpers go through F or
        /// X and so follow it too. It stays set until it is assigned again, so the glyphs that
        /// change it put Identity back at the end.
        /// </summary>
        public Matrix3x2 M = Matrix3x2.Identity;

        public void F(Shape s, float alpha = 1) => c.Fill(s.Transform(M), Col.White, alpha);

        /// <summary>
        /// An amount below 1 only thins the paint, which gives a half-tone in a one-colour glyph.
        /// </summary>
        public void X(Shape s, float amount = 1) => c.Erase(s.Transform(M), amount);

        /// <summary>
        /// Coordinates are a flat list of x, y pairs. Round caps add w / 2 past both ends, so a
        /// line of width 10 reaches 5 pixels further than its end points.
        /// </summary>
        public void L(float w, params float[] xy) => F(Shape.Polyline(w, Cap.Round, xy));

        public void Lb(float w, params float[] xy) => F(Shape.Polyline(w, Cap.Butt, xy));

        public void XL(float w, params float[] xy) => X(Shape.Polyline(w, Cap.Round, xy));

        /// <summary>
        /// Angles are in degrees, with 0 to the right and 90 downward, so they grow clockwise on
        /// screen. An arc from 28 to 152 is therefore the lower part of a circle, as in the smile
        /// of Happiness.
        /// </summary>
        public void A(float cx, float cy, float r, float deg0, float deg1, float w, Cap cap = Cap.Round) =>
            F(Shape.Arc(cx, cy, r, Rad(deg0), Rad(deg1), w, cap));

        /// <summary>Fill with corners rounded by r (the shape grows by r).</summary>
        public void Round(Shape s, float r, float alpha = 1)
        {
            // Works on a clone so that the strokes are not added to the caller's shape.
            var all = s.Clone();
            // A stroke of width 2 r is centred on the edge, so r of it lies outside. Everything
            // goes into one fill, because separate fills with an alpha below 1 would show darker
            // overlaps.
            foreach (var poly in s.Polys) all.Add(Shape.Stroke(poly, 2 * r, true));
            F(all, alpha);
        }

        /// <summary>
        /// The line straddles the edge, w / 2 inside and w / 2 outside, and the interior stays
        /// open.
        /// </summary>
        public void Outline(Shape s, float w)
        {
            var all = new Shape();
            foreach (var poly in s.Polys) all.Add(Shape.Stroke(poly, w, true));
            F(all);
        }

        /// <summary>Clears a gap around the shape, then fills it, so it stands apart from what is below.</summary>
        public void Knock(Shape s, float gap)
        {
            var ring = new Shape();
            // The erased ring reaches gap pixels to both sides of the edge. The fill that follows
            // restores the inner half, so only the outer gap remains clear. Erasing after the fill
            // would eat into the shape itself.
            foreach (var poly in s.Polys) ring.Add(Shape.Stroke(poly, 2 * gap, true));
            X(ring);
            F(s);
        }

        /// <summary>
        /// Takes the path's points as an open line, whereas Outline closes the polygons it strokes.
        /// </summary>
        public void Stroke(Shape path, float w) => F(Shape.Stroke(path.Points, w));

        /// <summary>
        /// The shape is placed with the matrix of this moment; a later change of M does not move
        /// the clip. Pair it with Unclip, or the following drawing stays cut.
        /// </summary>
        public void Clip(Shape s) => c.PushClip(s.Transform(M));

        public void Unclip() => c.PopClip();
    }

    static float Rad(float deg) => deg * MathF.PI / 180f;

    /// <summary>
    /// The base lies length behind the tip and extends half to both sides, so the full width is
    /// twice half. dir may have any length except zero, which would normalize to NaN.
    /// </summary>
    static Shape Arrowhead(Vector2 tip, Vector2 dir, float length, float half)
    {
        dir = Vector2.Normalize(dir);
        var n = new Vector2(-dir.Y, dir.X);
        var b = tip - dir * length;
        return new Shape().Poly(new[] { tip, b + n * half, b - n * half });
    }

    // ---------- status ----------

    static void Fuel(Ink i)
    {
        i.F(Shape.Box(22, 20, 54, 88, 9));
        // Cuts the display out of the pump's body; what is filled later would not be affected.
        i.X(Shape.Box(32, 31, 34, 24, 4));
        i.F(Shape.Box(14, 102, 70, 12, 4));
        var hose = new Shape().MoveTo(76, 88).LineTo(90, 88).QuadTo(100, 88, 100, 78).LineTo(100, 44);
        i.Stroke(hose, 7);
        i.L(10, 100, 46, 90, 32);
        i.F(Shape.Box(80, 44, 12, 10, 3));
    }

    static void Food(Ink i)
    {
        // The prongs run down to y = 42 while the fork's bowl starts at 38, and this overlap joins
        // them without a seam.
        foreach (float x in new[] { 32f, 43f, 54f }) i.L(6, x, 16, x, 42);
        i.F(new Shape().MoveTo(29, 38).LineTo(57, 38).LineTo(57, 46).CubicTo(57, 54, 52, 60, 43, 60)
            .CubicTo(34, 60, 29, 54, 29, 46).Close());
        i.F(Shape.Box(38, 54, 10, 60, 5));
        i.F(new Shape().MoveTo(80, 72).LineTo(80, 22).CubicTo(80, 14, 88, 12, 93, 20)
            .CubicTo(100, 32, 100, 56, 92, 72).Close());
        i.F(Shape.Box(80, 64, 11, 50, 5.5f));
    }

    static void Happiness(Ink i)
    {
        i.F(Shape.Ring(64, 64, 45, 10));
        i.F(new Shape().Ellipse(48, 52, 6.5f, 8).Ellipse(80, 52, 6.5f, 8));
        i.A(64, 62, 26, 28, 152, 10);
    }

    static void Damage(Ink i)
    {
        // The wrench is drawn lying flat around the origin, then turned by 45 degrees and moved to
        // the centre of the icon. Its coordinates are therefore easiest to change in the flat
        // position.
        i.M = Matrix3x2.CreateRotation(Rad(-45)) * Matrix3x2.CreateTranslation(64, 64);
        i.F(Shape.Box(-38, -9, 66, 18, 9));
        i.F(Shape.Dot(34, 0, 21));
        i.F(Shape.Dot(-42, 0, 15));
        // The rectangle opens the jaw to the right, beyond the head's edge at 55, and the circle
        // of the same half height rounds the inner end.
        i.X(new Shape().Rect(32, -8.5f, 30, 17).Circle(32, 0, 8.5f));
        i.X(Shape.Dot(-42, 0, 6.5f));
        i.M = Matrix3x2.Identity;
    }

    static void Money(Ink i)
    {
        i.F(Shape.Box(10, 30, 108, 68, 10));
        // Inset by 9 on all sides, so the erased field turns the solid note into a frame 9 pixels
        // thick.
        i.X(Shape.Box(19, 39, 90, 50, 5));
        i.F(Shape.Dot(64, 64, 15));
        i.X(Shape.Dot(64, 64, 7));
        i.F(new Shape().Circle(34, 64, 5.5f).Circle(94, 64, 5.5f));
    }

    static void Gold(Ink i)
    {
        // A bar is 42 wide at the bottom, 28 at the top and 22 high, placed by the centre of its
        // top edge. Rounding adds 3 pixels all round, so neighbours drawn 6 apart just meet.
        Shape Bar(float x, float y) => Shape.Of(x - 21, y + 22, x + 21, y + 22, x + 14, y, x - 14, y);
        i.Round(Bar(40, 84), 3);
        i.Round(Bar(88, 84), 3);
        i.Round(Bar(64, 56), 3);
        // Repeats the three positions used above, to cut a glint into each bar once all are
        // filled.
        foreach (var (x, y) in new[] { (40f, 84f), (88f, 84f), (64f, 56f) }) i.XL(3.5f, x - 9, y + 7, x + 3, y + 7);
        i.F(new Shape().Star(100, 30, 14, 3.5f, 4));
        i.F(new Shape().Star(24, 44, 8, 2.2f, 4));
    }

    static void Time(Ink i)
    {
        i.F(Shape.Ring(64, 64, 45, 10));
        i.L(9, 64, 64, 64, 34);
        i.L(9, 64, 64, 86, 76);
        foreach (int k in new[] { 0, 90, 180, 270 })
        {
            float a = Rad(k);
            i.F(Shape.Dot(64 + MathF.Cos(a) * 31, 64 + MathF.Sin(a) * 31, 3.5f));
        }
    }

    static void Speed(Ink i)
    {
        float cx = 64, cy = 72;
        // The dial covers 240 degrees, from 150 to 390, and is open at the bottom. Seven ticks in
        // steps of 40 degrees fit it exactly, the last at 150 + 240.
        i.A(cx, cy, 46, 150, 390, 10);
        for (int k = 0; k <= 6; k++)
        {
            float a = Rad(150 + 40 * k);
            i.L(5, cx + MathF.Cos(a) * 26, cy + MathF.Sin(a) * 26, cx + MathF.Cos(a) * 32, cy + MathF.Sin(a) * 32);
        }
        // 305 degrees points up and to the right. The needle is a triangle whose 14 pixel base is
        // hidden under the hub of radius 10 drawn after it.
        float na = Rad(305);
        var d = new Vector2(MathF.Cos(na), MathF.Sin(na));
        var n = new Vector2(-d.Y, d.X);
        var c0 = new Vector2(cx, cy);
        i.F(new Shape().Poly(new[] { c0 + n * 7, c0 + d * 38, c0 - n * 7 }));
        i.F(Shape.Dot(cx, cy, 10));
    }

    static void Passenger(Ink i)
    {
        i.F(Shape.Dot(64, 36, 21));
        i.F(new Shape().RoundRect(22, 64, 84, 50, 34, 34, 8, 8));
    }

    static void Bus(Ink i)
    {
        i.F(Shape.Box(26, 12, 76, 92, 14));
        i.X(Shape.Box(40, 20, 48, 8, 3));
        i.X(Shape.Box(34, 36, 60, 32, 6));
        i.X(new Shape().Circle(41, 86, 6.5f).Circle(87, 86, 6.5f));
        i.X(Shape.Box(54, 83, 20, 6, 3));
        // The tyres begin at y = 98, above the body's lower edge at 104, so they join it. Tyres
        // and mirrors are mirrored around x = 64 by hand, so both sides need the same change.
        i.F(Shape.Box(32, 98, 18, 16, 5));
        i.F(Shape.Box(78, 98, 18, 16, 5));
        i.L(6, 26, 34, 16, 34, 14, 40);
        i.L(6, 102, 34, 112, 34, 114, 40);
        i.F(new Shape().RoundRect(8, 38, 10, 20, 4).RoundRect(110, 38, 10, 20, 4));
    }

    static void Terminal(Ink i)
    {
        i.F(Shape.Box(8, 32, 112, 13, 5));
        i.F(Shape.Box(48, 16, 32, 14, 4));
        i.F(Shape.Box(30, 50, 68, 58, 3));
        i.X(Shape.Box(54, 74, 20, 34, 2));
        i.X(new Shape().RoundRect(36, 58, 12, 12, 2).RoundRect(80, 58, 12, 12, 2).RoundRect(36, 80, 12, 12, 2).RoundRect(80, 80, 12, 12, 2));
        i.F(Shape.Box(14, 45, 8, 63, 2));
        i.F(Shape.Box(106, 45, 8, 63, 2));
        // The door was erased down to y = 108; this slab starts at 106 and closes the lowest 2
        // pixels again, so it has to be painted after the cut.
        i.F(Shape.Box(6, 106, 116, 9, 4));
    }

    static void Driver(Ink i)
    {
        i.F(Shape.Dot(64, 56, 19));
        i.F(new Shape().RoundRect(24, 80, 80, 36, 30, 30, 8, 8));
        // The notch for the collar is cut first, and the tie is then filled inside it with clear
        // space at its sides.
        i.X(Shape.Of(50, 80, 64, 98, 78, 80));
        i.F(Shape.Of(61, 88, 67, 88, 70, 108, 64, 115, 58, 108));
        var cap = new Shape().MoveTo(40, 44).LineTo(33, 26).QuadTo(64, 6, 95, 26).LineTo(88, 44).Close();
        cap.Ellipse(64, 45, 27, 6);
        // Clears 3.5 pixels around the cap so that it does not melt into the white head. The band
        // and badge are cut afterwards, because the cap's fill would cover them.
        i.Knock(cap, 3.5f);
        i.X(Shape.Box(42, 36, 44, 3.5f, 1.5f));
        i.X(Shape.Dot(64, 26, 4.5f));
    }

    static void Company(Ink i)
    {
        i.F(Shape.Box(20, 14, 52, 100, 5));
        // Windows are gathered in one shape and erased together: three columns 13 apart and five
        // rows 14 apart, the last ending at y = 89, above the door at 96.
        var win = new Shape();
        for (int cx = 0; cx < 3; cx++)
            for (int cy = 0; cy < 5; cy++)
                win.RoundRect(28 + cx * 13, 24 + cy * 14, 9, 9, 2);
        i.X(win);
        i.X(Shape.Box(38, 96, 16, 18, 2));
        i.F(Shape.Box(78, 44, 32, 70, 5));
        var win2 = new Shape();
        for (int cx = 0; cx < 2; cx++)
            for (int cy = 0; cy < 4; cy++)
                win2.RoundRect(85 + cx * 11, 54 + cy * 14, 7, 8, 2);
        i.X(win2);
    }

    static void Garage(Ink i)
    {
        i.L(11, 12, 54, 64, 18, 116, 54);
        i.F(Shape.Box(22, 50, 11, 64, 3));
        i.F(Shape.Box(95, 50, 11, 64, 3));
        // Four slats of 9 pixels at a step of 13 leave gaps of 4, which read as a shutter.
        for (int k = 0; k < 4; k++) i.F(Shape.Box(39, 62 + k * 13, 50, 9, 2));
    }

    // ---------- interface ----------

    static void Settings(Ink i)
    {
        var teeth = new Shape();
        for (int k = 0; k < 8; k++)
            teeth.Add(Shape.Box(-10, -54, 20, 24, 4).Rotate(Rad(45 * k), 0, 0).Translate(64, 64));
        i.F(teeth);
        i.F(Shape.Dot(64, 64, 38));
        i.X(Shape.Dot(64, 64, 15));
    }

    static void Pause(Ink i) => i.F(new Shape().RoundRect(30, 22, 24, 84, 7).RoundRect(74, 22, 24, 84, 7));

    static void Play(Ink i) => i.Round(Shape.Of(42, 26, 102, 64, 42, 102), 6);

    static void Close(Ink i)
    {
        i.L(15, 34, 34, 94, 94);
        i.L(15, 94, 34, 34, 94);
    }

    static void Back(Ink i)
    {
        i.L(13, 32, 64, 102, 64);
        i.L(13, 62, 30, 28, 64, 62, 98);
    }

    static void Check(Ink i) => i.L(15, 24, 66, 52, 94, 106, 36);

    static void Lock(Ink i)
    {
        // The arc from pi to two pi bends over the top. The legs run down to 64, inside the body
        // that starts at 58.
        i.Stroke(new Shape().MoveTo(42, 64).LineTo(42, 46).ArcTo(64, 46, 22, 22, MathF.PI, MathF.Tau).LineTo(86, 64), 11);
        i.F(Shape.Box(24, 58, 80, 58, 11));
        i.X(Shape.Dot(64, 81, 9));
        i.X(Shape.Box(59.5f, 82, 9, 18, 3));
    }

    static void Star(Ink i) => i.Round(new Shape().Star(64, 67, 50, 21, 5), 5);

    /// <summary>
    /// The 10 pixel line extends 5 outside the star, the same as the rounding of 5 in Star, so the
    /// full and the empty icon have nearly the same outline.
    /// </summary>
    static void StarEmpty(Ink i) => i.Outline(new Shape().Star(64, 67, 50, 22, 5), 10);

    static void Gift(Ink i)
    {
        i.F(Shape.Box(22, 60, 84, 52, 5));
        i.F(Shape.Box(14, 42, 100, 20, 5));
        i.X(Shape.Box(14, 59, 100, 4));
        // Two slits 4 pixels wide leave a strip from x = 57 to 71 standing as the ribbon.
        i.X(new Shape().Rect(53, 42, 4, 70).Rect(71, 42, 4, 70));
        foreach (var (x, rot) in new[] { (47f, 20f), (81f, -20f) })
            i.Outline(new Shape().Ellipse(x, 28, 15, 9, Rad(rot)), 7);
        i.F(Shape.Dot(64, 36, 7));
    }

    static void Map(Ink i)
    {
        i.Round(Shape.Of(14, 30, 42, 20, 42, 98, 14, 108), 2);
        // The middle panel slopes the opposite way and is fainter, which suggests the folds.
        // Panels are 8 apart, and rounding by 2 on both sides leaves gaps of 4.
        i.Round(Shape.Of(50, 20, 78, 30, 78, 108, 50, 98), 2, 0.72f);
        i.Round(Shape.Of(86, 30, 114, 20, 114, 98, 86, 108), 2);
        i.X(Shape.Dot(64, 52, 7), 1);
    }

    static void Road(Ink i)
    {
        i.L(10, 46, 16, 16, 112);
        i.L(10, 82, 16, 112, 112);
        foreach (var (y0, y1) in new[] { (18f, 30f), (42f, 60f), (74f, 100f) })
        {
            // Half width of a dash at its top and bottom: 2.5 at y = 16, growing evenly to 9.5 at
            // y = 112. The dash from 42 to 60 goes from 4.4 to 5.7, so the markings widen in
            // perspective with the road edges.
            float w0 = 2.5f + (y0 - 16) / 96 * 7, w1 = 2.5f + (y1 - 16) / 96 * 7;
            i.F(Shape.Of(64 - w0, y0, 64 + w0, y0, 64 + w1, y1, 64 - w1, y1));
        }
    }

    // ---------- dashboard ----------

    static void Headlight(Ink i, bool high)
    {
        i.Round(new Shape().MoveTo(66, 30).CubicTo(98, 30, 110, 48, 110, 64).CubicTo(110, 80, 98, 98, 66, 98).Close(), 3);
        for (int k = 0; k < 4; k++)
        {
            // Four rays, 18.5 pixels apart. High beam draws them level; low beam lets them drop 14
            // pixels as they leave the lamp.
            float y = 36 + k * 18.5f;
            if (high) i.L(8, 16, y, 52, y);
            else i.L(8, 52, y - 4, 18, y + 10);
        }
    }

    static void Indicator(Ink i, bool right)
    {
        // The arrow is drawn pointing left. Scaling x by -1 about the centre maps x to 128 - x, so
        // the right version needs no coordinates of its own.
        if (right) i.M = Matrix3x2.CreateScale(-1, 1, new Vector2(64, 64));
        i.Round(Shape.Of(16, 64, 58, 24, 58, 104), 5);
        i.F(Shape.Box(52, 48, 58, 32, 6));
        i.M = Matrix3x2.Identity;
    }

    static void Hazard(Ink i)
    {
        i.Outline(Shape.Of(64, 14, 116, 106, 12, 106), 11);
        i.Outline(Shape.Of(64, 50, 90, 94, 38, 94), 8);
    }

    static void Wiper(Ink i)
    {
        i.Outline(new Shape().MoveTo(22, 100).LineTo(106, 100).LineTo(114, 46).QuadTo(64, 14, 14, 46).Close(), 8);
        i.L(8, 64, 94, 34, 50);
        i.F(Shape.Dot(64, 94, 8));
        for (int k = 0; k < 4; k++)
        {
            // Drops sit at -150, -126, -102 and -78 degrees on a circle of 36 around the wiper's
            // pivot, and are raised 2 pixels more.
            float a = Rad(-150 + k * 24);
            i.F(Shape.Dot(64 + MathF.Cos(a) * 36, 94 + MathF.Sin(a) * 36 - 2, 3.2f));
        }
    }

    static void Door(Ink i)
    {
        i.F(Shape.Box(30, 14, 32, 92, 5));
        i.F(Shape.Box(66, 14, 32, 92, 5));
        i.X(Shape.Box(37, 22, 18, 48, 3));
        i.X(Shape.Box(73, 22, 18, 48, 3));
        i.X(Shape.Box(37, 76, 18, 3, 1.5f));
        i.X(Shape.Box(73, 76, 18, 3, 1.5f));
        i.F(Shape.Box(18, 108, 92, 8, 4));
    }

    static void Baggage(Ink i)
    {
        i.L(9, 46, 40, 46, 22, 82, 22, 82, 40);
        i.F(Shape.Box(16, 36, 96, 68, 11));
        // The straps are cut over the whole height of the case, and the wheels are added
        // afterwards below it.
        i.X(new Shape().Rect(36, 36, 6, 68).Rect(86, 36, 6, 68));
        i.F(new Shape().Circle(32, 111, 6).Circle(96, 111, 6));
    }

    static void Engine(Ink i)
    {
        i.F(Shape.Box(32, 44, 58, 52, 5));
        i.F(Shape.Box(46, 32, 30, 14, 2));
        i.F(Shape.Box(38, 24, 46, 9, 3));
        i.F(Shape.Box(14, 58, 12, 30, 3));
        // A connecting piece that overlaps both the left block, which ends at 26, and the engine,
        // which starts at 32.
        i.F(Shape.Box(22, 66, 14, 14, 1));
        i.Round(Shape.Of(88, 58, 106, 46, 106, 94, 88, 82), 2);
        i.X(new Shape().RoundRect(42, 56, 38, 7, 3).RoundRect(42, 70, 38, 7, 3));
    }

    static void Cruise(Ink i)
    {
        float cx = 64, cy = 68, r = 42;
        i.A(cx, cy, r, 150, 372, 10);
        // The arrowhead sits at 376 degrees, 4 past the end of the arc, so that it continues the
        // curve.
        float a = Rad(376);
        var end = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        var tan = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        // tan is the direction in which the angle grows. The tip lies 12 pixels beyond the end
        // point and the head is 22 long, so its base reaches 10 back and covers the arc's round
        // cap.
        i.Round(Arrowhead(end + tan * 12, tan, 22, 14), 2);
        float na = Rad(300);
        var d = new Vector2(MathF.Cos(na), MathF.Sin(na));
        var n = new Vector2(-d.Y, d.X);
        var c0 = new Vector2(cx, cy);
        i.F(new Shape().Poly(new[] { c0 + n * 6, c0 + d * 32, c0 - n * 6 }));
        i.F(Shape.Dot(cx, cy, 9));
    }

    static void Handbrake(Ink i)
    {
        i.F(Shape.Ring(64, 64, 33, 9));
        // Brackets of 90 degrees, centred on 180 for the left side here and on 0 for the right
        // side below.
        i.A(64, 64, 52, 135, 225, 8);
        i.A(64, 64, 52, -45, 45, 8);
        i.L(9, 58, 47, 58, 82);
        // The bowl of the letter P: a half circle of radius 10.5 around y = 57.5, which joins the
        // lines at 47 and 68.
        i.Stroke(new Shape().MoveTo(58, 47).LineTo(66, 47).ArcTo(66, 57.5f, 10.5f, 10.5f, -MathF.PI / 2, MathF.PI / 2).LineTo(58, 68), 8.5f);
    }

    static void Camera(Ink i)
    {
        i.Round(Shape.Of(44, 42, 52, 28, 76, 28, 84, 42), 4);
        i.F(Shape.Box(12, 38, 104, 72, 13));
        // Erasing a radius of 25 and filling 16 again leaves a clear ring of 9 around the lens.
        i.X(Shape.Dot(64, 74, 25));
        i.F(Shape.Dot(64, 74, 16));
        i.X(Shape.Dot(97, 54, 5));
    }

    static void Mirror(Ink i)
    {
        var glass = new Shape().RoundRect(26, 24, 88, 56, 22).Rotate(Rad(-8), 70, 52);
        i.F(glass);
        // All three rectangles share the centre (70, 52) and turn by the same -8 degrees about it,
        // so rim, gap and glass stay parallel. The glass is filled at 0.55 to look dimmer than the
        // rim.
        i.X(new Shape().RoundRect(34, 32, 72, 40, 15).Rotate(Rad(-8), 70, 52));
        i.F(new Shape().RoundRect(38, 36, 64, 32, 12).Rotate(Rad(-8), 70, 52), 0.55f);
        i.L(12, 44, 80, 30, 104);
        i.F(Shape.Box(12, 100, 30, 16, 5));
    }

    static void Horn(Ink i)
    {
        i.Round(new Shape().MoveTo(18, 56).LineTo(42, 56).CubicTo(64, 56, 80, 42, 88, 24).LineTo(94, 24)
            .LineTo(94, 104).LineTo(88, 104).CubicTo(80, 86, 64, 72, 42, 72).LineTo(18, 72).Close(), 2);
        i.F(Shape.Box(8, 50, 10, 28, 3));
        i.L(6, 106, 44, 118, 36);
        i.L(6, 108, 64, 121, 64);
        i.L(6, 106, 84, 118, 92);
    }

    static void SeatBelt(Ink i)
    {
        i.F(Shape.Dot(64, 28, 17));
        i.F(new Shape().RoundRect(30, 52, 68, 64, 28, 28, 6, 6));
        // A channel 17 wide is cut through the body and the 8 wide belt is laid in it, which
        // leaves about 4.5 pixels clear on both sides. Without the cut the belt would vanish in
        // the white figure.
        i.X(Shape.Line(36, 54, 96, 112, 17));
        i.L(8, 40, 58, 92, 108);
        // Turned about its own centre by 44 degrees, the slope of the belt. If the belt's end
        // points change, this angle has to follow.
        i.F(Shape.Box(80, 92, 16, 12, 3).Rotate(Rad(44), 88, 98));
    }

    static void Toll(Ink i)
    {
        i.F(Shape.Box(14, 40, 18, 70, 3));
        i.F(Shape.Box(8, 104, 30, 10, 4));
        i.F(Shape.Dot(23, 30, 8));
        i.F(Shape.Box(28, 46, 92, 16, 8));
        // Slanted stripes are thinned by 0.65 and not removed, so the barrier still reads as one
        // solid arm.
        foreach (float x in new[] { 46f, 72f, 98f })
            i.X(Shape.Of(x, 46, x + 11, 46, x + 4, 62, x - 7, 62), 0.65f);
    }

    static void Weight(Ink i)
    {
        i.F(Shape.Ring(64, 32, 13, 9));
        i.Round(Shape.Of(34, 46, 94, 46, 108, 106, 20, 106), 6);
        i.X(Shape.Box(44, 70, 40, 8, 4));
    }

    static void Rest(Ink i)
    {
        i.F(new Shape().MoveTo(18, 50).LineTo(90, 50).LineTo(86, 88).CubicTo(84, 100, 74, 106, 54, 106)
            .CubicTo(34, 106, 24, 100, 22, 88).Close());
        i.A(90, 70, 14, -80, 80, 9);
        i.F(Shape.Box(10, 110, 96, 8, 4));
        // For the steam, the control points swing 8 pixels left and then right, which bends the
        // stroke into an S.
        foreach (float x in new[] { 36f, 54f, 72f })
            i.Stroke(new Shape().MoveTo(x, 40).CubicTo(x - 8, 32, x + 8, 26, x, 16), 6);
    }

    static void Wc(Ink i)
    {
        // a man and a woman with a bar between them
        i.F(Shape.Dot(36, 26, 11));
        i.F(Shape.Box(24, 42, 24, 40, 8));
        i.F(Shape.Box(25, 76, 9, 36, 4));
        i.F(Shape.Box(38, 76, 9, 36, 4));
        i.L(5, 64, 14, 64, 114);
        i.F(Shape.Dot(92, 26, 11));
        i.Round(Shape.Of(92, 42, 108, 86, 76, 86), 4);
        i.F(Shape.Box(82, 84, 8, 28, 4));
        i.F(Shape.Box(94, 84, 8, 28, 4));
    }

    static void Warning(Ink i)
    {
        i.Round(Shape.Of(64, 20, 110, 102, 18, 102), 7);
        // Round caps stretch the cut from 42.5 to 79.5. The dot begins at 83.5, so 4 pixels of
        // white keep the two parts of the exclamation mark apart.
        i.XL(11, 64, 48, 64, 74);
        i.X(Shape.Dot(64, 90, 6.5f));
    }

    static void Info(Ink i)
    {
        i.F(Shape.Dot(64, 64, 50));
        i.X(Shape.Dot(64, 38, 8));
        i.X(Shape.Box(57, 54, 14, 42, 5));
    }

    // ---------- navigation ----------

    static void ArrowUp(Ink i)
    {
        i.F(Shape.Box(51, 54, 26, 64, 4));
        i.Round(Shape.Of(64, 14, 104, 58, 24, 58), 4);
    }

    static void Turn(Ink i, bool right)
    {
        if (right) i.M = Matrix3x2.CreateScale(-1, 1, new Vector2(64, 64));
        // Butt caps give the shaft a flat foot at y = 120. The other end, at x = 44, lies within
        // the arrowhead, whose base is at 48.
        i.F(Shape.Stroke(new Shape().MoveTo(82, 120).LineTo(82, 80).QuadTo(82, 56, 58, 56).LineTo(44, 56).Points, 26, false, Cap.Butt));
        i.Round(Shape.Of(12, 56, 48, 22, 48, 90), 4);
        i.M = Matrix3x2.Identity;
    }

    static void Exit(Ink i, bool right)
    {
        if (right) i.M = Matrix3x2.CreateScale(-1, 1, new Vector2(64, 64));
        // The main road is painted faintly first, so the solid exit drawn over it stands out.
        i.F(Shape.Line(86, 120, 86, 10, 22, Cap.Butt), 0.4f);
        var exit = new Shape().MoveTo(86, 122).LineTo(86, 98).QuadTo(86, 84, 76, 74).LineTo(52, 50);
        i.F(Shape.Stroke(exit.Points, 24, false, Cap.Butt));
        var d = Vector2.Normalize(new Vector2(-1, -1));
        // The tip lies 30 pixels past the end of the stroke and the head is 34 long, so its base
        // reaches 4 back and hides the flat cut end.
        i.Round(Arrowhead(new Vector2(52, 50) + d * 30, d, 34, 28), 3);
        i.M = Matrix3x2.Identity;
    }

    static void Destination(Ink i)
    {
        i.L(8, 24, 14, 24, 116);
        var flag = new Shape().MoveTo(28, 18).CubicTo(50, 8, 70, 30, 108, 18).LineTo(108, 72)
            .CubicTo(70, 84, 50, 62, 28, 72).Close();
        i.F(flag);
        // The squares form a plain grid, so the clip cuts them to the waving outline and keeps the
        // erase off the pole.
        i.Clip(flag);
        var cells = new Shape();
        // Seven columns of 11.5 span 80.5 pixels, just over the flag's width of 80. Cells with an
        // odd column and row sum are cut out, and the others stay white.
        for (int cx = 0; cx < 7; cx++)
            for (int cy = 0; cy < 6; cy++)
                if (((cx + cy) & 1) == 1) cells.Rect(28 + cx * 11.5f, 8 + cy * 11.5f, 11.5f, 11.5f);
        i.X(cells);
        // The clip goes before the outline is stroked, since half of that line lies outside the
        // flag. The stroke also closes the edge where erased squares touched it.
        i.Unclip();
        i.Outline(flag, 4);
    }

    static void Sound(Ink i, bool on)
    {
        i.Round(Shape.Of(18, 50, 38, 50, 62, 28, 62, 100, 38, 78, 18, 78), 4);
        if (on)
        {
            // Both waves share the centre (64, 64) and span 100 degrees to the right; only their
            // radius differs.
            i.A(64, 64, 22, -50, 50, 9);
            i.A(64, 64, 40, -50, 50, 9);
        }
        else
        {
            i.L(10, 84, 48, 112, 80);
            i.L(10, 112, 48, 84, 80);
        }
    }

    static void Music(Ink i, bool on)
    {
        i.F(new Shape().Ellipse(38, 96, 15, 11, Rad(-22)).Ellipse(92, 84, 15, 11, Rad(-22)));
        i.F(Shape.Box(44, 30, 9, 66));
        i.F(Shape.Box(98, 18, 9, 66));
        // The slanted beam covers the tops of both stems, from the left edge of the first at 44 to
        // the right edge of the second at 107.
        i.F(Shape.Of(44, 28, 107, 14, 107, 32, 44, 46));
        if (!on)
        {
            // The erase is 20 wide and the bar laid in it 8, on the same line, so 6 pixels stay
            // clear on either side and the bar can be told from the notes.
            i.X(Shape.Line(16, 14, 114, 112, 20));
            i.L(8, 18, 16, 112, 110);
        }
    }
}
