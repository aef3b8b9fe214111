namespace Overland.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>The colours of a selectable's states (multiplied with its graphic's colour).</summary>
[Serializable]
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier;
    /// <summary>Seconds of real time a change of colour takes.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.92f, 0.92f, 0.92f),
        Pressed = new Color(0.75f, 0.75f, 0.75f),
        Selected = Color.White,
        Disabled = new Color(0.72f, 0.72f, 0.72f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };
}

/// <summary>
/// Base of the widgets a player presses: a normal, hover, pressed, selected and disabled look
/// (a colour tint or a sprite swap on its target graphic). A canvas group above it that is not
/// interactable makes it non-interactable too.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] bool interactable = true;
    public Transition Transition = Transition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;
    public Graphic? TargetGraphic;
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;

    [NonSerialized] bool hovered, pressed, selected;
    [NonSerialized] Color tintFrom = Color.White, tintTo = Color.White;
    [NonSerialized] float tintTime = 1f;
    [NonSerialized] SelectionState shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; if (!value) { pressed = false; } Refresh(true); }
    }

    public bool IsHovered => hovered;
    public bool IsPressed => pressed;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : pressed && hovered ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : selected ? SelectionState.Selected : SelectionState.Normal;

    /// <summary>Interactable itself and under no canvas group that says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => Refresh(true);

    protected override void OnDisable()
    {
        hovered = pressed = selected = false;
        shown = (SelectionState)(-1);
        if (TargetGraphic != null) TargetGraphic.tint = Color.White;
        if (TargetGraphic is Image img) img.OverrideSprite = null;
    }

    protected override void Update() => Refresh(false);

    void Refresh(bool instant)
    {
        var state = CurrentState;
        if (state != shown)
        {
            shown = state;
            Apply(state, instant);
        }
        if (tintTime < 1f && TargetGraphic != null)
        {
            float d = Colors.FadeDuration;
            tintTime = d <= 0f ? 1f : Math.Min(1f, tintTime + Time.UnscaledDeltaTime / d);
            TargetGraphic.tint = Color.Lerp(tintFrom, tintTo, tintTime);
        }
    }

    void Apply(SelectionState state, bool instant)
    {
        var g = TargetGraphic;
        if (g == null) return;
        if (Transition == Transition.ColorTint)
        {
            var c = state switch
            {
                SelectionState.Highlighted => Colors.Highlighted,
                SelectionState.Pressed => Colors.Pressed,
                SelectionState.Selected => Colors.Selected,
                SelectionState.Disabled => Colors.Disabled,
                _ => Colors.Normal,
            } * (Colors.ColorMultiplier <= 0 ? 1f : Colors.ColorMultiplier);
            c.A = Math.Min(1f, c.A);
            tintFrom = g.tint; tintTo = c;
            tintTime = instant || EngineCore.Current == null ? 1f : 0f;
            if (tintTime >= 1f) g.tint = c;
        }
        else if (Transition == Transition.SpriteSwap && g is Image img)
        {
            img.OverrideSprite = state switch
            {
                SelectionState.Highlighted => HighlightedSprite,
                SelectionState.Pressed => PressedSprite,
                SelectionState.Selected => SelectedSprite,
                SelectionState.Disabled => DisabledSprite,
                _ => null,
            };
        }
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; Refresh(false); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData e) { pressed = false; Refresh(false); }
    public virtual void OnSelect() { selected = true; Refresh(false); }
    public virtual void OnDeselect() { selected = false; Refresh(false); }
}

/// <summary>A clickable button: its click event runs when the pointer is pressed and released on it, or its shortcut key goes down.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public EngineEvent OnClick = new();
    /// <summary>A key that presses the button while nothing covers it (Key.None for none).</summary>
    [SerializeField] Key shortcut = Key.None;
    /// <summary>Clicks play the UI click sound (when the sound switch allows); off for buttons whose handlers play it themselves.</summary>
    public bool ClickSound;

    public Key Shortcut
    {
        get => shortcut;
        set { shortcut = value; if (IsActiveAndEnabled) Register(); }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Register();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UISystem.Existing?.Events.RemoveShortcut(this);
    }

    void Register()
    {
        if (shortcut == Key.None) UISystem.Existing?.Events.RemoveShortcut(this);
        else UISystem.Current.Events.AddShortcut(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        Press();
    }

    /// <summary>Presses the button as a click would (nothing when it is not interactable or not active).</summary>
    public void Click() => Press();

    internal void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (ClickSound) UIScreens.PlayClick();
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; its graphic (a check mark) shows while it is on. In a group at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool isOn = true;
    public Graphic? Graphic;
    [SerializeField] ToggleGroup? group;
    public EngineEvent<bool> OnValueChanged = new();
    /// <summary>Clicks play the UI click sound (when the sound switch allows).</summary>
    public bool ClickSound;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            if (group != null && IsActiveAndEnabled) { group.Register(this); if (isOn) group.NotifyOn(this); }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group != null) { group.Register(this); if (isOn) group.NotifyOn(this); }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowGraphic(); return; }
        // the last toggle on in a group that must keep one stays on
        if (!value && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && group.IsOnlyOn(this) && notify) return;
        isOn = value;
        if (value && group != null && group.IsActiveAndEnabled) group.NotifyOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void ShowGraphic() { if (Graphic != null) Graphic.fadeAlpha = isOn ? 1f : 0f; }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsActiveAndEnabled || !IsInteractable()) return;
        if (ClickSound) UIScreens.PlayClick();
        IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Behaviour
{
    public bool AllowSwitchOff;
    [NonSerialized] readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != on && toggles[i].IsOn) toggles[i].IsOn = false;
    }

    internal bool IsOnlyOn(Toggle t)
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i] != t && toggles[i].IsOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) return true;
        return false;
    }

    public Toggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) return toggles[i];
            return null;
        }
    }

    public void SetAllTogglesOff()
    {
        bool keep = AllowSwitchOff;
        AllowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++) toggles[i].IsOn = false;
        AllowSwitchOff = keep;
    }
}
