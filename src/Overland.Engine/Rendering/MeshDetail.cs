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
        var v = source.Vertices;
        int nv = v.Length;
        if (nv == 0) return null;
        // vertices at one place share a root
        var parent = new int[nv];
        var at = new Dictionary<(long, long, long), int>(nv);
        for (int i = 0; i < nv; i++)
        {
            var key = ((long)MathF.Round(v[i].X * 1000f), (long)MathF.Round(v[i].Y * 1000f), (long)MathF.Round(v[i].Z * 1000f));
            if (at.TryGetValue(key, out int first)) parent[i] = first;
            else { at[key] = i; parent[i] = i; }
        }
        int subs = source.SubMeshCount;
        int total = 0;
        for (int s = 0; s < subs; s++)
        {
            var t = source.GetTriangles(s);
            total += t.Length;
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
        var keep = new bool[nv];
        for (int i = 0; i < nv; i++)
            if (parent[i] == i) keep[i] = SecondSide(max[i] - min[i]) >= minSize;
        // the kept triangles, their vertices renumbered
        var map = new int[nv];
        Array.Fill(map, -1);
        var nVerts = new List<int>(nv);
        var kept = new int[subs][];
        int keptIndices = 0;
        for (int s = 0; s < subs; s++)
        {
            var t = source.GetTriangles(s);
            var o = new List<int>(t.Length);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if (!keep[Find(parent, t[i])]) continue;
                for (int k = 0; k < 3; k++)
                {
                    int old = t[i + k];
                    if (map[old] < 0) { map[old] = nVerts.Count; nVerts.Add(old); }
                    o.Add(map[old]);
                }
            }
            kept[s] = o.ToArray();
            keptIndices += o.Count;
        }
        if (keptIndices == 0 || keptIndices >= total * worthIt) return null;
        var n = source.Normals; var uv = source.UV; var c = source.Colors;
        var m = new Mesh(source.Name + "_Far")
        {
            Vertices = Pick(v, nVerts),
            Normals = n.Length == nv ? Pick(n, nVerts) : Array.Empty<Vector3>(),
            UV = uv.Length == nv ? Pick(uv, nVerts) : Array.Empty<Vector2>(),
            Colors = c.Length == nv ? Pick(c, nVerts) : Array.Empty<Color32>(),
            IsStatic = source.IsStatic,
        };
        for (int s = 0; s < subs; s++) m.SetTriangles(kept[s], s);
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
