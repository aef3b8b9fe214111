/*
 * Draws the catalogue and shop pictures for a bus game: side views of buses, square item tiles,
 * and wide skin textures. Jobs yields the whole list, and a job's callback paints its canvas when
 * it is run. Thumbnail and SkinTexture take their look from a Bus entry, while the tile methods
 * work with fixed pixel coordinates and, where there are variants, a small number that picks one.
 * A typical picture is built as one outline shape that is used for the shadow, the fill and often
 * a clip, with details painted on top. SkinTile repeats the designs of SkinTexture in small, so
 * the two have to be changed together.
 */
using ImageForge.Raster;

namespace ImageForge.Art;

/// <summary>
/// The garage's pictures: a side view of each bus for its catalogue card, the item tiles of the
/// shops (a colour swatch the game tints, wheels, skins, decals, accessories) and the skin
/// textures laid across each bus's body (u from the rear to the front, the roof at the top).
/// </summary>
public static class Garage
{
    /// <summary>A bus as the thumbnails draw it.</summary>
    sealed record Bus(string Name, Col Paint, Col Accent, Col Accent2, Col Skirt, bool Raked, bool Rounded, bool Double, bool Pods, int Axles);

    /// <summary>
    /// Name ends up in the output paths, so it also decides the texture folder. Axles is compared
    /// only with 3; another number is drawn with two wheels. Raked is tested before Rounded, so a
    /// bus with both flags would get the raked outline.
    /// </summary>
    static readonly Bus[] Buses =
    {
        new("Nova12", Col.Hex("#FFFFFF"), Col.Hex("#1A9A94"), Col.Hex("#F2C230"), Col.Hex("#3A3F47"), false, false, false, false, 2),
        new("Stratos13", Col.Hex("#FFFFFF"), Col.Hex("#C8202A"), Col.Hex("#2B2D31"), Col.Hex("#3A3F47"), true, false, false, false, 2),
        new("AuroraE", Col.Hex("#F4F4F0"), Col.Hex("#2E9D5B"), Col.Hex("#7DD3C0"), Col.Hex("#1F5E3A"), false, true, false, true, 2),
        new("TitanDD", Col.Hex("#F1EFE8"), Col.Hex("#1E2733"), Col.Hex("#D9A441"), Col.Hex("#1E2733"), false, false, true, false, 3),
    };

    /// <summary>
    /// Size of an item tile. The tile drawings use literal coordinates around a centre of 128, so a
    /// change here would alter the canvas but not scale the drawings.
    /// </summary>
    const int T = 256;

    public static IEnumerable<Job> Jobs()
    {
        foreach (var b in Buses)
        {
            var bus = b;
            yield return new Job($"Buses/{bus.Name}.png", 512, 208, c => Thumbnail(c, bus));
            // Skins are numbered from 1 here, and the number goes both into the file name and into
            // the switch of SkinTexture.
            for (int skin = 1; skin <= 3; skin++)
            {
                // A for loop has a single variable that its lambdas share. Without this copy,
                // callbacks run after the loop had finished would read 4 and paint the default
                // skin. The copies called k below serve the same purpose.
                int s = skin;
                yield return new Job($"../Vehicles/VehicleSkinTextures/{bus.Name}/{bus.Name}{s}.png", 1024, 256, c => SkinTexture(c, s, bus));
            }
        }
        yield return new Job("Items/color.png", T, T, Swatch);
        for (int i = 0; i < 4; i++) { int k = i; yield return new Job($"Items/wheel_{k}.png", T, T, c => Wheel(c, k)); }
        // Tile 0 matches no case in SkinTile and shows the bare body; tiles 1 to 3 correspond to
        // the three skin textures.
        for (int i = 0; i < 4; i++) { int k = i; yield return new Job($"Items/skin_{k}.png", T, T, c => SkinTile(c, k)); }
        for (int i = 0; i < 4; i++) { int k = i; yield return new Job($"Items/decal_{k}.png", T, T, c => Decal(c, k)); }
        yield return new Job("Items/accessory_plate.png", T, T, Plate);
        yield return new Job("Items/accessory_led_front.png", T, T, c => Led(c, true));
        yield return new Job("Items/accessory_led_rear.png", T, T, c => Led(c, false));
        yield return new Job("Items/accessory_tv.png", T, T, Tv);
        yield return new Job("Items/accessory_wifi.png", T, T, Wifi);
        yield return new Job("Items/upgrade_color.png", T, T, Palette);
    }

