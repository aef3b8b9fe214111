using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// Lower-detail copies of built meshes for drawing far away: the mesh falls apart into the groups
/// of triangles that touch (corners at the same place, to a millimetre), and a group whose box is
/// thinner than a size on its second-longest side (a post, a trunk, a painted dash) is left out.
/// Long thin things (a rail seen from the side) keep their length but go when they are thin both ways.
/// </summary>
public static class MeshDetail
{
    /// <summary>
    /// A copy without the groups under <paramref name="minSize"/>, with the same sub-meshes; null
    /// when it would keep nearly everything (the source serves as well) or nothing.
    /// </summary>
    public static Mesh? WithoutSmallParts(Mesh source, float minSize, float worthIt = 0.9f)
    {
        if (source.VertexCount == 0) return null;
        var large = LargeTriangles(source, minSize, out int kept);
        if (kept == 0 || kept >= large.Length * worthIt) return null;
        return Subset(source, source.Name + "_Far", (t, i, n) => large[n]);
    }

    /// <summary>
    /// <see cref="SplitAlongZ"/> with each stretch's <see cref="WithoutSmallParts"/> copy (null where
    /// it would keep nearly everything); a part's thickness is that of the whole part, not of the
    /// bit of it in the stretch.
    /// </summary>
    public static (Mesh Mesh, Mesh? Far)[] SplitAlongZWithFar(Mesh source, float length, float minSize, float worthIt = 0.9f)
    {
        var slabOf = SlabOfTriangles(source, length, out int n);
        if (n < 2) return new[] { (source, WithoutSmallParts(source, minSize, worthIt)) };
        var large = LargeTriangles(source, minSize, out _);
        var result = new List<(Mesh, Mesh?)>(n);
        for (int k = 0; k < n; k++)
        {
            int slab = k;
            var part = Subset(source, source.Name + "_" + k, (t, i, tri) => slabOf[tri] == slab);
            if (part == null) continue;
            int all = part.TriangleCount, big = 0;
            for (int tri = 0; tri < slabOf.Length; tri++) if (slabOf[tri] == slab && large[tri]) big++;
            var far = big == 0 || big >= all * worthIt ? null : Subset(source, source.Name + "_" + k + "_Far", (t, i, tri) => slabOf[tri] == slab && large[tri]);
            result.Add((part, far));
        }
        return result.ToArray();
    }

