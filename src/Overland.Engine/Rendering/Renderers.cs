namespace Overland.Engine;

public enum LightType { Directional, Point, Spot }
public enum ShadowMode { None, Blob }

/// <summary>Something drawn in 3D with materials: a mesh, a line, a sprite or a text.</summary>
public abstract class Renderer : Behaviour
{
    Material[] materials = Array.Empty<Material>();
    bool ownMaterial;
    internal int renderSlot = -1;
    /// <summary>The mesh the pass being drawn chose for this renderer.</summary>
    internal Mesh? drawnMesh;

    public ShadowMode Shadow = ShadowMode.None;
    /// <summary>Which entry of the scene's lightmap list this renderer uses (-1 none), and where in it.</summary>
    public int LightmapIndex = -1;
    public System.Numerics.Vector4 LightmapScaleOffset = new(1, 1, 0, 0);

    /// <summary>Set by the backend: drawn in the last frame by some camera.</summary>
    public bool IsVisible { get; set; }

    public Material[] SharedMaterials { get => materials; set { materials = value ?? Array.Empty<Material>(); ownMaterial = false; } }

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null) { materials = Array.Empty<Material>(); return; }
            if (materials.Length == 0) materials = new[] { value };
            else materials[0] = value;
            ownMaterial = false;
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use).</summary>
    public Material? Material
    {
        get
        {
            if (materials.Length == 0) return null;
            if (!ownMaterial) { materials[0] = new Material(materials[0]); ownMaterial = true; }
            return materials[0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>The mesh to draw this frame (in the object's local space).</summary>
    public abstract Mesh? CurrentMesh { get; }

    /// <summary>The world-space box of what is drawn.</summary>
    public virtual Bounds WorldBounds
    {
        get
        {
            var m = CurrentMesh;
            return m == null ? new Bounds(Transform.Position, default) : m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected override void OnEnable() => RenderWorld.Current.AddRenderer(this);
    protected override void OnDisable() { if (EngineCore.Current != null) RenderWorld.Current.RemoveRenderer(this); }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        var r = (Renderer)target;
        r.materials = (Material[])materials.Clone();
        r.ownMaterial = false;
        r.Shadow = Shadow;
        r.LightmapIndex = LightmapIndex;
        r.LightmapScaleOffset = LightmapScaleOffset;
        r.SetEnabledSilently(Enabled);
    }
}

/// <summary>Draws a mesh with one material per sub-mesh at its object's pose.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;
    /// <summary>
    /// Drawn instead of <see cref="Mesh"/> by a perspective camera when the nearest point of the
    /// renderer's box is farther than <see cref="FarDistance"/> (a copy with less detail).
    /// </summary>
    public Mesh? FarMesh;
    public float FarDistance;

    public override Mesh? CurrentMesh => Mesh;

    /// <summary>
    /// The mesh a camera at <paramref name="eye"/> draws: the far one when this box is beyond its
    /// distance (never for an orthographic view, always for a low-detail one).
    /// </summary>
    public Mesh? MeshSeenFrom(System.Numerics.Vector3 eye, bool orthographic, bool lowDetail, in Bounds worldBounds)
    {
        if (FarMesh == null) return Mesh;
        if (lowDetail) return FarMesh;
        if (FarDistance <= 0f || orthographic) return Mesh;
        var near = System.Numerics.Vector3.Clamp(eye, worldBounds.Min, worldBounds.Max);
        return System.Numerics.Vector3.DistanceSquared(near, eye) > FarDistance * FarDistance ? FarMesh : Mesh;
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        var r = (MeshRenderer)target;
        r.Mesh = Mesh;
        r.FarMesh = FarMesh;
        r.FarDistance = FarDistance;
    }
}

/// <summary>A light: the sun (directional), a lamp (point) or a headlight (spot).</summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public float SpotAngle = 30f;

    protected override void OnEnable() => RenderWorld.Current.lights.Add(this);
    protected override void OnDisable() { if (EngineCore.Current != null) RenderWorld.Current.lights.Remove(this); }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        var l = (Light)target;
        l.Type = Type; l.Color = Color; l.Intensity = Intensity; l.Range = Range; l.SpotAngle = SpotAngle;
    }
}