    // Bus thumbnails ----------------------------------------------------------------------------

    static void Thumbnail(Canvas c, Bus b)
    {
        // The body takes 468 by 140 pixels of the 512 by 208 canvas. The room above holds the roof
        // pods, which start at y = 16, and the room below holds the wheels, which reach y = 200.
        const float x0 = 22, x1 = 490, top = 28, bottom = 168;
        float h = bottom - top;
        // the outline: rear at the left, front at the right
        var shell = new Shape();
        // The raked roof climbs 8 pixels from rear to front, then curves down to the nose at 55
        // percent of the height. The last branch replaces the empty shape with a plain rounded
        // box.
        if (b.Raked) shell.MoveTo(x0, top + 8).LineTo(x1 - 46, top).QuadTo(x1 - 10, top + 6, x1, top + h * 0.55f).LineTo(x1, bottom).LineTo(x0, bottom).Close();
        else if (b.Rounded) shell.MoveTo(x0 + 6, top).LineTo(x1 - 40, top).CubicTo(x1 - 8, top, x1, top + 30, x1, top + 64).LineTo(x1, bottom).LineTo(x0, bottom).LineTo(x0, top + 10).Close();
        else shell = Shape.Box(x0, top, x1 - x0, h, 12);
        // The shadow comes first so that the body covers all but its edge.
        c.Shadow(shell, Pal.Shadow, 10, 0, 8);
        c.Fill(shell, new LinearPaint(0, top, 0, bottom, (0f, b.Paint), (1f, b.Paint.Shade(-0.12f))));
        // Skirt and livery run up to or past the outline; the clip trims them to the curved front
        // and the rounded corners.
        c.PushClip(shell);
        // skirt and livery
        c.Fill(Shape.Box(x0 - 4, bottom - 30, x1 - x0 + 8, 34), b.Skirt);
        // The reference height for the livery, the glass and the windscreen: y = 100.8 for a
        // double-decker and 114.8 otherwise. Moving it moves all of them.
        float waist = b.Double ? top + h * 0.52f : top + h * 0.62f;
        // The band rises towards the front, its top edge by 20 pixels and its bottom edge by 10,
        // so it is wider at the front than at the rear.
        c.Fill(new Shape().Poly(x0, waist - 6, x1, waist - 26, x1, waist + 4, x0, waist + 14), b.Accent);
        c.Fill(new Shape().Poly(x0, waist + 18, x1, waist + 2, x1, waist + 10, x0, waist + 26), b.Accent2);
        // windows
        var glass = new LinearPaint(0, top, 0, waist, (0f, Col.Hex("#3B5770")), (1f, Col.Hex("#1B2A3A")));
        float wTop = top + 14, wBottom = b.Double ? top + h * 0.36f : waist - 22;
        if (b.Double)
        {
            // The upper deck's glass runs to 30 pixels from the front, while the lower row stops
            // at 60 to leave room for the windscreen.
            Windows(c, x0 + 14, x1 - 30, top + 10, top + h * 0.3f, glass);
            Windows(c, x0 + 14, x1 - 60, top + h * 0.38f, waist - 10, glass);
        }
        else Windows(c, x0 + 14, x1 - (b.Raked ? 70 : 60), wTop, wBottom, glass);
        // windscreen and door
        c.Fill(b.Raked ? new Shape().Poly(x1 - 58, wTop - 4, x1 - 36, wTop - 4, x1 - 4, waist - 18, x1 - 40, waist - 18) : Shape.Box(x1 - 40, wTop, 30, waist - wTop - 18, 6), glass);
        // The door starts at x = 398, where the window row may still be running, so it has to be
        // painted after the windows to cover them.
        c.Fill(Shape.Box(x1 - 92, wTop + 6, 40, bottom - wTop - 40, 4), Col.Hex("#22313F"));
        c.PopClip();
        // Pods stand 12 pixels above the roof and sink 2 into it, so they would be cut away if the
        // clip were still active.
        if (b.Pods) for (int i = 0; i < 3; i++) c.Fill(Shape.Box(x0 + 30 + i * 58, top - 12, 50, 14, 5), Col.Hex("#D8DEE3"));
        // wheels
        float[] at = b.Axles == 3 ? new[] { 0.18f, 0.3f, 0.78f } : new[] { 0.22f, 0.78f };
        foreach (float t in at)
        {
            // The wheel centre lies 2 pixels below the body, so about half of the tyre hangs out,
            // which also needs the clip to be gone.
            float cx = x0 + (x1 - x0) * t, cy = bottom + 2;
            c.Fill(Shape.Dot(cx, cy, 30), Col.Hex("#1C1D20"));
            c.Fill(Shape.Dot(cx, cy, 17), Col.Hex("#A3AAB2"));
            c.Fill(Shape.Dot(cx, cy, 6), Col.Hex("#5D636A"));
        }
        // lamps
        c.Fill(Shape.Box(x1 - 10, bottom - 46, 10, 14, 3), Col.Hex("#FFF2C2"));
        c.Fill(Shape.Box(x0, bottom - 60, 8, 22, 3), Col.Hex("#D0302A"));
    }

