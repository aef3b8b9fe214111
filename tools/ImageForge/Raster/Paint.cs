/*
 * Answers one question, the colour at a point, for a flat colour or for a linear or radial
 * gradient. Each gradient reduces the point to a position t along its stops, and the shared Sample
 * in Paint turns t into a colour. Stops must be given in rising order of T, with at least one
 * present, because Sample takes the first stop that reaches t.
 */
using System.Numerics;

namespace ImageForge.Raster;

public abstract class Paint
{
    public abstract Col At(float x, float y);

    public static implicit operator Paint(Col c) => new SolidPaint(c);

    protected static Col Sample((float T, Col C)[] stops, float t)
    {
        if (t <= stops[0].T) return stops[0].C;
        for (int i = 1; i < stops.Length; i++)
        {
            // Two stops at the same T make a hard edge: at that T the earlier colour wins, and
            // just past it blending starts from the later one.
            if (t <= stops[i].T)
            {
                var a = stops[i - 1];
                var b = stops[i];
                float span = b.T - a.T;
                return span <= 0 ? b.C : a.C.Mix(b.C, (t - a.T) / span);
            }
        }
        return stops[^1].C;
    }

    protected static (float, Col)[] Even(Col[] cols)
    {
        var s = new (float, Col)[cols.Length];
        // Three colours land at 0, 0.5 and 1; a single colour sits at 0, which avoids dividing by
        // zero.
        for (int i = 0; i < cols.Length; i++) s[i] = (cols.Length == 1 ? 0 : i / (float)(cols.Length - 1), cols[i]);
        return s;
    }
}

public sealed class SolidPaint(Col c) : Paint
{
    public override Col At(float x, float y) => c;
}

/// <summary>Linear gradient from point a to point b.</summary>
public sealed class LinearPaint : Paint
{
    readonly Vector2 a;
    readonly Vector2 d;
    readonly float invLen2;
    readonly (float T, Col C)[] stops;

    public LinearPaint(float x0, float y0, float x1, float y1, params (float, Col)[] stops)
    {
        a = new Vector2(x0, y0);
        d = new Vector2(x1 - x0, y1 - y0);
        // The floor keeps the result finite when both points coincide; d is then zero, so t is 0
        // everywhere.
        invLen2 = 1f / MathF.Max(1e-6f, d.LengthSquared());
        this.stops = stops;
    }

    public LinearPaint(float x0, float y0, float x1, float y1, params Col[] cols) : this(x0, y0, x1, y1, Even(cols)) { }

    public override Col At(float x, float y)
    {
        // Projects the point onto the axis: from (0,0) to (10,0), x = 5 gives 50 * 0.01 = 0.5.
        float t = ((x - a.X) * d.X + (y - a.Y) * d.Y) * invLen2;
        return Sample(stops, t);
    }
}

/// <summary>Radial gradient, optionally squashed into an ellipse (ry/rx ratio).</summary>
public sealed class RadialPaint : Paint
{
    readonly float cx, cy, r, squash;
    readonly (float T, Col C)[] stops;

    public RadialPaint(float cx, float cy, float r, float squash, params (float, Col)[] stops)
    {
        this.cx = cx; this.cy = cy; this.r = r; this.squash = squash; this.stops = stops;
    }

    public RadialPaint(float cx, float cy, float r, params Col[] cols) : this(cx, cy, r, 1f, Even(cols)) { }

    public override Col At(float x, float y)
    {
        // With r = 10 and squash = 0.5, a point 5 below the centre gives dy = 10 and so t = 1.
        float dx = x - cx, dy = (y - cy) / squash;
        return Sample(stops, MathF.Sqrt(dx * dx + dy * dy) / r);
    }
}
