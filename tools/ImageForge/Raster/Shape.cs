/*
 * Builds polygon outlines from lines, flattened curves and ready-made figures, and turns polylines
 * into stroke outlines. Path calls append to the polygon held in cur: MoveTo starts one and Close
 * lets go of it. Building calls change the shape and return it for chaining, while Clone,
 * Transform with its shortcuts and the stroking methods return a new shape and leave their source
 * alone. Strokes are made of overlapping quads and discs, so they depend on the NonZero rule to
 * merge them.
 */
using System.Numerics;

namespace ImageForge.Raster;

public enum FillRule { NonZero, EvenOdd }

/// <summary>
/// Matters only at the ends of open strokes: Round adds a disc, Butt stops at the end point, Square
/// runs on by half the width.
/// </summary>
public enum Cap { Round, Butt, Square }

/// <summary>
/// A set of closed polygons. Curves are flattened as they are added.
/// With NonZero every polygon is filled as a union regardless of its winding;
/// holes need EvenOdd or an erase pass.
/// </summary>
public sealed class Shape
{
    /// <summary>
    /// A polygon is in this list from its MoveTo on, so a path that was never closed is already
    /// part of the shape.
    /// </summary>
    public readonly List<List<Vector2>> Polys = new();
    public FillRule Rule = FillRule.NonZero;
    /// <summary>
    /// The polygon being extended, which is the same list object as its entry in Polys. It is null
    /// before the first point and after Close or Add, and the next LineTo then opens a new polygon.
    /// </summary>
    List<Vector2>? cur;

    public Shape() { }

    public Shape(FillRule rule) { Rule = rule; }

    /// <summary>
    /// Copies the point lists, so later edits to one shape do not reach the other. The copy has no
    /// open polygon, even if the source has one.
    /// </summary>
    public Shape Clone()
    {
        var p = new Shape(Rule);
        foreach (var poly in Polys) p.Polys.Add(new List<Vector2>(poly));
        return p;
    }

    /// <summary>
    /// Start point for curves. With no open polygon it is the origin, which bends the curve but is
    /// not itself added, so call MoveTo first.
    /// </summary>
    Vector2 Last => cur is { Count: > 0 } ? cur[^1] : Vector2.Zero;

    public Shape MoveTo(float x, float y)
    {
        cur = new List<Vector2> { new(x, y) };
        Polys.Add(cur);
        return this;
    }

    public Shape LineTo(float x, float y)
    {
        if (cur == null) return MoveTo(x, y);
        cur.Add(new Vector2(x, y));
        return this;
    }