    static void Windows(Canvas c, float from, float to, float y0, float y1, Paint glass)
    {
        // The pane count is the span divided by 58, rounded down, with a minimum of three. A span
        // of 394 gives 6 panes of 65.7 pixels, and 3 pixels are then taken off both sides, leaving
        // 59.7 of glass. Panes thus stretch to fill the span exactly.
        int n = Math.Max(3, (int)((to - from) / 58));
        float w = (to - from) / n;
        for (int i = 0; i < n; i++) c.Fill(Shape.Box(from + i * w + 3, y0, w - 6, y1 - y0, 5), glass);
    }

    // Skin textures -----------------------------------------------------------------------------

    static void SkinTexture(Canvas c, int skin, Bus b)
    {
        // Sizes come from the canvas, and nearly all measures below are fractions of them, so the
        // texture can be made at another size.
        float w = c.W, h = c.H;
        switch (skin)
        {
            case 1:
                // stripes: three bands sweeping up toward the front over a white body
                c.Fill(Shape.Box(0, 0, w, h), Col.Hex("#F7F7F4"));
                // Only this skin reads the bus, for its first band. The wave and the checker come
                // out the same for the different buses.
                Col[] bands = { b.Accent, Col.Hex("#F2C230"), Col.Hex("#1F3A5F") };
                for (int i = 0; i < 3; i++)
                {
                    // Bands start 0.09 h apart and are 0.07 h thick, so at h = 256 about 18 pixels
                    // of colour alternate with 5 of white.
                    float y = h * (0.62f + i * 0.09f);
                    // Bands run level for 55 percent of the length and then climb 0.34 h, about 87
                    // pixels, to the front edge.
                    c.Fill(new Shape().Poly(0, y, w * 0.55f, y, w, y - h * 0.34f, w, y - h * 0.34f + h * 0.07f, w * 0.55f + 10, y + h * 0.07f, 0, y + h * 0.07f), bands[i]);
                }
                break;
            case 2:
                // wave: deep blue below, a light swell over it
                c.Fill(Shape.Box(0, 0, w, h), new LinearPaint(0, 0, 0, h, (0f, Col.Hex("#E8F4F8")), (0.45f, Col.Hex("#8FD3E8")), (1f, Col.Hex("#1F5FA8"))));
                // Each further wave sits 0.14 h lower, is shifted by 1.3 radians and is more
                // opaque (0.35, 0.5, 0.65). Overlaps add up, so the water darkens downward.
                for (int k = 0; k < 3; k++)
                {
                    var wave = new Shape().MoveTo(0, h);
                    float baseY = h * (0.5f + k * 0.14f);
                    // The bound is inclusive: 33 points make 32 steps, and the last point lands on
                    // x = w. Starting and ending at the bottom corners closes the curve into an
                    // area that fills everything below it.
                    for (int i = 0; i <= 32; i++)
                    {
                        float x = w * i / 32f;
                        wave.LineTo(x, baseY + MathF.Sin(i * 0.55f + k * 1.3f) * h * 0.06f);
                    }
                    wave.LineTo(w, h).Close();
                    c.Fill(wave, Col.Hex("#12407A", 0.35f + k * 0.15f));
                }
                break;
            // Jobs reaches this with skin 3, but any number other than 1 or 2 ends here too.
            default:
                // checker: a racing band of squares along the lower body and a red roof line
                c.Fill(Shape.Box(0, 0, w, h), Col.Hex("#F4F4F0"));
                // A square is 8 percent of the height, 20.5 pixels at 256. The row loop runs until
                // it passes the width, so the count follows the canvas: about 50 across 1024
                // pixels.
                float cell = h * 0.08f;
                for (int row = 0; row < 3; row++)
                    for (int i = 0; i * cell < w; i++)
                        if ((i + row) % 2 == 0) c.Fill(Shape.Box(i * cell, h * 0.6f + row * cell, cell, cell), Col.Hex("#1C1D20"));
                // The line is 0.4 cell thick and starts 0.6 cell above the checker, which leaves a
                // gap of 0.2 cell.
                c.Fill(Shape.Box(0, h * 0.6f - cell * 0.6f, w, cell * 0.4f), Col.Hex("#C8202A"));
                c.Fill(Shape.Box(0, 0, w, h * 0.12f), Col.Hex("#C8202A"));
                break;
        }
    }

