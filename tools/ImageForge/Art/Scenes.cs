/*
 * Draws two pictures, a pill-shaped emblem and a wide landscape, each with a coach on a road among
 * hills. Jobs pairs each size with its drawing method, which paints from back to front, so call
 * order decides what covers what. Terrain turns a seed into a height function; Layer fills the
 * ground below it, and the same function later places trees or the end of a road. Ribbon turns
 * point lists into road strips, and both pictures call Bus with their own position, tilt and
 * colours. Random details come from fixed seeds.
 */
using System.Numerics;
using ImageForge.Raster;

namespace ImageForge.Art;

/// <summary>The title emblem and the loading-screen landscape.</summary>
public static class Scenes
{
    public static IEnumerable<Job> Jobs()
    {
        // Emblem and Dusk draw in absolute pixels with their own W and H constants, so a size
        // changed here must be changed there too.
        yield return new Job("UI/overland_logo.png", 1024, 384, Emblem);
        yield return new Job("UI/loading_bg.png", 1920, 1080, Dusk);
    }

    // ---------- shared drawing ----------

    /// <summary>Side view of a coach; (x, y) is the middle of the wheel line, len its length in pixels.</summary>
    public static void Bus(Canvas c, float x, float y, float len, float angle, Col body, Col stripe, bool night)
    {
        // The coach is modelled 100 units long, so k is pixels per unit: a length of 210 gives
        // 2.1. Blur radii are multiplied by k by hand because they do not pass through the matrix.
        float k = len / 100f;
        // The matrices apply from left to right: centre the model on x = 50, scale, tilt, then
        // move to (x, y). Rotating after the final move would swing the coach around the canvas
        // origin.
        var m = Matrix3x2.CreateTranslation(-50, 0) * Matrix3x2.CreateScale(k) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(x, y);
        Shape T(Shape s) => s.Transform(m);
        var glass = night ? Col.Hex("#FFD98A") : Col.Hex("#2E4A5C");
        var dark = Col.Hex("#1C232B");

        if (night)
        {
            // Headlight beam and its glow on the road ahead.
            var beam = new Shape().MoveTo(99, -9).LineTo(175, -1).LineTo(175, -17).Close();
            // The paint works in canvas pixels, not model units, so the ends of the gradient go
            // through the same matrix as the beam. Only their X is used, which keeps the fade
            // horizontal when the coach tilts.
            c.Fill(T(beam), new LinearPaint(
                Vector2.Transform(new Vector2(99, -9), m).X, 0, Vector2.Transform(new Vector2(175, -9), m).X, 0,
                (0f, Col.Hex("#FFE7A8", 0.55f)), (1f, Col.Hex("#FFE7A8", 0))));
        }
        var shell = new Shape().MoveTo(0, -8).LineTo(0, -27).QuadTo(0, -31, 4, -31).LineTo(92, -31)
            .QuadTo(97, -31, 98.5f, -26).LineTo(100, -9).QuadTo(100, -4, 96, -4).LineTo(4, -4).QuadTo(0, -4, 0, -8).Close();
        c.Shadow(T(new Shape().Ellipse(50, 0, 54, 3)), Col.Black.WithA(0.45f), 3 * k, 0, 0);
        c.Fill(T(shell), body);
        // The colour bands below run from -5 to 105, past both ends of the body, and this clip
        // trims them to its rounded outline.
        c.PushClip(T(shell));
        c.Fill(T(Shape.Box(-5, -10, 110, 7)), body.Shade(-0.18f));
        c.Fill(T(Shape.Box(-5, -16, 110, 3.2f)), stripe);
        c.Fill(T(Shape.Box(-5, -31, 110, 2.2f)), body.Shade(0.18f));
        c.PopClip();
        // Windows: a band of side glass, the door and the windscreen.
        var win = new Shape();
        // Six panes at a pitch of 12.2 start at x = 5, so the last ends at 5 + 61 + 10.6 = 76.6,
        // just short of the door at 79.
        for (int i = 0; i < 6; i++) win.RoundRect(5 + i * 12.2f, -27.5f, 10.6f, 9.5f, 1.2f);
        c.Fill(T(win), glass);
        if (!night) c.Fill(T(Shape.Box(4, -27.5f, 80, 3)), Col.White, 0.12f);
        else
        {
            // Passengers' heads against the lit glass.
            var heads = new Shape();
            foreach (float hx in new[] { 10f, 23f, 47f, 60f, 71f }) heads.Circle(hx, -21, 2.2f).RoundRect(hx - 3, -19.5f, 6, 3, 1.5f);
            c.Fill(T(heads), Col.Hex("#B98A4E"), 0.55f);
        }
        c.Fill(T(Shape.Box(79, -27.5f, 7.5f, 22, 1)), glass.Shade(night ? -0.15f : -0.1f));
        c.Fill(T(Shape.Line(82.75f, -27, 82.75f, -6, 0.6f, Cap.Butt)), dark, 0.6f);
        c.Fill(T(Shape.Of(88.5f, -27.5f, 94.5f, -27.5f, 97.6f, -14, 88.5f, -14)), glass.Shade(night ? 0.1f : 0.08f));
        c.Fill(T(Shape.Box(28, -34.5f, 24, 3.8f, 1.5f)), body.Shade(-0.08f));
        c.Fill(T(Shape.Line(98, -26, 101.5f, -27, 1.2f)), dark);
        c.Fill(T(Shape.Box(101, -27.5f, 1.2f, 5, 0.5f)), dark);
        // Lights.
        c.Fill(T(Shape.Box(96.5f, -10.5f, 3.5f, 3, 1)), night ? Col.Hex("#FFF4CC") : Pal.Yellow);
        c.Fill(T(Shape.Box(0, -13, 1.8f, 4, 0.6f)), Col.Hex("#E0403A"));
        if (night)
        {
            c.Shadow(T(Shape.Dot(98.5f, -9, 2.5f)), Col.Hex("#FFE9B0", 0.9f), 4 * k, 0, 0);
            c.Shadow(T(Shape.Dot(0.5f, -11, 1.8f)), Col.Hex("#FF5040", 0.8f), 3 * k, 0, 0);
        }
        // Wheels in their arches.
        foreach (float wx in new[] { 20f, 77f })
        {
            // The arch is drawn first and is wider than the tyre, 8 against 6.3, so a dark rim
            // stays visible above each wheel.
            c.Fill(T(new Shape().MoveTo(wx - 8, -4).ArcTo(wx, -4, 8, 8, MathF.PI, MathF.Tau).Close()), dark.Shade(0.1f));
            c.Fill(T(Shape.Dot(wx, -4, 6.3f)), dark);
            c.Fill(T(Shape.Dot(wx, -4, 3.2f)), Col.Hex("#B8BEC4"));
            c.Fill(T(Shape.Dot(wx, -4, 1.2f)), dark);
        }
    }

