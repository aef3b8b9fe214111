using Overland.Engine.Loading;
using Overland.Engine.UI;

namespace Overland;

/// <summary>The manager templates the bootstrap creates from (authored settings).</summary>
[Serializable]
public class GameManagers
{
    public GameObject? assetsDB;
    public GameObject? advertManager;
    public GameObject? avatarManager;
    public bool playMusic = true;
    public GameObject? audioManager;
    public GameObject? missionManager;
    public GameObject? qualityManager;
    /// <summary>The developer console, with its money and delete commands: off for players.</summary>
    public bool debugConsoleEnabled;
    public GameObject? debugConsole;
    public bool fpsCounterEnabled = true;
    public GameObject? fpsCounter;
    public GameObject? loadingScreen;
    public GameObject? currencyManager;
}

/// <summary>Creates every manager that is not loaded yet, in a fixed order, when it is created.</summary>
public class ManagerControl : Behaviour
{
    public bool active;
    public GameManagers managers = new();

    protected override void Awake()
    {
        if (!active) return;
        var m = managers;
        Ensure<DBAsset>(m.assetsDB);
        Ensure<xLib.libAdvert.MnAdvert>(m.advertManager);
        Ensure<AutoQuality>(m.qualityManager);
        Ensure<AvatarManager>(m.avatarManager);
        var audio = Ensure<AudioManager>(m.audioManager);
        if (audio != null && !m.playMusic) audio.GetComponent<AudioManager>()?.StopBackgroundMusic();
        if (m.debugConsoleEnabled) Ensure<ConsoleManager>(m.debugConsole);
        if (m.fpsCounterEnabled) Ensure<FpsCounter>(m.fpsCounter);
        Ensure<MissionManager>(m.missionManager);
        Ensure<LoadingScreen>(m.loadingScreen);
        Ensure<CurrencyManager>(m.currencyManager);
    }

    /// <summary>Creates the template when no active object of the type is loaded; returns what it created.</summary>
    static GameObject? Ensure<T>(GameObject? template) where T : class
    {
        if (FindObjectOfType<T>() != null) return null;
        if (template == null) { Log.Warning("ManagerControl: no template for " + typeof(T).Name); return null; }
        return Instantiate(template);
    }
}

/// <summary>Every scene change of the game goes through here: the loading scene shows while the target loads.</summary>
public class LoadingScreen : Singleton<LoadingScreen>
{
    public string loadingScreenName = "LoadingScreen";
    public string sceneName = "";
    public CameraFade? fade;

    public override void InitInstance()
    {
        base.InitInstance();
        fade = GameObject.AddComponent<CameraFade>();
        fade.Init();
    }

    public void LoadScene(string sceneName)
    {
        this.sceneName = sceneName;
        SceneLoader.LoadingSceneName = loadingScreenName;
        SceneLoader.Load(sceneName);
    }

    /// <summary>From opaque black to clear over 2 s (a main scene opens from black).</summary>
    public void FadeOut() => fade?.Fade(new Color(0, 0, 0, 1), new Color(0, 0, 0, 0), 2f);

    /// <summary>From the current colour to opaque black over 2 s.</summary>
    public void FadeIn() => fade?.FadeTo(new Color(0, 0, 0, 1), 2f);
}

/// <summary>The boot step: loads the menu through the loading screen when created.</summary>
public class LoadScene : Behaviour
{
    protected override void Awake() => Load("Menu");

    public void Load(string sceneName)
    {
        var ls = LoadingScreen.ins;
        if (ls == null) { Log.Error("LoadScene: no loading screen; loading " + sceneName + " directly"); LoadClassic(sceneName); return; }
        ls.LoadScene(sceneName);
    }

    /// <summary>Loads the scene directly, without the loading scene.</summary>
    public void LoadClassic(string sceneName) => EngineCore.Require().Scenes.LoadScene(sceneName);
}

/// <summary>A direct scene switch for buttons.</summary>
public class ChangeScene : Behaviour
{
    public void BtnChange(string scene) => EngineCore.Require().Scenes.LoadScene(scene);
}

/// <summary>Marks the loading scene of the alternative loader.</summary>
public class LoadingSceneManager : Singleton<LoadingSceneManager>
{
    public void UnloadLoadingScene() => Destroy(GameObject);
}

/// <summary>An alternative scene loader with a fade-covered loading scene.</summary>
public class ScreenManager : Behaviour
{
    public FadeSprite? m_blackScreenCover;
    public string SceneName = "GameScreen";
    public string LoadingScreen = "LoadingScreen";
    public bool LoadAtStart = true;
    public static ScreenManager? Instance;
    public bool fade = true;

