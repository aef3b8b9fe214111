using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// Decides which visible renderers of a camera pass draw together: mesh renderers that show the
/// same small mesh with the same opaque materials (cars, wheels, lamps, props) are gathered into
/// one batch and drawn with one instanced call per material; everything else is drawn on its
/// own. It keeps its lists from frame to frame, so a steady frame allocates nothing.
/// </summary>
public sealed class InstanceBatcher
{
    /// <summary>Meshes with more vertices than this are drawn on their own (road pieces are large and unique).</summary>
    public int MaxVertices = 6000;
    /// <summary>Fewer renderers than this in a group are drawn on their own.</summary>
    public int MinInstances = 2;

    public sealed class Batch
    {
        public Mesh Mesh = null!;
        public Renderer First = null!;
        public readonly List<Matrix4x4> Transforms = new(64);
        public readonly List<Renderer> Renderers = new(64);
        public Bounds Bounds;
        public int Count => Renderers.Count;
    }

    readonly record struct Key(Mesh Mesh, Material? M0, Material? M1);

    readonly Dictionary<Key, int> index = new(128);
    readonly List<Batch> batches = new(128);
    readonly List<Batch> spare = new(128);
    readonly List<Renderer> singles = new(256);

    /// <summary>Batches of this pass with at least <see cref="MinInstances"/> renderers (after <see cref="Finish"/>).</summary>
    public readonly List<Batch> Batches = new(128);
    /// <summary>Renderers of this pass that draw on their own (after <see cref="Finish"/>).</summary>
    public IReadOnlyList<Renderer> Singles => singles;

    public void Begin()
    {
        index.Clear();
        foreach (var b in batches) { b.Transforms.Clear(); b.Renderers.Clear(); spare.Add(b); }
        batches.Clear();
        Batches.Clear();
        singles.Clear();
    }

    /// <summary>True when the renderer can share an instanced call: a small mesh, one or two opaque materials.</summary>
    public bool CanBatch(Renderer r, Mesh mesh)
    {
        if (r is not MeshRenderer || mesh.VertexCount > MaxVertices || mesh.IsDynamic) return false;
        var mats = r.SharedMaterials;
        if (mats.Length == 0 || mats.Length > 2 || mesh.SubMeshCount > 2) return false;
        foreach (var m in mats)
            if (m == null || m.Mode != RenderMode.Opaque || !m.DepthTest) return false;
        return true;
    }

    /// <summary>Adds a visible renderer with its model matrix (in the drawing frame).</summary>
    public void Add(Renderer r, Mesh mesh, in Matrix4x4 model)
    {
        if (!CanBatch(r, mesh)) { singles.Add(r); return; }
        var mats = r.SharedMaterials;
        var key = new Key(mesh, mats[0], mats.Length > 1 ? mats[1] : null);
        var bounds = r.WorldBounds;
        if (!index.TryGetValue(key, out int at))
        {
            at = batches.Count;
            index[key] = at;
            Batch b;
            if (spare.Count > 0) { b = spare[^1]; spare.RemoveAt(spare.Count - 1); }
            else b = new Batch();
            b.Mesh = mesh;
            b.First = r;
            b.Bounds = bounds;
            batches.Add(b);
        }
        var batch = batches[at];
        batch.Transforms.Add(model);
        batch.Renderers.Add(r);
        batch.Bounds.Encapsulate(bounds);
    }

    /// <summary>Splits the groups into batches and renderers drawn alone.</summary>
    public void Finish()
    {
        foreach (var b in batches)
        {
            if (b.Count >= MinInstances) Batches.Add(b);
            else foreach (var r in b.Renderers) singles.Add(r);
        }
    }

    /// <summary>Draw calls this pass needs: one per material slot of each batch, and the singles' own.</summary>
    public int DrawCallsFor(Func<Renderer, int> singleCalls)
    {
        int n = 0;
        foreach (var b in Batches) n += Math.Max(1, b.Mesh.SubMeshCount);
        foreach (var r in singles) n += singleCalls(r);
        return n;
    }
}