    public Shape QuadTo(float cx, float cy, float x, float y)
    {
        var p0 = Last;
        var c = new Vector2(cx, cy);
        var p1 = new Vector2(x, y);
        // The path through the control point is at least as long as the curve, so its length
        // serves as a cheap upper estimate.
        int n = Segments(Vector2.Distance(p0, c) + Vector2.Distance(c, p1));
        // Starts at 1 because p0 is already in the polygon; i = n gives t = 1, the end point.
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            var p = u * u * p0 + 2 * u * t * c + t * t * p1;
            LineTo(p.X, p.Y);
        }
        return this;
    }

    public Shape CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var p0 = Last;
        var c1 = new Vector2(c1x, c1y);
        var c2 = new Vector2(c2x, c2y);
        var p1 = new Vector2(x, y);
        int n = Segments(Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p1));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            var p = u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1;
            LineTo(p.X, p.Y);
        }
        return this;
    }

    /// <summary>Arc around (cx,cy) from angle a0 to a1 (radians, y down so positive turns clockwise on screen).</summary>
    public Shape ArcTo(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        int n = Math.Max(2, Segments(MathF.Abs(a1 - a0) * MathF.Max(rx, ry)));
        // Starts at 0, unlike the curves, so a straight line joins the previous point to the start
        // of the arc. If a1 is below a0 the arc runs the other way.
        for (int i = 0; i <= n; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            LineTo(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return this;
    }

    /// <summary>
    /// Adds no closing point, as polygons are taken as closed; it only makes the next point start a
    /// new one.
    /// </summary>
    public Shape Close()
    {
        cur = null;
        return this;
    }

    /// <summary>
    /// Aims at one segment per 2.5 units: a length of 100 gives 40. Short curves still get 3, and
    /// the cap of 160 is reached at 400 units.
    /// </summary>
    static int Segments(float length) => Math.Clamp((int)MathF.Ceiling(length / 2.5f), 3, 160);

    /// <summary>
    /// Takes x, y pairs and needs at least one; an odd value at the end is ignored.
    /// </summary>
    public Shape Poly(params float[] xy)
    {
        MoveTo(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) LineTo(xy[i], xy[i + 1]);
        return Close();
    }

    /// <summary>
    /// An empty sequence adds no polygon but still ends the open one.
    /// </summary>
    public Shape Poly(IEnumerable<Vector2> pts)
    {
        bool first = true;
        foreach (var p in pts)
        {
            if (first) MoveTo(p.X, p.Y); else LineTo(p.X, p.Y);
            first = false;
        }
        return Close();
    }

    public Shape Rect(float x, float y, float w, float h) => Poly(x, y, x + w, y, x + w, y + h, x, y + h);

    public Shape Ellipse(float cx, float cy, float rx, float ry, float rot = 0)
    {
        // One point per 2 units or so along a circle of the larger radius: 10 gives 62.8 / 2,
        // rounded up to 32.
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Tau * MathF.Max(rx, ry) / 2f), 16, 360);
        float c = MathF.Cos(rot), s = MathF.Sin(rot);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            float ex = MathF.Cos(a) * rx, ey = MathF.Sin(a) * ry;
            // Turns the offset by rot before the centre is added, so the ellipse rotates about its
            // own middle.
            float x = cx + ex * c - ey * s, y = cy + ex * s + ey * c;
            if (i == 0) MoveTo(x, y); else LineTo(x, y);
        }
        return Close();
    }

    public Shape Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    public Shape RoundRect(float x, float y, float w, float h, float r) => RoundRect(x, y, w, h, r, r, r, r);

    /// <summary>Rounded rectangle with per-corner radii: top-left, top-right, bottom-right, bottom-left.</summary>
    public Shape RoundRect(float x, float y, float w, float h, float tl, float tr, float br, float bl)
    {
        float m = MathF.Min(w, h) / 2;
        // Limiting radii to half the shorter side keeps neighbouring corners from overlapping: in
        // a 40 x 10 box a radius of 8 becomes 5.
        tl = MathF.Min(tl, m); tr = MathF.Min(tr, m); br = MathF.Min(br, m); bl = MathF.Min(bl, m);
        MoveTo(x + tl, y);
        // Corners follow clockwise on screen, and the first point of each draws the straight side
        // leading to it. Changing their order would cross the outline.
        Corner(x + w - tr, y + tr, tr, -MathF.PI / 2, 0);
        Corner(x + w - br, y + h - br, br, 0, MathF.PI / 2);
        Corner(x + bl, y + h - bl, bl, MathF.PI / 2, MathF.PI);
        Corner(x + tl, y + tl, tl, MathF.PI, MathF.PI * 1.5f);
        return Close();
    }

    void Corner(float cx, float cy, float r, float a0, float a1)
    {
        // A square corner needs one point; ArcTo would add at least four nearly equal ones.
        if (r <= 0.01f) { LineTo(cx, cy); return; }
        ArcTo(cx, cy, r, r, a0, a1);
    }

    /// <summary>Regular star; the first point faces angle rot (radians, -PI/2 is up).</summary>
    public Shape Star(float cx, float cy, float outer, float inner, int points, float rot = -MathF.PI / 2)
    {
        for (int i = 0; i < points * 2; i++)
        {
            // Even steps use the outer radius and odd ones the inner, so five points make ten
            // vertices 36 degrees apart.
            float r = (i & 1) == 0 ? outer : inner;
            float a = rot + MathF.PI * i / points;
            float x = cx + MathF.Cos(a) * r, y = cy + MathF.Sin(a) * r;
            if (i == 0) MoveTo(x, y); else LineTo(x, y);
        }
        return Close();
    }

    /// <summary>Regular polygon with n corners, first corner at angle rot.</summary>
    public Shape Ngon(float cx, float cy, float r, int n, float rot = -MathF.PI / 2)
    {
        for (int i = 0; i < n; i++)
        {
            float a = rot + MathF.Tau * i / n;
            if (i == 0) MoveTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            else LineTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Close();
    }

    /// <summary>
    /// Copies the other shape's polygons but not its Rule, and ends the open polygon here.
    /// </summary>
    public Shape Add(Shape other)
    {
        foreach (var poly in other.Polys) Polys.Add(new List<Vector2>(poly));
        cur = null;
        return this;
    }

    public Shape Transform(Matrix3x2 m)
    {
        var p = new Shape(Rule);
        foreach (var poly in Polys)
        {
            var q = new List<Vector2>(poly.Count);
            foreach (var v in poly) q.Add(Vector2.Transform(v, m));
            p.Polys.Add(q);
        }
        return p;
    }

    public Shape Translate(float dx, float dy) => Transform(Matrix3x2.CreateTranslation(dx, dy));

    public Shape Rotate(float radians, float cx, float cy) => Transform(Matrix3x2.CreateRotation(radians, new Vector2(cx, cy)));

    public Shape Scale(float sx, float sy, float cx = 0, float cy = 0) => Transform(Matrix3x2.CreateScale(sx, sy, new Vector2(cx, cy)));

    /// <summary>Current polygons as an open polyline, for stroking what was built with MoveTo/LineTo.</summary>
    public IReadOnlyList<Vector2> Points => Polys.Count > 0 ? Polys[^1] : Array.Empty<Vector2>();

    // ---------- stroking ----------

    /// <summary>Outline of a polyline: one quad per segment plus round joins (and caps).</summary>
    public static Shape Stroke(IReadOnlyList<Vector2> pts, float width, bool closed = false, Cap cap = Cap.Round)
    {
        var p = new Shape();
        float hw = width / 2;
        int n = pts.Count;
        if (n == 0) return p;
        if (n == 1)
        {
            p.Circle(pts[0].X, pts[0].Y, hw);
            return p;
        }
        // A closed line has one more segment, from the last point back to the first, which the
        // modulo below wraps round to.
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var d = b - a;
            float len = d.Length();
            // Coincident points have no direction, and dividing by a zero length would give NaN.
            // Their discs are still added further down.
            if (len < 1e-5f) continue;
            d /= len;
            // The direction turned by a quarter and scaled to half the width: for (0,0) to (10,0)
            // and width 4 the quad spans y from -2 to 2.
            var nrm = new Vector2(-d.Y, d.X) * hw;
            if (!closed && cap == Cap.Square)
            {
                if (i == 0) a -= d * hw;
                if (i == segs - 1) b += d * hw;
            }
            p.Poly(new[] { a + nrm, b + nrm, b - nrm, a - nrm });
        }
        // Discs at inner points fill the wedge that two quads leave open at a bend; at the ends of
        // an open line the disc is the round cap.
        for (int i = 0; i < n; i++)
        {
            bool end = !closed && (i == 0 || i == n - 1);
            if (end && cap != Cap.Round) continue;
            p.Circle(pts[i].X, pts[i].Y, hw);
        }
        return p;
    }

    /// <summary>Stroke the last polyline built on this path.</summary>
    public Shape Stroked(float width, bool closed = false, Cap cap = Cap.Round)
    {
        var r = new Shape();
        // Every polygon of the shape is stroked, not just the last, and the results are gathered
        // in one NonZero shape.
        foreach (var poly in Polys) r.Add(Stroke(poly, width, closed, cap));
        return r;
    }

    public static Shape Line(float x0, float y0, float x1, float y1, float width, Cap cap = Cap.Round) =>
        Stroke(new[] { new Vector2(x0, y0), new Vector2(x1, y1) }, width, false, cap);

    public static Shape Polyline(float width, Cap cap, params float[] xy)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i + 1 < xy.Length; i += 2) pts.Add(new Vector2(xy[i], xy[i + 1]));
        return Stroke(pts, width, false, cap);
    }

    /// <summary>Stroked circular arc (angles in radians, 0 = right, y down).</summary>
    public static Shape Arc(float cx, float cy, float r, float a0, float a1, float width, Cap cap = Cap.Round)
    {
        var tmp = new Shape();
        tmp.MoveTo(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r);
        tmp.ArcTo(cx, cy, r, r, a0, a1);
        return Stroke(tmp.Polys[0], width, false, cap);
    }

    public static Shape Ring(float cx, float cy, float r, float width)
    {
        // EvenOdd turns the inner circle into a hole. The radius r is the middle of the band: r =
        // 10 with width 4 covers 8 to 12.
        var p = new Shape(FillRule.EvenOdd);
        p.Circle(cx, cy, r + width / 2);
        p.Circle(cx, cy, r - width / 2);
        return p;
    }

    public static Shape Dot(float cx, float cy, float r) => new Shape().Circle(cx, cy, r);

    public static Shape Box(float x, float y, float w, float h, float r = 0) =>
        r > 0 ? new Shape().RoundRect(x, y, w, h, r) : new Shape().Rect(x, y, w, h);

    public static Shape Of(params float[] xy) => new Shape().Poly(xy);
}
