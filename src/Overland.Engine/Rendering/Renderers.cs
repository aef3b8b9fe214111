namespace Overland.Engine;

public enum LightType { Directional, Point, Spot }
public enum ShadowMode { None, Blob }

/// <summary>Draws a mesh with one material per sub-mesh at its object's pose.</summary>
public sealed class MeshRenderer : Behaviour
{
    Material[] materials = Array.Empty<Material>();
    bool ownMaterial;

    public Mesh? Mesh;
    public ShadowMode Shadow = ShadowMode.None;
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

    /// <summary>The world-space box of the mesh.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    protected override void OnEnable() => RenderWorld.Current.renderers.Add(this);
    protected override void OnDisable() { if (EngineCore.Current != null) RenderWorld.Current.renderers.Remove(this); }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        var r = (MeshRenderer)target;
        r.Mesh = Mesh;
        r.materials = (Material[])materials.Clone();
        r.ownMaterial = false;
        r.Shadow = Shadow;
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
