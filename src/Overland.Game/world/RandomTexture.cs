namespace Overland;

/// <summary>
/// Gives a renderer's material slot a random texture of a set (a car's livery). Every renderer
/// that draws the same texture over the same material shares one material, so they still draw
/// together.
/// </summary>
public class RandomTexture : Behaviour
{
    public Renderer? rend;
    public byte materialIndex;
    public Texture2D[] array = Array.Empty<Texture2D>();

    [NonSerialized] Material? original;
    [NonSerialized] Dictionary<Texture2D, Material[]>? slotArrays;
    static readonly Dictionary<(Material, Texture2D), Material> shared = new();

    protected override void Awake()
    {
        // every livery's slot array is made now: re-rolls on later spawns allocate nothing
        for (int i = 0; i < array.Length; i++) Apply(array[i]);
        Work();
    }

    /// <summary>Draws a texture and applies it.</summary>
    public void Work()
    {
        var r = rend;
        if (r == null || array.Length == 0) return;
        var mats = r.SharedMaterials;
        if (materialIndex >= mats.Length) return;
        original ??= mats[materialIndex];
        if (original == null) return;
        Apply(array[Rng.Range(0, array.Length)]);
    }

    void Apply(Texture2D? tex)
    {
        var r = rend;
        if (r == null || tex == null) return;
        var mats = r.SharedMaterials;
        if (materialIndex >= mats.Length) return;
        original ??= mats[materialIndex];
        if (original == null) return;
        if (!shared.TryGetValue((original, tex), out var m) || m.IsDestroyed)
        {
            m = new Material(original) { Name = original.Name + "_" + tex.Name, MainTexture = tex };
            shared[(original, tex)] = m;
        }
        if (mats[materialIndex] == m) return;
        // one slot array per texture, kept: a re-roll on every spawn allocates nothing new
        slotArrays ??= new Dictionary<Texture2D, Material[]>();
        if (!slotArrays.TryGetValue(tex, out var copy))
        {
            copy = (Material[])mats.Clone();
            copy[materialIndex] = m;
            slotArrays[tex] = copy;
        }
        r.SharedMaterials = copy;
    }

    /// <summary>The texture shown now.</summary>
    public Texture2D? Current => rend != null && materialIndex < rend.SharedMaterials.Length ? rend.SharedMaterials[materialIndex]?.MainTexture : null;
}
