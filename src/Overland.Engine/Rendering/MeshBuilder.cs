using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// Builds flat-shaded meshes from primitives in code: boxes, prisms, cylinders, quads and strips,
/// each with a vertex colour, under an optional transform. Several parts merged into one mesh
/// draw in one call per material.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> verts = new();
    readonly List<Vector3> norms = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color32> cols = new();
    readonly List<List<int>> subs = new() { new List<int>() };
    Matrix4x4 xf = Matrix4x4.Identity;
    Quaternion xr = Quaternion.Identity;
    int sub;

    public int VertexCount => verts.Count;

    /// <summary>The sub-mesh (material slot) that following parts go to.</summary>
    public MeshBuilder SubMesh(int index)
    {
        while (subs.Count <= index) subs.Add(new List<int>());
        sub = index;
        return this;
    }

    /// <summary>Places following parts at a local pose (position, rotation, scale).</summary>
    public MeshBuilder At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var r = rotation ?? Quaternion.Identity;
        xf = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(position);
        xr = r;
        return this;
    }

    public MeshBuilder Reset() { xf = Matrix4x4.Identity; xr = Quaternion.Identity; return this; }

    int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        verts.Add(Vector3.Transform(p, xf));
        norms.Add(Vector3.Normalize(Vector3.TransformNormal(n, xf) is var tn && tn.LengthSquared() > 0 ? tn : n));
        uvs.Add(uv);
        cols.Add(c);
        return verts.Count - 1;
    }

    /// <summary>A quad a-b-c-d, clockwise seen from its front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2? uvMin = null, Vector2? uvMax = null)
    {
        var n = Vector3.Cross(b - a, c - a).Normalized();
        var u0 = uvMin ?? Vector2.Zero; var u1 = uvMax ?? Vector2.One;
        int i0 = AddVertex(a, n, new Vector2(u0.X, u1.Y), color);
        int i1 = AddVertex(b, n, new Vector2(u1.X, u1.Y), color);
        int i2 = AddVertex(c, n, new Vector2(u1.X, u0.Y), color);
        int i3 = AddVertex(d, n, new Vector2(u0.X, u0.Y), color);
        var t = subs[sub];
        t.Add(i0); t.Add(i1); t.Add(i2);
        t.Add(i0); t.Add(i2); t.Add(i3);
        return this;
    }

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a).Normalized();
        var t = subs[sub];
        t.Add(AddVertex(a, n, new Vector2(0, 0), color));
        t.Add(AddVertex(b, n, new Vector2(1, 0), color));
        t.Add(AddVertex(c, n, new Vector2(0.5f, 1), color));
        return this;
    }

    /// <summary>A box of the given size centred on a point.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color, color);

    /// <summary>A box with its own colours for the top, the sides and the bottom.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color top, Color sides, Color bottom) => Box(center, size, top, sides, bottom, true, true);

    MeshBuilder Box(Vector3 center, Vector3 size, Color top, Color sides, Color bottom, bool back, bool front)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // each face: corners clockwise seen from outside
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top, Vector2.Zero, new Vector2(size.X, size.Z));      // top (+y)
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), bottom, Vector2.Zero, new Vector2(size.X, size.Z)); // bottom
        if (back) Quad(P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), P(-1, -1, -1), sides, Vector2.Zero, new Vector2(size.X, size.Y)); // back (-z)
        if (front) Quad(P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), P(1, -1, 1), sides, Vector2.Zero, new Vector2(size.X, size.Y));     // front (+z)
        Quad(P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), P(-1, -1, 1), sides, Vector2.Zero, new Vector2(size.Z, size.Y)); // left (-x)
        Quad(P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), P(1, -1, -1), sides, Vector2.Zero, new Vector2(size.Z, size.Y));     // right (+x)
        return this;
    }

    /// <summary>A flat grid facing up, split into cells so that the world bending can curve it.</summary>
    public MeshBuilder Plane(Vector3 center, float sizeX, float sizeZ, int cellsX, int cellsZ, Color color)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        float dx = sizeX / cellsX, dz = sizeZ / cellsZ;
        float x0 = center.X - sizeX * 0.5f, z0 = center.Z - sizeZ * 0.5f;
        for (int i = 0; i < cellsX; i++)
            for (int j = 0; j < cellsZ; j++)
            {
                float xa = x0 + i * dx, xb = xa + dx, za = z0 + j * dz, zb = za + dz;
                Quad(new Vector3(xa, center.Y, za), new Vector3(xa, center.Y, zb), new Vector3(xb, center.Y, zb), new Vector3(xb, center.Y, za), color,
                     new Vector2(xa, za), new Vector2(xb, zb));
            }
        return this;
    }

    /// <summary>A box split into slices along z (long road parts that must bend).</summary>
    public MeshBuilder BoxAlongZ(Vector3 center, Vector3 size, float maxSlice, Color top, Color sides, Color bottom)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(size.Z / Math.Max(0.01f, maxSlice)));
        float slice = size.Z / n;
        float z0 = center.Z - size.Z * 0.5f + slice * 0.5f;
        // the slices' faces against each other are never seen: only the two ends are closed
        for (int i = 0; i < n; i++)
            Box(new Vector3(center.X, center.Y, z0 + i * slice), new Vector3(size.X, size.Y, slice), top, sides, bottom, i == 0, i == n - 1);
        return this;
    }

    /// <summary>A cylinder along the local y axis.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments, Color side, Color? caps = null, bool capped = true)
    {
        var capColor = caps ?? side;
        float hy = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.PI * 2f / segments, a1 = (i + 1) * MathF.PI * 2f / segments;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var up = new Vector3(0, hy, 0);
            // corners clockwise seen from outside
            Quad(center + p1 + up, center + p0 + up, center + p0 - up, center + p1 - up, side);
            if (!capped) continue;
            Triangle(center + up, center + p0 + up, center + p1 + up, capColor);
            Triangle(center - up, center + p1 - up, center + p0 - up, capColor);
        }
        return this;
    }

    /// <summary>A flat strip along a polyline in the xz plane (roads, markings, GPS lines).</summary>
    public MeshBuilder Strip(IReadOnlyList<Vector3> points, float width, Color color, float lift = 0f, float uvPerUnit = 1f)
    {
        if (points.Count < 2) return this;
        float v = 0f;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i]; var b = points[i + 1];
            var dir = (b - a).Normalized();
            if (dir == Vector3.Zero) continue;
            var side = Vector3.Cross(Vec.Up, dir).Normalized() * (width * 0.5f);
            float len = Vector3.Distance(a, b);
            var l = new Vector3(0, lift, 0);
            Quad(a - side + l, b - side + l, b + side + l, a + side + l, color, new Vector2(0, v), new Vector2(1, v + len * uvPerUnit));
            v += len * uvPerUnit;
        }
        return this;
    }

    /// <summary>Adds every triangle of a mesh (with its colours multiplied by a tint) under the current pose.</summary>
    public MeshBuilder Append(Mesh mesh, Color tint)
    {
        var mv = mesh.Vertices; var mn = mesh.Normals; var mu = mesh.UV; var mc = mesh.Colors;
        int baseIndex = verts.Count;
        for (int i = 0; i < mv.Length; i++)
        {
            Color c = i < mc.Length ? (Color)mc[i] * tint : tint;
            AddVertex(mv[i], i < mn.Length ? mn[i] : Vec.Up, i < mu.Length ? mu[i] : Vector2.Zero, c);
        }
        int baseSub = sub;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            SubMesh(baseSub + s);
            foreach (var idx in mesh.GetTriangles(s)) subs[sub].Add(baseIndex + idx);
        }
        return SubMesh(baseSub);
    }

    /// <summary>Empties the builder for reuse (keeping its lists' room).</summary>
    public MeshBuilder Clear()
    {
        verts.Clear(); norms.Clear(); uvs.Clear(); cols.Clear();
        for (int i = 0; i < subs.Count; i++) subs[i].Clear();
        if (subs.Count > 1) subs.RemoveRange(1, subs.Count - 1);
        sub = 0;
        return Reset();
    }

    /// <summary>
    /// Writes what was built into an existing mesh, reusing its arrays when they are of the same
    /// length (a mesh rebuilt with new data of the same size allocates nothing).
    /// </summary>
    public void BuildInto(Mesh m)
    {
        m.Vertices = Fill(m.Vertices, verts);
        m.Normals = Fill(m.Normals, norms);
        m.UV = Fill(m.UV, uvs);
        m.Colors = Fill(m.Colors, cols);
        for (int i = 0; i < subs.Count; i++)
        {
            var old = i < m.SubMeshCount ? m.GetTriangles(i) : Array.Empty<int>();
            m.SetTriangles(Fill(old, subs[i]), i);
        }
        m.RecalculateBounds();
    }

    static T[] Fill<T>(T[] into, List<T> from)
    {
        if (into.Length != from.Count) return from.ToArray();
        from.CopyTo(into);
        return into;
    }

    public Mesh Build(string name = "Mesh")
    {
        var m = new Mesh(name)
        {
            Vertices = verts.ToArray(),
            Normals = norms.ToArray(),
            UV = uvs.ToArray(),
            Colors = cols.ToArray(),
        };
        for (int i = 0; i < subs.Count; i++) m.SetTriangles(subs[i].ToArray(), i);
        m.RecalculateBounds();
        return m;
    }
}
