namespace Overland;

/// <summary>
/// Work the first scenes would otherwise wait for, started on workers as the game starts: the
/// font choice (fontconfig and the font files) and the first use of the JSON reader and writer.
/// The theme waits for the font choice before any scene is built, so nothing a worker logs reaches
/// the game's log listeners (they come with the first scene's managers).
/// </summary>
public static class StartupWarmup
{
    static bool started;

    public static void Start()
    {
        if (started) return;
        started = true;
        SystemFonts.Warm();
        Task.Run(WarmJson);
    }

    static void WarmJson()
    {
        Player.WarmSerializer();
        DataAssets.WarmReader(typeof(xLib.Asset.DBM1));
    }
}