    protected override void OnEnable()
    {
        Instance = this;
        m_blackScreenCover?.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (!LoadAtStart) return;
        LoadAtStart = false;
        StartCoroutine(LoadRoutine(SceneName));
    }

    public void LoadScene(string sceneName, string loadingScreen)
    {
        SceneName = sceneName;
        LoadingScreen = loadingScreen;
        StartCoroutine(LoadRoutine(sceneName));
    }

    IEnumerator LoadRoutine(string sceneName)
    {
        var scenes = EngineCore.Require().Scenes;
        // the loader and its cover stay alive while scenes change under them
        DontDestroyOnLoad(GameObject);
        var cover = m_blackScreenCover;
        if (fade && cover != null)
        {
            cover.GameObject.SetActive(true);
            cover.FadeIn();
            while (!cover.isVisible) yield return null;
        }
        scenes.LoadScene(LoadingScreen);
        yield return null;
        if (fade && cover != null)
        {
            cover.FadeOut();
            while (!cover.isHidden) yield return null;
        }
        var op = scenes.LoadSceneAsync(sceneName);
        if (op == null) yield break;
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f) yield return null;
        if (fade && cover != null)
        {
            cover.FadeIn();
            while (!cover.isVisible) yield return null;
        }
        LoadingSceneManager.ins?.UnloadLoadingScene();
        op.AllowSceneActivation = true;
        yield return new WaitForSeconds(0.5f);
        if (fade && cover != null)
        {
            cover.FadeOut();
            while (!cover.isHidden) yield return null;
            cover.GameObject.SetActive(false);
        }
        else cover?.GameObject.SetActive(false);
    }
}

/// <summary>Fades the alpha of the image on its object in or out, once or back and forth.</summary>
public class FadeSprite : Behaviour
{
    public bool m_startsVisible;
    public bool m_fadeOnAwake;
    public bool m_continuous;
    public float m_fadeSpeed = 1f;
    public float m_minAlpha;
    public float m_maxAlpha = 1f;
    public Image? m_sprite;
    Routine? running;

    public float fadeSpeed { get => m_fadeSpeed; set => m_fadeSpeed = value; }
    public float minAlpha { get => m_minAlpha; set => m_minAlpha = value; }
    public float maxAlpha { get => m_maxAlpha; set => m_maxAlpha = value; }
    public bool continuous { get => m_continuous; set => m_continuous = value; }
    public bool isVisible => m_sprite != null && m_sprite.Color.A == m_maxAlpha;
    public bool isHidden => m_sprite != null && m_sprite.Color.A == m_minAlpha;

    protected override void Awake()
    {
        m_sprite = GetComponent<Image>();
        if (m_sprite == null) { Log.Error("FadeSprite: No SpriteRenderer found!"); return; }
        SetAlpha(m_startsVisible ? m_maxAlpha : m_minAlpha);
        if (m_fadeOnAwake)
        {
            if (m_startsVisible) FadeOut(); else FadeIn();
        }
    }

    public void FadeIn() { Restart(FadeRoutine(true)); }
    public void FadeOut() { Restart(FadeRoutine(false)); }

    void Restart(IEnumerator body)
    {
        if (m_sprite == null || !IsActiveAndEnabled) return;
        running?.Stop();
        running = StartCoroutine(body);
    }

    IEnumerator FadeRoutine(bool fadeIn)
    {
        while (true)
        {
            yield return null;
            float a = m_sprite!.Color.A + (fadeIn ? 1f : -1f) * m_fadeSpeed * Time.DeltaTime;
            if (fadeIn && a >= m_maxAlpha)
            {
                SetAlpha(m_maxAlpha);
                if (!m_continuous) yield break;
                fadeIn = false;
            }
            else if (!fadeIn && a <= m_minAlpha)
            {
                SetAlpha(m_minAlpha);
                if (!m_continuous) yield break;
                fadeIn = true;
            }
            else SetAlpha(a);
        }
    }

    void SetAlpha(float a)
    {
        var c = m_sprite!.Color;
        c.A = a;
        m_sprite.Color = c;
    }
}

/// <summary>A developer money grant: adds the amount each time it is enabled.</summary>
public class StartCommands : Behaviour
{
    public int addMoney;

    protected override void OnEnable()
    {
        if (addMoney > 0) Player.AddMoney(addMoney);
    }
}
