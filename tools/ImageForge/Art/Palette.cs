/*
 * Holds the colours the drawing code shares, plus a seeded generator whose whole sequence follows
 * from its seed.
 */
using ImageForge.Raster;

namespace ImageForge.Art;

/// <summary>The shared colours of the game's art.</summary>
public static class Pal
{
    public static readonly Col Blue = Col.Hex("#1F3A5F");
    public static readonly Col Teal = Col.Hex("#2A9D8F");
    public static readonly Col Yellow = Col.Hex("#E9C46A");
    public static readonly Col Orange = Col.Hex("#F4A261");
    public static readonly Col Red = Col.Hex("#E76F51");
    public static readonly Col OffWhite = Col.Hex("#F7F4EA");
    public static readonly Col Dark = Col.Hex("#264653");

    public static readonly Col Shadow = Col.Hex("#10202C", 0.35f);
}

/// <summary>Small deterministic random source (xorshift), so reruns give identical files.</summary>
public sealed class Rng(uint seed)
{
    /// <summary>
    /// Zero must be replaced, since shifting and XORing zero yields zero forever; a non-zero state
    /// never reaches it.
    /// </summary>
    uint s = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }

    /// <summary>
    /// Keeping the top 24 bits fits a float exactly, so results run from 0 up to but excluding 1.
    /// </summary>
    public float Float() => (Next() >> 8) / 16777216f;

    public float Range(float a, float b) => a + (b - a) * Float();
}
