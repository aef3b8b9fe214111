using Overland.Engine.Tweening;

namespace Overland.Engine.UI;

/// <summary>
/// A named UI element of a category ("Menu", "GamePlay"): a screen, panel or dialog that is shown
/// and hidden by name through <see cref="UIScreens"/>. Showing activates its object and raises
/// <see cref="OnShow"/>; hiding raises <see cref="OnHide"/> and deactivates it, after a fade of its
/// canvas group when <see cref="FadeDuration"/> is above 0.
/// </summary>
public sealed class UIElement : Behaviour
{
    /// <summary>The element's name (the object's name when empty).</summary>
    public string ElementName = "";
    public string Category = "";
    public EngineEvent OnShow = new();
    public EngineEvent OnHide = new();
    /// <summary>Seconds of real time the show and hide fades take (0: at once).</summary>
    public float FadeDuration;

    [NonSerialized] bool hiding;
    [NonSerialized] Tween? fade;
    [NonSerialized] bool registered;

    public string Key => ElementName.Length > 0 ? ElementName : GameObject.Name;

    /// <summary>Shown and not on its way out.</summary>
    public bool IsVisible => GameObject.ActiveSelf && !hiding;

    protected override void Awake() => EnsureRegistered();

    internal void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        UIScreens.Registry.Add(this);
    }

    protected override void OnDestroy() => UIScreens.Registry.Remove(this);

    /// <summary>Shows the element (nothing happens when it is already shown).</summary>
    public void Show()
    {
        if (IsVisible) return;
        hiding = false;
        fade?.Kill();
        fade = null;
        var group = GameObject.GetComponent<CanvasGroup>();
        GameObject.SetActive(true);
        if (FadeDuration > 0f)
        {
            group ??= GameObject.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            group.Interactable = true;
            fade = group.FadeTo(1f, FadeDuration).SetUpdate(true).SetTarget(this);
        }
        else if (group != null && group.Alpha <= 0f) group.Alpha = 1f;
        OnShow.Invoke();
        UIScreens.RaiseShown(this);
    }

    /// <summary>Hides the element (nothing happens when it is already hidden).</summary>
    public void Hide()
    {
        if (!IsVisible) return;
        fade?.Kill();
        fade = null;
        OnHide.Invoke();
        UIScreens.RaiseHidden(this);
        if (FadeDuration > 0f && GameObject.ActiveInHierarchy)
        {
            hiding = true;
            var group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            group.Interactable = false;
            fade = group.FadeTo(0f, FadeDuration).SetUpdate(true).SetTarget(this).OnComplete(FinishHide);
        }
        else GameObject.SetActive(false);
    }

    void FinishHide()
    {
        if (!hiding) return;
        hiding = false;
        var group = GameObject.GetComponent<CanvasGroup>();
        if (group != null) group.Interactable = true;
        GameObject.SetActive(false);
    }

    public void Toggle() { if (IsVisible) Hide(); else Show(); }
}

/// <summary>
/// The screen framework: named UI elements shown and hidden by name and category, with events,
/// and the UI click sound switch. The sound manager listens to <see cref="ClickSound"/>.
/// </summary>
public static class UIScreens
{
    internal sealed class ScreenRegistry
    {
        readonly List<UIElement> elements = new();
        bool searched;

        public void Add(UIElement e) { if (!elements.Contains(e)) elements.Add(e); }
        public void Remove(UIElement e) => elements.Remove(e);

        public UIElement? Find(string name, string category)
        {
            var e = Lookup(name, category);
            if (e != null) return e;
            // elements on objects that were never active have not registered yet
            Search();
            return Lookup(name, category);
        }

        UIElement? Lookup(string name, string category)
        {
            for (int i = elements.Count - 1; i >= 0; i--)
            {
                var e = elements[i];
                if (!e) { elements.RemoveAt(i); continue; }
            }
            for (int i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                if (string.Equals(e.Category, category, StringComparison.Ordinal) && string.Equals(e.Key, name, StringComparison.Ordinal)) return e;
            }
            return null;
        }

        public void Search()
        {
            var core = EngineCore.Current;
            if (core == null) return;
            var found = new List<UIElement>();
            foreach (var scene in core.Scenes.LoadedScenes)
                foreach (var root in scene.RootObjects)
                {
                    root.GetComponentsInChildren(found, true);
                    foreach (var e in found) e.EnsureRegistered();
                }
            searched = true;
        }

        public List<UIElement> All(string category)
        {
            if (!searched) Search();
            var list = new List<UIElement>();
            foreach (var e in elements) if (e && e.Category == category) list.Add(e);
            return list;
        }
    }

    static ScreenRegistry? registry;
    static EngineCore? registryCore;

    internal static ScreenRegistry Registry
    {
        get
        {
            var core = EngineCore.Current;
            if (registry == null || registryCore != core) { registry = new ScreenRegistry(); registryCore = core; }
            return registry;
        }
    }

    /// <summary>Raised after an element was shown (after its own show event).</summary>
    public static event Action<UIElement>? Shown;
    /// <summary>Raised when an element is being hidden (after its own hide event).</summary>
    public static event Action<UIElement>? Hidden;

    /// <summary>Whether UI clicks make their sound (the options' sound switch sets it).</summary>
    public static bool ClickSoundEnabled { get; set; } = true;

    /// <summary>Raised for each UI click while the click sound is on; the sound manager plays its click here.</summary>
    public static event Action? ClickSound;

    static UIScreens()
    {
        EngineCore.Started += _ => { Shown = null; Hidden = null; ClickSound = null; ClickSoundEnabled = true; registry = null; };
    }

    public static UIElement? Find(string name, string category) => Registry.Find(name, category);

    /// <summary>Shows an element by name; false (and a warning) when there is none.</summary>
    public static bool Show(string name, string category)
    {
        var e = Find(name, category);
        if (e == null) { Log.Warning("UI element " + category + "/" + name + " not found"); return false; }
        e.Show();
        return true;
    }

    /// <summary>Hides an element by name; false (and a warning) when there is none.</summary>
    public static bool Hide(string name, string category)
    {
        var e = Find(name, category);
        if (e == null) { Log.Warning("UI element " + category + "/" + name + " not found"); return false; }
        e.Hide();
        return true;
    }

    public static bool IsShown(string name, string category) => Find(name, category)?.IsVisible ?? false;

    /// <summary>Hides every element of a category.</summary>
    public static void HideAll(string category)
    {
        foreach (var e in Registry.All(category)) e.Hide();
    }

    internal static void RaiseShown(UIElement e) => Shown?.Invoke(e);
    internal static void RaiseHidden(UIElement e) => Hidden?.Invoke(e);

    /// <summary>Plays the UI click sound when the switch allows.</summary>
    public static void PlayClick()
    {
        if (!ClickSoundEnabled) return;
        try { ClickSound?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
