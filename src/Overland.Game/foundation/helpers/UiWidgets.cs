using Overland.Engine.UI;

namespace Overland;

/// <summary>Fades the canvas group on its object in or out at a speed, then fires its completion event.</summary>
public class CanvasFaderScript : Behaviour
{
    public enum eFadeType { fade_in = 0, fade_out = 1 }

    public float _alpha = 1f;
    public bool _isFading;
    public eFadeType fadeType;
    /// <summary>Seconds of a whole fade; sets <see cref="fadeSpeed"/> when above 0.</summary>
    public float fadingDuration = 0.5f;
    /// <summary>Alpha per second.</summary>
    public float fadeSpeed = 1f;
    public bool _startFadeOnAwake;
    public EngineEvent onCompleteEvent = new();
    public CanvasGroup? _canvasGroup;

    protected override void Awake()
    {
        _alpha = StartAlpha(fadeType);
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_canvasGroup == null) Log.Error("[warning] CanvasFadeScript: please add a Canvas Group to the Canvas");
        if (fadingDuration > 0f) fadeSpeed = 1f / fadingDuration;
        if (_startFadeOnAwake)
        {
            _alpha = StartAlpha(fadeType);
            ApplyAlpha();
            _isFading = true;
        }
    }

    static float StartAlpha(eFadeType type) => type == eFadeType.fade_out ? 1f : 0f;

    public void StartFading(eFadeType type)
    {
        fadeType = type;
        _alpha = StartAlpha(type);
        ApplyAlpha();
        _isFading = true;
    }

    /// <summary>Fires the completion event (bound to animation events).</summary>
    public void onFadeCompleted() => onCompleteEvent.Invoke();

    protected override void Update()
    {
        if (!_isFading) return;
        bool done;
        if (fadeType == eFadeType.fade_out) { _alpha -= fadeSpeed * Time.DeltaTime; done = _alpha < 0.05f; }
        else { _alpha += fadeSpeed * Time.DeltaTime; done = _alpha > 0.95f; }
        if (!done) { ApplyAlpha(); return; }
        // the last step's alpha (just past the threshold) stays, not 0 or 1
        _isFading = false;
        onCompleteEvent.Invoke();
        ApplyAlpha();
    }

    void ApplyAlpha()
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = _alpha;
    }
}

/// <summary>A panel that slides in from a side of the screen to where it was placed, on real time.</summary>
public class CanvasSlider : Behaviour
{
    public enum SlideFrom { Left = 0, Right = 1, Top = 2, Buttom = 3 }

    public SlideFrom slideFrom;
    public RectTransform? getRect;
    public Vector2 originalPosition;
    public bool actNow;
    public bool endedAnimation;
    /// <summary>Another slider that must end first (panels slide in one after another).</summary>
    public CanvasSlider? playWhenThisEnds;

    /// <summary>Reference pixels a second.</summary>
    public const float Speed = 1500f;

    protected override void Awake()
    {
        getRect = Transform as RectTransform;
        if (getRect != null) originalPosition = getRect.AnchoredPosition;
    }

    /// <summary>Puts the panel off-screen on a side and starts it sliding back (UI y points down: the top is negative).</summary>
    public void Animate(SlideFrom from)
    {
        slideFrom = from;
        if (getRect != null)
        {
            getRect.AnchoredPosition = from switch
            {
                SlideFrom.Left => new Vector2(-1000f, originalPosition.Y),
                SlideFrom.Right => new Vector2(1000f, originalPosition.Y),
                SlideFrom.Top => new Vector2(originalPosition.X, -500f),
                _ => new Vector2(originalPosition.X, 500f),
            };
        }
        actNow = true;
        endedAnimation = false;
    }

