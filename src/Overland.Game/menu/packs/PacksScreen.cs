namespace Overland;

/// <summary>The Packs page: the downloadable texture packs, reached from the options.</summary>
public static class PacksScreen
{
    public const string ScreenName = "Packs";
}
