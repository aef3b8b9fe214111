using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// Triangles in local space: positions, normals, texture coordinates, vertex colours and one
/// index list per sub-mesh (each drawn with its own material). Front faces wind clockwise
/// seen from the front, as usual in a left-handed frame.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    Color32[] colors = Array.Empty<Color32>();
    readonly List<int[]> submeshes = new() { Array.Empty<int>() };
    Bounds bounds;

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    /// <summary>Grows with every change; the renderer uploads again when it moved.</summary>
    public int Version { get; private set; }

    /// <summary>Owned by the drawing backend (GPU buffers).</summary>
    public object? BackendData { get; set; }

    /// <summary>Meshes that never change after building may drop their arrays after upload.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Changes every frame with the same vertex count: the backend updates its buffers in place.</summary>
    public bool IsDynamic { get; set; }

    public Vector3[] Vertices { get { if (pending != null) Fill(); return vertices; } set { vertices = value ?? Array.Empty<Vector3>(); Version++; } }
    public Vector3[] Normals { get { if (pending != null) Fill(); return normals; } set { normals = value ?? Array.Empty<Vector3>(); Version++; } }

    IMeshFill? pending;

    /// <summary>
    /// Marks the positions and normals changed and leaves their writing to the source until they
    /// are next read (drawn, or looked at): a figure posed on the processor costs nothing while
    /// nobody draws it.
    /// </summary>
    public void FillOnRead(IMeshFill source)
    {
        pending = source;
        Version++;
    }

    void Fill()
    {
        var source = pending!;
        pending = null;
        source.Fill(this);
    }
    public Vector2[] UV { get => uv; set { uv = value ?? Array.Empty<Vector2>(); Version++; } }
    public Color32[] Colors { get => colors; set { colors = value ?? Array.Empty<Color32>(); Version++; } }
    public int VertexCount => vertices.Length;
    public int SubMeshCount => submeshes.Count;

    public int[] Triangles { get => submeshes[0]; set => SetTriangles(value, 0); }

    public int[] GetTriangles(int submesh) => submeshes[submesh];

    public void SetTriangles(int[] triangles, int submesh)
    {
        while (submeshes.Count <= submesh) submeshes.Add(Array.Empty<int>());
        submeshes[submesh] = triangles ?? Array.Empty<int>();
        Version++;
    }

    public int TriangleCount
    {
        get { int n = 0; foreach (var s in submeshes) n += s.Length / 3; return n; }
    }

    public Bounds Bounds { get => bounds; set => bounds = value; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Face normals accumulated per vertex (flat where vertices are not shared).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in submeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]]; var b = vertices[tris[i + 1]]; var c = vertices[tris[i + 2]];
                // clockwise front faces in a left-handed frame: (b - a) x (c - a) points out
                var fn = Vector3.Cross(b - a, c - a);
                n[tris[i]] += fn; n[tris[i + 1]] += fn; n[tris[i + 2]] += fn;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
        Version++;
    }

    public void MarkChanged() => Version++;

    protected override void OnAssetDestroyed() { (BackendData as IDisposable)?.Dispose(); BackendData = null; }
}

/// <summary>Writes a mesh's positions and normals when they are read (see <see cref="Mesh.FillOnRead"/>).</summary>
public interface IMeshFill
{
    void Fill(Mesh mesh);
}
