using Overland.Engine.UI;

namespace Overland;

/// <summary>The templates of the single-instance managers, registered under "Managers/".</summary>
public static class ManagerTemplates
{
    public const string Folder = "Managers/";

    public static void Register()
    {
        Add<DBAsset>("DBAsset");
        Add<xLib.libAdvert.MnAdvert>("MnAdvert", go =>
        {
            go.AddComponent<xLib.MnIdPlatform>(r => r.dontDestroy = true);
            go.AddComponent<HelperAdvert>();
            AdvertTemplates.Author(go);
        });
        Add<AutoQuality>("AutoQuality");
        Add<AvatarManager>("AvatarManager", init: m => m.LoadImages());
        Add<AudioManager>("AudioManager", init: AuthorSounds);
        Add<ConsoleManager>("ConsoleManager");
        Add<MissionManager>("MissionManager");
        // the loading screen's object lives for the whole run: it also carries the notice of failed saves
        Add<LoadingScreen>("LoadingScreen", go => go.AddComponent<SaveProblemNotice>());
        Add<CurrencyManager>("CurrencyManager");
        Resources.RegisterTemplate(Folder + "FpsCounter", () =>
        {
            var go = new GameObject("FpsCounter");
            go.AddComponent<FpsCounter>(f => f.Visible = false);
            go.AddComponent<DontDestroy>();
            return go;
        });
    }

    /// <summary>The effects the game plays by name, with their volumes.</summary>
    static readonly (string name, float volume)[] Effects =
    {
        ("click", 0.7f), ("cash", 0.9f), ("warning", 0.8f), ("claps", 1f),
        ("fireworks", 1f), ("celebration", 1f), ("fuel", 0.9f), ("eat", 0.9f),
    };

    /// <summary>Background music: one loop is chosen when the sound manager is created.</summary>
    static readonly string[] MusicLoops = { "music_menu_1", "music_menu_2", "music_drive_1" };

    static void AuthorSounds(AudioManager m)
    {
        m.sounds = Effects.Select(e => new AudioManagerSound { clip = Resources.Load<AudioClip>("Sounds/Effects/" + e.name), volume = e.volume }).ToArray();
        m.musicBackground = MusicLoops.Select(n => new AudioManagerSound { clip = Resources.Load<AudioClip>("Sounds/Music/" + n), volume = 0.45f, loop = true, playOnAwake = true }).ToList();
    }

    /// <summary>A template of one manager that survives scene loads, with its authored data and companions.</summary>
    static void Add<T>(string name, Action<GameObject>? extra = null, Action<T>? init = null) where T : Singleton<T>, new()
    {
        Resources.RegisterTemplate(Folder + name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<T>(m => { m.dontDestroy = true; init?.Invoke(m); });
            extra?.Invoke(go);
            return go;
        });
    }

    /// <summary>The bootstrap's table, read from the registered templates.</summary>
    public static GameManagers DefaultManagers() => new()
    {
        assetsDB = Resources.Load<GameObject>(Folder + "DBAsset"),
        advertManager = Resources.Load<GameObject>(Folder + "MnAdvert"),
        avatarManager = Resources.Load<GameObject>(Folder + "AvatarManager"),
        playMusic = true,
        audioManager = Resources.Load<GameObject>(Folder + "AudioManager"),
        missionManager = Resources.Load<GameObject>(Folder + "MissionManager"),
        qualityManager = Resources.Load<GameObject>(Folder + "AutoQuality"),
        debugConsoleEnabled = ConsoleManager.EnabledByDefault,
        debugConsole = Resources.Load<GameObject>(Folder + "ConsoleManager"),
        fpsCounterEnabled = true,
        fpsCounter = Resources.Load<GameObject>(Folder + "FpsCounter"),
        loadingScreen = Resources.Load<GameObject>(Folder + "LoadingScreen"),
        currencyManager = Resources.Load<GameObject>(Folder + "CurrencyManager"),
    };
}
