using System.Collections;

namespace Overland.Engine.Loading;

/// <summary>
/// Loads a scene behind a loading scene: shows the loading scene, loads the target in the
/// background while it shows, then switches to the target. The loading scene reads
/// <see cref="Progress"/> for its bar.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    static SceneLoader? instance;

    /// <summary>The scene shown while another loads.</summary>
    public static string LoadingSceneName { get; set; } = "LoadingScreen";
    /// <summary>The shortest time the loading scene stays, so its bar can be seen.</summary>
    public static float MinimumShowTime { get; set; } = 0.8f;
    /// <summary>Seconds of the fade to black before the switch.</summary>
    public static float FadeTime { get; set; } = 0.25f;

    /// <summary>0 to 1 while a load runs (smoothed for display).</summary>
    public static float Progress { get; private set; }
    public static bool IsLoading { get; private set; }
    public static string? TargetScene { get; private set; }

    public static event Action<string>? SceneActivated;

    /// <summary>Starts loading a scene through the loading scene.</summary>
    public static void Load(string sceneName)
    {
        var core = EngineCore.Require();
        if (!core.Scenes.Exists(sceneName)) { Log.Error("Scene '" + sceneName + "' couldn't be loaded because it has not been added to the build settings"); return; }
        if (!instance)
        {
            var go = new GameObject("[SceneLoader]");
            EngineObject.DontDestroyOnLoad(go);
            instance = go.AddComponent<SceneLoader>();
        }
        instance!.StopAllCoroutines();
        instance.StartCoroutine(instance.Run(sceneName));
    }

    IEnumerator Run(string target)
    {
        IsLoading = true;
        TargetScene = target;
        Progress = 0f;
        var core = EngineCore.Require();
        if (core.Scenes.Exists(LoadingSceneName) && core.Scenes.ActiveScene.Name != LoadingSceneName)
        {
            core.Scenes.LoadScene(LoadingSceneName);
            yield return null; // the load happens at the end of this frame
        }
        float shown = 0f;
        var op = core.Scenes.LoadSceneAsync(target);
        if (op == null) { IsLoading = false; yield break; }
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f || shown < MinimumShowTime)
        {
            shown += Time.UnscaledDeltaTime;
            float want = MathF.Min(op.Progress / 0.9f, shown / MinimumShowTime);
            Progress = MathF.Max(Progress, want);
            yield return null;
        }
        Progress = 1f;
        var fade = CameraFade.Instance;
        if (fade != null && FadeTime > 0f)
        {
            fade.FadeTo(new Color(0, 0, 0, 1), FadeTime);
            float t = 0f;
            while (t < FadeTime) { t += Time.UnscaledDeltaTime; yield return null; }
        }
        op.AllowSceneActivation = true;
        yield return op;
        IsLoading = false;
        SceneActivated?.Invoke(target);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }
}

/// <summary>A full-screen colour over everything, faded over real time.</summary>
public sealed class CameraFade : Behaviour, IOverlayDrawer
{
    static CameraFade? instance;
    Color from, to, current = new(0, 0, 0, 0);
    float duration, elapsed;
    bool fading;

    /// <summary>The last fade component made, while it lives.</summary>
    public static CameraFade? Instance => instance && instance!.IsActiveAndEnabled ? instance : null;

    public Color Current => current;
    public bool IsFading => fading;
    public int OverlayOrder => 1_000_000;

    public void Init() { current = new Color(0, 0, 0, 0); fading = false; }

    public void Fade(Color fromColor, Color toColor, float seconds)
    {
        from = fromColor; to = toColor; duration = MathF.Max(0f, seconds); elapsed = 0f;
        current = from;
        fading = duration > 0f;
        if (!fading) current = to;
    }

    public void FadeTo(Color toColor, float seconds) => Fade(current, toColor, seconds);

    protected override void Awake() => instance = this;
    protected override void OnEnable() { instance = this; RenderWorld.Current.AddOverlayDrawer(this); }
    protected override void OnDisable() { if (EngineCore.Current != null) RenderWorld.Current.RemoveOverlayDrawer(this); }
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Update()
    {
        if (!fading) return;
        elapsed += Time.UnscaledDeltaTime;
        float k = duration <= 0f ? 1f : Mathx.Clamp01(elapsed / duration);
        current = Color.Lerp(from, to, k);
        if (k >= 1f) fading = false;
    }

    public void DrawOverlay(OverlayList list)
    {
        if (current.A <= 0.001f) return;
        list.FillRect(new Rect(0, 0, list.ScreenWidth, list.ScreenHeight), current);
    }
}
