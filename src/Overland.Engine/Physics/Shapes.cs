using System.Numerics;

namespace Overland.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule, Heightfield }

/// <summary>A collider's shape in world space, cached between physics steps.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Box and sphere centre; the midpoint of a capsule's segment.</summary>
    public Vector3 Center;
    /// <summary>Unit axes of a box.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Half extents of a box along its axes.</summary>
    public Vector3 Half;
    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;
    /// <summary>End points of a capsule's segment (both the centre for a sphere).</summary>
    public Vector3 P0, P1;
    /// <summary>World-space axis-aligned bounds.</summary>
    public Vector3 Min, Max;
    /// <summary>A box whose axes lie along the world axes (turned by multiples of 90°): it fills its bounds.</summary>
    public bool Aligned;
    /// <summary>The heights of a height field (its Center is the grid's origin, its Half the object's scale).</summary>
    public HeightGrid? Field;

    public readonly bool IsRound => Kind == ShapeKind.Sphere || Kind == ShapeKind.Capsule;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public static WorldShape Box(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = Vector3.Abs(half),
        };
        s.ComputeBounds();
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var s = default(WorldShape);
        s.SetSphere(center, radius);
        return s;
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var s = default(WorldShape);
        s.SetCapsule(p0, p1, radius);
        return s;
    }

    /// <summary>Makes this a sphere (the fields of other kinds are left as they are: start from default).</summary>
    public void SetSphere(Vector3 center, float radius)
    {
        Kind = ShapeKind.Sphere; Center = center; P0 = center; P1 = center; Radius = MathF.Abs(radius);
        ComputeBounds();
    }

    /// <summary>Makes this a capsule (the fields of other kinds are left as they are: start from default).</summary>
    public void SetCapsule(Vector3 p0, Vector3 p1, float radius)
    {
        Kind = ShapeKind.Capsule; Center = (p0 + p1) * 0.5f; P0 = p0; P1 = p1; Radius = MathF.Abs(radius);
        ComputeBounds();
    }

    public void ComputeBounds()
    {
        if (Kind == ShapeKind.Heightfield)
        {
            var f = Field;
            Min = Max = Center;
            if (f == null) return;
            Min = new Vector3(float.PositiveInfinity); Max = new Vector3(float.NegativeInfinity);
            for (int k = 0; k < 8; k++)
            {
                var l = new Vector3((k & 1) == 0 ? f.X0 : f.X1, (k & 2) == 0 ? f.MinHeight : f.MaxHeight, (k & 4) == 0 ? f.Z0 : f.Z1);
                var w = FieldToWorld(l);
                Min = Vector3.Min(Min, w); Max = Vector3.Max(Max, w);
            }
            return;
        }
        if (Kind == ShapeKind.Box)
        {
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            Min = Center - e;
            Max = Center + e;
            Aligned = OnWorldAxis(AxisX) && OnWorldAxis(AxisY) && OnWorldAxis(AxisZ);
        }
        else
        {
            var r = new Vector3(Radius);
            Min = Vector3.Min(P0, P1) - r;
            Max = Vector3.Max(P0, P1) + r;
        }
    }

    static bool OnWorldAxis(Vector3 a)
    {
        var v = Vector3.Abs(a);
        return MathF.Max(v.X, MathF.Max(v.Y, v.Z)) > 1f - 1e-6f;
    }

    public readonly bool BoundsOverlap(in WorldShape o, float margin)
        => Min.X <= o.Max.X + margin && Max.X >= o.Min.X - margin
        && Min.Y <= o.Max.Y + margin && Max.Y >= o.Min.Y - margin
        && Min.Z <= o.Max.Z + margin && Max.Z >= o.Min.Z - margin;

    public readonly bool BoundsOverlap(Vector3 min, Vector3 max)
        => Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;

    /// <summary>A point expressed in the box's frame (relative to its centre).</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>A world point in a height field's grid space (scale taken out).</summary>
    public readonly Vector3 FieldLocal(Vector3 p) => ToLocal(p) / Half;

    public readonly Vector3 FieldLocalDir(Vector3 d) => new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ)) / Half;

    public readonly Vector3 FieldToWorld(Vector3 l) => ToWorld(l * Half);

    /// <summary>A normal of the grid space in world space.</summary>
    public readonly Vector3 FieldNormal(Vector3 n)
    {
        var w = AxisX * (n.X / Half.X) + AxisY * (n.Y / Half.Y) + AxisZ * (n.Z / Half.Z);
        float len = w.Length();
        return len > 1e-9f ? w / len : AxisY;
    }
}