    // Item tiles --------------------------------------------------------------------------------

    /// <summary>A paint swatch in greys: the tile's tint gives it the colour.</summary>
    static void Swatch(Canvas c)
    {
        var chip = Shape.Box(38, 38, 180, 180, 36);
        c.Shadow(chip, Pal.Shadow, 10, 0, 8);
        c.Fill(chip, new LinearPaint(38, 38, 218, 218, (0f, Col.White), (0.55f, Col.Hex("#E4E4E4")), (1f, Col.Hex("#B9B9B9"))));
        // The tilted highlight reaches to about x = 29 and y = 31, outside the chip that begins at
        // 38, so it needs the clip.
        c.PushClip(chip);
        c.Fill(new Shape().Ellipse(90, 80, 70, 34, -0.6f), Col.White.WithA(0.55f));
        c.PopClip();
    }

    static void Palette(Canvas c)
    {
        var board = new Shape().Ellipse(128, 132, 104, 86, -0.2f);
        c.Shadow(board, Pal.Shadow, 10, 0, 8);
        c.Fill(board, Col.Hex("#E9D7B8"));
        // The thumb hole cuts through the board and the shadow beneath it, so it has to come after
        // both.
        c.Erase(Shape.Dot(168, 178, 18));
        Col[] dots = { Col.Hex("#C8202A"), Col.Hex("#F2C230"), Col.Hex("#1F5FA8"), Col.Hex("#2E7D4F"), Col.Hex("#5B3A8E") };
        for (int i = 0; i < dots.Length; i++)
        {
            // Dots follow an ellipse over the top of the board, from -2.6 to -0.12 radians in
            // steps of 0.62. The arc ends before the thumb hole at the lower right; more dots
            // would run on towards it.
            float a = -2.6f + i * 0.62f;
            c.Fill(Shape.Dot(128 + MathF.Cos(a) * 66, 130 + MathF.Sin(a) * 52, 18), dots[i]);
        }
    }

