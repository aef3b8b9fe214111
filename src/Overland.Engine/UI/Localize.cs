namespace Overland.Engine.UI;

/// <summary>
/// Shows a localisation term in the text on its object, again whenever the language changes.
/// "{0}", "{1}"... are replaced by <see cref="Parameters"/>; then <see cref="OnLocalize"/> runs, and
/// its listeners may edit <see cref="CurrentTranslation"/> (parameter callbacks such as a money
/// text) before it is written into the text.
/// </summary>
public sealed class Localize : Behaviour
{
    [SerializeField] string term = "";
    public string[] Parameters = Array.Empty<string>();
    /// <summary>The text written (the text on this object when unset).</summary>
    public Text? Target;
    public EngineEvent OnLocalize = new();

    [NonSerialized] Action? onLanguage;

    /// <summary>The component whose translation is being applied, while its <see cref="OnLocalize"/> runs.</summary>
    public static Localize? Applying { get; private set; }

    /// <summary>The translation being applied; parameter callbacks read and replace it.</summary>
    public static string CurrentTranslation { get; set; } = "";

    public string Term
    {
        get => term;
        set { term = value ?? ""; if (IsActiveAndEnabled) Apply(); }
    }

    /// <summary>Sets the term and its parameters, then shows it.</summary>
    public void SetTerm(string newTerm, params string[] parameters)
    {
        term = newTerm ?? "";
        Parameters = parameters ?? Array.Empty<string>();
        if (IsActiveAndEnabled) Apply();
    }

    protected override void OnEnable()
    {
        Localization.LanguageChanged += onLanguage ??= Apply;
        Apply();
    }

    protected override void OnDisable()
    {
        if (onLanguage != null) Localization.LanguageChanged -= onLanguage;
    }

    /// <summary>Looks the term up and writes it into the text.</summary>
    public void Apply()
    {
        var target = Target ?? GetComponent<Text>();
        if (term.Length == 0) return;
        var text = Localization.Format(Localization.Get(term), Parameters);
        var outer = Applying;
        var outerText = CurrentTranslation;
        Applying = this;
        CurrentTranslation = text;
        try
        {
            OnLocalize.Invoke();
            text = CurrentTranslation ?? "";
        }
        finally
        {
            Applying = outer;
            CurrentTranslation = outerText;
        }
        if (target != null) target.Value = text;
    }
}