    /// <summary>A strip of varying width along a polyline.</summary>
    static Shape Ribbon(IReadOnlyList<Vector2> pts, Func<float, float> width)
    {
        // Walks the points once and pushes each one out to both sides along the normal. It needs
        // at least two points, and the two neighbours used for a direction must differ, or the
        // division and Normalize give NaN.
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        for (int i = 0; i < pts.Count; i++)
        {
            // The direction runs from the previous point to the next, which smooths the corners.
            // At either end the index is clamped, so the end point itself stands in for the
            // missing neighbour.
            var d = pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)];
            d = Vector2.Normalize(d);
            // The width function gets the point's index as a fraction from 0 to 1, not the
            // distance travelled, so unevenly spaced points stretch or squeeze the taper.
            var n = new Vector2(-d.Y, d.X) * (width(i / (float)(pts.Count - 1)) / 2);
            left.Add(pts[i] + n);
            right.Add(pts[i] - n);
        }
        // One side runs forwards and the other backwards, so the joined list goes around the strip
        // once instead of crossing itself.
        right.Reverse();
        left.AddRange(right);
        return new Shape().Poly(left);
    }

    /// <summary>
    /// Samples a cubic curve at n + 1 evenly spaced values of t, both ends included. At t = 0.5 the
    /// four points weigh 1/8, 3/8, 3/8 and 1/8.
    /// </summary>
    static List<Vector2> Bezier(Vector2 p0, Vector2 c1, Vector2 c2, Vector2 p1, int n)
    {
        var r = new List<Vector2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            r.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return r;
    }

    /// <summary>Ridge heights from a few seeded sine waves.</summary>
    static Func<float, float> Terrain(uint seed, float baseY, float amp, float scale)
    {
        // The generator is used up here, two draws per wave, so the returned function is
        // repeatable: the same x gives the same height. Changing the number or order of draws
        // reshapes the ridge of each seed.
        var rng = new Rng(seed);
        var waves = new (float F, float P, float A)[4];
        for (int i = 0; i < waves.Length; i++)
            waves[i] = (rng.Range(0.6f, 1.4f) * (i + 1) / scale, rng.Range(0, MathF.Tau), 1f / (i + 1));
        return x =>
        {
            float y = 0;
            foreach (var (f, p, a) in waves) y += MathF.Sin(x * f + p) * a;
            // Y grows downwards, so a positive sum is subtracted to raise the ridge. The
            // amplitudes 1, 1/2, 1/3 and 1/4 add up to about 2.08, so heights stay within about
            // 1.3 times amp of baseY: 262 and 40 give roughly 210 to 314.
            return baseY - y * amp / 1.6f;
        };
    }

    /// <summary>
    /// Closes the sampled ridge down to the bottom edge. A smaller step follows the curve more
    /// closely; a large one leaves straight edges for Facets to match.
    /// </summary>
    static Shape Layer(Func<float, float> ridge, float width, float bottom, float step)
    {
        // Same sampling as Facets, so a faceted ridge and its layer share one outline.
        var s = new Shape().MoveTo(-step, bottom);
        float x = -step;
        for (; x <= width + step; x += step) s.LineTo(x, ridge(x));
        // The loop leaves x one step past the last sample, so step is taken off to drop straight
        // down from it. With width 1024 and step 64, x ends at 1152 and the corner is at 1088.
        s.LineTo(x - step, bottom);
        return s.Close();
    }

    /// <summary>Low-poly facets along a ridge, lit from the side of the sun.</summary>
    static void Facets(Canvas c, Func<float, float> ridge, float width, float step, float depth, Col col, float sunX, uint seed)
    {
        var rng = new Rng(seed);
        var top = new List<Vector2>();
        for (float x = -step; x <= width + step; x += step) top.Add(new Vector2(x, ridge(x)));
        // The jittered lower points are stored once, so neighbouring facets share a corner and
        // leave no gap between them.
        var low = top.Select(p => new Vector2(p.X + rng.Range(-step * 0.3f, step * 0.3f), p.Y + depth * rng.Range(0.6f, 1.2f))).ToList();
        for (int i = 0; i + 1 < top.Count; i++)
        {
            var a = top[i];
            var b = top[i + 1];
            // Pixels of Y per pixel of X; as Y grows downwards, a positive slope means the ridge
            // falls to the right.
            float slope = (b.Y - a.Y) / step;
            float facing = (a.X + b.X) / 2 < sunX ? -slope : slope;
            // The shade change is limited to a quarter either way, a limit reached at a steepness
            // of about 0.71. A facing of 0.4 gives 0.14.
            var lit = col.Shade(Math.Clamp(facing * 0.35f, -0.25f, 0.25f));
            c.Fill(new Shape().Poly(new[] { a, b, low[i + 1], low[i] }), lit);
            // This triangle covers half of the quad just drawn, so each facet shows two slightly
            // different tones.
            c.Fill(new Shape().Poly(new[] { a, b, low[i] }), lit.Shade(facing > 0 ? 0.06f : -0.06f));
        }
    }

    static void Pine(Canvas c, float x, float y, float h, Col col)
    {
        // This is half the width of the lowest tier. The trunk reaches h * 0.05 below y, so
        // callers can sink the tree into the ground.
        float w = h * 0.36f;
        c.Fill(Shape.Box(x - h * 0.04f, y - h * 0.15f, h * 0.08f, h * 0.2f), col.Shade(-0.2f));
        for (int t = 0; t < 3; t++)
        {
            // Tiers go from bottom to top, each overlapping the one before. For h = 100 their
            // bases lie 12, 38 and 64 above y and their tips 57, 83 and 109, so the tree stands
            // slightly taller than h.
            float ty = y - h * 0.12f - t * h * 0.26f;
            float tw = w * (1 - t * 0.22f);
            c.Fill(Shape.Of(x - tw, ty, x, ty - h * 0.45f, x + tw, ty), col);
            c.Fill(Shape.Of(x, ty, x, ty - h * 0.45f, x + tw, ty), col.Shade(-0.12f));
        }
    }

    static Shape Cloud(float x, float y, float w)
    {
        // The base is a rounded bar with its left end at x and its bottom at y. The circles stay
        // within its width and rise to 2.25 h, about half of w, above y.
        float h = w * 0.22f;
        var s = new Shape().RoundRect(x, y - h, w, h, h / 2);
        s.Circle(x + w * 0.3f, y - h * 0.9f, h * 0.85f);
        s.Circle(x + w * 0.55f, y - h * 1.15f, h * 1.1f);
        s.Circle(x + w * 0.78f, y - h * 0.8f, h * 0.7f);
        return s;
    }

    static void DrawCloud(Canvas c, float x, float y, float w, Col body, Col rim, float alpha)
    {
        var s = Cloud(x, y, w);
        c.Fill(s, rim, alpha);
        c.PushClip(s);
        // The body is the same cloud moved up and clipped to the first one, which leaves the rim
        // colour showing along the undersides. For w = 340 the shift is 11.9 pixels.
        c.Fill(s.Translate(0, -w * 0.035f), body, alpha);
        c.PopClip();
    }

    // ---------- title emblem ----------

    static void Emblem(Canvas c)
    {
        const float W = 1024, H = 384;
        // Three nested pills with margins of 14, 26 and 36 leave a dark ring 12 wide and a light
        // ring 10 wide. Each radius is half its own height, which keeps the ends round and the
        // rings even.
        var pill = Shape.Box(14, 14, W - 28, H - 28, (H - 28) / 2);
        c.Shadow(pill, Col.Hex("#0E1B26", 0.45f), 10, 0, 6);
        c.Fill(pill, Pal.Dark);
        var inner = Shape.Box(26, 26, W - 52, H - 52, (H - 52) / 2);
        c.Fill(inner, Pal.OffWhite);
        var scene = Shape.Box(36, 36, W - 72, H - 72, (H - 72) / 2);
        // The clip holds until the matching PopClip near the end, so rays, hills and road can run
        // past the pill.
        c.PushClip(scene);

        c.Fill(Shape.Box(0, 0, W, H), new LinearPaint(0, 36, 0, 290,
            (0f, Pal.Yellow.Shade(0.2f)), (0.6f, Pal.Orange.Shade(0.05f)), (1f, Pal.Red.Shade(0.1f))));
        float sx = 640, sy = 200;
        var rays = new Shape();
        for (int i = 0; i < 16; i++)
        {
            // Rays start every 22.5 degrees and are 9 degrees wide. Their length of 700 exceeds
            // the 626 or so from the sun to the farthest corner of the scene box.
            float a0 = MathF.Tau * i / 16, a1 = a0 + MathF.Tau / 40;
            rays.Poly(new[] { new Vector2(sx, sy), new Vector2(sx + MathF.Cos(a0) * 700, sy + MathF.Sin(a0) * 700), new Vector2(sx + MathF.Cos(a1) * 700, sy + MathF.Sin(a1) * 700) });
        }
        c.Fill(rays, Col.White, 0.16f);
        c.Fill(Shape.Dot(sx, sy, 124), Pal.OffWhite, 0.3f);
        c.Fill(Shape.Dot(sx, sy, 98), new LinearPaint(0, sy - 98, 0, sy + 98, Pal.OffWhite, Pal.Yellow.Shade(0.15f)));

        DrawCloud(c, 150, 110, 150, Pal.OffWhite, Pal.Yellow.Shade(0.2f), 0.95f);
        DrawCloud(c, 800, 84, 110, Pal.OffWhite, Pal.Yellow.Shade(0.2f), 0.9f);

        var far = Terrain(11, 262, 40, 160);
        c.Fill(Layer(far, W, H, 64), Pal.Teal.Shade(0.38f));
        // The step of 64 must equal the one given to Layer above, or the facets would not follow
        // the edge of the filled hill.
        Facets(c, far, W, 64, 26, Pal.Teal.Shade(0.38f), sx, 5);
        var mid = Terrain(23, 300, 34, 130);
        c.Fill(Layer(mid, W, H, 6), Pal.Teal);
        var near = Terrain(37, 336, 22, 110);
        c.Fill(Layer(near, W, H, 6), Pal.Dark.Shade(0.15f));
        foreach (var (tx, th) in new[] { (110f, 44f), (140f, 34f), (900f, 40f), (930f, 30f), (470f, 26f) })
        {
            // The height also picks the hill: 44, 40 and 34 stand on the near ridge, while 30 and
            // 26 go on the middle one in a lighter colour. The few pixels added to ty sink the
            // foot below the ridge.
            bool onNear = th > 30;
            float ty = onNear ? near(tx) + 6 : mid(tx) + 4;
            Pine(c, tx, ty, th, onNear ? Pal.Dark.Shade(-0.05f) : Pal.Teal.Shade(-0.25f));
        }

        // The road sweeps in from the front and climbs into the hills toward the sun.
        float endX = 800, endY = far(endX) + 10;
        var centre = Bezier(new Vector2(20, 358), new Vector2(300, 330), new Vector2(560, 344), new Vector2(680, 292), 120);
        // The second curve starts where the first ends, so its first point is skipped. That leaves
        // 121 + 30 = 151 points.
        centre.AddRange(Bezier(new Vector2(680, 292), new Vector2(720, 264), new Vector2(752, endY + 4), new Vector2(endX, endY), 30).Skip(1));
        // The road narrows from 87 pixels at the front to 3 at the far end, quickly at first:
        // halfway along it is about 33.
        Func<float, float> width = t => 3 + 84 * MathF.Pow(1 - t, 1.5f);
        c.Fill(Ribbon(centre, t => width(t) + 8 * (1 - t)), Pal.OffWhite.Shade(-0.05f));
        c.Fill(Ribbon(centre, width), Pal.Dark.Shade(-0.35f));
        // Each dash takes four points and the next starts eight later, so dashes shorten wherever
        // the points lie closer together. The bound keeps GetRange inside the list.
        for (int i = 4; i + 3 < centre.Count; i += 8)
        {
            float t = i / (float)(centre.Count - 1);
            var seg = centre.GetRange(i, 4);
            c.Fill(Shape.Stroke(seg, MathF.Max(1, width(t) * 0.07f), false, Cap.Butt), Pal.Yellow);
        }

        // The coach on the sweep of road in front.
        int bi = centre.FindIndex(p => p.X >= 330);
        var bp = centre[bi];
        var bd = centre[bi + 1] - centre[bi - 1];
        Bus(c, bp.X, bp.Y + 4, 210, MathF.Atan2(bd.Y, bd.X), Pal.Red, Pal.OffWhite, false);

        c.PopClip();
        // Drawn after the clip is removed, so the outline is not cut off along the edge of the
        // scene.
        c.Fill(Shape.Stroke(scene.Polys[0], 3, true), Pal.Dark, 0.25f);
    }

    // ---------- loading screen ----------

    static void Dusk(Canvas c)
    {
        const float W = 1920, H = 1080;
        // One generator feeds the stars, then the pines on the teal hill, then those in front. An
        // extra draw anywhere shifts all that follow; the ridges have seeds of their own.
        var rng = new Rng(2024);
        c.Fill(Shape.Box(0, 0, W, H), new LinearPaint(0, 0, 0, 700,
            (0f, Col.Hex("#14253D")), (0.35f, Pal.Blue), (0.62f, Col.Hex("#6A5A86")), (0.8f, Col.Hex("#D9806B")),
            (0.93f, Pal.Orange), (1f, Pal.Yellow)));
        var stars = new Shape();
        for (int i = 0; i < 110; i++)
        {
            // Multiplying two random values gathers the stars towards the top of the sky, none
            // lower than 380.
            float x = rng.Range(0, W), y = rng.Range(0, 380) * rng.Range(0.3f, 1f);
            stars.Circle(x, y, rng.Range(0.8f, 2.1f));
        }
        c.Fill(stars, Pal.OffWhite, 0.75f);

        float sunX = 1340, sunY = 640;
        c.Fill(Shape.Dot(sunX, sunY, 520), new RadialPaint(sunX, sunY, 520, 0.55f,
            (0f, Pal.Yellow.WithA(0.55f)), (0.35f, Pal.Orange.WithA(0.25f)), (1f, Pal.Orange.WithA(0))));
        c.Fill(Shape.Dot(sunX, sunY, 96), Pal.Yellow.Shade(0.3f), 0.35f);
        c.Fill(Shape.Dot(sunX, sunY, 74), new LinearPaint(0, sunY - 74, 0, sunY + 40, Pal.OffWhite.Mix(Pal.Yellow, 0.5f), Pal.Orange));

        var cloudBody = Col.Hex("#5B5580");
        var cloudRim = Col.Hex("#F0A07A");
        // The shade of the cloud bodies follows their height, from -0.12 for the highest at y =
        // 140 to +0.12 for the lowest at 470.
        DrawCloud(c, 200, 250, 340, cloudBody, cloudRim, 0.85f);
        DrawCloud(c, 780, 160, 250, cloudBody.Shade(-0.08f), cloudRim, 0.8f);
        DrawCloud(c, 1470, 320, 300, cloudBody.Shade(0.05f), cloudRim, 0.85f);
        DrawCloud(c, 1120, 470, 220, cloudBody.Shade(0.12f), cloudRim.Shade(0.1f), 0.8f);
        DrawCloud(c, 1640, 140, 220, cloudBody.Shade(-0.12f), cloudRim.Shade(-0.1f), 0.75f);

        // Hills from the haze at the back to the dark ground in front.
        var far = Terrain(3, 610, 130, 260);
        c.Fill(Layer(far, W, H, 90), Col.Hex("#8A6F95"));
        Facets(c, far, W, 90, 60, Col.Hex("#8A6F95"), sunX, 7);
        var mid = Terrain(9, 700, 70, 210);
        c.Fill(Layer(mid, W, H, 120), Col.Hex("#5A5E86"));
        Facets(c, mid, W, 120, 40, Col.Hex("#5A5E86"), sunX, 8);
        var teal = Terrain(17, 780, 55, 170);
        c.Fill(Layer(teal, W, H, 8), Col.Hex("#2F6470"));
        for (int i = 0; i < 26; i++)
        {
            float x = rng.Range(0, W);
            // The offset sinks the foot 10 to 40 pixels below the ridge and is drawn from the
            // generator before the height.
            Pine(c, x, teal(x) + rng.Range(10, 40), rng.Range(34, 60), Col.Hex("#24525E"));
        }
        var near = Terrain(29, 856, 26, 150);
        c.Fill(Layer(near, W, H, 8), Pal.Dark);

        // Highway along the near hill, with its lamps.
        Func<float, float> road = x => 898 + 18 * MathF.Sin(x * 0.0019f + 0.4f);
        var top = new List<Vector2>();
        // This centre line, a point every 8 pixels and slightly past both edges, is reused for the
        // kerb line, dashes and guard rail, so they bend together.
        for (float x = -20; x <= W + 20; x += 8) top.Add(new Vector2(x, road(x)));
        c.Fill(Ribbon(top, _ => 44), Col.Hex("#1E2A31"));
        // The road is 44 wide, so moving the line up by 22 puts it on the upper edge.
        c.Fill(Ribbon(top.Select(p => p + new Vector2(0, -22)).ToList(), _ => 3), Col.Hex("#7D8A91"), 0.8f);
        var dashes = new Shape();
        // A dash spans four points, or 24 pixels across, and repeats every nine points, or 72
        // pixels.
        for (int i = 0; i + 4 < top.Count; i += 9)
            dashes.Add(Shape.Stroke(top.GetRange(i, 4).Select(p => p + new Vector2(0, -2)).ToList(), 3, false, Cap.Butt));
        c.Fill(dashes, Pal.OffWhite, 0.6f);
        for (float lx = 60; lx < W; lx += 300)
        {
            float ly = road(lx) - 22;
            c.Fill(Shape.Line(lx, ly, lx, ly - 120, 5, Cap.Butt), Col.Hex("#16232B"));
            c.Fill(Shape.Polyline(5, Cap.Round, lx, ly - 118, lx + 10, ly - 126, lx + 28, ly - 126), Col.Hex("#16232B"));
            c.Shadow(Shape.Dot(lx + 28, ly - 123, 6), Col.Hex("#FFE0A0", 0.9f), 14, 0, 0);
            c.Fill(Shape.Dot(lx + 28, ly - 123, 4.5f), Col.Hex("#FFF3D0"));
            c.Fill(Shape.Of(lx + 22, ly - 120, lx + 34, ly - 120, lx + 70, ly + 18, lx - 14, ly + 18), Col.Hex("#FFE0A0"), 0.06f);
        }

        float bx = 760;
        // The rise over 10 pixels around the coach gives the tilt, so it follows the road if bx
        // changes.
        float slope = (road(bx + 5) - road(bx - 5)) / 10;
        Bus(c, bx, road(bx) + 6, 380, MathF.Atan(slope), Pal.Orange.Shade(-0.08f), Pal.Teal, true);

        // Guard rail in front of the road.
        var rail = top.Select(p => p + new Vector2(0, 16)).ToList();
        c.Fill(Ribbon(rail, _ => 5), Col.Hex("#8E9AA0"), 0.9f);
        var posts = new Shape();
        for (int i = 0; i < rail.Count; i += 5) posts.Rect(rail[i].X - 2, rail[i].Y, 4, 14);
        c.Fill(posts, Col.Hex("#6E7A80"));

        var front = Terrain(41, 990, 30, 140);
        c.Fill(Layer(front, W, H, 8), Col.Hex("#1A313B"));
        foreach (float tx in new[] { 90f, 150f, 1560f, 1640f, 1700f, 1820f })
            Pine(c, tx, front(tx) + 30, rng.Range(90, 150), Col.Hex("#15282F"));

        // A soft vignette to settle the edges.
        c.Fill(Shape.Box(0, 0, W, H), new RadialPaint(W / 2, H / 2, 1150, 0.62f,
            (0.55f, Col.Black.WithA(0)), (1f, Col.Black.WithA(0.35f))));
    }
}
