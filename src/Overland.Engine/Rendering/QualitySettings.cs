namespace Overland.Engine;

/// <summary>
/// The engine's rendering quality: named levels from 0 (fastest) up. The level is kept per run;
/// what a level turns on is the renderer's business. Nothing here draws real shadows, so the
/// game keeps its fake ones on every level.
/// </summary>
public static class QualitySettings
{
    static readonly string[] names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    static int level = names.Length - 1;

    static QualitySettings() => EngineCore.Started += _ => { level = names.Length - 1; LastApplyExpensive = false; LevelChanged = null; };

    /// <summary>The level names, by index.</summary>
    public static IReadOnlyList<string> Names => names;

    public static int LevelCount => names.Length;

    /// <summary>Whether the renderer casts real shadows (ours does not).</summary>
    public static bool RealShadows => false;

    /// <summary>Whether the last change asked for the expensive changes (anti-aliasing) to be applied too.</summary>
    public static bool LastApplyExpensive { get; private set; }

    /// <summary>Raised after the level changes, with the new level.</summary>
    public static event Action<int>? LevelChanged;

    public static int GetQualityLevel() => level;

    /// <summary>Sets the level, clamped into the named levels.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int v = Math.Clamp(index, 0, names.Length - 1);
        LastApplyExpensive = applyExpensiveChanges;
        if (v == level) return;
        level = v;
        LevelChanged?.Invoke(v);
    }
}

/// <summary>One baked light set of the scene's lightmap list.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor;
}

/// <summary>
/// The scene's lightmap list. Our renderer lights everything at run time, so the list is
/// bookkeeping: which baked sets are installed, in which order, and which renderer points where.
/// </summary>
public static class LightmapSettings
{
    static LightmapData[] lightmaps = Array.Empty<LightmapData>();

    static LightmapSettings() => EngineCore.Started += _ => lightmaps = Array.Empty<LightmapData>();

    /// <summary>The installed list (never null).</summary>
    public static LightmapData[] Lightmaps { get => lightmaps; set => lightmaps = value ?? Array.Empty<LightmapData>(); }
}