/// <summary>Overlap, contact, ray and sweep tests between the collider shapes.</summary>
internal static class Shapes
{
    const float Tiny = 1e-6f;

    // ---- closest points ---------------------------------------------------------------------

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Tiny * Tiny) return a;
        float t = Mathx.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny) { c1 = p1; c2 = p2; return; }
        if (a <= Tiny) { s = 0f; t = Mathx.Clamp01(f / e); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny) { t = 0f; s = Mathx.Clamp01(-c / a); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Tiny ? Mathx.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Mathx.Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Mathx.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        var h = box.Half;
        l = Vector3.Clamp(l, -h, h);
        return box.ToWorld(l);
    }

    /// <summary>The point of the shape nearest to p (p itself when it lies inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box) return ClosestOnBox(s, p);
        if (s.Kind == ShapeKind.Heightfield) return ClosestOnField(s, p);
        var q = s.Kind == ShapeKind.Sphere ? s.Center : ClosestOnSegment(p, s.P0, s.P1);
        var d = p - q;
        float len = d.Length();
        return len <= s.Radius ? p : q + d * (s.Radius / len);
    }

    // ---- contacts ---------------------------------------------------------------------------

    /// <summary>
    /// Tests two shapes. On true, <paramref name="normal"/> points from a toward b (move b along it,
    /// or a against it, to separate them), <paramref name="depth"/> is the penetration (negative
    /// down to -margin when they are apart by less than the margin) and <paramref name="point"/>
    /// lies in the contact region.
    /// </summary>
    public static bool Contact(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.Kind == ShapeKind.Heightfield || b.Kind == ShapeKind.Heightfield)
        {
            if (a.Kind == b.Kind) { normal = default; depth = 0f; point = default; return false; }
            if (a.Kind == ShapeKind.Heightfield) return FieldContact(a, b, margin, out normal, out depth, out point);
            bool onField = FieldContact(b, a, margin, out normal, out depth, out point);
            normal = -normal;
            return onField;
        }
        if (a.IsRound && b.IsRound)
        {
            ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
            return RoundRound(ca, a.Radius, cb, b.Radius, margin, out normal, out depth, out point);
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b, margin, out normal, out depth, out point);
        if (a.Kind == ShapeKind.Box) return BoxRound(a, b, margin, out normal, out depth, out point);
        bool hit = BoxRound(b, a, margin, out normal, out depth, out point);
        normal = -normal;
        return hit;
    }

    /// <summary>True when the shapes touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.BoundsOverlap(b, 0f)) return false;
        if (a.Kind == ShapeKind.Heightfield || b.Kind == ShapeKind.Heightfield)
            return Contact(a, b, 0f, out _, out float d, out _) && d >= 0f;
        if (a.IsRound && b.IsRound)
        {
            ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
            float r = a.Radius + b.Radius;
            return (cb - ca).LengthSquared() <= r * r;
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return (a.Aligned && b.Aligned) || !BoxBoxSeparated(a, b);
        ref readonly var box = ref a.Kind == ShapeKind.Box ? ref a : ref b;
        ref readonly var round = ref a.Kind == ShapeKind.Box ? ref b : ref a;
        var s = SegmentPointNearBox(box, round.P0, round.P1);
        return (ClosestOnBox(box, s) - s).LengthSquared() <= round.Radius * round.Radius;
    }

    static bool RoundRound(Vector3 ca, float ra, Vector3 cb, float rb, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = cb - ca;
        float dist = d.Length();
        depth = ra + rb - dist;
        if (depth < -margin) { normal = default; point = default; return false; }
        normal = dist > Tiny ? d / dist : Vector3.UnitY;
        point = ca + normal * (ra - depth * 0.5f);
        return true;
    }

    /// <summary>The point of a segment nearest to a box (alternating projections; exact for a point).</summary>
    static Vector3 SegmentPointNearBox(in WorldShape box, Vector3 p0, Vector3 p1)
    {
        if ((p1 - p0).LengthSquared() < Tiny * Tiny) return p0;
        var s = ClosestOnSegment(box.Center, p0, p1);
        for (int i = 0; i < 4; i++)
        {
            var q = ClosestOnBox(box, s);
            var next = ClosestOnSegment(q, p0, p1);
            if ((next - s).LengthSquared() < 1e-10f) break;
            s = next;
        }
        return s;
    }

    static bool BoxRound(in WorldShape box, in WorldShape round, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var s = SegmentPointNearBox(box, round.P0, round.P1);
        return BoxSphere(box, s, round.Radius, margin, out normal, out depth, out point);
    }

    static bool BoxSphere(in WorldShape box, Vector3 c, float r, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var l = box.ToLocal(c);
        var h = box.Half;
        var q = Vector3.Clamp(l, -h, h);
        if (q != l)
        {
            var qw = box.ToWorld(q);
            var d = c - qw;
            float dist = d.Length();
            depth = r - dist;
            if (depth < -margin) { normal = default; point = default; return false; }
            normal = dist > Tiny ? d / dist : box.AxisY;
            point = qw;
            return true;
        }
        // the centre lies inside: leave through the nearest face
        float px = h.X - MathF.Abs(l.X), py = h.Y - MathF.Abs(l.Y), pz = h.Z - MathF.Abs(l.Z);
        int k = px <= py && px <= pz ? 0 : py <= pz ? 1 : 2;
        float pen = k == 0 ? px : k == 1 ? py : pz;
        float sign = (k == 0 ? l.X : k == 1 ? l.Y : l.Z) < 0f ? -1f : 1f;
        normal = box.Axis(k) * sign;
        depth = r + pen;
        point = c + normal * pen;
        return true;
    }

    /// <summary>Separating-axis test only.</summary>
    static bool BoxBoxSeparated(in WorldShape a, in WorldShape b)
        => !BoxBox(a, b, 0f, out _, out _, out _);

    static bool BoxBox(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.Aligned && b.Aligned) return AlignedBoxes(a, b, margin, out normal, out depth, out point);
        var t = b.Center - a.Center;
        float best = float.MaxValue;
        Vector3 bestAxis = Vector3.UnitY;
        float bestFace = float.MaxValue;
        normal = default; depth = 0f; point = default;

        // face axes of both boxes
        for (int i = 0; i < 6; i++)
        {
            var L = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            if (!TestAxis(a, b, t, L, margin, ref best, ref bestAxis)) return false;
        }
        bestFace = best;
        // edge-edge axes, taken only when clearly better than the best face
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var L = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = L.Length();
                if (len < 1e-4f) continue;
                L /= len;
                float overlap = Project(a, b, t, L, out _);
                if (overlap < -margin) return false;
                if (overlap < bestFace * 0.95f - 1e-3f && overlap < best) { best = overlap; bestAxis = L; }
            }

        float dir = Vector3.Dot(t, bestAxis);
        normal = dir < 0f ? -bestAxis : bestAxis;
        depth = best;
        // the middle of the overlap of the two bounding boxes stands for the contact region
        var lo = Vector3.Max(a.Min, b.Min);
        var hi = Vector3.Min(a.Max, b.Max);
        point = (lo + hi) * 0.5f;
        return true;
    }

    /// <summary>Two boxes that fill their bounds: the overlap of the bounds is the answer.</summary>
    static bool AlignedBoxes(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var lo = Vector3.Max(a.Min, b.Min);
        var hi = Vector3.Min(a.Max, b.Max);
        var o = hi - lo;
        point = (lo + hi) * 0.5f;
        var t = b.Center - a.Center;
        if (o.X <= o.Y && o.X <= o.Z) { depth = o.X; normal = t.X < 0f ? -Vector3.UnitX : Vector3.UnitX; }
        else if (o.Y <= o.Z) { depth = o.Y; normal = t.Y < 0f ? -Vector3.UnitY : Vector3.UnitY; }
        else { depth = o.Z; normal = t.Z < 0f ? -Vector3.UnitZ : Vector3.UnitZ; }
        return o.X >= -margin && o.Y >= -margin && o.Z >= -margin;
    }

    static float Project(in WorldShape a, in WorldShape b, Vector3 t, Vector3 L, out float dist)
    {
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, L)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, L)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, L));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, L)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, L)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, L));
        dist = Vector3.Dot(t, L);
        return ra + rb - MathF.Abs(dist);
    }

    static bool TestAxis(in WorldShape a, in WorldShape b, Vector3 t, Vector3 L, float margin, ref float best, ref Vector3 bestAxis)
    {
        float overlap = Project(a, b, t, L, out _);
        if (overlap < -margin) return false;
        if (overlap < best) { best = overlap; bestAxis = L; }
        return true;
    }

    // ---- rays -------------------------------------------------------------------------------

    /// <summary>
    /// The first crossing of a ray into the shape within maxDistance. A ray that starts inside the
    /// shape does not hit it.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayBox(s, s.Half, o, d, maxDistance, out t, out normal);
            case ShapeKind.Sphere: return RaySphere(s.Center, s.Radius, o, d, maxDistance, out t, out normal);
            case ShapeKind.Heightfield: return RayField(s, o, d, maxDistance, out t, out normal);
            default: return RayCapsule(s.P0, s.P1, s.Radius, o, d, maxDistance, out t, out normal);
        }
    }

    static bool RayBox(in WorldShape box, Vector3 half, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        var lo = box.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) { t = 0f; normal = default; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0f; normal = default; return false; }
        }
        // behind, inside, or beyond reach
        if (axis < 0 || tmin < 0f || tmin > maxDistance) { t = 0f; normal = default; return false; }
        t = tmin;
        normal = box.Axis(axis) * sign;
        return true;
    }

    static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        normal = r > Tiny ? (o + d * t - c) / r : -d;
        return true;
    }

    static bool RayCapsule(Vector3 p0, Vector3 p1, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        if ((o - ClosestOnSegment(o, p0, p1)).LengthSquared() <= r * r) return false;
        var axis = p1 - p0;
        float len = axis.Length();
        if (len < Tiny) return RaySphere(p0, r, o, d, maxDistance, out t, out normal);
        var u = axis / len;
        float best = float.MaxValue;
        Vector3 bestN = default;
        // the side of the cylinder
        var m = o - p0;
        var dp = d - u * Vector3.Dot(d, u);
        var mp = m - u * Vector3.Dot(m, u);
        float A = dp.LengthSquared();
        if (A > 1e-12f)
        {
            float B = Vector3.Dot(mp, dp), C = mp.LengthSquared() - r * r;
            float disc = B * B - A * C;
            if (disc >= 0f)
            {
                float tc = (-B - MathF.Sqrt(disc)) / A;
                if (tc >= 0f)
                {
                    var p = o + d * tc;
                    float ax = Vector3.Dot(p - p0, u);
                    if (ax >= 0f && ax <= len) { best = tc; bestN = (p - (p0 + u * ax)) / r; }
                }
            }
        }
        if (RaySphere(p0, r, o, d, maxDistance, out var t0, out var n0) && t0 < best) { best = t0; bestN = n0; }
        if (RaySphere(p1, r, o, d, maxDistance, out var t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        // nothing met (the mark is left as it was): a miss, also for a ray without an end
        if (best == float.MaxValue || best > maxDistance) return false;
        t = best; normal = bestN;
        return true;
    }

    // ---- height fields ---------------------------------------------------------------------

    static bool RayField(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var f = s.Field;
        if (f == null) return false;
        var lo = s.FieldLocal(o);
        var ld = s.FieldLocalDir(d);
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        if (!f.Ray(lo, ld, reach, out t, out var n)) return false;
        normal = s.FieldNormal(n);
        return true;
    }

    /// <summary>The surface point straight above or below p (p itself when it lies under the surface).</summary>
    static Vector3 ClosestOnField(in WorldShape s, Vector3 p)
    {
        var f = s.Field;
        if (f == null) return s.Center;
        var l = s.FieldLocal(p);
        float x = Math.Clamp(l.X, f.X0, f.X1), z = Math.Clamp(l.Z, f.Z0, f.Z1);
        bool over = x == l.X && z == l.Z;
        float h = f.HeightAt(x, z);
        // over a hole there is no ground near: a point far below stands for it
        if (float.IsNaN(h)) return s.FieldToWorld(new Vector3(x, f.MinHeight - 1e4f, z));
        if (over && l.Y <= h) return p;
        return s.FieldToWorld(new Vector3(x, h, z));
    }

    /// <summary>
    /// A shape against a height field: how far the surface reaches into it under its corners (a
    /// box), its spheres (a sphere or capsule) and the grid vertices below a box. The normal is the
    /// surface's there, pointing from the field toward the shape.
    /// </summary>
    static bool FieldContact(in WorldShape field, in WorldShape other, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = field.AxisY; depth = float.NegativeInfinity; point = default;
        var f = field.Field;
        if (f == null || !field.BoundsOverlap(other, margin)) return false;
        float scaleY = field.Half.Y;
        Vector3 bestLocal = default;
        bool any = false;
        if (other.Kind == ShapeKind.Box)
        {
            // the corners, and the grid vertices under the box
            var lmin = new Vector3(float.PositiveInfinity);
            var lmax = new Vector3(float.NegativeInfinity);
            for (int k = 0; k < 8; k++)
            {
                var c = other.ToWorld(new Vector3((k & 1) == 0 ? -other.Half.X : other.Half.X, (k & 2) == 0 ? -other.Half.Y : other.Half.Y, (k & 4) == 0 ? -other.Half.Z : other.Half.Z));
                var l = field.FieldLocal(c);
                lmin = Vector3.Min(lmin, l); lmax = Vector3.Max(lmax, l);
                float h = f.HeightAt(l.X, l.Z);
                if (float.IsNaN(h)) continue;
                float pen = (h - l.Y) * scaleY;
                if (pen > depth) { depth = pen; bestLocal = new Vector3(l.X, h, l.Z); any = true; }
            }
            int i0 = Math.Max(0, (int)MathF.Ceiling((lmin.X - f.X0) / f.Cell)), i1 = Math.Min(f.CountX - 1, (int)MathF.Floor((lmax.X - f.X0) / f.Cell));
            int j0 = Math.Max(0, (int)MathF.Ceiling((lmin.Z - f.Z0) / f.Cell)), j1 = Math.Min(f.CountZ - 1, (int)MathF.Floor((lmax.Z - f.Z0) / f.Cell));
            int stepI = Math.Max(1, (i1 - i0 + 1) / 16), stepJ = Math.Max(1, (j1 - j0 + 1) / 16);
            for (int i = i0; i <= i1; i += stepI)
                for (int j = j0; j <= j1; j += stepJ)
                {
                    float h = f[i, j];
                    if (float.IsNaN(h)) continue;
                    var v = new Vector3(f.X0 + i * f.Cell, h, f.Z0 + j * f.Cell);
                    var lb = other.ToLocal(field.FieldToWorld(v));
                    if (MathF.Abs(lb.X) > other.Half.X || MathF.Abs(lb.Y) > other.Half.Y || MathF.Abs(lb.Z) > other.Half.Z) continue;
                    float pen = (h - lmin.Y) * scaleY;
                    if (pen > depth) { depth = pen; bestLocal = v; any = true; }
                }
        }
        else
        {
            for (int k = 0; k < 2; k++)
            {
                var c = k == 0 ? other.P0 : other.P1;
                var l = field.FieldLocal(c);
                float h = f.HeightAt(l.X, l.Z);
                if (float.IsNaN(h) || !f.NormalAt(l.X, l.Z, out var n)) continue;
                var surface = new Vector3(l.X, h, l.Z);
                var wn = field.FieldNormal(n);
                float dist = Vector3.Dot(c - field.FieldToWorld(surface), wn);
                float pen = other.Radius - dist;
                if (pen > depth) { depth = pen; bestLocal = surface; any = true; }
            }
        }
        if (!any || depth < -margin) { depth = 0f; return false; }
        if (f.NormalAt(bestLocal.X, bestLocal.Z, out var ln)) normal = field.FieldNormal(ln);
        point = field.FieldToWorld(bestLocal);
        return true;
    }

    // ---- sweeps -----------------------------------------------------------------------------

    /// <summary>
    /// Sweeps a sphere of the given radius along a ray: the distance at which it first touches the
    /// shape, the touching point and the normal there. A sphere that overlaps the shape at the
    /// start does not hit it.
    /// </summary>
    public static bool SphereSweep(in WorldShape s, Vector3 o, float radius, Vector3 d, float maxDistance, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0f; point = default; normal = default;
        var start = ClosestPoint(s, o);
        if ((start - o).LengthSquared() <= radius * radius) return false;
        bool hit;
        switch (s.Kind)
        {
            case ShapeKind.Sphere: hit = RaySphere(s.Center, s.Radius + radius, o, d, maxDistance, out t, out _); break;
            case ShapeKind.Capsule: hit = RayCapsule(s.P0, s.P1, s.Radius + radius, o, d, maxDistance, out t, out _); break;
            // the sphere's lowest point meets the ground first (exact over flat ground)
            case ShapeKind.Heightfield: hit = RayField(s, o - s.AxisY * radius, d, maxDistance, out t, out _); break;
            default: hit = SweepBox(s, o, radius, d, maxDistance, out t); break;
        }
        if (!hit) return false;
        var c = o + d * t;
        point = ClosestPoint(s, c);
        var n = c - point;
        float len = n.Length();
        normal = len > Tiny ? n / len : -d;
        return true;
    }

    /// <summary>A ray against a box grown by a radius: three grown slabs and the twelve edge capsules.</summary>
    static bool SweepBox(in WorldShape box, Vector3 o, float r, Vector3 d, float maxDistance, out float t)
    {
        float best = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var h = box.Half;
            if (i == 0) h.X += r; else if (i == 1) h.Y += r; else h.Z += r;
            if (RayBox(box, h, o, d, maxDistance, out var ti, out _) && ti < best) best = ti;
        }
        // edges along each axis: the four combinations of signs on the other two axes
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            var ea = box.Axis(axis) * box.HalfOf(axis);
            for (int k = 0; k < 4; k++)
            {
                float su = (k & 1) == 0 ? -1f : 1f, sv = (k & 2) == 0 ? -1f : 1f;
                var mid = box.Center + box.Axis(u) * (box.HalfOf(u) * su) + box.Axis(v) * (box.HalfOf(v) * sv);
                if (RayCapsule(mid - ea, mid + ea, r, o, d, maxDistance, out var te, out _) && te < best) best = te;
            }
        }
        t = best;
        return best != float.MaxValue && best <= maxDistance;
    }
}