    protected override void Update()
    {
        if (!actNow || endedAnimation || getRect == null) return;
        if (playWhenThisEnds != null && !playWhenThisEnds.endedAnimation) return;
        var p = getRect.AnchoredPosition;
        var d = originalPosition - p;
        float len = d.Length(), step = Speed * Time.UnscaledDeltaTime;
        p = len <= step ? originalPosition : p + d / len * step;
        getRect.AnchoredPosition = p;
        if (Vector2.Distance(p, originalPosition) < 0.05f) endedAnimation = true;
    }
}

/// <summary>A press on its object's collider fires its event, then plays an animation clip.</summary>
public class OnClick : Behaviour
{
    public EngineEvent onClick = new();
    /// <summary>The animation component that plays the clip (its state of that name).</summary>
    public Overland.Engine.Animation.Animator? animation;
    public string animationName = "";

    protected override void OnPointerDown()
    {
        onClick.Invoke();
        if (animation != null && animationName.Length > 0) animation.Play(animationName);
    }
}

/// <summary>A press on its object's collider fires the event of the current action: click or delete.</summary>
public class OnMouseClick : Behaviour
{
    public enum ActionType { Click = 0, Delete = 1 }

    public EngineEvent onClick = new();
    public EngineEvent onDelete = new();
    public EngineEvent action = new();

    protected override void Start() => action = onClick;

    public void ChangeAction(ActionType type) => action = type == ActionType.Delete ? onDelete : onClick;

    protected override void OnPointerDown() => action.Invoke();
}

/// <summary>Parameter callbacks of localised texts: they replace "{0}" in the translation being applied.</summary>
public class ParamaterLocalization : Behaviour
{
    /// <summary>The money text with a blank and the currency symbol.</summary>
    public void Money(int value) => Replace(MoneyText(value));

    /// <summary>The number with a dot before each group of three digits.</summary>
    public void Number(int value) => Replace(StringExtensions.AddSeparatorToInt(value, "."));

    /// <summary>The number followed by "K".</summary>
    public void NumberK(int value) => Replace(value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "K");

    static void Replace(string text)
    {
        if (Localize.Applying == null) return;
        Localize.CurrentTranslation = Localize.CurrentTranslation.Replace("{0}", text, StringComparison.Ordinal);
    }

    internal static string MoneyText(int value)
        => CurrencyManager.ins?.MoneyToStringWithIcon(value, true, false) ?? value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Gives the scroll bar on its object a handle of fixed size (its own rectangle's), which scroll views leave alone.</summary>
public class ScrollBarFixedSize : Behaviour
{
    protected override void Awake()
    {
        var bar = GetComponent<Scrollbar>();
        if (bar == null) return;
        bar.Size = 0f;
        bar.AutoSize = false;
    }
}

/// <summary>Safe-area support, switched off: it turns itself off when created, so no margins are applied.</summary>
public class SafeAreaCanvas : Behaviour
{
    public bool testMode;
    public PhoneMask? phoneMask;
    public float SideMarginLeft = 0.03f;
    public float SideMarginRight = 0.015f;
    public float marginLeft;
    public float marginRight;

    /// <summary>Desktop screens have no notch.</summary>
    public static bool IsIphoneX => false;

    protected override void Awake() => Enabled = false;
}

/// <summary>Lets a rectangle reach over the safe-area margins on a notched screen.</summary>
public class SafeAreaDisabler : Behaviour
{
    public bool disableMarginLeft;
    public bool disableMarginRight;

    /// <summary>On a notched screen the left and right insets become minus the margins (where asked); otherwise 0.</summary>
    public void UpdateSafeArea(bool IsIphoneX, float marginLeft, float marginRight)
    {
        if (Transform is not RectTransform rt) return;
        var min = rt.OffsetMin; var max = rt.OffsetMax;
        // the right inset is measured inward from the parent's right edge
        min.X = IsIphoneX && disableMarginLeft ? -marginLeft : 0f;
        max.X = IsIphoneX && disableMarginRight ? marginRight : 0f;
        rt.OffsetMin = min;
        rt.OffsetMax = max;
    }
}
