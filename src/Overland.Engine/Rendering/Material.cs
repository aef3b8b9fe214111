using System.Numerics;

namespace Overland.Engine;

public enum RenderMode { Opaque, Cutout, Transparent }

/// <summary>How a surface is drawn: a colour, an optional texture with tiling, emission and blending.</summary>
public sealed class Material : EngineObject
{
    Color color = Color.White;
    Color emission = Color.Black;
    Texture2D? mainTexture;
    Vector2 scale = Vector2.One, offset;
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Material(string name = "Material") { Name = name; }

    /// <summary>A copy with its own values (a renderer's own material).</summary>
    public Material(Material other)
    {
        Name = other.Name;
        color = other.color; emission = other.emission; mainTexture = other.mainTexture;
        scale = other.scale; offset = other.offset;
        Shader = other.Shader; Mode = other.Mode; Unlit = other.Unlit; DoubleSided = other.DoubleSided;
        EmissionEnabled = other.EmissionEnabled; UseVertexColors = other.UseVertexColors; RenderQueue = other.RenderQueue; DepthTest = other.DepthTest;
        Bend = other.Bend;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
    }

    public int Version { get; private set; }

    public Color Color { get => color; set { color = value; Version++; } }
    public Texture2D? MainTexture { get => mainTexture; set { mainTexture = value; Version++; } }
    public Vector2 MainTextureScale { get => scale; set { scale = value; Version++; } }
    public Vector2 MainTextureOffset { get => offset; set { offset = value; Version++; } }
    public Color EmissionColor { get => emission; set { emission = value; Version++; } }
    public bool EmissionEnabled { get; set; }
    public RenderMode Mode { get; set; } = RenderMode.Opaque;
    /// <summary>Ignores lights (signs, sky, screens).</summary>
    public bool Unlit { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>Multiplies the colour by the mesh's vertex colours.</summary>
    public bool UseVertexColors { get; set; } = true;
    /// <summary>Takes part in the world bending.</summary>
    public bool Bend { get; set; } = true;
    /// <summary>Shader family name ("Lit" by default); backends map it to a program.</summary>
    public string Shader { get; set; } = "Lit";
    /// <summary>Draw order among transparent materials (higher draws later).</summary>
    public int RenderQueue { get; set; } = 2000;
    /// <summary>
    /// When false a transparent surface is drawn over whatever is already drawn, hidden by nothing
    /// (guides that must stay readable through the objects in front of them).
    /// </summary>
    public bool DepthTest { get; set; } = true;

    public void SetFloat(string name, float v) { floats[name] = v; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public void SetColor(string name, Color c)
    {
        if (name == "_Color") { Color = c; return; }
        if (name == "_EmissionColor") { EmissionColor = c; return; }
        colors[name] = c; Version++;
    }
    public Color GetColor(string name) => name == "_Color" ? color : name == "_EmissionColor" ? emission : colors.TryGetValue(name, out var c) ? c : Color.Black;
    public void SetTexture(string name, Texture2D? t) { if (name == "_MainTex") { MainTexture = t; return; } textures[name] = t; Version++; }
    public Texture2D? GetTexture(string name) => name == "_MainTex" ? mainTexture : textures.TryGetValue(name, out var t) ? t : null;

    public void EnableKeyword(string keyword) { if (keyword == "_EMISSION") EmissionEnabled = true; Version++; }
    public void DisableKeyword(string keyword) { if (keyword == "_EMISSION") EmissionEnabled = false; Version++; }
    public bool IsKeywordEnabled(string keyword) => keyword == "_EMISSION" && EmissionEnabled;
}