    /// <summary>Whether each triangle (numbered over the sub-meshes in order) is in a group at least <paramref name="minSize"/> thick.</summary>
    static bool[] LargeTriangles(Mesh source, float minSize, out int kept)
    {
        var v = source.Vertices;
        int nv = v.Length;
        // vertices at one place (to a millimetre) share a root
        var parent = new int[nv];
        var at = new Dictionary<Cell, int>(nv);
        for (int i = 0; i < nv; i++)
        {
            var key = new Cell(v[i]);
            if (at.TryGetValue(key, out int first)) parent[i] = first;
            else { at[key] = i; parent[i] = i; }
        }
        int subs = source.SubMeshCount, triangles = 0;
        for (int s = 0; s < subs; s++)
        {
            var t = source.GetTriangles(s);
            triangles += t.Length / 3;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Union(parent, t[i], t[i + 1]);
                Union(parent, t[i], t[i + 2]);
            }
        }
        // the box of each group, at its root
        var min = new Vector3[nv];
        var max = new Vector3[nv];
        var seen = new bool[nv];
        for (int i = 0; i < nv; i++)
        {
            int r = Find(parent, i);
            if (!seen[r]) { seen[r] = true; min[r] = v[i]; max[r] = v[i]; }
            else { min[r] = Vector3.Min(min[r], v[i]); max[r] = Vector3.Max(max[r], v[i]); }
        }
        var large = new bool[triangles];
        kept = 0;
        int n = 0;
        for (int s = 0; s < subs; s++)
        {
            var t = source.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3, n++)
            {
                int r = Find(parent, t[i]);
                if (SecondSide(max[r] - min[r]) < minSize) continue;
                large[n] = true;
                kept++;
            }
        }
        return large;
    }

    /// <summary>The stretch along z of each triangle's centre (numbered over the sub-meshes in order), and how many stretches there are.</summary>
    static int[] SlabOfTriangles(Mesh source, float length, out int count)
    {
        var b = source.Bounds;
        float z0 = b.Min.Z, span = b.Size.Z;
        count = length > 0f && source.VertexCount > 0 ? (int)MathF.Round(span / length) : 1;
        if (count < 2) { count = 1; return Array.Empty<int>(); }
        float slab = span / count;
        var v = source.Vertices;
        var slabs = new int[source.TriangleCount];
        int n = 0;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var t = source.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3, n++)
            {
                float mid = (v[t[i]].Z + v[t[i + 1]].Z + v[t[i + 2]].Z) / 3f;
                slabs[n] = Math.Clamp((int)((mid - z0) / slab), 0, count - 1);
            }
        }
        return slabs;
    }

    /// <summary>A position to a millimetre.</summary>
    readonly record struct Cell(int X, int Y, int Z)
    {
        public Cell(Vector3 p) : this((int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f)) { }
    }

    /// <summary>
    /// The mesh cut into slabs about <paramref name="length"/> long along z, each triangle in the
    /// slab of its centre, with the same sub-meshes: a long piece seen from inside is then drawn
    /// only where it is in view, and its far end can use fewer lights and less detail. A mesh
    /// shorter than one and a half slabs comes back alone.
    /// </summary>
    public static Mesh[] SplitAlongZ(Mesh source, float length)
    {
        var slabOf = SlabOfTriangles(source, length, out int n);
        if (n < 2) return new[] { source };
        var parts = new List<Mesh>(n);
        for (int k = 0; k < n; k++)
        {
            int slab = k;
            var part = Subset(source, source.Name + "_" + k, (t, i, tri) => slabOf[tri] == slab);
            if (part != null) parts.Add(part);
        }
        return parts.ToArray();
    }

    /// <summary>
    /// The triangles a test keeps (given a sub-mesh's indices, a triangle's first index and the
    /// triangle's number over the sub-meshes), with only the vertices they use; null when none is kept.
    /// </summary>
    static Mesh? Subset(Mesh source, string name, Func<int[], int, int, bool> keepTriangle)
    {
        var v = source.Vertices;
        var n = source.Normals; var uv = source.UV; var c = source.Colors;
        int nv = v.Length, subs = source.SubMeshCount;
        var map = new int[nv];
        Array.Fill(map, -1);
        var used = new List<int>(nv);
        var tris = new int[subs][];
        int number = 0;
        for (int s = 0; s < subs; s++)
        {
            var t = source.GetTriangles(s);
            var o = new List<int>(t.Length);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if (!keepTriangle(t, i, number++)) continue;
                for (int k = 0; k < 3; k++)
                {
                    int old = t[i + k];
                    if (map[old] < 0) { map[old] = used.Count; used.Add(old); }
                    o.Add(map[old]);
                }
            }
            tris[s] = o.ToArray();
        }
        if (used.Count == 0) return null;
        var m = new Mesh(name)
        {
            Vertices = Pick(v, used),
            Normals = n.Length == nv ? Pick(n, used) : Array.Empty<Vector3>(),
            UV = uv.Length == nv ? Pick(uv, used) : Array.Empty<Vector2>(),
            Colors = c.Length == nv ? Pick(c, used) : Array.Empty<Color32>(),
            IsStatic = source.IsStatic,
        };
        for (int s = 0; s < subs; s++) m.SetTriangles(tris[s], s);
        m.RecalculateBounds();
        return m;
    }

    static float SecondSide(Vector3 size)
    {
        float a = size.X, b = size.Y, c = size.Z;
        // the middle of three
        return MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
    }

    static T[] Pick<T>(T[] from, List<int> which)
    {
        var r = new T[which.Count];
        for (int i = 0; i < r.Length; i++) r[i] = from[which[i]];
        return r;
    }

    static int Find(int[] parent, int i)
    {
        while (parent[i] != i) { parent[i] = parent[parent[i]]; i = parent[i]; }
        return i;
    }

    static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a); b = Find(parent, b);
        if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
    }
}
