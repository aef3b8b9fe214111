using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// Heights over a regular grid in a local x-z plane: vertex (i, j) stands at
/// (X0 + i·Cell, height, Z0 + j·Cell). Each cell is two triangles split along its diagonal from
/// (i, j) to (i + 1, j + 1). A height that is not a number leaves a hole: the cells around it have
/// no surface. The grid never changes once made, so colliders may share it.
/// </summary>
public sealed class HeightGrid
{
    readonly float[] heights;

    public HeightGrid(float x0, float z0, float cell, int countX, int countZ, float[] heights)
    {
        if (countX < 2 || countZ < 2) throw new ArgumentException("a grid needs at least two vertices each way");
        if (heights.Length != countX * countZ) throw new ArgumentException("one height per vertex");
        if (!(cell > 0f)) throw new ArgumentException("the cell size must be positive");
        X0 = x0; Z0 = z0; Cell = cell; CountX = countX; CountZ = countZ;
        this.heights = heights;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var h in heights)
        {
            if (float.IsNaN(h)) continue;
            if (h < lo) lo = h;
            if (h > hi) hi = h;
        }
        if (lo > hi) lo = hi = 0f;
        MinHeight = lo; MaxHeight = hi;
    }

    public float X0 { get; }
    public float Z0 { get; }
    public float Cell { get; }
    /// <summary>Vertices along x and along z.</summary>
    public int CountX { get; }
    public int CountZ { get; }
    public float X1 => X0 + Cell * (CountX - 1);
    public float Z1 => Z0 + Cell * (CountZ - 1);
    public float MinHeight { get; }
    public float MaxHeight { get; }

    /// <summary>The height of vertex (i, j) (not a number at a hole).</summary>
    public float this[int i, int j] => heights[j * CountX + i];

    bool Locate(float x, float z, out int i, out int j, out float fx, out float fz)
    {
        float u = (x - X0) / Cell, v = (z - Z0) / Cell;
        i = 0; j = 0; fx = 0f; fz = 0f;
        if (!(u >= 0f) || !(v >= 0f) || u > CountX - 1 || v > CountZ - 1) return false;
        i = Math.Min((int)u, CountX - 2);
        j = Math.Min((int)v, CountZ - 2);
        fx = u - i; fz = v - j;
        return true;
    }

    /// <summary>The surface height at a local point (not a number outside the grid or over a hole).</summary>
    public float HeightAt(float x, float z)
    {
        if (!Locate(x, z, out int i, out int j, out float fx, out float fz)) return float.NaN;
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        return fx >= fz ? h00 + (h10 - h00) * fx + (h11 - h10) * fz : h00 + (h11 - h01) * fx + (h01 - h00) * fz;
    }

    /// <summary>The upward unit normal of the surface at a local point (false outside or over a hole).</summary>
    public bool NormalAt(float x, float z, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        if (!Locate(x, z, out int i, out int j, out float fx, out float fz)) return false;
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        float dx, dz;
        if (fx >= fz) { dx = h10 - h00; dz = h11 - h10; } else { dx = h11 - h01; dz = h01 - h00; }
        if (float.IsNaN(dx + dz)) return false;
        normal = Vector3.Normalize(new Vector3(-dx, Cell, -dz));
        return true;
    }

    /// <summary>
    /// A ray in the grid's space (the direction need not be of unit length; t counts in its
    /// lengths): the first crossing of the surface from above within maxT. Rays that start below
    /// the surface, or meet it from below, do not hit it.
    /// </summary>
    internal bool Ray(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = Vector3.UnitY;
        // clip to the grid's box
        float t0 = 0f, t1 = maxT;
        // a little room round the box, so that a surface lying on its faces is met
        const float pad = 1e-3f;
        if (!Slab(o.X, d.X, X0 - pad, X1 + pad, ref t0, ref t1) || !Slab(o.Y, d.Y, MinHeight - pad, MaxHeight + pad, ref t0, ref t1) || !Slab(o.Z, d.Z, Z0 - pad, Z1 + pad, ref t0, ref t1)) return false;
        t1 = MathF.Min(maxT, t1);
        var p = o + d * t0;
        int i = Math.Clamp((int)MathF.Floor((p.X - X0) / Cell), 0, CountX - 2);
        int j = Math.Clamp((int)MathF.Floor((p.Z - Z0) / Cell), 0, CountZ - 2);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float tDeltaX = stepX != 0 ? Cell / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? Cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        float tMaxX = stepX != 0 ? (X0 + (i + (stepX > 0 ? 1 : 0)) * Cell - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = stepZ != 0 ? (Z0 + (j + (stepZ > 0 ? 1 : 0)) * Cell - o.Z) / d.Z : float.PositiveInfinity;
        int guard = CountX + CountZ + 4;
        while (guard-- > 0)
        {
            if (CellRay(i, j, o, d, t0, t1, out t, out normal)) return true;
            float next = MathF.Min(tMaxX, tMaxZ);
            if (next > t1) return false;
            if (tMaxX < tMaxZ) { i += stepX; tMaxX += tDeltaX; }
            else { j += stepZ; tMaxZ += tDeltaZ; }
            if (i < 0 || j < 0 || i > CountX - 2 || j > CountZ - 2) return false;
        }
        return false;
    }

    static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    bool CellRay(int i, int j, Vector3 o, Vector3 d, float tMin, float tMax, out float t, out Vector3 normal)
    {
        t = 0f; normal = Vector3.UnitY;
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        if (float.IsNaN(h00 + h10 + h01 + h11)) return false;
        float x0 = X0 + i * Cell, z0 = Z0 + j * Cell;
        var a = new Vector3(x0, h00, z0);
        var b = new Vector3(x0 + Cell, h10, z0);
        var c = new Vector3(x0 + Cell, h11, z0 + Cell);
        var e = new Vector3(x0, h01, z0 + Cell);
        bool hit = false;
        float best = tMax;
        // the two triangles' planes, their normals facing up
        if (Triangle(a, Vector3.Cross(c - a, b - a), o, d, x0, z0, true, tMin, ref best, ref normal)) hit = true;
        if (Triangle(a, Vector3.Cross(e - a, c - a), o, d, x0, z0, false, tMin, ref best, ref normal)) hit = true;
        t = best;
        return hit;
    }

    bool Triangle(Vector3 a, Vector3 n, Vector3 o, Vector3 d, float x0, float z0, bool lower, float tMin, ref float best, ref Vector3 normal)
    {
        float dn = Vector3.Dot(d, n);
        if (dn >= 0f) return false; // parallel, or met from below
        float t = Vector3.Dot(a - o, n) / dn;
        if (t < tMin - 1e-5f || t < 0f || t > best) return false;
        var p = o + d * t;
        float fx = (p.X - x0) / Cell, fz = (p.Z - z0) / Cell;
        const float eps = 1e-4f;
        if (fx < -eps || fz < -eps || fx > 1f + eps || fz > 1f + eps) return false;
        if (lower ? fx + eps < fz : fz + eps < fx) return false;
        best = t;
        normal = Vector3.Normalize(n);
        return true;
    }
}

/// <summary>
/// Ground given by a <see cref="HeightGrid"/> in the object's local space (its y axis is up).
/// Rays meet the surface exactly; overlaps and contacts with other shapes compare the surface
/// height under a few of their points, which suits things standing on or driving over it.
/// </summary>
public sealed class HeightfieldCollider : Collider
{
    HeightGrid? grid;

    public HeightGrid? Grid { get => grid; set { grid = value; ShapeChanged(); } }

    internal override void BuildShape(ref WorldShape s)
    {
        Axes(out var c, out var ax, out var ay, out var az, out var scale);
        s = default;
        s.Kind = ShapeKind.Heightfield;
        s.Center = c;
        s.AxisX = ax; s.AxisY = ay; s.AxisZ = az;
        s.Half = new Vector3(MathF.Max(scale.X, 1e-6f), MathF.Max(scale.Y, 1e-6f), MathF.Max(scale.Z, 1e-6f));
        s.Field = grid;
        s.ComputeBounds();
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        ((HeightfieldCollider)target).grid = grid;
    }
}
