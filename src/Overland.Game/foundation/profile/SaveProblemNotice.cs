using Overland.Engine.Loading;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// Tells the player, once, that their progress could not be saved and why, in a banner at the top
/// of every scene; and again briefly when saving works again. The store itself retries.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    /// <summary>How long the banner stays.</summary>
    public float showSeconds = 10f;

    PrefsStore? store;
    GameObject? banner;
    Text? text;
    float hideAt;

    /// <summary>The term of the message shown last (tests read it).</summary>
    public string? ShownTerm { get; private set; }

    /// <summary>How many times a banner was shown.</summary>
    public int Shows { get; private set; }

    protected override void Awake()
    {
        store = EngineCore.Current?.Prefs;
        if (store == null) return;
        store.SaveFailed += OnFailed;
        store.SaveRecovered += OnRecovered;
        // a problem met before this notice existed (saves during start-up) is told at once
        if (store.HeldBack != null) OnFailed(SaveProblem.Unreadable, store.HeldBack);
        else if (store.Problem is SaveProblem kind) OnFailed(kind, "");
    }

    protected override void OnDestroy()
    {
        if (store == null) return;
        store.SaveFailed -= OnFailed;
        store.SaveRecovered -= OnRecovered;
    }

    public static string ReasonTerm(SaveProblem kind) => kind switch
    {
        SaveProblem.ReadOnly => "SaveFailedReadOnly",
        SaveProblem.DiskFull => "SaveFailedDiskFull",
        SaveProblem.Unreadable => "SaveFailedUnreadable",
        _ => "SaveFailedOther",
    };

    void OnFailed(SaveProblem kind, string reason)
    {
        var term = kind == SaveProblem.Unreadable ? "SaveHeldBack" : "SaveFailed";
        Show(term, Localization.Get(ReasonTerm(kind)), UiTheme.Red);
    }

    void OnRecovered() => Show("SaveRecovered", "", UiTheme.Teal);

    void Show(string term, string parameter, Color color)
    {
        ShownTerm = term;
        Shows++;
        EnsureBanner();
        banner!.SetActive(true);
        banner.GetComponent<Image>()!.Color = new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, 0.94f);
        UiKit.Term(text!, term, parameter);
        hideAt = Time.UnscaledTime + showSeconds;
    }

    protected override void Update()
    {
        if (banner != null && banner.ActiveSelf && Time.UnscaledTime >= hideAt) banner.SetActive(false);
    }

    void EnsureBanner()
    {
        if (banner != null) return;
        var root = GameObject.CreateUI("SaveProblemCanvas", Transform);
        root.AddComponent<Canvas>(c => c.SortingOrder = CameraFade.SortingOrder - 1);
        var rt = UIFactory.Rect("Banner", root.Transform, new Vector2(1100, 84));
        rt.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1100, 84));
        rt.GameObject.AddComponent<Image>(i => { i.CornerRadius = UiTheme.Radius; i.RaycastTarget = false; });
        text = UIFactory.AddText(UIFactory.Stretched("Text", rt, 24, 8, 24, 8), "", UiTheme.SmallSize, UiTheme.OffWhite);
        text.RaycastTarget = false;
        banner = rt.GameObject;
    }
}
