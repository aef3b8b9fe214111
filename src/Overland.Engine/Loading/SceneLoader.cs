using System.Collections;
using Overland.Engine.Tweening;
using Overland.Engine.UI;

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
    /// <summary>The shortest time the loading scene stays (none by default: it goes as soon as the target is ready).</summary>
    public static float MinimumShowTime { get; set; }
    /// <summary>Seconds of the fade to black before the switch (none by default: the scene that opens fades from black itself).</summary>
    public static float FadeTime { get; set; }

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
            float want = MinimumShowTime > 0f ? MathF.Min(op.Progress / 0.9f, shown / MinimumShowTime) : op.Progress / 0.9f;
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

/// <summary>
/// A full-screen colour over everything, faded over real time: a canvas in front of all others
/// with one image, its colour driven by a tween. It lets clicks through.
/// </summary>
public sealed class CameraFade : Behaviour
{
    /// <summary>The fade's canvas draws in front of every other canvas and overlay.</summary>
    public const int SortingOrder = 1_000_000;

    static CameraFade? instance;
    Image? cover;
    Tween? tween;

    /// <summary>The last fade component made, while it lives.</summary>
    public static CameraFade? Instance => instance && instance!.IsActiveAndEnabled ? instance : null;

    public Color Current => cover != null ? cover.Color : Color.Clear;
    public bool IsFading => tween != null && tween.IsPlaying;

    /// <summary>The image that covers the screen.</summary>
    public Image? Cover => cover;

    public void Init()
    {
        EnsureCover();
        tween?.Kill();
        tween = null;
        cover!.Color = new Color(0, 0, 0, 0);
    }

    void EnsureCover()
    {
        if (cover != null && cover) return;
        var go = GameObject.CreateUI("Fade", Transform);
        go.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
        var rt = GameObject.CreateUI("Cover", go.Transform).RectTransform!;
        rt.Stretch();
        cover = rt.GameObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.Color = new Color(0, 0, 0, 0); });
    }

    public void Fade(Color fromColor, Color toColor, float seconds)
    {
        EnsureCover();
        tween?.Kill();
        tween = null;
        cover!.Color = fromColor;
        if (seconds <= 0f) { cover.Color = toColor; return; }
        tween = cover.ColorTo(toColor, seconds).SetEase(Ease.Linear).SetUpdate(true).SetTarget(this);
    }

    public void FadeTo(Color toColor, float seconds) => Fade(Current, toColor, seconds);

    protected override void Awake() => instance = this;
    protected override void OnEnable() => instance = this;
    protected override void OnDestroy() { tween?.Kill(); if (instance == this) instance = null; }
}
