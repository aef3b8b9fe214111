using System.Numerics;

namespace Overland.Engine;

/// <summary>What a compiled lit program does; each feature left out is work a pixel does not do.</summary>
[Flags]
public enum LitFeatures
{
    None = 0,
    /// <summary>Samples the main texture (skipped when the surface has none: the default is white).</summary>
    Textured = 1,
    /// <summary>Colour and emission only, no lighting.</summary>
    Unlit = 2,
    /// <summary>Discards pixels under the alpha cut-off (cut-out and blended surfaces).</summary>
    Cutout = 4,
    /// <summary>Takes the model matrix per instance.</summary>
    Instanced = 8,
}

/// <summary>
/// One variant of the lit program: its features and the fixed number of point and spot light
/// slots its loop runs (0, 2, 4 or 8), so a software rasteriser unrolls the loop and does no work
/// for lights that do not reach the draw.
/// </summary>
public readonly record struct ShaderVariant(LitFeatures Features, int LightSlots)
{
    public const int MaxLights = 8;
    static readonly int[] steps = { 0, 2, 4, 8 };

    /// <summary>How many variants <see cref="Index"/> can name.</summary>
    public const int Count = 16 * 4;

    /// <summary>The light slots of the smallest loop that holds this many lights.</summary>
    public static int SlotsFor(int lights) => lights <= 0 ? 0 : lights <= 2 ? 2 : lights <= 4 ? 4 : MaxLights;

    /// <summary>
    /// The variant a material takes for a draw reached by this many lights: textured only when it
    /// has a texture of its own, cut-out for every surface that is not opaque, and no light slots
    /// when it is unlit.
    /// </summary>
    public static ShaderVariant For(Material m, bool hasTexture, int lights, bool instanced)
    {
        var f = LitFeatures.None;
        if (hasTexture) f |= LitFeatures.Textured;
        if (m.Mode != RenderMode.Opaque) f |= LitFeatures.Cutout;
        if (instanced) f |= LitFeatures.Instanced;
        if (m.Unlit) return new ShaderVariant(f | LitFeatures.Unlit, 0);
        return new ShaderVariant(f, SlotsFor(lights));
    }

    /// <summary>A dense number for a table of compiled programs, 0 to <see cref="Count"/> - 1.</summary>
    public int Index => (int)Features * 4 + Array.IndexOf(steps, LightSlots);

    public bool Has(LitFeatures f) => (Features & f) == f;

    /// <summary>The preprocessor lines that select this variant in the program source.</summary>
    public string Defines =>
        $"#define LIGHTS {LightSlots}\n#define TEXTURED {(Has(LitFeatures.Textured) ? 1 : 0)}\n#define UNLIT {(Has(LitFeatures.Unlit) ? 1 : 0)}\n#define CUTOUT {(Has(LitFeatures.Cutout) ? 1 : 0)}\n";

    /// <summary>
    /// The fog uniform for one formula without branches: f = max(clamp(d x + y), 1 - 2^-(z d + w d^2)).
    /// Off is all zeros; linear fills x and y; exponential z; squared exponential w; the mixed mode
    /// (the thicker of linear and exponential) x, y and z.
    /// </summary>
    public static Vector4 FogTerms(bool on, FogMode mode, float start, float end, float density)
    {
        if (!on) return Vector4.Zero;
        const float log2e = 1.442695f;
        float scale = 1f / MathF.Max(end - start, 0.001f);
        return mode switch
        {
            FogMode.Linear => new Vector4(scale, -start * scale, 0f, 0f),
            FogMode.Exponential => new Vector4(0f, 0f, density * log2e, 0f),
            FogMode.ExponentialSquared => new Vector4(0f, 0f, 0f, density * density * log2e),
            _ => new Vector4(scale, -start * scale, density * log2e, 0f),
        };
    }
}

/// <summary>
/// The last values a program was given, by slot, so that a draw sets only the uniforms that
/// changed since the program's last draw.
/// </summary>
public sealed class UniformCache
{
    readonly Vector4[] values;
    readonly bool[] known;

    public UniformCache(int slots)
    {
        values = new Vector4[slots];
        known = new bool[slots];
    }

    /// <summary>True when the value differs from the last one stored in the slot (and stores it).</summary>
    public bool Changed(int slot, Vector4 v)
    {
        if (known[slot] && values[slot] == v) return false;
        values[slot] = v;
        known[slot] = true;
        return true;
    }

    /// <summary>Forgets every value (a new program, or values set elsewhere).</summary>
    public void Clear() => Array.Clear(known);
}

/// <summary>Whether a point or spot light can add anything to a box.</summary>
public static class LightReach
{
    public static bool Reaches(Light l, in Bounds b) =>
        Reaches(l.Type, l.Transform.Position, l.Transform.Forward, l.Range, l.SpotAngle, b);

    /// <summary>Within range of the box, and for a spot, its cone (axis <paramref name="forward"/>, full angle in degrees) touches the box's sphere.</summary>
    public static bool Reaches(LightType type, Vector3 position, Vector3 forward, float range, float spotAngle, in Bounds b)
    {
        var q = Vector3.Clamp(position, b.Min, b.Max);
        if (Vector3.DistanceSquared(position, q) > range * range) return false;
        if (type != LightType.Spot) return true;
        var v = b.Center - position;
        float radius = b.Extents.Length();
        float len = v.Length();
        if (len <= radius) return true;
        float axisLen = forward.Length();
        if (axisLen < 1e-6f) return true;
        float cos = Math.Clamp(Vector3.Dot(v, forward) / (len * axisLen), -1f, 1f);
        return MathF.Acos(cos) <= spotAngle * 0.5f * Mathx.Deg2Rad + MathF.Asin(MathF.Min(1f, radius / len));
    }
}

/// <summary>Draw order helpers.</summary>
public static class RenderOrder
{
    static readonly float[] bands = { 2f, 8f, 25f, 60f, 150f, 400f };

    /// <summary>The band of a distance from the camera to a box's nearest point: 0 for the nearest, one more for each band farther.</summary>
    public static int DistanceBand(float distance)
    {
        int i = 0;
        while (i < bands.Length && distance > bands[i]) i++;
        return i;
    }
}