    static void Wheel(Canvas c, int id)
    {
        // One switch picks the colours and the one below picks the pattern. A new wheel needs an
        // entry in both, or it falls back to the plain design of wheel 0 in the one that was left
        // out.
        var (disc, accent, hub) = id switch
        {
            1 => (Col.Hex("#C9CED4"), Col.Hex("#E9EDF0"), Col.Hex("#8D949C")),
            2 => (Col.Hex("#EEF2F5"), Col.Hex("#FFFFFF"), Col.Hex("#B7BEC6")),
            3 => (Col.Hex("#1C1D20"), Col.Hex("#D0302A"), Col.Hex("#3A3C40")),
            _ => (Col.Hex("#8E949B"), Col.Hex("#6A7077"), Col.Hex("#4F545A")),
        };
        const float C = 128;
        var tyre = Shape.Dot(C, C, 110);
        c.Shadow(tyre, Pal.Shadow, 10, 0, 8);
        c.Fill(tyre, Col.Hex("#202124"));
        c.Fill(Shape.Ring(C, C, 100, 6), Col.Hex("#2E3034"));
        // The gradient is centred 20 pixels up and left of the hub, so the light seems to come
        // from the upper left.
        c.Fill(Shape.Dot(C, C, 74), new RadialPaint(C - 20, C - 20, 100, 1f, (0f, disc.Shade(0.25f)), (1f, disc.Shade(-0.2f))));
        switch (id)
        {
            case 1:
                for (int i = 0; i < 5; i++)
                {
                    // Subtracting a quarter turn makes the first of the five spokes point straight
                    // up.
                    float a = i * MathF.Tau / 5 - MathF.PI / 2;
                    c.Fill(Shape.Line(C, C, C + MathF.Cos(a) * 66, C + MathF.Sin(a) * 66, 22), accent);
                    // 0.63 radians is about half of the 72 degree step, so the hole falls midway
                    // between two spokes. Its centre is 27 pixels from the next spoke's centre
                    // line, more than the hole's 13 plus the spoke's 11, so later spokes do not
                    // paint over it. The amount of 0.7 leaves the area faint, not empty.
                    c.Erase(Shape.Dot(C + MathF.Cos(a + 0.63f) * 46, C + MathF.Sin(a + 0.63f) * 46, 13), 0.7f);
                }
                break;
            case 2:
                c.Fill(Shape.Ring(C, C, 60, 12), accent);
                c.Fill(Shape.Ring(C, C, 36, 6), accent.Shade(-0.1f));
                break;
            case 3:
                for (int i = 0; i < 10; i++)
                {
                    float a = i * MathF.Tau / 10;
                    // The outer end is turned 0.25 radians ahead of the inner one, which makes the
                    // spokes lean. The accent ring that follows covers their tips.
                    c.Fill(Shape.Line(C + MathF.Cos(a) * 24, C + MathF.Sin(a) * 24, C + MathF.Cos(a + 0.25f) * 70, C + MathF.Sin(a + 0.25f) * 70, 9), Col.Hex("#2A2B2F"));
                }
                c.Fill(Shape.Ring(C, C, 72, 5), accent);
                break;
            default:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8;
                    c.Fill(Shape.Dot(C + MathF.Cos(a) * 48, C + MathF.Sin(a) * 48, 9), accent);
                }
                break;
        }
        // The hub comes last to hide where spokes meet in the middle.
        c.Fill(Shape.Dot(C, C, 20), hub);
        c.Fill(Shape.Dot(C, C, 8), hub.Shade(-0.35f));
    }

    /// <summary>
    /// Spans x from 24 to 232 and y from 70 to 180; the patterns, windows and wheels of SkinTile
    /// are placed by hand to fit these numbers.
    /// </summary>
    static Shape BusSide() => Shape.Box(24, 70, 208, 110, 16);

    static void SkinTile(Canvas c, int id)
    {
        var body = BusSide();
        c.Shadow(body, Pal.Shadow, 10, 0, 8);
        c.Fill(body, Col.Hex("#F4F4F0"));
        c.PushClip(body);
        // Without a default case, an id outside 1 to 3 leaves the body white, which is how tile 0
        // is made.
        switch (id)
        {
            case 1:
                Col[] bands = { Col.Hex("#1A9A94"), Col.Hex("#F2C230"), Col.Hex("#1F3A5F") };
                // Each band is 8 pixels high and starts 12 below the one before, leaving 4 of
                // white. They run from 0 to 240, beyond the body, and rely on the clip.
                for (int i = 0; i < 3; i++) c.Fill(new Shape().Poly(0, 140 + i * 12, 120, 140 + i * 12, 240, 96 + i * 12, 240, 104 + i * 12, 124, 148 + i * 12, 0, 148 + i * 12), bands[i]);
                break;
            case 2:
                c.Fill(Shape.Box(0, 60, 256, 140), new LinearPaint(0, 70, 0, 180, (0f, Col.Hex("#E8F4F8")), (0.45f, Col.Hex("#8FD3E8")), (1f, Col.Hex("#1F5FA8"))));
                var wave = new Shape().MoveTo(0, 200);
                for (int i = 0; i <= 16; i++) wave.LineTo(i * 16, 140 + MathF.Sin(i * 0.9f) * 12);
                wave.LineTo(256, 200).Close();
                c.Fill(wave, Col.Hex("#12407A", 0.6f));
                break;
            case 3:
                // The 26 squares reach x = 284 while the body stops at 232; the clip removes the
                // rest.
                for (int row = 0; row < 3; row++)
                    for (int i = 0; i < 26; i++)
                        if ((i + row) % 2 == 0) c.Fill(Shape.Box(24 + i * 10, 136 + row * 10, 10, 10), Col.Hex("#1C1D20"));
                c.Fill(Shape.Box(0, 70, 256, 14), Col.Hex("#C8202A"));
                break;
        }
        // windows over the paint
        for (int i = 0; i < 4; i++) c.Fill(Shape.Box(38 + i * 46, 82, 38, 36, 5), Col.Hex("#2A3E52"));
        c.PopClip();
        // Wheels go down to y = 200, below the body's edge at 180, so they are painted after the
        // clip is popped.
        c.Fill(Shape.Dot(70, 182, 18), Col.Hex("#1C1D20"));
        c.Fill(Shape.Dot(190, 182, 18), Col.Hex("#1C1D20"));
    }

    static void Decal(Canvas c, int id)
    {
        const float C = 128;
        switch (id)
        {
            case 0:
                c.Fill(Shape.Ring(C, C, 82, 18), Col.Hex("#B9BEC4"));
                // The bar's ends lie 58 pixels out in both directions, which is 82 from the centre
                // and so exactly on the ring's radius.
                c.Fill(Shape.Line(C - 58, C + 58, C + 58, C - 58, 18), Col.Hex("#B9BEC4"));
                break;
            case 1:
                var flame = new Shape().MoveTo(40, 190).CubicTo(60, 120, 110, 140, 100, 60).CubicTo(150, 110, 140, 150, 170, 120)
                    .CubicTo(180, 150, 220, 150, 216, 190).Close();
                c.Shadow(flame, Pal.Shadow, 8, 0, 6);
                // The gradient spans y from 60 to 190, the flame's tip to its base. If the shape
                // is moved, these have to follow.
                c.Fill(flame, new LinearPaint(0, 60, 0, 190, (0f, Col.Hex("#F2C230")), (0.6f, Col.Hex("#E8742A")), (1f, Col.Hex("#C8202A"))));
                break;
            case 2:
                foreach (float x in new[] { 92f, 148f })
                {
                    // The top edge is shifted 24 pixels to the right of the bottom edge, and both
                    // are 24 wide, so the stripe leans without getting thinner.
                    var stripe = new Shape().Poly(x - 18, 220, x + 6, 36, x + 30, 36, x + 6, 220);
                    c.Shadow(stripe, Pal.Shadow, 8, 0, 6);
                    c.Fill(stripe, Col.Hex("#1F5FA8"));
                }
                break;
            default:
                var big = new Shape().Star(110, 120, 70, 30, 5);
                c.Shadow(big, Pal.Shadow, 8, 0, 6);
                c.Fill(big, Col.Hex("#F2C230"));
                c.Fill(new Shape().Star(192, 70, 32, 14, 5), Col.Hex("#F2C230"));
                c.Fill(new Shape().Star(190, 180, 24, 10, 5), Col.Hex("#F2C230"));
                break;
        }
    }

    static void Plate(Canvas c)
    {
        var plate = Shape.Box(20, 78, 216, 100, 12);
        c.Shadow(plate, Pal.Shadow, 10, 0, 8);
        c.Fill(plate, Col.Hex("#1F3A5F"));
        c.Fill(Shape.Box(28, 86, 200, 84, 8), Col.Hex("#F7F4EA"));
        // The strip shares its left edge, height and corner radius with the cream field, so the
        // left corners coincide. The bars for the letters begin at 86, clear of its end at 72.
        c.Fill(Shape.Box(28, 86, 44, 84, 8), Col.Hex("#1F5FA8"));
        // the letters as bars (the game writes the real ones)
        for (int i = 0; i < 5; i++) c.Fill(Shape.Box(86 + i * 27, 104, 16, 48, 3), Col.Hex("#1C1D20"));
    }

    static void Led(Canvas c, bool front)
    {
        var panel = Shape.Box(18, 86, 220, 84, 10);
        c.Shadow(panel, Pal.Shadow, 10, 0, 8);
        c.Fill(panel, Col.Hex("#15171A"));
        var lit = front ? Col.Hex("#FFB43A") : Col.Hex("#7CF08A");
        for (int y = 0; y < 7; y++)
            for (int x = 0; x < 24; x++)
            {
                // On the front sign, rows 1 to 5 light three dots of every five, and the pattern
                // shifts by three per row, so it looks like writing. The rear sign lights rows 2
                // to 4 in blocks of four with two dark dots between. Other dots are still drawn,
                // in dark grey, so the panel shows its full grid of 24 by 7.
                bool on = front ? (x + y * 3) % 5 < 3 && y > 0 && y < 6 : (x % 6 < 4 && y > 1 && y < 5);
                c.Fill(Shape.Dot(30 + x * 8.5f, 98 + y * 10, 3.2f), on ? lit : Col.Hex("#2A2D31"));
            }
        c.Fill(Shape.Box(60, 176, 10, 30), Col.Hex("#5D636A"));
        c.Fill(Shape.Box(186, 176, 10, 30), Col.Hex("#5D636A"));
    }

    static void Tv(Canvas c)
    {
        var frame = Shape.Box(30, 50, 196, 130, 12);
        c.Shadow(frame, Pal.Shadow, 10, 0, 8);
        c.Fill(frame, Col.Hex("#22252A"));
        c.Fill(Shape.Box(42, 62, 172, 106, 6), new LinearPaint(42, 62, 214, 168, (0f, Col.Hex("#2A9D8F")), (1f, Col.Hex("#1F3A5F"))));
        c.Fill(new Shape().Poly(104, 92, 104, 140, 146, 116), Col.White.WithA(0.9f));
        // The neck starts at the frame's lower edge, y = 180, and overlaps the foot by 2 pixels so
        // that no gap shows.
        c.Fill(Shape.Box(118, 180, 20, 26), Col.Hex("#5D636A"));
        c.Fill(Shape.Box(84, 204, 88, 12, 5), Col.Hex("#5D636A"));
    }

    static void Wifi(Canvas c)
    {
        const float C = 128;
        var col = Col.Hex("#2A9D8F");
        c.Fill(Shape.Dot(C, 190, 18), col);
        // Radii are 52, 92 and 132 around the dot. Because y grows downward, the negative angles
        // from -140.4 to -39.6 degrees open the fan upward.
        for (int i = 0; i < 3; i++)
            c.Fill(Shape.Arc(C, 190, 52 + i * 40, -MathF.PI * 0.78f, -MathF.PI * 0.22f, 18, Cap.Round), col);
    }
}
